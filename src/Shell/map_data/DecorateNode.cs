using System.Numerics;

/// <summary>A positioned decoration of a map.</summary>
[Serializable]
public class DecorateNode
{
    public string id = "未命名";
    public Vector3 position = Vector3.Zero;
}
