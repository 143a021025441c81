using System.Numerics;
using Engine;
using Engine.Destructible;

namespace Tests.Destructible;

/// <summary>Small helpers shared by the destructible tests.</summary>
internal static class GridFixtures
{
    /// <summary>
    /// A grid drawn as text, top row first (so the last string is row 0): '#' opaque, '.' clear,
    /// '1'..'9' alpha of that many tenths of 255 (rounded).
    /// </summary>
    public static PixelGrid FromArt(ChannelMode mode, params string[] rows)
    {
        var h = rows.Length;
        var w = rows[0].Length;
        var px = new Color32[w * h];
        for (var r = 0; r < h; r++)
        {
            Assert.Equal(w, rows[r].Length);
            var y = h - 1 - r;
            for (var x = 0; x < w; x++)
            {
                var ch = rows[r][x];
                byte a = ch switch
                {
                    '#' => 255,
                    '.' => 0,
                    >= '1' and <= '9' => (byte)Math.Round((ch - '0') * 25.5),
                    _ => throw new ArgumentException($"Unknown art character '{ch}'."),
                };
                px[y * w + x] = new Color32(200, 100, 50, a);
            }
        }
        return PixelGrid.FromPixels(w, h, px, mode);
    }

    public static PixelGrid FromArt(params string[] rows) => FromArt(ChannelMode.FullColor, rows);

    /// <summary>The grid as text again, solid pixels '#', others '.'.</summary>
    public static string[] ToArt(PixelGrid grid)
    {
        var rows = new string[grid.Height];
        for (var r = 0; r < grid.Height; r++)
        {
            var y = grid.Height - 1 - r;
            var chars = new char[grid.Width];
            for (var x = 0; x < grid.Width; x++) chars[x] = grid.IsSolid(x, y) ? '#' : '.';
            rows[r] = new string(chars);
        }
        return rows;
    }

    public static PixelGrid Solid(int width, int height, ChannelMode mode = ChannelMode.AlphaWithWhite)
    {
        var px = new Color32[width * height];
        Array.Fill(px, new Color32(255, 255, 255, 255));
        return PixelGrid.FromPixels(width, height, px, mode);
    }

    /// <summary>A shape that is fully opaque over its whole unit square.</summary>
    public static StampShape Square { get; } = StampShape.FromAlpha(2, 2, [255, 255, 255, 255]);

    public static int CountSolid(PixelGrid grid) => grid.Pixels.Count(p => p.a >= 128);

    public static float Area(Vector2[] poly)
    {
        var s = 0f;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2f;
    }

    /// <summary>Strictly convex and counter-clockwise.</summary>
    public static bool IsConvexCcw(Vector2[] poly)
    {
        if (poly.Length < 3) return false;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var c = poly[(i + 2) % poly.Length];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0f) return false;
        }
        return true;
    }

    /// <summary>Whether p is inside a counter-clockwise convex polygon (its edge counts as inside).</summary>
    public static bool Inside(Vector2[] poly, Vector2 p)
    {
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < -1e-4f) return false;
        }
        return true;
    }

    public static bool InsideAny(IEnumerable<Vector2[]> polys, Vector2 p) => polys.Any(poly => Inside(poly, p));
}
