using AB;
using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.Update;

/// <summary>
/// The steps of one launch that check the same record share its parse while it is held, yet every check after the
/// parse (signature, expiry) still runs at each call.
/// </summary>
public sealed class ReleaseParseSharingTests : IDisposable
{
    private readonly ReleaseSigner studio = new();

    public ReleaseParseSharingTests()
    {
        EngineReset.ResetAll();
        BuildSettings.Current.trustedKeys.Add(studio.PublicKey);
    }

    public void Dispose() => EngineReset.ResetAll();

    [Fact]
    public void The_same_record_gives_the_record_in_use_and_is_still_checked_each_time()
    {
        var expires = DateTimeOffset.UtcNow.AddDays(1);
        var file = ReleaseSigner.Record(studio, ReleaseRecord.KIND_CONTENT, "2.0.0", 5, expires, [("a", [1, 2, 3])]);
        var other = ReleaseSigner.Record(studio, ReleaseRecord.KIND_CONTENT, "2.0.0", 5, expires, [("a", [1, 2, 4])]);

        var first = ReleaseVerifier.Check(file, ReleaseRecord.KIND_CONTENT, "record");
        Assert.NotNull(first);
        Assert.Same(first, ReleaseVerifier.Check([.. file], ReleaseRecord.KIND_CONTENT, "record"));
        Assert.NotSame(first, ReleaseVerifier.Check(other, ReleaseRecord.KIND_CONTENT, "record"));

        // Shared parse or not, a record past its expiry, of the wrong kind or signed by a stranger is refused.
        ReleaseVerifier.Now = () => expires.AddSeconds(1);
        Assert.StartsWith(ReleaseVerifier.EXPIRY, ReleaseVerifier.Refusal(file, ReleaseRecord.KIND_CONTENT, out _), StringComparison.Ordinal);
        ReleaseVerifier.Now = () => DateTimeOffset.UtcNow;
        Assert.StartsWith(ReleaseVerifier.UNREADABLE, ReleaseVerifier.Refusal(file, ReleaseRecord.KIND_CODE, out _), StringComparison.Ordinal);
        var stranger = ReleaseSigner.Record(new ReleaseSigner(), ReleaseRecord.KIND_CONTENT, "2.0.0", 5, expires, [("a", [1, 2, 3])]);
        Assert.StartsWith(ReleaseVerifier.SIGNATURE, ReleaseVerifier.Refusal(stranger, ReleaseRecord.KIND_CONTENT, out _), StringComparison.Ordinal);
        Assert.Same(first, ReleaseVerifier.Check(file, ReleaseRecord.KIND_CONTENT, "record"));
        GC.KeepAlive(first);
    }
}
