/*
 * Checks that the shell's changeable state belongs to a run's ShellContext, by inspection and by
 * behaviour. Two tests use MutableStatics: one sweeps the shell against the Allowed list, the
 * other sweeps Forms to prove what the sweep reports and what it passes over. The remaining tests
 * write through the shell's static members and follow ShellContext.Current while hosts are made,
 * disposed and run side by side, or while there is no host at all.
 */
using System.Collections.Immutable;
using Engine;

namespace Shell.Tests.Guards;

/// <summary>
/// The shell keeps a run's state in its <see cref="ShellContext"/>, never in a static: a static that can change and is
/// not listed here, with its reason, fails the sweep, and so does a listed one that no longer exists.
/// </summary>
public sealed class ShellStaticStateTests
{
    private const string EngineSetting = "forwards to the engine's own setting, which the engine keeps";

    /// <summary>
    /// Limits each wait of the two-thread test, so a stuck thread fails an assertion instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Utils.targetFrameRate"] = EngineSetting,
        ["Utils.multiTouchEnabled"] = EngineSetting,
    };

    [Fact]
    public void EveryChangeableStaticOfTheShellIsListedWithItsReason()
    {
        // Naming ShellContext lets through static properties whose setters reach
        // ShellContext.Current. HotFixManager.needLoad is therefore not in Allowed, although the
        // tests below assign it like any static.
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

        // Only the sweep's result is sorted before the comparison, so this list must itself stay
        // in ordinal order, where capitals come before small letters and storedBehind is last.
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
    public async Task AHostsRunEndsWithItStaysReadableWhereItRanAndTheNextHostStartsFromTheDefaults()
    {
        // Disposed explicitly halfway through and again by the using at the end, so the host must
        // accept a second Dispose.
        using var host = new HeadlessHost();
        var first = ShellContext.Current;
        var swapped = new DisposableActivity();
        // Each value written here differs from what a new run starts with, so the checks after the
        // next host can tell a fresh run from a leftover one.
        HotFixManager.needLoad = true;
        HotFixManager.dllPath = "http://example.invalid/code.dll";
        NetWorkManager.reqQueue.Add(new mRequest("http://example.invalid/", string.Empty, 0, null, null, false));
        AudioManager.enableSound = false;
        LanguageAdapter.enable = false;
        StandIns.Activity = swapped;
        Assert.Same(first, ShellContext.Current);
        Assert.Same(first, host.Context.Services.Get<ShellContext>());

        host.Dispose();

        // Where the host ran, its run's last state still reads, there and in the work started from there.
        Assert.True(first.IsDisposed);
        Assert.True(swapped.Disposed, "the run's end did not dispose what it held");
        Assert.Same(first, ShellContext.Current);
        // Task.Run carries the caller's execution context along, so work started from here must
        // still see the ended run.
        Assert.Same(first, await Task.Run(() => ShellContext.Current));
        Assert.True(HotFixManager.needLoad);
        Assert.Equal("http://example.invalid/code.dll", HotFixManager.dllPath);
        Assert.Single(NetWorkManager.reqQueue);
        Assert.False(AudioManager.enableSound);
        Assert.Same(swapped, StandIns.Activity);
        Assert.True(first.Settings.NeedLoad);

        using var next = new HeadlessHost();

        Assert.NotSame(first, ShellContext.Current);
        Assert.False(ShellContext.Current.IsDisposed);
        Assert.False(HotFixManager.needLoad);
        Assert.Equal(BuildSettings.Current.dllPath, HotFixManager.dllPath);
        Assert.Empty(NetWorkManager.reqQueue);
        Assert.True(AudioManager.enableSound);
        Assert.True(LanguageAdapter.enable);
        Assert.False(BuildinLanguageAdapter.enable);
        Assert.NotSame(swapped, StandIns.Activity);
        // Starting the next run must not reset the old context object: whoever still holds it
        // keeps reading its last values.
        Assert.True(first.Settings.NeedLoad);
    }

    [Fact]
    public void TwoHostsOnTwoThreadsHaveTwoRuns()
    {
        using var inStep = new Barrier(2);
        var seen = new (ShellContext Run, ShellContext FromTask, string DllPath, bool Sound, int Queued)[2];
        var failures = new Exception?[2];
        Thread Run(int index) => new(() =>
        {
            try
            {
                using var host = new HeadlessHost();
                // The first meeting makes sure both hosts exist before either thread writes; the
                // second, below, makes sure both have written before either reads. Without them
                // the threads could run one after the other and a shared run might go unnoticed.
                Assert.True(inStep.SignalAndWait(Ceiling));

                // Both hosts are alive from here: a run they shared would show the other's writes.
                HotFixManager.dllPath = "http://example.invalid/host" + index + ".dll";
                AudioManager.enableSound = index == 0;
                // Runs index + 1 times, so host 0 queues one request and host 1 queues two; a
                // shared queue would show in the counts.
                for (var i = 0; i <= index; i++)
                {
                    NetWorkManager.reqQueue.Add(new mRequest("http://example.invalid/" + i, string.Empty, 0, null, null, false));
                }

                Assert.True(inStep.SignalAndWait(Ceiling));
                var fromTask = Task.Run(() => ShellContext.Current);
                Assert.True(fromTask.Wait(Ceiling));
                seen[index] = (ShellContext.Current, fromTask.Result, HotFixManager.dllPath, AudioManager.enableSound, NetWorkManager.reqQueue.Count);
            }
            catch (Exception exception)
            {
                // An exception that escaped the thread would end the process, so it is kept for
                // the test's own thread. Leaving the barrier then lets the other thread pass its
                // next meeting alone instead of waiting out the ceiling.
                failures[index] = exception;
                inStep.RemoveParticipant();
            }
        });

        var threads = new[] { Run(0), Run(1) };
        Array.ForEach(threads, t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(Ceiling)));

        // Checked before the results, because a thread that failed leaves its entry in seen at the
        // default, with null contexts.
        Assert.Null(failures[0]);
        Assert.Null(failures[1]);
        Assert.NotSame(seen[0].Run, seen[1].Run);
        Assert.Same(seen[0].Run, seen[0].FromTask);
        Assert.Same(seen[1].Run, seen[1].FromTask);
        Assert.Equal(("http://example.invalid/host0.dll", true, 1), (seen[0].DllPath, seen[0].Sound, seen[0].Queued));
        Assert.Equal(("http://example.invalid/host1.dll", false, 2), (seen[1].DllPath, seen[1].Sound, seen[1].Queued));
    }

    [Fact]
    public void AHostMadeElsewhereOrAnEngineResetLeavesALiveHostsRunAlone()
    {
        using var host = new HeadlessHost();
        var run = ShellContext.Current;
        HotFixManager.needLoad = true;

        // The live run is checked while the second host exists and again after the using has
        // disposed it, so neither its start, its end nor the engine reset may touch the first run.
        using (UnboundFlow.Run(() => new HeadlessHost()))
        {
            EngineReset.ResetAll();

            Assert.Same(run, ShellContext.Current);
            Assert.False(run.IsDisposed);
            Assert.True(HotFixManager.needLoad);
        }

        Assert.Same(run, ShellContext.Current);
        Assert.True(HotFixManager.needLoad);
    }

    [Fact]
    public void CallsWithoutAHostHaveOneRunThatTheNextHostEnds()
    {
        var (detached, readBack, again) = UnboundFlow.Run(() =>
        {
            EngineReset.ResetAll();
            var run = ShellContext.Current;
            HotFixManager.needLoad = true;
            // Current is read a second time to show that calls without a host share one run
            // instead of getting a new one at each use.
            return (run, HotFixManager.needLoad, ShellContext.Current);
        });
        Assert.True(readBack);
        Assert.Same(detached, again);
        Assert.False(detached.IsDisposed);

        using var host = new HeadlessHost();

        Assert.True(detached.IsDisposed);
        Assert.NotSame(detached, ShellContext.Current);
        Assert.False(HotFixManager.needLoad);
        // Hostless calls must not be left with the run that the host has just ended.
        Assert.False(UnboundFlow.Run(() => ShellContext.Current.IsDisposed));
    }

    [Fact]
    public void TheFirstUseFromManyThreadsAtOnceBeginsOneContext()
    {
        // Ends the present context so that the threads race to create one; the barrier holds all
        // eight until the last has arrived.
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

        /// <summary>
        /// Runs the task at once on the calling thread, so no UI loop is needed.
        /// </summary>
        public void RunOnUiThread(Action task) => task();

        public void ShowToast(string text, int duration)
        {
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>A context of the sweep's own: forwarders that reach its <c>Current</c> keep no state.</summary>
    private sealed class FormsContext
    {
        /// <summary>
        /// The sweep recognises a context by a call to its get_Current, so this property must keep
        /// the name Current.
        /// </summary>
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
        /// <summary>
        /// Passes because Settled is sealed and its positional properties are init-only, which
        /// leaves read-only fields of int and string.
        /// </summary>
        public static readonly Settled ReadOnlyRecord = new(1, "a");
        public static readonly Type ReadOnlyType = typeof(Forms);

        public static int Written;
        public static readonly int[] ReadOnlyArray = [1];
        public static readonly List<int> ReadOnlyList = [];
        /// <summary>
        /// Library classes count as changeable unless MutableStatics lists them, and Exception is
        /// not listed.
        /// </summary>
        public static readonly Exception ReadOnlyOpenClass = new();
        public static readonly Changeable ReadOnlyRecordWithASetter = new();
        /// <summary>
        /// Reported beside SetterStoringInAField: the property for what its setter does, the field
        /// because it can be written.
        /// </summary>
        private static int storedBehind;

        public static event Action? FieldLikeEvent;

        /// <summary>
        /// Its add accessor leads to another static event and never reaches the context, so it
        /// counts as state.
        /// </summary>
        public static event Action? CustomEvent
        {
            add => FieldLikeEvent += value;
            remove => FieldLikeEvent -= value;
        }

        /// <summary>
        /// Passed over because add reaches FormsContext.Current; the sweep follows the add accessor
        /// only.
        /// </summary>
        public static event Action? ForwardedEvent
        {
            add => FormsContext.Current.Value++;
            remove => FormsContext.Current.Value--;
        }

        /// <summary>
        /// Found through its backing field, whose generated name is cut back to the property's. Its
        /// generated setter is skipped, so the name appears once.
        /// </summary>
        public static int AutoProperty { get; set; }

        public static int SetterStoringInAField
        {
            get => storedBehind;
            set => storedBehind = value;
        }

        /// <summary>
        /// Reaches the context in two steps, set_Forwarder to get_Context to get_Current, which
        /// shows that the sweep follows calls and not just the setter's own body.
        /// </summary>
        public static int Forwarder
        {
            get => Context.Value;
            set => Context.Value = value;
        }

        public static int Computed => storedBehind + Constant;

        private static FormsContext Context => FormsContext.Current;

        /// <summary>
        /// Methods are not state in themselves, so neither this one nor Raise adds a name to the
        /// result.
        /// </summary>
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

    /// <summary>
    /// Sealed like Settled, but the setter leaves a writable field, so a read-only static that
    /// holds one is still state.
    /// </summary>
    private sealed class Changeable
    {
        public int Number { get; set; }
    }
}
