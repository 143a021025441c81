/*
 * Turns the UI draw list into Raylib calls. Draw records the screen height, builds the list and
 * sends each item to DrawImage or DrawText, running the added passes in between by sort order.
 * Both drawing paths use Place to turn a local rectangle into a Box in y-down pixels, and wrap
 * their calls in matching BeginClip and EndClip pairs. The geometry helpers read the height that
 * Draw stored, so they belong inside a Draw call. The font is static, so measuring and drawing
 * share one atlas.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using EngineColor = Engine.Color;
using RL = Raylib_cs.Raylib;
using Image = Engine.UI.Image;

namespace Engine.Backends.Raylib;

/// <summary>
/// Paints the UI canvases after the world: the engine's draw list (canvases by sort order, each in
/// hierarchy order) with rounded or nine-sliced images, fills and texts in the bold UI font. Passes
/// added with <see cref="AddPass"/> (the effects pass) run between the canvases below their order
/// and the rest. The engine is Y-up; Raylib is Y-down, so coordinates are flipped here only.
/// </summary>
public sealed class RaylibUiRenderer
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static Font? s_font;
    /// <summary>
    /// Set on the first load attempt, so a missing or unreadable font file is not looked up again
    /// on every access.
    /// </summary>
    private static bool s_fontTried;

    private readonly RaylibRenderer _renderer;
    private readonly EngineRuntime _runtime;
    private readonly List<(int Order, Action Draw)> _passes = new();
    /// <summary>
    /// Refreshed at the start of each Draw; subtracting a y-up coordinate from it gives Raylib's
    /// y-down one.
    /// </summary>
    private int _screenHeight;

    public RaylibUiRenderer(RaylibRenderer renderer, EngineRuntime runtime)
    {
        _renderer = renderer;
        _runtime = runtime;
    }

    /// <summary>Hooks the UI into a window host's renderer and points the browser front at the real browser.</summary>
    public static RaylibUiRenderer Install(RaylibWindowHost host, EngineRuntime runtime)
    {
        var renderer = host.Renderer ?? throw new InvalidOperationException("The window is not open yet: install the UI renderer from WindowReady.");
        var ui = new RaylibUiRenderer(renderer, runtime);
        renderer.OverlayPasses.Add(ui.Draw);
        // Cameras drawn between the canvases (the flying coins over the HUD, under the popups).
        foreach (var order in new[] { UiSortOrders.HudOverlay, UiSortOrders.Effects })
            ui.AddPass(order, () => runtime.WithContext(() => renderer.DrawOverlayCameras(runtime, order)));
        runtime.WithContext(() =>
        {
            // Measuring uses the same font and letter spacing as DrawText, so measured and drawn
            // widths agree.
            UiSystem.Of(runtime).TextMeasurer = Measure;
            WebBrowser.Of(runtime).Opener = new SystemUrlOpener();
        });
        return ui;
    }

    /// <summary>The bold UI font, shared with every other backend drawing code; Raylib's default when the file is missing.</summary>
    public static Font SharedFont
    {
        // A font given through the setter wins, because s_font is checked before the file is
        // tried. Loading uploads an atlas to the GPU, so the first access needs an open window.
        get
        {
            if (s_font is { } f) return f;
            if (!s_fontTried)
            {
                s_fontTried = true;
                if (File.Exists(DefaultFontPath))
                {
                    // Range(32, 224) covers code points 32 to 255; the extra ones add dashes, a
                    // bullet, an ellipsis, arrows and a check mark. Characters outside this list
                    // get no glyph of their own in the atlas.
                    var codepoints = Enumerable.Range(32, 224).Concat(new[] { 0x2014, 0x2013, 0x2022, 0x2026, 0x00D7, 0x2191, 0x2193, 0x2713 }).ToArray();
                    // Glyphs are rasterised once at 96 pixels and scaled to each text size, which
                    // is why the atlas gets bilinear filtering.
                    var loaded = RL.LoadFontEx(DefaultFontPath, 96, codepoints, codepoints.Length);
                    if (loaded.Texture.Id != 0)
                    {
                        RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                        s_font = loaded;
                        return loaded;
                    }
                }
            }
            return RL.GetFontDefault();
        }
        set => s_font = value;
    }

    /// <summary>Adds a backend pass drawn before the canvases whose sort order is at least <paramref name="order"/>.</summary>
    public void AddPass(int order, Action draw)
    {
        _passes.Add((order, draw));
        // Draw walks the passes once from front to back, so the list must stay sorted. List.Sort
        // is not stable: passes with equal orders have no guaranteed sequence between them.
        _passes.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// The width is that of the widest line and the height is one full size plus 1.1 sizes for each
    /// further line: two lines at size 20 give 42. An empty string still counts as one line.
    /// </summary>
    public static Vector2 Measure(string text, float size, string? font)
    {
        var f = SharedFont;
        var lines = text.Split('\n');
        var width = 0f;
        foreach (var line in lines) width = MathF.Max(width, RL.MeasureTextEx(f, line, size, size * 0.02f).X);
        return new Vector2(width, size * (1 + (lines.Length - 1) * 1.1f));
    }

    public void Draw()
    {
        _screenHeight = _runtime.Screen.Height;
        // Stays empty when the runtime has no UiSystem, in which case just the passes run.
        List<UiDrawItem> items = new();
        _runtime.WithContext(() =>
        {
            if (_runtime.FindModule<UiSystem>() is { } ui) items = ui.BuildDrawList();
        });
        // Index of the next pass to run; it moves forward along with the items. With passes at 10
        // and 20 and items at 0, 10 and 30, pass 10 runs before the item at 10 and pass 20 before
        // the item at 30. Passes above the last item run after the loop.
        var pass = 0;
        foreach (var item in items)
        {
            while (pass < _passes.Count && _passes[pass].Order <= item.SortingOrder) RunPass(pass++);
            if (item.Alpha <= 0.001f) continue;
            // Exceptions are caught per item, so one broken graphic is logged and the rest of the
            // UI still gets its turn.
            try
            {
                switch (item.Graphic)
                {
                    case Image image: DrawImage(item, image); break;
                    case Text text: DrawText(item, text); break;
                }
            }
            catch (Exception e) { _runtime.Logger.Error("Drawing UI '" + item.Graphic.Name + "' threw: " + e.Message); }
        }
        while (pass < _passes.Count) RunPass(pass++);
    }

    private void RunPass(int index)
    {
        // A failing pass is logged here; the caller has already advanced its index, so the
        // following passes and items continue.
        try { _passes[index].Draw(); }
        catch (Exception e) { _runtime.Logger.Error("UI pass threw: " + e.Message); }
    }

    // ---- geometry ----

    private readonly record struct Box(Vector2 TopLeft, float Width, float Height, float Angle, float Scale, bool AxisAligned)
    {
        public Rectangle Rect => new(TopLeft.X, TopLeft.Y, Width, Height);
    }

    /// <summary>Where a local rectangle lands in Raylib's screen: top-left corner, size in pixels, angle.</summary>
    private Box Place(Matrix3x2 m, Rect r)
    {
        // Three transformed corners are enough: bottom-left to bottom-right gives the width and
        // angle, bottom-left to top-left the height.
        var bl = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var br = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var tl = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var xAxis = br - bl;
        var yAxis = tl - bl;
        var angle = MathF.Atan2(xAxis.Y, xAxis.X) * Mathf.Rad2Deg;
        // Length of the transformed x unit vector, used to bring radii, outlines, offsets and font
        // sizes from canvas units to pixels.
        var scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        // Mirrored boxes do not count as aligned: a horizontal flip makes xAxis.X negative and a
        // vertical flip makes yAxis.Y negative.
        var aligned = MathF.Abs(angle) < 0.05f && xAxis.X >= 0 && yAxis.Y >= 0;
        // The corner is flipped to y-down, so 900 on a 960-pixel screen becomes 60. The angle
        // stays counter-clockwise as in the engine, and callers negate it because Raylib turns
        // clockwise.
        return new Box(new Vector2(tl.X, _screenHeight - tl.Y), xAxis.Length(), yAxis.Length(), angle, scale, aligned);
    }

    /// <summary>
    /// The item's alpha multiplies the colour's own: 0.5 and 0.5 give 0.25.
    /// </summary>
    private static RlColor Tint(EngineColor c, float alpha) => RaylibRenderer.ToRl(c.WithAlpha(c.a * alpha));

    private void BeginClip(Engine.Rect? clip, Engine.Rect? extra = null)
    {
        Engine.Rect? r = clip;
        // Raylib holds one scissor rectangle at a time and a second call replaces the first, so
        // two clips are intersected here rather than nested.
        if (extra is { } e) r = r is { } k ? Intersect(k, e) : e;
        if (r is not { } c) return;
        RL.BeginScissorMode((int)MathF.Floor(c.xMin), (int)MathF.Floor(_screenHeight - c.yMax),
            (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
    }

    /// <summary>
    /// Needs the same null or non-null arguments as the BeginClip it closes, so that a scissor is
    /// ended just when one was begun.
    /// </summary>
    private static void EndClip(Engine.Rect? clip, Engine.Rect? extra = null)
    {
        if (clip != null || extra != null) RL.EndScissorMode();
    }

    private static Engine.Rect Intersect(Engine.Rect a, Engine.Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        // Clamping the maximum to the minimum gives an empty rectangle when the inputs are apart:
        // 0..10 and 20..30 yield 20..20, not a negative width.
        return Engine.Rect.MinMax(xMin, yMin, MathF.Max(xMin, MathF.Min(a.xMax, b.xMax)), MathF.Max(yMin, MathF.Min(a.yMax, b.yMax)));
    }

    // ---- images ----

    private void DrawImage(UiDrawItem item, Image image)
    {
        var rect = image.RectTransform.Rect;
        if (rect.width <= 0 || rect.height <= 0) return;
        var filled = image.Type == ImageType.Filled;
        if (filled && image.FillAmount <= 0f) return;

        // Linear fills draw the part of the rectangle up to the fill.
        var drawn = rect;
        if (filled && image.FillMethod != FillMethod.Radial360 && image.FillAmount < 1f)
        {
            var f = image.FillAmount;
            // FillOrigin 1 anchors the fill at the right or top edge, other values at the left or
            // bottom. A width of 200 filled to 0.25 from the right keeps the last 50 units.
            if (image.FillMethod == FillMethod.Horizontal)
                drawn = image.FillOrigin == 1 ? new Engine.Rect(rect.xMax - rect.width * f, rect.y, rect.width * f, rect.height) : new Engine.Rect(rect.x, rect.y, rect.width * f, rect.height);
            else
                drawn = image.FillOrigin == 1 ? new Engine.Rect(rect.x, rect.yMax - rect.height * f, rect.width, rect.height * f) : new Engine.Rect(rect.x, rect.y, rect.width, rect.height * f);
        }
        // A radial fill at 1 or more covers everything, so it takes the ordinary drawing path
        // below.
        var radial = filled && image.FillMethod == FillMethod.Radial360 && image.FillAmount < 1f;
        var box = Place(item.ToScreen, rect);
        var color = Tint(image.Color, item.Alpha);

        if (image.Sprite is { } sprite)
        {
            if (radial) { DrawRadial(item, image, box, color); return; }
            BeginClip(item.Clip);
            // DrawSliced places its cells without rotation, so a turned or mirrored box, like a
            // sprite without borders, is stretched as one piece instead.
            if (image.Type == ImageType.Sliced && box.AxisAligned && sprite.Border != Vector4.Zero) DrawSliced(sprite, box, color);
            else DrawSpritePart(sprite, rect, drawn, item.ToScreen, color);
            EndClip(item.Clip);
            return;
        }

        if (radial) { DrawRadial(item, image, box, color); return; }

        // A rounded rectangle: shadow, body, outline. Fills clip the body to the filled part.
        var radiusPx = image.CornerRadius * box.Scale;
        // Raylib takes roundness as a share of half the shorter side: a 10-pixel radius on a 100
        // by 40 box gives 20 / 40 = 0.5.
        var roundness = box.Width > 0 && box.Height > 0 ? Math.Clamp(radiusPx * 2f / MathF.Min(box.Width, box.Height), 0f, 1f) : 0f;
        Engine.Rect? fillClip = null;
        // The body is later drawn at full size and cropped by this clip, so a partial fill ends in
        // a straight cut and its rounded corners keep their shape.
        if (!drawn.Equals(rect)) fillClip = ScreenRect(item.ToScreen, drawn);
        BeginClip(item.Clip);
        if (image.ShadowOffset != Vector2.Zero && box.AxisAligned)
        {
            var off = image.ShadowOffset * box.Scale;
            // The engine's offset points up for positive y, hence the subtraction: an offset of -3
            // puts the shadow 3 pixels lower.
            var shadow = new Rectangle(box.TopLeft.X + off.X, box.TopLeft.Y - off.Y, box.Width, box.Height);
            RL.DrawRectangleRounded(shadow, roundness, 12, Tint(image.ShadowColor, item.Alpha));
        }
        // The shadow shows the whole shape whatever the fill, so its clip is closed before the
        // narrower one for the body opens.
        EndClip(item.Clip);
        BeginClip(item.Clip, fillClip);
        // Raylib's rounded rectangle cannot be rotated, so a turned box is drawn with square
        // corners.
        if (box.AxisAligned)
        {
            if (roundness > 0) RL.DrawRectangleRounded(box.Rect, roundness, 12, color);
            else RL.DrawRectangleRec(box.Rect, color);
        }
        else RL.DrawRectanglePro(box.Rect, Vector2.Zero, -box.Angle, color);
        EndClip(item.Clip, fillClip);
        // Uses the item's clip without the fill clip, so the outline frames the whole rectangle
        // even when the body is partly filled.
        if (image.OutlineWidth > 0 && box.AxisAligned)
        {
            BeginClip(item.Clip);
            // At least one pixel thick, so a thin outline stays visible when the canvas is scaled
            // down.
            var thick = MathF.Max(1f, image.OutlineWidth * box.Scale);
            if (roundness > 0) RL.DrawRectangleRoundedLinesEx(box.Rect, roundness, 12, thick, Tint(image.OutlineColor, item.Alpha));
            else RL.DrawRectangleLinesEx(box.Rect, thick, Tint(image.OutlineColor, item.Alpha));
            EndClip(item.Clip);
        }
    }

    /// <summary>
    /// The result stays y-up because BeginClip does the flip. Sorting the two corners keeps the
    /// size positive under a mirrored transform.
    /// </summary>
    private static Engine.Rect ScreenRect(Matrix3x2 m, Engine.Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        return Engine.Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private void DrawRadial(UiDrawItem item, Image image, Box box, RlColor color)
    {
        var bounds = UiSystem.ScreenBounds(image.RectTransform, item.ToScreen);
        var center = new Vector2(bounds.center.X, _screenHeight - bounds.center.Y);
        // Half the diagonal, so the sector reaches the corners before being clipped to the bounds:
        // 60 by 80 gives a radius of 50.
        var radius = MathF.Sqrt(bounds.width * bounds.width + bounds.height * bounds.height) / 2f;
        // Raylib measures angles clockwise from the right, so origins 0 to 3 start at the bottom,
        // right, top and left; the mask wraps other values into that range.
        float start = (image.FillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
        var sweep = 360f * image.FillAmount * (image.FillClockwise ? 1f : -1f);
        BeginClip(item.Clip, bounds);
        // The ends are put in ascending order: a counter-clockwise quarter from the top has start
        // -90 and sweep -90, and is drawn from -180 to -90.
        RL.DrawCircleSector(center, radius, MathF.Min(start, start + sweep), MathF.Max(start, start + sweep), 48, color);
        EndClip(item.Clip, bounds);
    }

    private void DrawSpritePart(Engine.Graphics.Sprite sprite, Engine.Rect full, Engine.Rect part, Matrix3x2 m, RlColor color)
    {
        var tex = _renderer.Textures.Get(sprite.Texture);
        // The part's position inside the full rectangle selects the same share of the sprite, so a
        // fill crops the picture instead of squeezing it. DrawImage returns early on empty
        // rectangles, so neither divisor is zero.
        var u0 = (part.xMin - full.xMin) / full.width;
        var u1 = (part.xMax - full.xMin) / full.width;
        var v0 = (part.yMin - full.yMin) / full.height;
        var v1 = (part.yMax - full.yMin) / full.height;
        var sr = sprite.Rect;
        // Texture rows run bottom-up, and a negative source height makes Raylib flip the picture
        // upright.
        var src = new Rectangle(sr.x + sr.width * u0, sr.y + sr.height * v0, sr.width * (u1 - u0), -sr.height * (v1 - v0));
        var box = Place(m, part);
        RL.DrawTexturePro(tex, src, box.Rect, Vector2.Zero, -box.Angle, color);
    }

    /// <summary>Nine-slice: corners keep their size, edges stretch along one axis, the middle along both.</summary>
    private void DrawSliced(Engine.Graphics.Sprite sprite, Box box, RlColor color)
    {
        var tex = _renderer.Textures.Get(sprite.Texture);
        var sr = sprite.Rect;
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        // Converts border widths from sprite pixels to screen pixels.
        var k = Image.ReferencePixelsPerUnit / sprite.PixelsPerUnit * box.Scale;
        float l = b.X * k, bo = b.Y * k, r = b.Z * k, t = b.W * k;
        // When opposite borders do not fit, all four shrink by one factor: 80 pixels of borders in
        // a 40-pixel box give 0.5. The small minimum avoids dividing by zero when a pair of
        // borders is zero.
        var shrink = MathF.Min(1f, MathF.Min(box.Width / MathF.Max(1e-3f, l + r), box.Height / MathF.Max(1e-3f, t + bo)));
        l *= shrink; r *= shrink; t *= shrink; bo *= shrink;
        // Source columns and rows in texture rows (bottom-up), destination in screen (top-down).
        float[] sx = { sr.x, sr.x + b.X, sr.xMax - b.Z, sr.xMax };
        float[] sy = { sr.yMax, sr.yMax - b.W, sr.y + b.Y, sr.y }; // top to bottom
        float[] dx = { box.TopLeft.X, box.TopLeft.X + l, box.TopLeft.X + box.Width - r, box.TopLeft.X + box.Width };
        float[] dy = { box.TopLeft.Y, box.TopLeft.Y + t, box.TopLeft.Y + box.Height - bo, box.TopLeft.Y + box.Height };
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var dw = dx[col + 1] - dx[col];
                var dh = dy[row + 1] - dy[row];
                // Skips cells with no visible size, such as those of a zero border or a middle
                // squeezed out by the corners.
                if (dw <= 0.01f || dh <= 0.01f) continue;
                // Rows are listed top to bottom, so the cell's lower edge is sy[row + 1]; the
                // negative height flips it upright.
                var src = new Rectangle(sx[col], sy[row + 1], sx[col + 1] - sx[col], -(sy[row] - sy[row + 1]));
                RL.DrawTexturePro(tex, src, new Rectangle(dx[col], dy[row], dw, dh), Vector2.Zero, 0f, color);
            }
    }

    // ---- text ----

    private void DrawText(UiDrawItem item, Text text)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        var rect = text.RectTransform.Rect;
        var box = Place(item.ToScreen, rect);
        var font = SharedFont;
        var size = text.FontSize * box.Scale;
        if (size < 1f) return;
        var spacing = size * 0.02f;
        var lines = text.Value.Split('\n');
        var lineHeight = size * text.LineSpacing;
        // The last line adds its size without extra spacing: three lines at size 20 with spacing
        // 1.2 take 20 + 48 = 68 pixels.
        var blockHeight = size + lineHeight * (lines.Length - 1);
        // Alignment packs both directions into one number: 5 gives 5 / 3 = 1, middle, and 5 % 3 =
        // 2, right.
        var vertical = (int)text.Alignment / 3; // 0 upper, 1 middle, 2 lower
        var horizontal = (int)text.Alignment % 3;
        var top = vertical switch { 0 => 0f, 1 => (box.Height - blockHeight) / 2f, _ => box.Height - blockHeight };
        var color = Tint(text.Color, item.Alpha);
        var outline = Tint(text.OutlineColor, item.Alpha);
        var shadow = Tint(text.ShadowColor, item.Alpha);
        var outlinePx = text.OutlineWidth * box.Scale;
        var shadowPx = text.ShadowOffset * box.Scale;
        BeginClip(item.Clip);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var w = RL.MeasureTextEx(font, line, size, spacing).X;
            var left = horizontal switch { 0 => 0f, 1 => (box.Width - w) / 2f, _ => box.Width - w };
            // Offset from the box corner before rotation, y down. DrawTextPro subtracts its origin
            // argument, so passing the negated offset moves the line there while the whole block
            // turns around that corner.
            var offset = new Vector2(left, top + i * lineHeight);
            if (shadowPx != Vector2.Zero)
                RL.DrawTextPro(font, line, box.TopLeft, -(offset + new Vector2(shadowPx.X, -shadowPx.Y)), -box.Angle, size, spacing, shadow);
            if (outlinePx > 0)
            {
                // The outline is eight copies of the line shifted in 45-degree steps. They go over
                // the shadow and under the body, which is drawn last.
                for (var a = 0; a < 8; a++)
                {
                    var dir = new Vector2(MathF.Cos(a * MathF.PI / 4f), MathF.Sin(a * MathF.PI / 4f)) * outlinePx;
                    RL.DrawTextPro(font, line, box.TopLeft, -(offset + dir), -box.Angle, size, spacing, outline);
                }
            }
            RL.DrawTextPro(font, line, box.TopLeft, -offset, -box.Angle, size, spacing, color);
        }
        EndClip(item.Clip);
    }
}
