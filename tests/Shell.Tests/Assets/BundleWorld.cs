using System.Text;
using AB;
using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.Assets;

/// <summary>
/// A headless host over a fresh install root and persistent root, with a capturing log and loading screen,
/// and helpers that write packaged or installed bundles and manifests.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    public const string BuildTarget = "android";

    private readonly TempFolder temp = new();

    public BundleWorld()
    {
        Host = NewHost();
        // The updater-cache steps are covered on their own; launch tests that want them set these to null.
        AssetBundleManager.CacheStep = _ => Nothing();
        AssetBundleManager.CleanupStep = _ => Nothing();
    }

    public HeadlessHost Host { get; private set; }

    public CapturingLogSink Log_ { get; } = new();

    public FakeLoadingScreen Screen { get; } = new();

    public string Root => temp.Path;

    public AssetBundleManager Manager => MonoSingleton<AssetBundleManager>.Instance!;

    /// <summary>A row: manifest key, hash code, stage, the asset names and texts its bundle holds, and its direct dependencies.</summary>
    public sealed record Row(string Key, string Hash, int Stage, (string Asset, string Text)[] Assets, params string[] Deps)
    {
        public string FullName => Hash.Length == 0 ? Key : Key + "_" + Hash;
    }

    /// <summary>Row of the bundle that holds one text asset at project path <paramref name="asset"/>.</summary>
    public static Row TextRow(string asset, string text, int stage = 0, string hash = "h1", params string[] deps) =>
        new(Common.CorrectPath(asset).ToLowerInvariant(), hash, stage, [(asset, text)], deps);

    /// <summary>Writes the bundles, the main dependency manifest (a stage-0 row) and the manifest into a folder.</summary>
    public static void WriteSet(string folder, string version, IReadOnlyList<Row> rows, bool withManifest = true)
    {
        var manifest = new StringBuilder(version + "|" + BuildTarget + "\n");
        foreach (var row in rows)
        {
            var writer = new TestBundles();
            foreach (var (asset, text) in row.Assets)
            {
                writer.Text(asset, text);
            }

            var path = Path.Combine(folder, row.FullName);
            writer.Write(path);
            manifest.Append(row.Key).Append('|').Append(row.Hash).Append('|').Append(new FileInfo(path).Length).Append('|').Append(row.Stage).Append('\n');
        }

        TestBundles.DependencyTable(rows.ToDictionary(r => r.FullName, r => r.Deps)).Write(Path.Combine(folder, BuildTarget));
        manifest.Append(BuildTarget).Append("||").Append(new FileInfo(Path.Combine(folder, BuildTarget)).Length).Append("|0\n");
        if (withManifest)
        {
            File.WriteAllText(Path.Combine(folder, Common.RESOURCES_MANIFEST_FILE_NAME), manifest.ToString());
        }
    }

    public void WritePackage(string version, params Row[] rows) => WriteSet(Common.INITIAL_PATH, version, rows);

    public void WriteInstalled(string version, params Row[] rows) => WriteSet(Common.PATH, version, rows);

    public string Installed(string relative) => Common.ConvertFileFullName(relative);

    /// <summary>Runs <see cref="AssetBundleManager.Launch"/> until its completion action ran or an alert is up.</summary>
    public bool Launch(CloudConfig? config = null, int maxFrames = 20000)
    {
        var finished = false;
        var alerts = Screen.Alerts.Count;
        Manager.Launch(config ?? new CloudConfig(), () => finished = true);
        Host.RunUntil(() => finished || Screen.Alerts.Count > alerts, maxFrames, TimeSpan.FromSeconds(20));
        return finished;
    }

    /// <summary>Ends this run and starts a new one on the same folders, like quitting and starting the game again.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = NewHost();
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        Application.InstallRoot = temp["install"];
        Application.PersistentRoot = temp["data"];
        Directory.CreateDirectory(Common.INITIAL_PATH);
        Log.SetSinks(Log_);
        UpdaterLoadingView.Sink = Screen;
        return host;
    }

    private static System.Collections.IEnumerator Nothing()
    {
        yield break;
    }

    public void Dispose()
    {
        Host.Dispose();
        UpdaterLoadingView.Sink = null;
        AssetBundleManager.CacheStep = null;
        AssetBundleManager.CleanupStep = null;
        temp.Dispose();
    }
}

/// <summary>Records what the launch sequence shows on the loading screen.</summary>
internal sealed class FakeLoadingScreen : IUpdaterLoadingView
{
    public List<string> Statuses { get; } = [];

    public List<string> Descs { get; } = [];

    public List<float> Percents { get; } = [];

    public List<(string Title, string Content, Action? Confirm)> Alerts { get; } = [];

    public void SetStatus(string content) => Statuses.Add(content);

    public void ClearProgress() => Descs.Add("<clear>");

    public void UpdateProgressDesc(string desc) => Descs.Add(desc);

    public void UpdateProgressPercent(float percent) => Percents.Add(percent);

    public void ShowAlertWindow1(string title, string content, Action? confirm) => Alerts.Add((title, content, confirm));
}
