using System.Numerics;

namespace Engine;

/// <summary>
/// An axis-aligned box. Its world box is centred on the object's world x-y position plus <see cref="Collider2D.Offset"/>
/// times the lossy scale, sized <see cref="Size"/> times the absolute lossy scale; rotation is ignored.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in local units.</summary>
    [SerializeField]
    public Vector2 Size { get; set; } = Vector2.One;

    public override Rect WorldBounds
    {
        get
        {
            var position = Transform.Position;
            var scale = Transform.LossyScale;
            var scale2 = new Vector2(scale.X, scale.Y);
            var centre = new Vector2(position.X, position.Y) + Offset * scale2;
            var size = Size * Vector2.Abs(scale2);
            return new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
        }
    }
}
