/*
 * Holds two rectangle types with different edge rules. Rect stores a float corner and size and
 * derives its other edges on each read, so changing x or y moves the whole rectangle. PixelRect
 * stores inclusive integer bounds, and its Empty value lets Union grow an area step by step.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle; y grows upward, so (x, y) is the bottom-left corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    /// <summary>
    /// Corners (1, 2) and (4, 6) give width 3 and height 4; swapped corners give negative sizes,
    /// for which Contains is false.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    public Vector2 size => new(width, height);

    /// <summary>
    /// The low edges count as inside and the high ones do not, so a point on the edge shared by two
    /// adjoining rectangles belongs to just one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    /// <summary>
    /// Strict comparisons mean rectangles that only touch along an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{x}, y:{y}, w:{width}, h:{height})");
}

/// <summary>An inclusive rectangle of pixel indices.</summary>
public readonly record struct PixelRect(int MinX, int MaxX, int MinY, int MaxY)
{
    /// <summary>
    /// Both ends are included, hence the + 1: 3 to 5 is 3 pixels.
    /// </summary>
    public int Width => MaxX - MinX + 1;
    public int Height => MaxY - MinY + 1;
    public bool IsEmpty => MaxX < MinX || MaxY < MinY;

    /// <summary>
    /// An empty side is skipped, as its placeholder bounds would otherwise stretch the result
    /// towards 0.
    /// </summary>
    public PixelRect Union(PixelRect o) => IsEmpty ? o : o.IsEmpty ? this :
        new(Math.Min(MinX, o.MinX), Math.Max(MaxX, o.MaxX), Math.Min(MinY, o.MinY), Math.Max(MaxY, o.MaxY));

    public static PixelRect Empty => new(0, -1, 0, -1);
}
