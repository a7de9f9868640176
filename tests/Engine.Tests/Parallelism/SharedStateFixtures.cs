/*
 * Small samples of code that touch shared state by different routes, such as logging, a host, the
 * console or the environment, next to some that keep to their own state. Attributes mark some as
 * parallel-safe or place them in a collection that runs alone.
 */
using Engine.Tests.Core;
using Isolation;

namespace Engine.Tests.Parallelism;

// Classes for the sweep to read; they hold no tests, so xunit never runs them.

internal sealed class LogsThroughALambda
{
    /// <summary>
    /// Run only returns the delegate; the log call happens when the caller invokes it.
    /// </summary>
    public Action Run() => () => Log.Info("from a lambda");
}

internal sealed class LogsAfterAnAwait
{
    public async Task Run()
    {
        await Task.Yield();
        // Task.Yield always suspends, so this runs in a continuation, after Run has returned its
        // task.
        Log.Warning("after an await");
    }
}

internal sealed class LogsThroughAHelper
{
    public void Run() => Helper.Say();

    private static class Helper
    {
        public static void Say() => Log.Error("through a helper");
    }
}

internal sealed class StartsAHost
{
    public void Run()
    {
        using var host = new HeadlessHost();
        host.RunFrame();
    }
}

internal sealed class FillsATestJournal
{
    public void Run() => Recorder.Journal.Add("x");
}

internal sealed class WritesTheConsole
{
    public void Run() => Console.WriteLine("x");
}

[ParallelSafe]
internal sealed class SetsAnEnvironmentVariable
{
    public void Run() => Environment.SetEnvironmentVariable("SWEEP_FIXTURE", "1");
}

[ParallelSafe]
internal sealed class LogsBeside
{
    public void Run() => Log.Info("beside");
}

[ParallelSafe]
internal sealed class CountsForItself
{
    private static int count;

    public void Run() => count++;
}

[Collection(Name)]
internal sealed class LogsAlone
{
    /// <summary>
    /// Ties the class to its collection definition; both must use the same name.
    /// </summary>
    public const string Name = "sweep fixture run alone";

    public void Run() => Log.Info("alone");
}

[CollectionDefinition(LogsAlone.Name, DisableParallelization = true)]
public sealed class LogsAloneCollection
{
}

/// <summary>Only what cannot change: constants, read-only tables, a set-once lazy value, its own instance state.</summary>
internal sealed class KeepsToConstants
{
    private static readonly string Name = "fixed";
    private static readonly int[] Table = [1, 2, 3];
    /// <summary>
    /// The path is computed on first use and then stays fixed.
    /// </summary>
    private static readonly Lazy<string> Folder = new(() => Path.Combine(Path.GetTempPath(), Name));
    private static readonly AsyncLocal<string> PerFlow = new();
    private readonly List<int> seen = [];

    public string Run()
    {
        seen.AddRange(Table);
        PerFlow.Value = Name;
        // Three numbers are added per call, so the first result ends in "3fixed" and a second on
        // the same instance in "6fixed".
        return Folder.Value + seen.Count + PerFlow.Value;
    }
}
