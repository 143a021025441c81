using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Art;

/// <summary>
/// Generators for every sprite of the game. Each call paints a fresh sprite; use
/// <see cref="ArtLibrary"/> for cached, shared instances.
/// </summary>
public static partial class SpriteFactory
{
    // The hull is painted in a 128 x 96 box facing right (+x); these are its landmarks in that box.
    internal const int HullWidth = 128, HullHeight = 96;
    internal static readonly Vector2 HullCenter = new(62f, 42f);

    /// <summary>
    /// Where parts attach to the hull, in world units from the hull sprite's pivot (its body centre),
    /// with the submarine facing +x.
    /// </summary>
    public static class SubmarineAnchors
    {
        public static readonly Vector2 Propeller = new((6f - 62f) / ArtScale.World, 0f);
        public static readonly Vector2 Drill = new((116f - 62f) / ArtScale.World, -0.02f);
        public static readonly Vector2 Lamp = new((110f - 62f) / ArtScale.World, (30f - 42f) / ArtScale.World);
        public static readonly Vector2 Hose = new((66f - 62f) / ArtScale.World, (20f - 42f) / ArtScale.World);
        public static readonly Vector2 Window = new((88f - 62f) / ArtScale.World, (46f - 42f) / ArtScale.World);
    }

    /// <summary>The submarine hull, facing right, pivot at the body centre; about 1.2 units long.</summary>
    public static Sprite SubmarineHull()
    {
        var c = new PixelCanvas(HullWidth, HullHeight);
        PaintSubmarine(c);
        return c.ToSprite(SpriteNames.SubmarineHull, ArtScale.World, new Vector2(HullCenter.X / HullWidth, HullCenter.Y / HullHeight));
    }

