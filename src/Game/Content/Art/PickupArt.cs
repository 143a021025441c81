using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Art;

public static partial class SpriteFactory
{
    internal const int PickupSize = 48;

    /// <summary>
    /// The resource gem of a currency (0 Money, 1 Stone, 2..6 VIP1..VIP5): a small faceted stone in the
    /// currency's colour with a glint and a soft shadow. 48 x 48, about 0.48 units.
    /// </summary>
    public static Sprite Gem(int currencyIndex)
    {
        var color = Palette.GemColor(currencyIndex);
        var c = new PixelCanvas(PickupSize, PickupSize);
        PaintGem(c, currencyIndex, color);
        return c.ToSprite(SpriteNames.Gem(currencyIndex), ArtScale.World);
    }

    /// <summary>
    /// The HUD icon of a currency: the gold coin for money, the currency's gem for the rest, at UI scale so it stays
    /// crisp beside the wallet's number.
    /// </summary>
    public static Sprite CurrencyIcon(int currencyIndex)
    {
        var c = new PixelCanvas(IconSize, IconSize);
        if (currencyIndex == 0) PaintCoin(c, 48, 50, 40f);
        else c.Placed(0, -2, 2f, () => PaintGem(c, currencyIndex, Palette.GemColor(currencyIndex)));
        return c.ToSprite(SpriteNames.CurrencyIcon(currencyIndex), ArtScale.Ui);
    }

    /// <summary>The outline of each cut in a unit box centred on the origin, y up.</summary>
    private static Vector2[] GemCut(int currencyIndex) => currencyIndex switch
    {
        // Money: a round brilliant seen from above.
        0 => Ring(8, 1f, 1f, 22.5f),
        // Stone: a lumpy uncut nugget.
        1 => new[] { new Vector2(-0.95f, -0.2f), new(-0.6f, 0.7f), new(0.15f, 0.95f), new(0.85f, 0.5f), new(0.95f, -0.35f), new(0.35f, -0.9f), new(-0.55f, -0.85f) },
        // Emerald: a tall step cut with clipped corners.
        2 => new[] { new Vector2(-0.45f, 1f), new(0.45f, 1f), new(0.75f, 0.7f), new(0.75f, -0.7f), new(0.45f, -1f), new(-0.45f, -1f), new(-0.75f, -0.7f), new(-0.75f, 0.7f) },
        // Sapphire: a wide oval, six-sided.
        3 => Ring(6, 1f, 0.78f, 0f),
        // Tangerine: a trillion, a soft triangle.
        4 => new[] { new Vector2(0f, 1f), new(0.35f, 0.5f), new(0.95f, -0.6f), new(0.55f, -0.85f), new(-0.55f, -0.85f), new(-0.95f, -0.6f), new(-0.35f, 0.5f) },
        // Ruby: the classic jewel, flat crown and pointed base.
        5 => new[] { new Vector2(-0.55f, 0.8f), new(0.55f, 0.8f), new(1f, 0.3f), new(0f, -1f), new(-1f, 0.3f) },
        // Amethyst: a long crystal, pointed at both ends.
        _ => new[] { new Vector2(0f, 1f), new(0.55f, 0.55f), new(0.55f, -0.55f), new(0f, -1f), new(-0.55f, -0.55f), new(-0.55f, 0.55f) },
    };

    private static Vector2[] Ring(int n, float rx, float ry, float startDeg)
    {
        var p = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = (startDeg + i * 360f / n) * MathF.PI / 180f;
            p[i] = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return p;
    }

