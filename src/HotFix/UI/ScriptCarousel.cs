/*
 * Shows the script catalogue as a row of cards and offers the centred one for sale. The
 * constructor builds the whole tree and then starts two coroutines: Settle aligns the first card
 * after layout, and LoadCovers fills in the pictures. MagneticView reports the centred index to
 * ShowDetails, which writes the name, the facts and the buy button; Refresh repeats that for the
 * current index, for instance after a purchase. Card, picture and catalogue share one index.
 * Closing the panel destroys the objects both coroutines work on, so they check for life after
 * waiting.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using static HotFix_Project.UiKit;

namespace HotFix_Project;

/// <summary>
/// The 剧本库 carousel: one cover card per script on a snapping <c>MagneticView</c> (drag, or the arrows), the
/// centred script's details and its buy button below. Covers are pictures from the game's content server,
/// fetched one after the other through <c>LoadImageManager</c> (it runs one load at a time) and cached under /pics.
/// </summary>
internal sealed class ScriptCarousel
{
    public const float CARD_WIDTH = 300f;
    public const float CARD_HEIGHT = 400f;
    public const float SPACING = 50f;
    public const float VIEW_WIDTH = 880f;
    public const float VIEW_HEIGHT = 560f;

    private static readonly Color[] CardColours =
    [
        new(0.35f, 0.42f, 0.58f), new(0.62f, 0.2f, 0.2f), new(0.22f, 0.2f, 0.4f), new(0.1f, 0.38f, 0.5f), new(0.55f, 0.15f, 0.32f),
    ];

    /// <summary>
    /// One entry per catalogue script, in catalogue order; LoadCovers relies on that to pair a
    /// picture with its script.
    /// </summary>
    private readonly List<RawImage> pictures = [];
    private readonly Text name;
    private readonly Text info;
    private readonly Button buy;
    private readonly Action<ScriptInfo, Button> onBuy;

    public ScriptCarousel(RectTransform window, Action<ScriptInfo, Button> onBuy)
    {
        this.onBuy = onBuy;
        // The centre lies half the view's height below -200, so 200 + 280 = 480 under the window's
        // top; the arrow buttons repeat the sum to sit at the same height.
        var view = Rect("Carousel", window, Top, V(0, -200 - (VIEW_HEIGHT / 2f)), V(VIEW_WIDTH, VIEW_HEIGHT));
        // Inactive until the MagneticView has its marker, ramp, content and callback, so it does
        // not wake up half wired.
        view.SceneObject.SetActive(false);
        Panel(view, new Color(0.96f, 0.88f, 0.74f), 32, raycast: true);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;

        var content = SceneObject.Create<RectTransform>("Content");
        var contentRect = (RectTransform)content.Transform;
        contentRect.SetParent(view, false);
        contentRect.AnchorMin = contentRect.AnchorMax = V(0f, 0.5f);
        contentRect.Pivot = V(0f, 0.5f);
        contentRect.SizeDelta = V(0, CARD_HEIGHT);
        contentRect.AnchoredPosition = Vector2.Zero;
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = SPACING;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        // The layout group only places the cards and leaves their size alone, so neighbours are
        // always CARD_WIDTH + SPACING = 350 apart.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        for (var i = 0; i < ScriptCatalog.All.Count; i++)
        {
            pictures.Add(Card(contentRect, i, ScriptCatalog.All[i]));
        }

        scroll.Content = contentRect;
        var marker = Rect("Marker", view, Centre, Vector2.Zero, V(4, 4));
        // With a card step of 350 the ramp is 280 wide and centred at -210, so it runs from -350,
        // the centre of the left neighbour, to -70.
        var ramp = Rect("Ramp", view, Centre, V(-(CARD_WIDTH + SPACING) * 0.6f, 0), V((CARD_WIDTH + SPACING) * 0.8f, 4));
        View = view.SceneObject.AddComponent<MagneticView>();
        View.m_targetPos = marker;
        View.m_scaleRectLeft = ramp;
        View.m_content = contentRect;
        View.m_scrollRect = scroll;
        View.centerScale = 1.22f;
        View.onLocateTarget = ShowDetails;
        view.SceneObject.SetActive(true);

        Button("Previous", window, Top, V(-390, -200 - (VIEW_HEIGHT / 2f)), V(84, 120), UISprites.RoundedRect(30), "◀", 40, Color.White, () => View.LocateToItemWithAnim(false))
            .TargetGraphic!.Color = Ink.WithAlpha(0.55f);
        Button("Next", window, Top, V(390, -200 - (VIEW_HEIGHT / 2f)), V(84, 120), UISprites.RoundedRect(30), "▶", 40, Color.White, () => View.LocateToItemWithAnim(true))
            .TargetGraphic!.Color = Ink.WithAlpha(0.55f);

        name = Label(Rect("Name", window, Top, V(0, -830), V(860, 70)), string.Empty, 48, Ink, style: FontStyle.Bold);
        info = Label(Rect("Info", window, Top, V(0, -900), V(860, 60)), string.Empty, 30, Ink.WithAlpha(0.8f));
        // The lambda reads the buy field at click time, when it has been assigned; Current is
        // likewise looked up per click, so the button sells whichever card is centred then.
        buy = Button("Buy", window, Top, V(0, -1010), V(360, 110), Builtin("button_gold_small"), "购入", 40, Ink, () => onBuy(Current, buy!));
        if (CoroutineMgr.Instance is { } runner)
        {
            runner.DoCoroutine(Settle());
            runner.DoCoroutine(LoadCovers());
        }
    }

    public MagneticView View { get; }

    /// <summary>
    /// The clamp turns an index outside the list, such as -1, into the nearest valid one. It needs
    /// a catalogue with at least one script, since Math.Clamp throws when the maximum is below the
    /// minimum.
    /// </summary>
    public ScriptInfo Current => ScriptCatalog.All[Math.Clamp(View.curIndex, 0, ScriptCatalog.All.Count - 1)];

    /// <summary>Covers that arrived, by script index.</summary>
    public int CoversLoaded => pictures.Count(p => p.Texture is not null);

    public void Refresh() => ShowDetails(View.curIndex);

    private static RawImage Card(RectTransform content, int index, ScriptInfo script)
    {
        var card = SceneObject.Create<RectTransform>("Card" + script.Id);
        var rect = (RectTransform)card.Transform;
        rect.SetParent(content, false);
        rect.SizeDelta = V(CARD_WIDTH, CARD_HEIGHT);
        // Colours repeat after the fifth card: index 7 takes colour 2.
        Panel(rect, CardColours[index % CardColours.Length], 24);
        var picture = Stretch("Picture", rect).SceneObject.AddComponent<RawImage>();
        // The picture takes no raycasts, and it stays fully transparent until its texture arrives,
        // so the card's own colour shows meanwhile.
        picture.RaycastTarget = false;
        picture.Color = Color.Clear;
        var plate = Rect("Plate", rect, Bottom, V(0, 50), V(CARD_WIDTH - 30, 70));
        Panel(plate, new Color(0f, 0f, 0f, 0.45f), 20);
        Label(Stretch("Title", plate), "《" + script.Name + "》", 34, Gold, style: FontStyle.Bold);
        var tag = Rect("Genre", rect, Top, V(0, -36), V(170, 46));
        Panel(tag, Cream.WithAlpha(0.9f), 22);
        Label(Stretch("Text", tag), script.Genre, 26, Ink);
        return picture;
    }

    /// <summary>Once laid out: measures the carousel, lines the first card up on the marker and shows it.</summary>
    private IEnumerator Settle()
    {
        // Positions and sizes are only meaningful after a layout pass, hence the wait of one
        // frame; the panel may be closed in that time.
        yield return null;
        if (!SceneObject.IsAlive(View))
        {
            yield break;
        }

        View.InitInterval();
        var content = View.m_content!;
        // World distances are divided by this scale to get content units; the floor avoids a
        // division by zero when the content is scaled to nothing.
        var scale = MathF.Max(0.0001f, content.LossyScale.X);
        for (var i = 0; i < 2; i++)
        {
            View.LocateToItem(0);
            // Adds the gap still left between marker and first card: 12 world units at a scale of
            // 0.5 add 24 to the offset. The second round measures again and corrects what the
            // first one left over.
            View.xLocateOffset += (View.m_targetPos!.Position.X - content.GetChild(0).Position.X) / scale;
        }

        // Applies the offset from the last round, which has not been used for a move yet.
        View.LocateToItem(0);
    }

    private IEnumerator LoadCovers()
    {
        for (var i = 0; i < pictures.Count; i++)
        {
            var picture = pictures[i];
            // Declared inside the loop, so each load's callbacks have their own flag and picture,
            // and a late callback cannot end the wait for another cover.
            var done = false;
            LoadImageManager.instance.LoadImageCo(GameServerClient.CoverUrl(ScriptCatalog.All[i].Id), fraction =>
            {
                // A progress value of zero or less also ends the wait, so the queue moves on
                // without a texture and that card keeps its plain colour.
                if (fraction <= 0f)
                {
                    done = true;
                }
            }, texture =>
            {
                done = true;
                if (texture is not null && SceneObject.IsAlive(picture))
                {
                    picture.Texture = texture;
                    picture.Color = Color.White;
                }
            });
            yield return new WaitUntil(() => done || !SceneObject.IsAlive(picture));
            // A destroyed picture means the panel is gone, so the remaining covers are not
            // requested.
            if (!SceneObject.IsAlive(picture))
            {
                yield break;
            }
        }
    }

    private void ShowDetails(int index)
    {
        // The view can report an index outside the catalogue, or report after the labels were
        // destroyed; both are ignored.
        if (index < 0 || index >= ScriptCatalog.All.Count || !SceneObject.IsAlive(name))
        {
            return;
        }

        var script = ScriptCatalog.All[index];
        name.Value = "《" + script.Name + "》";
        info.Value = script.Players + "人本 · " + script.Minutes + "分钟 · 收入" + script.Income + " · 体力" + script.Strength;
        var owned = Game.State.ownedScripts.Contains(script.Id);
        // A diamond price wins over a money price: BuyDiamonds 5 reads 购入 5 钻 whatever BuyMoney
        // holds.
        SetCaption(buy, owned ? "已拥有" : script.BuyDiamonds > 0 ? "购入 " + script.BuyDiamonds + " 钻" : "购入 " + script.BuyMoney + " 金");
        buy.Interactable = !owned;
    }
}