    /// <summary>Paints the hull into the canvas's current local space (a 128 x 96 box).</summary>
    internal static void PaintSubmarine(PixelCanvas c)
    {
        var outline = Palette.SubOutline;
        const float ow = 3f;

        // Tail fins behind the hull.
        var finTop = Shape.Polygon(8, 44, 28, 50, 22, 66, 10, 64).Offset(2.5f);
        var finBottom = Shape.Polygon(8, 40, 28, 34, 22, 18, 10, 20).Offset(2.5f);
        var finPaint = Paint.Vertical(16, 68, Palette.SubStripe, Palette.Lighter(Palette.SubOrange, 0.2f));
        c.FillOutlined(finTop, finPaint, outline, ow);
        c.FillOutlined(finBottom, finPaint, outline, ow);

        // Periscope, behind the tower.
        var scope = Shape.Line(58, 70, 58, 89, 4).Union(Shape.Line(58, 89, 66, 89, 4));
        c.FillOutlined(scope.Offset(1.2f), Paint.Vertical(70, 92, Palette.MetalDark, Palette.Metal), Palette.MetalOutline, 1.6f);
        c.FillOutlined(Shape.RoundRect(64, 85.5f, 70, 92.5f, 2), Palette.Metal, Palette.MetalOutline, 1.6f);
        c.Fill(Shape.Rect(67.6f, 87, 69.2f, 91), Palette.Glass);

        // Hull: a chubby front melted into a tapering tail, with the conning tower on top.
        var front = Shape.Ellipse(70, 42, 45, 25);
        var tail = Shape.Ellipse(34, 42, 28, 17);
        var tower = Shape.RoundRect(48, 52, 82, 78, 9).Intersect(Shape.Polygon(44, 50, 88, 50, 82, 80, 50, 80));
        var hull = front.SmoothUnion(tail, 10f).SmoothUnion(tower, 6f);
        var hullPaint = Paint.Linear(0, 17, 0, 78,
            new ColorStop(0f, Palette.SubOrange),
            new ColorStop(0.45f, Palette.SubYellow),
            new ColorStop(0.8f, Palette.SubLight),
            new ColorStop(1f, Palette.SubLight));
        c.FillOutlined(hull, hullPaint, outline, ow);
        var inner = hull.Offset(-ow);

        // Body shading: a warm shadow along the belly, a soft sheen along the back.
        c.Fill(Shape.Ellipse(66, 16, 62, 16).Intersect(inner), Palette.Darker(Palette.SubOrange, 0.12f), Blend.Atop, 0.55f, 6f);
        c.Fill(Shape.Ellipse(68, 57, 34, 4.5f).Intersect(inner), Color.White, Blend.Atop, 0.55f, 2.5f);
        c.Fill(Shape.Ellipse(64, 74, 11, 2.2f).Intersect(inner), Color.White, Blend.Atop, 0.5f, 1.5f);

        // Stripe band near the tail, with rivets.
        var band = Shape.Rect(28, 0, 36, 96).Intersect(inner);
        c.Fill(band, Paint.Vertical(20, 64, Palette.Darker(Palette.SubStripe, 0.15f), Palette.SubStripe));
        c.Fill(Shape.Rect(28, 0, 29.5f, 96).Intersect(inner), Color.White, Blend.Atop, 0.25f);
        for (var i = 0; i < 4; i++)
            Rivet(c, 32, 30 + i * 8, 1.4f, Palette.SubStripe);

        // Rivet row along the hull seam.
        for (var i = 0; i < 6; i++)
            Rivet(c, 44 + i * 10, 27 + MathF.Sin(i * 0.55f) * 0.8f, 1.3f, Palette.SubOrange);


        // Small tower porthole.
        Porthole(c, 66, 66, 5.5f, 1.6f);

        // Main window.
        Porthole(c, 88, 46, 14f, 2.5f);

        // Lamp housing under the nose.
        var lamp = Shape.RoundRect(103, 26, 114, 35, 4);
        c.FillOutlined(lamp, Palette.MetalMid, Palette.MetalOutline, 2f);
        c.Fill(Shape.Ellipse(111, 30.5f, 2.6f, 3.4f), Palette.LampLight);
        c.Glow(Shape.Ellipse(111, 30.5f, 2f, 3f), Palette.LampLight, 4f, 0.6f, Blend.Add);

        // Dive plane on the side.
        var plane = Shape.Polygon(42, 33, 70, 33, 60, 22, 40, 25).Offset(2f);
        c.FillOutlined(plane, Paint.Vertical(20, 35, Palette.SubStripe, Palette.Lighter(Palette.SubOrange, 0.15f)), outline, 2.5f);
        c.Fill(Shape.Line(45, 31, 66, 31, 1.5f), Color.White, Blend.Atop, 0.35f);

        // Tail hub where the propeller sits.
        var hub = Shape.RoundRect(2, 37, 12, 47, 3.5f);
        c.FillOutlined(hub, Paint.Vertical(37, 47, Palette.MetalDark, Palette.Metal), Palette.MetalOutline, 2f);
    }

    private static void Rivet(PixelCanvas c, float x, float y, float r, Color on)
    {
        c.Fill(Shape.Circle(x, y - 0.4f, r), Palette.Darker(on, 0.35f), Blend.Atop, 0.7f);
        c.Fill(Shape.Circle(x - 0.2f, y + 0.2f, r * 0.75f), Palette.Lighter(on, 0.55f), Blend.Atop, 0.9f);
    }

    /// <summary>A round glass window with a metal rim, a highlight and rivets.</summary>
    internal static void Porthole(PixelCanvas c, float cx, float cy, float r, float outlineWidth)
    {
        var rim = Shape.Circle(cx, cy, r);
        c.FillOutlined(rim, Paint.Linear(cx - r, cy + r, cx + r, cy - r, Palette.Metal, Palette.MetalMid), Palette.MetalOutline, outlineWidth);
        var glassR = r * 0.7f;
        var glass = Shape.Circle(cx, cy, glassR);
        c.FillOutlined(glass, Paint.Radial(cx - glassR * 0.35f, cy + glassR * 0.35f, glassR * 1.6f,
            new ColorStop(0f, Palette.Lighter(Palette.Glass, 0.3f)),
            new ColorStop(0.55f, Palette.Glass),
            new ColorStop(1f, Palette.GlassDeep)), Palette.MetalOutline, MathF.Max(1f, outlineWidth * 0.6f));
        var innerGlass = glass.Offset(-outlineWidth * 0.6f);
        // Curved reflection and a small dot.
        var arc = Shape.Circle(cx, cy, glassR * 0.72f).Shell(glassR * 0.2f)
            .Intersect(Shape.Wedge(cx, cy, glassR * 1.2f, 100f, 170f));
        c.Fill(arc.Intersect(innerGlass), Color.White, Blend.Atop, 0.9f);
        c.Fill(Shape.Circle(cx + glassR * 0.42f, cy - glassR * 0.38f, glassR * 0.13f), Color.White, Blend.Atop, 0.6f);
        if (r >= 9f)
        {
            for (var i = 0; i < 8; i++)
            {
                var a = (i * 45f + 22.5f) * MathF.PI / 180f;
                var rr = (r + glassR) * 0.5f + 0.3f;
                Rivet(c, cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr, r * 0.08f + 0.3f, Palette.MetalMid);
            }
        }
    }

