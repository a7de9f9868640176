using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>A fresh headless engine, captured logs and a scratch folder per test.</summary>
public abstract class ContentTest : IDisposable
{
    protected ContentTest()
    {
        Logs = new CapturingLogSink();
        Log.SetSinks(Logs);
        Host = new HeadlessHost();
        Dir = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Probe.Journal.Clear();
    }

    protected HeadlessHost Host { get; }

    protected CapturingLogSink Logs { get; }

    protected string Dir { get; }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Host.Dispose();
        Directory.Delete(Dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes a bundle of (name, kind, text) entries and gives its path.</summary>
    protected string WriteBundle(string fileName, params (string Name, string Kind, string Content)[] entries)
    {
        var writer = new BundleWriter();
        foreach (var (name, kind, content) in entries)
        {
            writer.Add(name, kind, kind, Encoding.UTF8.GetBytes(content));
        }

        var path = Path.Combine(Dir, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }

    /// <summary>
    /// Runs frames until the operation is done (posted completions land at a frame start). The work runs on the
    /// thread pool in real time, so the wait is bounded by real time, not by a count of instant simulated frames.
    /// </summary>
    protected void Wait(AsyncOperation operation)
    {
        Assert.True(Host.RunUntil(() => operation.IsDone, realTimeout: TimeSpan.FromSeconds(10)), "operation did not finish");
    }
}
