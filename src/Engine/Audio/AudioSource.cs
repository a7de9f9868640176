namespace Engine.Audio;

/// <summary>
/// An audio player on a scene object: a clip with loop, volume and mute, played by an <see cref="AudioPlayback"/>
/// that the audio system ticks with unscaled time. With <see cref="PlayOnAwake"/> (off by default) the clip starts
/// whenever the behaviour becomes enabled. Disabling pauses a playing clip and enabling again resumes it;
/// destroying the behaviour stops it for good (operations on a destroyed source do nothing). Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioPlayback? playback;
    private bool resumeOnEnable;

    /// <summary>The clip, or none. Setting it stops the player and rewinds it.</summary>
    [SerializeField]
    public AudioClip? Clip
    {
        get => playback?.Clip;
        set
        {
            if (Player is { } p)
            {
                p.Clip = value;
            }
        }
    }

    [SerializeField]
    public bool Loop
    {
        get => playback?.Loop ?? false;
        set
        {
            if (Player is { } p)
            {
                p.Loop = value;
            }
        }
    }

    /// <summary>Gain 0 … 1 (clamped).</summary>
    [SerializeField]
    public float Volume
    {
        get => playback?.Volume ?? 1f;
        set
        {
            if (Player is { } p)
            {
                p.Volume = value;
            }
        }
    }

    [SerializeField]
    public bool Mute
    {
        get => playback?.Mute ?? false;
        set
        {
            if (Player is { } p)
            {
                p.Mute = value;
            }
        }
    }

    /// <summary>Start the clip when the behaviour becomes enabled.</summary>
    [SerializeField]
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => playback?.IsPlaying ?? false;

    public AudioPlaybackState State => playback?.State ?? AudioPlaybackState.Stopped;

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    [LiveState]
    public float Time
    {
        get => playback?.Time ?? 0f;
        set
        {
            if (Player is { } p)
            {
                p.Time = value;
            }
        }
    }

    /// <summary>The underlying player, or none once the source is destroyed.</summary>
    public AudioPlayback? Playback => Player;

    private AudioPlayback? Player => IsDestroyed ? null : playback ??= AudioSystem.CreatePlayback();

    /// <summary>From stopped: starts at <see cref="Time"/>; from paused: resumes; from playing: restarts.</summary>
    public void Play() => Player?.Play();

    public void Pause()
    {
        resumeOnEnable = false;
        Player?.Pause();
    }

    public void UnPause() => Player?.UnPause();

    public void Stop()
    {
        resumeOnEnable = false;
        Player?.Stop();
    }

    protected override void OnEnable()
    {
        if (resumeOnEnable)
        {
            resumeOnEnable = false;
            Player?.UnPause();
        }

        if (PlayOnAwake && Clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        if (IsPlaying)
        {
            playback!.Pause();
            resumeOnEnable = true;
        }
    }

    protected override void OnDestroy()
    {
        if (playback is not null)
        {
            AudioSystem.Release(playback);
            playback = null;
        }
    }
}
