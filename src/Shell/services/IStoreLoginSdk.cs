/// <summary>
/// The store's login SDK with its anti-addiction service. Tasks complete, and callbacks arrive, on the main thread;
/// failures carry <see cref="StoreLoginException"/>.
/// </summary>
public interface IStoreLoginSdk
{
    void Init(StoreLoginConfig config);

    /// <summary>The logged-in user, or none.</summary>
    Task<StoreUser?> GetCurrentUser();

    /// <summary>Logs in with the store account (the player confirms in the store's window).</summary>
    Task<StoreUser> LoginWithStoreAccount();

    /// <summary>Starts the service; every later result arrives as (code, message), an error as text.</summary>
    void AntiAddictionInit(AntiAddictionConfig config, Action<int, string?> onMessage, Action<string> onError);

    /// <summary>Starts the checks for a user; results arrive through the init callbacks.</summary>
    void AntiAddictionStart(string userId, bool useStoreLogin);

    /// <summary>
    /// Hands the service the resident identity number the player's real-name check passed; the service keeps the
    /// age it gives for the user and runs the checks again with it (results through the init callbacks).
    /// </summary>
    void AntiAddictionRealName(string userId, string idNumber);
}
