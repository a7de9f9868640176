using System.Text.Json;
using Engine;

/// <summary>
/// Desktop stand-in of the store login SDK: the store account is remembered in the persistent root ("sdk/
/// store-account.json"); logging in opens an in-window dialog (confirm logs in; closing fails with
/// <see cref="StoreLoginException.LOGIN_CANCELLED"/>); <see cref="SdkSettings.loginFailWith80002"/> makes every login
/// fail with 80002. The anti-addiction service applies <see cref="AntiAddictionRules"/> to
/// <see cref="SdkSettings.antiAddictionAge"/> at <see cref="Now"/>. Results arrive on the main thread, a frame later.
/// </summary>
public sealed class StoreLoginStandIn : IStoreLoginSdk
{
    internal const string ACCOUNT_FOLDER = "sdk";
    internal const string ACCOUNT_FILE = "store-account.json";
    internal const string LoginFailedMessage = "登录失败";
    internal const string CancelledMessage = "用户取消登录";
    internal const string NotReadyMessage = "防沉迷服务尚未初始化";
    internal const string AccountUnreadableLog = "StoreLoginStandIn: remembered account unreadable, treated as logged out";

    private Action<int, string?>? antiAddictionMessage;

    /// <summary>The file the account is remembered in.</summary>
    public static string AccountPath => Path.Combine(Application.PersistentRoot, ACCOUNT_FOLDER, ACCOUNT_FILE);

    /// <summary>China time, for the anti-addiction rules.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow.AddHours(8);

    public bool Initialised { get; private set; }

    /// <summary>The configuration the SDK was started with (secrets included; never log it whole).</summary>
    internal StoreLoginConfig? Config { get; private set; }

    /// <summary>The login dialog on screen, or none.</summary>
    public StoreLoginDialog? Dialog { get; private set; }

    public AntiAddictionConfig? AntiAddictionConfig { get; private set; }

    public void Init(StoreLoginConfig config)
    {
        Config = config;
        Initialised = true;
    }

    public Task<StoreUser?> GetCurrentUser()
    {
        var source = new TaskCompletionSource<StoreUser?>();
        var user = ReadAccount();
        MainThread.Post(() => source.SetResult(user));
        return source.Task;
    }

    public Task<StoreUser> LoginWithStoreAccount()
    {
        var source = new TaskCompletionSource<StoreUser>();
        if (SdkSettings.Current.loginFailWith80002)
        {
            MainThread.Post(() => source.SetException(new StoreLoginException(StoreLoginException.LOGIN_FAILED, LoginFailedMessage)));
            return source.Task;
        }

        Dialog = StoreLoginDialog.Show(
            () =>
            {
                Dialog = null;
                var user = new StoreUser { objectId = "desktop-" + Guid.NewGuid().ToString("N")[..12], nickname = "馆长大大" };
                WriteAccount(user);
                source.SetResult(user);
            },
            () =>
            {
                Dialog = null;
                source.SetException(new StoreLoginException(StoreLoginException.LOGIN_CANCELLED, CancelledMessage));
            });
        return source.Task;
    }

    public void AntiAddictionInit(AntiAddictionConfig config, Action<int, string?> onMessage, Action<string> onError)
    {
        AntiAddictionConfig = config;
        if (SdkSettings.Current.antiAddictionInitError is { } error)
        {
            MainThread.Post(() => onError(error));
            return;
        }

        antiAddictionMessage = onMessage;
    }

    public void AntiAddictionStart(string userId, bool useStoreLogin)
    {
        if (antiAddictionMessage is not { } message)
        {
            throw new StoreLoginException(StoreLoginException.ANTI_ADDICTION_NOT_READY, NotReadyMessage);
        }

        var settings = SdkSettings.Current;
        var code = AntiAddictionRules.Evaluate(settings.antiAddictionAge, Now(), settings.publicHolidays);
        MainThread.Post(() => message(code, AntiAddictionRules.MessageOf(code)));
    }

    /// <summary>Forgets the remembered account (the store's log-out).</summary>
    public static void Logout()
    {
        if (File.Exists(AccountPath))
        {
            File.Delete(AccountPath);
        }
    }

    private static StoreUser? ReadAccount()
    {
        if (!File.Exists(AccountPath))
        {
            return null;
        }

        try
        {
            var user = JsonSerializer.Deserialize(File.ReadAllText(AccountPath), ShellJsonContext.Readable.StoreUser);
            return user is { objectId.Length: > 0 } ? user : null;
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning(AccountUnreadableLog);
            return null;
        }
    }

    private static void WriteAccount(StoreUser user)
    {
        var path = AccountPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".temp";
        File.WriteAllText(temp, JsonSerializer.Serialize(user, ShellJsonContext.Readable.StoreUser));
        File.Move(temp, path, true);
    }
}
