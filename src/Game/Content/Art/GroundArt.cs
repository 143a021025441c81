using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Art;

/// <summary>
/// The round, layered ground, the glowing core and the water backdrop. Ground textures are square,
/// centred on the ground's middle, 32 px per unit (<see cref="ArtScale.Ground"/>), and transparent
/// outside their ring so that stacked layers nest into one planet.
/// </summary>
public static class GroundArt
{
    /// <summary>Number of colour families, outermost first: sand, rust, plum, slate.</summary>
    public const int FamilyCount = 4;

    private readonly struct Family(Color light, Color @base, Color band, Color dark, Color rim, Color pebbleA, Color pebbleB, float veins)
    {
        public readonly Color Light = light, Base = @base, Band = band, Dark = dark, Rim = rim, PebbleA = pebbleA, PebbleB = pebbleB;
        public readonly float Veins = veins;

        public static Family Lerp(in Family a, in Family b, float t) => new(
            Color.Lerp(a.Light, b.Light, t), Color.Lerp(a.Base, b.Base, t), Color.Lerp(a.Band, b.Band, t),
            Color.Lerp(a.Dark, b.Dark, t), Color.Lerp(a.Rim, b.Rim, t),
            Color.Lerp(a.PebbleA, b.PebbleA, t), Color.Lerp(a.PebbleB, b.PebbleB, t), a.Veins + (b.Veins - a.Veins) * t);
    }

    private static readonly Family[] Families =
    {
        new(Palette.SandLight, Palette.Sand, Palette.Ochre, Palette.SandDark, Palette.SandRim, Palette.Hex("#C9A27A"), Palette.Hex("#9C8B7C"), 0f),
        new(Palette.RustLight, Palette.Rust, Palette.Brick, Palette.RustDark, Palette.RustRim, Palette.Hex("#D9A07C"), Palette.Hex("#7E5A4E"), 0f),
        new(Palette.PlumLight, Palette.Plum, Palette.Violet, Palette.PlumDark, Palette.PlumRim, Palette.Hex("#C48FB8"), Palette.Hex("#5A4463"), 0f),
        new(Palette.SlateLight, Palette.Slate, Palette.Obsidian, Palette.ObsidianDark, Palette.ObsidianRim, Palette.Hex("#7D8AA3"), Palette.Hex("#12131C"), 1f),
    };

    /// <summary>
    /// One layer of ground as a ring between the two radii (in pixels) of a size x size texture.
    /// Layer 0 is the outermost; the colour family follows the layer's depth among layerCount layers.
    /// The ring has grain, thin wavy colour bands, embedded pebbles and a darker rim on its inner edge;
    /// everything outside the ring is fully transparent. Same arguments, same pixels.
    /// </summary>
    public static Texture2D GroundLayerTexture(int layerIndex, int layerCount, int size, int innerRadiusPx, int outerRadiusPx, int seed)
    {
        var pixels = GroundLayerPixels(layerIndex, layerCount, size, innerRadiusPx, outerRadiusPx, seed);
        var tex = new Texture2D(size, size, "ground_layer_" + layerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Filter = FilterMode.Bilinear };
        tex.SetPixels(pixels);
        return tex;
    }

    /// <summary>The colour family blend for a layer: 0 sand .. 3 slate, fractional between families.</summary>
    public static float FamilyPosition(int layerIndex, int layerCount) =>
        layerCount <= 1 ? 0f : layerIndex / (float)(layerCount - 1) * (FamilyCount - 1);

    internal static Color32[] GroundLayerPixels(int layerIndex, int layerCount, int size, int innerRadiusPx, int outerRadiusPx, int seed)
    {
        if (size <= 0 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "Ground textures are 1..4096 px square.");
        if (layerCount < 1) throw new ArgumentOutOfRangeException(nameof(layerCount), layerCount, "There must be at least one layer.");
        if (layerIndex < 0 || layerIndex >= layerCount) throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "Layer index must be in 0..layerCount-1.");
        if (innerRadiusPx < 0 || outerRadiusPx <= innerRadiusPx)
            throw new ArgumentOutOfRangeException(nameof(innerRadiusPx), "Radii must satisfy 0 <= inner < outer.");
        if (outerRadiusPx * 2 > size) throw new ArgumentOutOfRangeException(nameof(outerRadiusPx), outerRadiusPx, "The ring does not fit in the texture.");