    /// <summary>Paints a faceted gem centred in the canvas's local 48 x 48 box.</summary>
    internal static void PaintGem(PixelCanvas c, int currencyIndex, Color color)
    {
        const float cx = 24f, cy = 25f, radius = 17f;
        var unit = GemCut(currencyIndex);
        var outer = new Vector2[unit.Length];
        for (var i = 0; i < unit.Length; i++) outer[i] = new Vector2(cx, cy) + unit[i] * radius;
        var stone = currencyIndex == 1;
        var body = Shape.Polygon(outer).Offset(1.2f);
        var outline = Palette.Outline(color);

        // Soft shadow on the ground below.
        c.Fill(Shape.Ellipse(cx, 5.5f, 13f, 3f), Palette.Shadow, Blend.Normal, 0.22f, 3f);

        c.FillOutlined(body, color, outline, 2.5f);
        var inner = body.Offset(-2.5f);

        // Facets: a table offset toward the light (top-left) and a ring of quads shaded by facing.
        var light = Vector2.Normalize(new Vector2(-0.6f, 0.8f));
        var tableCenter = new Vector2(cx - 1.2f, cy + 1.5f);
        var tableScale = stone ? 0.62f : 0.5f;
        var table = new Vector2[outer.Length];
        for (var i = 0; i < outer.Length; i++) table[i] = tableCenter + (outer[i] - new Vector2(cx, cy)) * tableScale;
        var contrast = stone ? 0.5f : 1f;
        for (var i = 0; i < outer.Length; i++)
        {
            var j = (i + 1) % outer.Length;
            var mid = (outer[i] + outer[j]) * 0.5f - new Vector2(cx, cy);
            var facing = Vector2.Dot(Vector2.Normalize(mid), light) * contrast;
            var tone = facing > 0f ? Palette.Lighter(color, 0.5f * facing) : Palette.Darker(color, 0.4f * -facing);
            var quad = Shape.Polygon(outer[i], outer[j], table[j], table[i]);
            c.Fill(quad.Intersect(inner), tone, Blend.Atop);
        }
        c.Fill(Shape.Polygon(table).Intersect(inner), Paint.Linear(cx - 8, cy + 8, cx + 8, cy - 8,
            Palette.Lighter(color, stone ? 0.2f : 0.45f), Palette.Lighter(color, stone ? 0.05f : 0.15f)), Blend.Atop);
        // Facet edges catch the light a little.
        for (var i = 0; i < outer.Length; i++)
        {
            var edge = Shape.Line(outer[i].X, outer[i].Y, table[i].X, table[i].Y, 0.9f);
            c.Fill(edge.Intersect(inner), Color.White, Blend.Atop, stone ? 0.12f : 0.28f);
        }

        if (stone)
        {
            // Ore flecks instead of a sparkle.
            var rng = new Rng(91);
            for (var i = 0; i < 6; i++)
                c.Fill(Shape.Circle(cx + rng.Range(-9f, 9f), cy + rng.Range(-8f, 8f), rng.Range(0.9f, 1.6f)).Intersect(inner),
                    Palette.Lighter(Palette.GemSapphire, 0.4f), Blend.Atop, 0.8f);
            c.Fill(Shape.Ellipse(cx - 6f, cy + 7f, 4f, 2f).Rotate(30, cx - 6, cy + 7), Color.White, Blend.Atop, 0.45f);
        }
        else
        {
            // Inner glow and a bright glint.
            c.Fill(inner, Paint.Radial(cx, cy, radius, Palette.Lighter(color, 0.3f).WithAlpha(0.35f), color.WithAlpha(0f)), Blend.Atop);
            c.Fill(Shape.Ellipse(cx - 6f, cy + 6.5f, 4.5f, 2.2f).Rotate(35, cx - 6, cy + 6.5f).Intersect(inner), Color.White, Blend.Atop, 0.85f);
            c.Sparkle(cx + 8.5f, cy + 9f, 7f, Color.White, 0.95f);
        }
    }

    /// <summary>A gold coin with an embossed star and a white glint. 48 x 48.</summary>
    public static Sprite Coin()
    {
        var c = new PixelCanvas(PickupSize, PickupSize);
        c.Fill(Shape.Ellipse(24, 5.5f, 13f, 3f), Palette.Shadow, Blend.Normal, 0.22f, 3f);
        PaintCoin(c, 24, 25, 18f);
        return c.ToSprite(SpriteNames.Coin, ArtScale.World);
    }

