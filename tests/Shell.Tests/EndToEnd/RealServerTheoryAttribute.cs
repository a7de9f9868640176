using Shell.Tests.Support;

namespace Shell.Tests.EndToEnd;

/// <summary>A theory that needs one of the real content servers; skipped with the reason when it is not installed.</summary>
public sealed class RealServerTheoryAttribute : TheoryAttribute
{
    public RealServerTheoryAttribute(ServerKind kind)
    {
        if (RealContentServer.MissingReason(kind) is { } reason)
        {
            Skip = reason;
        }
    }
}
