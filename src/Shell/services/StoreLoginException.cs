/// <summary>The store login SDK's error: an integer code and a message.</summary>
public sealed class StoreLoginException(int code, string message) : Exception(message)
{
    /// <summary>The login failed on the store's side; the player should log in again.</summary>
    public const int LOGIN_FAILED = 80002;

    /// <summary>The player closed the login window.</summary>
    public const int LOGIN_CANCELLED = 80000;

    /// <summary>The anti-addiction service was started before it was initialised.</summary>
    public const int ANTI_ADDICTION_NOT_READY = 80010;

    /// <summary>The identity number handed to the anti-addiction service carries no birth date.</summary>
    public const int REAL_NAME_INVALID = 80011;

    public int Code { get; } = code;
}
