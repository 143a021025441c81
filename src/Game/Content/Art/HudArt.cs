using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Art;

public static partial class SpriteFactory
{
    /// <summary>
    /// The heat gauge's dial: an arc from green (cold, left) through yellow to red (hot, right) with tick
    /// marks, above its hub. 256 x 160, pivot at the hub, so the dial turns about it.
    /// </summary>
    public static Sprite HeatDial()
    {
        var c = new PixelCanvas(256, 160);
        const float cx = 128, cy = 24;
        var band = Shape.Wedge(cx, cy, 126, 40, 140).Subtract(Shape.Circle(cx, cy, 90));
        var heat = Paint.Linear(cx - 112, 0, cx + 112, 0,
            new ColorStop(0f, Palette.UiGreen), new ColorStop(0.5f, Palette.Hex("#FFD23F")), new ColorStop(1f, Palette.UiRed));
        c.FillOutlined(band, heat, Palette.UiInk, 4f);
        c.Fill(Shape.Wedge(cx, cy, 120, 40, 140).Subtract(Shape.Circle(cx, cy, 112)), Color.White, Blend.Atop, 0.35f);
        for (var i = 0; i <= 6; i++)
        {
            var a = (135f - i * 15f) * MathF.PI / 180f;
            var (dx, dy) = (MathF.Cos(a), MathF.Sin(a));
            c.Fill(Shape.Line(cx + dx * 94, cy + dy * 94, cx + dx * 106, cy + dy * 106, 4f), Palette.UiInk, Blend.Normal, 0.55f);
        }
        c.Shadow(band, 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.HeatDial, ArtScale.Ui, new Vector2(0.5f, cy / 160f));
    }

    /// <summary>The heat gauge's needle: a dark tapered pointer on a metal hub. 40 x 128, pivot at the hub.</summary>
    public static Sprite HeatNeedle()
    {
        var c = new PixelCanvas(40, 128);
        const float cx = 20, cy = 20;
        var needle = Shape.Taper(cx, cy, 8f, cx, 122, 2.5f);
        c.FillOutlined(needle, Palette.UiInk, Color.White, 2.5f);
        c.Fill(Shape.Taper(cx - 2, cy + 10, 2f, cx - 1, 110, 0.8f), Color.White, Blend.Atop, 0.4f);
        var hub = Shape.Circle(cx, cy, 14);
        c.FillOutlined(hub, Paint.Vertical(6, 34, Palette.MetalDark, Palette.Metal), Palette.UiInk, 3f);
        c.Fill(Shape.Circle(cx - 4, cy + 4, 4), Color.White, Blend.Atop, 0.6f);
        return c.ToSprite(SpriteNames.HeatNeedle, ArtScale.Ui, new Vector2(0.5f, cy / 128f));
    }

    /// <summary>A white glow to tint: solid in the middle half, fading to nothing at the rim. 256 x 256.</summary>
    public static Sprite HeatGlow()
    {
        var c = new PixelCanvas(256, 256);
        c.Fill(Shape.Circle(128, 128, 127), Paint.Radial(128, 128, 127,
            new ColorStop(0f, Color.White), new ColorStop(0.5f, Color.White), new ColorStop(0.75f, Color.White.WithAlpha(0.45f)), new ColorStop(1f, Color.White.WithAlpha(0f))));
        return c.ToSprite(SpriteNames.HeatGlow, ArtScale.Ui);
    }
}
