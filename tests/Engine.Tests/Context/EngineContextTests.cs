/*
 * Runs several hosts side by side and checks that the clock, main-thread queue, services, log
 * sinks and settings belong to whichever host is current on the calling flow. Creating a
 * HeadlessHost makes it current where it is created, Context.Enter swaps another in for a scope,
 * and UnboundFlow.Run shows what a flow with no host of its own sees. The tests read static
 * members such as Time, MainThread and GameHost after each switch to learn which host answers. Two
 * tests near the end drive a bare ServiceRegistry, and the nested types are the services it holds.
 */
namespace Engine.Tests.Context;

public sealed class EngineContextTests
{
    /// <summary>
    /// Bounds the barrier waits, the task wait and the thread joins, so a deadlock fails an
    /// assertion after a minute instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    [Fact]
    public void TwoHostsOnTwoThreadsKeepTheirOwnClockQueueAndServices()
    {
        using var inStep = new Barrier(2);
        // Each thread writes only its own slot and the test reads them after Join, so the arrays
        // need no lock.
        var seen = new (int Frames, double Time, List<int> DrainedOn, int ThreadId, bool TaskSawOwnHost, string? Service)[2];
        // An exception that escapes a raw thread would end the process, so it is kept here and
        // asserted on the test thread.
        var failures = new Exception?[2];
        Thread Run(int index, float frameTime, int frames) => new(() =>
        {
            try
            {
                // Created inside the thread because a host becomes current for the flow that
                // creates it.
                using var host = new HeadlessHost(frameTime: frameTime);
                host.Context.Services.Set(new Label("host " + index));
                var drainedOn = new List<int>();
                Assert.True(inStep.SignalAndWait(Ceiling));

                // In step, so a queue both hosts shared would hand one host's actions to the other.
                for (var i = 0; i < 5; i++)
                {
                    // One action per step and at most one frame per step: host 0 posts five but
                    // runs three frames, so three entries are expected. The list is read after the
                    // host is disposed, so the two left over must not run during the dispose
                    // either.
                    MainThread.Post(() => drainedOn.Add(Environment.CurrentManagedThreadId));
                    Assert.True(inStep.SignalAndWait(Ceiling));
                    // A host with fewer frames still goes round the loop, because the other thread
                    // would otherwise wait at the barrier for a partner that never comes.
                    if (i < frames)
                    {
                        host.RunFrame();
                    }
                }

                // Task.Run carries the execution context to a pool thread, so the current host
                // should follow while the main-thread check should not.
                var fromTask = Task.Run(() => (GameHost.Current, MainThread.IsCurrent));
                Assert.True(fromTask.Wait(Ceiling));
                var taskSawOwnHost = fromTask.Result.Current == host && !fromTask.Result.IsCurrent;
                seen[index] = (Time.FrameCount, Time.TimeSinceStart, drainedOn, Environment.CurrentManagedThreadId, taskSawOwnHost, EngineContext.Current.Services.Get<Label>()?.Text);
            }
            catch (Exception exception)
            {
                failures[index] = exception;
                // Leaves the barrier so the surviving thread does not wait out the ceiling for a
                // partner that has failed.
                inStep.RemoveParticipant();
            }
        });

        var threads = new[] { Run(0, 0.1f, 3), Run(1, 0.25f, 5) };
        Array.ForEach(threads, t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(Ceiling)));

