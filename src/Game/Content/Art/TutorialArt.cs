using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Art;

public static partial class SpriteFactory
{
    private static readonly Color MarkerFill = Palette.Hazard;
    private static readonly Color MarkerLight = Palette.CoinLight;

    /// <summary>
    /// The tutorial's target ring: a thick sun-yellow ring with a dark outline, four ticks pointing in and a soft
    /// glow, 256 x 256 at world scale (2.56 units across), so it frames a dig spot or a dock with room to spare.
    /// </summary>
    public static Sprite TutorialRing()
    {
        const int size = 256;
        var c = new PixelCanvas(size, size);
        var ring = Shape.Ring(128, 128, 98, 26);
        c.Glow(ring, MarkerLight, 16f, 0.6f);
        c.FillOutlined(ring, Paint.Vertical(20, 236, MarkerFill, MarkerLight), Palette.UiInk, 3f);
        // Ticks on the four sides, pointing at the centre.
        for (var i = 0; i < 4; i++)
        {
            var tick = Shape.Polygon(128, 66, 108, 36, 148, 36).Offset(2f).Rotate(i * 90f, 128, 128);
            c.FillOutlined(tick, MarkerFill, Palette.UiInk, 3f);
        }
        // A gloss along the upper left of the ring.
        c.Fill(Shape.Ring(128, 128, 104, 6).Intersect(Shape.Wedge(128, 128, 130, 100, 170)), Color.White, Blend.Atop, 0.75f);
        return c.ToSprite(SpriteNames.TutorialRing, ArtScale.World);
    }

    /// <summary>
    /// The tutorial's arrow: a chunky rounded arrow pointing along +x, sun-yellow with a dark outline and a
    /// highlight, 112 x 80 at world scale.
    /// </summary>
    public static Sprite TutorialArrow()
    {
        var c = new PixelCanvas(112, 80);
        var shaft = Shape.RoundRect(8, 27, 66, 53, 10);
        var head = Shape.Polygon(58, 8, 104, 40, 58, 72).Offset(4f);
        var arrow = shaft.SmoothUnion(head, 4f);
        c.FillOutlined(arrow, Paint.Vertical(6, 74, Palette.Darker(MarkerFill, 0.12f), MarkerLight), Palette.UiInk, 3.5f);
        c.Fill(Shape.RoundRect(14, 44, 62, 49, 2.5f), Color.White, Blend.Atop, 0.7f);
        c.Shadow(arrow, 2, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.TutorialArrow, ArtScale.World);
    }
}
