namespace AB;

/// <summary>The end of one <see cref="BundlePatcher.Apply"/>: a code, and for a failure a reason fit for a log.</summary>
public sealed record BundlePatchOutcome(BundlePatchCode Code, string Message)
{
    public static BundlePatchOutcome Success { get; } = new(BundlePatchCode.Succeed, string.Empty);

    public bool Succeeded => Code == BundlePatchCode.Succeed;
}
