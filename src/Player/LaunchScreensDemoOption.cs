using System.Collections;
using System.CommandLine;
using System.Runtime.CompilerServices;
using Cli;
using Engine;
using Engine.UI;

namespace Player;

/// <summary>
/// The player option "--launch-screen real-name|bulletin": the normal start scene with the boot held at its first
/// status line and the real-name form or the bulletin shown over the loading screen (for screenshots and a look).
/// </summary>
public static class LaunchScreensDemoOption
{
    public const string RealName = "real-name";
    public const string Bulletin = "bulletin";

    public static readonly Option<string?> LaunchScreen = new Option<string?>("--launch-screen")
    {
        Description = "Show the real-name form (real-name) or the bulletin (bulletin) over the loading screen.",
        HelpName = RealName + "|" + Bulletin,
    }.OneOf(RealName, Bulletin);

    internal const string DemoBulletin =
        "亲爱的馆长大大：\n\n欢迎来到剧本杀馆长！为了给大家带来更好的游戏体验，我们将于本周四 02:00—06:00 进行停服维护，届时将无法登录游戏，请各位馆长提前做好安排。\n\n" +
        "【维护内容】\n1. 新增剧本《雾锁旧宅》与《长夜将明》，快来为你的剧本杀馆上新吧；\n2. 优化包间装修界面，装修更加顺手；\n3. 修复部分情况下顾客评价显示异常的问题。\n\n" +
        "【维护补偿】\n维护结束后，所有馆长可在邮箱领取 200 金币与 1 张高级招募券。\n\n感谢各位馆长一直以来的支持与陪伴，祝大家经营愉快！\n\n剧本杀馆长运营团队";

    [ModuleInitializer]
    internal static void Register()
    {
        PlayerCommand.ExtraOptions.Add(LaunchScreen);
        var previous = StartScene.Builder;
        StartScene.Builder = options =>
        {
            previous(options);
            if (options.Parse.GetValue(LaunchScreen) is { } screen)
            {
                new SceneObject("LaunchScreensDemo").AddComponent<LaunchScreensDemo>().Screen = screen;
            }
        };
    }
}

/// <summary>Waits for the loading screen, holds the boot there and shows the chosen screen over it.</summary>
internal sealed class LaunchScreensDemo : Behaviour
{
    public string Screen { get; set; } = LaunchScreensDemoOption.RealName;

    protected override void Start() => StartCoroutine(Show());

    private IEnumerator Show()
    {
        while (LoadingUI.Instance is null)
        {
            yield return null;
        }

        yield return null;
        if (HotFixManager.instance is { } boot)
        {
            boot.StopAllCoroutines();
            boot.tweener?.Kill();
        }

        LoadingUI.SetStatus("正在初始化配置");
        LoadingUI.UpdateProgressDesc("当前进度36%");
        LoadingUI.UpdateProgressPercent(0.36f);
        if (Screen == LaunchScreensDemoOption.Bulletin)
        {
            BulletinUI.ShowBulletinUI(LaunchScreensDemoOption.DemoBulletin, null);
        }
        else if (CertificateUI.ShowCertificateUI(null) is { inputName: { } name })
        {
            name.Text = "林晓雨";
        }
    }
}
