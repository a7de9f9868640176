using System.Reflection;
using Engine;

namespace Demo.Tests;

/// <summary>
/// Every static field of the engine and the shell that a whole play-through changes must be back to its start value
/// after an engine reset: one missed reset would carry state from one test, or one run, into the next.
/// </summary>
public sealed class ResetGuardTests : IDisposable
{
    private static readonly Assembly[] Product = [typeof(GameHost).Assembly, typeof(HotFixManager).Assembly];

    /// <summary>Fields that rightly outlive a reset, and why.</summary>
    private static readonly Dictionary<string, string> Kept = new(StringComparer.Ordinal)
    {
        // Set by the program before it creates a host, for the whole process.
        ["Engine.EngineContext.Live"] = "the hosts alive: one a test leaves undisposed stays alive, its state its own",
        ["Engine.EngineContext.onlyLive"] = "the hosts alive: one a test leaves undisposed stays alive, its state its own",
        ["Engine.EngineContext.detached"] = "process configuration: what serves while no host runs starts afresh, keeping where the log, the settings and the folders are",

        // Each kind of a host's state gets its slot on first use, the same for every host after.
        ["Engine.EngineContext.stateKinds"] = "registrations",

        // Registrations made once per type (closed generic types register on first use).
        ["Engine.EngineReset.Resets"] = "registrations",
        ["Engine.FrameHooks.hooks"] = "registrations",

        // Identifiers stay unique across resets, so a stale handle never matches a new object.
        ["Engine.Rendering.Texture.nextId"] = "identifier",
        ["Engine.SceneManager.lastHandle"] = "identifier",

        // Caches of what never changes within a process: types, fonts, shared connections.
        ["Engine.Content.Templates.SerializedMember.CandidateCache"] = "cache",
        ["Engine.Content.Templates.SerializedMember.StoredCache"] = "cache",
        ["Engine.Content.Templates.StorageCheck.Cache"] = "cache",
        ["Engine.Content.Templates.ValueShape.Cache"] = "cache",
        ["Engine.Content.Templates.TypeResolver.Cache"] = "cache",
        ["Engine.LifecycleOverrides.Cache"] = "cache",
        ["Engine.Text.Font.DefaultFont"] = "cache",
        ["Engine.Networking.HttpClients.Standard"] = "cache",
        ["Engine.Diagnostics.ProcessFigures.threadStat"] = "cache",
        ["Engine.Diagnostics.ProcessFigures.threadStatMissing"] = "cache",
        ["Engine.Networking.HttpClients.PerHandler"] = "cache",
        ["Engine.Scripting.InvokerCompiler.CoerceArgumentMethod"] = "cache",
        ["Engine.Scripting.InvokerCompiler.RejectInstanceMethod"] = "cache",
        ["AnalyticsStandIn.LineOptions"] = "cache",
        ["ShellJsonContext.Default"] = "cache",
        ["ShellJsonContext.ReadableHolder.Context"] = "cache",
        ["Engine.Diagnostics.ProcessFigures.ProcessStatm"] = "cache",
        ["Engine.MappedFilePages.Ranges"] = "process-wide: the mapped files whose read pages a memory release drops",
        ["Main.ButtonClickSound.Resolved"] = "cache",
    };

    private readonly TempFolder folder = new("reset-guard");

    public void Dispose()
    {
        folder.Dispose();
    }

    [Fact]
    public async Task AResetAfterAPlayThroughLeavesNoStaticStateBehind()
    {
        StaticState.Initialize(Product);
        EngineReset.ResetAll();
        var before = StaticState.Snapshot(Product);
        Assert.DoesNotContain(Kept.Keys, name => !before.ContainsKey(name));

        var (code, _) = await DemoRun.HeadlessAsync(folder.Path);
        Assert.Equal(0, code);
        EngineReset.ResetAll();
        var after = StaticState.Snapshot(Product);

        var left = before.Where(field => !Kept.ContainsKey(field.Key) && after[field.Key] != field.Value)
            .Select(field => field.Key + ": " + field.Value + " -> " + after[field.Key])
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(left.Count == 0, "State left after the reset:\n" + string.Join("\n", left));
    }
}
