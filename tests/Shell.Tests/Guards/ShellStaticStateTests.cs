using System.Collections.Immutable;
using Engine;

namespace Shell.Tests.Guards;

/// <summary>
/// The shell keeps a run's state in its <see cref="ShellContext"/>, never in a static: a static that can change and is
/// not listed here, with its reason, fails the sweep, and so does a listed one that no longer exists.
/// </summary>
public sealed class ShellStaticStateTests
{
    private const string NotMovedYet = "not moved yet: asset and update state, still process-wide and reset by the engine reset";
    private const string EngineSetting = "forwards to the engine's own setting, which the engine keeps";

    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["ShellContext.current"] = "the one slot through which every static API finds the run's context",
        ["Utils.targetFrameRate"] = EngineSetting,
        ["Utils.multiTouchEnabled"] = EngineSetting,

        ["AB.AssetBundleDownloader.FirstRetryPauseSeconds"] = NotMovedYet,
        ["AB.AssetBundleDownloader.firstRetryPauseSeconds"] = NotMovedYet,
        ["AB.AssetBundleManager.CacheStep"] = NotMovedYet,
        ["AB.AssetBundleManager.CleanupStep"] = NotMovedYet,
        ["AB.BundlePatchIndex.Empty"] = NotMovedYet,
        ["AB.BundleRepair.Dropped"] = NotMovedYet,
        ["AB.DiskSpace.FreeBytes"] = NotMovedYet,
        ["AB.DownloadContent.WriteFault"] = NotMovedYet,
        ["AB.DownloadTransfer.open"] = NotMovedYet,
        ["AB.DurableDisk.Enabled"] = NotMovedYet,
        ["AB.DurableDisk.Observer"] = NotMovedYet,
        ["AB.FileHelper.MoveFault"] = NotMovedYet,
        ["AB.FrameWorkBudget.Milliseconds"] = NotMovedYet,
        ["AB.FrameWorkBudget.milliseconds"] = NotMovedYet,
        ["AB.MonoSingleton.instance_"] = NotMovedYet,
        ["AB.ReleaseEnvelope.Algorithm"] = NotMovedYet,
        ["AB.ResourcesManifestBuilder.Shared"] = NotMovedYet,
        ["AB.ReleaseKeys.Algorithm"] = NotMovedYet,
        ["AB.ReleaseVerifier.Now"] = NotMovedYet,
        ["AB.ReleaseVerifier.loggedUnverified"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.animator"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.json"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.material"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.mp3"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.other"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.png"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.sceneFile"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.scriptObject"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.shader"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.spriteatlas"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.templateFile"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.text"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.ttf"] = NotMovedYet,
        ["AB.ResourcesManager.BundleNameVariant.wav"] = NotMovedYet,
        ["AB.ResourcesManager.LoadPattern"] = NotMovedYet,
        ["AB.ResourcesManager.clearCo"] = NotMovedYet,
        ["AB.ResourcesManager.fallbackRunner"] = NotMovedYet,
        ["AB.TransportRoutines.instance"] = NotMovedYet,
        ["AB.UpdaterLoadingView.Sink"] = NotMovedYet,
    };