    internal const int PropellerFrameCount = 4;
    internal const int PropellerFrameWidth = 24, PropellerFrameHeight = 48;

    /// <summary>
    /// Four side-view frames of the spinning propeller in one strip (24 x 48 each); cycle them
    /// faster while moving. Pivot on the shaft at the right edge, which meets the hull's tail hub.
    /// </summary>
    public static Sprite[] PropellerFrames()
    {
        var w = PropellerFrameWidth; var h = PropellerFrameHeight;
        var c = new PixelCanvas(w * PropellerFrameCount, h);
        for (var f = 0; f < PropellerFrameCount; f++)
        {
            var ox = f * w;
            var theta = f * 30f * MathF.PI / 180f;
            float hx = ox + 13f, hy = h * 0.5f;
            // Blades sorted back to front by their depth (sin of the blade angle).
            var blades = new (float depth, float reach)[3];
            for (var i = 0; i < 3; i++)
            {
                var phi = theta + i * 2f * MathF.PI / 3f;
                blades[i] = (MathF.Sin(phi), MathF.Cos(phi));
            }
            Array.Sort(blades, (a, b) => a.depth.CompareTo(b.depth));
            foreach (var (depth, reach) in blades)
            {
                var len = 19f * reach;
                var thick = 3.2f + 2.8f * MathF.Abs(depth);
                var tip = new Vector2(hx - 1.5f * depth, hy + len);
                var blade = Shape.Taper(hx, hy, thick * 0.55f, tip.X, tip.Y, thick);
                var tone = Palette.Mix(Palette.Darker(Palette.Metal, 0.25f), Palette.Lighter(Palette.Metal, 0.2f), depth * 0.5f + 0.5f);
                c.FillOutlined(blade.Offset(1f), tone, Palette.MetalOutline, 1.6f);
            }
            var shaft = Shape.RoundRect(ox + 12, hy - 3, ox + w, hy + 3, 1.5f);
            c.FillOutlined(shaft, Paint.Vertical(hy - 3, hy + 3, Palette.MetalDark, Palette.Metal), Palette.MetalOutline, 1.4f);
            var hub = Shape.Ellipse(hx - 1f, hy, 5f, 6f);
            c.FillOutlined(hub, Paint.Radial(hx - 2.5f, hy + 2.5f, 8f, Palette.Lighter(Palette.SubOrange, 0.4f), Palette.SubStripe), Palette.SubOutline, 1.8f);
            c.Fill(Shape.Circle(hx - 2.5f, hy + 2.5f, 1.4f), Color.White, Blend.Atop, 0.8f);
        }
        var tex = c.ToTexture(SpriteNames.PropellerFrames);
        var frames = new Sprite[PropellerFrameCount];
        for (var f = 0; f < frames.Length; f++)
            frames[f] = new Sprite(tex, new Rect(f * w, 0, w, h), new Vector2(1f, 0.5f), ArtScale.World, SpriteNames.PropellerFrame(f));
        return frames;
    }