    /// <summary>A coin face of radius r centred at (cx, cy) in the canvas's local space.</summary>
    internal static void PaintCoin(PixelCanvas c, float cx, float cy, float r)
    {
        var k = r / 18f;
        var disc = Shape.Circle(cx, cy, r);
        // Thickness: a darker rim peeking out under the face.
        c.Fill(Shape.Circle(cx, cy - 2.2f * k, r), Palette.CoinOutline);
        c.Fill(Shape.Circle(cx, cy - 2.2f * k, r - 2.2f * k), Palette.CoinDark);
        c.FillOutlined(disc, Paint.Radial(cx - r * 0.35f, cy + r * 0.4f, r * 1.8f,
            new ColorStop(0f, Palette.CoinLight), new ColorStop(0.45f, Palette.CoinGold), new ColorStop(1f, Palette.CoinDark)),
            Palette.CoinOutline, 2.4f * k);
        var face = disc.Offset(-2.4f * k);
        // Inner ring.
        c.Fill(Shape.Ring(cx, cy, r * 0.72f, 1.8f * k), Palette.CoinDark, Blend.Atop, 0.8f);
        c.Fill(Shape.Ring(cx - 0.6f * k, cy + 0.8f * k, r * 0.72f, 1.0f * k), Palette.CoinLight, Blend.Atop, 0.6f);
        // Embossed star: light edge up-left, dark edge down-right.
        var star = Shape.Star(cx, cy, r * 0.46f, r * 0.2f, 5).Offset(0.6f * k);
        c.Fill(star.Translate(0.9f * k, -0.9f * k), Palette.CoinOutline, Blend.Atop, 0.7f);
        c.Fill(star.Translate(-0.6f * k, 0.6f * k), Palette.CoinLight, Blend.Atop);
        c.Fill(star, Palette.CoinGold, Blend.Atop);
        // Glint.
        c.Fill(Shape.Circle(cx, cy, r * 0.84f).Shell(r * 0.14f).Intersect(Shape.Wedge(cx, cy, r, 105f, 165f)).Intersect(face), Color.White, Blend.Atop, 0.75f);
        c.Sparkle(cx + r * 0.5f, cy + r * 0.5f, 7f * k, Color.White, 0.95f);
    }

    /// <summary>An experience orb: a cyan sphere with a star inside and a soft glow. 48 x 48.</summary>
    public static Sprite ExperienceOrb()
    {
        var c = new PixelCanvas(PickupSize, PickupSize);
        PaintOrb(c, 24, 24, 13f);
        return c.ToSprite(SpriteNames.ExperienceOrb, ArtScale.World);
    }

    internal static void PaintOrb(PixelCanvas c, float cx, float cy, float r, bool glow = true)
    {
        var k = r / 13f;
        var orb = Shape.Circle(cx, cy, r);
        c.FillOutlined(orb, Paint.Radial(cx - r * 0.3f, cy + r * 0.35f, r * 1.5f,
            new ColorStop(0f, Palette.XpLight), new ColorStop(0.5f, Palette.XpCyan), new ColorStop(1f, Palette.XpDeep)),
            Palette.Darker(Palette.XpDeep, 0.2f), 2f * k);
        var inner = orb.Offset(-2f * k);
        c.Fill(Shape.Star(cx, cy - 0.5f * k, r * 0.55f, r * 0.24f, 5).Offset(0.8f * k), Color.White, Blend.Atop, 0.9f);
        c.Fill(Shape.Ellipse(cx - r * 0.38f, cy + r * 0.45f, r * 0.34f, r * 0.18f).Rotate(35, cx - r * 0.38f, cy + r * 0.45f).Intersect(inner), Color.White, Blend.Atop, 0.8f);
        if (glow) c.Glow(orb, Palette.XpCyan, 9f * k, 0.6f);
        c.Sparkle(cx + r * 0.7f, cy + r * 0.7f, 6f * k, Color.White, 0.9f);
    }

    /// <summary>A heap of stacked gold coins with glints and a soft shadow. 96 x 80.</summary>
    public static Sprite MoneyPile()
    {
        var c = new PixelCanvas(96, 80);
        c.Fill(Shape.Ellipse(48, 10, 40, 7), Palette.Shadow, Blend.Normal, 0.25f, 5f);
        // Stacks back to front: (x, base y, coin count).
        (float x, float y, int n)[] stacks = { (34, 22, 5), (62, 22, 4), (48, 26, 7), (24, 14, 2), (72, 13, 3), (48, 12, 3) };
        foreach (var (x, y, n) in stacks)
            for (var i = 0; i < n; i++) StackedCoin(c, x, y + i * 5.2f, 15f);
        // A coin leaning in front.
        c.Placed(0, 0, 1f, () => PaintCoin(c, 20, 20, 11f));
        c.Sparkle(56, 66, 8f, Color.White);
        c.Sparkle(30, 44, 5f, Color.White, 0.9f);
        c.Sparkle(80, 34, 5f, Color.White, 0.85f);
        return c.ToSprite(SpriteNames.MoneyPile, ArtScale.World, new Vector2(0.5f, 0.125f));
    }

