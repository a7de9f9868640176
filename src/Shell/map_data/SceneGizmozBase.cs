/// <summary>A bridge behaviour for scene gizmos: binds and forwards like <see cref="MonoBase"/>, with an id.</summary>
public class SceneGizmozBase : MonoBase
{
    public string id = string.Empty;
}
