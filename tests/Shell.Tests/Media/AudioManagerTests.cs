/*
 * Exercises the static AudioManager: two looping music tracks, a ring of sixteen effect players,
 * and the switches for music and effects. The constructor swaps both loaders for fakes that record
 * each request and return silent clips made in memory, so a test can tell a reload from a reuse by
 * reading the recorded lists. Because the manager is static, its state belongs to the current
 * HeadlessHost run and not to the test object. Tests move playback on by running host frames, then
 * read the players directly.
 */
using Engine;
using Engine.Audio;

namespace Shell.Tests.Media;

/// <summary>Audio switching and player reuse, with clips made in memory and counted as they are loaded.</summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already up when the fake
    /// loaders are installed. The other way round, starting the host would put the default loaders
    /// back.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> musicLoads = [];
    private readonly List<(string Asset, string Path, string Folder)> effectLoads = [];

    public AudioManagerTests()
    {
        // Both fakes record the request before deciding the result, so a failed load is counted
        // too. A path starting with "missing" yields null. Other clips are named "loaded", so a
        // test that finds the path or asset name on a player's clip also proves that the manager
        // renamed it.
        AudioManager.MusicLoader = path =>
        {
            musicLoads.Add(path);
            return path.StartsWith("missing", StringComparison.Ordinal) ? null : Clip("loaded", 10f);
        };
        AudioManager.EffectLoader = (asset, path, folder) =>
        {
            effectLoads.Add((asset, path, folder));
            return path.StartsWith("missing", StringComparison.Ordinal) ? null : Clip("loaded", 2f);
        };
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void FirstUseMakesOneSurvivingObjectWithEighteenPlayersAndLoopingMusic()
    {
        // Eighteen is sixteen effect players plus the main and vice music players, all on one
        // object. Reading bgm is enough to create them; no set-up call comes first.
        var players = AudioManager.bgm.SceneObject.GetComponents<AudioSource>();

        Assert.Equal(AudioManager.OBJECT_NAME, AudioManager.bgm.SceneObject.Name);
        Assert.Equal(18, players.Length);
        Assert.Same(AudioManager.bgm.SceneObject, AudioManager.sounds[15].SceneObject);
        Assert.True(AudioManager.bgm.Loop);
        Assert.True(AudioManager.vicebgm.Loop);
        Assert.NotSame(AudioManager.bgm, AudioManager.vicebgm);
        Assert.True(AudioManager.enable);
        Assert.True(AudioManager.enableSound);
    }

    [Fact]
    public void PlayingTheSamePathAgainNeitherReloadsNorRestarts()
    {
        AudioManager.PlayBgm("Res/Audio/shop");
        host.RunFrames(60);
        // The position is taken after sixty frames of playback, so a restart from zero would show
        // up in the comparison below.
        var position = AudioManager.bgm.Time;

        AudioManager.PlayBgm("Res/Audio/shop");

        Assert.Equal(["Res/Audio/shop"], musicLoads);
        Assert.True(AudioManager.bgm.IsPlaying);
        Assert.Equal(position, AudioManager.bgm.Time);
        Assert.Equal("Res/Audio/shop", AudioManager.bgm.Clip!.Name);
    }

    [Fact]
    public void PausedMusicResumesAtThePausedPositionAndADifferentPathReloads()
    {
        AudioManager.PlayBgm("a");
        host.RunFrames(90);
        AudioManager.PauseBGM();
        var paused = AudioManager.bgm.Time;
        // These extra frames pass while the track is paused; the resumed position must still match
        // the one read before them, to three decimals.
        host.RunFrames(60);

        AudioManager.PlayBgm("a");
        Assert.True(AudioManager.bgm.IsPlaying);
        Assert.Equal(paused, AudioManager.bgm.Time, 3);

        AudioManager.PlayBgm("b");
        // "a" appears once although it was played twice, so resuming did not go through the
        // loader. Only the change of path did.
        Assert.Equal(["a", "b"], musicLoads);
        Assert.Equal(0f, AudioManager.bgm.Time);
        Assert.Equal("b", AudioManager.bgm.Clip!.Name);
    }

    [Fact]
    public void ViceTrackIsIndependentAndStoppingItForgetsItsClip()
    {
        AudioManager.PlayBgm("main");
        AudioManager.PlayViceBgm("rain");
        AudioManager.PauseViceBGM();
        Assert.True(AudioManager.bgm.IsPlaying);
        Assert.Equal(AudioPlaybackState.Paused, AudioManager.vicebgm.State);

        // Stopping differs from pausing: it drops the clip, so the same path has to be loaded
        // again. That is why "rain" is recorded twice below.
        AudioManager.StopViceBGM();
        Assert.Null(AudioManager.vicebgm.Clip);
        AudioManager.PlayViceBgm("rain");

        Assert.Equal(["main", "rain", "rain"], musicLoads);
        Assert.True(AudioManager.vicebgm.IsPlaying);
        Assert.True(AudioManager.vicebgm.Loop);
    }

    [Fact]
    public void SeventeenthEffectReusesTheFirstPlayerCuttingItOff()
    {
        // Sixteen effects fill players 0 to 15 and bring the index back round to 0. Only the first
        // one loops, so the later check on Loop shows that a reused player takes the new call's
        // flag and not the old one.
        for (var i = 0; i < 16; i++)
        {
            AudioManager.PlaySound("assets/res/audios/clips", "s" + i, loop: i == 0);
        }

        // Effect clips last two seconds, so the non-looping ones have to be still sounding after
        // these thirty frames.
        host.RunFrames(30);
        Assert.Equal(0, AudioManager.index);
        Assert.All(AudioManager.sounds, s => Assert.True(s.IsPlaying));
        Assert.True(AudioManager.sounds[0].Time > 0f);

        AudioManager.PlaySound("assets/res/audios/clips", "s16", loop: false);

        Assert.Equal("s16", AudioManager.sounds[0].Clip!.Name);
        Assert.False(AudioManager.sounds[0].Loop);
        Assert.Equal(0f, AudioManager.sounds[0].Time);
        Assert.Equal("s1", AudioManager.sounds[1].Clip!.Name);
        Assert.Equal(1, AudioManager.index);
        // Clips are kept by name apart from the players: seventeen names are held although only
        // sixteen players exist, so s0 stays cached after its player was taken over.
        Assert.Equal(17, AudioManager.clips.Count);
        Assert.Equal(("assets/res/audios/clips", "s16", AudioManager.CLIPS_FOLDER), effectLoads[^1]);
    }

    [Fact]
    public void GuideSoundsComeFromTheirOwnFolderAndShareTheEffectPlayers()
    {
        AudioManager.PlaySound("assets/res/audios/clips", "click", false);
        AudioManager.PlayGuideSound("assets/res/audios/guide", "guide_01", true);

        Assert.Equal(AudioManager.GUIDE_FOLDER, effectLoads[1].Folder);
        Assert.Equal("guide_01", AudioManager.sounds[1].Clip!.Name);
        Assert.True(AudioManager.sounds[1].Loop);
        // Both kinds of effect advance the same index: the click took player 0, the guide sound
        // took player 1, and player 2 is next.
        Assert.Equal(2, AudioManager.index);
    }

    [Fact]
    public void MusicOffPausesMusicStopsEffectsButEffectsStillPlay()
    {
        AudioManager.PlayBgm("main");
        AudioManager.PlaySound("a", "click", true);
        host.RunFrames(30);

        AudioManager.enable = false;
        Assert.Equal(AudioPlaybackState.Paused, AudioManager.bgm.State);
        Assert.False(AudioManager.sounds[0].IsPlaying);

        // With music off the call returns before the loader is reached, so "other" is never
        // recorded and the paused "main" clip stays in place. Effects are governed by their own
        // switch and still play.
        AudioManager.PlayBgm("other");
        Assert.Equal(["main"], musicLoads);
        AudioManager.PlaySound("a", "bell", false);
        Assert.True(AudioManager.sounds[1].IsPlaying);

        AudioManager.enable = true;
        Assert.True(AudioManager.bgm.IsPlaying);
        // A time above zero shows that the music continued from where it was paused. The effect on
        // player 0 was stopped outright, so it does not come back.
        Assert.True(AudioManager.bgm.Time > 0f);
        Assert.False(AudioManager.sounds[0].IsPlaying);
    }

    [Fact]
    public void WritingTheCurrentValueChangesNothing()
    {
        AudioManager.PlayBgm("main");
        AudioManager.PauseBGM();
        AudioManager.PlaySound("a", "click", false);
        AudioManager.ClearSound("click");

        // Both switches are already on. If the setters acted without comparing values, the first
        // would resume the paused music and the second would replay the click clip that is still
        // on player 0.
        AudioManager.enable = true;
        AudioManager.enableSound = true;

        Assert.Equal(AudioPlaybackState.Paused, AudioManager.bgm.State);
        Assert.False(AudioManager.sounds[0].IsPlaying);
    }

    [Fact]
    public void EffectsOffStopsAndBlocksThemAndOnReplaysTheLeftClipsFromTheStart()
    {
        AudioManager.PlaySound("a", "loop", true);
        AudioManager.PlaySound("a", "once", false);
        host.RunFrames(30);

        AudioManager.enableSound = false;
        Assert.DoesNotContain(AudioManager.sounds, s => s.IsPlaying);
        AudioManager.PlaySound("a", "blocked", false);
        AudioManager.PlayGuideSound("a", "blocked", false);
        // Blocked effects are turned away before loading and before the index moves, so both
        // counts stay at the two effects played earlier.
        Assert.Equal(2, effectLoads.Count);
        Assert.Equal(2, AudioManager.index);

        // Turning effects on replays whichever clips are still on the players, including the one
        // that did not loop, from time zero. Player 2 never received a clip and stays silent.
        AudioManager.enableSound = true;
        Assert.True(AudioManager.sounds[0].IsPlaying);
        Assert.True(AudioManager.sounds[0].Loop);
        Assert.True(AudioManager.sounds[1].IsPlaying);
        Assert.Equal(0f, AudioManager.sounds[1].Time);
        Assert.False(AudioManager.sounds[2].IsPlaying);
    }

    [Fact]
    public void ClearSoundStopsEveryPlayerOfThatNameOnly()
    {
        AudioManager.PlaySound("a", "coin", true);
        AudioManager.PlaySound("a", "door", true);
        AudioManager.PlaySound("a", "coin", true);

        // The match is by clip name across the players, so 0 and 2 stop while 1 goes on. A name
        // that no player holds must pass without error, and a stopped player keeps its clip.
        AudioManager.ClearSound("coin");
        AudioManager.ClearSound("nobody");

        Assert.False(AudioManager.sounds[0].IsPlaying);
        Assert.True(AudioManager.sounds[1].IsPlaying);
        Assert.False(AudioManager.sounds[2].IsPlaying);
        Assert.Equal("coin", AudioManager.sounds[0].Clip!.Name);
    }

    [Fact]
    public void MissingClipsFailToTheCallerWithoutPlayingOrAdvancing()
    {
        AudioManager.PlaySound("a", "click", false);

        Assert.Throws<InvalidOperationException>(() => AudioManager.PlaySound("a", "missing_clip", false));
        Assert.Throws<InvalidOperationException>(() => AudioManager.PlayBgm("missing_music"));

        // The index is 1 from the click alone: the exception has to come before the index moves
        // and before anything is stored under the missing name.
        Assert.Equal(1, AudioManager.index);
        Assert.False(AudioManager.clips.ContainsKey("missing_clip"));
        Assert.Null(AudioManager.bgm.Clip);
    }

    [Fact]
    public void WithoutLoadedBundlesTheDefaultLoadersFindNothing()
    {
        // A new run puts the resource front door and the bundle manager back in as loaders.
        host.Dispose();
        // The class's own Dispose runs after this test and reaches the first host a second time,
        // so HeadlessHost.Dispose must tolerate a repeated call.
        using var next = new HeadlessHost();

        Assert.Throws<InvalidOperationException>(() => AudioManager.PlayBgm("Res/Audio/shop"));
        Assert.Throws<InvalidOperationException>(() => AudioManager.PlaySound("assets/res/audios/clips", "click", false));
        Assert.Equal(0, AudioManager.index);
    }

    [Fact]
    public void SwitchesStartOnAgainInANewRun()
    {
        AudioManager.enable = false;
        AudioManager.enableSound = false;

        host.Dispose();
        using var next = new HeadlessHost();

        Assert.True(AudioManager.enable);
        Assert.True(AudioManager.enableSound);
        Assert.True(SceneObject.IsAlive(AudioManager.bgm.SceneObject));
    }

    private static AudioClip Clip(string name, float seconds)
    {
        const int Frequency = 8000;
        // The sample count is seconds times frequency on one channel: 2 seconds gives 16000
        // samples and 10 seconds gives 80000. A new float array is all zeros, so the clip is
        // silent.
        return AudioClip.Create(name, new float[(int)(seconds * Frequency)], 1, Frequency);
    }
}