    /// <summary>A front-view three-blade propeller to spin about its centre (48 x 48).</summary>
    public static Sprite PropellerFan()
    {
        var c = new PixelCanvas(48, 48);
        float cx = 24, cy = 24;
        for (var i = 0; i < 3; i++)
        {
            var a = 90f + i * 120f;
            var blade = Shape.Ellipse(cx + 11f, cy, 11f, 6.5f).Rotate(a - 12f, cx, cy);
            c.FillOutlined(blade, Paint.Radial(cx, cy, 22f, Palette.Metal, Palette.MetalMid), Palette.MetalOutline, 2f);
            c.Fill(Shape.Ellipse(cx + 12f, cy + 2.2f, 6f, 1.6f).Rotate(a - 12f, cx, cy), Color.White, Blend.Atop, 0.5f);
        }
        c.FillOutlined(Shape.Circle(cx, cy, 6.5f), Paint.Radial(cx - 2, cy + 2, 9f, Palette.Lighter(Palette.SubOrange, 0.4f), Palette.SubStripe), Palette.SubOutline, 2f);
        c.Fill(Shape.Circle(cx - 2f, cy + 2f, 1.6f), Color.White, Blend.Atop, 0.8f);
        return c.ToSprite(SpriteNames.PropellerFan, ArtScale.World);
    }

