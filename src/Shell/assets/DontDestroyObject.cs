using Engine;

namespace AB;

/// <summary>Marks its scene object to survive scene changes.</summary>
public sealed class DontDestroyObject : Behaviour
{
    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);
}
