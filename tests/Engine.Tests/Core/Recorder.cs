/*
 * Gives the core tests their shared base class and the behaviours they attach to scene objects. A
 * test derives from CoreTest, which installs the capturing log, builds the host and clears the
 * journal before the test body runs. Add then creates objects whose Recorder notes its callbacks,
 * and For reads back one object's share of them. Thrower raises an exception from a chosen
 * callback.
 */
namespace Engine.Tests.Core;

/// <summary>Writes every lifecycle callback as "name:Callback" into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders, so the order of callbacks between different objects can be checked
    /// too.
    /// </summary>
    public static readonly List<string> Journal = [];

    public Action<Recorder>? OnUpdate { get; set; }

    public Action<Recorder>? OnAwake { get; set; }

    public Action<Recorder>? OnStart { get; set; }

    /// <summary>
    /// The colon in the prefix keeps "a" from matching "ab:Update". The name and colon are cut off,
    /// so "a:Update" comes back as "Update".
    /// </summary>
    public static List<string> For(string name) =>
        Journal.Where(e => e.StartsWith(name + ":", StringComparison.Ordinal)).Select(e => e[(name.Length + 1)..]).ToList();

    protected override void Awake()
    {
        // Written before the hook runs, so entries the hook causes come after this one.
        Write("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start()
    {
        Write("Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Write("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Write("LateUpdate");

    protected override void FixedUpdate() => Write("FixedUpdate");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");

    protected override void OnApplicationFocus(bool hasFocus) => Write("Focus " + hasFocus);

    protected override void OnApplicationPause(bool paused) => Write("Pause " + paused);

    protected override void OnApplicationQuit() => Write("Quit");

    private void Write(string callback) => Journal.Add(SceneObject.Name + ":" + callback);
}

/// <summary>A behaviour that overrides no per-frame callback.</summary>
public sealed class Idle : Behaviour
{
}

/// <summary>Throws from the callback named in <see cref="Throwing"/>.</summary>
public sealed class Thrower : Behaviour
{
    /// <summary>
    /// Static, so it applies to all instances at once. The name must match the callback's exactly.
    /// </summary>
    public static string Throwing { get; set; } = "Update";

    public int Updates { get; private set; }

    protected override void Awake() => ThrowIf("Awake");

    protected override void Start() => ThrowIf("Start");

    protected override void Update()
    {
        // Counted before the throw, so updates that failed are included.
        Updates++;
        ThrowIf("Update");
    }

    protected override void OnDestroy() => ThrowIf("OnDestroy");

    private static void ThrowIf(string callback)
    {
        if (Throwing == callback)
        {
            throw new InvalidOperationException("boom in " + callback);
        }
    }
}

/// <summary>Common set-up: a fresh headless host and a capturing log for every test.</summary>
public abstract class CoreTest : IDisposable
{
    protected CoreTest()
    {
        Logs = new CapturingLogSink();
        // Set before the host is built, so that anything logged during its construction is
        // captured as well.
        Log.SetSinks(Logs);
        Host = new HeadlessHost();
        Recorder.Journal.Clear();
    }

    protected HeadlessHost Host { get; }

    // A host left alive would leave two live hosts for every later test, and none of them "the only one".
    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected CapturingLogSink Logs { get; }

    protected static Recorder Add(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, false);
        }

        // The active state is settled before the recorder is added, so with active false it joins
        // an object that is already inactive.
        obj.SetActive(active);
        return obj.AddComponent<Recorder>();
    }
}
