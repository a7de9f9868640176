using Engine;
using Engine.Scripting;

/// <summary>Swapping a new build of the game code into a running game (the developer's watch mode).</summary>
public partial class HotFixManager
{
    internal const string LOG_RELOADED = "HotFixManager: game code reloaded";
    internal const string LOG_OLD_UNLOADED = "HotFixManager: the old game code is unloaded";
    internal const float UNLOAD_CHECK_SECONDS = 1f;

    /// <summary>How long, after the first check, the old code may take to go before its holders are named.</summary>
    internal const int UNLOAD_CHECK_ROUNDS = 30;
    internal const string LOG_STILL_HELD = "HotFixManager: the old game code stays loaded, still held by ";
    internal const string LOG_RELOAD_REFUSED = "HotFixManager: the new game code was not loaded, the old code runs on: ";

    /// <summary>
    /// How many times the game code was swapped in this run. The game's start reads it to skip the launch screens and
    /// the login the player already passed.
    /// </summary>
    public static int reloadCount
    {
        get => Boot.ReloadCount;
        set => Boot.ReloadCount = value;
    }

    /// <summary>
    /// The scene objects that were alive when the game code first started: the shell's own, kept by a swap. Held
    /// weakly: the loading screen among them goes when the game unloads it, with its pictures.
    /// </summary>
    private List<WeakReference<SceneObject>>? shellObjects;

    /// <summary>What the last swap let go of; none before one.</summary>
    internal static ScriptDomainRelease? lastRelease
    {
        get => Boot.LastRelease;
        private set => Boot.LastRelease = value;
    }

    /// <summary>
    /// Swaps a new build of the game code in (main thread, between frames): loads it into a new script domain; only
    /// when that worked, lets the old code save as at a quit, releases the old domain (its routines, the scene
    /// objects bound to it, shell state holding it) and unloads it, then starts the new code's <c>GameStart</c>
    /// with <see cref="reloadCount"/> raised. Returns false, with the old code still running, when the game has
    /// not started yet or the new image does not load.
    /// </summary>
    public bool ReloadGameCode(byte[] image, byte[]? symbols = null)
    {
        if (!InitDone || appDomain is not { IsUnloaded: false } old)
        {
            Log.Error(LOG_RELOAD_REFUSED + "the game code has not started");
            return false;
        }

        var next = new ScriptDomain();
        try
        {
            next.LoadAssembly(new MemoryStream(image, writable: false), symbols is null ? null : new MemoryStream(symbols, writable: false));
        }
        catch (Exception exception) when (exception is BadImageFormatException or InvalidOperationException or IOException)
        {
            next.Unload();
            Log.Error(LOG_RELOAD_REFUSED + exception.Message);
            return false;
        }

        if (next.GetType(HOTFIX_ENTRY_TYPE) is null)
        {
            next.Unload();
            Log.Error(LOG_RELOAD_REFUSED + "it has no " + HOTFIX_ENTRY_TYPE);
            return false;
        }

        GameCall(() => old.Invoke(HOTFIX_ENTRY_TYPE, "OnApplicationQuit", null));
        GameMain.Detach();
        ShellContext.Current.ForgetGameCode();
        tweener?.Kill(false);
        tweener = null;
        appDomain = next;
        fs?.Dispose();
        fs = new MemoryStream(image, writable: false);
        var kept = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var weak in shellObjects ?? [])
        {
            if (weak.TryGetTarget(out var obj) && !obj.IsDestroyed)
            {
                kept.Add(obj);
            }
        }

        lastRelease = old.Release(StaticScope(), [typeof(HotFixManager).Assembly], kept);
        Log.Info(LOG_RELOADED + ": " + lastRelease.DestroyedObjects.Count + " objects destroyed (" + string.Join(", ", lastRelease.DestroyedObjects)
            + "), " + lastRelease.StoppedRoutines + " routines stopped, shell state cleared: " + Names(lastRelease.ClearedStatics));
        StartCoroutine(CheckOldCodeUnloaded(lastRelease));

        reloadCount++;
        InitializeScriptRuntime();
        OnHotFixLoaded();
        return true;
    }

    /// <summary>
    /// A moment after a swap (once the frames that still ran old handlers are over), checks on a worker thread that
    /// the old code is gone, for up to half a minute, and names what keeps it when not; the answer is logged from the
    /// main thread.
    /// </summary>
    private static System.Collections.IEnumerator CheckOldCodeUnloaded(ScriptDomainRelease release)
    {
        yield return new WaitForSecondsRealtime(UNLOAD_CHECK_SECONDS);
        var scope = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && (!a.IsCollectible || System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(a) != release.Unloading.Target)).ToArray();
        // A thread of its own: the check may wait for work in flight at the swap to let go of the old code.
        new Thread(() =>
        {
            IReadOnlyList<string>? holders;
            try
            {
                holders = release.HoldersAfterCollection(scope, UNLOAD_CHECK_ROUNDS, TimeSpan.FromSeconds(UNLOAD_CHECK_SECONDS));
            }
            catch (Exception exception)
            {
                // The scene changes under the walk; the check is a hint, not a result.
                holders = ["(the check failed: " + exception.Message + ")"];
            }

            MainThread.Post(() =>
            {
                if (holders is null)
                {
                    Log.Info(LOG_OLD_UNLOADED);
                }
                else
                {
                    Log.Warning(LOG_STILL_HELD + Names([.. release.StillHeld, .. holders]));
                }
            });
        })
        { IsBackground = true, Name = "Old game code check" }.Start();
    }

    /// <summary>Remembers the shell's objects before the game code makes its own.</summary>
    private void RememberShellObjects()
    {
        shellObjects ??= [.. SceneManager.AllLoadedScenes().SelectMany(s => s.GetRootObjects()).SelectMany(AllBelow).Select(o => new WeakReference<SceneObject>(o))];
    }

    private static IEnumerable<SceneObject> AllBelow(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.GetChildren())
        {
            foreach (var below in AllBelow(child.SceneObject))
            {
                yield return below;
            }
        }
    }

    /// <summary>
    /// The assemblies whose static state a swap cleans: every one loaded for good, since libraries (the JSON mapper,
    /// the framework's type descriptors) keep caches keyed by the game's types. The core library is left out: its
    /// caches of types live in the runtime, not in fields.
    /// </summary>
    private static System.Reflection.Assembly[] StaticScope() =>
        [.. AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsCollectible && !a.IsDynamic && a != typeof(object).Assembly)];

    private static string Names(IReadOnlyList<string> names) => names.Count == 0 ? "none" : string.Join(", ", names);

    private static void GameCall(Action call)
    {
        try
        {
            call();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "HotFixManager");
        }
    }
}
