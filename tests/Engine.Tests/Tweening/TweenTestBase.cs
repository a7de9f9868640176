using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Starts every test from a clean engine and drives tweens through the frame hook, as the frame loop does.</summary>
public abstract class TweenTestBase
{
    protected TweenTestBase()
    {
        EngineReset.ResetAll();
        Sink = new CapturingLogSink();
        Log.SetSinks(Sink);
    }

    protected CapturingLogSink Sink { get; }

    /// <summary>One frame of <paramref name="unscaled"/> real seconds through the Update hooks.</summary>
    protected static void Frame(float unscaled = 1f / 60f)
    {
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        FrameHooks.Run(FramePhase.Update);
    }

    protected static void Frames(int count, float unscaled = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(unscaled);
        }
    }

    /// <summary>A float property for tweens to animate.</summary>
    protected sealed class Box
    {
        public float Value { get; set; }

        public TweenerCore<float> To(float end, float duration) => Tweens.To(() => Value, v => Value = v, end, duration);
    }
}
