namespace Shell.Tests.EndToEnd;

/// <summary>A theory that needs Debian's nginx; skipped with the reason when it is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (NginxServer.Executable() is null)
        {
            Skip = NginxServer.MissingReason;
        }
    }
}
