using System.Globalization;
using Engine;
using Newtonsoft.Json;

namespace Shell.Tests.Services;

public sealed class LoginManagerTests : IDisposable
{
    private readonly SdkTestContext context = new();
    private readonly List<string> successes = [];
    /// <summary>
    /// Shared by the login failure callback and the anti-addiction one.
    /// </summary>
    private readonly List<string> failures = [];

    private static StoreLoginStandIn Sdk => (StoreLoginStandIn)StandIns.Login;

    public void Dispose() => context.Dispose();

    [Fact]
    public void ARememberedAccountIsAlreadyLoggedInWithoutTheDialog()
    {
        // The account file is written before InitLoginSdk, so the login finds a remembered user
        // and reports "already logged in" without opening the dialog.
        Directory.CreateDirectory(Path.GetDirectoryName(StoreLoginStandIn.AccountPath)!);
        File.WriteAllText(StoreLoginStandIn.AccountPath, JsonConvert.SerializeObject(new StoreUser { objectId = "u1", nickname = "n" }));
        LoginManager.InitLoginSdk();

        Login();
        context.Frames(3);

        Assert.Equal(["已登录"], successes);
        Assert.Empty(failures);
        Assert.Null(Sdk.Dialog);
    }

    [Fact]
    public void ConfirmingTheDialogLogsInAndRemembersTheAccount()
    {
        LoginManager.InitLoginSdk();
        Login();
        // The dialog is waited for, and success must not be reported until its confirm button is
        // pressed.
        context.Until(() => Sdk.Dialog is not null);
        Assert.Empty(successes);

        Sdk.Dialog!.ConfirmButton.OnClick.Invoke();

        Assert.Equal(["登录成功"], successes);
        Assert.True(context.Logs.Contains("login sucess:StoreUser{objectId=desktop-"));
        Assert.True(File.Exists(StoreLoginStandIn.AccountPath));

        // The second login finds the account saved by the first, so it adds the other success
        // message instead of a second "登录成功".
        Login();
        context.Frames(2);
        Assert.Equal(["登录成功", "已登录"], successes);
        Assert.Empty(failures);
    }

    [Fact]
    public void ClosingTheDialogCallsNeitherCallback()
    {
        LoginManager.InitLoginSdk();
        Login();
        context.Until(() => Sdk.Dialog is not null);

        Sdk.Dialog!.CloseButton.OnClick.Invoke();
        context.Frames(3);

        Assert.Empty(successes);
        Assert.Empty(failures);
        Assert.True(context.Logs.Contains("encounter exception:" + StoreLoginException.LOGIN_CANCELLED + " message:"));
        // The two codes must differ, or a cancelled login could not be told apart from a failed
        // one.
        Assert.NotEqual(StoreLoginException.LOGIN_FAILED, StoreLoginException.LOGIN_CANCELLED);
        Assert.False(File.Exists(StoreLoginStandIn.AccountPath));
    }

    [Fact]
    public void Error80002CallsFailedOnce()
    {
        context.Settings.loginFailWith80002 = true;
        LoginManager.InitLoginSdk();
        Login();
        // Five frames leave room for a repeated callback, which the one-element list below would
        // expose.
        context.Frames(5);

        Assert.Equal(["登录失败,请重新登录"], failures);
        Assert.Empty(successes);
        Assert.True(context.Logs.Contains("encounter exception:80002 message:"));
    }

    [Fact]
    public void TheClientIdentifiersAndTokenAreNeverLogged()
    {
        LoginManager.InitLoginSdk();
        Login();
        context.Until(() => Sdk.Dialog is not null);
        Sdk.Dialog!.ConfirmButton.OnClick.Invoke();
        LoginManager.AntiAddictionInit(_ => { }, _ => { });
        LoginManager.AntiAddictionStart(true, "u1");
        context.Frames(2);

        Assert.Equal(context.Settings.loginClientToken, Sdk.Config!.clientToken);
        Assert.Equal(context.Settings.loginClientId, Sdk.Config.clientId);
        var secrets = new[] { context.Settings.loginClientToken, context.Settings.loginClientId, context.Settings.antiAddictionGameId, context.Settings.loginServerUrl };
        // Every captured message is tested against all four values, after a run through login and
        // anti-addiction.
        Assert.DoesNotContain(context.Logs.Messages, m => secrets.Any(m.Contains));
        // The ToString results are checked too, since logging either object would otherwise print
        // the values.
        Assert.DoesNotContain(secrets, s => Sdk.Config.ToString().Contains(s) || context.Settings.ToString().Contains(s));
    }

