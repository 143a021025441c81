/*
 * Paints the mining drone, its shot, the fish and the rocks as layered shapes on a PixelCanvas,
 * where y grows upward. Each public method makes its own canvas, paints it from back to front and
 * returns a new sprite under its SpriteNames name; ArtLibrary registers these methods as builders
 * and does the caching. Later fills cover earlier ones, so the order of the calls is part of the
 * picture. Surface details are mostly clipped to an inset copy of the body shape, which keeps its
 * outline clear. Irregular detail comes from Rng with fixed seeds, so painting a sprite again
 * repeats the same draws.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Art;

public static partial class SpriteFactory
{
    /// <summary>
    /// A mining drone facing right: a round white body with a mint visor eye, two little rotors on top
    /// and a nozzle underneath. 64 x 64, pivot centre (about 0.6 units).
    /// </summary>
    public static Sprite Drone()
    {
        var c = new PixelCanvas(64, 64);
        PaintDrone(c);
        return c.ToSprite(SpriteNames.Drone, ArtScale.World);
    }

    /// <summary>
    /// Draws onto the caller's canvas and leaves making the sprite to the caller. Positions are
    /// fixed for 64 x 64 pixels. Rotor arms and nozzle come before the body, which then hides their
    /// inner ends.
    /// </summary>
    internal static void PaintDrone(PixelCanvas c)
    {
        var ink = Palette.MachineNavyDark;
        const float cx = 32, cy = 29;
        // Rotor arms and rotors.
        foreach (var side in new[] { -1f, 1f })
        {
            // The rotor centres land at x 13 and 51; with a half width of 12 the blades span 1 to
            // 25 and 39 to 63, just inside the canvas.
            var ax = cx + side * 19f;
            c.FillOutlined(Shape.Line(cx + side * 8f, cy + 14f, ax, 52, 4.5f), Palette.MetalMid, ink, 1.6f);
            c.FillOutlined(Shape.Ellipse(ax, 55, 12, 3.2f), Paint.Vertical(52, 58, Palette.MetalDark, Palette.Metal), ink, 1.6f);
            c.FillOutlined(Shape.Circle(ax, 53.5f, 2.8f), Palette.DroneAccent, ink, 1.4f);
        }
        // Nozzle under the body.
        c.FillOutlined(Shape.RoundRect(cx - 6, 4, cx + 6, 16, 3), Paint.Linear(cx - 6, 0, cx + 6, 0, Palette.Metal, Palette.MetalDark), ink, 2f);
        // The dark band ends at y 8 because the body, painted next, reaches down to y 9 and would
        // cover anything higher.
        c.Fill(Shape.Rect(cx - 4, 5.5f, cx + 4, 8f), ink, Blend.Atop, 0.8f);

        var body = Shape.Circle(cx, cy, 20);
        c.FillOutlined(body, Paint.Radial(cx - 7, cy + 8, 30, Color.White, Palette.Hex("#B9C6D3")), ink, 2.6f);
        // The inset equals the body's outline width, so details clipped to it leave the outline
        // visible; change both together.
        var bodyIn = body.Offset(-2.6f);
        c.Fill(Shape.Ellipse(cx, cy - 14, 22, 8).Intersect(bodyIn), Palette.Hex("#9AAABB"), Blend.Atop, 0.5f, 4f);
        // Accent stripe and visor.
        c.Fill(Shape.Rect(0, cy - 11, 64, cy - 7).Intersect(bodyIn), Palette.DroneAccent, Blend.Atop);
        // The visor sits right of centre, which makes the drone face right. Its box reaches x 51,
        // so the clip to the body below trims its right corners to the curve.
        var visor = Shape.RoundRect(cx - 4, cy - 3, cx + 19, cy + 11, 7);
        c.FillOutlined(visor.Intersect(body.Offset(-1f)), Paint.Vertical(cy - 3, cy + 11, Palette.Hex("#0E1A33"), Palette.Hex("#22385F")), ink, 2f);
        c.Glow(Shape.Circle(cx + 10, cy + 4, 3.5f), Palette.DroneAccent, 6f, 0.9f, Blend.Add);
        c.Fill(Shape.Circle(cx + 10, cy + 4, 3.6f), Palette.Lighter(Palette.DroneAccent, 0.4f));
        c.Fill(Shape.Circle(cx + 9, cy + 5, 1.3f), Color.White);
        c.Fill(Shape.Ellipse(cx - 9, cy + 11, 6, 3).Rotate(30, cx - 9, cy + 11).Intersect(bodyIn), Color.White, Blend.Atop, 0.9f);
        // Antenna.
        c.FillOutlined(Shape.Line(cx - 6, cy + 19, cx - 9, 60, 2.5f), Palette.MetalMid, ink, 1f);
        c.Glow(Shape.Circle(cx - 9, 60, 2f), Palette.UiOrange, 3f, 0.8f, Blend.Normal);
        c.Fill(Shape.Circle(cx - 9, 60, 2.2f), Palette.Lighter(Palette.UiOrange, 0.3f));
    }

    /// <summary>The drones' carving shot: a small bright mint bolt with a glow, 24 x 24.</summary>
    public static Sprite DroneProjectile()
    {
        var c = new PixelCanvas(24, 24);
        // Core radius 4.5 and glow reach 7.5 add up to 12, half the canvas width, so a larger
        // value for either needs a larger canvas.
        var core = Shape.Circle(12, 12, 4.5f);
        c.Glow(core, Palette.DroneAccent, 7.5f, 0.8f, Blend.Plus);
        c.Fill(core, Palette.Lighter(Palette.DroneAccent, 0.5f));
        c.Fill(Shape.Circle(11, 13, 2.2f), Color.White);
        return c.ToSprite(SpriteNames.DroneProjectile, ArtScale.Particle);
    }

    /// <summary>A fish facing right: 0 clownfish, 1 blue tang, 2 pink puffer. 64 x 40, pivot centre (about 0.6 units).</summary>
    public static Sprite Fish(int variant)
    {
        // The bound follows FishVariantCount, but the message and the switch below are written for
        // three variants: with a higher count, a new variant would fall into the default case and
        // be painted as a puffer.
        if (variant < 0 || variant >= SpriteNames.FishVariantCount)
            throw new ArgumentOutOfRangeException(nameof(variant), variant, "Fish variants are 0..2.");
        var c = new PixelCanvas(64, 40);
        switch (variant)
        {
            case 0: PaintFish(c, Palette.FishClown, Palette.Lighter(Palette.FishClown, 0.35f), Palette.FishClown, 13f, 0); break;
            case 1: PaintFish(c, Palette.FishTang, Palette.Lighter(Palette.FishTang, 0.4f), Palette.FishTangTail, 11f, 1); break;
            default: PaintFish(c, Palette.FishPuff, Palette.Lighter(Palette.FishPuff, 0.45f), Palette.Lighter(Palette.FishPuff, 0.15f), 15f, 2); break;
        }
        return c.ToSprite(SpriteNames.Fish(variant), ArtScale.World);
    }

    /// <summary>
    /// The height is half the body's height in pixels. The pattern picks the markings (0 bands, 1
    /// swoosh, otherwise spots), and 2 also shortens the body.
    /// </summary>
    private static void PaintFish(PixelCanvas c, Color body, Color belly, Color tail, float height, int pattern)
    {
        var outline = Palette.Outline(body);
        const float cx = 36, cy = 20;
        var length = pattern == 2 ? 17f : 21f;
        var tailShape = Shape.Polygon(16, cy, 3, cy + 11, 7, cy, 3, cy - 11).Offset(2f);
        c.FillOutlined(tailShape, Paint.Linear(3, 0, 16, 0, Palette.Darker(tail, 0.1f), tail), Palette.Outline(tail), 2.2f);
        // Fins, behind the body.
        var dorsal = Shape.Polygon(cx - 10, cy + height - 3, cx - 2, cy + height + 6, cx + 8, cy + height - 2).Offset(1.5f);
        var pelvic = Shape.Polygon(cx - 6, cy - height + 3, cx - 1, cy - height - 5, cx + 6, cy - height + 2).Offset(1.5f);
        c.FillOutlined(dorsal, tail, Palette.Outline(tail), 2f);
        c.FillOutlined(pelvic, tail, Palette.Outline(tail), 2f);

        // The small ellipse at x 17 bridges body and tail. The puffer's body starts at 36 - 17 =
        // 19 while its tail tip ends near 18, so without the bridge they would not meet.
        var shape = Shape.Ellipse(cx, cy, length, height).SmoothUnion(Shape.Ellipse(17, cy, 5, 4), 6f);
        c.FillOutlined(shape, Paint.Vertical(cy - height, cy + height, belly, body), outline, 2.4f);
        var inner = shape.Offset(-2.4f);
        c.Fill(Shape.Ellipse(cx + 2, cy - height * 0.75f, length * 0.9f, height * 0.55f).Intersect(inner), belly, Blend.Atop, 0.7f, 3f);

        if (pattern == 0)
        {
            // White bands outlined in dark.
            foreach (var bx in new[] { 28f, 44f })
            {
                var band = Shape.Ellipse(bx, cy, 3.2f, height + 4).Intersect(inner);
                // Painted before the white band and 1.4 px wider on each side, so a dark rim stays
                // visible around it.
                c.Fill(Shape.Ellipse(bx, cy, 4.6f, height + 5).Intersect(inner), Palette.Darker(Palette.FishClown, 0.6f), Blend.Atop);
                c.Fill(band, Color.White, Blend.Atop);
            }
        }
        else if (pattern == 1)
        {
            // A dark swoosh along the back.
            var swoosh = Shape.Curve(new Vector2(20, cy + 2), new Vector2(34, cy + 12), new Vector2(48, cy + 4), 4.5f);
            c.Fill(swoosh.Intersect(inner), Palette.Darker(Palette.FishTang, 0.55f), Blend.Atop, 0.9f);
        }
        else
        {
            // Each spot draws x, y and radius in that order, so adding or reordering draws moves
            // the spots that follow. The y range starts at the middle line, keeping spot centres
            // on the back.
            var rng = new Rng(5);
            for (var i = 0; i < 7; i++)
                c.Fill(Shape.Circle(rng.Range(24f, 46f), rng.Range(cy, cy + height - 3), rng.Range(1.2f, 2.2f)).Intersect(inner), Palette.Darker(Palette.FishPuff, 0.25f), Blend.Atop, 0.8f);
        }
        // Sheen, gill and pectoral fin.
        c.Fill(Shape.Ellipse(cx + 2, cy + height * 0.55f, length * 0.55f, 2f).Intersect(inner), Color.White, Blend.Atop, 0.45f);
        // The wedge keeps only the circle's left-hand arc, around x = 58 - height: 45 for the
        // clownfish, 43 for the puffer.
        c.Fill(Shape.Circle(cx + 22, cy, height).Shell(1.6f).Intersect(Shape.Wedge(cx + 22, cy, height + 2, 150, 210)).Intersect(inner), outline, Blend.Atop, 0.5f);
        var pectoral = Shape.Ellipse(cx + 2, cy - 2, 5.5f, 2.8f).Rotate(-25, cx + 2, cy - 2);
        c.FillOutlined(pectoral, tail, Palette.Outline(tail), 1.6f);
        // Eye.
        var ex = cx + length * 0.55f; var ey = cy + height * 0.22f;
        // Placed by the body's proportions, so it follows each variant: about (47.6, 22.9) on the
        // clownfish and (45.4, 23.3) on the puffer.
        c.FillOutlined(Shape.Circle(ex, ey, 4.2f), Color.White, outline, 1.4f);
        c.Fill(Shape.Circle(ex + 0.8f, ey, 2.4f), Palette.UiInk);
        c.Fill(Shape.Circle(ex + 0.1f, ey + 0.9f, 0.9f), Color.White);
        // Smile.
        c.Fill(Shape.Curve(new Vector2(cx + length - 4.5f, cy - 3), new Vector2(cx + length - 2.5f, cy - 4.5f), new Vector2(cx + length - 0.8f, cy - 2.5f), 1.2f).Intersect(inner), outline, Blend.Atop);
    }

    /// <summary>A large embedded rock: a faceted grey boulder with cracks. 128 x 96, pivot centre.</summary>
    public static Sprite RockLarge() => PaintRock(SpriteNames.RockLarge, 128, 96, 11, 42f, 9);

    /// <summary>A small breakable rock (variant 0 or 1). 48 x 40, pivot centre.</summary>
    public static Sprite RockSmall(int variant)
    {
        if (variant < 0 || variant >= SpriteNames.SmallRockVariantCount)
            throw new ArgumentOutOfRangeException(nameof(variant), variant, "Small rock variants are 0..1.");
        // The variant changes both seed and corner count: 31 with 7 corners, then 48 with 8.
        return PaintRock(SpriteNames.RockSmall(variant), 48, 40, 31 + variant * 17, 15f, 7 + variant);
    }

    /// <summary>
    /// The seed drives both the corner jitter and the surface grain.
    /// </summary>
    private static Sprite PaintRock(string name, int w, int h, int seed, float radius, int corners)
    {
        var c = new PixelCanvas(w, h);
        var rng = new Rng(seed);
        var cx = w * 0.5f; var cy = h * 0.5f;
        // Flattens the outline to suit the canvas: about 0.81 for the large rock, 0.88 for a small
        // one.
        var aspect = (h - 8f) / (w - 8f) * 1.1f;
        var pts = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            // The jitter is at most a quarter step either way, so corners keep their order around
            // the centre and the outline cannot cross itself. With 9 corners the step is 40
            // degrees and neighbours stay at least 20 apart.
            var a = (i + rng.Range(-0.25f, 0.25f)) / corners * MathF.Tau;
            var r = radius * rng.Range(0.82f, 1.05f);
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r * aspect);
        }
        // Detail scale relative to the large rock: 1 there, about 0.36 for small ones, whose
        // outline therefore uses the 2 px minimum.
        var k = radius / 42f;
        var rock = Shape.Polygon(pts).Offset(3f * k + 1f);
        var outline = Palette.Darker(Palette.RockDark, 0.35f);
        c.FillOutlined(rock, Palette.Rock, outline, MathF.Max(2f, 3f * k));
        var inner = rock.Offset(-MathF.Max(2f, 3f * k));
        // Facets toward a centre offset to the light, shaded by facing.
        var light = Vector2.Normalize(new Vector2(-0.5f, 0.85f));
        var top = new Vector2(cx - radius * 0.15f, cy + radius * 0.2f * aspect);
        for (var i = 0; i < corners; i++)
        {
            var j = (i + 1) % corners;
            // Direction from the rock's centre to the middle of this edge; its dot product with
            // the light runs from 1 (facing it, full RockLight) to -1 (facing away, 80 percent
            // towards RockDark).
            var mid = Vector2.Normalize((pts[i] + pts[j]) * 0.5f - new Vector2(cx, cy));
            var f = Vector2.Dot(mid, light);
            var tone = f > 0 ? Palette.Mix(Palette.Rock, Palette.RockLight, f) : Palette.Mix(Palette.Rock, Palette.RockDark, -f * 0.8f);
            // The facet's inner edge stops 45 percent of the way out, leaving a plateau in the
            // base colour around the top point.
            var a = top + (pts[i] - top) * 0.45f; var b = top + (pts[j] - top) * 0.45f;
            // The outer corners are pushed 20 percent past the outline points to cover the rim
            // added by the offset; the intersection trims the excess.
            c.Fill(Shape.Polygon(pts[i] + (pts[i] - top) * 0.2f, pts[j] + (pts[j] - top) * 0.2f, b, a).Intersect(inner), tone, Blend.Atop);
        }
        // Grain.
        c.Fill(inner, Paint.Radial(top.X, top.Y, radius * 1.2f, Palette.RockLight.WithAlpha(0.35f), Palette.RockDark.WithAlpha(0.2f)).Grain(seed, 0.25f, 0.06f), Blend.Atop);
        // Cracks.
        var crack = Shape.Polyline(MathF.Max(1.2f, 1.8f * k),
            new Vector2(cx + radius * 0.1f, cy + radius * 0.55f * aspect), new Vector2(cx + radius * 0.22f, cy + radius * 0.15f * aspect),
            new Vector2(cx + radius * 0.05f, cy - radius * 0.1f * aspect), new Vector2(cx + radius * 0.25f, cy - radius * 0.45f * aspect));
        c.Fill(crack.Intersect(inner), outline, Blend.Atop, 0.8f);
        // The same crack moved one pixel up and left, towards the light, gives the dark line a
        // faint bright edge.
        c.Fill(crack.Translate(-1f, 1f).Intersect(inner), Palette.RockLight, Blend.Atop, 0.35f);
        c.Fill(Shape.Ellipse(cx - radius * 0.35f, cy + radius * 0.45f * aspect, radius * 0.22f, radius * 0.08f).Rotate(20, cx - radius * 0.35f, cy + radius * 0.45f * aspect).Intersect(inner), Color.White, Blend.Atop, 0.4f);
        return c.ToSprite(name, ArtScale.World);
    }
}
