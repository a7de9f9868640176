namespace Engine;

/// <summary>
/// One frame, in the order documented in docs/frame-loop.md. Shared by every host so the order is the same
/// with and without a window. Main thread only.
/// </summary>
internal static class FrameLoop
{
    private static double fixedAccumulator;

    public static void RunFrame(float unscaledDelta, GameHost host)
    {
        AdvanceClock(unscaledDelta);
        MainThread.Drain();
        Input.BeginFrame();
        FrameHooks.Run(FramePhase.Early);

        // Start comes before a behaviour's first fixed step too; the second pass catches behaviours enabled
        // by the hooks or fixed steps of this frame.
        Lifecycle.RunStartPass();
        RunFixedSteps();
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

    internal static void Reset() => fixedAccumulator = 0;

    private static void AdvanceClock(float unscaledDelta)
    {
        var delta = unscaledDelta < 0f ? 0f : unscaledDelta;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = delta;
        Time.DeltaTime = delta * Time.TimeScale;
        Time.TimeSinceStart += Time.DeltaTime;
        Time.RealtimeSinceStart += delta;
        fixedAccumulator += Time.DeltaTime;
    }

    private static void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0f)
        {
            fixedAccumulator = 0;
            return;
        }

        var frameDelta = Time.DeltaTime;
        var steps = 0;

        // A hair of tolerance so 0.02 s frames run exactly one 0.02 s step despite float rounding.
        while (fixedAccumulator + 1e-6 >= step)
        {
            if (steps == Time.MaxFixedStepsPerFrame)
            {
                fixedAccumulator = 0;
                break;
            }

            fixedAccumulator -= step;
            steps++;
            Time.FixedTime += step;
            Time.InFixedTimeStep = true;
            Time.DeltaTime = step;
            try
            {
                Lifecycle.FixedUpdates.Run();
            }
            finally
            {
                Time.InFixedTimeStep = false;
                Time.DeltaTime = frameDelta;
            }
        }
    }
}