        Assert.Null(failures[0]);
        Assert.Null(failures[1]);
        // 3 frames of 0.1 give 0.3 and 5 of 0.25 give 1.25; rounding hides that 0.1f is not
        // exactly 0.1.
        Assert.Equal((3, 0.3), (seen[0].Frames, Math.Round(seen[0].Time, 4)));
        Assert.Equal((5, 1.25), (seen[1].Frames, Math.Round(seen[1].Time, 4)));
        Assert.Equal(Enumerable.Repeat(seen[0].ThreadId, 3), seen[0].DrainedOn);
        Assert.Equal(Enumerable.Repeat(seen[1].ThreadId, 5), seen[1].DrainedOn);
        Assert.True(seen[0].TaskSawOwnHost);
        Assert.True(seen[1].TaskSawOwnHost);
        Assert.Equal("host 0", seen[0].Service);
        Assert.Equal("host 1", seen[1].Service);
    }

    [Fact]
    public void TicksRegisteredFromAnotherThreadNeverBreakAHostsPass()
    {
        var logs = new CapturingLogSink();
        // Set before the host is created, because a host starts with a copy of the sinks in force
        // at that point.
        Log.SetSinks(logs);
        using var host = new HeadlessHost();
        var ran = 0;
        void Counted() => ran++;
        FrameHooks.Add(FramePhase.Update, Counted);
        using var stop = new CancellationTokenSource();
        var churn = new Thread(() =>
        {
            static void Idle()
            {
            }

            // Keeps changing the Update registrations while the host's thread works through the
            // same phase.
            while (!stop.IsCancellationRequested)
            {
                FrameHooks.Add(FramePhase.Update, Idle, order: -1);
                FrameHooks.Remove(FramePhase.Update, Idle);
            }
        });
        churn.Start();

        try
        {
            host.RunFrames(2000);
        }
        finally
        {
            // In a finally so the churn thread ends even when a frame throws; it is joined before
            // the logs and the count are checked.
            stop.Cancel();
            Assert.True(churn.Join(Ceiling));
            FrameHooks.Remove(FramePhase.Update, Counted);
        }

        // Exactly one call per frame: a pass disturbed by the other thread could skip the tick or
        // run it twice.
        Assert.Equal(2000, ran);
        Assert.Equal(0, logs.Count("FrameHooks."));
    }

    [Fact]
    public void WithoutABoundFlowTheOnlyLiveHostIsCurrentElseNone()
    {
        using var first = new HeadlessHost();
        // With a single live host there is no doubt which one is meant, so an unbound flow gets
        // it.
        Assert.Same(first, UnboundFlow.Run(() => GameHost.Current));

        var second = new HeadlessHost();
        Assert.Same(second, GameHost.Current);
        // Two live hosts leave an unbound flow without an answer, while the test's own flow is
        // still bound to the second.
        Assert.Null(UnboundFlow.Run(() => GameHost.Current));

        // Where it ran, a host that went still answers what it left; elsewhere the one left alive is current.
        second.Dispose();
        Assert.True(second.Context.IsDisposed);
        Assert.Same(second, GameHost.Current);
        Assert.True(Application.IsQuitting);
        Assert.Same(first, UnboundFlow.Run(() => GameHost.Current));
        Assert.False(UnboundFlow.Run(() => Application.IsQuitting));

        // The using disposes this host again at the end of the scope, so Dispose has to accept a
        // repeated call.
        first.Dispose();
        Assert.Null(UnboundFlow.Run(() => GameHost.Current));
    }

    [Fact]
    public void EnterMakesAHostCurrentForTheScopeOnly()
    {
        using var first = new HeadlessHost(frameTime: 0.5f);
        first.RunFrames(2);
        using var second = new HeadlessHost();
        // Creating the second host made it current, so its untouched clock answers instead of the
        // first host's two frames.
        Assert.Equal(0, Time.FrameCount);

        using (first.Context.Enter())
        {
            Assert.Same(first, GameHost.Current);
            Assert.Equal(2, Time.FrameCount);
            Assert.Equal(1.0, Time.TimeSinceStart, 4);
        }

        Assert.Same(second, GameHost.Current);

        // Running a host's frame from another flow runs it in that host's state.
        second.RunFrame();
        // The first host goes from 2 frames to 3 here, while the second keeps the single frame it
        // ran itself.
        using (first.Context.Enter())
        {
            first.RunFrame();
            Assert.Equal(3, Time.FrameCount);
        }

        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void ANewHostStartsFromAFreshClockAndQueue()
    {
        var ran = false;
        using (var host = new HeadlessHost())
        {
            Time.TimeScale = 0.5f;
            Time.FixedDeltaTime = 0.1f;
            host.RunFrames(4);
            // Posted after the last frame, so it is still queued when the host goes away.
            MainThread.Post(() => ran = true);
        }

        using var next = new HeadlessHost();
        Assert.Equal((0, 1f, 0.02f, 0.0), (Time.FrameCount, Time.TimeScale, Time.FixedDeltaTime, Time.TimeSinceStart));
        // A queue carried over from the old host would run its leftover action in this frame.
        next.RunFrame();
        Assert.False(ran);
    }

    [Fact]
    public void AHostStartsWithACopyOfTheLogSinksAndSettingsFileOfWhereItIsCreated()
    {
        using var folder = new TempFolder("engctx-inherit");
        var file = Path.Combine(folder.Path, "settings.json");
        // Clears what earlier tests left, since the sinks and file path set next, outside a host,
        // are what the first host copies.
        EngineReset.ResetAll();
        var before = new CapturingLogSink();
        Log.SetSinks(before);
        PersistentSettings.FilePath = file;
        // Held in memory only: the host takes over the file path, not values that were never
        // saved.
        PersistentSettings.SetInt("unsaved", 1);

        using var first = new HeadlessHost();
        Log.Info("line of the first host");
        Assert.Equal(1, before.Count("line of the first host"));
        Assert.Equal(file, PersistentSettings.FilePath);
        Assert.False(PersistentSettings.HasKey("unsaved"));

        // Creating it on an unbound flow leaves the first host current here, so the sink and
        // setting added next reach the first host alone.
        using var second = UnboundFlow.Run(() => new HeadlessHost());
        var onlyFirst = new CapturingLogSink();
        Log.AddSink(onlyFirst);
        PersistentSettings.SetInt("first's", 2);
        using (second.Context.Enter())
        {
            Log.Info("line of the second host");
            Assert.Equal(file, PersistentSettings.FilePath);
            Assert.False(PersistentSettings.HasKey("first's"));
        }

        // The sink object is shared by both hosts but the list of sinks is not, hence one hit here
        // and none in the sink added later.
        Assert.Equal(1, before.Count("line of the second host"));
        Assert.Equal(0, onlyFirst.Count("line of the second host"));
    }

    [Fact]
    public void ServicesAreKeptByTypeAndDisposedWithTheHostInReverseOrder()
    {
        var disposed = new List<string>();
        // Not in a using, because its Dispose is expected to throw and the test has to catch that.
        var host = new HeadlessHost();
        var services = host.Context.Services;
        services.Set(new Tracked("first", disposed));
        services.Set(new Label("label"));
        services.Set(new Label("replaced label"));
        // Wrapped in Other because services are keyed by type: a second Tracked would replace the
        // first. Its failure also shows that the remaining services are still disposed.
        var second = new Other(new Tracked("second", disposed, fails: true));
        services.Set(second);
        Assert.Same(second, services.Get<Other>());
        Assert.Equal("replaced label", EngineContext.Current.Services.Get<Label>()?.Text);
        Assert.True(services.Remove<Label>());
        Assert.False(services.Remove<Label>());
        Assert.Null(services.Get<Label>());

        var failure = Assert.Throws<AggregateException>(host.Dispose);

        Assert.Equal(["second", "first"], disposed);
        Assert.Contains(failure.Flatten().InnerExceptions, e => e.Message == "second failed");
        Assert.Throws<ObjectDisposedException>(() => services.Set(new Label("late")));
    }

    [Fact]
    public void GetOrAddKeepsOneServiceForManyThreadsAtOnce()
    {
        var services = new ServiceRegistry();
        var made = 0;
        // Releases all eight threads together, so they compete for the same missing service.
        using var start = new Barrier(8);
        var seen = new Label[8];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            Assert.True(start.SignalAndWait(Ceiling));
            seen[i] = services.GetOrAdd(() =>
            {
                // Interlocked keeps the count right even if the factory were run on several
                // threads at once.
                Interlocked.Increment(ref made);
                return new Label("made on " + i);
            });
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(Ceiling)));

        Assert.Equal(1, made);
        Assert.All(seen, label => Assert.Same(services.Get<Label>(), label));
        Assert.Same(seen[0], services.GetOrAdd(() => new Label("late")));
        // Label is a record, so this copy equals the stored one; the refusal shows that removal
        // goes by instance, not by equality.
        Assert.False(services.Remove(new Label(seen[0].Text)));
        Assert.True(services.Remove(seen[0]));
        Assert.Null(services.Get<Label>());
    }

    [Fact]
    public void AfterTheDisposeWhatWasSetStaysReadableAndWhatIsMadeIsDisposedAtOnce()
    {
        var disposed = new List<string>();
        var services = new ServiceRegistry();
        var kept = new Tracked("kept", disposed);
        services.Set(kept);
        services.Set(new Label("label"));

        services.Dispose();

        Assert.Equal(["kept"], disposed);
        Assert.Same(kept, services.Get<Tracked>());
        Assert.Equal("label", services.GetOrAdd(() => new Label("other")).Text);
        Assert.False(services.Remove<Label>());
        Assert.False(services.Remove(kept));
        Assert.Same(kept, services.Get<Tracked>());

        // Other was not set before the dispose, so the factory runs, and its product is both kept
        // and disposed at once.
        var late = services.GetOrAdd(() => new Other(new Tracked("made after the end", disposed)));
        Assert.Equal(["kept", "made after the end"], disposed);
        // Returns the kept instance without running the factory, which is why the disposal count
        // stays at 2.
        Assert.Same(late, services.GetOrAdd(() => new Other(new Tracked("made again", disposed))));
        Assert.Equal(2, disposed.Count);
        Assert.Throws<ObjectDisposedException>(() => services.Set(new Label("late")));
    }


    private sealed record Label(string Text);

    private sealed class Tracked(string name, List<string> disposed, bool fails = false) : IDisposable
    {
        public void Dispose()
        {
            // Recorded before the throw, so a failing service still shows its place in the order.
            disposed.Add(name);
            if (fails)
            {
                throw new InvalidOperationException(name + " failed");
            }
        }
    }

    private sealed class Other(Tracked inner) : IDisposable
    {
        public void Dispose() => inner.Dispose();
    }
}
