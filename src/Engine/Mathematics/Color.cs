/*
 * Holds colours in two interchangeable value types: float channels for arithmetic and byte
 * channels for pixels. Float arithmetic is done per channel, alpha included, and does not clamp,
 * so results may leave 0..1. Implicit conversions link the two types: going to bytes clamps and
 * rounds, going to floats divides by 255. Hex text is read as bytes first, so it takes that same
 * path into floats.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A colour with float channels in 0..1 (they may go above 1 for glows).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    /// <summary>
    /// Stores the channels unclamped. Only alpha has a default, so a default-initialised value
    /// equals Clear, not opaque black.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// Extrapolates when t is outside 0..1: from 0.2 to 0.6 with t = 1.5 gives 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        // The index counts characters after the '#', two per channel. Too few digits or a non-hex
        // character throws.
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color32(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent. Follow with WithAlpha to keep the
    /// opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Exact comparison with no tolerance, so a colour that went through bytes may no longer match.
    /// </summary>
    public bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>A colour with byte channels: the pixel format of every texture.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>
    /// Clamping comes before the cast, so a glow of 1.5 becomes 255 instead of overflowing the
    /// byte. Gray's 0.5 gives 127.5, rounds to 128 and reads back as about 0.502.
    /// </summary>
    public static implicit operator Color32(Color c) => new(
        (byte)Math.Round(Mathf.Clamp01(c.r) * 255f),
        (byte)Math.Round(Mathf.Clamp01(c.g) * 255f),
        (byte)Math.Round(Mathf.Clamp01(c.b) * 255f),
        (byte)Math.Round(Mathf.Clamp01(c.a) * 255f));

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}