    /// <summary>One coin seen from the side, lying flat: a thin rim and an elliptical face.</summary>
    private static void StackedCoin(PixelCanvas c, float cx, float cy, float rx)
    {
        var ry = rx * 0.38f;
        var edge = Shape.Ellipse(cx, cy - 2.4f, rx, ry).Union(Shape.Rect(cx - rx, cy - 2.4f, cx + rx, cy));
        c.FillOutlined(edge.Union(Shape.Ellipse(cx, cy, rx, ry)), Paint.Linear(cx - rx, 0, cx + rx, 0,
            new ColorStop(0f, Palette.CoinDark), new ColorStop(0.35f, Palette.CoinGold), new ColorStop(1f, Palette.CoinDark)), Palette.CoinOutline, 1.6f);
        var top = Shape.Ellipse(cx, cy, rx - 1.6f, ry - 1.4f);
        c.Fill(top, Paint.Linear(cx - rx, cy + ry, cx + rx, cy - ry, Palette.CoinLight, Palette.CoinGold));
        c.Fill(Shape.Ellipse(cx, cy, rx * 0.55f, ry * 0.5f).Shell(1.1f), Palette.CoinDark, Blend.Atop, 0.55f);
        c.Fill(Shape.Ellipse(cx - rx * 0.35f, cy + ry * 0.25f, rx * 0.3f, ry * 0.22f), Color.White, Blend.Atop, 0.5f);
    }

    /// <summary>A cluster of glowing cyan crystals and orbs. 96 x 80.</summary>
    public static Sprite ExperiencePile()
    {
        var c = new PixelCanvas(96, 80);
        c.Fill(Shape.Ellipse(48, 10, 38, 7), Palette.Shadow, Blend.Normal, 0.25f, 5f);
        // Crystals: (base x, base y, height, half width, lean degrees), back to front.
        (float x, float y, float h, float w, float lean)[] crystals =
        {
            (36, 16, 40, 8, 14), (60, 16, 44, 8.5f, -12), (48, 14, 58, 10, 0), (28, 12, 24, 6.5f, 28), (70, 12, 28, 6.5f, -26),
        };
        foreach (var (x, y, h, w, lean) in crystals) Crystal(c, x, y, h, w, lean);
        c.Placed(0, 0, 1f, () => PaintOrb(c, 22, 16, 8f, false));
        c.Placed(0, 0, 1f, () => PaintOrb(c, 75, 15, 7f, false));
        c.Placed(0, 0, 1f, () => PaintOrb(c, 50, 12, 8.5f, false));
        c.Glow(Shape.Ellipse(48, 36, 26, 26), Palette.XpCyan, 20f, 0.35f);
        c.Sparkle(60, 66, 7f, Color.White);
        c.Sparkle(30, 40, 5f, Color.White, 0.9f);
        return c.ToSprite(SpriteNames.ExperiencePile, ArtScale.World, new Vector2(0.5f, 0.125f));
    }

    /// <summary>A hexagonal crystal standing on (x, y): a lit left face, a darker right face, a pointed tip.</summary>
    private static void Crystal(PixelCanvas c, float x, float y, float h, float w, float leanDeg)
    {
        var tipH = w * 1.3f;
        var body = Shape.Polygon(x - w, y, x - w, y + h - tipH, x, y + h, x + w, y + h - tipH, x + w, y).Rotate(leanDeg, x, y);
        var outline = Palette.Darker(Palette.XpDeep, 0.25f);
        c.FillOutlined(body.Offset(1f), Palette.XpCyan, outline, 2.2f);
        var inner = body.Offset(-1.2f);
        var left = Shape.Polygon(x - w, y - 2, x - w, y + h - tipH, x, y + h, x - w * 0.15f, y - 2).Rotate(leanDeg, x, y);
        var right = Shape.Polygon(x + w * 0.35f, y - 2, x + w * 0.35f, y + h - tipH * 0.8f, x, y + h + 2, x + w + 2, y + h - tipH, x + w + 2, y - 2).Rotate(leanDeg, x, y);
        c.Fill(left.Intersect(inner), Palette.Lighter(Palette.XpCyan, 0.45f), Blend.Atop);
        c.Fill(right.Intersect(inner), Palette.XpDeep, Blend.Atop, 0.75f);
        var shine = Shape.Line(x - w * 0.55f, y + 4, x - w * 0.55f, y + h - tipH - 2, w * 0.28f).Rotate(leanDeg, x, y);
        c.Fill(shine.Intersect(inner), Color.White, Blend.Atop, 0.6f);
    }
}
