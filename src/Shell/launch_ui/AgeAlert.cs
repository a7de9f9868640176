using Engine;
using Engine.UI;

/// <summary>The age notice panel; both buttons close it.</summary>
public class AgeAlert : Behaviour
{
    private const string Indent = "\u3000\u3000\u3000\u3000\u3000\u3000\u3000\u3000\u3000\u3000\u3000\u3000\u3000\u3000\u3000\u3000";

    /// <summary>The fixed notice: five lines, each indented by sixteen ideographic spaces.</summary>
    internal static readonly string NOTICE = string.Join('\n', new[]
    {
        "本游戏是一款剧本杀题材的休闲模拟经营游戏，适用于年满12周岁及以上的用户。",
        "游戏为单机玩法，盈利模式为广告，无充值付费内容。",
        "游戏内有实名认证系统，认证为未成年人的用户将接受以下管理：未满12周岁的用户将无法体验本游戏。",
        "已满12周岁的未成年用户，每周五、周六、周日和法定节假日每日20时至21时可体验一小时游戏。",
        "其他时段将不能进入游戏。",
    }.Select(line => Indent + line));

    public Button? closeBtn;
    public Button? confirmBtn;
    public Text? content;

    /// <summary>
    /// The listeners are added here and not in OnEnable, because each reopening would otherwise add
    /// another Hide to both buttons.
    /// </summary>
    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(Hide);
        confirmBtn?.OnClick.AddListener(Hide);
        Engine.UI.DialogKeys.Attach(SceneObject, confirmBtn, closeBtn);
    }

    protected override void OnEnable()
    {
        if (content is not null)
        {
            content.Value = NOTICE;

            // Its lines are paragraphs, each opened by a long run of ideographic spaces: set out as such.
            content.Paragraphs = true;
        }
    }

    private void Hide() => SceneObject.SetActive(false);
}
