using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

/// <summary>
/// Desktop stand-in of the store login SDK: the store account is remembered in the persistent root ("sdk/
/// store-account.json"); logging in opens an in-window dialog (confirm logs in; closing fails with
/// <see cref="StoreLoginException.LOGIN_CANCELLED"/>); <see cref="SdkSettings.loginFailWith80002"/> makes every login
/// fail with 80002. The anti-addiction service applies <see cref="AntiAddictionRules"/> at <see cref="Now"/> to the
/// age of the identity number the user's real-name check passed (only the birth date is kept, in "sdk/
/// real-name.json"), or to <see cref="SdkSettings.antiAddictionAge"/> before there is one. Results arrive on the
/// main thread, a frame later.
/// </summary>
public sealed class StoreLoginStandIn : IStoreLoginSdk
{
    internal const string ACCOUNT_FOLDER = "sdk";
    internal const string ACCOUNT_FILE = "store-account.json";
    internal const string REAL_NAME_FILE = "real-name.json";
    internal const string RealNameUnreadableLog = "StoreLoginStandIn: real-name records unreadable, none kept";
    internal const string RealNameInvalidLog = "StoreLoginStandIn: real-name number without a birth date refused";
    internal const string LoginFailedMessage = "登录失败";
    internal const string CancelledMessage = "用户取消登录";
    internal const string NotReadyMessage = "防沉迷服务尚未初始化";
    internal const string RealNameInvalidMessage = "身份证号码无效";
    private const string DateFormat = "yyyy-MM-dd";
    internal const string AccountUnreadableLog = "StoreLoginStandIn: remembered account unreadable, treated as logged out";

    private Action<int, string?>? antiAddictionMessage;

    /// <summary>The file the account is remembered in.</summary>
    public static string AccountPath => Path.Combine(Application.PersistentRoot, ACCOUNT_FOLDER, ACCOUNT_FILE);

    /// <summary>The file the birth dates of the users' passed real-name checks are kept in.</summary>
    public static string RealNamePath => Path.Combine(Application.PersistentRoot, ACCOUNT_FOLDER, REAL_NAME_FILE);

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

        Report(message, userId);
    }

    public void AntiAddictionRealName(string userId, string idNumber)
    {
        if (antiAddictionMessage is not { } message)
        {
            throw new StoreLoginException(StoreLoginException.ANTI_ADDICTION_NOT_READY, NotReadyMessage);
        }

        // The number is identity data: only the birth date it carries is kept, and neither goes to the log.
        if (BirthDate(idNumber) is not { } birth)
        {
            Log.Warning(RealNameInvalidLog);
            throw new StoreLoginException(StoreLoginException.REAL_NAME_INVALID, RealNameInvalidMessage);
        }

        var records = ReadRealNames();
        records[userId] = birth.ToString(DateFormat, CultureInfo.InvariantCulture);
        WriteJson(RealNamePath, records, ShellJsonContext.Readable.DictionaryStringString);
        Report(message, userId);
    }

    /// <summary>Full years from <paramref name="birth"/> to <paramref name="today"/>.</summary>
    internal static int AgeOn(DateTime birth, DateTime today)
    {
        var age = today.Year - birth.Year;
        return today.Date < birth.Date.AddYears(age) ? age - 1 : age;
    }

    /// <summary>The birth date in characters 7 to 14 of an 18-character identity number, or none.</summary>
    internal static DateTime? BirthDate(string? idNumber) =>
        idNumber is { Length: 18 } && DateTime.TryParseExact(idNumber.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var birth)
            ? birth
            : null;

    private void Report(Action<int, string?> message, string userId)
    {
        var settings = SdkSettings.Current;
        var now = Now();
        var age = ReadRealNames().TryGetValue(userId, out var kept)
            && DateTime.TryParseExact(kept, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var birth)
                ? AgeOn(birth, now)
                : settings.antiAddictionAge;
        var code = AntiAddictionRules.Evaluate(age, now, settings.publicHolidays);
        MainThread.Post(() => message(code, AntiAddictionRules.MessageOf(code)));
    }

    private static Dictionary<string, string> ReadRealNames()
    {
        try
        {
            return File.Exists(RealNamePath)
                ? JsonSerializer.Deserialize(File.ReadAllText(RealNamePath), ShellJsonContext.Readable.DictionaryStringString) ?? []
                : [];
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning(RealNameUnreadableLog);
            return [];
        }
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

    private static void WriteAccount(StoreUser user) => WriteJson(AccountPath, user, ShellJsonContext.Readable.StoreUser);

    private static void WriteJson<T>(string path, T value, JsonTypeInfo<T> type)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".temp";
        File.WriteAllText(temp, JsonSerializer.Serialize(value, type));
        File.Move(temp, path, true);
    }
}