        var fp = FamilyPosition(layerIndex, layerCount);
        var f0 = Math.Min(FamilyCount - 1, (int)MathF.Floor(fp));
        var f1 = Math.Min(FamilyCount - 1, f0 + 1);
        var fam = Family.Lerp(Families[f0], Families[f1], fp - f0);

        var px = new Color32[size * size];
        Array.Fill(px, new Color32(To8(fam.Rim.r), To8(fam.Rim.g), To8(fam.Rim.b), 0));

        var layerSeed = seed * 7919 + layerIndex * 104729;
        var warpNoise = new ValueNoise(layerSeed + 1);
        var grainNoise = new ValueNoise(layerSeed + 2);
        var mottleNoise = new ValueNoise(layerSeed + 3);
        var veinNoise = new ValueNoise(layerSeed + 4);
        var bandNoise = new ValueNoise(layerSeed + 5);

        float c = size * 0.5f;
        float inner = innerRadiusPx, outer = outerRadiusPx;
        var thickness = outer - inner;
        var rimWidth = MathF.Min(12f, thickness * 0.3f);
        var bandSpacing = MathF.Max(6f, MathF.Min(26f, thickness / 4f));
        var outerPad = outer + 1f;
        var innerPad = MathF.Max(0f, inner - 1f);
        var veins = fam.Veins;

