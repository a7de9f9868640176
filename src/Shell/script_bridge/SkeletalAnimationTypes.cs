// The skeletal-animation runtime is not part of this shell; its types appear only in the delegate
// signatures offered to the game code, so the game code can compile against the same shapes.
namespace SkeletalAnimation;

/// <summary>One entry of an animation track: the animation playing on it and its timing.</summary>
public class TrackEntry
{
    public int TrackIndex;
    public string AnimationName = string.Empty;
    public bool Loop;
    public float TrackTime;
}

/// <summary>A named set of attachments of a skeleton.</summary>
public class Skin
{
    public string Name = string.Empty;
}

/// <summary>Holds the track-entry event delegate type of the runtime.</summary>
public static class AnimationState
{
    public delegate void TrackEntryDelegate(TrackEntry trackEntry);
}
