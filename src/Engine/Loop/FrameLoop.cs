namespace Engine;

/// <summary>
/// One frame, in the order documented in docs/frame-loop.md. Shared by every host so the order is the same
/// with and without a window. Main thread only.
/// </summary>
internal static class FrameLoop
{
    public static void RunFrame(float unscaledDelta, IFrameRender host)
    {
        var clock = EngineContext.Current.State<Clock>();
        AdvanceClock(clock, unscaledDelta);
        MainThread.Drain();
        Input.BeginFrame();
        FrameHooks.Run(FramePhase.Early);

        // Start comes before a behaviour's first fixed step too; the second pass catches behaviours enabled
        // by the hooks or fixed steps of this frame.
        Lifecycle.RunStartPass();
        RunFixedSteps(clock);
        Lifecycle.RunStartPass();
        Lifecycle.Updates.Run();
        RoutineRunner.RunPass();
        FrameHooks.Run(FramePhase.Update);
        Lifecycle.LateUpdates.Run();
        FrameHooks.Run(FramePhase.LateUpdate);

        host.BeginRender();
        try
        {
            FrameHooks.Run(FramePhase.Render);
            RoutineRunner.RunEndOfFrame();
            FrameHooks.Run(FramePhase.EndOfFrame);
        }
        finally
        {
            host.EndRender();
        }

        Lifecycle.RunDeferredDestroys();
        GarbagePacing.AfterFrame();
    }

    private static void AdvanceClock(Clock clock, float unscaledDelta)
    {
        var delta = unscaledDelta < 0f ? 0f : unscaledDelta;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = delta;
        clock.DeltaTime = delta * clock.TimeScale;
        clock.TimeSinceStart += clock.DeltaTime;
        clock.RealtimeSinceStart += delta;
        clock.FixedAccumulator += clock.DeltaTime;
    }

    private static void RunFixedSteps(Clock clock)
    {
        var step = clock.FixedDeltaTime;
        if (step <= 0f)
        {
            clock.FixedAccumulator = 0;
            return;
        }

        var frameDelta = clock.DeltaTime;
        var steps = 0;

        // A hair of tolerance so 0.02 s frames run exactly one 0.02 s step despite float rounding.
        while (clock.FixedAccumulator + 1e-6 >= step)
        {
            if (steps == clock.MaxFixedStepsPerFrame)
            {
                clock.FixedAccumulator = 0;
                break;
            }

            clock.FixedAccumulator -= step;
            steps++;
            clock.FixedTime += step;
            clock.InFixedTimeStep = true;
            clock.DeltaTime = step;
            try
            {
                Lifecycle.FixedUpdates.Run();
            }
            finally
            {
                clock.InFixedTimeStep = false;
                clock.DeltaTime = frameDelta;
            }
        }
    }
}
