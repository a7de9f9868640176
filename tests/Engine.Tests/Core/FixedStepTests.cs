/*
 * These tests check how frame time and time scale are turned into fixed steps and clock values.
 * Host runs frames of a set length, and FixedCounter records each fixed step together with the
 * delta time seen inside it.
 */
namespace Engine.Tests.Core;

public class FixedStepTests : CoreTest
{
    /// <summary>
    /// Sixty frames of 1/60 s make 1 s, which is 50 steps of 0.02 s. A single 0.5 s frame would
    /// need 25 steps but gets 8, so long frames are capped.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.05f, 1f, 2, 5)]
    [InlineData(0.01f, 1f, 10, 5)]
    [InlineData(0.5f, 1f, 1, 8)]
    [InlineData(0.02f, 0f, 10, 0)]
    [InlineData(0.02f, 0.5f, 10, 5)]
    public void FixedStepsFollowScaledTime(float frameTime, float timeScale, int frames, int expectedSteps)
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = timeScale;
        Host.FrameTime = frameTime;

        Host.RunFrames(frames);

        Assert.Equal(expectedSteps, counter.Steps);
        Assert.All(counter.DeltaTimes, d => Assert.Equal(Time.FixedDeltaTime, d));
        // Outside a fixed step, DeltaTime is the scaled frame time, even for the capped frame.
        Assert.Equal(frameTime * timeScale, Time.DeltaTime, 5);
    }

    [Fact]
    public void ClockAdvancesPerFrame()
    {
        Time.TimeScale = 0.5f;
        Host.RunFrames(60);

        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(1.0, Time.RealtimeSinceStart, 4);
        Assert.Equal(0.5, Time.TimeSinceStart, 4);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(0.5f / 60f, Time.DeltaTime, 6);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps { get; private set; }

        public List<float> DeltaTimes { get; } = [];

        protected override void FixedUpdate()
        {
            Steps++;
            DeltaTimes.Add(Time.DeltaTime);
        }
    }
}
