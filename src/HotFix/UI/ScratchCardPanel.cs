using Engine;
using Engine.UI;

namespace HotFix_Project;

/// <summary>
/// The behaviour of the daily scratch card panel, bound by the <c>MonoBase</c> of its template
/// (<see cref="TEMPLATE"/>): shows today's prize, lets the player rub the foil once a day and pays the prize when
/// enough of it is gone. The panel's layout, art and card settings all come from the template.
/// </summary>
public sealed class ScratchCardPanel
{
    public const string TEMPLATE = "Res/Panels/ScratchCard";
    public const string MISSING_LOG = "[Game] - scratch card panel is missing its part: ";

    private SceneObject? root;

    public void Init(SceneObject go, object self, string param) => root = go;

    public void Awake()
    {
        if (root is null || Game.Screen is not { } screen)
        {
            return;
        }

        var window = root.Transform.Find("Window");
        if (window?.Find("Status")?.SceneObject.GetComponent<Text>() is not { } status
            || window.Find("Prize") is not RectTransform prizeRect
            || prizeRect.Find("Value")?.SceneObject.GetComponent<Text>() is not { } value
            || window.Find("Cover")?.SceneObject.GetComponent<GuaGuaLeDraw>() is not { } card)
        {
            Log.Error(MISSING_LOG + root.Name);
            return;
        }

        window.Find("Close")?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(screen.Panels.Close);
        var day = ScratchCard.Today();
        var available = ScratchCard.Available(Game.State, day);
        value.Value = ScratchCard.PrizeOf(day).Text;
        status.Value = available ? "用手指刮开涂层，领取今日好礼" : "今天的刮刮卡已经刮过啦，明天再来吧";
        if (!available)
        {
            // Nothing to rub today: the foil goes, the prize shows.
            SceneObject.Destroy(card.SceneObject);
            return;
        }

        card.SetScratchable(true);
        card.OnStartScratch = () => GameArt.PlaySound(GameArt.SCRATCH_SOUND);
        card.OnPaintOver = _ =>
        {
            if (!ScratchCard.Claim(Game.Economy, day, out var won))
            {
                return;
            }

            status.Value = "恭喜馆长大大获得 " + won.Text + "！";
            GameArt.PlaySound(GameArt.PRIZE_SOUND);
            Game.Track("scratch", new() { ["money"] = won.Money, ["diamonds"] = won.Diamonds, ["strength"] = won.Strength });
            var (kind, target) = won.Money > 0 ? (RewardFlights.Kind.Money, screen.MoneyIcon)
                : won.Diamonds > 0 ? (RewardFlights.Kind.Diamonds, screen.DiamondIcon) : (RewardFlights.Kind.Strength, screen.StrengthIcon);
            RewardFlights.Fly(kind, prizeRect, target, 12);
            screen.RefreshScratchDot();
            Game.Save();
        };
    }
}
