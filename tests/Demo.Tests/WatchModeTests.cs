/*
 * Runs the whole demo inside the test process with its watch mode on, edits the watched game's
 * source and follows the result through log lines. Watch starts the run on a pool thread, Until
 * polls the captured log, and Game produces the small game's source for a given version. Anything
 * that touches the running engine is posted to its main thread, both to read the toast and to
 * quit. Each test ends the run in a finally block and expects exit code 0, so the run is over
 * before Dispose deletes its folder.
 */
using Engine;

namespace Demo.Tests;

/// <summary>The demo's watch mode, headless: a fixture game's source changes under a running game and its new code takes over.</summary>
public sealed class WatchModeTests : IDisposable
{
    /// <summary>
    /// Used on both sides: Game writes it into the generated source and the tests search the log
    /// for it.
    /// </summary>
    private const string StartedLog = "WatchGame: GameStart ";
    /// <summary>
    /// Limits each single wait, not the whole test.
    /// </summary>
    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(90);
    private readonly TempFolder folder = new("demo-watch");

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task SavedChangeIsBuiltAndSwappedInABrokenOneShowsItsErrorAndTheOldCodeRunsOn()
    {
        var repository = DemoPaths.FindRepositoryRoot()!;
        var project = HotFixProjectCopy.WriteProject(Path.Combine(folder.Path, "game"), repository, "WatchGame");
        var source = Path.Combine(folder.Path, "game", "GameEntry.cs");
        // The source must exist before the run starts, since the first build needs it.
        File.WriteAllText(source, Game("v1"));
        var logs = new CapturingLogSink();
        var run = Watch(project, logs);
        try
        {
            // The number is HotFixManager.reloadCount as seen by the new code: 0 on the first
            // start and 1 after the first swap.
            await Until(() => logs.Contains(StartedLog + "v1 after 0 swaps"), run, logs);

            File.WriteAllText(source, Game("v2"));
            await Until(() => logs.Contains(StartedLog + "v2 after 1 swaps"), run, logs);
            Assert.True(logs.Contains(HotFixWatch.SwappedLog));
            // The screen is marked DontDestroyOnLoad, so the swap itself has to destroy it. It is
            // the one object the fixture game creates.
            Assert.True(logs.Contains("HotFixManager: game code reloaded: 1 objects destroyed (WatchGameScreen)"), string.Join("\n", logs.Messages.TakeLast(20)));
            // Waits for the start of the line only and then checks the full text. If the manager
            // reports another outcome, the test fails at once with the log instead of running to
            // the ceiling.
            await Until(() => logs.Contains("HotFixManager: the old game code"), run, logs);
            Assert.True(logs.Contains("HotFixManager: the old game code is unloaded"), string.Join("\n", logs.Messages.TakeLast(10)));

            // Dropping the closing parenthesis makes v3 a syntax error. The searched text must
            // match the one in Game exactly, or Replace changes nothing and v3 would build.
            File.WriteAllText(source, Game("v3").Replace("public static void OnApplicationQuit()", "public static void OnApplicationQuit(", StringComparison.Ordinal));
            await Until(() => logs.Contains(HotFixWatch.BuildFailedLog), run, logs);
            // Counts v2's ticks after the failed build and waits for at least two more, for
            // example from 40 to 42, which shows that the old code's routine still runs.
            var ticks = logs.Count("WatchGame: tick v2");
            await Until(() => logs.Count("WatchGame: tick v2") > ticks + 1, run, logs);
            Assert.False(logs.Contains(StartedLog + "v3"));
            Assert.Contains(logs.Messages, m => m.Contains(HotFixWatch.BuildFailedLog + "GameEntry.cs(", StringComparison.Ordinal) && m.Contains("error CS", StringComparison.Ordinal));
            Assert.StartsWith(HotFixWatch.BuildFailedToast + "GameEntry.cs(", Toast(), StringComparison.Ordinal);
        }
        finally
        {
            // Quit has to run on the engine's main thread. The finally block also covers a failed
            // wait, so no run stays behind to disturb the next test.
            MainThread.Post(Application.Quit);
            Assert.Equal(0, await run.WaitAsync(Ceiling));
        }
    }

