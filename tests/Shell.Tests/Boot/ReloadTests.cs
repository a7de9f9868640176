/*
 * Boots the game, then hands HotFixManager.ReloadGameCode a new assembly image while frames are
 * running. A good image must start the new code and leave nothing holding the old load context; a
 * bad one must leave the running domain untouched. Whether something was let go is judged through
 * weak references, which Collected watches over repeated garbage collections. The helpers that
 * touch the old objects are therefore kept out of the test methods' own frames.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Shell.Tests.Boot;

/// <summary>Swapping a new build of the game code into a running game: the old domain goes, the new code starts.</summary>
public sealed class ReloadTests
{
    /// <summary>The screen the test game's Reloadable.Bind makes.</summary>
    private const string Holder = "ReloadableHolder";

    [Fact]
    public async Task SwapDestroysWhatTheOldCodeBoundUnloadsItAndStartsTheNewCode()
    {
        await using var env = await BootEnvironment.StartAsync();
        env.Boot();
        Assert.True(env.RunUntilStarted());
        var old = BindTheOldCode(env);

        Assert.True(HotFixManager.instance!.ReloadGameCode(File.ReadAllBytes(BootEnvironment.HotFixPath)));
        env.Host.RunFrames(3);

        Assert.False(env.Domain!.IsUnloaded);
        Assert.Equal(1, env.Calls("GameStart"));
        Assert.True(env.Calls("LogicUpdate") > 0, "the forwarder does not call the new code");
        Assert.Equal(1, HotFixManager.reloadCount);
        // BindTheOldCode proved that this screen and the callback below existed before the swap,
        // so finding neither now means the swap removed them.
        Assert.Null(SceneObject.Find(Holder));
        Assert.Null(AdsPlugin.AdsCallbackAction);
        Assert.NotNull(GameEntry.Instance);
        Assert.NotNull(CoroutineMgr.Instance);
        // Checked before the collection test so that a failure names the holders instead of only
        // reporting that the domain is alive.
        Assert.True(HotFixManager.lastRelease!.StillHeld.Count == 0, "still held by " + string.Join(", ", HotFixManager.lastRelease.StillHeld));
        Assert.True(Collected(old), "the old script domain is still loaded");
        Assert.Equal("你好", Translated("hello"));
    }

    [Theory]
    [InlineData("not an assembly")]
    [InlineData("an assembly without the game's entry")]
    public async Task ImageThatDoesNotLoadKeepsTheOldCodeRunning(string image)
    {
        await using var env = await BootEnvironment.StartAsync();
        env.Boot();
        Assert.True(env.RunUntilStarted());
        var running = env.Domain;
        // One image merely begins like an executable; the other is this test assembly, which is
        // valid .NET but lacks the game's entry.
        var bytes = image == "not an assembly" ? "MZ but nothing more"u8.ToArray() : File.ReadAllBytes(typeof(ReloadTests).Assembly.Location);

        Assert.False(HotFixManager.instance!.ReloadGameCode(bytes));
        // Counted after the refusal, so the two frames that follow must add exactly two calls: 40
        // would become 42.
        var before = env.Calls("LogicUpdate");
        env.Host.RunFrames(2);

        Assert.Same(running, env.Domain);
        Assert.False(running!.IsUnloaded);
        Assert.Equal(before + 2, env.Calls("LogicUpdate"));
        Assert.True(env.Logs.Contains(HotFixManager.LOG_RELOAD_REFUSED));
        Assert.Equal(0, HotFixManager.reloadCount);
    }

    [Fact]
    public async Task ShellObjectsRememberedForASwapAreNotKeptAliveByIt()
    {
        await using var env = await BootEnvironment.StartAsync();
        env.Boot();
        Assert.True(env.RunUntilStarted());
        var loadingScreen = WeakLoadingScreen();

        LoadingUI.Unload();
        env.Host.RunFrames(3);

        Assert.True(Collected(loadingScreen), "the unloaded loading screen is still held");
    }

    /// <summary>
    /// Kept out of line because an inlined body could leave the scene object referenced from the
    /// test's frame, and it would then never be collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WeakLoadingScreen() => new(LoadingUI.Instance!.SceneObject);

    /// <summary>
    /// Ties the running code to the shell and returns a weak reference to its load context. A method of its own, so
    /// that no reference to the old domain is left in the test's frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference BindTheOldCode(BootEnvironment env)
    {
        env.Domain!.Invoke("HotFix_Project.Reloadable", "Bind", null);
        Assert.Equal("你好", Translated("hello"));
        env.Host.RunFrames(3);
        // These checks prove that the old code is really tied to the shell; without them, the
        // nulls asserted after the swap would prove nothing.
        Assert.True(env.Calls("tick") > 0);
        Assert.Equal(1, env.Calls("json round trip"));
        Assert.NotNull(SceneObject.Find(Holder));
        Assert.NotNull(AdsPlugin.AdsCallbackAction);
        return new WeakReference(env.Domain.LoadContext);
    }

    /// <summary>The text a language adapter shows for <paramref name="key"/>: the running game code's translation.</summary>
    private static string Translated(string key)
    {
        var label = new SceneObject("Translated " + key);
        // The label stays inactive while it is built, so the adapter already has its key when the
        // object is activated.
        label.SetActive(false);
        var text = label.AddComponent<Text>();
        label.AddComponent<LanguageAdapter>().key = key;
        label.SetActive(true);
        var shown = text.Value;
        SceneObject.DestroyImmediate(label);
        return shown;
    }

    /// <summary>
    /// A load context is freed only after its finalizers have run and a later collection follows,
    /// so one pass may not be enough. The loop stops as soon as the target is gone and gives up
    /// after 20 rounds.
    /// </summary>
    private static bool Collected(WeakReference weak)
    {
        for (var i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        return !weak.IsAlive;
    }
}
