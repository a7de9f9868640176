using Engine;

/// <summary>A spinner: turns the object about its own forward axis at <see cref="speed"/> degrees per second.</summary>
public class UIRotate : Behaviour
{
    /// <summary>Spin clockwise (direction -1).</summary>
    public bool isPositive = true;
    public float speed = 80f;
    public int dir = 1;

    protected override void Start() => dir = isPositive ? -1 : 1;

    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0f, 0f, Time.DeltaTime * dir * speed));
}
