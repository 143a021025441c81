/*
 * Draws the user interface sprites in code: stretchable panels, buttons and bars, the joystick,
 * the icons and the boot emblem. Each public method works alone, so they can run in any order: it
 * makes its own PixelCanvas, builds Shape outlines, paints them back to front and ends with
 * ToSprite under a SpriteNames key. Y grows upward, so a larger y is higher and shadows have a
 * negative y offset. Shadow is called after the fills yet lands behind them, and Blend.Atop keeps
 * shine and shading on pixels that are already painted. Several icons and the emblem reuse
 * painters such as PaintGem, rescaled through Placed or Transform.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Art;

public static partial class SpriteFactory
{
    /// <summary>
    /// Shared by both panels so they match. It is a neutral grey, so under a tint the edge comes
    /// out as a darker shade of the same colour.
    /// </summary>
    private static readonly Color UiEdge = Palette.Grey(0.78f);

    /// <summary>A rounded panel, white so it can be tinted, with a slightly darker edge. 96 x 96, nine-sliced (32 px borders).</summary>
    public static Sprite Panel()
    {
        var c = new PixelCanvas(96, 96);
        // The corner arcs end 29 px in (1 + 28), inside the 32 px border, so stretching only
        // touches straight edges. A larger radius needs a larger border.
        c.FillOutlined(Shape.RoundRect(1, 1, 95, 95, 28), Color.White, UiEdge, 3f);
        return c.ToSprite(SpriteNames.Panel, ArtScale.Ui, border: new Vector4(32, 32, 32, 32));
    }

    /// <summary>The rounded panel over a soft drop shadow. 128 x 128, nine-sliced (48 px borders, 16 px of them shadow margin).</summary>
    public static Sprite PanelShadow()
    {
        var c = new PixelCanvas(128, 128);
        // The same 94 px body and 28 px corners as Panel, moved 16 px further in on each side. The
        // corners end at 45 px, inside the 48 px border, and the margin gives the blurred shadow
        // room before the canvas edge.
        var panel = Shape.RoundRect(17, 17, 111, 111, 28);
        c.FillOutlined(panel, Color.White, UiEdge, 3f);
        c.Shadow(panel, 0, -5f, 10f, 0.4f, Palette.UiShadow);
        return c.ToSprite(SpriteNames.PanelShadow, ArtScale.Ui, border: new Vector4(48, 48, 48, 48));
    }

    /// <summary>
    /// A chunky rounded button: white face over a grey lip, so a tint gives a coloured button with a
    /// darker base. 128 x 128, nine-sliced (36 px sides, 44 px bottom, 36 px top).
    /// </summary>
    public static Sprite Button() => PaintButton(SpriteNames.Button, pressed: false);

    /// <summary>The button pushed down: the face sits on the lip. Same size and borders as <see cref="Button"/>.</summary>
    public static Sprite ButtonPressed() => PaintButton(SpriteNames.ButtonPressed, pressed: true);

    /// <summary>
    /// Paints both button states from one set of numbers, so they swap without a change of size.
    /// Only the height of the face differs: y 12 to 126 when up and 5 to 119 when pressed. It is
    /// 114 px tall both times and moves down 7 px, which cuts the visible lip from 10 px to 3.
    /// </summary>
    private static Sprite PaintButton(string name, bool pressed)
    {
        var c = new PixelCanvas(128, 128);
        var lipDrop = pressed ? 3f : 10f;
        // The lip: the button's base, seen below the face.
        c.Fill(Shape.RoundRect(2, 2, 126, 118, 30), Palette.Grey(0.55f));
        // The lip is two nested fills, and the 2.5 px of the darker one left showing forms its
        // rim. The face below gets its rim the same way through Offset(-2.5f).
        c.Fill(Shape.RoundRect(4.5f, 4.5f, 123.5f, 115.5f, 27.5f), Palette.Grey(0.68f));
        // Pressed, the face must still reach above the lip's top at 118, or a grey line would show
        // over it; 119 clears that by 1 px.
        var top = pressed ? 119f : 126f;
        var face = Shape.RoundRect(2, 2 + lipDrop, 126, top, 30);
        c.Fill(face, Palette.Grey(0.6f));
        // The gradient runs from the face's own bottom to its own top, so the shading travels with
        // the face and looks the same in both states.
        c.Fill(face.Offset(-2.5f), Paint.Vertical(2 + lipDrop, top, Palette.Grey(0.84f), Palette.Grey(0.94f)));
        // Gloss along the top of the face.
        c.Fill(Shape.RoundRect(14, top - 22, 114, top - 9, 7), Color.White, Blend.Normal, 0.9f);
        // The border order is left, bottom, right, top. The bottom needs 44 because the raised
        // face's lower corners end at y 42 (12 + 30), above the lip.
        return c.ToSprite(name, ArtScale.Ui, border: new Vector4(36, 44, 36, 36));
    }

    /// <summary>A white anti-aliased disc, 64 x 64.</summary>
    public static Sprite Circle()
    {
        var c = new PixelCanvas(64, 64);
        // Radius 31 in a 64 px canvas leaves 1 px all round for the soft edge, which would
        // otherwise be cut flat at four points.
        c.Fill(Shape.Circle(32, 32, 31), Color.White);
        return c.ToSprite(SpriteNames.Circle, ArtScale.Ui);
    }

    /// <summary>A white ring 6 px thick, 64 x 64.</summary>
    public static Sprite Ring()
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(Shape.Ring(32, 32, 28, 6), Color.White);
        return c.ToSprite(SpriteNames.Ring, ArtScale.Ui);
    }

    /// <summary>The track of a progress bar: a white pill with an inset shade at the top. 64 x 40, nine-sliced (18 px).</summary>
    public static Sprite BarBackground()
    {
        var c = new PixelCanvas(64, 40);
        var pill = Shape.RoundRect(1, 1, 63, 39, 17);
        c.Fill(pill, Color.White);
        // Subtracting a copy of the pill whose top is 4 px lower (35 against 39) leaves a thin
        // crescent under the upper edge. The copy's bottom is at -6, so its lower corners fall
        // outside the pill and no shade appears there.
        c.Fill(pill.Subtract(Shape.RoundRect(1, -6, 63, 35, 17)), Palette.Grey(0.7f), Blend.Atop);
        return c.ToSprite(SpriteNames.BarBackground, ArtScale.Ui, border: new Vector4(18, 18, 18, 18));
    }

    /// <summary>The fill of a progress bar: a glossy white pill, lighter on top, to tint. 64 x 40, nine-sliced (18 px); it fits inside the track with 2 px to spare.</summary>
    public static Sprite BarFill()
    {
        var c = new PixelCanvas(64, 40);
        // Inset 2 px from the track, with a radius 2 px smaller, so the corner centres of both
        // pills lie 18 px in and the gap stays even around the caps. That is also the border
        // width, so the caps never stretch. Change the two pills together.
        var pill = Shape.RoundRect(3, 3, 61, 37, 15);
        c.Fill(pill, Paint.Vertical(3, 37, Palette.Grey(0.72f), Palette.Grey(0.92f)));
        c.Fill(Shape.RoundRect(10, 25, 54, 32, 3.5f), Color.White, Blend.Atop, 0.95f);
        return c.ToSprite(SpriteNames.BarFill, ArtScale.Ui, border: new Vector4(18, 18, 18, 18));
    }

    /// <summary>The joystick's base: a faint disc with a bright rim and four direction chevrons. 256 x 256.</summary>
    public static Sprite JoystickBase()
    {
        var c = new PixelCanvas(256, 256);
        const float cx = 128, cy = 128;
        // The alpha rises from 0.08 in the middle to 0.28 at the rim, so what lies under the
        // joystick stays visible.
        c.Fill(Shape.Circle(cx, cy, 120), Paint.Radial(cx, cy, 120, Color.White.WithAlpha(0.08f), Color.White.WithAlpha(0.28f)));
        c.Fill(Shape.Ring(cx, cy, 118, 7), Color.White, Blend.Normal, 0.75f);
        c.Glow(Shape.Ring(cx, cy, 118, 7), Palette.UiShadow, 6f, 0.25f);
        for (var i = 0; i < 4; i++)
        {
            // One chevron is built at the top with its tip 98 px above the centre, then turned by
            // 0, 90, 180 and 270 degrees about the centre to give all four directions.
            var chev = Shape.Polyline(8f, new Vector2(cx - 12, cy + 86), new Vector2(cx, cy + 98), new Vector2(cx + 12, cy + 86)).Rotate(i * 90f, cx, cy);
            c.Fill(chev, Color.White, Blend.Normal, 0.7f);
        }
        return c.ToSprite(SpriteNames.JoystickBase, ArtScale.Ui);
    }

    /// <summary>The joystick's knob: a soft white ball with a shadow. 128 x 128.</summary>
    public static Sprite JoystickKnob()
    {
        var c = new PixelCanvas(128, 128);
        // The centre is 2 px above the middle, so the ball spans y 12 to 120 and leaves more room
        // below than above for the shadow, which falls 4 px.
        var knob = Shape.Circle(64, 66, 54);
        c.FillOutlined(knob, Paint.Vertical(12, 120, Palette.Grey(0.82f), Color.White), Palette.Grey(0.7f), 3f);
        c.Fill(Shape.Ring(64, 66, 36, 3f), Palette.Grey(0.75f), Blend.Atop, 0.6f);
        c.Fill(Shape.Ellipse(50, 92, 22, 10).Rotate(20, 50, 92), Color.White, Blend.Atop, 0.9f);
        c.Shadow(knob, 0, -4f, 7f, 0.35f, Palette.UiShadow);
        return c.ToSprite(SpriteNames.JoystickKnob, ArtScale.Ui);
    }

    // ---- icons: 96 x 96, coloured, with dark outlines ----

    private const int IconSize = 96;

    /// <summary>The coin icon for wallets and prices.</summary>
    public static Sprite IconCoin()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        PaintCoin(c, 48, 50, 40f);
        return c.ToSprite(SpriteNames.IconCoin, ArtScale.Ui);
    }

    /// <summary>A gem icon (the amethyst jewel shape in ruby pink) for premium resources.</summary>
    public static Sprite IconGem()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        // Placed maps a point p to offset + scale * p, so at scale 2 the gem's own 48 units fill
        // the 96 px icon, lowered by 2 px.
        c.Placed(0, -2, 2f, () => PaintGem(c, 5, Palette.GemRuby));
        return c.ToSprite(SpriteNames.IconGem, ArtScale.Ui);
    }

    /// <summary>A padlock for locked layers and upgrades.</summary>
    public static Sprite IconLock()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var ink = Palette.UiInk;
        // The circle's 9 px shell is cut away below y 52 to leave an arch. Two 9 px legs centred
        // on x 28 and 68 (48 ± 20) carry it on down to y 40 and overlap the arch by a few pixels,
        // so no seam shows.
        var shackle = Shape.Circle(48, 56, 20).Shell(9f).Subtract(Shape.Rect(0, 0, 96, 52)).Union(Shape.Rect(23.5f, 40, 32.5f, 57)).Union(Shape.Rect(63.5f, 40, 72.5f, 57));
        c.FillOutlined(shackle.Offset(1f), Paint.Linear(24, 0, 72, 0, Palette.Metal, Palette.MetalDark), ink, 3f);
        var body = Shape.RoundRect(16, 8, 80, 56, 12);
        // Painted after the shackle, because the body's top at y 56 has to hide the lower ends of
        // the legs.
        c.FillOutlined(body, Paint.Vertical(8, 56, Palette.CoinDark, Palette.CoinLight), ink, 3.5f);
        c.Fill(Shape.RoundRect(22, 44, 74, 50, 3), Color.White, Blend.Atop, 0.45f);
        var hole = Shape.Circle(48, 35, 7).Union(Shape.Polygon(44, 33, 52, 33, 54, 18, 42, 18));
        c.Fill(hole, ink);
        c.Shadow(body, 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconLock, ArtScale.Ui);
    }

    /// <summary>A green upgrade arrow.</summary>
    public static Sprite IconArrowUp()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var arrow = ArrowUpShape(48, 48, 38f);
        c.FillOutlined(arrow, Paint.Vertical(8, 88, Palette.Darker(Palette.UiGreen, 0.15f), Palette.Lighter(Palette.UiGreen, 0.3f)), Palette.Darker(Palette.UiGreen, 0.55f), 4f);
        // Clipping to the arrow shrunk by 4 px, the outline's width, keeps the shine off the
        // outline. Other icons clip their shine the same way, so the inset should follow the
        // outline width.
        c.Fill(Shape.Polygon(48, 80, 80, 50, 72, 50, 48, 72, 24, 50, 16, 50).Intersect(arrow.Offset(-4f)), Color.White, Blend.Atop, 0.45f);
        c.Shadow(arrow, 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconArrowUp, ArtScale.Ui);
    }

    /// <summary>A settings gear.</summary>
    public static Sprite IconGear()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var gear = Shape.Gear(48, 48, 30f, 9f, 8, 22.5f).Subtract(Shape.Circle(48, 48, 12f));
        c.FillOutlined(gear, Paint.Vertical(8, 88, Palette.MetalDark, Palette.Metal), Palette.UiInk, 4f);
        c.Fill(Shape.Ring(48, 48, 20, 3f).Intersect(gear.Offset(-4f)), Color.White, Blend.Atop, 0.35f);
        c.Shadow(gear, 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconGear, ArtScale.Ui);
    }

    /// <summary>
    /// Shared by the sound on and sound off icons, so the speaker stays put when one replaces the
    /// other.
    /// </summary>
    private static Shape Speaker() =>
        Shape.RoundRect(12, 36, 30, 60, 4).Union(Shape.Polygon(24, 38, 24, 58, 48, 78, 48, 18).Offset(3f));

    /// <summary>Sound on: a white speaker with two sound waves.</summary>
    public static Sprite IconSoundOn()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        // Two concentric rings cut to a wedge from -50 to 50 degrees, which leaves only arcs that
        // open to the right, away from the speaker.
        var waves = Shape.Ring(46, 48, 18, 7f).Union(Shape.Ring(46, 48, 32, 7f)).Intersect(Shape.Wedge(46, 48, 44, -50, 50));
        var icon = Speaker().Union(waves.Subtract(Shape.Circle(46, 48, 11)));
        // Grown by 3.5 px, the outline's own width, so the ink takes up added width and doesn't
        // thin the white strokes. The shadow uses the same grown shape.
        c.FillOutlined(icon.Offset(3.5f), Color.White, Palette.UiInk, 3.5f);
        c.Shadow(icon.Offset(3.5f), 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconSoundOn, ArtScale.Ui);
    }

    /// <summary>Sound off: the speaker with a cross.</summary>
    public static Sprite IconSoundOff()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var cross = Shape.Line(60, 36, 82, 60, 7f).Union(Shape.Line(60, 60, 82, 36, 7f));
        var icon = Speaker().Union(cross);
        c.FillOutlined(icon.Offset(3.5f), Color.White, Palette.UiInk, 3.5f);
        // The red goes on the cross at its ungrown size, so the 3.5 px added around it keeps the
        // outline layer's colours and separates it from the speaker.
        c.Fill(cross, Palette.UiRed);
        c.Shadow(icon.Offset(3.5f), 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconSoundOff, ArtScale.Ui);
    }

    /// <summary>Vibration: a phone with shake lines on both sides.</summary>
    public static Sprite IconVibration()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var phone = Shape.RoundRect(32, 12, 64, 84, 8);
        Shape lines = Shape.Polyline(5f, new Vector2(22, 30), new Vector2(15, 38), new Vector2(22, 46), new Vector2(15, 54), new Vector2(22, 62));
        // The left zigzag mirrored about x 48: each x becomes 96 - x, so 22 gives 74 and 15 gives
        // 81. Edit both together.
        lines = lines.Union(Shape.Polyline(5f, new Vector2(74, 30), new Vector2(81, 38), new Vector2(74, 46), new Vector2(81, 54), new Vector2(74, 62)));
        c.FillOutlined(lines.Offset(3f), Color.White, Palette.UiInk, 3f);
        c.FillOutlined(phone.Offset(3.5f), Color.White, Palette.UiInk, 3.5f);
        c.Fill(Shape.RoundRect(37, 24, 59, 74, 3), Palette.UiBlue);
        c.Fill(Shape.Polygon(37, 74, 59, 74, 59, 60, 37, 40), Color.White, Blend.Atop, 0.35f);
        c.Fill(Shape.Circle(48, 17.5f, 2.5f), Palette.UiInk);
        c.Shadow(phone.Offset(3.5f).Union(lines.Offset(3f)), 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconVibration, ArtScale.Ui);
    }

    /// <summary>The mining drone as an icon.</summary>
    public static Sprite IconDrone()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        c.Placed(0, 0, 1.5f, () => PaintDrone(c));
        return c.ToSprite(SpriteNames.IconDrone, ArtScale.Ui);
    }

    /// <summary>A cargo crate for the hold.</summary>
    public static Sprite IconCargo()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var wood = Palette.Hex("#D9934A");
        var ink = Palette.Darker(Palette.Hex("#6B3A14"), 0.2f);
        var box = Shape.RoundRect(12, 12, 84, 80, 8);
        c.FillOutlined(box, Paint.Vertical(12, 80, Palette.Darker(wood, 0.1f), Palette.Lighter(wood, 0.15f)), ink, 4f);
        // The box without its 4 px outline. The seam, brace and frame are all cut from it, so none
        // of them paints over the outline.
        var inner = box.Offset(-4f);
        c.Fill(Shape.Rect(0, 42, 96, 46).Intersect(inner), Palette.Darker(wood, 0.35f), Blend.Atop);
        c.Fill(Shape.Line(20, 20, 76, 72, 9f).Intersect(inner), Palette.Darker(wood, 0.15f), Blend.Atop);
        c.Fill(Shape.Line(20, 20, 76, 72, 9f).Shell(2.2f).Intersect(inner), Palette.Darker(wood, 0.4f), Blend.Atop);
        // An 8 px band just inside the outline. It is painted after the brace so that it covers
        // the brace's ends, and the bolts come later still because they sit on its corners.
        var frame = inner.Subtract(inner.Offset(-8f));
        c.Fill(frame, Palette.Lighter(wood, 0.25f), Blend.Atop);
        c.Fill(inner.Offset(-8f).Shell(2.4f), Palette.Darker(wood, 0.4f), Blend.Atop);
        foreach (var (x, y) in new[] { (21f, 21f), (75f, 21f), (21f, 71f), (75f, 71f) })
            Bolt(c, x, y, 2.8f, Palette.MetalMid);
        c.Fill(Shape.Rect(18, 72, 78, 75), Color.White, Blend.Atop, 0.3f);
        c.Shadow(box, 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconCargo, ArtScale.Ui);
    }

    /// <summary>A flame for drill heat.</summary>
    public static Sprite IconHeat()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var flame = FlameShape(48, 34, 26f);
        c.FillOutlined(flame, Paint.Vertical(8, 90, Palette.UiRed, Palette.UiOrange), Palette.Darker(Palette.UiRed, 0.45f), 4f);
        // FlameShape derives every measure from the radius, so this is the same outline at 14/26
        // of the size. Its base starts at y 14 and its tip is near 59 (28 + 2.2 * 14), which is
        // why the gradient runs from 14 to 60.
        var innerFlame = FlameShape(48, 28, 14f);
        c.Fill(innerFlame, Paint.Vertical(14, 60, Palette.CoreWhite, Palette.CoreYellow));
        c.Fill(Shape.Ellipse(36, 50, 5, 10).Rotate(-20, 36, 50).Intersect(flame.Offset(-4f)), Color.White, Blend.Atop, 0.35f);
        c.Shadow(flame, 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconHeat, ArtScale.Ui);
    }

    /// <summary>A teardrop flame with its round base at (cx, cy) and the given base radius.</summary>
    private static Shape FlameShape(float cx, float cy, float r) =>
        Shape.Circle(cx, cy, r).SmoothUnion(Shape.Polygon(cx - r * 0.75f, cy + r * 0.4f, cx + r * 0.1f, cy + r * 2.2f, cx + r * 0.7f, cy + r * 0.5f), r * 0.5f)
            .SmoothUnion(Shape.Circle(cx + r * 0.55f, cy + r * 1.05f, r * 0.28f), r * 0.3f);

    /// <summary>A golden star.</summary>
    public static Sprite IconStar()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var star = Shape.Star(48, 46, 42, 19, 5).Offset(3f);
        c.FillOutlined(star, Paint.Vertical(6, 90, Palette.CoinDark, Palette.CoinLight), Palette.CoinOutline, 4f);
        c.Fill(Shape.Star(48, 46, 24, 11, 5), Palette.Lighter(Palette.CoinGold, 0.3f), Blend.Atop, 0.7f);
        c.Fill(Shape.Ellipse(36, 58, 7, 4).Rotate(30, 36, 58), Color.White, Blend.Atop, 0.7f);
        c.Shadow(star, 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconStar, ArtScale.Ui);
    }

    /// <summary>A close button: a red disc with a white cross.</summary>
    public static Sprite IconClose()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        // Centred 2 px above the middle, so the disc spans y 10 to 90 and the shadow has 10 px
        // below it. The cross is centred on the same point (48, 50).
        var disc = Shape.Circle(48, 50, 40);
        c.FillOutlined(disc, Paint.Vertical(10, 90, Palette.Darker(Palette.UiRed, 0.1f), Palette.Lighter(Palette.UiRed, 0.2f)), Palette.Darker(Palette.UiRed, 0.5f), 4f);
        c.Fill(Shape.Ellipse(38, 72, 20, 9).Rotate(15, 38, 72).Intersect(disc.Offset(-4f)), Color.White, Blend.Atop, 0.3f);
        var cross = Shape.Line(34, 36, 62, 64, 11f).Union(Shape.Line(34, 64, 62, 36, 11f));
        c.FillOutlined(cross.Offset(2.5f), Color.White, Palette.Darker(Palette.UiRed, 0.5f), 2.5f);
        c.Shadow(disc, 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconClose, ArtScale.Ui);
    }

    /// <summary>The drill bit as an icon, for the cut-speed upgrade.</summary>
    public static Sprite IconDrill()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        // System.Numerics applies these from left to right: move (34, 24) to the origin, turn 35
        // degrees, enlarge by 1.3, then move to (50, 46). So (34, 24) lands on (50, 46) and (44,
        // 24) on about (60.6, 53.5). Another order would swing the drill away from that point.
        c.Transform = Matrix3x2.CreateTranslation(-34f, -24f) * Matrix3x2.CreateRotation(35f * MathF.PI / 180f) * Matrix3x2.CreateScale(1.3f) * Matrix3x2.CreateTranslation(50f, 46f);
        PaintDrill(c, 0.3f);
        // The matrix stays on the canvas until it is replaced, so it is reset here; anything drawn
        // afterwards would otherwise be turned and enlarged too.
        c.Transform = Matrix3x2.Identity;
        return c.ToSprite(SpriteNames.IconDrill, ArtScale.Ui);
    }

    /// <summary>Speed: a chevron arrow with motion lines, for the movement upgrade.</summary>
    public static Sprite IconSpeed()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var ink = Palette.UiInk;
        var arrow = Shape.Polygon(40, 78, 86, 48, 40, 18, 52, 48).Offset(3f);
        // With its round cap and the added 2.5 px, the longer middle line ends at x 44, short of
        // the arrow's notch, which lies at about x 49. The outer lines stop earlier because the
        // arrow's back edge reaches further left there.
        Shape lines = Shape.Line(10, 62, 34, 62, 7f).Union(Shape.Line(4, 48, 38, 48, 7f)).Union(Shape.Line(10, 34, 34, 34, 7f));
        c.FillOutlined(lines.Offset(2.5f), Color.White, ink, 3f);
        c.FillOutlined(arrow, Paint.Vertical(14, 82, Palette.Darker(Palette.UiBlue, 0.2f), Palette.Lighter(Palette.UiBlue, 0.3f)), ink, 4f);
        c.Fill(Shape.Polygon(44, 72, 80, 49, 72, 49, 46, 64).Intersect(arrow.Offset(-4f)), Color.White, Blend.Atop, 0.5f);
        c.Shadow(arrow.Union(lines.Offset(2.5f)), 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconSpeed, ArtScale.Ui);
    }

    /// <summary>A lightning bolt, for critical hits and fire rate.</summary>
    public static Sprite IconLightning()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var bolt = Shape.Polygon(58, 90, 22, 44, 46, 44, 36, 6, 76, 56, 52, 56).Offset(2.5f);
        c.FillOutlined(bolt, Paint.Vertical(6, 90, Palette.UiOrange, Palette.CoinLight), Palette.CoinOutline, 4f);
        c.Fill(Shape.Polygon(56, 82, 30, 48, 36, 48).Intersect(bolt.Offset(-4f)), Color.White, Blend.Atop, 0.6f);
        c.Shadow(bolt, 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconLightning, ArtScale.Ui);
    }

    /// <summary>The experience orb as an icon, for the experience bar and level badges.</summary>
    public static Sprite IconExperience()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        PaintOrb(c, 48, 48, 30f);
        return c.ToSprite(SpriteNames.IconExperience, ArtScale.Ui);
    }

    /// <summary>A green tick, for completed and maxed-out states.</summary>
    public static Sprite IconCheck()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var tick = Shape.Polyline(16f, new Vector2(20, 50), new Vector2(40, 28), new Vector2(78, 70));
        c.FillOutlined(tick.Offset(3.5f), Paint.Vertical(14, 84, Palette.Darker(Palette.UiGreen, 0.15f), Palette.Lighter(Palette.UiGreen, 0.3f)), Palette.Darker(Palette.UiGreen, 0.55f), 4f);
        // Two thin strokes set above the tick's centre line, so the shine follows its upper edges.
        // They leave a small break at the bend.
        c.Fill(Shape.Polyline(4f, new Vector2(24, 54), new Vector2(40, 37)).Union(Shape.Line(44, 36, 74, 68, 4f)), Color.White, Blend.Atop, 0.45f);
        c.Shadow(tick.Offset(3.5f), 0, -3, 4, 0.3f);
        return c.ToSprite(SpriteNames.IconCheck, ArtScale.Ui);
    }

    /// <summary>
    /// The boot-screen emblem: a round gold-rimmed badge with the submarine over layered ground and gems,
    /// and an empty ribbon across the bottom for the title text. 512 x 512.
    /// </summary>
    public static Sprite Logo()
    {
        const int s = 512;
        var c = new PixelCanvas(s, s);
        // The badge sits 16 px above the canvas centre. With radius 224 it spans y 48 to 496,
        // which leaves the larger margin at the bottom for the shadow.
        const float cx = 256, cy = 272;
        var rim = Shape.Circle(cx, cy, 224);
        // The gradient's centre is up and to the left of the badge, so the gold looks lit from
        // there. The far side of the rim is about 352 px from it, or 0.84 of the 420 px radius, so
        // the darkest stop is never fully reached.
        c.FillOutlined(rim, Paint.Radial(cx - 80, cy + 100, 420,
            new ColorStop(0f, Palette.CoinLight), new ColorStop(0.45f, Palette.CoinGold), new ColorStop(1f, Palette.CoinDark)), Palette.CoinOutline, 7f);
        c.Fill(Shape.Ring(cx, cy, 200, 4f), Palette.CoinOutline, Blend.Atop, 0.7f);
        for (var i = 0; i < 16; i++)
        {
            // Sixteen bolts, 22.5 degrees apart. At distance 211 with radius 5 they cover 206 to
            // 216, on the gold band between the window at 192 and the rim at 224.
            var a = i * MathF.Tau / 16f;
            Bolt(c, cx + MathF.Cos(a) * 211f, cy + MathF.Sin(a) * 211f, 5f, Palette.CoinGold);
        }
        var window = Shape.Circle(cx, cy, 192);
        c.FillOutlined(window, Paint.Vertical(cy - 192, cy + 192, Palette.WaterDeep, Palette.WaterShallow), Palette.CoinOutline, 5f);
        // The window less its 5 px outline. The light, ground and bubbles are clipped to it, but
        // the gems, submarine and sparkles are not, so those have to be placed where they fit.
        var inside = window.Offset(-5f);

        // Surface shimmer and light.
        c.Fill(Shape.Rect(0, cy + 130, s, s).Intersect(inside), Palette.WaterSurface, Blend.Atop, 0.5f, 12f);
        for (var i = 0; i < 4; i++)
        {
            var x = cx - 150 + i * 90f;
            c.Fill(Shape.Polygon(x, cy + 200, x + 40, cy + 200, x - 10, cy - 60, x - 40, cy - 60).Intersect(inside), Color.White, Blend.Atop, 0.09f, 6f);
        }

        // Layered ground arc at the bottom, with embedded gems.
        var groundC = new Vector2(cx, cy - 392);
        Color[] strata = { Palette.Sand, Palette.Rust, Palette.Plum, Palette.Slate };
        for (var i = 0; i < strata.Length; i++)
        {
            // The circles share a centre below the canvas (y -120), so only their shallow tops
            // show, at y 210, 184, 158 and 132. The largest must come first: each smaller one
            // covers the middle of the last and leaves a 26 px band. In reverse order the sand
            // would hide the rest.
            var r = 330f - i * 26f;
            c.FillOutlined(Shape.Circle(groundC.X, groundC.Y, r).Intersect(inside), strata[i], Palette.Darker(strata[i], 0.4f), 3f, Blend.Normal);
        }
        c.Fill(Shape.Circle(groundC.X, groundC.Y, 326f).Shell(4f).Intersect(inside), Palette.SandLight, Blend.Atop, 0.8f);
        c.Placed(104, 128, 1.15f, () => PaintGem(c, 2, Palette.GemEmerald));
        c.Placed(340, 124, 1.1f, () => PaintGem(c, 3, Palette.GemSapphire));
        c.Placed(244, 138, 0.9f, () => PaintGem(c, 0, Palette.GemMoney));

        // Bubbles.
        var rng = new Rng(3);
        // The fixed seed gives the same bubbles on each run. Each bubble takes three numbers in
        // the order x, y, radius, so an added, removed or reordered draw shifts all that follow.
        for (var i = 0; i < 9; i++)
        {
            var bx = cx + rng.Range(-160f, 160f); var by = cy + rng.Range(-40f, 170f);
            var br = rng.Range(5f, 12f);
            // A bubble can land up to about 233 px from the centre (160 across, 170 up), beyond
            // the window, so each of its layers is clipped.
            var bubble = Shape.Circle(bx, by, br).Intersect(inside);
            c.Fill(bubble, Palette.WaterSurface, Blend.Atop, 0.25f);
            c.Fill(Shape.Ring(bx, by, br, 2f).Intersect(inside), Color.White, Blend.Atop, 0.7f);
            c.Fill(Shape.Circle(bx - br * 0.35f, by + br * 0.35f, br * 0.25f).Intersect(inside), Color.White, Blend.Atop, 0.8f);
        }

        // The submarine, big.
        c.Placed(cx - 62f * 2.5f, cy + 48 - 42f * 2.5f, 2.5f, () => PaintSubmarine(c));
        c.Sparkle(cx + 150, cy + 120, 16f, Color.White);
        c.Sparkle(cx - 160, cy - 20, 10f, Color.White, 0.9f);

        // Ribbon banner for the title.
        var ribbonY = 92f;
        foreach (var side in new[] { -1f, 1f })
        {
            // The side factor mirrors the x values, giving forked tails on the left and right.
            // They come before the ribbon, which reaches 220 px out and so hides their inner ends
            // at 190. The outer points stop about 4 px from the canvas edge.
            var tail = Shape.Polygon(cx + side * 190, ribbonY - 30, cx + side * 250, ribbonY - 34, cx + side * 226, ribbonY - 6, cx + side * 250, ribbonY + 22, cx + side * 190, ribbonY + 18);
            c.FillOutlined(tail.Offset(2f), Palette.CraneRedDark, Palette.Darker(Palette.CraneRedDark, 0.45f), 4f);
        }
        // Both edges dip by 16 px in the middle, so the band keeps an even height of 60 px for the
        // title. The shine below repeats the same dip and must change with it.
        var ribbon = Shape.Polygon(cx - 220, ribbonY - 14, cx, ribbonY - 30, cx + 220, ribbonY - 14, cx + 220, ribbonY + 46, cx, ribbonY + 30, cx - 220, ribbonY + 46).Offset(3f);
        c.FillOutlined(ribbon, Paint.Vertical(ribbonY - 30, ribbonY + 46, Palette.CraneRedDark, Palette.Lighter(Palette.CraneRed, 0.15f)), Palette.Darker(Palette.CraneRedDark, 0.45f), 5f);
        c.Fill(Shape.Polygon(cx - 212, ribbonY + 34, cx, ribbonY + 18, cx + 212, ribbonY + 34, cx + 212, ribbonY + 40, cx, ribbonY + 24, cx - 212, ribbonY + 40), Color.White, Blend.Atop, 0.35f);
        // One shadow for the joined badge and ribbon, so neither casts a separate shadow on the
        // other.
        c.Shadow(rim.Union(ribbon), 0, -8, 12, 0.4f);
        return c.ToSprite(SpriteNames.Logo, ArtScale.Ui);
    }
}
