namespace Shell.Tests.EndToEnd;

/// <summary>A fact that needs Debian's nginx; skipped with the reason when it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Executable() is null)
        {
            Skip = NginxServer.MissingReason;
        }
    }
}
