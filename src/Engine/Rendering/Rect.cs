using System.Numerics;

namespace Engine;

/// <summary>
/// An axis-aligned rectangle given by its minimum corner (<see cref="X"/>, <see cref="Y"/>) and its size.
/// Texture and UI rectangles use y up: (X, Y) is the lower-left corner. A negative size is kept as given.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect Zero => default;

    public float XMin
    {
        readonly get => X;
        set
        {
            var xMax = XMax;
            X = value;
            Width = xMax - value;
        }
    }

    public float YMin
    {
        readonly get => Y;
        set
        {
            var yMax = YMax;
            Y = value;
            Height = yMax - value;
        }
    }

    public float XMax
    {
        readonly get => X + Width;
        set => Width = value - X;
    }

    public float YMax
    {
        readonly get => Y + Height;
        set => Height = value - Y;
    }

    public Vector2 Position
    {
        readonly get => new(X, Y);
        set
        {
            X = value.X;
            Y = value.Y;
        }
    }

    public Vector2 Size
    {
        readonly get => new(Width, Height);
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    public readonly Vector2 Min => new(XMin, YMin);

    public readonly Vector2 Max => new(XMax, YMax);

    public readonly Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) =>
        new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>True when the point lies inside; the minimum edges are inside, the maximum edges are not.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.X, point.Y));

    /// <summary>True when the two rectangles share an area of more than zero.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    public readonly bool Equals(Rect other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rect left, Rect right) => left.Equals(right);

    public static bool operator !=(Rect left, Rect right) => !left.Equals(right);

    public override readonly string ToString() => $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})";
}
