using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Demo;

/// <summary>
/// The watch mode's loop: on every save under the hot-fix project's folder, compiles the project's sources again
/// (off the main thread; in process with <see cref="HotFixCompiler"/>, or a child `dotnet build` after a change to the
/// project file) and swaps the new assembly into the running game through the main thread's queue. A build that fails
/// shows its first error as a toast in the game and leaves the old code running.
/// </summary>
public sealed class HotFixWatch : IDisposable
{
    public const string WatchingLog = "Demo: watching ";
    public const string SwappedLog = "Demo: swapped in the new game code ";
    public const string BuildFailedLog = "Demo: the hot-fix build failed; the old code runs on: ";
    public const string BuildFailedToast = "游戏代码编译失败，旧代码继续运行：";
    public const float ToastSeconds = 6f;

    /// <summary>Saves closer together than this make one build (editors write a file in several steps).</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    private static readonly string[] WatchedExtensions = [".cs", ".csproj", ".props", ".targets"];

    private readonly string project;
    private readonly FileSystemWatcher watcher;
    private readonly Timer settle;
    private readonly object gate = new();
    private readonly HotFixCompiler compiler;
    private string? output;
    private volatile bool projectChanged;
    private bool building;
    private bool again;
    private long savedAt;

    private HotFixWatch(string project, string? output)
    {
        this.project = project;
        this.output = output;
        compiler = new HotFixCompiler(project);
        settle = new Timer(_ => BuildLoop());
        watcher = new FileSystemWatcher(Path.GetDirectoryName(project)!)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Saved(e.FullPath);
        watcher.Created += (_, e) => Saved(e.FullPath);
        watcher.Deleted += (_, e) => Saved(e.FullPath);
        watcher.Renamed += (_, e) => Saved(e.FullPath);
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>Starts watching the folder of <paramref name="project"/>; <paramref name="output"/> is the assembly its build writes (looked up when none).</summary>
    public static HotFixWatch Start(string project, string? output = null)
    {
        Console.WriteLine(WatchingLog + Path.GetDirectoryName(project) + ": a save rebuilds " + Path.GetFileName(project) + " and swaps it into the game");
        var watch = new HotFixWatch(project, output);

        // The compiler's first run loads and compiles itself: done now, so that the first save swaps quickly.
        ThreadPool.QueueUserWorkItem(_ => watch.compiler.Compile());
        return watch;
    }

    public void Dispose()
    {
        watcher.Dispose();
        settle.Dispose();
    }

    /// <summary>True for a source of the project: not under bin or obj, of a kind the build reads.</summary>
    internal static bool IsSource(string projectFolder, string path)
    {
        var relative = Path.GetRelativePath(projectFolder, path).Replace('\\', '/');
        var first = relative.Split('/')[0];
        return first is not ("bin" or "obj") && !relative.StartsWith("..", StringComparison.Ordinal)
            && WatchedExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);
    }

    private void Saved(string path)
    {
        if (!IsSource(Path.GetDirectoryName(project)!, path))
        {
            return;
        }

        if (!path.EndsWith(".cs", StringComparison.OrdinalIgnoreCase))
        {
            projectChanged = true;
        }

        Interlocked.Exchange(ref savedAt, Stopwatch.GetTimestamp());
        settle.Change(Settle, Timeout.InfiniteTimeSpan);
    }

    private void BuildLoop()
    {
        lock (gate)
        {
            if (building)
            {
                again = true;
                return;
            }

            building = true;
        }

        try
        {
            do
            {
                again = false;
                BuildAndSwap(Interlocked.Read(ref savedAt));
            }
            while (Volatile.Read(ref again));
        }
        finally
        {
            lock (gate)
            {
                building = false;
            }
        }
    }

    private void BuildAndSwap(long saved)
    {
        byte[]? image;
        byte[]? symbols;
        string? error;
        if (projectChanged)
        {
            // A change to the project file (references, settings) needs the real build.
            projectChanged = false;
            (image, symbols, error) = ChildBuild();
        }
        else
        {
            (image, symbols, error) = compiler.Compile();
        }

        var built = Stopwatch.GetElapsedTime(saved).TotalMilliseconds;

        if (image is null)
        {
            MainThread.Post(() =>
            {
                Log.Error(BuildFailedLog + error);
                AndroidToastView.Show(BuildFailedToast + error, ToastSeconds);
            });
            return;
        }

        MainThread.Post(() =>
        {
            var swapping = Stopwatch.GetTimestamp();
            if (HotFixManager.instance?.ReloadGameCode(image, symbols) == true)
            {
                var inv = CultureInfo.InvariantCulture;
                Log.Info(SwappedLog + Stopwatch.GetElapsedTime(saved).TotalMilliseconds.ToString("0", inv) + " ms after the save (built after "
                    + built.ToString("0", inv) + " ms, swapped in " + Stopwatch.GetElapsedTime(swapping).TotalMilliseconds.ToString("0", inv) + " ms)");
            }
        });
    }

    private (byte[]? Image, byte[]? Symbols, string? Error) ChildBuild()
    {
        if (!DemoSetup.BuildProject(project, out var printed))
        {
            return (null, null, FirstError(printed));
        }

        output ??= DemoSetup.BuildOutput(project);
        if (output is null || !File.Exists(output))
        {
            return (null, null, "no assembly built for " + project);
        }

        var symbolsPath = Path.ChangeExtension(output, ".pdb");
        return (File.ReadAllBytes(output), File.Exists(symbolsPath) ? File.ReadAllBytes(symbolsPath) : null, null);
    }

    /// <summary>The first compiler error of a build's output (file, line and message), or its first line.</summary>
    internal static string FirstError(string printed)
    {
        var lines = printed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = lines.FirstOrDefault(l => l.Contains(": error ", StringComparison.Ordinal)) ?? lines.FirstOrDefault() ?? "dotnet build failed";

        // "path/File.cs(12,5): error CS1002: ; expected [project]" → "File.cs(12,5): error CS1002: ; expected"
        var bracket = line.LastIndexOf(" [", StringComparison.Ordinal);
        if (bracket > 0)
        {
            line = line[..bracket];
        }

        var colon = line.IndexOf("): error", StringComparison.Ordinal);
        var paren = colon > 0 ? line.LastIndexOf('(', colon) : -1;
        if (paren > 0)
        {
            var file = line[..paren];
            line = Path.GetFileName(file) + line[paren..];
        }

        return line;
    }
}
