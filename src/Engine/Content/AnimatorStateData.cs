namespace Engine.Content;

/// <summary>A state of an <see cref="AnimatorControllerData"/>: the motion it plays and the ways out of it.</summary>
[Serializable]
public sealed class AnimatorStateData
{
    public string name = string.Empty;

    /// <summary>Name of the animation clip the state plays; empty for none.</summary>
    public string motion = string.Empty;

    public float speed = 1f;

    public bool loop = true;

    public List<AnimatorTransitionData> transitions = [];
}