    /// <summary>
    /// Each row is an age, a local time in China and the expected code. Under 12 is refused at any
    /// hour: the 8-year-old at 10:00 gets AGE_LIMIT, not PERIOD_RESTRICT. Ages 12 to 17 may play
    /// from 20:00 until just before 21:00 on Friday, Saturday, Sunday or a listed holiday. From 18
    /// there is no time limit.
    /// </summary>
    public static TheoryData<int, string, int> Rules => new()
    {
        { 11, "2026-01-02 20:30", AntiAddictionRules.AGE_LIMIT },    // Friday, allowed hour, but under 12
        { 8, "2026-01-04 10:00", AntiAddictionRules.AGE_LIMIT },
        { 12, "2026-01-03 20:59", AntiAddictionRules.LOGIN_SUCCESS }, // Saturday
        { 15, "2026-01-02 20:00", AntiAddictionRules.LOGIN_SUCCESS }, // Friday, first minute
        { 17, "2026-01-04 20:30", AntiAddictionRules.LOGIN_SUCCESS }, // Sunday
        { 15, "2026-01-02 21:00", AntiAddictionRules.PERIOD_RESTRICT }, // the hour has ended
        { 15, "2026-01-02 19:59", AntiAddictionRules.PERIOD_RESTRICT },
        { 15, "2026-01-07 20:30", AntiAddictionRules.PERIOD_RESTRICT }, // Wednesday
        { 15, "2025-10-01 20:30", AntiAddictionRules.LOGIN_SUCCESS },   // Wednesday, National Day
        { 15, "2025-10-01 12:00", AntiAddictionRules.PERIOD_RESTRICT }, // holiday, wrong hour
        { 18, "2026-01-07 03:00", AntiAddictionRules.LOGIN_SUCCESS },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void TheAgeNoticeRulesDecideWhoMayPlay(int age, string chinaTime, int expected)
    {
        var time = DateTime.ParseExact(chinaTime, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        Assert.Equal(expected, AntiAddictionRules.Evaluate(age, time, context.Settings.publicHolidays));
    }

    [Fact]
    public void AntiAddictionStartsForAUserAndReportsItsCode()
    {
        context.Settings.antiAddictionAge = 14;
        var codes = new List<int>();
        LoginManager.InitLoginSdk();
        LoginManager.AntiAddictionInit(codes.Add, failures.Add);
        // At age 14 the same hour gives different results: 7 January 2026 is a Wednesday and is
        // restricted, while the 9th is a Friday and is allowed.
        Sdk.Now = () => new DateTime(2026, 1, 7, 20, 30, 0);

        LoginManager.AntiAddictionStart(true, "u1");
        // Lets the first check finish before the clock is moved for the second.
        context.Frames(2);
        Sdk.Now = () => new DateTime(2026, 1, 9, 20, 30, 0);
        LoginManager.AntiAddictionStart(true, "u1");
        context.Frames(2);

        Assert.Equal([AntiAddictionRules.PERIOD_RESTRICT, AntiAddictionRules.LOGIN_SUCCESS], codes);
        Assert.Empty(failures);
        var config = Sdk.AntiAddictionConfig!;
        Assert.Equal((context.Settings.antiAddictionGameId, false, false, false),
            (config.gameIdentifier, config.useTimeLimit, config.usePaymentLimit, config.showSwitchAccount));
    }

    public static TheoryData<string, int> RealNameAges => new()
    {
        // Checked on Friday 2026-01-02 at 20:30, China time: inside the minors' hour.
        { "20140103", AntiAddictionRules.AGE_LIMIT },    // 12 tomorrow
        { "20140102", AntiAddictionRules.LOGIN_SUCCESS }, // 12 today
        { "20150601", AntiAddictionRules.AGE_LIMIT },
        { "19491231", AntiAddictionRules.LOGIN_SUCCESS },
    };

    [Theory]
    [MemberData(nameof(RealNameAges))]
    public void TheRealNameNumbersBirthDateDecidesOverTheAccountsAgeFromThenOn(string birth, int expected)
    {
        // An age of 30 would pass on its own, so an AGE_LIMIT result can only come from the birth
        // date in the number.
        context.Settings.antiAddictionAge = 30;
        var codes = new List<int>();
        LoginManager.InitLoginSdk();
        LoginManager.AntiAddictionInit(codes.Add, failures.Add);
        Sdk.Now = () => new DateTime(2026, 1, 2, 20, 30, 0);
        // Eighteen characters, as in a Chinese resident identity number: six for the region, eight
        // for the birth date as yyyyMMdd, four at the end.
        var id = "110105" + birth + "0010";

        LoginManager.AntiAddictionStart(true, "u1");
        context.Frames(2);
        LoginManager.AntiAddictionRealName("u1", id);
        context.Frames(2);
        LoginManager.AntiAddictionStart(true, "u1");
        LoginManager.AntiAddictionStart(true, "u2");
        context.Frames(2);

        // The codes in order: u1 by the account's age of 30, u1 as the number is submitted, u1 on
        // the next start with the date remembered, and u2, who still has only the age of 30.
        Assert.Equal([AntiAddictionRules.LOGIN_SUCCESS, expected, expected, AntiAddictionRules.LOGIN_SUCCESS], codes);
        // The full number must not appear in the saved file, nor the birth date in any log
        // message.
        Assert.DoesNotContain(id, File.ReadAllText(StoreLoginStandIn.RealNamePath), StringComparison.Ordinal);
        Assert.DoesNotContain(context.Logs.Messages, m => m.Contains(birth, StringComparison.Ordinal));
    }

    [Fact]
    public void ANumberWithoutABirthDateIsRefusedAndChangesNothing()
    {
        context.Settings.antiAddictionAge = 30;
        var codes = new List<int>();
        LoginManager.AntiAddictionInit(codes.Add, failures.Add);
        // The date part reads 30 February 2014, which does not exist. The refusal is logged, no
        // code is reported and no file is written.
        LoginManager.AntiAddictionRealName("u1", "110105201402300010");
        context.Frames(2);

        Assert.Empty(codes);
        Assert.True(context.Logs.Contains("encounter exception:" + StoreLoginException.REAL_NAME_INVALID));
        Assert.False(File.Exists(StoreLoginStandIn.RealNamePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAntiAddictionInitErrorIsLoggedAndReportedWhenAsked(bool withFailed)
    {
        context.Settings.antiAddictionInitError = "network unreachable";
        // The failure callback is optional: passing null must still leave the error in the log.
        LoginManager.AntiAddictionInit(_ => { }, withFailed ? failures.Add : null);
        context.Frames(2);

        Assert.True(context.Logs.Contains("初始化失败:network unreachable"));
        Assert.Equal(withFailed ? ["登录异常"] : [], failures);
    }

    [Fact]
    public void StartingBeforeInitOnlyLogsTheSdkError()
    {
        LoginManager.AntiAddictionStart(true, "u1");
        // Checked without running a frame, so the error has to be logged during the call itself.
        Assert.True(context.Logs.Contains("encounter exception:" + StoreLoginException.ANTI_ADDICTION_NOT_READY + " message:"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhatTheGamesLoginCallbackThrowsIsLogged(bool fail80002)
    {
        context.Settings.loginFailWith80002 = fail80002;
        LoginManager.InitLoginSdk();
        // Passed as both callbacks, so whichever one the chosen path calls will throw: success
        // after the dialog, or failure with 80002.
        Action<string> boom = _ => throw new InvalidOperationException("login callback bug");
        LoginManager.StoreLogin(boom, boom);
        if (!fail80002)
        {
            context.Until(() => Sdk.Dialog is not null);
            Sdk.Dialog!.ConfirmButton.OnClick.Invoke();
        }

        context.Until(() => context.Logs.Contains("login callback bug"));
        // Further frames after the first log entry would reveal the same exception being logged
        // twice.
        context.Frames(3);
        Assert.Equal(1, context.Logs.Count("login callback bug"));
        // The Error entry must also name LoginManager.StoreLogin, so a reader of the log can tell
        // which call's callback threw.
        Assert.Contains(context.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("LoginManager.StoreLogin", StringComparison.Ordinal));
    }

    private void Login() => LoginManager.StoreLogin(successes.Add, failures.Add);
}
