/*
 * Compares the cost of erasing one rotated soft circle with the engine's pixel grid and with
 * SkiaSharp. Run builds a solid target, a shape and a pristine copy for each side, then gives both
 * the same random placement each round. Ours and Skia each time only their own drawing and
 * afterwards restore the touched pixels from the pristine copy. That restoring is what makes
 * rounds independent, so a change to the stamp's size or placement must keep it complete.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using SkiaSharp;

namespace GroundBench;

/// <summary>
/// The pixel part of one drill bite, ours beside SkiaSharp's on the same work: a 50 px wide soft circle from a
/// 64 × 64 alpha texture, turned at a random angle, taken out of a solid 1024 × 1024 grid (ours also counts the
/// solid pixels it removed and the modified rectangle; Skia draws the turned image with DstOut and linear sampling
/// into a 1024² RGBA bitmap). Both run the same placements, taking turns at going first; the stamped pixels are put
/// back outside the timing, so every stamp lands on solid ground.
/// </summary>
public static class PixelStamp
{
    private const int GridSize = 1024;
    private const int TextureSize = 64;
    private const float StampPixels = 50f;

    public static void Run(double warmSeconds, int measured)
    {
        var texture = SoftCircleTexture();
        var shape = StampShape.FromTexture(texture);
        var grid = PixelGrid.FromPixels(GridSize, GridSize, Enumerable.Repeat(new Color32(200, 180, 160, 255), GridSize * GridSize).ToArray());
        // A separate copy is needed because stamping changes the grid's own array.
        var pristine = (Color32[])grid.Pixels.Clone();

        using var bitmap = new SKBitmap(new SKImageInfo(GridSize, GridSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var fill = new SKCanvas(bitmap)) fill.Clear(new SKColor(200, 180, 160, 255));
        // Taken after the fill, so these bytes already have the bitmap's layout and can be copied
        // back directly.
        var skiaPristine = bitmap.GetPixelSpan().ToArray();
        using var canvas = new SKCanvas(bitmap);
        using var image = SkiaImage(texture);
        // DstOut multiplies the destination by one minus the source alpha, so opaque texels erase
        // fully and soft edges only partly.
        using var paint = new SKPaint { BlendMode = SKBlendMode.DstOut, IsAntialias = false };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);

        var rng = new Random(777);
        var ours = new List<double>();
        var skia = new List<double>();
        var coldOurs = new List<double>();
        var coldSkia = new List<double>();
        long removed = 0;
        var warm = Stopwatch.StartNew();
        var round = 0;
        // Ends only when the warm-up time has passed and enough later rounds are recorded.
        while (true)
        {
            // Read once per round, so both sides of a round are recorded or left out together.
            var warming = warm.Elapsed.TotalSeconds < warmSeconds;
            if (!warming && ours.Count >= measured) break;
            // Centres stay at least 40 px from each edge. A turned 50 px square reaches about 35.4
            // px from its centre, so no stamp is cut off by the border.
            var at = new Vector2(40 + rng.NextSingle() * (GridSize - 80), 40 + rng.NextSingle() * (GridSize - 80));
            var degrees = rng.NextSingle() * 360f;
            double a = 0, b = 0;
            if ((round & 1) == 0) { a = Ours(grid, shape, at, degrees, ref removed, pristine); b = Skia(canvas, bitmap, image, paint, sampling, at, degrees, skiaPristine); }
            else { b = Skia(canvas, bitmap, image, paint, sampling, at, degrees, skiaPristine); a = Ours(grid, shape, at, degrees, ref removed, pristine); }
            round++;
            // These first 100 rounds are kept whatever the warm-up length; with a very short one
            // they also enter the measured lists.
            if (round <= 100) { coldOurs.Add(a); coldSkia.Add(b); }
            if (!warming) { ours.Add(a); skia.Add(b); }
        }

        var o = new Figures(ours);
        var s = new Figures(skia);
        Report.Line("Pixel part of a 50 px soft-circle stamp on a solid 1024² grid, {0:F1} s warm-up, turns alternate:", warm.Elapsed.TotalSeconds);
        Report.Line("  ours:     {0}   (cold, first 100: median {1:F2} us)", o.Describe("us", "F2"), new Figures(coldOurs).Median);
        Report.Line("  SkiaSharp {0}: {1}   (cold, first 100: median {2:F2} us)", typeof(SKCanvas).Assembly.GetName().Version?.ToString() ?? "?", s.Describe("us", "F2"), new Figures(coldSkia).Median);
        // The tally includes warm-up rounds, hence the division by all rounds and not by the
        // measured count.
        Report.Line("  solid pixels removed per stamp: {0:F0}", removed / (double)round);
        Report.Target("ours / SkiaSharp, median", o.Median / s.Median, 0.5, "x");
    }

    private static double Ours(PixelGrid grid, StampShape shape, Vector2 at, float degrees, ref long removed, Color32[] pristine)
    {
        var t0 = Stopwatch.GetTimestamp();
        // Factors apply left to right: centre the unit square on the origin, scale it to 50 px,
        // turn it, then move it. Unrotated, (0.5, 0.5) lands on the placement and (1, 0.5) lands
        // 25 px to its right. Building the matrix is part of the timed work.
        var m = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateScale(StampPixels)
            * Matrix3x2.CreateRotation(degrees * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(at);
        var result = grid.Stamp(shape, m);
        var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        removed += result.SolidRemoved;
        // Put the pixels back (the solid count keeps its tally of removals; the stamp never reads it).
        var r = result.Modified;
        // MaxY is inclusive, and an empty rectangle skips the loop. Only the modified columns of
        // each row are copied.
        for (var y = r.MinY; y <= r.MaxY && !r.IsEmpty; y++)
            Array.Copy(pristine, y * GridSize + r.MinX, grid.Pixels, y * GridSize + r.MinX, r.Width);
        return us;
    }

    private static double Skia(SKCanvas canvas, SKBitmap bitmap, SKImage image, SKPaint paint, SKSamplingOptions sampling, Vector2 at, float degrees, byte[] pristine)
    {
        var half = StampPixels / 2f;
        var t0 = Stopwatch.GetTimestamp();
        // Save and Restore bracket the transform; without them each round's move and turn would
        // pile up on the last.
        canvas.Save();
        canvas.Translate(at.X, at.Y);
        canvas.RotateDegrees(degrees);
        canvas.DrawImage(image, new SKRect(-half, -half, half, half), sampling, paint);
        canvas.Restore();
        var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        // Put back the square the turned stamp can reach.
        var reach = (int)MathF.Ceiling(half * 1.5f) + 2;
        // The reach is ceil(37.5) + 2 = 40 px, beyond the 35.4 px half-diagonal. Both ends are
        // inclusive and clamped to the grid.
        int x0 = Math.Max(0, (int)at.X - reach), x1 = Math.Min(GridSize - 1, (int)at.X + reach);
        int y0 = Math.Max(0, (int)at.Y - reach), y1 = Math.Min(GridSize - 1, (int)at.Y + reach);
        var dst = bitmap.GetPixelSpan();
        unsafe
        {
            // A writable view over the bitmap's own memory, so the copies below change what the
            // canvas draws on next.
            var span = new Span<byte>((void*)bitmap.GetPixels(), dst.Length);
            // Offsets count bytes, four to a pixel, and the width adds one because x1 is included.
            for (var y = y0; y <= y1; y++)
                pristine.AsSpan((y * GridSize + x0) * 4, (x1 - x0 + 1) * 4).CopyTo(span[((y * GridSize + x0) * 4)..]);
        }
        return us;
    }

    private static Texture2D SoftCircleTexture()
    {
        var tex = new Texture2D(TextureSize, TextureSize, "soft circle");
        var half = TextureSize / 2f;
        for (var y = 0; y < TextureSize; y++)
            for (var x = 0; x < TextureSize; x++)
            {
                // Distance from the texture's centre to the pixel's centre, scaled so that 1 is
                // the circle's edge.
                var r = MathF.Sqrt(MathF.Pow((x + 0.5f - half) / half, 2) + MathF.Pow((y + 0.5f - half) / half, 2));
                // Alpha is full up to a distance of 0.6 and falls linearly to zero at 1; at 0.8 it
                // is about half. The corners, beyond 1, clamp to zero.
                var a = Math.Clamp((1f - r) / 0.4f, 0f, 1f);
                tex.Pixels[y * TextureSize + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        tex.Apply();
        return tex;
    }

    private static SKImage SkiaImage(Texture2D texture)
    {
        // Premultiplied white: every channel equals alpha. Skia's rows go top-down, ours bottom-up.
        var bytes = new byte[TextureSize * TextureSize * 4];
        for (var y = 0; y < TextureSize; y++)
            for (var x = 0; x < TextureSize; x++)
            {
                // Flips the rows: output row 0 reads texture row 63.
                var a = texture.Pixels[(TextureSize - 1 - y) * TextureSize + x].a;
                var o = (y * TextureSize + x) * 4;
                bytes[o] = bytes[o + 1] = bytes[o + 2] = bytes[o + 3] = a;
            }
        var info = new SKImageInfo(TextureSize, TextureSize, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The pixmap holds a raw address, so the array must not move while it is in use.
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            // The image gets its own copy of the pixels, which lets the buffer be unpinned as soon
            // as this returns.
            return SKImage.FromPixelCopy(pixmap);
        }
        finally
        {
            handle.Free();
        }
    }
}
