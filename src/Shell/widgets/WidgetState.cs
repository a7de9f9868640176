using System.Numerics;
using Engine;

/// <summary>The widgets' part of a run's <see cref="ShellContext"/>.</summary>
internal sealed class WidgetState
{
    /// <summary>Random source of the flying icons' scatter.</summary>
    public Random BurstRandom { get; set; } = new();

    public FlyAnything? FlyAnything { get; set; }

    public Dictionary<string, SceneObject> FlyTemplates { get; set; } = [];

    /// <summary>A replacement of the click sound's player (tests set one); none: the audio service plays it.</summary>
    public Action<string, string, bool>? PlayClickSound { get; set; }

    /// <summary>Whether this run already said that clicks play no sound.</summary>
    public bool ClickSoundWarned { get; set; }

    public Vector3 TransformScratch { get; set; }
}
