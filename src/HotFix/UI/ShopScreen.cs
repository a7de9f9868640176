/*
 * Builds the shop's widgets in code and then keeps them in step with the game's models through
 * events: economy changes redraw the counters, queue changes move customers in the street, and
 * room changes refresh the matching card. Player input takes the other way, from a card or button
 * to Game.Shop, whose result decides the toast, the tracking, the reward flights and the save. The
 * constructor builds first and subscribes last, because the handlers write to labels and views the
 * build steps create. Tick has to be called regularly to advance the cards and the street.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using static HotFix_Project.UiKit;

namespace HotFix_Project;

/// <summary>
/// The main shop screen: counters (money, diamonds, strength), the shop's level, the street with customers
/// walking to the door, the play rooms, the bulletin line and the bottom buttons with their panels.
/// </summary>
public sealed class ShopScreen
{
    public const string ROOT_NAME = "ShopScreen";
    public const float ROOM_HEIGHT = 280f;
    /// <summary>
    /// Distance between the tops of two rows: a card's 280 and a gap of 12.
    /// </summary>
    public const float ROOM_SPACING = 292f;

    private readonly RectTransform root;
    /// <summary>
    /// Kept in room order, so that a room's Index is also the index of its card; Collect and
    /// OnRoomChanged rely on it.
    /// </summary>
    private readonly List<RoomCard> cards = [];
    private readonly RectTransform roomsArea;
    private readonly StreetView street;
    /// <summary>
    /// The null! fields from here on are filled by the Build methods the constructor calls, which
    /// the compiler cannot follow.
    /// </summary>
    private Text money = null!;
    private Text diamonds = null!;
    private Text strength = null!;
    private Text level = null!;
    private Image expFill = null!;
    private Text queueLabel = null!;
    private RectTransform moneyIcon = null!;
    private RectTransform diamondIcon = null!;
    private RectTransform strengthIcon = null!;
    private RectTransform scratchButton = null!;
    private RectTransform nativeSlot = null!;
    private Toast toast = null!;
    /// <summary>
    /// The room waiting for the outcome of a rewarded ad, or null when none is. Set just before the
    /// ad is shown and cleared by the first callback.
    /// </summary>
    private Room? doublingRoom;

    /// <summary>
    /// The order of the steps matters: BuildStreet creates the queue label that OnQueueChanged
    /// writes, BuildBottomBar creates the button that BuildScratchButton puts its dot on, and the
    /// subscriptions wait until everything they touch exists.
    /// </summary>
    private ShopScreen(Transform parent, StreetCrowd crowd)
    {
        root = Stretch(ROOT_NAME, parent);
        // Falls back to the built-in loading picture when the downloaded backdrop cannot be
        // loaded.
        Image(Stretch("Background", root), GameArt.Backdrop() ?? Builtin("loading_bg"), raycast: true);
        BuildCounters();
        BuildTitle();
        street = BuildStreet(crowd);
        roomsArea = Rect("Rooms", root, Top, V(0, -1105), V(1040, 980));
        BuildBulletin();
        BuildNativeSlot();
        BuildBottomBar();
        BuildScratchButton();
        RewardFlights.Build(root);
        toast = new Toast(root);
        Panels = new ShopPanels(this, root);

        Game.Economy.Changed += RefreshCounters;
        Game.Economy.LevelUp += OnLevelUp;
        Game.Shop.QueueChanged += OnQueueChanged;
        Game.Shop.RoomChanged += OnRoomChanged;
        // An assignment, not a subscription: this screen takes over from whatever handler was set
        // before.
        AdsPlugin.AdsCallbackAction = OnRewardedAd;
        SyncRoomCards();
        // Customers already queuing raised their event before this screen was listening, so they
        // are replayed as arrivals.
        foreach (var customer in Game.Shop.Queue)
        {
            OnQueueChanged(customer, true);
        }

        RefreshCounters();
    }

    public SceneObject Root => root.SceneObject;

    internal RectTransform MoneyIcon => moneyIcon;

    internal RectTransform DiamondIcon => diamondIcon;

    internal RectTransform StrengthIcon => strengthIcon;

    internal RectTransform NativeSlot => nativeSlot;

    internal ShopPanels Panels { get; }

    internal IReadOnlyList<RoomCard> Cards => cards;

    public static ShopScreen Create(Transform parent, StreetCrowd crowd) => new(parent, crowd);

    public void ShowToast(string text) => toast.Show(text);

    public void Tick(float deltaTime)
    {
        foreach (var card in cards)
        {
            card.Tick();
        }

        // The crowd moves first and the view is refreshed after it, so that the street shows this
        // tick's positions and not the last one's.
        street.Crowd.Tick(deltaTime, Game.Shop.Queue);
        street.Refresh();
    }

    /// <summary>
    /// Asks the shop model to start the script and turns its answer into a toast. Only a successful
    /// start closes the panel; after a refusal it stays open for another choice.
    /// </summary>
    internal void TryStart(Room room, ScriptInfo script)
    {
        var result = Game.Shop.Start(room.Index, script.Id);
        switch (result)
        {
            case ShopModel.StartResult.Started:
                Game.Track("script_start", new() { ["script"] = script.Id, ["room"] = room.Index });
                ShowToast("《" + script.Name + "》开本啦！");
                Panels.Close();
                break;
            case ShopModel.StartResult.NotEnoughCustomers:
                ShowToast("门口的客人还不够" + script.Players + "位哦");
                break;
            case ShopModel.StartResult.NotEnoughStrength:
                ShowToast("体力不足，馆长大大先休息一下吧");
                break;
            // Covers each result without a case of its own.
            default:
                ShowToast("这个包间暂时不能开本");
                break;
        }
    }

    /// <summary>
    /// Adds cards only for rooms that have none yet, so it can be called again at no cost and
    /// existing cards stay as they are. Rooms are never taken away here.
    /// </summary>
    internal void SyncRoomCards()
    {
        for (var i = cards.Count; i < Game.Shop.Rooms.Count; i++)
        {
            var column = i % 2;
            var row = i / 2;
            // Two columns, filled left to right and then down. Room index 3 gives column 1 and row
            // 1, so x is 262 and y is -140 - 292 = -432. Cards 500 wide at -262 and 262 leave 24
            // between them.
            var rect = Rect("Room" + (i + 1).ToString(CultureInfo.InvariantCulture), roomsArea, Top, V(column == 0 ? -262 : 262, -(ROOM_HEIGHT / 2f) - (row * ROOM_SPACING)), V(500, ROOM_HEIGHT));
            cards.Add(new RoomCard(Game.Shop.Rooms[i], rect, OnRoomAction, OnRoomDouble));
        }
    }

    /// <summary>
    /// The card's main button: an idle room opens the script picker, a finished one pays out once,
    /// and in any other state the press does nothing.
    /// </summary>
    private void OnRoomAction(Room room)
    {
        switch (room.Status)
        {
            case Room.State.Idle:
                Panels.OpenScriptPicker(room);
                break;
            case Room.State.Finished:
                Collect(room, 1);
                break;
        }
    }

    /// <summary>
    /// Offers double income for a finished room in return for a rewarded ad. Nothing is paid here;
    /// OnRewardedAd does that when the ad reports back.
    /// </summary>
    private void OnRoomDouble(Room room)
    {
        if (room.Status != Room.State.Finished || !AdsPlugin.Instance.IsRewardAdLoaded())
        {
            ShowToast("广告还没准备好，请稍后再试");
            return;
        }

        // Remembered before the ad is shown, since the callback knows the room only through this
        // field.
        doublingRoom = room;
        Game.Track("ad_show", new() { ["placement"] = "reward_double" });
        AdsPlugin.Instance.ShowRewardedAd();
    }

    private void OnRewardedAd(bool finish, double price, bool clicked)
    {
        if (doublingRoom is not { } room)
        {
            return;
        }

        // Cleared before paying, so that a second callback for the same ad finds no room and pays
        // nothing.
        doublingRoom = null;
        Game.Track("ad_reward", new() { ["finish"] = finish, ["price"] = price, ["clicked"] = clicked });
        // The room is checked again because its income may have been collected while the ad was
        // up. An ad that was not finished leaves the room as it is, still collectable at the
        // single rate.
        if (finish && room.Status == Room.State.Finished)
        {
            Collect(room, 2);
        }
    }

    /// <summary>
    /// Takes a finished room's income through the shop model, then shows, tracks and saves it. The
    /// amounts shown are those the model returns, not worked out here.
    /// </summary>
    private void Collect(Room room, int multiplier)
    {
        var card = cards[room.Index];
        var (gained, gems) = Game.Shop.Collect(room.Index, multiplier);
        // Nothing was paid out, so there is nothing to fly, announce or save.
        if (gained == 0 && gems == 0)
        {
            return;
        }

        Game.Track("collect", new() { ["money"] = gained, ["diamonds"] = gems, ["multiplier"] = multiplier });
        // The number of coins hints at the amount without matching it: 100 gives 4 + 3 = 7 by
        // whole division, and from 240 on it stays at 12.
        RewardFlights.Fly(RewardFlights.Kind.Money, card.ActionRect, moneyIcon, Math.Min(12, 4 + (gained / 30)));
        if (gems > 0)
        {
            // One diamond flies as three icons, and from six on the count stays at eight.
            RewardFlights.Fly(RewardFlights.Kind.Diamonds, card.ActionRect, diamondIcon, Math.Min(8, gems + 2));
        }

        ShowToast(multiplier > 1 ? "双倍收入 +" + gained + " 金币！" : "收入 +" + gained + " 金币");
        Game.Save();
    }

    private void OnLevelUp(int newLevel)
    {
        ShowToast("恭喜馆长大大，剧本杀馆升到 " + newLevel + " 级！");
    }

    private void OnRoomChanged(Room room)
    {
        // Comes first so that a newly added room has its card before the refresh below looks for
        // it.
        SyncRoomCards();
        if (room.Index < cards.Count)
        {
            cards[room.Index].Refresh();
        }
    }

    /// <summary>
    /// Passes the change to the street and rewrites the queue line. A departing customer's GaveUp
    /// flag goes along, so that the crowd can tell the two ways of leaving apart.
    /// </summary>
    private void OnQueueChanged(Customer customer, bool arrived)
    {
        if (arrived)
        {
            street.Crowd.Arrive(customer);
        }
        else
        {
            street.Crowd.Depart(customer, customer.GaveUp);
        }

        queueLabel.Value = QueueText();
        Panels?.Refresh();
    }

    private static string QueueText() => "门口排队 " + Game.Shop.Queue.Count + "/" + Game.State.QueueCapacity;

    /// <summary>
    /// Rewrites all the counters from the current state whichever of them changed, so it is also
    /// right for the first fill at the end of the constructor.
    /// </summary>
    private void RefreshCounters()
    {
        money.Value = Game.Economy.Money.ToString("N0", CultureInfo.InvariantCulture);
        diamonds.Value = Game.Economy.Diamonds.ToString(CultureInfo.InvariantCulture);
        strength.Value = Game.Economy.Strength + "/" + GameState.MAX_STRENGTH;
        var state = Game.State;
        level.Value = "Lv." + state.level + "   经验 " + state.exp + "/" + GameState.ExpForLevel(state.level);
        // The cast keeps this from being a whole division, which would leave the bar empty until
        // the level is full: 30 of 120 has to give 0.25, not 0.
        expFill.FillAmount = (float)state.exp / GameState.ExpForLevel(state.level);
        Panels?.Refresh();
    }

    private void BuildCounters()
    {
        var bar = Rect("Counters", root, Top, V(0, -80), V(1040, 100));
        money = Counter(bar, "Money", -345, "金", Gold, out moneyIcon);
        diamonds = Counter(bar, "Diamonds", 0, "钻", Diamond, out diamondIcon);
        strength = Counter(bar, "Strength", 345, "体", Strength, out strengthIcon);
    }

    /// <summary>
    /// Builds one pill and returns its value label; the icon's rectangle goes out separately
    /// because reward flights land on it. The glyph has two uses: it picks the picture, and it is
    /// drawn on a coloured circle when that picture is missing.
    /// </summary>
    private static Text Counter(RectTransform bar, string name, float x, string glyph, Color colour, out RectTransform icon)
    {
        var pill = Rect(name, bar, Centre, V(x, 0), V(320, 88));
        Panel(pill, Glass, 44);
        icon = Rect("Icon", pill, V(0f, 0.5f), V(44, 0), V(80, 80));
        if (GameArt.Icon(IconName(glyph)) is { } sprite)
        {
            Image(icon, sprite);
        }
        else
        {
            Image(icon, UISprites.Circle(72), colour);
            Label(Stretch("Glyph", icon), glyph, 36, Plum, style: Engine.Text.FontStyle.Bold);
        }

        return Label(Rect("Value", pill, Centre, V(30, 0), V(220, 80)), "0", 40, Cream, style: Engine.Text.FontStyle.Bold);
    }

    private static string IconName(string glyph) => glyph switch
    {
        "金" => "coin",
        "钻" => "diamond",
        _ => "strength",
    };

    /// <summary>The native ad slot between the rooms and the bulletin; the ad is drawn into its screen rectangle once loaded.</summary>
    private void BuildNativeSlot()
    {
        nativeSlot = Rect("NativeAd", root, Bottom, V(0, 368), V(1040, 140));
        Panel(nativeSlot, Glass, 24);
        // NativeAdSlot looks this child up as "Hint" to show it again when the ad is hidden, so
        // the name must stay.
        Label(Stretch("Hint", nativeSlot, 12), "推荐 · 广告位", 26, Cream.WithAlpha(0.5f));
        NativeAdSlot.Start(nativeSlot);
    }

    /// <summary>A red dot on the scratch card's button while today's card is unscratched.</summary>
    private void BuildScratchButton()
    {
        var dot = Rect("Dot", scratchButton, V(1f, 1f), V(-22, -18), V(36, 36));
        Image(dot, UISprites.Circle(36), new Color(0.9f, 0.2f, 0.2f));
        RefreshScratchDot();
    }

    /// <summary>
    /// Looks the dot up by name and sets it from today's availability. The scratch card panel calls
    /// it after a claim to make the dot go away.
    /// </summary>
    internal void RefreshScratchDot() =>
        scratchButton.Find("Dot")?.SceneObject.SetActive(ScratchCard.Available(Game.State, ScratchCard.Today()));

    private void BuildTitle()
    {
        var plate = Rect("Title", root, Top, V(0, -220), V(900, 170));
        Image(plate, Builtin("logo_plate"));
        Label(Rect("Name", plate, Centre, V(0, 28), V(860, 80)), "馆长大大的剧本杀馆", 60, Gold, style: Engine.Text.FontStyle.Bold);
        level = Label(Rect("Level", plate, Centre, V(-150, -40), V(420, 50)), string.Empty, 30, Cream, TextAnchor.MiddleLeft);
        var track = Rect("Exp", plate, Centre, V(200, -40), V(320, 24));
        Image(track, Builtin("bar_track"));
        expFill = Image(Stretch("Fill", track, 4), Builtin("bar_fill"));
        // FillAmount, which RefreshCounters sets, only has an effect on an image of the filled
        // type.
        expFill.Type = Engine.UI.Image.ImageType.Filled;
    }

    private StreetView BuildStreet(StreetCrowd crowd)
    {
        var area = Rect("Street", root, Top, V(0, -460), V(StreetView.WIDTH, StreetView.HEIGHT));
        // Clips the street's contents at its edges, so that walkers do not show beyond the strip.
        area.SceneObject.AddComponent<RectMask2D>();
        var view = new StreetView(area, crowd);
        var plate = Rect("QueuePlate", area, V(0f, 1f), V(150, -30), V(260, 44));
        Panel(plate, Glass, 22);
        // The queue as it is when the shop opens, not a placeholder that the first arrival corrects.
        queueLabel = Label(Stretch("Queue", plate), QueueText(), 28, Cream);
        return view;
    }

    private void BuildBulletin()
    {
        var strip = Rect("Bulletin", root, Bottom, V(0, 245), V(1040, 80));
        Panel(strip, Glass, 30);
        // A missing bulletin and one with null or empty content both fail the pattern and give the
        // welcome line instead.
        var text = Game.Bulletin is { content.Length: > 0 } bulletin ? "【公告】" + bulletin.title + "：" + bulletin.content : "【公告】欢迎来到剧本杀馆，祝馆长大大生意兴隆！";
        Label(Stretch("Text", strip, 16), text, 28, Cream, TextAnchor.MiddleLeft);
    }

    private void BuildBottomBar()
    {
        var bar = Rect("BottomBar", root, Bottom, V(0, 110), V(1040, 140));
        var sprite = Builtin("button_gold_small");
        // Panels is still null while the bar is built. The lambdas read it only when pressed,
        // which is why they are not plain method references. Buttons 196 wide every 210 leave gaps
        // of 14.
        Button("ScriptsButton", bar, Centre, V(-420, 0), V(196, 120), sprite, "剧本库", 36, Ink, () => Panels.OpenStore());
        Button("RoomButton", bar, Centre, V(-210, 0), V(196, 120), sprite, "扩建", 36, Ink, BuyRoom);
        scratchButton = (RectTransform)Button("ScratchButton", bar, Centre, V(0, 0), V(196, 120), sprite, "刮刮卡", 36, Ink, () => Panels.OpenScratchCard()).Transform;
        Button("RankButton", bar, Centre, V(210, 0), V(196, 120), sprite, "排行榜", 36, Ink, () => Panels.OpenLeaderboard());
        Button("SettingsButton", bar, Centre, V(420, 0), V(196, 120), sprite, "设置", 36, Ink, () => Panels.OpenSettings());
    }

    private void BuyRoom()
    {
        // Read before buying, since a purchase moves the state on to the next room's price and the
        // tracking needs the one paid. A negative price means no further room is for sale.
        var price = Game.State.NextRoomPrice;
        if (price < 0)
        {
            ShowToast("包间已经扩建到最多啦");
            return;
        }

        if (Game.Shop.BuyRoom())
        {
            Game.Track("room_buy", new() { ["rooms"] = Game.State.rooms, ["price"] = price });
            ShowToast("新包间落成！");
            Game.Save();
        }
        else
        {
            ShowToast("扩建需要 " + price + " 金币");
        }
    }
}
