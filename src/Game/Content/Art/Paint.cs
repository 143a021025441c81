/*
 * Answers which colour a shape gets at a canvas point, through the single method At. The factory
 * methods wrap private paint classes, so callers never name them, and a plain colour converts to a
 * paint implicitly. Gradients reduce the point to one number t, which ColorRamp turns into a
 * colour; Grain wraps another paint and shifts its result. Paints hold no state that changes
 * between calls, so points can be sampled in any order.
 */
using Engine;

namespace Game.Content.Art;

/// <summary>What a shape is filled with: a flat colour or a colour that varies over the canvas.</summary>
public abstract class Paint
{
    public abstract Color At(float x, float y);

    public static implicit operator Paint(Color c) => new SolidPaint(c);

    /// <summary>A gradient along the line from (x0, y0) to (x1, y1).</summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, params ColorStop[] stops) =>
        new LinearPaint(x0, y0, x1, y1, new ColorRamp(stops));

    public static Paint Linear(float x0, float y0, float x1, float y1, Color from, Color to) =>
        Linear(x0, y0, x1, y1, new ColorStop(0f, from), new ColorStop(1f, to));

    /// <summary>Top-to-bottom gradient over a vertical span (y1 is the top).</summary>
    public static Paint Vertical(float yBottom, float yTop, Color bottom, Color top) =>
        Linear(0, yBottom, 0, yTop, bottom, top);

    public static Paint Radial(float cx, float cy, float radius, params ColorStop[] stops) =>
        new RadialPaint(cx, cy, radius, new ColorRamp(stops));

    public static Paint Radial(float cx, float cy, float radius, Color inner, Color outer) =>
        Radial(cx, cy, radius, new ColorStop(0f, inner), new ColorStop(1f, outer));

    /// <summary>The paint with its brightness shifted by value noise (grain, mottling).</summary>
    public Paint Grain(int seed, float scale, float amount, int octaves = 2) => new GrainPaint(this, new ValueNoise(seed), scale, amount, octaves);

    private sealed class SolidPaint(Color c) : Paint
    {
        public override Color At(float x, float y) => c;
    }

    private sealed class LinearPaint(float x0, float y0, float x1, float y1, ColorRamp g) : Paint
    {
        private readonly float _dx = x1 - x0, _dy = y1 - y0;
        /// <summary>
        /// Reciprocal of the squared line length, floored so that coinciding end points don't
        /// divide by zero.
        /// </summary>
        private readonly float _inv = 1f / MathF.Max(1e-6f, (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        /// <summary>
        /// Projects the point onto the line, giving t = 0 at the start and 1 at the end. From (0,
        /// 0) to (10, 0), x = 5 gives 5 * 10 * 0.01 = 0.5, whatever y is.
        /// </summary>
        public override Color At(float x, float y) => g.Evaluate(((x - x0) * _dx + (y - y0) * _dy) * _inv);
    }

    private sealed class RadialPaint(float cx, float cy, float r, ColorRamp g) : Paint
    {
        public override Color At(float x, float y)
        {
            var dx = x - cx; var dy = y - cy;
            return g.Evaluate(MathF.Sqrt(dx * dx + dy * dy) / r);
        }
    }

    private sealed class GrainPaint(Paint inner, ValueNoise noise, float scale, float amount, int octaves) : Paint
    {
        public override Color At(float x, float y)
        {
            var c = inner.At(x, y);
            // Centres the noise on zero: 0.5 changes nothing, while 0.75 with amount 0.1 adds 0.05
            // to red, green and blue alike. Alpha is kept.
            var n = (noise.Fbm(x * scale, y * scale, octaves) - 0.5f) * 2f * amount;
            return new Color(c.r + n, c.g + n, c.b + n, c.a);
        }
    }
}

public readonly record struct ColorStop(float Position, Color Color);

/// <summary>Colour stops along 0..1, blended smoothly.</summary>
public sealed class ColorRamp
{
    private readonly ColorStop[] _stops;

    public ColorRamp(params ColorStop[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        // Sorting a copy leaves the caller's array untouched; Evaluate relies on ascending
        // positions.
        _stops = (ColorStop[])stops.Clone();
        Array.Sort(_stops, (a, b) => a.Position.CompareTo(b.Position));
    }

    public Color Evaluate(float t)
    {
        var s = _stops;
        // Outside the stops the nearest end colour holds, so t needs no clamping beforehand.
        if (t <= s[0].Position) return s[0].Color;
        for (var i = 1; i < s.Length; i++)
        {
            if (t <= s[i].Position)
            {
                var span = s[i].Position - s[i - 1].Position;
                var k = span <= 1e-6f ? 1f : (t - s[i - 1].Position) / span;
                // Smoothstep flattens the blend at both stops: 0.25 becomes 0.15625, and 0.5 stays
                // 0.5.
                k = k * k * (3f - 2f * k);
                return Color.LerpUnclamped(s[i - 1].Color, s[i].Color, k);
            }
        }
        return s[^1].Color;
    }
}
