namespace Engine.Content;

/// <summary>A condition on a parameter: mode "If", "IfNot", "Greater", "Less", "Equals" or "NotEqual" against a threshold.</summary>
[Serializable]
public sealed class AnimatorConditionData
{
    public string parameter = string.Empty;

    public string mode = "If";

    public float threshold;
}