    /// <summary>
    /// The lamp's light cone: soft warm light widening to the right, meant for additive drawing.
    /// Pivot at the apex on the left edge. 256 x 128, about 2.5 units long.
    /// </summary>
    public static Sprite LampCone()
    {
        const int w = 256, h = 128;
        var c = new PixelCanvas(w, h);
        const float half = 24f * MathF.PI / 180f;
        var noise = new ValueNoise(77);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float dx = x + 0.5f, dy = y + 0.5f - h * 0.5f;
                var ang = MathF.Abs(MathF.Atan2(dy, dx));
                var edge = 1f - SmoothStep(half * 0.35f, half, ang);
                if (edge <= 0f) continue;
                var dist = dx / w;
                var fall = MathF.Pow(1f - dist, 1.6f) * SmoothStep(0f, 0.06f, dist);
                // Faint beams inside the cone so the light has a little life.
                var beams = 0.85f + 0.15f * noise.Sample(ang * 14f, dist * 1.5f);
                var a = 0.62f * edge * fall * beams;
                if (a <= 0.002f) continue;
                var hot = MathF.Pow(1f - dist, 6f) * (1f - ang / half);
                c.Put(x, y, Palette.Mix(Palette.LampLight, Color.White, hot), a, Blend.Plus);
            }
        }
        return c.ToSprite(SpriteNames.LampCone, ArtScale.World, new Vector2(0f, 0.5f));
    }

    internal const int DrillFrameCount = 4;
    internal const int DrillWidth = 64, DrillHeight = 48;

    /// <summary>Drill head frames pointing right: a steel bit whose spiral turns from frame to frame. Pivot at the collar (left).</summary>
    public static Sprite[] DrillHeadFrames()
    {
        var c = new PixelCanvas(DrillWidth * DrillFrameCount, DrillHeight);
        for (var f = 0; f < DrillFrameCount; f++)
        {
            var ox = f * DrillWidth;
            c.Placed(ox, 0, 1f, () => PaintDrill(c, f / (float)DrillFrameCount));
        }
        var tex = c.ToTexture(SpriteNames.DrillHeadFrames);
        var frames = new Sprite[DrillFrameCount];
        for (var f = 0; f < frames.Length; f++)
            frames[f] = new Sprite(tex, new Rect(f * DrillWidth, 0, DrillWidth, DrillHeight), new Vector2(0f, 0.5f), ArtScale.World, SpriteNames.DrillHeadFrame(f));
        return frames;
    }

    private static void PaintDrill(PixelCanvas c, float phase)
    {
        const float cy = 24f;
        var cone = Shape.Polygon(14, cy - 16, 14, cy + 16, 62, cy).Offset(1.2f);
        var steel = Paint.Linear(0, cy - 17, 0, cy + 17,
            new ColorStop(0f, Palette.MetalDark), new ColorStop(0.55f, Palette.Metal), new ColorStop(0.8f, Color.White), new ColorStop(1f, Palette.MetalMid));
        c.FillOutlined(cone, steel, Palette.MetalOutline, 2.2f);
        var inner = cone.Offset(-2.2f);
        // Spiral flutes: slanted bands that slide toward the tip as the bit turns.
        for (var k = -1; k < 5; k++)
        {
            var x = 14f + (k + phase) * 11f;
            var flute = Shape.Polygon(x, cy - 20, x + 5, cy - 20, x + 12, cy + 20, x + 7, cy + 20);
            c.Fill(flute.Intersect(inner), Palette.Darker(Palette.MetalDark, 0.2f), Blend.Atop, 0.75f);
            c.Fill(Shape.Polygon(x + 5, cy - 20, x + 6.5f, cy - 20, x + 13.5f, cy + 20, x + 12, cy + 20).Intersect(inner), Color.White, Blend.Atop, 0.5f);
        }
        c.Fill(Shape.Ellipse(36, cy + 7, 16, 2f).Rotate(-18f, 36, cy + 7).Intersect(inner), Color.White, Blend.Atop, 0.35f);
        // Collar that joins the hull.
        var collar = Shape.RoundRect(2, cy - 17, 17, cy + 17, 4);
        c.FillOutlined(collar, Paint.Vertical(cy - 17, cy + 17, Palette.SubStripe, Palette.Lighter(Palette.SubOrange, 0.25f)), Palette.SubOutline, 2.5f);
        c.Fill(Shape.Rect(4.5f, cy - 10, 14.5f, cy - 7.5f), Palette.Darker(Palette.SubStripe, 0.3f), Blend.Atop, 0.6f);
        c.Fill(Shape.Rect(4.5f, cy + 8, 14.5f, cy + 10.5f), Color.White, Blend.Atop, 0.35f);
    }

    /// <summary>
    /// The shredder's saw: a toothed steel disc with an orange hub, seen face on, to spin about its
    /// centre. 56 x 56, about 0.56 units across.
    /// </summary>
    public static Sprite ShredderBlade()
    {
        var c = new PixelCanvas(56, 56);
        float cx = 28, cy = 28;
        var saw = Shape.Gear(cx, cy, 25f, 5f, 12);
        var steel = Paint.Radial(cx - 6, cy + 6, 30f, Color.White, Palette.MetalMid);
        c.FillOutlined(saw, steel, Palette.MetalOutline, 2.2f);
        // Slanted grooves make the spin readable.
        for (var i = 0; i < 6; i++)
        {
            var groove = Shape.Line(cx + 8, cy, cx + 19, cy + 4, 2.2f).Rotate(i * 60f, cx, cy);
            c.Fill(groove, Palette.MetalDark, Blend.Atop, 0.7f);
        }
        c.Fill(Shape.Ring(cx, cy, 16f, 1.6f), Palette.MetalOutline, Blend.Atop, 0.5f);
        c.FillOutlined(Shape.Circle(cx, cy, 7f), Paint.Radial(cx - 2, cy + 2, 10f, Palette.Lighter(Palette.SubOrange, 0.4f), Palette.SubStripe), Palette.SubOutline, 2f);
        c.Fill(Shape.Circle(cx - 2.2f, cy + 2.2f, 1.8f), Color.White, Blend.Atop, 0.85f);
        return c.ToSprite(SpriteNames.ShredderBlade, ArtScale.World);
    }

    /// <summary>One bone of the drill arm: a steel strut with a round joint at its root. 40 x 16, pivot at the joint (left middle).</summary>
    public static Sprite DrillArm()
    {
        var c = new PixelCanvas(40, 16);
        var strut = Shape.RoundRect(3, 4, 39, 12, 3.5f);
        c.FillOutlined(strut, Paint.Vertical(4, 12, Palette.MetalDark, Palette.Metal), Palette.MetalOutline, 1.8f);
        c.Fill(Shape.Rect(8, 9, 36, 10.2f), Color.White, Blend.Atop, 0.4f);
        c.FillOutlined(Shape.Circle(8, 8, 6.5f), Paint.Radial(6, 10, 8f, Palette.Lighter(Palette.SubOrange, 0.35f), Palette.SubStripe), Palette.SubOutline, 1.8f);
        c.Fill(Shape.Circle(8, 8, 2f), Palette.MetalOutline);
        return c.ToSprite(SpriteNames.DrillArm, ArtScale.World, new Vector2(8f / 40f, 0.5f));
    }

    /// <summary>The drill's motor housing on the nose: a rounded block with vents. 40 x 32, pivot at its back (left middle).</summary>
    public static Sprite DrillHousing()
    {
        var c = new PixelCanvas(40, 32);
        var body = Shape.RoundRect(2, 4, 34, 28, 8f).SmoothUnion(Shape.Circle(30, 16, 9f), 4f);
        c.FillOutlined(body, Paint.Vertical(4, 28, Palette.SubStripe, Palette.Lighter(Palette.SubOrange, 0.25f)), Palette.SubOutline, 2.4f);
        for (var i = 0; i < 3; i++)
            c.Fill(Shape.RoundRect(9 + i * 6, 10, 12 + i * 6, 22, 1.5f), Palette.Darker(Palette.SubStripe, 0.35f), Blend.Atop, 0.8f);
        c.Fill(Shape.Ellipse(18, 24, 12, 1.8f), Color.White, Blend.Atop, 0.45f);
        return c.ToSprite(SpriteNames.DrillHousing, ArtScale.World, new Vector2(0.05f, 0.5f));
    }

    /// <summary>One tileable segment of the vacuum hose, 32 x 20, repeating along x. Pivot at the left middle.</summary>
    public static Sprite HoseSegment()
    {
        const int w = 32, h = 20;
        var c = new PixelCanvas(w, h);
        var tube = Paint.Vertical(3, 17, Palette.MetalDark, Palette.Lighter(Palette.MetalMid, 0.2f));
        c.Fill(Shape.Rect(-2, 3, w + 2, 17), Palette.MetalOutline);
        c.Fill(Shape.Rect(-2, 5, w + 2, 15), tube);
        // Corrugation rings every 8 px, so the tile repeats seamlessly.
        for (var i = 0; i <= 4; i++)
        {
            var x = i * 8f;
            c.Fill(Shape.RoundRect(x - 2.2f, 2, x + 2.2f, 18, 2f), Palette.MetalOutline);
            c.Fill(Shape.RoundRect(x - 1.2f, 3.4f, x + 1.2f, 16.6f, 1.2f), Paint.Vertical(3, 17, Palette.MetalMid, Palette.Metal));
        }
        c.Fill(Shape.Rect(-2, 12.5f, w + 2, 14f), Color.White, Blend.Atop, 0.45f);
        return c.ToSprite(SpriteNames.HoseSegment, ArtScale.World, new Vector2(0f, 0.5f));
    }

    /// <summary>The hose nozzle: a flared mouth opening to the right, 48 x 40. Pivot where it meets the hose (left middle).</summary>
    public static Sprite HoseNozzle()
    {
        const int w = 48, h = 40;
        var c = new PixelCanvas(w, h);
        var body = Shape.Polygon(2, 14, 2, 26, 36, 36, 36, 4).Offset(1.5f);
        c.FillOutlined(body, Paint.Vertical(3, 37, Palette.SubStripe, Palette.Lighter(Palette.SubYellow, 0.1f)), Palette.SubOutline, 2.5f);
        c.Fill(Shape.Polygon(4, 22, 34, 31, 34, 28, 4, 20.5f).Intersect(body.Offset(-2.5f)), Color.White, Blend.Atop, 0.45f);
        // Ring band and the dark mouth.
        c.FillOutlined(Shape.RoundRect(2, 12, 10, 28, 2.5f), Paint.Vertical(12, 28, Palette.MetalDark, Palette.Metal), Palette.MetalOutline, 1.8f);
        var lip = Shape.Ellipse(38, 20, 7.5f, 18.5f);
        c.FillOutlined(lip, Paint.Vertical(2, 38, Palette.MetalMid, Palette.Metal), Palette.MetalOutline, 2f);
        c.Fill(Shape.Ellipse(39.5f, 20, 4.5f, 14.5f), Paint.Radial(41, 20, 14, Palette.Hex("#0E1C33"), Palette.Hex("#28405F")));
        c.Fill(Shape.Ellipse(36.2f, 28, 1.3f, 5f), Color.White, Blend.Atop, 0.6f);
        return c.ToSprite(SpriteNames.HoseNozzle, ArtScale.World, new Vector2(0f, 0.5f));
    }

    internal static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
