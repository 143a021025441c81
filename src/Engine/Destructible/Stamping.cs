using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
    public static bool TryShapeToGrid(Vector2 worldPosition, Vector2 worldSize, float angleDegrees, Matrix3x2 pixelToWorld, out Matrix3x2 shapeToGrid) =>
        TryShapeToGrid(ShapeToWorld(worldPosition, worldSize, angleDegrees), pixelToWorld, out shapeToGrid);

    /// <summary>The same from a stamp's <see cref="ShapeToWorld"/> matrix (one stamp over several sprites makes it once).</summary>
    internal static bool TryShapeToGrid(Matrix3x2 shapeToWorld, Matrix3x2 pixelToWorld, out Matrix3x2 shapeToGrid)
    {
        if (!Matrix3x2.Invert(pixelToWorld, out var worldToPixel))
        {
            shapeToGrid = default;
            return false;
        }
        shapeToGrid = shapeToWorld * worldToPixel;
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

        if (!MayHaveAlpha(x0, x1, y0, y1)) return StampResult.None;
        var track = !_recountPending;
        var stepX = new Vector2(gridToShape.M11, gridToShape.M12);
        var run = new StampRun(x0, x1, y0, y1, scale, gridToShape, stepX);
        if (shape is StampShape.AlphaShape alpha) StampAlphaMap(alpha, ref run);
        else StampAnyShape(shape, ref run);
        int changed = run.Changed, removed = run.Removed;
        int minX = run.MinX, maxX = run.MaxX, minY = run.MinY, maxY = run.MaxY;

        if (changed == 0) return StampResult.None;
        if (track) _solidCount -= removed;
        Revision++;
        return new StampResult(new PixelRect(minX, maxX, minY, maxY), changed, removed);
    }

    /// <summary>The pixel window of one stamp, its placement, and what it has done so far.</summary>
    private struct StampRun(int x0, int x1, int y0, int y1, float scale, Matrix3x2 gridToShape, Vector2 stepX)
    {
        public readonly int X0 = x0, X1 = x1, Y0 = y0, Y1 = y1;
        public readonly float Scale = scale;
        public readonly Matrix3x2 GridToShape = gridToShape;
        public readonly Vector2 StepX = stepX;
        public int MinX = int.MaxValue, MaxX = -1, MinY = int.MaxValue, MaxY = -1;
        public int Changed, Removed;

        /// <summary>Shape coordinates of pixel (x0, y)'s centre; pixel x0 + k of the row sits at <c>start + StepX × k</c>.</summary>
        public readonly Vector2 RowStart(int y) => Vector2.Transform(new Vector2(X0 + 0.5f, y + 0.5f), GridToShape);

        /// <summary>Lowers one pixel's alpha by a sampled strength and keeps the tallies.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool Apply(ref Color32 p, float strength, int x)
        {
            if (!(strength > 0f)) return false;
            var sub = (int)(strength * Scale + 0.5f);
            if (sub <= 0) return false;
            var before = p.a;
            var after = before > sub ? before - sub : 0;
            p.a = (byte)after;
            Changed++;
            if (before >= SolidAlpha && after < SolidAlpha) Removed++;
            if (x < MinX) MinX = x;
            if (x > MaxX) MaxX = x;
            return true;
        }

        public void RowTouched(int y)
        {
            if (y < MinY) MinY = y;
            MaxY = y;
        }
    }

    /// <summary>Any shape: every pixel of the stamp's bounding box asks the shape for its strength.</summary>
    private void StampAnyShape(StampShape shape, ref StampRun run)
    {
        Prefetch(new PixelRect(run.X0, run.X1, run.Y0, run.Y1));
        var pixels = Pixels;
        for (var y = run.Y0; y <= run.Y1; y++)
        {
            var rowStart = run.RowStart(y);
            var row = y * Width;
            var rowChanged = false;
            for (var x = run.X0; x <= run.X1; x++)
            {
                ref var p = ref pixels[row + x];
                if (p.a == 0) continue;
                var uv = rowStart + run.StepX * (x - run.X0);
                rowChanged |= run.Apply(ref p, shape.Sample(uv.X, uv.Y), x);
            }
            if (rowChanged) run.RowTouched(y);
        }
    }

    /// <summary>
    /// An alpha map, the shape of every drill bite: each row visits only the pixels whose centres can fall inside the
    /// shape's square, skips cleared pixels, and samples inline. The arithmetic is <see cref="StampShape.AlphaShape.Sample"/>'s
    /// step for step, on the same shape coordinates as <see cref="StampAnyShape"/>, so the result is identical to the
    /// pixel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void StampAlphaMap(StampShape.AlphaShape shape, ref StampRun run)
    {
        var pixels = Pixels;
        var alpha = shape.Alpha;
        var w = shape.Width;
        var h = shape.Height;
        var last = run.X1 - run.X0;
        var step = run.StepX;
        var alongU = new UnitWindow(step.X, last);
        var alongV = new UnitWindow(step.Y, last);
        // Eight pixels at a time where the machine has gathers; strengths past 2^31 would not truncate the same way.
        var wide = Avx2.IsSupported && run.Scale < 1e9f;
        var corners = wide ? shape.Corners : alpha;
        // The rows of a bite are rarely in the cache: asking for all of them first lets the loads overlap.
        Prefetch(new PixelRect(run.X0, run.X1, run.Y0, run.Y1));
        fixed (float* cornersPtr = corners)
        fixed (Color32* pixelPtr = pixels)
        {
            for (var y = run.Y0; y <= run.Y1; y++)
            {
                var start = run.RowStart(y);
                int kLo = 0, kHi = last;
                alongU.Narrow(start.X, ref kLo, ref kHi);
                alongV.Narrow(start.Y, ref kLo, ref kHi);
                if (kLo > kHi) continue;

                var rowIndex = y * Width + run.X0;
                var rowChanged = false;
                var k = kLo;
                if (wide)
                {
                    // Whole groups of eight that stay inside the array; the lanes past kHi are masked off.
                    var lastGroup = Math.Min(kHi, pixels.Length - 8 - rowIndex);
                    if (k <= lastGroup)
                        rowChanged = StampEights(pixelPtr + rowIndex, ref k, lastGroup, kHi, start, step, cornersPtr, w, h, ref run);
                }
                var row = pixels.AsSpan(rowIndex, last + 1);
                for (; k <= kHi; k++)
                {
                    ref var p = ref row[k];
                    if (p.a == 0) continue;
                    var uv = start + step * k;
                    float u = uv.X, v = uv.Y;
                    if (!(u >= 0f && u <= 1f && v >= 0f && v <= 1f)) continue;
                    var fx = Mathf.Clamp(u * w - 0.5f, 0f, w - 1);
                    var fy = Mathf.Clamp(v * h - 0.5f, 0f, h - 1);
                    var ix0 = (int)fx;
                    var iy0 = (int)fy;
                    var ix1 = Math.Min(ix0 + 1, w - 1);
                    var iy1 = Math.Min(iy0 + 1, h - 1);
                    var tx = fx - ix0;
                    var ty = fy - iy0;
                    var b0 = iy0 * w;
                    var t0 = iy1 * w;
                    var a00 = alpha[b0 + ix0];
                    var a10 = alpha[t0 + ix0];
                    var bottom = a00 + (alpha[b0 + ix1] - a00) * tx;
                    var top = a10 + (alpha[t0 + ix1] - a10) * tx;
                    rowChanged |= run.Apply(ref p, bottom + (top - bottom) * ty, run.X0 + k);
                }
                if (rowChanged) run.RowTouched(y);
            }
        }
    }

    private static readonly Vector256<float> LaneSteps = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
    private static readonly Vector256<int> LaneIndices = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);

    /// <summary>
    /// Pixels k, k + 8, ... up to <paramref name="lastGroup"/> of one row (<paramref name="row"/> is the row's pixel x0),
    /// eight at a time, lane by lane the same arithmetic as the single-pixel loop (products and sums in the same
    /// order, no fused multiply-add), so both give the same bytes. Leaves <paramref name="k"/> at the first pixel not
    /// done; true when a pixel changed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe bool StampEights(Color32* row, ref int k, int lastGroup, int kHi, Vector2 start, Vector2 step, float* corners, int w, int h,
        ref StampRun run)
    {
        var zero = Vector256<float>.Zero;
        var one = Vector256<float>.One;
        var half = Vector256.Create(0.5f);
        var startX = Vector256.Create(start.X);
        var startY = Vector256.Create(start.Y);
        var stepX = Vector256.Create(step.X);
        var stepY = Vector256.Create(step.Y);
        var width = Vector256.Create((float)w);
        var height = Vector256.Create((float)h);
        var lastX = Vector256.Create((float)(w - 1));
        var lastY = Vector256.Create((float)(h - 1));
        var texelsPerRow = Vector256.Create(w);
        var scale = Vector256.Create(run.Scale);
        var colour = Vector256.Create(0x00FFFFFF);
        var solid = Vector256.Create((int)SolidAlpha);
        var lanesLeft = Vector256.Create(kHi - k) - LaneIndices; // lane j of the group at k is live while k + j <= kHi
        var eight = Vector256.Create(8);
        var kf = Vector256.Create((float)k) + LaneSteps; // whole numbers far below 2^24: exact, as (float)(k + j) is
        var eightF = Vector256.Create(8f);
        int changed = 0, removed = 0, minX = run.MinX, maxX = run.MaxX;
        var any = false;
        for (; k <= lastGroup; k += 8, kf += eightF, lanesLeft -= eight)
        {
            var pixelsAt = (int*)(row + k);
            var pix = Vector256.Load(pixelsAt);
            var a = Vector256.ShiftRightLogical(pix, 24);
            var u = startX + stepX * kf;
            var v = startY + stepY * kf;
            var inside = Vector256.GreaterThanOrEqual(u, zero) & Vector256.LessThanOrEqual(u, one)
                         & Vector256.GreaterThanOrEqual(v, zero) & Vector256.LessThanOrEqual(v, one);
            var live = ~Vector256.Equals(a, Vector256<int>.Zero)
                       & Vector256.GreaterThanOrEqual(lanesLeft, Vector256<int>.Zero)
                       & inside.AsInt32();
            if (live == Vector256<int>.Zero) continue;

            // Dead lanes sample the texel at (0, 0) so no index can leave the map. The clamps see no NaN and no
            // negative zero here (u and v are finite, and u × w − 0.5 is never −0), so the plain max and min
            // instructions give what the scalar clamp gives.
            u &= live.AsSingle();
            v &= live.AsSingle();
            var fx = Avx.Min(Avx.Max(u * width - half, zero), lastX);
            var fy = Avx.Min(Avx.Max(v * height - half, zero), lastY);
            var ix0 = Avx.ConvertToVector256Int32WithTruncation(fx);
            var iy0 = Avx.ConvertToVector256Int32WithTruncation(fy);
            var tx = fx - Vector256.ConvertToSingle(ix0);
            var ty = fy - Vector256.ConvertToSingle(iy0);
            var texel = Vector256.ShiftLeft(iy0 * texelsPerRow + ix0, 2); // four corners a texel

            // One 16-byte load of each lane's four corners, turned into one vector per corner (lanes j and j + 4 share a
            // register, then a 4 × 4 transpose in each half).
            var low = texel.GetLower();
            var high = texel.GetUpper();
            var r0 = Vector256.Create(Vector128.Load(corners + low.GetElement(0)), Vector128.Load(corners + high.GetElement(0)));
            var r1 = Vector256.Create(Vector128.Load(corners + low.GetElement(1)), Vector128.Load(corners + high.GetElement(1)));
            var r2 = Vector256.Create(Vector128.Load(corners + low.GetElement(2)), Vector128.Load(corners + high.GetElement(2)));
            var r3 = Vector256.Create(Vector128.Load(corners + low.GetElement(3)), Vector128.Load(corners + high.GetElement(3)));
            var t0 = Avx.UnpackLow(r0, r1);
            var t1 = Avx.UnpackHigh(r0, r1);
            var t2 = Avx.UnpackLow(r2, r3);
            var t3 = Avx.UnpackHigh(r2, r3);
            var a00 = Avx.Shuffle(t0, t2, 0x44);
            var a01 = Avx.Shuffle(t0, t2, 0xEE);
            var a10 = Avx.Shuffle(t1, t3, 0x44);
            var a11 = Avx.Shuffle(t1, t3, 0xEE);
            var bottom = a00 + (a01 - a00) * tx;
            var top = a10 + (a11 - a10) * tx;
            var strength = bottom + (top - bottom) * ty;
            var sub = Avx.ConvertToVector256Int32WithTruncation(strength * scale + half);
            var hit = live & Vector256.GreaterThan(strength, zero).AsInt32() & Vector256.GreaterThan(sub, Vector256<int>.Zero);
            var mask = hit.ExtractMostSignificantBits();
            if (mask == 0) continue;

            var after = Vector256.Max(a - sub, Vector256<int>.Zero);
            var written = (pix & colour) | Vector256.ShiftLeft(after, 24);
            Vector256.ConditionalSelect(hit, written, pix).Store(pixelsAt);
            var lost = hit & Vector256.GreaterThanOrEqual(a, solid) & Vector256.LessThan(after, solid);
            changed += BitOperations.PopCount(mask);
            removed += BitOperations.PopCount(lost.ExtractMostSignificantBits());
            var x = run.X0 + k;
            var lo = x + BitOperations.TrailingZeroCount(mask);
            var hi = x + 31 - BitOperations.LeadingZeroCount(mask);
            if (lo < minX) minX = lo;
            if (hi > maxX) maxX = hi;
            any = true;
        }
        run.Changed += changed;
        run.Removed += removed;
        run.MinX = minX;
        run.MaxX = maxX;
        return any;
    }

    /// <summary>
    /// One shape coordinate along the rows of a stamp, <c>start + step × k</c> for pixels k = 0 .. last of a row, with
    /// what depends on the step alone worked out once per stamp.
    /// </summary>
    private readonly struct UnitWindow(float step, int last)
    {
        private readonly bool _finite = float.IsFinite(step);
        private readonly double _step = step;
        private readonly double _inverse = 1.0 / step;
        private readonly double _reach = Math.Abs((double)step) * last;

        /// <summary>
        /// Narrows [lo, hi] to the steps k at which <c>start + step × k</c>, computed in floats, can lie in [0, 1]. The
        /// bounds are widened by more than the rounding of that sum can reach, and then by a whole step each way (far
        /// more than multiplying by the step's reciprocal instead of dividing can move them), so no pixel inside is
        /// ever dropped; the caller still tests each coordinate exactly.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Narrow(float start, ref int lo, ref int hi)
        {
            if (!_finite || !float.IsFinite(start)) return;
            double s = start;
            var slack = (Math.Abs(s) + _reach + 1.0) * 2.5e-7;
            if (_step == 0.0)
            {
                if (s < -slack || s > 1.0 + slack) hi = lo - 1;
                return;
            }
            var k0 = (-slack - s) * _inverse;
            var k1 = (1.0 + slack - s) * _inverse;
            if (k0 > k1) (k0, k1) = (k1, k0);
            k0 = Math.Floor(k0) - 1.0;
            k1 = Math.Ceiling(k1) + 1.0;
            if (k0 > lo) lo = k0 > hi ? hi + 1 : (int)k0;
            if (k1 < hi) hi = k1 < lo ? lo - 1 : (int)k1;
        }
    }
}
