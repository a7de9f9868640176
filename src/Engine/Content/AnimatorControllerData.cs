namespace Engine.Content;

/// <summary>
/// An animator controller as data: parameters, states with their motions and transitions. The engine stores and
/// loads it; a player that runs it reads these fields.
/// </summary>
public sealed class AnimatorControllerData : DataAsset
{
    /// <summary>The state entered first; the first state when empty.</summary>
    public string defaultState = string.Empty;

    public List<AnimatorParameterData> parameters = [];

    public List<AnimatorStateData> states = [];

    /// <summary>The state of that name, or none.</summary>
    public AnimatorStateData? FindState(string name) => states.Find(s => s.name == name);
}
