namespace Engine.Content;

/// <summary>A transition between states; taken when all conditions hold (and, with an exit time, after it).</summary>
[Serializable]
public sealed class AnimatorTransitionData
{
    public string destination = string.Empty;

    public bool hasExitTime;

    /// <summary>Normalised time of the source state after which the transition may be taken.</summary>
    public float exitTime = 1f;

    /// <summary>Cross-fade length in seconds.</summary>
    public float duration;

    public List<AnimatorConditionData> conditions = [];
}
