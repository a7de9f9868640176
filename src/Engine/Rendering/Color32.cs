using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// A colour of four bytes laid out R, G, B, A in memory, so a pixel array of it is the RGBA8 layout a GPU upload takes
/// as is.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color32 White => new(255, 255, 255, 255);

    public static Color32 Black => new(0, 0, 0, 255);

    /// <summary>Transparent black.</summary>
    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>Linear blend, with <paramref name="t"/> clamped to 0..1.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)MathF.Round(a.R + ((b.R - a.R) * t)),
            (byte)MathF.Round(a.G + ((b.G - a.G) * t)),
            (byte)MathF.Round(a.B + ((b.B - a.B) * t)),
            (byte)MathF.Round(a.A + ((b.A - a.A) * t)));
    }

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);

    public static bool operator ==(Color32 left, Color32 right) => left.Equals(right);

    public static bool operator !=(Color32 left, Color32 right) => !left.Equals(right);

    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
