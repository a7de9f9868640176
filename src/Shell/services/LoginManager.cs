using Engine;
using Engine.Scripting;

/// <summary>
/// Logs the player in with the store account and offers the store SDK's anti-addiction service. Stateless: the
/// login state lives in the SDK. Main thread; callbacks come later, on the main thread. The SDK identifiers are
/// build settings (<see cref="SdkSettings"/>) and never logged.
/// </summary>
public static class LoginManager
{
    internal const string InitLog = "LoginManager: initialising the store login SDK";
    internal const string LoginSuccessLog = "login sucess:{0}";
    internal const string ExceptionLog = "encounter exception:{0} message:{1}";
    internal const string AntiAddictionInitFailedLog = "初始化失败:";
    internal const string AlreadyLoggedIn = "已登录";
    internal const string LoginSucceeded = "登录成功";
    internal const string LoginFailed = "登录失败,请重新登录";
    internal const string AntiAddictionError = "登录异常";

    private const string LoginSuccessSite = "LoginManager.StoreLogin success";
    private const string LoginFailedSite = "LoginManager.StoreLogin failed";
    private const string AntiAddictionSuccessSite = "LoginManager.AntiAddictionInit success";
    private const string AntiAddictionFailedSite = "LoginManager.AntiAddictionInit failed";

    private static IStoreLoginSdk Sdk => StandIns.Login;

    /// <summary>Starts the store login SDK with the client identifier, token, server address and region.</summary>
    public static void InitLoginSdk()
    {
        Log.Info(InitLog);
        var settings = SdkSettings.Current;
        Sdk.Init(new StoreLoginConfig
        {
            clientId = settings.loginClientId,
            clientToken = settings.loginClientToken,
            serverUrl = settings.loginServerUrl,
            regionType = settings.loginRegion,
        });
    }

    /// <summary>
    /// Logs the player in: one <paramref name="success"/> for an existing or completed login, one
    /// <paramref name="failed"/> for error 80002, nothing for other failures. Returns at once.
    /// </summary>
    public static void StoreLogin(Action<string>? success, Action<string>? failed) => _ = StoreLoginAsync(success, failed);

    /// <summary>Starts the anti-addiction service; every result code goes to <paramref name="success"/>.</summary>
    public static void AntiAddictionInit(Action<int>? success, Action<string>? failed)
    {
        var config = new AntiAddictionConfig
        {
            gameIdentifier = SdkSettings.Current.antiAddictionGameId,
            useTimeLimit = false,
            usePaymentLimit = false,
            showSwitchAccount = false,
        };
        Sdk.AntiAddictionInit(config, (code, _) => GameCallback.Invoke(success, code, AntiAddictionSuccessSite), error =>
        {
            Log.Info(AntiAddictionInitFailedLog + error);
            GameCallback.Invoke(failed, AntiAddictionError, AntiAddictionFailedSite);
        });
    }

    /// <summary>Starts the checks for <paramref name="userID"/>; results arrive through <see cref="AntiAddictionInit"/>'s callbacks.</summary>
    public static void AntiAddictionStart(bool isLogin, string userID) => CallAntiAddiction(() => Sdk.AntiAddictionStart(userID, isLogin));

    /// <summary>
    /// Tells the anti-addiction service the identity number of <paramref name="userID"/> that the real-name form
    /// passed: from then on its checks take the age from that number; the new result arrives through
    /// <see cref="AntiAddictionInit"/>'s callbacks.
    /// </summary>
    public static void AntiAddictionRealName(string userID, string idNumber) => CallAntiAddiction(() => Sdk.AntiAddictionRealName(userID, idNumber));

    private static void CallAntiAddiction(Action call)
    {
        try
        {
            call();
        }
        catch (StoreLoginException exception)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, ExceptionLog, exception.Code, exception.Message));
        }
        catch (Exception)
        {
            // Other failures of the SDK are not the game's concern.
        }
    }

    private static async Task StoreLoginAsync(Action<string>? success, Action<string>? failed)
    {
        try
        {
            var current = await Sdk.GetCurrentUser();
            if (current is not null)
            {
                GameCallback.Invoke(success, AlreadyLoggedIn, LoginSuccessSite);
                return;
            }

            var user = await Sdk.LoginWithStoreAccount();
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, LoginSuccessLog, user));
            GameCallback.Invoke(success, LoginSucceeded, LoginSuccessSite);
        }
        catch (StoreLoginException exception)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, ExceptionLog, exception.Code, exception.Message));
            if (exception.Code == StoreLoginException.LOGIN_FAILED)
            {
                GameCallback.Invoke(failed, LoginFailed, LoginFailedSite);
            }
        }
        catch (Exception)
        {
            // Errors of other types end the login silently.
        }
    }
}
