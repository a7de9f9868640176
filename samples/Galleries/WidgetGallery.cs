/*
 * Builds one canvas of widget panels and a component that keeps them moving. Build makes the
 * background and a fixed-size frame, then calls one method per panel; each hangs a card on the
 * frame, and those whose widgets the demo must drive hand them back. Several widgets are wired
 * while their object is inactive and activated last, so that their start-up code finds its fields
 * set. Sprites are computed pixel by pixel through Shape, the scratch cover by CoverArt. Once
 * running, GalleryDemo aligns the carousel and starts two coroutines, one looping over bursts,
 * carousel, counter and stars, the other making a single scratch stroke.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Main;

/// <summary>
/// A scene that shows every widget working on live pointer input, laid out for 540 × 960 and scaled to fit any
/// window: a snapping carousel, a scratch card, underlined and per-language texts, a burst of flying icons into a
/// counter, star bars, stretching tabs, a hold-to-repeat button and a spinner. All art is drawn in code. An idle demo drives the carousel, the
/// card and the bursts until the player takes over.
/// </summary>
public static class WidgetGallery
{
    public const string CanvasName = "WidgetGalleryCanvas";

    /// <summary>The centred object that holds every panel, at the design size.</summary>
    public const string FrameName = "Frame";

    /// <summary>The size the layout is drawn for, in canvas units.</summary>
    public static readonly Vector2 DesignSize = new(540f, 960f);

    private static readonly Color Ink = Rgb(74, 52, 44);
    private static readonly Color Cream = Rgb(255, 246, 236);
    private static readonly Color Orange = Rgb(255, 138, 61);
    private static readonly Color Purple = Rgb(98, 62, 150);
    private static readonly Color Gold = Rgb(255, 196, 70);

    /// <summary>Scale of the reward burst inside its panel (see <see cref="Rewards"/>).</summary>
    private const float BurstScale = 0.16f;

    /// <summary>Builds the gallery in the active scene and returns its canvas.</summary>
    public static Canvas Build()
    {
        // The layout is drawn for 540 × 960 and scaled to fit the window whole (the smaller ratio), centred in it; the
        // background stretches over the rest, so a resize never cuts a panel off.
        var canvas = UIBuilder.CanvasRoot(CanvasName, DesignSize);
        // Rests on CanvasRoot having put a CanvasScaler on the canvas object; without one this
        // line throws.
        canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var canvasObject = canvas.SceneObject;
        EventSystem.EnsureExists();
        // Hangs on the canvas, not on the frame, so it can cover the whole window, and is created
        // before the frame so that the panels draw over it.
        UIBuilder.AddImage(UIBuilder.Stretch(canvas.RectTransform, "Background"), UISprites.VerticalGradient(Rgb(255, 214, 190), Rgb(255, 240, 222)), Color.White, raycastTarget: false, sliceBordered: true);
        var root = UIBuilder.Child(canvas.RectTransform, FrameName);
        root.SizeDelta = DesignSize;

        var header = UIBuilder.TopLeft(root, "Header", 0, 0, 540, 56);
        UIBuilder.AddImage(header, UISprites.VerticalGradient(Purple, Rgb(130, 88, 190)), Color.White, sliceBordered: true);
        UIBuilder.AddLabel(header, "馆长的小组件 · Widgets", 26, Color.White, TextAnchor.MiddleCenter);

        // The fields are filled in after the component is added, so this relies on Start running
        // only once Build has assigned them; a field still null then makes the demo skip that
        // widget.
        var demo = canvasObject.AddComponent<GalleryDemo>();
        demo.Carousel = Carousel(root);
        demo.Card = ScratchCard(root);
        Texts(root);
        // The button and the gem come back as rectangles, not as points, so their centres are
        // worked out afresh for each burst and follow a window resize.
        var (counter, from, to) = Rewards(root);
        demo.Counter = counter;
        demo.FlyFrom = from;
        demo.FlyTo = to;
        demo.Stars = StarBars(root);
        Tabs(root);
        RepeatAndSpinner(root);

        return canvas;
    }

    /// <summary>
    /// Builds the strip of seven items inside a masked scroll view and returns the snapping
    /// component, which GalleryDemo.Start still has to align with the marker.
    /// </summary>
    private static MagneticView Carousel(RectTransform root)
    {
        var card = Card(root, "滑动卡片 拖动吸附 Carousel", 64, 222);
        var view = UIBuilder.TopLeft(card, "View", 10, 40, 500, 172);
        // Kept inactive until all references below are assigned, so start-up code that waits for
        // an active object does not run with the marker, ramp or content missing.
        view.SceneObject.SetActive(false);
        UIBuilder.AddImage(view, UISprites.RoundedRect(16), Rgb(250, 236, 224), sliceBordered: true);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;

        var content = UIBuilder.Child(view, "Content");
        // Anchor and pivot both sit at the left middle, so the strip starts at the view's left
        // edge and runs to the right.
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 0.5f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(0, 172);
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(0, 0, 0, 0);
        // Neighbours never overlap: the interval (card + spacing) is at least a card at the centre scale.
        layout.Spacing = 30;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        // With size control and forced expansion both off, the layout group only places the items,
        // and each keeps the 96 × 116 given to it below.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        string[] names = ["夜雨山庄", "长安夜话", "迷雾列车", "古堡疑云", "星河旅店", "馆主之谜", "月下密室"];
        Color[] colors = [Rgb(255, 160, 110), Rgb(120, 180, 245), Rgb(180, 140, 225), Rgb(110, 200, 160), Rgb(245, 190, 90), Rgb(235, 130, 150), Rgb(120, 200, 215)];
        for (var i = 0; i < names.Length; i++)
        {
            var item = UIBuilder.Child(content, "Item" + i);
            item.SizeDelta = new Vector2(96, 116);
            // Left out of raycasts so that the item's image does not take the pointer from the
            // view, which is what gets dragged.
            UIBuilder.AddImage(item, UISprites.RoundedRect(18), colors[i], raycastTarget: false, sliceBordered: true);
            var badge = UIBuilder.TopLeft(item, "No", 30, 10, 36, 30);
            UIBuilder.AddImage(badge, UISprites.RoundedRect(10), new Color(1, 1, 1, 0.85f), raycastTarget: false, sliceBordered: true);
            UIBuilder.AddLabel(badge, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 18, Ink, TextAnchor.MiddleCenter);
            UIBuilder.AddLabel(UIBuilder.TopLeft(item, "Name", 4, 50, 88, 56), names[i], 19, Color.White, TextAnchor.MiddleCenter);
        }

        scroll.Content = content;
        // The centre is at 256 + 4 = 260, which is also the middle of the view (10 + 250) and of
        // the 520-wide card. Move the marker and the view together.
        var marker = UIBuilder.TopLeft(card, "Marker", 256, 206, 8, 8);
        UIBuilder.AddImage(marker, UISprites.Circle(16), Orange, raycastTarget: false, sliceBordered: true);
        // Has no image: it only gives the carousel a rectangle, from x 110 to 310, to measure
        // against.
        var ramp = UIBuilder.TopLeft(card, "RampLeft", 110, 206, 200, 4);
        var magnetic = view.SceneObject.AddComponent<MagneticView>();
        magnetic.m_targetPos = marker;
        magnetic.m_scaleRectLeft = ramp;
        magnetic.m_content = content;
        magnetic.m_scrollRect = scroll;
        // An item at this scale is 96 × 1.3 = 124.8 wide, just under the interval of 96 + 30 =
        // 126, and 116 × 1.3 = 150.8 high, within the view's 172. Check both when changing the
        // scale, item size or spacing.
        magnetic.centerScale = 1.3f;
        view.SceneObject.SetActive(true);
        return magnetic;
    }

    /// <summary>
    /// Lays the prize and the cover on the same rectangle, the cover created second so that it
    /// hides the prize until it is scratched away.
    /// </summary>
    private static GuaGuaLeDraw ScratchCard(RectTransform root)
    {
        var card = Card(root, "刮刮乐 Scratch", 294, 196, 10, 258);
        var prize = UIBuilder.TopLeft(card, "Prize", 19, 40, 220, 140);
        UIBuilder.AddImage(prize, UISprites.RoundedRect(16), Rgb(255, 250, 240), raycastTarget: false, sliceBordered: true);
        UIBuilder.AddLabel(prize, "一等奖\n¥888 金币", 30, Rgb(214, 60, 40), TextAnchor.MiddleCenter, FontStyle.Bold);

        var panel = UIBuilder.TopLeft(card, "Cover", 19, 40, 220, 140);
        panel.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre would shift the panel, so the position is restated for
        // it: half of 220 × 140 is added to the corner at 19, 40. Y is negative because it runs
        // down from the top edge.
        panel.AnchoredPosition = new Vector2(19 + 110, -(40 + 70));
        panel.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<RawImage>();
        var scratch = panel.SceneObject.AddComponent<GuaGuaLeDraw>();
        // Drawn at the panel's own size, so one texel covers one canvas unit; change both sizes
        // together.
        scratch.sourceTexture = CoverArt(220, 140);
        scratch.paintShader = Shader.Find(Shader.ScratchBrushName);
        scratch.brushSize = 9f;
        // With the size on the next line this leaves a margin of 20 on each side of the 220 × 140
        // cover: 20 + 180 + 20 and 20 + 100 + 20.
        scratch.judgeRectLeftBottom = new Vector3(20, 20, 0);
        scratch.judgeRectSize = new Vector2Int(180, 100);
        scratch.paintOverRate = 0.5f;
        scratch.SetScratchable(true);
        var status = UIBuilder.AddLabel(UIBuilder.TopLeft(card, "Status", 10, 176, 238, 20), "用手指刮开涂层", 16, Ink, TextAnchor.MiddleCenter);
        // The label is created first because the handler captures it. The handler's argument is
        // not needed and is ignored.
        scratch.OnPaintOver = _ => status.Value = "恭喜！刮开了 🎉";
        panel.SceneObject.SetActive(true);
        return scratch;
    }

    private static void Texts(RectTransform root)
    {
        // Takes the right half of the row beside the scratch card: that one ends at 268, this one
        // runs from 272 to 530.
        var card = Card(root, "文字效果 Text", 294, 196, 272, 258);
        var multi = UIBuilder.TopLeft(card, "Multi", 12, 38, 234, 96).SceneObject;
        // Inactive while the text, style and language table are set, so the component first
        // becomes active with its full setup.
        multi.SetActive(false);
        var text = multi.AddComponent<MultiText>();
        text.Value = "馆长大大，今天的新剧本已经上架啦，快来看看吧！";
        text.FontSize = 18;
        text.Color = Ink;
        text.LineSpacing = 1.45f;
        text.Underline = true;
        text.UnderlineColor = Orange;
        text.RaycastTarget = false;
        // These sizes are repeated by hand in the text of the label below (20 for Chinese, 16 for
        // English), so edit the two together.
        text.languageDatas =
        [
            new() { type = MultiText.LaguageType.English, fontSize = 16, use = true },
            new() { type = MultiText.LaguageType.SimplifiedChinese, fontSize = 20, maxSize = 24, use = true },
        ];
        multi.SetActive(true);

        var english = UIBuilder.AddLabel(UIBuilder.TopLeft(card, "English", 12, 136, 234, 20), "Multi-language: 简体 20 · EN 16", 14, Rgb(150, 124, 110), TextAnchor.MiddleLeft);
        english.FontStyle = FontStyle.Italic;

        var link = UIBuilder.TopLeft(card, "Link", 12, 160, 234, 30);
        link.Pivot = new Vector2(0f, 1f);
        var linkText = link.SceneObject.AddComponent<Engine.UI.Text>();
        linkText.Value = "阅读<u>用户协议</u>";
        linkText.FontSize = 18;
        linkText.Color = Rgb(46, 104, 178);
        var underline = link.SceneObject.AddComponent<Underline>();
        // Repeats the text colour so that the line matches the words; change both values together.
        underline.underlineColor = Rgb(46, 104, 178);
    }

    /// <summary>
    /// Returns the counter label with the start and end rectangles of a burst, so GalleryDemo can
    /// fire the same burst as the button does.
    /// </summary>
    private static (Engine.UI.Text Counter, RectTransform From, RectTransform To) Rewards(RectTransform root)
    {
        var card = Card(root, "飞行奖励 Flying rewards", 498, 120);
        var counterPlate = UIBuilder.TopLeft(card, "Counter", 330, 44, 170, 56);
        UIBuilder.AddImage(counterPlate, UISprites.RoundedRect(26), Rgb(60, 40, 80), sliceBordered: true);
        var gem = UIBuilder.TopLeft(counterPlate, "Gem", 8, 8, 40, 40);
        UIBuilder.AddImage(gem, DiamondArt(), Color.White, raycastTarget: false, sliceBordered: true);
        var counter = UIBuilder.AddLabel(UIBuilder.TopLeft(counterPlate, "Value", 54, 0, 110, 56), "1200", 26, Gold, TextAnchor.MiddleLeft);

        var button = UIBuilder.TopLeft(card, "Claim", 30, 48, 200, 56);
        UIBuilder.AddImage(button, UISprites.RoundedRect(26), Orange, sliceBordered: true);
        UIBuilder.AddLabel(button, "领取钻石", 24, Color.White, TextAnchor.MiddleCenter);
        button.SceneObject.AddComponent<Button>();
        button.SceneObject.AddComponent<ButtonClickAnim>();
        button.SceneObject.AddComponent<ButtonClickSound>();

        // The burst belongs to this panel: the effect sits in it, drawn over its counter, and is scaled down so the
        // fixed scatter (up to 250 units around each icon) stays within the panel's height.
        var effectObject = UIBuilder.Child(card, "FlyingDiamond");
        // At 0.16 a scatter of 250 units shrinks to 40, which fits the card's height of 120.
        effectObject.LocalScale = new Vector3(BurstScale, BurstScale, 1f);
        effectObject.SceneObject.SetActive(false);
        var effect = effectObject.SceneObject.AddComponent<FlyingDiamond>();
        var templateRect = UIBuilder.Child(effectObject, "DiamondIcon");
        var template = templateRect.SceneObject;
        // Stays inactive so that the template itself is not drawn; only the effect object around
        // it is activated below.
        template.SetActive(false);
        templateRect.SizeDelta = new Vector2(10, 10);
        var visual = UIBuilder.Child(templateRect, "Visual");
        // Divides out the parent's scale: 30 / 0.16 = 187.5 units, which comes out as 30 on the
        // panel. The icon therefore keeps its size when BurstScale changes.
        visual.SizeDelta = new Vector2(30 / BurstScale, 30 / BurstScale);
        UIBuilder.AddImage(visual, DiamondArt(), Color.White, raycastTarget: false, sliceBordered: true);
        effect._flyMoneyTemplate = template;
        effect._spawnCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.6f);
        effectObject.SceneObject.SetActive(true);
        // The centres are computed at each click, not when the listener is added. A click only
        // launches the burst; the counter's number is written by GalleryDemo.Cycle.
        button.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => FlyingDiamond.Fly(Centre(button), Centre(gem), 12));
        return (counter, button, gem);
    }

    /// <summary>
    /// Builds three rows of five stars, each a pale star with a gold one over it that can be partly
    /// filled. One star sprite is shared by all thirty images.
    /// </summary>
    private static StarProgress[] StarBars(RectTransform root)
    {
        var card = Card(root, "星级 Stars", 626, 150, 10, 258);
        var star = StarArt();
        var bars = new StarProgress[3];
        float[] values = [0.3f, 0.7f, 1f];
        for (var row = 0; row < 3; row++)
        {
            // Rows are 34 apart and 32 high, so the last ends at 42 + 68 + 32 = 142, inside the
            // card's 150.
            var bar = UIBuilder.TopLeft(card, "Bar" + row, 14, 42 + (row * 34), 230, 32);
            bars[row] = bar.SceneObject.AddComponent<StarProgress>();
            for (var i = 0; i < 5; i++)
            {
                var slot = UIBuilder.TopLeft(bar, "Star" + i, i * 44, 0, 32, 32);
                UIBuilder.AddImage(slot, star, new Color(0.85f, 0.78f, 0.72f, 1f), raycastTarget: false, sliceBordered: true);
                var fill = UIBuilder.TopLeft(slot, "Fill", 0, 0, 32, 32);
                var image = UIBuilder.AddImage(fill, star, Gold, sliceBordered: true);
                image.RaycastTarget = false;
                // The filled type with a horizontal method lets a star show only part of its
                // width, which a bar needs for fractions of a star.
                image.Type = Image.ImageType.Filled;
                image.FillMethod = Image.FillMethodKind.Horizontal;
                bars[row].AddStar(image);
            }

            // Set only after all five stars are registered, so the value arrives at a complete
            // bar.
            bars[row].fillAmount = values[row];
        }

        return bars;
    }

    private static void Tabs(RectTransform root)
    {
        var card = Card(root, "标签 Tabs", 626, 150, 272, 258);
        string[] labels = ["剧本", "角色", "线索"];
        var tabs = new List<ButtonStratchAnim>();
        for (var i = 0; i < 3; i++)
        {
            var tab = UIBuilder.TopLeft(card, "Tab" + i, 45 + (i * 78), 50, 62, 44);
            tab.SceneObject.SetActive(false);
            UIBuilder.AddImage(tab, UISprites.RoundedRect(14), Rgb(120, 180, 245), sliceBordered: true);
            // Created before the label so that the caption stays readable on top of the orange
            // plate.
            var on = UIBuilder.Stretch(tab, "Selected");
            UIBuilder.AddImage(on, UISprites.RoundedRect(14), Orange, raycastTarget: false, sliceBordered: true);
            UIBuilder.AddLabel(tab, labels[i], 20, Color.White, TextAnchor.MiddleCenter);
            tab.SceneObject.AddComponent<Button>();
            var anim = tab.SceneObject.AddComponent<ButtonStratchAnim>();
            anim.m_selected = on;
            anim.targetScale = 1.22f;
            anim.duration = 0.3f;
            anim.m_horizental = false;
            tabs.Add(anim);
            tab.SceneObject.SetActive(true);
        }

        // Needs a second pass because each tab is given the complete list. The tabs share that one
        // list, which includes the tab itself, and each is put in the unselected state before the
        // first is selected.
        foreach (var tab in tabs)
        {
            tab.m_others = tabs;
            tab.Unselect();
        }

        tabs[0].Select();
        UIBuilder.AddLabel(UIBuilder.TopLeft(card, "Hint", 10, 116, 238, 24), "点击切换 · 选中拉伸", 15, Rgb(150, 124, 110), TextAnchor.MiddleCenter);
    }

    private static void RepeatAndSpinner(RectTransform root)
    {
        var card = Card(root, "长按连发 · 加载 Repeat & spinner", 784, 164);
        // Despite the variable's name, this rectangle holds the number that the repeat button
        // raises.
        var minus = UIBuilder.TopLeft(card, "Count", 150, 50, 120, 80);
        var value = UIBuilder.AddLabel(minus, "0", 40, Ink, TextAnchor.MiddleCenter);
        var button = UIBuilder.TopLeft(card, "Plus", 30, 54, 100, 72);
        UIBuilder.AddImage(button, UISprites.RoundedRect(24), Rgb(110, 200, 160), sliceBordered: true);
        UIBuilder.AddLabel(button, "+ 长按", 22, Color.White, TextAnchor.MiddleCenter);
        var repeat = button.SceneObject.AddComponent<RepeatButton>();
        button.SceneObject.AddComponent<MouseEnterAnim>().enterScale = 1.08f;
        var count = 0;
        // Both listeners capture the same count variable, so the initial press and the repeats
        // while held carry on one sequence. It starts at 0 to agree with the label's first text.
        repeat.onClickDown.AddListener(() => value.Value = (++count).ToString(System.Globalization.CultureInfo.InvariantCulture));
        repeat.onPressd.AddListener(() => value.Value = (++count).ToString(System.Globalization.CultureInfo.InvariantCulture));

        var spinner = UIBuilder.TopLeft(card, "Spinner", 330, 46, 88, 88);
        spinner.Pivot = new Vector2(0.5f, 0.5f);
        // The pivot is centred so that the spinner turns in place, and the position is moved by
        // half of 88 to keep its top-left corner at 330, 46.
        spinner.AnchoredPosition = new Vector2(330 + 44, -(46 + 44));
        UIBuilder.AddImage(spinner, SpinnerArt(), Color.White, raycastTarget: false, sliceBordered: true);
        spinner.SceneObject.AddComponent<UIRotate>().speed = 160f;
        UIBuilder.AddLabel(UIBuilder.TopLeft(card, "Loading", 430, 70, 90, 40), "加载中…", 18, Ink, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Makes a panel with its title, which also becomes the object's name. Callers stack the panels
    /// by hand with gaps of 8: 64 + 222 = 286, next at 294, and so on to 784 + 164 = 948 of 960.
    /// The defaults give a full-width card with margins of 10.
    /// </summary>
    private static RectTransform Card(RectTransform root, string title, float top, float height, float x = 10, float width = 520)
    {
        var card = UIBuilder.TopLeft(root, title, x, top, width, height);
        UIBuilder.AddImage(card, UISprites.RoundedRect(22), Cream, raycastTarget: false, sliceBordered: true);
        UIBuilder.AddLabel(UIBuilder.TopLeft(card, "Title", 14, 6, width - 28, 30), title, 18, Purple, TextAnchor.MiddleLeft, FontStyle.Bold);
        return card;
    }

    private static Texture2D CoverArt(int width, int height)
    {
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The sum x + y is constant along a diagonal, so integer division by 12 gives
                // slanted bands: sums 0 to 11 are light, 12 to 23 are darkened to 0.9, then light
                // again.
                var stripe = ((x + y) / 12) % 2 == 0;
                // Distance in pixels to the nearest edge, 0 on the outermost row or column; values
                // 0 to 2 form a border three pixels wide that replaces the stripes.
                var edge = Math.Min(Math.Min(x, width - 1 - x), Math.Min(y, height - 1 - y));
                var shade = stripe ? 1f : 0.9f;
                var c = new Color(0.78f * shade, 0.78f * shade, 0.82f * shade, 1f);
                if (edge < 3)
                {
                    c = new Color(0.55f, 0.55f, 0.6f, 1f);
                }

                pixels[(y * width) + x] = c;
            }
        }

        // "刮" marks: three coins in the middle of the foil.
        foreach (var cx in new[] { width / 2 - 50, width / 2, width / 2 + 50 })
        {
            // The larger disc goes first and the smaller one over it, leaving a darker rim 6
            // pixels wide. For a width of 220 the centres are at x 60, 110 and 160, so discs of
            // radius 16 do not touch.
            Disc(pixels, width, height, cx, height / 2, 16, new Color(0.95f, 0.75f, 0.25f, 1f));
            Disc(pixels, width, height, cx, height / 2, 10, new Color(1f, 0.86f, 0.4f, 1f));
        }

        return Texture2D.FromPixels(width, height, pixels, "scratch_cover");
    }

    /// <summary>
    /// Writes a filled disc straight into a row-by-row pixel array. The loops are clamped to the
    /// image, since an x outside it would land in a neighbouring row and a y outside it could leave
    /// the array.
    /// </summary>
    private static void Disc(Color32[] pixels, int width, int height, int cx, int cy, int r, Color color)
    {
        for (var y = Math.Max(0, cy - r); y < Math.Min(height, cy + r); y++)
        {
            for (var x = Math.Max(0, cx - r); x < Math.Min(width, cx + r); x++)
            {
                // The strict comparison drops points exactly r away, so the exclusive upper bounds
                // of the loops lose no pixel.
                if (((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) < r * r)
                {
                    pixels[(y * width) + x] = color;
                }
            }
        }
    }

    private static Sprite StarArt()
    {
        // A five-pointed star: the polygon of alternating outer and inner points, tested by ray crossing.
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at 90 degrees and steps by 36. Point 0 is an outer tip at (0, 0.48), point 1
            // an inner corner at 126 degrees, about (-0.12, 0.16).
            var angle = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? 0.48f : 0.2f;
            points[i] = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        return Shape("star", 64, (x, y) =>
        {
            var inside = false;
            // j trails i by one and starts at the last point, so the first edge tested is the one
            // that closes the polygon.
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var (a, b) = (points[i], points[j]);
                // Counts edges crossed by a ray towards larger x; an odd count means inside. The
                // first test passes only if the edge's ends lie on different sides of y, so a
                // horizontal edge is skipped and the division never has a zero divisor.
                if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X)
                {
                    inside = !inside;
                }
            }

            return inside ? Color.White : Color.Clear;
        });
    }

    private static Sprite DiamondArt() => Shape("diamond", 64, (x, y) =>
    {
        // A diamond whose widest line is at y = 0.05, reaching about 0.45 to each side. The factor
        // 2.2 makes the part above short, ending near y = 0.28, while 0.9 stretches the part below
        // down to the image edge.
        var inside = (MathF.Abs(x) * 1.1f) + (MathF.Abs(y - 0.05f) * (y > 0.05f ? 2.2f : 0.9f)) < 0.5f;
        if (!inside)
        {
            return Color.Clear;
        }

        // Three flat facets: a pale band above 0.12, then a lighter left and a darker right half.
        return y > 0.12f ? Rgb(150, 230, 255) : x < 0 ? Rgb(70, 170, 240) : Rgb(40, 130, 220);
    });

    private static Sprite SpinnerArt() => Shape("spinner", 96, (x, y) =>
    {
        var r = MathF.Sqrt((x * x) + (y * y));
        // Keeps a ring between radius 0.3 and 0.48, both included; at 96 pixels that is about 29
        // to 46 pixels from the centre.
        if (r is < 0.3f or > 0.48f)
        {
            return Color.Clear;
        }

        // Maps the angle from -π..π to 0..1, so opacity climbs from 0.15 to 1 around the ring and
        // drops back at the seam on the negative x side. At angle 0, t is 0.5 and alpha 0.575.
        var t = (MathF.Atan2(y, x) + MathF.PI) / (2f * MathF.PI);
        return new Color(Purple.R, Purple.G, Purple.B, 0.15f + (0.85f * t));
    });

    /// <summary>
    /// Calls colorAt once per pixel with the pixel's centre in coordinates from -0.5 to 0.5, (0, 0)
    /// being the middle. For size 64 the first sample is 0.5 / 64 - 0.5 = -0.492. Each call creates
    /// a new texture, so reuse the sprite where many images need it.
    /// </summary>
    private static Sprite Shape(string name, int size, Func<float, float, Color> colorAt)
    {
        var pixels = new Color32[size * size];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                pixels[(py * size) + px] = colorAt(((px + 0.5f) / size) - 0.5f, ((py + 0.5f) / size) - 0.5f);
            }
        }

        return Sprite.Create(Texture2D.FromPixels(size, size, pixels, name));
    }

    /// <summary>The world position of a rectangle's centre.</summary>
    private static Vector3 Centre(RectTransform rect) => rect.TransformPoint(new Vector3(rect.Rect.Center, 0f));

    /// <summary>
    /// Takes channels on the 0 to 255 scale and returns an opaque colour; dividing by a float keeps
    /// the fraction that integer division would lose.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Drives the widgets while nobody touches them, so the scene moves on its own.</summary>
    private sealed class GalleryDemo : Behaviour
    {
        public MagneticView? Carousel;
        public GuaGuaLeDraw? Card;
        public Engine.UI.Text? Counter;
        public RectTransform? FlyFrom;
        public RectTransform? FlyTo;
        public StarProgress[] Stars = [];

        protected override void Start()
        {
            if (Carousel is not null)
            {
                // The order matters here: set up the interval, bring item 0 to its place, measure
                // how far it is from the marker, and only then locate with the corrected offset.
                Carousel.InitInterval();
                Carousel.LocateToItem(0);

                // The template offset puts item 0 exactly on the marker in this layout.
                var content = Carousel.m_content!;
                // If the marker were at x 260 and item 0 came to rest at 250, the offset would be
                // 10.
                Carousel.xLocateOffset = Carousel.m_targetPos!.Position.X - content.GetChild(0).Position.X;
                Carousel.LocateToItem(1);
            }

            StartCoroutine(Rub());
            StartCoroutine(Cycle());
        }

        /// <summary>
        /// Loops for as long as the coroutine runs: after a first second, each round takes 0.55 +
        /// 1.2 + 1.2 = 2.95 seconds, with the counter raised 1.75 seconds after the burst starts.
        /// </summary>
        private IEnumerator Cycle()
        {
            // Must equal the "1200" that Rewards puts in the label, because the total is kept here
            // and the label is never read back.
            var diamonds = 1200;
            var forward = true;
            yield return new WaitForSeconds(1f);
            while (true)
            {
                if (FlyFrom is not null && FlyTo is not null)
                {
                    FlyingDiamond.Fly(Centre(FlyFrom), Centre(FlyTo), 12);
                }

                yield return new WaitForSeconds(0.55f);
                if (Carousel is not null)
                {
                    // The direction changes only at the ends and holds in between. With seven
                    // items, index 6 turns it backward and index 0 turns it forward again.
                    if (Carousel.curIndex >= Carousel.m_content!.ChildCount - 1)
                    {
                        forward = false;
                    }
                    else if (Carousel.curIndex <= 0)
                    {
                        forward = true;
                    }

                    Carousel.LocateToItemWithAnim(forward);
                }

                yield return new WaitForSeconds(1.2f);
                // Matches the 12 icons passed to Fly above; change the two together.
                diamonds += 12;
                if (Counter is not null)
                {
                    Counter.Value = diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }

                foreach (var bar in Stars)
                {
                    // A full bar restarts at 0.1, so it is never shown empty. The test is >=
                    // because repeated float additions of 0.1 need not land exactly on 1.
                    bar.fillAmount = bar.fillAmount >= 1f ? 0.1f : bar.fillAmount + 0.1f;
                }

                yield return new WaitForSeconds(1.2f);
            }
        }

        /// <summary>
        /// Plays one drag across the scratch card by sending it the pointer events directly, with
        /// no raycast: a begin, 41 moves at one per frame, and an end. Without a card it finishes
        /// at once.
        /// </summary>
        private IEnumerator Rub()
        {
            if (Card is null)
            {
                yield break;
            }

            var panel = Card.paintPanel!.RectTransform;
            var data = new PointerEventData(EventSystem.Current);
            ExecuteEvents.Execute(Card.SceneObject, data, ExecuteEvents.BeginDragHandler);
            for (var i = 0; i <= 40; i++)
            {
                var t = i / 40f;
                // Read again each frame, so the stroke stays on the panel if the layout moves
                // while it runs.
                var centre = panel.Position;
                // X sweeps from 80 left of the position to 80 right of it, while y makes three
                // half-waves of height 30. At t = 0.5 the sine is -1, so the point is at x + 0, y
                // - 30.
                data.Position = new Vector2(centre.X - 80 + (160 * t), centre.Y + (30 * MathF.Sin(t * MathF.PI * 3f)));
                ExecuteEvents.Execute(Card.SceneObject, data, ExecuteEvents.DragHandler);
                yield return null;
            }

            ExecuteEvents.Execute(Card.SceneObject, data, ExecuteEvents.EndDragHandler);
        }
    }
}
