namespace Demo.Tests;

/// <summary>A fact that boots the Windows package under Wine, headless and in a virtual X window; skipped with the reason when either is missing.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "the Windows package is booted under Wine on Linux";
        }
        else if (!XvfbFactAttribute.Found("wine") || !XvfbFactAttribute.Found("wineserver"))
        {
            Skip = "wine is not installed (apt-get install wine wine64)";
        }
        else
        {
            Skip = VirtualDisplay.Missing;
        }
    }
}
