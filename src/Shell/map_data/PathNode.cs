using System.Numerics;

/// <summary>A position on a map with an identifier and a direction code.</summary>
[Serializable]
public class PathNode
{
    public Vector3 position = Vector3.Zero;
    public string id = "未命名";
    public int dir = 2;
    public ePathState state = ePathState.Alone;

    /// <summary>True exactly when <see cref="state"/> is <see cref="ePathState.Selected"/>.</summary>
    public bool isSelected => state == ePathState.Selected;
}
