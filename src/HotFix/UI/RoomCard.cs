/*
 * Builds one room's card and keeps it in step with the room's state. The constructor lays out the
 * controls once and ends with Refresh; from then on Refresh rewrites captions and buttons after a
 * state change, while Tick updates only what moves with time, the progress bar and the countdown.
 * The card does not change the room itself: clicks go out through the two callbacks with the room
 * as argument.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using static HotFix_Project.UiKit;

namespace HotFix_Project;

/// <summary>The card of one play room on the shop screen: its state, progress and action buttons.</summary>
internal sealed class RoomCard
{
    public const string START_CAPTION = "开本";
    public const string RUNNING_CAPTION = "进行中";
    public const string COLLECT_CAPTION = "收取";
    public const string DOUBLE_CAPTION = "看广告翻倍";

    private readonly Room room;
    private readonly Text status;
    private readonly Text detail;
    private readonly Image fill;
    private readonly Button action;
    private readonly Button doubleButton;
    private readonly Image badge;

    public RoomCard(Room room, RectTransform rect, Action<Room> onAction, Action<Room> onDouble)
    {
        this.room = room;
        Rect = rect;
        Panel(rect, Cream, 36);
        badge = Image(Rect("Badge", rect, V(0f, 1f), V(70, -48), V(96, 56)), UISprites.RoundedRect(20), Plum);
        // Index counts from zero, so the room with index 0 is labelled 包间1.
        Label(Stretch("Text", (RectTransform)badge.Transform), "包间" + (room.Index + 1).ToString(CultureInfo.InvariantCulture), 28, Gold, style: Engine.Text.FontStyle.Bold);
        status = Label(Rect("Status", rect, V(0.5f, 1f), V(40, -50), V(300, 56)), string.Empty, 36, Ink, style: Engine.Text.FontStyle.Bold);
        detail = Label(Rect("Detail", rect, V(0.5f, 1f), V(0, -104), V(460, 52)), string.Empty, 28, Ink.WithAlpha(0.8f));
        var track = Rect("Track", rect, V(0.5f, 1f), V(0, -148), V(440, 26));
        Image(track, Builtin("bar_track"));
        fill = Image(Stretch("Fill", track, 4), Builtin("bar_fill"));
        fill.Type = Engine.UI.Image.ImageType.Filled;
        fill.FillMethod = Engine.UI.Image.FillMethodKind.Horizontal;
        action = Button("Action", rect, V(0.5f, 0f), V(-100, 56), V(250, 88), Builtin("button_gold_small"), START_CAPTION, 36, Ink, () => onAction(room));
        doubleButton = Button("Double", rect, V(0.5f, 0f), V(130, 56), V(200, 88), UISprites.RoundedRect(40), DOUBLE_CAPTION, 26, Color.White, () => onDouble(room));
        doubleButton.TargetGraphic!.Color = Green;
        Refresh();
    }

    public RectTransform Rect { get; }

    public RectTransform ActionRect => (RectTransform)action.Transform;

    public Room Room => room;

    public void Refresh()
    {
        switch (room.Status)
        {
            case Room.State.Idle:
                status.Value = "空闲中";
                detail.Value = "点击开本，迎接门口的客人";
                UiKit.SetCaption(action, START_CAPTION);
                action.Interactable = true;
                doubleButton.SceneObject.SetActive(false);
                break;
            case Room.State.Running:
                // Script is taken to be set while a room runs. The detail line is left to the Tick
                // call at the end, which writes it for this state.
                status.Value = room.Script!.Name;
                UiKit.SetCaption(action, RUNNING_CAPTION);
                action.Interactable = false;
                doubleButton.SceneObject.SetActive(false);
                break;
            case Room.State.Finished:
                status.Value = "本场结束！";
                // Diamonds are mentioned only when there are some: 90 money and 2 diamonds read 收入
                // 90 金币  钻石 2, and without diamonds the line stops after 金币.
                detail.Value = "收入 " + room.PendingMoney + " 金币" + (room.PendingDiamonds > 0 ? "  钻石 " + room.PendingDiamonds : string.Empty);
                UiKit.SetCaption(action, COLLECT_CAPTION);
                action.Interactable = true;
                // Ad readiness is read at the moment of this Refresh; Tick does not look at it
                // again.
                doubleButton.SceneObject.SetActive(AdsPlugin.Instance.IsRewardAdLoaded());
                break;
        }

        // Sets the bar, and the countdown of a running room, at once instead of on the next tick.
        Tick();
    }

    public void Tick()
    {
        fill.FillAmount = room.Progress;
        if (room.Status == Room.State.Running)
        {
            // Rounded up, so the countdown reads 1 until the time is really over: 12.3 seconds
            // left shows as 13.
            detail.Value = room.Script!.Genre + " · " + room.Script.Players + "人 · 剩余" + MathF.Ceiling(room.Remaining).ToString(CultureInfo.InvariantCulture) + "秒";
        }
    }
}
