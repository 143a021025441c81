using System.Numerics;

namespace Engine.Destructible;

/// <summary>What one stamp did to a grid.</summary>
/// <param name="Modified">Inclusive rectangle of the pixels whose value changed; empty when nothing changed.</param>
/// <param name="PixelsChanged">How many pixels changed value.</param>
/// <param name="SolidRemoved">How many pixels went from solid to not solid.</param>
public readonly record struct StampResult(PixelRect Modified, int PixelsChanged, int SolidRemoved)
{
    public static StampResult None => new(PixelRect.Empty, 0, 0);
    public bool Changed => PixelsChanged > 0;
}

/// <summary>
/// Placing stamps. All matrices are <see cref="System.Numerics"/> row-vector matrices
/// (<c>Vector2.Transform(p, m)</c>), so "a then b" is <c>a * b</c>.
/// </summary>
public static class StampPlacement
{
    /// <summary>
    /// The shape-to-world matrix of a stamp: the unit square of shape space is stretched to
    /// <paramref name="worldSize"/>, turned counter-clockwise by <paramref name="angleDegrees"/> about its centre and
    /// centred on <paramref name="worldPosition"/>.
    /// </summary>
    public static Matrix3x2 ShapeToWorld(Vector2 worldPosition, Vector2 worldSize, float angleDegrees) =>
        Matrix3x2.CreateTranslation(-0.5f, -0.5f)
        * Matrix3x2.CreateScale(worldSize)
        * Matrix3x2.CreateRotation(angleDegrees * Mathf.Deg2Rad)
        * Matrix3x2.CreateTranslation(worldPosition);

    /// <summary>
    /// The shape-to-grid matrix of a stamp on a sprite whose <paramref name="pixelToWorld"/> maps pixel coordinates
    /// (pixel (x, y)'s centre at (x + 0.5, y + 0.5)) to world. False when the sprite's transform cannot be inverted.
    /// </summary>
    public static bool TryShapeToGrid(Vector2 worldPosition, Vector2 worldSize, float angleDegrees, Matrix3x2 pixelToWorld, out Matrix3x2 shapeToGrid)
    {
        if (!Matrix3x2.Invert(pixelToWorld, out var worldToPixel))
        {
            shapeToGrid = default;
            return false;
        }
        shapeToGrid = ShapeToWorld(worldPosition, worldSize, angleDegrees) * worldToPixel;
        return true;
    }
}

public sealed partial class PixelGrid
{
    /// <summary>
    /// Subtractive stamp given the way the drill and projectiles describe it: world position, world size, angle in
    /// degrees (counter-clockwise) and the sprite's pixel-to-world transform. See
    /// <see cref="Stamp(StampShape, Matrix3x2, float, float)"/>.
    /// </summary>
    public StampResult Stamp(StampShape shape, Vector2 worldPosition, Vector2 worldSize, float angleDegrees, Matrix3x2 pixelToWorld,
        float colorAlpha = 1f, float paintMultiplier = 1f)
    {
        return StampPlacement.TryShapeToGrid(worldPosition, worldSize, angleDegrees, pixelToWorld, out var shapeToGrid)
            ? Stamp(shape, shapeToGrid, colorAlpha, paintMultiplier)
            : StampResult.None;
    }

    /// <summary>
    /// Subtractive stamp: every pixel whose centre maps into the shape loses
    /// <c>strength × colorAlpha × paintMultiplier × 255</c> alpha (rounded to the nearest step, never below 0; a
    /// negative product removes nothing). Colour channels are left alone. Only the pixels under the stamp's bounding
    /// box are visited, so the cost follows the stamp's area, not the grid's. The solid count is updated from the
    /// touched pixels alone.
    /// </summary>
    /// <param name="shapeToGrid">Maps shape space (the unit square) to this grid's pixel coordinates.</param>
    public StampResult Stamp(StampShape shape, Matrix3x2 shapeToGrid, float colorAlpha = 1f, float paintMultiplier = 1f)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var scale = colorAlpha * paintMultiplier * 255f;
        if (!(scale > 0f) || float.IsInfinity(scale)) return StampResult.None;
        if (!Matrix3x2.Invert(shapeToGrid, out var gridToShape)) return StampResult.None;

        // Bounding box of the stamp's square in pixel coordinates.
        var c0 = Vector2.Transform(new Vector2(0, 0), shapeToGrid);
        var c1 = Vector2.Transform(new Vector2(1, 0), shapeToGrid);
        var c2 = Vector2.Transform(new Vector2(0, 1), shapeToGrid);
        var c3 = Vector2.Transform(new Vector2(1, 1), shapeToGrid);
        var min = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        var max = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
            return StampResult.None;

        // Pixels whose centre (x + 0.5) lies in [min, max], clipped to the grid; one pixel of slack for rounding,
        // the shape itself rejects centres outside its square.
        var fx0 = MathF.Max(0f, MathF.Floor(min.X - 0.5f));
        var fx1 = MathF.Min(Width - 1, MathF.Ceiling(max.X - 0.5f));
        var fy0 = MathF.Max(0f, MathF.Floor(min.Y - 0.5f));
        var fy1 = MathF.Min(Height - 1, MathF.Ceiling(max.Y - 0.5f));
        if (fx0 > fx1 || fy0 > fy1) return StampResult.None;
        int x0 = (int)fx0, x1 = (int)fx1, y0 = (int)fy0, y1 = (int)fy1;

        var track = !_recountPending;
        var pixels = Pixels;
        var stepX = new Vector2(gridToShape.M11, gridToShape.M12);
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        int changed = 0, removed = 0;

        for (var y = y0; y <= y1; y++)
        {
            var rowStart = Vector2.Transform(new Vector2(x0 + 0.5f, y + 0.5f), gridToShape);
            var row = y * Width;
            var rowChanged = false;
            for (var x = x0; x <= x1; x++)
            {
                ref var p = ref pixels[row + x];
                if (p.a == 0) continue;
                var uv = rowStart + stepX * (x - x0);
                var s = shape.Sample(uv.X, uv.Y);
                if (!(s > 0f)) continue;
                var sub = (int)(s * scale + 0.5f);
                if (sub <= 0) continue;
                var before = p.a;
                var after = before > sub ? before - sub : 0;
                p.a = (byte)after;
                changed++;
                if (before >= SolidAlpha && after < SolidAlpha) removed++;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                rowChanged = true;
            }
            if (rowChanged)
            {
                if (y < minY) minY = y;
                maxY = y;
            }
        }

        if (changed == 0) return StampResult.None;
        if (track) _solidCount -= removed;
        Revision++;
        return new StampResult(new PixelRect(minX, maxX, minY, maxY), changed, removed);
    }
}
