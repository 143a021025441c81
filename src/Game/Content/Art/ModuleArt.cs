using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Art;

public static partial class SpriteFactory
{
    /// <summary>
    /// Landmarks of the converter body sprite, in world units from its pivot (bottom centre).
    /// </summary>
    public static class ConverterAnchors
    {
        /// <summary>Centre of the round window where the core sprite sits and pulses.</summary>
        public static readonly Vector2 Core = new(0f, 96f / ArtScale.World);
        /// <summary>The mouth of the intake funnel on top.</summary>
        public static readonly Vector2 Intake = new(0f, 236f / ArtScale.World);
        /// <summary>The end of the output spout on the right.</summary>
        public static readonly Vector2 Output = new((250f - 128f) / ArtScale.World, 62f / ArtScale.World);
    }

    /// <summary>
    /// The converter machine: a chunky white-and-navy body on stubby feet, an intake funnel on top,
    /// a big round window for the core and an output spout to the right. 256 x 256, pivot bottom centre.
    /// </summary>
    public static Sprite ConverterBody()
    {
        var c = new PixelCanvas(256, 256);
        var navy = Palette.MachineNavy;
        var ink = Palette.MachineNavyDark;

        // Feet.
        foreach (var fx in new[] { 72f, 184f })
        {
            c.FillOutlined(Shape.RoundRect(fx - 18, 2, fx + 18, 30, 8), Paint.Vertical(2, 30, ink, navy), ink, 3f);
            c.Fill(Shape.Rect(fx - 12, 22, fx + 12, 25), Color.White, Blend.Atop, 0.2f);
        }

        // Funnel, behind the body top.
        var funnel = Shape.Polygon(70, 236, 186, 236, 152, 160, 104, 160).Offset(2f);
        c.FillOutlined(funnel, Paint.Linear(70, 0, 186, 0,
            new ColorStop(0f, Palette.MetalMid), new ColorStop(0.35f, Palette.Metal), new ColorStop(1f, Palette.MetalDark)), Palette.MetalOutline, 3f);
        var funnelIn = funnel.Offset(-3f);
        for (var i = 0; i < 3; i++)
        {
            var y = 182f + i * 16f;
            c.Fill(Shape.Rect(0, y, 256, y + 3).Intersect(funnelIn), Palette.MetalDark, Blend.Atop, 0.45f);
        }
        var lip = Shape.Ellipse(128, 236, 62, 12);
        c.FillOutlined(lip, Paint.Vertical(224, 248, Palette.MetalMid, Palette.Metal), Palette.MetalOutline, 3f);
        c.Fill(Shape.Ellipse(128, 237, 52, 7), Paint.Vertical(230, 244, Palette.Hex("#101B33"), Palette.Hex("#25365A")));
        c.Fill(Shape.Ellipse(100, 243, 14, 1.6f), Color.White, Blend.Atop, 0.6f);

        // Body.
        var body = Shape.RoundRect(30, 22, 226, 176, 30);
        c.FillOutlined(body, Paint.Vertical(22, 176, Palette.Hex("#C9D3DE"), Palette.MachineWhite), ink, 3.5f);
        var bodyIn = body.Offset(-3.5f);
        c.Fill(Shape.RoundRect(40, 150, 216, 168, 9).Intersect(bodyIn), Color.White, Blend.Atop, 0.7f);
        c.Fill(Shape.Rect(0, 22, 256, 40).Intersect(bodyIn), Palette.Hex("#9EAEC0"), Blend.Atop, 0.5f, 8f);

        // Side vents.
        for (var i = 0; i < 4; i++)
        {
            var y = 58f + i * 14f;
            c.FillOutlined(Shape.RoundRect(38, y, 50, y + 7, 3.5f), ink, ink, 0f);
            c.FillOutlined(Shape.RoundRect(206, y, 218, y + 7, 3.5f), ink, ink, 0f);
        }

        // Front panel with the core window.
        var panel = Shape.RoundRect(58, 36, 198, 160, 22);
        c.FillOutlined(panel, Paint.Vertical(36, 160, ink, navy), ink, 3f);
        c.Fill(Shape.RoundRect(64, 142, 192, 154, 6).Intersect(panel.Offset(-3f)), Color.White, Blend.Atop, 0.12f);
        foreach (var (bx, by) in new[] { (70f, 48f), (186f, 48f), (70f, 148f), (186f, 148f) })
            Bolt(c, bx, by, 3.2f);

        var window = Shape.Circle(128, 96, 46);
        c.FillOutlined(window, Paint.Radial(112, 112, 80, Palette.CoinLight, Palette.CoinDark), Palette.CoinOutline, 3f);
        c.Fill(Shape.Ring(128, 96, 40, 2.5f), Palette.CoinOutline, Blend.Atop, 0.5f);
        c.FillOutlined(Shape.Circle(128, 96, 36), Paint.Radial(128, 96, 36,
            new ColorStop(0f, Palette.Hex("#6B4A12")), new ColorStop(0.7f, Palette.Hex("#2A2140")), new ColorStop(1f, Palette.Hex("#141A30"))),
            Palette.CoinOutline, 2f);
        c.Fill(Shape.Circle(128, 96, 33).Shell(5f).Intersect(Shape.Wedge(128, 96, 40, 110, 160)), Color.White, Blend.Atop, 0.35f);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f + MathF.PI / 8f;
            Bolt(c, 128 + MathF.Cos(a) * 41.5f, 96 + MathF.Sin(a) * 41.5f, 2.2f, Palette.CoinGold);
        }

