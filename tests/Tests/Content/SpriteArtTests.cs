/*
 * Checks the painted sprites and the canvas they are drawn with, by reading pixels back. Catalogue
 * tests fetch sprites by name from ArtLibrary; tests of repeatability, cracks and gems call
 * SpriteFactory directly; the last two draw simple shapes on a PixelCanvas and compare alpha with
 * geometry. Two helpers reduce a canvas to its alphas and a sprite to its mean colour.
 */
using Engine;
using Engine.Graphics;
using Game.Content.Art;

namespace Tests.Content;

public class SpriteArtTests
{
    /// <summary>
    /// Taken from the catalogue itself, so a newly added sprite is tested without any change here.
    /// </summary>
    public static TheoryData<string> AllSprites()
    {
        var data = new TheoryData<string>();
        foreach (var name in ArtLibrary.Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSprites))]
    public void Every_catalogued_sprite_is_well_formed(string name)
    {
        var s = ArtLibrary.Get(name);

        Assert.Equal(name, s.Name);
        // A second lookup must return the same object, so sprites fetched by name are shared
        // between callers.
        Assert.Same(s, ArtLibrary.Get(name));
        Assert.True(s.PixelsPerUnit > 0f);
        // The pixel loop below walks this rect, so it must lie within the texture.
        Assert.True(s.Rect.x >= 0 && s.Rect.y >= 0 && s.Rect.xMax <= s.Texture.Width && s.Rect.yMax <= s.Texture.Height,
            $"{name}: rect {s.Rect} leaves its {s.Texture.Width}x{s.Texture.Height} texture");
        Assert.InRange(s.Pivot.X, 0f, 1f);
        Assert.InRange(s.Pivot.Y, 0f, 1f);
        var b = s.Border;
        // X and Z are the borders across the width, Y and W those across the height. Strictly less
        // than the size leaves a middle part to stretch.
        Assert.True(b.X + b.Z < s.Rect.width && b.Y + b.W < s.Rect.height, $"{name}: nine-slice borders {b} do not fit");

        var painted = 0;
        for (var y = (int)s.Rect.y; y < (int)s.Rect.yMax; y++)
            for (var x = (int)s.Rect.x; x < (int)s.Rect.xMax; x++)
                if (s.Texture.GetPixel(x, y).a > 8) painted++;
        // For a 64 by 64 rect the limit is 81.92, so at least 82 pixels need an alpha above 8.
        Assert.True(painted > s.Rect.width * s.Rect.height * 0.02f, $"{name} is (nearly) empty");
    }

    [Fact]
    public void Painting_is_deterministic()
    {
        Assert.Equal(SpriteFactory.SubmarineHull().Texture.Pixels, SpriteFactory.SubmarineHull().Texture.Pixels);
        Assert.Equal(SpriteFactory.CrackMark().Texture.Pixels, SpriteFactory.CrackMark().Texture.Pixels);
    }

    [Fact]
    public void Crack_pattern_carries_its_fissures_glow_in_its_grey()
    {
        // The ground's shader takes the fissures from the alpha and their glow from the grey: the grey must be the
        // fissures blurred about 5.8 texels out (checked here against whole-texel reads), reaching past the lines.
        var tex = SpriteFactory.CrackMark().Texture;
        int w = tex.Width, h = tex.Height;
        (int X, int Y)[] taps = { (6, 0), (4, 4), (0, 6), (-4, 4), (-6, 0), (-4, -4), (0, -6), (4, -4) };
        // The eight taps form a ring: four lie 6 texels out and four at (4, 4), which is 5.66,
        // giving the average of about 5.8.
        double worst = 0, glowOffLines = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var blur = 0.0;
                // Reads wrap round the edges, as the pattern tiles. Adding w before the remainder
                // keeps the index from going negative: x = 2 with dx = -6 reads column w - 4.
                foreach (var (dx, dy) in taps) blur += tex.GetPixel((x + dx + w) % w, (y + dy + h) % h).a / 255.0;
                var p = tex.GetPixel(x, y);
                Assert.True(p.r == p.g && p.g == p.b, $"the glow at {x},{y} is not grey: {p}");
                worst = Math.Max(worst, Math.Abs(blur / taps.Length - p.g / 255.0));
                // Grey where alpha is 0 is glow outside the lines, so the colour of fully
                // transparent texels carries data here and must not be cleared.
                if (p.a == 0) glowOffLines += p.g / 255.0;
            }
        // The worst texel may be off by 0.08, about 20 of 255 levels.
        Assert.InRange(worst, 0.0, 0.08);
        Assert.True(glowOffLines > 100, $"the glow hardly leaves the fissures ({glowOffLines:F0})");
    }

    [Fact]
    public void Each_currency_has_its_own_clearly_different_gem_colour()
    {
        var means = new Color[Palette.GemCount];
        for (var i = 0; i < means.Length; i++) means[i] = MeanOpaqueColor(SpriteFactory.Gem(i));

        for (var i = 0; i < means.Length; i++)
            for (var j = i + 1; j < means.Length; j++)
            {
                // Sum of the three channel differences, from 0 to 3. A gap of 0.1 in every channel
                // gives 0.3 and is enough. Starting j at i + 1 visits each pair once.
                var d = MathF.Abs(means[i].r - means[j].r) + MathF.Abs(means[i].g - means[j].g) + MathF.Abs(means[i].b - means[j].b);
                Assert.True(d > 0.25f, $"gems {i} and {j} look alike ({means[i]} vs {means[j]})");
            }
        // Money is gold: red and green well above blue.
        Assert.True(means[0].r > means[0].b + 0.3f && means[0].g > means[0].b + 0.2f);
        // Valid indices end at GemCount - 1, so this is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteFactory.Gem(Palette.GemCount));
    }

    [Theory]
    [InlineData(SpriteNames.Panel)]
    [InlineData(SpriteNames.PanelShadow)]
    [InlineData(SpriteNames.Button)]
    [InlineData(SpriteNames.ButtonPressed)]
    [InlineData(SpriteNames.Circle)]
    [InlineData(SpriteNames.Ring)]
    [InlineData(SpriteNames.BarBackground)]
    [InlineData(SpriteNames.BarFill)]
    [InlineData(SpriteNames.JoystickBase)]
    [InlineData(SpriteNames.JoystickKnob)]
    [InlineData(SpriteNames.SoftParticle)]
    [InlineData(SpriteNames.CrackMark)]
    public void Tintable_sprites_carry_no_colour_of_their_own(string name)
    {
        var s = ArtLibrary.Get(name);
        foreach (var p in s.Texture.Pixels)
        {
            // Nearly transparent pixels are skipped, as their colour hardly shows.
            if (p.a < 16) continue;
            // The soft shadow is a near-black blue; everything else must be neutral grey.
            var spread = Math.Max(p.r, Math.Max(p.g, p.b)) - Math.Min(p.r, Math.Min(p.g, p.b));
            // The dark exemption applies to all the listed sprites, not just the shadow: (10, 12,
            // 30) passes because its maximum is below 40, while (60, 60, 80), with the same spread
            // of 20, fails.
            Assert.True(spread <= 6 || Math.Max(p.r, Math.Max(p.g, p.b)) < 40, $"{name} has a coloured pixel {p}");
        }
    }

    [Fact]
    public void Nine_sliced_panels_keep_their_corners_inside_the_borders()
    {
        // The corner radius must stay within the border, or stretching the middle would bend the corners.
        var panel = ArtLibrary.Get(SpriteNames.Panel);
        var mid = (int)(panel.Rect.height / 2);
        // The left border serves for both axes below, and the reads use texture coordinates, so
        // the test relies on equal borders and a rect that starts at the texture's origin.
        var border = (int)panel.Border.X;
        // Along the middle row the edge is straight: full alpha right at the border column.
        Assert.Equal(255, panel.Texture.GetPixel(border, mid).a);
        // This is the innermost point of the corner cell; full alpha here means that the curve has
        // ended before the stretched part begins.
        Assert.Equal(255, panel.Texture.GetPixel(border, border).a);
        Assert.True(panel.Texture.GetPixel(0, 0).a < 10, "the panel corner is not rounded");
    }

    [Fact]
    public void Canvas_circle_covers_its_area_with_soft_edges_and_no_dark_fringe()
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(Shape.Circle(32, 32, 20), Color.White);
        double coverage = 0;
        var partial = 0;
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var a = c.GetAlpha(x, y);
                coverage += a;
                if (a > 0.05f && a < 0.95f) partial++;
            }
        // The alphas must add up to the disc's area, π · 20² ≈ 1257, to within 1 percent. A
        // hard-edged disc might manage that too, hence the separate count of partly covered
        // pixels.
        Assert.InRange(coverage, Math.PI * 400 * 0.99, Math.PI * 400 * 1.01);
        Assert.True(partial > 60, "the edge is not anti-aliased");

        // Transparent pixels next to the disc take its colour, so bilinear filtering cannot darken the edge.
        var px = c.ToPixels();
        // Row 32, column 53: the pixel's centre is 21.5 from the disc's centre, just outside the
        // radius of 20.
        var outside = px[32 * 64 + 53];
        Assert.Equal(0, outside.a);
        Assert.Equal(new Color32(255, 255, 255, 0), outside);
    }

    [Fact]
    public void Canvas_outline_keeps_the_silhouette_and_atop_keeps_the_alpha()
    {
        var plain = new PixelCanvas(48, 48);
        plain.Fill(Shape.RoundRect(6, 6, 42, 42, 8), Color.White);
        var outlined = new PixelCanvas(48, 48);
        outlined.FillOutlined(Shape.RoundRect(6, 6, 42, 42, 8), Color.White, Color.Black, 3f);
        var alphaBefore = Alphas(outlined);
        // The circle of radius 30 covers the whole rectangle and empty canvas around it, so the
        // alphas would change if Atop painted where nothing lies beneath.
        outlined.Fill(Shape.Circle(24, 24, 30), new Color(1, 0, 0, 1), Blend.Atop, 0.5f);

        // Equal alphas mean that the 3-pixel outline is drawn inwards and does not widen the
        // shape.
        Assert.Equal(Alphas(plain), alphaBefore);
        Assert.Equal(alphaBefore, Alphas(outlined));
        // Pixel 7 lies 1.5 inside the edge, within the outline. Half red over black gives a red of
        // about 0.5; without the outline it would be 1.
        Assert.True(outlined.GetPixel(7, 24).r < 0.6f, "no dark outline at the edge");
        Assert.True(outlined.GetPixel(24, 24).g < 0.6f && outlined.GetPixel(24, 24).r > 0.9f, "atop paint did not land");
    }

    /// <summary>
    /// Rounded to four decimals, so that tiny float differences between two ways of painting do not
    /// break the equality checks. Values are stored row by row.
    /// </summary>
    private static float[] Alphas(PixelCanvas c)
    {
        var a = new float[c.Width * c.Height];
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++) a[y * c.Width + x] = MathF.Round(c.GetAlpha(x, y), 4);
        return a;
    }

    /// <summary>
    /// Leaves out pixels with alpha below 250, so soft edges do not shift the mean. Bytes are
    /// summed and scaled to 0..1 at the end; a sprite without opaque pixels would give NaN.
    /// </summary>
    private static Color MeanOpaqueColor(Sprite s)
    {
        double r = 0, g = 0, b = 0; var n = 0;
        foreach (var p in s.Texture.Pixels)
        {
            if (p.a < 250) continue;
            r += p.r; g += p.g; b += p.b; n++;
        }
        return new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }
}
