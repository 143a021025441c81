using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Art;

public static partial class SpriteFactory
{
    /// <summary>A bubble: a thin bright rim, a faint body and a highlight. 32 x 32 (0.32 units).</summary>
    public static Sprite Bubble()
    {
        var c = new PixelCanvas(32, 32);
        const float cx = 16, cy = 16, r = 13f;
        c.Fill(Shape.Circle(cx, cy, r), Paint.Radial(cx + 3, cy - 3, r * 1.3f, Palette.WaterSurface.WithAlpha(0.05f), Palette.WaterSurface.WithAlpha(0.35f)));
        c.Fill(Shape.Ring(cx, cy, r - 0.8f, 1.8f), Palette.Lighter(Palette.WaterSurface, 0.5f), Blend.Normal, 0.85f);
        c.Fill(Shape.Circle(cx, cy, r - 3.5f).Shell(2.2f).Intersect(Shape.Wedge(cx, cy, r, 105, 165)), Color.White, Blend.Normal, 0.9f);
        c.Fill(Shape.Circle(cx + 5.5f, cy - 5.5f, 1.6f), Color.White, Blend.Normal, 0.6f);
        return c.ToSprite(SpriteNames.Bubble, ArtScale.Particle);
    }

    /// <summary>A drifting mote: a tiny soft dot, 8 x 8.</summary>
    public static Sprite Mote()
    {
        var c = new PixelCanvas(8, 8);
        c.Fill(Shape.Circle(4, 4, 1.2f), Color.White, Blend.Normal, 0.9f, 2.6f);
        return c.ToSprite(SpriteNames.Mote, ArtScale.Particle);
    }