        // Status lights.
        var lights = new[] { Palette.SignalGreen, Palette.Hazard, Palette.SignalRed };
        for (var i = 0; i < lights.Length; i++)
        {
            var lx = 84f + i * 14f;
            c.FillOutlined(Shape.Circle(lx, 166, 5f), lights[i], ink, 2f);
            c.Fill(Shape.Circle(lx - 1.3f, 167.3f, 1.6f), Color.White, Blend.Atop, 0.8f);
        }
        // A little coin plate on the body top right.
        c.FillOutlined(Shape.RoundRect(146, 158, 182, 172, 6), Paint.Vertical(158, 172, Palette.CoinDark, Palette.CoinGold), Palette.CoinOutline, 2f);
        c.Fill(Shape.Star(164, 165, 5f, 2.2f, 5), Palette.CoinLight);

        // Output spout on the right.
        var spout = Shape.RoundRect(200, 48, 248, 76, 8);
        c.FillOutlined(spout, Paint.Vertical(48, 76, Palette.MetalDark, Palette.Metal), Palette.MetalOutline, 3f);
        c.Fill(Shape.Rect(204, 66, 244, 69), Color.White, Blend.Atop, 0.5f);
        c.FillOutlined(Shape.RoundRect(238, 42, 252, 82, 5), Paint.Vertical(42, 82, Palette.MetalDark, Palette.MetalMid), Palette.MetalOutline, 3f);
        c.FillOutlined(Shape.RoundRect(212, 44, 222, 80, 3), Paint.Vertical(44, 80, Palette.Darker(Palette.CoinGold, 0.1f), Palette.CoinGold), Palette.CoinOutline, 2f);

