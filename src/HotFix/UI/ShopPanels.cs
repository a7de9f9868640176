/*
 * Opens and closes the dialogs over the shop screen and keeps the native ad out of their way. Each
 * Open method first closes the panel before it, then builds its content; most go through Begin,
 * while the scratch card is instantiated from a template. The open panel is tracked by its
 * overlay, and a panel whose content can go stale leaves a refresh delegate, which the screen
 * calls through Refresh when counters or the queue change. Close destroys the overlay, brings the
 * ad back and clears this shared state, so anything stored for a new panel must be set after
 * Begin.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using static HotFix_Project.UiKit;

namespace HotFix_Project;

/// <summary>The modal panels of the shop screen; one is open at a time.</summary>
internal sealed class ShopPanels(ShopScreen screen, RectTransform root)
{
    /// <summary>
    /// The overlay that holds the whole dialog, not the inner window, so destroying it removes
    /// everything. Leaderboard replies also use it to recognise their panel.
    /// </summary>
    private RectTransform? open;
    /// <summary>
    /// Updates the open panel in place; null when the panel has nothing that changes, which makes
    /// Refresh do nothing.
    /// </summary>
    private Action? refresh;

    public bool IsOpen => open is not null;

    public string OpenName => open?.SceneObject.Name ?? string.Empty;

    public void Close()
    {
        // With nothing open the ad is left as it is, so calling Close twice does not restart it.
        if (open is not null)
        {
            SceneObject.Destroy(open.SceneObject);

            // The native ad was taken down for the panel (it draws above the game); bring a fresh one.
            NativeAdSlot.Start(screen.NativeSlot);
        }

        open = null;
        refresh = null;
        Carousel = null;
    }

    public void Refresh() => refresh?.Invoke();

    /// <summary>Owned scripts, each with its needs and a button that starts it in <paramref name="room"/>.</summary>
    public void OpenScriptPicker(Room room)
    {
        var window = Begin("ScriptPicker", "选择剧本 · 包间" + (room.Index + 1), 1200);
        // Rows follow the order of the catalogue, not the order of purchase.
        var owned = ScriptCatalog.All.Where(s => Game.State.ownedScripts.Contains(s.Id)).ToList();
        for (var i = 0; i < owned.Count; i++)
        {
            // A local per iteration, so each button starts its own script. The panel stays open
            // after a click unless TryStart succeeds and closes it.
            var script = owned[i];
            var row = Row(window, i, script);
            Button("Start", row, V(1f, 0.5f), V(-110, 0), V(190, 90), Builtin("button_gold_small"), "开本", 36, Ink, () => screen.TryStart(room, script));
        }

        // Only this line is rewritten on refresh; the rows are built once when the picker opens.
        var hint = Label(Rect("Hint", window, Bottom, V(0, 190), V(800, 50)), PickerHint(), 30, Ink.WithAlpha(0.7f));

        // Customers come and go and strength comes back while the player chooses.
        refresh = () => hint.Value = PickerHint();
    }

    internal static string PickerHint() => "门口排队 " + Game.Shop.Queue.Count + " 位客人 · 体力 " + Game.Economy.Strength;

    /// <summary>The carousel of every script; the centred one can be bought.</summary>
    public void OpenStore()
    {
        var window = Begin("ScriptStore", "剧本库", 1240);
        // Assigned after Begin, because the Close inside Begin sets Carousel back to null.
        Carousel = new ScriptCarousel(window, (script, button) =>
        {
            if (Game.Shop.Buy(script.Id))
            {
                Game.Track("script_buy", new() { ["script"] = script.Id });
                screen.ShowToast("购入新剧本《" + script.Name + "》！");
                Game.Save();
                // Shows the script as owned and disables its button while the store stays open.
                Refresh();
            }
            else if (!Game.State.ownedScripts.Contains(script.Id))
            {
                // Reached only when the purchase failed and the script is not owned; a failed
                // purchase of an owned script passes without a toast. The wording follows the same
                // diamonds-first rule as the button's caption.
                screen.ShowToast(script.BuyDiamonds > 0 ? "钻石不够哦" : "金币不够哦");
            }
        });
        // The delegate is bound to this one carousel, so it does not depend on the nullable
        // property later.
        var carousel = Carousel;
        refresh = carousel.Refresh;
        Label(Rect("Hint", window, Bottom, V(0, 70), V(800, 50)), "左右滑动挑选剧本", 28, Ink.WithAlpha(0.6f));
    }

    /// <summary>The carousel of the open store; none when another panel is open.</summary>
    public ScriptCarousel? Carousel { get; private set; }

    /// <summary>
    /// Today's scratch card, from its template in the downloaded panels bundle (its behaviour is
    /// <see cref="ScratchCardPanel"/>); a toast when the template cannot be had.
    /// </summary>
    public void OpenScratchCard()
    {
        Close();
        // Checked before the ad is hidden: when there is no template, no panel covers the slot and
        // the ad may stay.
        if (GameArt.Template(ScratchCardPanel.TEMPLATE) is not { } template)
        {
            screen.ShowToast("刮刮卡暂时打不开，请稍后再试");
            return;
        }

        NativeAdSlot.Hide(screen.NativeSlot);
        var panel = Instantiation.Instantiate(template, root.Transform);
        panel.Name = "ScratchCard";
        // Tracking the instance lets Close destroy it like any other dialog. No refresh delegate
        // is set, so counter changes do not touch it.
        open = (RectTransform)panel.Transform;
    }

    public void OpenLeaderboard()
    {
        var window = Begin("Leaderboard", "排行榜", 1200);
        var body = Label(Rect("Body", window, Top, V(0, -560), V(780, 760)), "正在获取排行榜……", 36, Ink, TextAnchor.UpperLeft);
        // Remembers which overlay the request belongs to. If the player closes the panel, or opens
        // it anew, before the reply comes, open refers to something else and the old reply is
        // dropped instead of writing to a destroyed label.
        var panel = open;
        GameServerClient.SubmitScore(Game.State.playerId, Game.State.playerName, Game.State.totalEarned, reply =>
        {
            if (!ReferenceEquals(panel, open))
            {
                return;
            }

            // Ranks come from the position in the reply, so its order is shown as received; a
            // first entry with score 12345 reads 1., the name, then 12,345.
            var lines = reply.top.Select((e, i) => (i + 1).ToString(CultureInfo.InvariantCulture) + ".  " + e.name + "    " + e.score.ToString("N0", CultureInfo.InvariantCulture));
            body.Value = string.Join("\n", lines) + "\n\n馆长大大当前排名：第 " + reply.rank + " 名";
        }, _ =>
        {
            if (ReferenceEquals(panel, open))
            {
                body.Value = "排行榜暂时无法连接，请稍后再试";
            }
        });
    }

    public void OpenSettings()
    {
        var window = Begin("Settings", "设置", 1000);
        Switch(window, 0, "背景音乐", () => Game.State.music, v =>
        {
            Game.State.music = v;
            Game.ApplyAudio();
        });
        Switch(window, 1, "音效", () => Game.State.sound, v =>
        {
            Game.State.sound = v;
            Game.ApplyAudio();
        });
        // Both cloud replies end in a toast, which belongs to the screen, so unlike the
        // leaderboard they need no check that this panel is still open.
        Button("CloudSave", window, Top, V(-200, -560), V(340, 110), Builtin("button_gold_small"), "上传存档", 38, Ink, () =>
            Game.UploadCloudSave(ok => screen.ShowToast(ok ? "存档已上传到云端" : "上传失败，请稍后再试")));
        Button("CloudLoad", window, Top, V(200, -560), V(340, 110), Builtin("button_gold_small"), "读取云存档", 38, Ink, () =>
            GameServerClient.DownloadSave(Game.State.playerId, reply => screen.ShowToast(reply.found ? "云端存档时间：" + reply.savedAt : "云端还没有存档"), _ => screen.ShowToast("读取失败，请稍后再试")));
        // Shows at most the first 12 characters; the Min keeps a shorter id from running past its
        // end.
        Label(Rect("Id", window, Top, V(0, -700), V(780, 50)), "馆长编号：" + Game.State.playerId[..Math.Min(12, Game.State.playerId.Length)], 28, Ink.WithAlpha(0.6f));
    }

    /// <summary>
    /// Starts a dialog: a new overlay with title and close button, returned as the window to fill.
    /// </summary>
    private RectTransform Begin(string name, string title, float height)
    {
        Close();
        // Must follow Close, which starts the ad again when a panel was open; the other way round
        // the ad would be drawn over the new dialog.
        NativeAdSlot.Hide(screen.NativeSlot);
        var window = Modal(name, root, V(940, height), out var overlay);
        open = overlay;
        Label(Rect("Title", window, Top, V(0, -80), V(800, 80)), title, 52, Ink, style: Engine.Text.FontStyle.Bold);
        var close = Button("Close", window, V(1f, 1f), V(-50, -50), V(88, 88), Builtin("close_round"), "✕", 40, Color.White, Close);
        DialogKeys.Attach(overlay.SceneObject, null, close);
        return window;
    }

    private static RectTransform Row(RectTransform window, int index, ScriptInfo script)
    {
        // Rows are 160 high and 180 apart, leaving gaps of 20: index 0 sits at -220, index 2 at
        // -580.
        var row = Rect("Row" + script.Id, window, Top, V(0, -220 - (index * 180)), V(860, 160));
        Panel(row, new Color(0.96f, 0.88f, 0.74f), 28);
        Label(Rect("Name", row, V(0f, 0.5f), V(200, 32), V(360, 60)), "《" + script.Name + "》", 40, Ink, TextAnchor.MiddleLeft, Engine.Text.FontStyle.Bold);
        Label(Rect("Info", row, V(0f, 0.5f), V(330, -36), V(620, 50)), script.Genre + " · " + script.Players + "人 · " + script.Minutes + "分钟 · 收入" + script.Income + " · 体力" + script.Strength, 26, Ink.WithAlpha(0.8f), TextAnchor.MiddleLeft);
        return row;
    }

    /// <summary>
    /// Adds an on/off row. State lives behind get and set, and the button keeps no copy of it.
    /// </summary>
    private static void Switch(RectTransform window, int index, string caption, Func<bool> get, Action<bool> set)
    {
        var row = Rect("Switch" + index, window, Top, V(0, -220 - (index * 150)), V(780, 120));
        Panel(row, new Color(0.96f, 0.88f, 0.74f), 28);
        Label(Rect("Caption", row, V(0f, 0.5f), V(200, 0), V(340, 80)), caption, 40, Ink, TextAnchor.MiddleLeft);
        Button? button = null;
        // The variable is declared before the call because the click handler refers to the button
        // being created. After set, the handler asks get again, so caption and colour show the
        // stored value, and each toggle is saved at once.
        button = Button("Toggle", row, V(1f, 0.5f), V(-120, 0), V(180, 84), UISprites.RoundedRect(40), get() ? "开" : "关", 36, Color.White, () =>
        {
            set(!get());
            SetCaption(button!, get() ? "开" : "关");
            button!.TargetGraphic!.Color = get() ? Green : new Color(0.55f, 0.52f, 0.52f);
            Game.Save();
        });
        button.TargetGraphic!.Color = get() ? Green : new Color(0.55f, 0.52f, 0.52f);
    }
}