    /// <summary>
    /// The sample game fills the JSON library's and the framework's caches with its types and members; a swap must
    /// still leave nothing holding the old code, so its load context is collected.
    /// </summary>
    [Fact]
    public async Task SwappingTheSampleGameUnloadsItsOldCode()
    {
        var repository = DemoPaths.FindRepositoryRoot()!;
        var project = HotFixProjectCopy.CopySampleGame(Path.Combine(folder.Path, "game"), repository);
        var entry = Path.Combine(folder.Path, "game", "GameEntry.cs");
        var logs = new CapturingLogSink();
        var run = Watch(project, logs);
        try
        {
            await Until(() => logs.Contains("HotFixManager: game code started"), run, logs);

            // A comment leaves the game's behaviour as it was, but the changed file is enough to
            // trigger a build and a swap.
            File.AppendAllText(entry, "\n// changed under the running game\n");
            await Until(() => logs.Contains("HotFixManager: the old game code"), run, logs);
            Assert.True(logs.Contains(HotFixWatch.SwappedLog));
            Assert.True(logs.Contains("HotFixManager: the old game code is unloaded"), string.Join("\n", logs.Messages.TakeLast(10)));
        }
        finally
        {
            MainThread.Post(Application.Quit);
            Assert.Equal(0, await run.WaitAsync(Ceiling));
        }
    }

    /// <summary>Starts the headless demo watching <paramref name="project"/>, its log going to <paramref name="logs"/>.</summary>
    private Task<int> Watch(string project, CapturingLogSink logs)
    {
        // The sink is set before the run starts, so its first lines are captured too. Data and
        // server folders lie in the test's own folder, apart from other runs.
        Log.SetSinks(logs);
        return Task.Run(() => DemoProgram.RunAsync([
            "--headless", "--realtime", "--no-script", "--watch", "--watch-project", project,
            "--data-dir", Path.Combine(folder.Path, "data"), "--server-data", Path.Combine(folder.Path, "server"), "--timeout", "150",
        ]));
    }

    /// <summary>The text of the toast on screen, read on the main thread.</summary>
    private static string Toast()
    {
        // The value is handed from the main thread to the test through the completion source. With
        // no toast, or no answer within the ceiling, the result is empty, so the caller's check
        // fails instead of hanging.
        var text = new TaskCompletionSource<string>();
        MainThread.Post(() => text.SetResult(AndroidToastView.Current?.Label.Value ?? string.Empty));
        return text.Task.Wait(Ceiling) ? text.Task.Result : string.Empty;
    }

    /// <summary>
    /// The condition is tested before the run's state, so a line logged just before the run ended
    /// still counts. A finished run stops the wait early, and a failure shows the last 15 log
    /// lines.
    /// </summary>
    private static async Task Until(Func<bool> condition, Task<int> run, CapturingLogSink logs)
    {
        var deadline = DateTime.UtcNow + Ceiling;
        while (!condition())
        {
            if (run.IsCompleted || DateTime.UtcNow > deadline)
            {
                Assert.Fail("gave up waiting; last lines:\n" + string.Join("\n", logs.Messages.TakeLast(15)));
            }

            await Task.Delay(50);
        }
    }

    /// <summary>A game that shows a screen with a routine of its own and says which version it is.</summary>
    private static string Game(string version) => $$"""
        using System.Collections;
        using Engine;

        namespace HotFix_Project;

        public static class GameEntry
        {
            public static void GameStart()
            {
                Log.Info("{{StartedLog}}{{version}} after " + HotFixManager.reloadCount + " swaps");
                var screen = new SceneObject("WatchGameScreen");
                SceneObject.DontDestroyOnLoad(screen);
                screen.AddComponent<Ticker>();
            }

            public static void OnApplicationQuit()
            {
            }
        }

        public sealed class Ticker : Behaviour
        {
            protected override void Start() => StartCoroutine(Tick());

            private IEnumerator Tick()
            {
                while (true)
                {
                    Log.Info("WatchGame: tick {{version}}");
                    yield return new WaitForSecondsRealtime(0.2f);
                }
            }
        }
        """;
}