        return c.ToSprite(SpriteNames.ConverterBody, ArtScale.World, new Vector2(0.5f, 0f));
    }

    private static void Bolt(PixelCanvas c, float x, float y, float r, Color? color = null)
    {
        var col = color ?? Palette.MetalMid;
        c.FillOutlined(Shape.Circle(x, y, r), Paint.Linear(x - r, y + r, x + r, y - r, Palette.Lighter(col, 0.4f), Palette.Darker(col, 0.2f)), Palette.Darker(col, 0.55f), MathF.Max(1f, r * 0.35f));
    }

    /// <summary>
    /// The converter's heart: a glowing golden rotor behind glass, meant to spin and pulse in the window.
    /// 96 x 96, pivot centre.
    /// </summary>
    public static Sprite ConverterCore()
    {
        var c = new PixelCanvas(96, 96);
        const float cx = 48, cy = 48;
        c.Fill(Shape.Circle(cx, cy, 34), Paint.Radial(cx, cy, 34,
            new ColorStop(0f, Palette.CoreWhite.WithAlpha(0.9f)), new ColorStop(0.5f, Palette.CoinGold.WithAlpha(0.55f)), new ColorStop(1f, Palette.CoreOrange.WithAlpha(0f))));
        // A ring of curved turbine vanes: crescents swept around the hub.
        var rim = Shape.Ring(cx, cy, 30, 5f);
        c.FillOutlined(rim.Offset(1f), Paint.Radial(cx - 10, cy + 10, 44, Palette.CoinLight, Palette.CoinDark), Palette.CoinOutline, 2f);
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f;
            var vane = Shape.Circle(cx + 13, cy + 6, 14).Subtract(Shape.Circle(cx + 17, cy + 12, 14))
                .Intersect(Shape.Circle(cx, cy, 29)).Rotate(a, cx, cy);
            c.FillOutlined(vane.Offset(0.8f), Paint.Radial(cx, cy, 30, Palette.CoinLight, Palette.CoinGold), Palette.CoinOutline, 1.8f);
        }
        c.FillOutlined(Shape.Circle(cx, cy, 12), Paint.Radial(cx - 4, cy + 4, 16, Palette.CoinLight, Palette.CoinGold), Palette.CoinOutline, 2.2f);
        c.Fill(Shape.Star(cx, cy, 7f, 3f, 5).Offset(0.4f), Palette.CoinDark, Blend.Atop);
        c.Fill(Shape.Star(cx - 0.6f, cy + 0.6f, 7f, 3f, 5), Palette.CoinLight, Blend.Atop);
        c.Sparkle(cx - 14, cy + 16, 8f, Color.White, 0.9f);
        c.Glow(Shape.Circle(cx, cy, 28), Palette.CoinGold, 14f, 0.35f);
        return c.ToSprite(SpriteNames.ConverterCore, ArtScale.World);
    }

    /// <summary>A steel gear with six spoke holes, to spin. 64 x 64, pivot centre.</summary>
    public static Sprite ConverterGear()
    {
        var c = new PixelCanvas(64, 64);
        const float cx = 32, cy = 32;
        var gear = Shape.Gear(cx, cy, 23f, 6f, 12, 0f);
        for (var i = 0; i < 5; i++)
        {
            var a = (i * 72f + 90f) * MathF.PI / 180f;
            gear = gear.Subtract(Shape.Circle(cx + MathF.Cos(a) * 13.5f, cy + MathF.Sin(a) * 13.5f, 4.6f));
        }
        gear = gear.Subtract(Shape.Circle(cx, cy, 4f));
        c.FillOutlined(gear, Paint.Linear(cx - 30, cy + 30, cx + 30, cy - 30, Palette.Metal, Palette.MetalDark), Palette.MetalOutline, 2.5f);
        c.Fill(Shape.Ring(cx, cy, 8.5f, 3f).Intersect(gear.Offset(-2.5f)), Palette.MetalDark, Blend.Atop, 0.5f);
        c.Fill(Shape.Ring(cx, cy, 21f, 2f).Intersect(Shape.Wedge(cx, cy, 30, 100, 170)).Intersect(gear.Offset(-2.5f)), Color.White, Blend.Atop, 0.5f);
        return c.ToSprite(SpriteNames.ConverterGear, ArtScale.World);
    }

    /// <summary>A straight piece of pipe, 32 x 32, tileable along x (24 px thick). Pivot centre.</summary>
    public static Sprite PipeSegment()
    {
        var c = new PixelCanvas(32, 32);
        c.Fill(Shape.Rect(-2, 4, 34, 28), Palette.MetalOutline);
        c.Fill(Shape.Rect(-2, 6.5f, 34, 25.5f), Paint.Linear(0, 6.5f, 0, 25.5f,
            new ColorStop(0f, Palette.MetalDark), new ColorStop(0.6f, Palette.Metal), new ColorStop(0.8f, Color.White), new ColorStop(1f, Palette.MetalMid)));
        c.Fill(Shape.Rect(-2, 6.5f, 34, 10), Palette.Darker(Palette.MetalDark, 0.1f), Blend.Atop, 0.5f);
        return c.ToSprite(SpriteNames.PipeSegment, ArtScale.World);
    }

    /// <summary>A pipe flange with bolts to cover joints and ends, 40 x 40. Pivot centre.</summary>
    public static Sprite PipeJoint()
    {
        var c = new PixelCanvas(40, 40);
        var flange = Shape.RoundRect(11, 1.5f, 29, 38.5f, 5);
        c.FillOutlined(flange, Paint.Linear(11, 0, 29, 0, Palette.CoinDark, Palette.CoinGold), Palette.CoinOutline, 2.5f);
        c.Fill(Shape.Rect(14, 4, 17, 36).Intersect(flange.Offset(-2.5f)), Palette.CoinLight, Blend.Atop, 0.7f);
        Bolt(c, 20, 8, 2.4f);
        Bolt(c, 20, 32, 2.4f);
        return c.ToSprite(SpriteNames.PipeJoint, ArtScale.World);
    }

    /// <summary>Landmarks of the upgrade platform sprite, in world units from its pivot (bottom centre).</summary>
    public static class UpgradeAnchors
    {
        /// <summary>Where the submarine hull's pivot goes when it rests in the cradle.</summary>
        public static readonly Vector2 Seat = new(0f, 129f / ArtScale.World);
        /// <summary>Top of the deck, where the crane mast and machine arms stand.</summary>
        public static readonly Vector2 DeckLeft = new((12f - 128f) / ArtScale.World, 92f / ArtScale.World);
        public static readonly Vector2 DeckRight = new((244f - 128f) / ArtScale.World, 92f / ArtScale.World);
    }

    /// <summary>
    /// The upgrade module's deck: a steel platform on legs with a hazard-striped edge and a cradle on
    /// which the submarine is set. 256 x 128, pivot bottom centre; the cradle's top is at 112 px.
    /// </summary>
    public static Sprite UpgradePlatform()
    {
        var c = new PixelCanvas(256, 128);
        var ink = Palette.MachineNavyDark;
        // Legs with cross braces.
        foreach (var lx in new[] { 40f, 128f, 216f })
            c.FillOutlined(Shape.RoundRect(lx - 9, 2, lx + 9, 70, 4), Paint.Linear(lx - 9, 0, lx + 9, 0, Palette.MachineNavy, ink), ink, 2.5f);
        c.Fill(Shape.Line(44, 14, 124, 62, 5).Union(Shape.Line(44, 62, 124, 14, 5)), ink, Blend.Behind);
        c.Fill(Shape.Line(132, 14, 212, 62, 5).Union(Shape.Line(132, 62, 212, 14, 5)), ink, Blend.Behind);

        // Deck slab.
        var deck = Shape.RoundRect(6, 60, 250, 92, 10);
        c.FillOutlined(deck, Paint.Vertical(60, 92, Palette.MetalDark, Palette.Metal), Palette.MetalOutline, 3f);
        var deckIn = deck.Offset(-3f);
        // Hazard stripes along the front edge.
        var stripeBand = Shape.Rect(0, 64, 256, 78).Intersect(deckIn);
        c.Fill(stripeBand, Palette.Hazard, Blend.Atop);
        for (var i = -2; i < 22; i++)
        {
            var x = i * 14f;
            c.Fill(Shape.Polygon(x, 64, x + 7, 64, x + 15, 78, x + 8, 78).Intersect(stripeBand), Palette.HazardDark, Blend.Atop);
        }
        c.Fill(Shape.Rect(0, 84, 256, 88).Intersect(deckIn), Color.White, Blend.Atop, 0.5f);

        // Cradle: two padded U-brackets.
        foreach (var cx in new[] { 92f, 164f })
        {
            var bracket = Shape.RoundRect(cx - 16, 88, cx + 16, 114, 8).Subtract(Shape.Ellipse(cx, 118, 11, 14));
            c.FillOutlined(bracket, Paint.Vertical(88, 114, Palette.CraneRedDark, Palette.CraneRed), Palette.Darker(Palette.CraneRedDark, 0.3f), 2.5f);
            c.Fill(Shape.Rect(cx - 12, 106, cx - 8, 111).Intersect(bracket.Offset(-2.5f)), Color.White, Blend.Atop, 0.45f);
        }

        // Glowing upgrade sign on the middle leg.
        c.FillOutlined(Shape.RoundRect(112, 18, 144, 50, 8), Paint.Vertical(18, 50, ink, Palette.MachineNavy), ink, 2.5f);
        var arrow = ArrowUpShape(128, 34, 11f);
        c.Glow(arrow, Palette.SignalGreen, 6f, 0.6f, Blend.Normal);
        c.Fill(arrow, Palette.SignalGreen);
        c.Fill(arrow.Offset(-2.2f).Translate(-0.8f, 0.8f), Palette.Lighter(Palette.SignalGreen, 0.5f), Blend.Atop, 0.8f);
        return c.ToSprite(SpriteNames.UpgradePlatform, ArtScale.World, new Vector2(0.5f, 0f));
    }

    /// <summary>An upward arrow of the given half-size centred at (cx, cy).</summary>
    internal static Shape ArrowUpShape(float cx, float cy, float s) =>
        Shape.Polygon(cx, cy + s, cx + s, cy, cx + s * 0.42f, cy, cx + s * 0.42f, cy - s, cx - s * 0.42f, cy - s, cx - s * 0.42f, cy, cx - s, cy).Offset(s * 0.12f);

    /// <summary>Lattice crane mast, 64 x 256, pivot bottom centre; the arm's hinge sits at the top (y 240 px).</summary>
    public static Sprite CraneMast()
    {
        var c = new PixelCanvas(64, 256);
        var red = Palette.CraneRed;
        var dark = Palette.Darker(Palette.CraneRedDark, 0.3f);
        // Cross bracing behind the rails.
        for (var i = 0; i < 9; i++)
        {
            var y0 = 18f + i * 25f;
            c.FillOutlined(Shape.Line(18, y0, 46, y0 + 25, 4.5f), Palette.CraneRedDark, dark, 1.5f);
            c.FillOutlined(Shape.Line(18, y0 + 25, 46, y0 + 25, 4.5f), Palette.CraneRedDark, dark, 1.5f);
        }
        foreach (var rx in new[] { 16f, 48f })
        {
            var rail = Shape.RoundRect(rx - 5, 10, rx + 5, 246, 3);
            c.FillOutlined(rail, Paint.Linear(rx - 5, 0, rx + 5, 0, Palette.Lighter(red, 0.2f), Palette.CraneRedDark), dark, 2.5f);
            c.Fill(Shape.Rect(rx - 2.5f, 14, rx - 1f, 242), Color.White, Blend.Atop, 0.35f);
        }
        // Base plate and top hinge.
        c.FillOutlined(Shape.RoundRect(2, 0, 62, 14, 5), Paint.Vertical(0, 14, Palette.MachineNavyDark, Palette.MachineNavy), Palette.MachineNavyDark, 2.5f);
        c.FillOutlined(Shape.Circle(32, 240, 13), Paint.Radial(28, 244, 16, Palette.Metal, Palette.MetalDark), Palette.MetalOutline, 2.5f);
        Bolt(c, 32, 240, 4.5f);
        return c.ToSprite(SpriteNames.CraneMast, ArtScale.World, new Vector2(0.5f, 0f));
    }

    /// <summary>Lattice crane arm reaching right with a pulley at its tip, 256 x 48, pivot at the hinge (left middle).</summary>
    public static Sprite CraneArm()
    {
        var c = new PixelCanvas(256, 48);
        var red = Palette.CraneRed;
        var dark = Palette.Darker(Palette.CraneRedDark, 0.3f);
        for (var i = 0; i < 10; i++)
        {
            var x0 = 18f + i * 22f;
            c.FillOutlined(Shape.Line(x0, 12, x0 + 22, 36, 4f), Palette.CraneRedDark, dark, 1.4f);
            c.FillOutlined(Shape.Line(x0 + 22, 12, x0 + 22, 36, 4f), Palette.CraneRedDark, dark, 1.4f);
        }
        foreach (var ry in new[] { 10f, 38f })
        {
            var rail = Shape.RoundRect(8, ry - 4.5f, 246, ry + 4.5f, 3);
            c.FillOutlined(rail, Paint.Vertical(ry - 4.5f, ry + 4.5f, Palette.CraneRedDark, Palette.Lighter(red, 0.2f)), dark, 2.5f);
            c.Fill(Shape.Rect(12, ry + 1f, 242, ry + 2.2f), Color.White, Blend.Atop, 0.35f);
        }
        c.FillOutlined(Shape.Circle(14, 24, 12), Paint.Radial(10, 28, 16, Palette.Metal, Palette.MetalDark), Palette.MetalOutline, 2.5f);
        Bolt(c, 14, 24, 4f);
        c.FillOutlined(Shape.Circle(240, 24, 11), Paint.Radial(236, 28, 14, Palette.Metal, Palette.MetalDark), Palette.MetalOutline, 2.5f);
        c.Fill(Shape.Ring(240, 24, 7, 2), Palette.MetalOutline, Blend.Atop, 0.6f);
        Bolt(c, 240, 24, 3f);
        return c.ToSprite(SpriteNames.CraneArm, ArtScale.World, new Vector2(14f / 256f, 0.5f));
    }

    /// <summary>The crane hook: a pulley block with a yellow hook, 48 x 64, pivot at the top where the cable ties on.</summary>
    public static Sprite CraneHook()
    {
        var c = new PixelCanvas(48, 64);
        var block = Shape.RoundRect(10, 38, 38, 62, 7);
        c.FillOutlined(block, Paint.Vertical(38, 62, Palette.MachineNavyDark, Palette.MachineNavy), Palette.MachineNavyDark, 2.5f);
        c.Fill(Shape.Rect(10, 46, 38, 52).Intersect(block.Offset(-2.5f)), Palette.Hazard, Blend.Atop);
        for (var i = 0; i < 4; i++)
        {
            var x = 8f + i * 9f;
            c.Fill(Shape.Polygon(x, 46, x + 4, 46, x + 8, 52, x + 4, 52).Intersect(block.Offset(-2.5f)), Palette.HazardDark, Blend.Atop);
        }
        Bolt(c, 24, 57, 3f);
        c.FillOutlined(Shape.RoundRect(21, 30, 27, 40, 2), Palette.MetalMid, Palette.MetalOutline, 1.8f);
        // The hook: a thick arc open to the upper right, ending in a point.
        var hook = Shape.Circle(24, 18, 11).Shell(7f).Subtract(Shape.Polygon(24, 18, 44, 18, 44, 34, 24, 34));
        hook = hook.Union(Shape.Line(24, 29, 24, 33, 7f)).Union(Shape.Taper(35, 18, 3.5f, 37, 25, 2f));
        c.FillOutlined(hook, Paint.Linear(12, 30, 36, 6, Palette.Lighter(Palette.Hazard, 0.3f), Palette.Darker(Palette.Hazard, 0.2f)), Palette.Darker(Palette.Hazard, 0.6f), 2.2f);
        c.Fill(Shape.Circle(24, 18, 10).Shell(1.6f).Intersect(Shape.Wedge(24, 18, 14, 150, 230)), Color.White, Blend.Atop, 0.6f);
        return c.ToSprite(SpriteNames.CraneHook, ArtScale.World, new Vector2(0.5f, 1f));
    }

    /// <summary>A steel cable piece, 8 x 32, tileable along y. Pivot top centre.</summary>
    public static Sprite CraneCable()
    {
        var c = new PixelCanvas(8, 32);
        c.Fill(Shape.Rect(1, -2, 7, 34), Palette.MetalOutline);
        c.Fill(Shape.Rect(2.2f, -2, 5.8f, 34), Paint.Linear(2, 0, 6, 0, Palette.Metal, Palette.MetalDark));
        for (var i = -1; i < 5; i++)
        {
            var y = i * 8f;
            c.Fill(Shape.Line(2, y, 6, y + 5, 1.2f), Palette.MetalOutline, Blend.Atop, 0.6f);
        }
        return c.ToSprite(SpriteNames.CraneCable, ArtScale.World, new Vector2(0.5f, 1f));
    }

    /// <summary>
    /// One robotic arm of the upgrade machine with a wrench head, reaching right. 128 x 40,
    /// pivot at the shoulder joint (left).
    /// </summary>
    public static Sprite MachineArm()
    {
        var c = new PixelCanvas(128, 40);
        var ink = Palette.MachineNavyDark;
        var arm = Shape.RoundRect(12, 12, 100, 28, 8);
        c.FillOutlined(arm, Paint.Vertical(12, 28, Palette.Darker(Palette.SubOrange, 0.1f), Palette.SubYellow), Palette.SubOutline, 2.5f);
        c.Fill(Shape.Rect(18, 22, 94, 24.5f).Intersect(arm.Offset(-2.5f)), Color.White, Blend.Atop, 0.45f);
        c.Fill(Shape.RoundRect(40, 14.5f, 72, 25.5f, 4), ink, Blend.Atop, 0.25f);
        // Wrench head.
        var head = Shape.Circle(108, 20, 14).Subtract(Shape.RoundRect(108, 14, 130, 26, 3)).Union(Shape.RoundRect(94, 15, 106, 25, 3));
        c.FillOutlined(head, Paint.Linear(94, 34, 122, 6, Palette.Metal, Palette.MetalDark), Palette.MetalOutline, 2.5f);
        c.Fill(Shape.Circle(108, 20, 11).Shell(1.5f).Intersect(Shape.Wedge(108, 20, 16, 100, 180)), Color.White, Blend.Atop, 0.5f);
        // Shoulder and elbow joints.
        c.FillOutlined(Shape.Circle(14, 20, 12), Paint.Radial(10, 24, 16, Palette.MachineNavy, ink), ink, 2.5f);
        Bolt(c, 14, 20, 4.5f);
        c.FillOutlined(Shape.Circle(96, 20, 7), Paint.Radial(93, 23, 10, Palette.MachineNavy, ink), ink, 2f);
        return c.ToSprite(SpriteNames.MachineArm, ArtScale.World, new Vector2(14f / 128f, 0.5f));
    }

    /// <summary>A docking pad: a navy slab with glowing guide lights and chevrons. 192 x 48, pivot bottom centre.</summary>
    public static Sprite DockPad()
    {
        var c = new PixelCanvas(192, 48);
        var ink = Palette.MachineNavyDark;
        c.Fill(Shape.Ellipse(96, 6, 90, 5), Palette.Shadow, Blend.Normal, 0.3f, 4f);
        var slab = Shape.RoundRect(6, 6, 186, 34, 12);
        c.FillOutlined(slab, Paint.Vertical(6, 34, ink, Palette.MachineNavy), ink, 3f);
        var top = Shape.RoundRect(10, 24, 182, 42, 9);
        c.FillOutlined(top, Paint.Vertical(24, 42, Palette.MetalMid, Palette.Metal), Palette.MetalOutline, 2.5f);
        c.Fill(Shape.Rect(16, 36, 176, 38.5f).Intersect(top.Offset(-2.5f)), Color.White, Blend.Atop, 0.6f);
        // Chevrons toward the middle.
        for (var i = 0; i < 3; i++)
        {
            var x = 64f - i * 13f;
            var chev = Shape.Polyline(4f, new Vector2(x, 29), new Vector2(x + 6, 33), new Vector2(x, 37));
            c.Fill(chev, Palette.Hazard, Blend.Atop, 0.9f);
            var xr = 128f + i * 13f;
            var chevR = Shape.Polyline(4f, new Vector2(xr, 29), new Vector2(xr - 6, 33), new Vector2(xr, 37));
            c.Fill(chevR, Palette.Hazard, Blend.Atop, 0.9f);
        }
        // Guide lights along the front.
        for (var i = 0; i < 7; i++)
        {
            var lx = 24f + i * 24f;
            c.Fill(Shape.RoundRect(lx - 6, 14, lx + 6, 18, 2), Palette.SignalCyan);
            c.Glow(Shape.RoundRect(lx - 6, 14, lx + 6, 18, 2), Palette.SignalCyan, 5f, 0.5f, Blend.Add);
        }
        return c.ToSprite(SpriteNames.DockPad, ArtScale.World, new Vector2(0.5f, 0f));
    }

    /// <summary>A red badge with a white exclamation mark, for "something is affordable". 48 x 48.</summary>
    public static Sprite NotificationBadge()
    {
        var c = new PixelCanvas(48, 48);
        var disc = Shape.Circle(24, 25, 19);
        c.Shadow(disc, 0, -2.5f, 3f, 0.35f);
        c.Fill(disc, Color.White);
        c.FillOutlined(Shape.Circle(24, 25, 16), Paint.Vertical(9, 41, Palette.Darker(Palette.UiRed, 0.15f), Palette.Lighter(Palette.UiRed, 0.2f)), Palette.Darker(Palette.UiRed, 0.3f), 1.5f);
        c.Fill(Shape.Ellipse(20, 33, 7, 3.5f).Rotate(20, 20, 33), Color.White, Blend.Atop, 0.35f);
        c.Fill(Shape.Taper(24, 34, 3.6f, 24, 24, 2.4f), Color.White);
        c.Fill(Shape.Circle(24, 17, 2.8f), Color.White);
        return c.ToSprite(SpriteNames.NotificationBadge, ArtScale.World);
    }
}
