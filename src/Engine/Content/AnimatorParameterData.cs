namespace Engine.Content;

/// <summary>A parameter of an <see cref="AnimatorControllerData"/>.</summary>
[Serializable]
public sealed class AnimatorParameterData
{
    public string name = string.Empty;

    /// <summary>"Float", "Int", "Bool" or "Trigger".</summary>
    public string type = "Float";

    public float defaultValue;
}