        // Rows are independent, so they are painted in parallel; the result does not depend on the order.
        Parallel.For(0, size, y =>
        {
            var dy = y + 0.5f - c;
            if (MathF.Abs(dy) > outerPad) return;
            var span = MathF.Sqrt(MathF.Max(0f, outerPad * outerPad - dy * dy));
            var x0 = Math.Max(0, (int)MathF.Floor(c - span));
            var x1 = Math.Min(size - 1, (int)MathF.Ceiling(c + span));
            var row = y * size;
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - c;
                var r2 = dx * dx + dy * dy;
                if (r2 > outerPad * outerPad || r2 < innerPad * innerPad) continue;
                var r = MathF.Sqrt(r2);
                var alpha = Math.Clamp(outer - r + 0.5f, 0f, 1f) * (inner <= 0f ? 1f : Math.Clamp(r - inner + 0.5f, 0f, 1f));
                if (alpha <= 0f) continue;

                // Strata: concentric bands, gently warped so they read as sediment rather than a target.
                var warp = (warpNoise.Sample(dx * 0.011f, dy * 0.011f) - 0.5f) * bandSpacing * 0.9f;
                var rr = r + warp;
                var band = rr / bandSpacing;
                var bandId = (int)MathF.Floor(band);
                var f = band - bandId;
                var tone = Hash.Float01(bandId, layerSeed);
                Color col;
                if (tone < 0.4f) col = fam.Base;
                else if (tone < 0.7f) col = Color.LerpUnclamped(fam.Base, fam.Light, 0.45f);
                else col = Color.LerpUnclamped(fam.Base, fam.Band, 0.6f);

                // Thin lines at band edges: a dark seam, sometimes a light one just above it.
                var seamW = 0.06f + 0.05f * Hash.Float01(bandId, layerSeed + 9);
                var seamNoise = bandNoise.Sample(dx * 0.05f, dy * 0.05f);
                if (f < seamW && seamNoise > 0.25f) col = Color.LerpUnclamped(col, fam.Dark, 0.45f);
                else if (f < seamW * 2.2f && tone > 0.55f && seamNoise > 0.4f) col = Color.LerpUnclamped(col, fam.Light, 0.35f);

                // Grain and broad mottling.
                var grain = grainNoise.Fbm(dx * 0.16f, dy * 0.16f, 2) - 0.5f;
                var mottle = mottleNoise.Sample(dx * 0.025f, dy * 0.025f);
                col = Color.LerpUnclamped(col, fam.Dark, MathF.Max(0f, mottle - 0.55f) * 0.6f);
                var shade = 1f + grain * 0.22f;

                // Fine speckle so the surface doesn't look airbrushed.
                var h = Hash.Float01(x, y, layerSeed + 11);
                if (h > 0.975f) shade *= 0.86f;
                else if (h < 0.02f) shade *= 1.1f;

                // Slightly deeper tone toward the inside, a dark rim where the next layer starts,
                // and a thin light lip on the outer edge.
                var u = (r - inner) / thickness;
                col = Color.LerpUnclamped(col, fam.Dark, (1f - u) * 0.18f);
                if (inner > 0f)
                {
                    var rim = 1f - SpriteFactory.SmoothStep(0f, rimWidth, r - inner);
                    col = Color.LerpUnclamped(col, fam.Rim, rim * rim * 0.85f);
                }
                var lip = 1f - SpriteFactory.SmoothStep(0.5f, 3.5f, outer - r);
                col = Color.LerpUnclamped(col, fam.Light, lip * 0.35f);

                var cr = col.r * shade; var cg = col.g * shade; var cb = col.b * shade;

                // Glowing veins in the deep rock.
                if (veins > 0f)
                {
                    var v = veinNoise.Ridged(dx * 0.014f + warp * 0.01f, dy * 0.014f, 2);
                    var halo = SpriteFactory.SmoothStep(0.72f, 0.9f, v) * veins;
                    var core = SpriteFactory.SmoothStep(0.9f, 0.975f, v) * veins;
                    if (halo > 0f)
                    {
                        var g = Palette.VeinGlow;
                        cr += (g.r - cr) * halo * 0.35f; cg += (g.g - cg) * halo * 0.35f; cb += (g.b - cb) * halo * 0.35f;
                        var hot = Color.LerpUnclamped(g, Palette.VeinHot, core);
                        cr += (hot.r - cr) * core; cg += (hot.g - cg) * core; cb += (hot.b - cb) * core;
                    }
                }

                px[row + x] = new Color32(To8(cr), To8(cg), To8(cb), To8(alpha));
            }
        });

        ScatterPebbles(px, size, c, inner, outer, fam, layerSeed);
        return px;
    }

    /// <summary>Embedded pebbles: lit from outside the planet, with a contact shadow on the inward side.</summary>
    private static void ScatterPebbles(Color32[] px, int size, float c, float inner, float outer, in Family fam, int seed)
    {
        var thickness = outer - inner;
        if (thickness < 10f) return;
        var area = MathF.PI * (outer * outer - inner * inner);
        var count = (int)(area / 1400f);
        var rng = new Rng(seed + 17);
        for (var i = 0; i < count; i++)
        {
            var big = rng.Next() < 0.08f;
            var rx = big ? rng.Range(5.5f, 9f) : rng.Range(1.8f, 4.5f);
            var ry = rx * rng.Range(0.6f, 0.95f);
            var margin = rx + 3f;
            if (thickness < margin * 2.5f) continue;
            var ang = rng.Range(0f, MathF.Tau);
            var rad = MathF.Sqrt(rng.Range((inner + margin) * (inner + margin), (outer - margin) * (outer - margin)));
            var pxC = c + MathF.Cos(ang) * rad;
            var pyC = c + MathF.Sin(ang) * rad;
            var rot = rng.Range(0f, MathF.PI);
            var tint = rng.Next();
            var stone = Color.LerpUnclamped(fam.PebbleA, fam.PebbleB, tint);
            stone = Color.LerpUnclamped(stone, fam.Base, 0.25f);
            // Light comes from outside the planet: the outward radial direction.
            var out_ = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            DrawPebble(px, size, pxC, pyC, rx, ry, rot, stone, out_);
        }
    }

    private static void DrawPebble(Color32[] px, int size, float cx, float cy, float rx, float ry, float rot, Color stone, Vector2 light)
    {
        var cos = MathF.Cos(rot); var sin = MathF.Sin(rot);
        var ext = rx + 3f;
        var x0 = Math.Max(0, (int)(cx - ext)); var x1 = Math.Min(size - 1, (int)(cx + ext));
        var y0 = Math.Max(0, (int)(cy - ext)); var y1 = Math.Min(size - 1, (int)(cy + ext));
        var outline = Palette.Darker(stone, 0.45f);
        var lit = Palette.Lighter(stone, 0.35f);
        var dark = Palette.Darker(stone, 0.2f);
        var minR = MathF.Min(rx, ry);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var i = y * size + x;
                var dst = px[i];
                if (dst.a == 0) continue;
                var dx = x + 0.5f - cx; var dy = y + 0.5f - cy;
                // Contact shadow, offset away from the light.
                var sx = dx + light.X * 1.6f; var sy = dy + light.Y * 1.6f;
                var sd = EllipseDistance(sx * cos + sy * sin, -sx * sin + sy * cos, rx, ry, minR);
                var lx = dx * cos + dy * sin; var ly = -dx * sin + dy * cos;
                var d = EllipseDistance(lx, ly, rx, ry, minR);
                float r = dst.r / 255f, g = dst.g / 255f, b = dst.b / 255f;
                var shadow = Math.Clamp(1.2f - sd, 0f, 1f) * 0.35f;
                r *= 1f - shadow; g *= 1f - shadow; b *= 1f - shadow;
                var cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0f)
                {
                    // Dome shading by the direction toward the light.
                    var nx = dx / rx; var ny = dy / rx;
                    var lightness = nx * light.X + ny * light.Y;
                    var col = lightness > 0f ? Color.LerpUnclamped(stone, lit, lightness) : Color.LerpUnclamped(stone, dark, -lightness);
                    var edge = Math.Clamp(d + 1.6f, 0f, 1f);
                    col = Color.LerpUnclamped(col, outline, edge);
                    r += (col.r - r) * cov; g += (col.g - g) * cov; b += (col.b - b) * cov;
                }
                px[i] = new Color32(To8(r), To8(g), To8(b), dst.a);
            }
    }

    private static float EllipseDistance(float x, float y, float rx, float ry, float minR)
    {
        var k = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry));
        return (k - 1f) * minR;
    }

    /// <summary>
    /// The glowing core: a hot disc of the given radius (white-yellow middle, orange to red edge,
    /// slowly churning) with a soft glow around it, in a size x size texture.
    /// </summary>
    public static Texture2D GroundCoreTexture(int size, int radiusPx, int seed)
    {
        if (size <= 0 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "Core textures are 1..4096 px square.");
        if (radiusPx <= 0 || radiusPx * 2 > size) throw new ArgumentOutOfRangeException(nameof(radiusPx), radiusPx, "The core must fit in the texture.");
        var px = new Color32[size * size];
        Array.Fill(px, new Color32(To8(Palette.CoreOrange.r), To8(Palette.CoreOrange.g), To8(Palette.CoreOrange.b), 0));
        var c = size * 0.5f;
        var glow = MathF.Min(c - radiusPx, radiusPx * 0.35f);
        var outerPad = radiusPx + glow + 1f;
        var churn = new ValueNoise(seed * 31 + 5);
        var cells = new ValueNoise(seed * 31 + 6);
        var grad = new ColorRamp(
            new ColorStop(0f, Palette.CoreWhite),
            new ColorStop(0.3f, Palette.CoreYellow),
            new ColorStop(0.72f, Palette.CoreOrange),
            new ColorStop(1f, Palette.CoreRed));
        var scale = 1f / radiusPx;
        // Rows are independent, so they are painted in parallel; the result does not depend on the order.
        Parallel.For(0, size, y =>
        {
            var dy = y + 0.5f - c;
            if (MathF.Abs(dy) > outerPad) return;
            var span = MathF.Sqrt(MathF.Max(0f, outerPad * outerPad - dy * dy));
            var x0 = Math.Max(0, (int)MathF.Floor(c - span));
            var x1 = Math.Min(size - 1, (int)MathF.Ceiling(c + span));
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > outerPad) continue;
                var t = r / radiusPx;
                if (t <= 1f)
                {
                    // Colour zones with soft, wandering edges.
                    var nx = dx * scale; var ny = dy * scale;
                    var warp = churn.Sample(nx * 2.2f + 3f, ny * 2.2f - 1f) - 0.5f;
                    var tt = Math.Clamp(t + warp * 0.22f, 0f, 1f);
                    var col = grad.Evaluate(tt);
                    // Bright molten streaks, strongest in the orange band.
                    var streak = cells.Ridged(nx * 2.6f + warp, ny * 2.6f, 2);
                    var glowBand = SpriteFactory.SmoothStep(0.2f, 0.55f, t) * (1f - SpriteFactory.SmoothStep(0.85f, 1f, t));
                    var hot = SpriteFactory.SmoothStep(0.84f, 0.96f, streak) * glowBand;
                    col = Color.LerpUnclamped(col, Palette.VeinHot, hot * 0.8f);
                    // A darker crust right at the edge.
                    var crust = SpriteFactory.SmoothStep(0.9f, 1f, t) * 0.3f;
                    var a = Math.Clamp(radiusPx - r + 0.5f, 0f, 1f);
                    px[y * size + x] = new Color32(
                        To8(col.r * (1f - crust)), To8(col.g * (1f - crust)), To8(col.b * (1f - crust)),
                        To8(a + (1f - a) * 0.55f));
                }
                else if (glow > 0f)
                {
                    var g = 1f - (r - radiusPx) / glow;
                    var a = g * g * 0.55f;
                    px[y * size + x] = new Color32(To8(Palette.CoreOrange.r), To8(Palette.CoreOrange.g * 0.9f), To8(Palette.CoreOrange.b), To8(a));
                }
            }
        });
        var tex = new Texture2D(size, size, "ground_core") { Filter = FilterMode.Bilinear };
        tex.SetPixels(px);
        return tex;
    }

    /// <summary>
    /// The water backdrop: a tall strip, lighter band at the surface (top), teal, then deep blue
    /// to the darkest depth at the bottom. Stretch it over the view.
    /// </summary>
    public static Sprite WaterBackground()
    {
        const int w = 32, h = 512;
        var grad = new ColorRamp(
            new ColorStop(0f, Palette.WaterAbyss),
            new ColorStop(0.3f, Palette.WaterDeep),
            new ColorStop(0.62f, Palette.WaterMid),
            new ColorStop(0.86f, Palette.WaterShallow),
            new ColorStop(0.955f, Palette.Lighter(Palette.WaterShallow, 0.35f)),
            new ColorStop(0.975f, Palette.WaterSurface),
            new ColorStop(1f, Palette.Lighter(Palette.WaterSurface, 0.4f)));
        var px = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            var col = grad.Evaluate((y + 0.5f) / h);
            for (var x = 0; x < w; x++)
            {
                // Half-step dithering keeps the long gradient free of bands.
                var d = (Hash.Float01(x, y, 3) - 0.5f) / 255f;
                px[y * w + x] = new Color32(To8(col.r + d), To8(col.g + d), To8(col.b + d), 255);
            }
        }
        var tex = new Texture2D(w, h, SpriteNames.WaterBackground) { Filter = FilterMode.Bilinear };
        tex.SetPixels(px);
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ArtScale.Background, SpriteNames.WaterBackground);
    }

    internal static byte To8(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
