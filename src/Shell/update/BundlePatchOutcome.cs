namespace AB;

/// <summary>The end of one <see cref="BundlePatcher.Apply"/>: a code, and for a failure a reason fit for a log.</summary>
public sealed record BundlePatchOutcome(eBundlePatchCode Code, string Message)
{
    public static BundlePatchOutcome Success { get; } = new(eBundlePatchCode.Succeed, string.Empty);

    public bool Succeeded => Code == eBundlePatchCode.Succeed;
}
