/// <summary>Switches of the anti-addiction service.</summary>
public sealed class AntiAddictionConfig
{
    public string gameIdentifier = string.Empty;
    public bool useTimeLimit;
    public bool usePaymentLimit;
    public bool showSwitchAccount;

    /// <summary>
    /// Prints the three switches only; gameIdentifier is left out, so text made from this object
    /// does not show it.
    /// </summary>
    public override string ToString() =>
        $"AntiAddictionConfig(useTimeLimit={useTimeLimit}, usePaymentLimit={usePaymentLimit}, showSwitchAccount={showSwitchAccount})";
}
