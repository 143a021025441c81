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

public static partial class SpriteFactory
{
    /// <summary>Where the fingertip of <see cref="HandPointer"/> is, in its pixels: the sprite's pivot.</summary>
    public static readonly System.Numerics.Vector2 HandPointerTip = new(60, 196);
    public const int HandPointerWidth = 156, HandPointerHeight = 204;

    /// <summary>
    /// The hint hand: a friendly cartoon hand pointing up with its index finger, a blue cuff and a dark outline,
    /// 156 x 204 UI pixels, its pivot on the fingertip so the tip lands on the point a hint shows.
    /// </summary>
    public static Sprite HandPointer()
    {
        var c = new PixelCanvas(HandPointerWidth, HandPointerHeight);
        var ink = Palette.UiInk;
        var finger = Shape.Line(60, 104, 60, 178, 34f);
        var palm = Shape.RoundRect(40, 34, 132, 118, 28);
        var knuckles = Shape.Circle(86, 114, 17).Union(Shape.Circle(108, 110, 16)).Union(Shape.Circle(126, 100, 14));
        var thumb = Shape.Line(46, 82, 20, 106, 28f);
        var hand = finger.Union(palm).SmoothUnion(knuckles, 5f).SmoothUnion(thumb, 6f);
        // The sleeve's cuff goes over the wrist, so the hand reads as one piece.
        var cuff = Shape.RoundRect(44, 6, 132, 46, 12);
        c.FillOutlined(hand, Paint.Vertical(34, 196, Palette.Darker(Palette.UiSkin, 0.12f), Palette.UiSkin), ink, 5f);
        var inner = hand.Offset(-5f);
        // Creases between the curled fingers and a shine down the pointing finger and on its nail.
        var creases = Shape.Line(97, 96, 97, 108, 3.5f).Union(Shape.Line(117, 90, 117, 101, 3.5f));
        c.Fill(creases.Intersect(inner), Palette.Darker(Palette.UiSkin, 0.4f), Blend.Atop);
        c.Fill(Shape.Ellipse(52, 150, 4.5f, 16).Intersect(inner), Color.White, Blend.Atop, 0.6f);
        c.Fill(Shape.Ellipse(60, 182, 8, 5), Color.White, Blend.Atop, 0.75f);
        c.FillOutlined(cuff, Paint.Vertical(6, 46, Palette.Darker(Palette.UiBlue, 0.15f), Palette.UiBlue), ink, 5f);
        c.Fill(Shape.RoundRect(54, 32, 122, 37, 2.5f), Color.White, Blend.Normal, 0.45f);
        c.Shadow(hand.Union(cuff), 3, -5, 6, 0.3f);
        return c.ToSprite(SpriteNames.HandPointer, ArtScale.Ui,
            pivot: new System.Numerics.Vector2(HandPointerTip.X / HandPointerWidth, HandPointerTip.Y / HandPointerHeight));
    }
}
