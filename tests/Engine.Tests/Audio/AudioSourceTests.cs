/*
 * Checks AudioSource as a component on a scene object, moved forward by the frames of a
 * HeadlessHost instead of direct Advance calls. The expected times rest on 60 frames per second,
 * so 30 frames are half a second of sound. Each test builds its own host, and Dispose tears it
 * down.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host;

    public AudioSourceTests()
    {
        Log.SetSinks(new CapturingLogSink());
        host = new HeadlessHost();
        // Set after the host is built, so the silent backend is in effect whatever the host's
        // start-up selected.
        AudioSystem.UseBackend(new SilentAudioBackend());
    }

    public void Dispose() => host.Dispose();

    private static AudioClip OneSecond(string name = "one") => AudioClip.Create(name, new float[100], 1, 100);

    private static AudioSource Source(string name = "speaker") => new SceneObject(name).AddComponent<AudioSource>();

    [Fact]
    public void Source_plays_on_the_frame_clock_in_real_time_and_ends_by_itself()
    {
        var source = Source();
        source.Clip = OneSecond();
        source.Play();
        host.RunFrames(30);
        Assert.Equal(0.5f, source.Time, 3);

        Time.TimeScale = 0f; // sound does not follow the game's time scale
        host.RunFrames(15);
        Assert.Equal(0.75f, source.Time, 3);

        // 0.75 s plus 16 frames is about 1.017 s. Fifteen would land right on the end, where
        // rounding could decide the result.
        host.RunFrames(16);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Pause_and_unpause_resume_where_it_paused_and_loop_wraps()
    {
        var source = Source();
        source.Clip = OneSecond();
        source.Loop = true;
        source.Play();
        // 48 frames reach 0.8 s and the 100 paused frames add nothing. The 30 after resuming give
        // 1.3 s, which is one wrap and 0.3 s.
        host.RunFrames(48);
        source.Pause();
        host.RunFrames(100);
        Assert.Equal(AudioPlaybackState.Paused, source.State);
        Assert.Equal(0.8f, source.Time, 3);

        source.UnPause();
        host.RunFrames(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        Assert.Equal(1, source.Playback!.LoopCount);
    }

    [Fact]
    public void Play_on_awake_is_off_by_default_and_starts_the_clip_when_enabled()
    {
        var quiet = Source("quiet");
        quiet.Clip = OneSecond();
        quiet.SceneObject.SetActive(false);
        quiet.SceneObject.SetActive(true);
        host.RunFrames(2);
        Assert.False(quiet.IsPlaying);

        var eager = Source("eager");
        eager.Clip = OneSecond();
        eager.PlayOnAwake = true;
        // The component was added before PlayOnAwake was set, so the object is switched off and on
        // to activate it again with the new value.
        eager.SceneObject.SetActive(false);
        eager.SceneObject.SetActive(true);
        Assert.True(eager.IsPlaying);
    }

    [Fact]
    public void Deactivating_pauses_and_reactivating_resumes_at_the_same_place()
    {
        var source = Source();
        source.Clip = OneSecond();
        source.Play();
        // 12 frames are 0.2 s; the 30 inactive ones do not count, and 6 more make 0.3 s.
        host.RunFrames(12);

        source.SceneObject.SetActive(false);
        host.RunFrames(30);
        Assert.Equal(AudioPlaybackState.Paused, source.State);

        source.SceneObject.SetActive(true);
        host.RunFrames(6);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
    }

    [Fact]
    public void A_destroyed_source_stops_is_no_longer_ticked_and_ignores_calls()
    {
        var source = Source();
        source.Clip = OneSecond();
        source.Play();
        host.RunFrames(5);
        // Compared as a difference, so the test does not depend on how many other players are
        // registered.
        var before = AudioSystem.PlaybackCount;

        SceneObject.Destroy(source.SceneObject);
        host.RunFrames(1);
        // On a destroyed source Play must neither throw nor create a new playback.
        source.Play();

        Assert.Equal(before - 1, AudioSystem.PlaybackCount);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Playback);
    }
}