    [Fact]
    public void EveryChangeableStaticOfTheShellIsTheContextsSlotOrListedWithItsReason()
    {
        var found = MutableStatics.In(typeof(ShellContext).Assembly, typeof(ShellContext));

        var unlisted = found.Where(name => !Allowed.ContainsKey(name)).ToList();
        Assert.True(unlisted.Count == 0, "state kept in statics; move it into the run's context (or list it with its reason):\n" + string.Join("\n", unlisted));

        var stale = Allowed.Keys.Except(found, StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "listed but no longer a changeable static:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void TheSweepFindsEveryFormOfStateAndPassesFactsAndForwarders()
    {
        var prefix = MutableStatics.Name(typeof(Forms)) + ".";
        var found = MutableStatics.In(typeof(Forms).Assembly, typeof(FormsContext), t => t == typeof(Forms))
            .Select(name => name[prefix.Length..]);

        string[] expected =
        [
            "AutoProperty",
            "CustomEvent",
            "FieldLikeEvent",
            "ReadOnlyArray",
            "ReadOnlyList",
            "ReadOnlyOpenClass",
            "ReadOnlyRecordWithASetter",
            "SetterStoringInAField",
            "Written",
            "storedBehind",
        ];
        Assert.Equal(expected, found.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AnEngineResetEndsTheRunAndTheNextRunStartsFromTheDefaults()
    {
        using var host = new HeadlessHost();
        var first = ShellContext.Current;
        var swapped = new DisposableActivity();
        HotFixManager.needLoad = true;
        HotFixManager.dllPath = "http://example.invalid/code.dll";
        NetWorkManager.reqQueue.Add(new mRequest("http://example.invalid/", string.Empty, 0, null, null, false));
        AudioManager.enableSound = false;
        LanguageAdapter.enable = false;
        StandIns.Activity = swapped;
        Assert.Same(first, ShellContext.Current);

        EngineReset.ResetAll();

        Assert.True(first.IsDisposed);
        Assert.True(swapped.Disposed, "the run's end did not dispose what it held");
        Assert.NotSame(first, ShellContext.Current);
        Assert.False(HotFixManager.needLoad);
        Assert.Equal(BuildSettings.Current.dllPath, HotFixManager.dllPath);
        Assert.Empty(NetWorkManager.reqQueue);
        Assert.True(AudioManager.enableSound);
        Assert.True(LanguageAdapter.enable);
        Assert.False(BuildinLanguageAdapter.enable);
        Assert.NotSame(swapped, StandIns.Activity);
        Assert.Throws<ObjectDisposedException>(() => first.State<BootState>());
    }

    [Fact]
    public void TheFirstUseFromManyThreadsAtOnceBeginsOneContext()
    {
        ShellContext.End();
        using var start = new Barrier(8);
        var seen = new ShellContext[8];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = ShellContext.Current;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(seen, context => Assert.Same(ShellContext.Current, context));
    }

    /// <summary>The stand-in activity of a test: says whether the run's end disposed it.</summary>
    private sealed class DisposableActivity : IAndroidActivity, IDisposable
    {
        public bool Disposed { get; private set; }

        public T Call<T>(string method, object?[] args) => default!;

        public void Call(string method, object?[] args)
        {
        }

        public void RunOnUiThread(Action task) => task();

        public void ShowToast(string text, int duration)
        {
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>A context of the sweep's own: forwarders that reach its <c>Current</c> keep no state.</summary>
    private sealed class FormsContext
    {
        public static FormsContext Current { get; } = new();

        public int Value { get; set; }
    }

    /// <summary>Each form of static state once, and the forms that are not state.</summary>
    private static class Forms
    {
        public const int Constant = 1;
        public static readonly string ReadOnlyText = "text";
        public static readonly TimeSpan ReadOnlyValue = TimeSpan.FromSeconds(1);
        public static readonly ImmutableArray<string> ReadOnlyImmutable = ["a"];
        public static readonly Func<int, int> ReadOnlyDelegate = x => x + 1;
        public static readonly Settled ReadOnlyRecord = new(1, "a");
        public static readonly Type ReadOnlyType = typeof(Forms);

        public static int Written;
        public static readonly int[] ReadOnlyArray = [1];
        public static readonly List<int> ReadOnlyList = [];
        public static readonly Exception ReadOnlyOpenClass = new();
        public static readonly Changeable ReadOnlyRecordWithASetter = new();
        private static int storedBehind;

        public static event Action? FieldLikeEvent;

        public static event Action? CustomEvent
        {
            add => FieldLikeEvent += value;
            remove => FieldLikeEvent -= value;
        }

        public static event Action? ForwardedEvent
        {
            add => FormsContext.Current.Value++;
            remove => FormsContext.Current.Value--;
        }

        public static int AutoProperty { get; set; }

        public static int SetterStoringInAField
        {
            get => storedBehind;
            set => storedBehind = value;
        }

        public static int Forwarder
        {
            get => Context.Value;
            set => Context.Value = value;
        }

        public static int Computed => storedBehind + Constant;

        private static FormsContext Context => FormsContext.Current;

        public static int Touch() => Written + ReadOnlyArray[0] + ReadOnlyList.Count + ReadOnlyDelegate(1) + ReadOnlyRecord.Number + ReadOnlyText.Length + ReadOnlyImmutable.Length
            + ReadOnlyValue.Seconds + ReadOnlyType.Name.Length + ReadOnlyOpenClass.Message.Length + ReadOnlyRecordWithASetter.Number + Computed + Forwarder
            + Enumerable.Range(0, 3).Select(x => x * 2).Sum();

        public static void Raise()
        {
            Written++;
            FieldLikeEvent?.Invoke();
        }
    }

    private sealed record Settled(int Number, string Text);

    private sealed class Changeable
    {
        public int Number { get; set; }
    }
}
