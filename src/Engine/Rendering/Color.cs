/*
 * Holds a colour as four floats and does its arithmetic without clamping, so sums and products may
 * leave 0..1 until the conversion to Color32 limits them. Parsed HTML text takes the opposite
 * path: it is packed into one 32-bit number, split into a Color32 and widened to floats by the
 * implicit conversion. Equality and hashing use the exact float values.
 */
using System.Globalization;

namespace Engine.Rendering;

/// <summary>A colour with float channels, nominally 0..1 (values outside are kept until converted to bytes).</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f, 1f);

    /// <summary>Transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f, 1f);

    public static Color Green => new(0f, 1f, 0f, 1f);

    public static Color Blue => new(0f, 0f, 1f, 1f);

    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);

    public static Color Cyan => new(0f, 1f, 1f, 1f);

    public static Color Magenta => new(1f, 0f, 1f, 1f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public static Color Grey => Gray;

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Linear blend, with <paramref name="t"/> clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Returns false and white on bad input.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var s = text.Trim().TrimStart('#');
        if (s.Length is 3 or 4)
        {
            // Doubles each digit of the short form, so "F80" becomes "FF8800" and then follows the
            // six-digit path.
            s = string.Concat(s.Select(c => new string(c, 2)));
        }

        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Six digits carry no alpha, so the value moves up one byte and gets an opaque one:
            // 0xFF8800 becomes 0xFF8800FF.
            v = (v << 8) | 0xFF;
        }

        // Red sits in the highest byte and alpha in the lowest; each cast keeps only the low eight
        // bits of the shifted value. 0xFF8800FF gives 255, 136, 0, 255.
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales alpha along with the colour channels; use WithAlpha afterwards to keep a chosen
    /// opacity.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    /// <summary>Rounds each channel to the nearest byte after clamping to 0..1.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static bool operator ==(Color left, Color right) => left.Equals(right);

    public static bool operator !=(Color left, Color right) => !left.Equals(right);

    /// <summary>
    /// Compares without tolerance, so 0.5 no longer equals itself after a trip through bytes (128 /
    /// 255 is about 0.502). Float.Equals also treats NaN as equal to NaN, unlike the == operator on
    /// floats.
    /// </summary>
    public readonly bool Equals(Color other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    /// <summary>
    /// Clamping comes first because the cast needs a value within 0..255. Halves round to the even
    /// number: 0.5 gives 127.5, stored as 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