    /// <summary>A soft round particle: white with a smooth (roughly Gaussian) falloff, for glows and dust. 64 x 64.</summary>
    public static Sprite SoftParticle()
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var dx = (x + 0.5f - s * 0.5f) / (s * 0.5f);
                var dy = (y + 0.5f - s * 0.5f) / (s * 0.5f);
                var d2 = dx * dx + dy * dy;
                if (d2 >= 1f) continue;
                var a = MathF.Exp(-d2 * 4.5f) * (1f - d2);
                c.Put(x, y, Color.White, a, Blend.Normal);
            }
        return c.ToSprite(SpriteNames.SoftParticle, ArtScale.Particle);
    }

    /// <summary>A white four-point sparkle with a soft core, 32 x 32; tint it for coins, orbs or upgrades.</summary>
    public static Sprite Sparkle()
    {
        var c = new PixelCanvas(32, 32);
        c.Sparkle(16, 16, 14f, Color.White);
        c.Sparkle(16, 16, 7f, Color.White, 0.6f, Blend.Normal, 45f);
        return c.ToSprite(SpriteNames.Sparkle, ArtScale.Particle);
    }

    /// <summary>A puff of smoke or steam: lumpy soft white cloud, 64 x 64, for overheat and dust.</summary>
    public static Sprite SmokePuff()
    {
        var c = new PixelCanvas(64, 64);
        var blob = Shape.Circle(32, 28, 14).SmoothUnion(Shape.Circle(20, 30, 10), 8f).SmoothUnion(Shape.Circle(44, 31, 11), 8f).SmoothUnion(Shape.Circle(30, 42, 11), 8f);
        c.Fill(blob, Paint.Vertical(14, 52, Palette.Grey(0.82f), Color.White).Grain(21, 0.12f, 0.05f), Blend.Normal, 0.85f, 5f);
        c.Fill(Shape.Circle(26, 40, 6), Color.White, Blend.Atop, 0.4f, 4f);
        return c.ToSprite(SpriteNames.SmokePuff, ArtScale.Particle);
    }

    /// <summary>
    /// The crack pattern the ground's shader draws around a carve, 128 x 128. Its alpha is the branching fissures
    /// (brightest at the middle); its grey is their glow, the fissures blurred (see <see cref="BakeFissureGlow"/>),
    /// so the shader reads both in one sample and can tint and fade them.
    /// </summary>
    public static Sprite CrackMark()
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        var rng = new Rng(404);
        const float cx = s * 0.5f, cy = s * 0.5f;
        for (var i = 0; i < 6; i++)
        {
            var ang = (i + rng.Range(-0.3f, 0.3f)) / 6f * MathF.Tau;
            Fissure(c, ref rng, new Vector2(cx, cy), ang, rng.Range(36f, 58f), 4f, 1);
        }
        c.Fill(Shape.Circle(cx, cy, 7f), Color.White, Blend.Normal, 0.9f, 3f);
        var sprite = c.ToSprite(SpriteNames.CrackMark, ArtScale.Particle);
        BakeFissureGlow(sprite.Texture.Pixels, s, s);
        return sprite;
    }

    /// <summary>How far the fissures' glow reaches, as a share of the pattern's size.</summary>
    public const float CrackGlowReach = 0.045f;

    /// <summary>
    /// Writes into every pixel's grey the mean of eight filtered reads of the alpha, <see cref="CrackGlowReach"/>
    /// away around it, wrapping at the edges: what eight reads of the pattern per crack and per screen pixel gave
    /// the shader before, which the software renderer paid dearly for. The reads are filtered the way the GPU filters
    /// (texel centres, repeat), so a filtered read of the grey gives nearly the same glow; it only differs, by a few
    /// levels, where a fissure's edge falls between texels.
    /// </summary>
    private static void BakeFissureGlow(Color32[] pixels, int w, int h)
    {
        var alpha = new float[w * h];
        for (var i = 0; i < alpha.Length; i++) alpha[i] = pixels[i].a / 255f;
        float At(int x, int y) => alpha[((y % h + h) % h) * w + (x % w + w) % w];
        Span<Vector2> taps = stackalloc Vector2[8];
        for (var k = 0; k < taps.Length; k++)
        {
            var a = k * (MathF.Tau / 8f);
            taps[k] = new Vector2(MathF.Cos(a) * CrackGlowReach * w, MathF.Sin(a) * CrackGlowReach * h);
        }
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var sum = 0f;
                foreach (var t in taps)
                {
                    // Texel x's centre is at x + 0.5, so a read at the centre plus t weighs the texels around x + t.
                    var fx = x + t.X; var fy = y + t.Y;
                    var x0 = (int)MathF.Floor(fx); var y0 = (int)MathF.Floor(fy);
                    var ax = fx - x0; var ay = fy - y0;
                    sum += (At(x0, y0) * (1f - ax) + At(x0 + 1, y0) * ax) * (1f - ay)
                         + (At(x0, y0 + 1) * (1f - ax) + At(x0 + 1, y0 + 1) * ax) * ay;
                }
                var g = (byte)(Math.Clamp(sum / taps.Length, 0f, 1f) * 255f + 0.5f);
                ref var p = ref pixels[y * w + x];
                p = new Color32(g, g, g, p.a);
            }
    }

    private static void Fissure(PixelCanvas c, ref Rng rng, Vector2 from, float angle, float length, float width, int depth)
    {
        var p = from;
        var steps = 4;
        var seg = length / steps;
        for (var k = 0; k < steps; k++)
        {
            angle += rng.Range(-0.5f, 0.5f);
            var next = p + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * seg;
            var w = width * (1f - k / (float)steps * 0.7f);
            c.Fill(Shape.Taper(p.X, p.Y, w * 0.5f, next.X, next.Y, w * 0.42f), Color.White, Blend.Plus, 0.95f - k * 0.1f);
            if (depth > 0 && k > 0 && rng.Next() < 0.4f)
                Fissure(c, ref rng, next, angle + rng.Range(0.5f, 1f) * (rng.Next() < 0.5f ? -1f : 1f), length * 0.4f, w * 0.7f, depth - 1);
            p = next;
        }
    }

    /// <summary>
    /// The shape the drill stamps out of the ground: a white disc with a slightly ragged, soft edge
    /// (alpha is what gets removed). 64 x 64.
    /// </summary>
    public static Sprite CarveStamp()
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        var noise = new ValueNoise(12);
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var dx = x + 0.5f - s * 0.5f; var dy = y + 0.5f - s * 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var ang = MathF.Atan2(dy, dx);
                var edge = 27f + (noise.Sample(MathF.Cos(ang) * 2.2f + 5f, MathF.Sin(ang) * 2.2f + 5f) - 0.5f) * 6f;
                var a = Math.Clamp((edge - r) / 2.5f + 0.5f, 0f, 1f);
                if (a > 0f) c.Put(x, y, Color.White, a, Blend.Normal);
            }
        return c.ToSprite(SpriteNames.CarveStamp, ArtScale.Particle);
    }

    /// <summary>Soft shafts of light slanting down from the surface, for additive drawing. 256 x 256.</summary>
    public static Sprite LightRays()
    {
        const int s = 256;
        var c = new PixelCanvas(s, s);
        var noise = new ValueNoise(8);
        for (var y = 0; y < s; y++)
        {
            var depth = 1f - (y + 0.5f) / s; // 0 at the top
            var fade = MathF.Pow(1f - depth, 1.4f) * SmoothStep(0f, 0.08f, depth + 0.02f);
            for (var x = 0; x < s; x++)
            {
                var u = (x + 0.5f) / s + depth * 0.25f;
                var shafts = SmoothStep(0.55f, 0.9f, noise.Sample(u * 7f, 0.3f)) * 0.8f + SmoothStep(0.6f, 0.95f, noise.Sample(u * 15f, 4.1f)) * 0.4f;
                var edge = SmoothStep(0f, 0.15f, (x + 0.5f) / s) * SmoothStep(1f, 0.85f, (x + 0.5f) / s);
                var a = shafts * fade * edge * 0.38f;
                if (a > 0.002f) c.Put(x, y, Palette.Lighter(Palette.WaterSurface, 0.6f), a, Blend.Normal);
            }
        }
        return c.ToSprite(SpriteNames.LightRays, ArtScale.Particle, new Vector2(0.5f, 1f));
    }
}
