using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineFont = Engine.Graphics.Font;
using RlFont = Raylib_cs.Font;

namespace Engine.Backends.Raylib;

/// <summary>
/// Glyph atlases of the engine's fonts, loaded from their TTF files at a few sizes and drawn scaled
/// (so text stays sharp at any size without an atlas per size). A font whose file is missing or
/// unreadable falls back to Raylib's built-in font, with one warning. The default font's glyphs are
/// rasterised on worker threads from the start and only made into textures when a text first needs
/// them, so no frame stalls for an atlas.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    private static readonly int[] Sizes = { 24, 48, 96, 160 };

    private sealed class Atlases
    {
        public readonly RlFont?[] BySize = new RlFont?[Sizes.Length];
        public bool Failed;
    }

    private readonly Logger _log;
    private readonly List<RlFont> _loaded = new();

    /// <summary>
    /// Glyphs rasterised and packed on a worker thread (the slow part of an atlas: the largest size took about 150 ms,
    /// one stalled frame the first time a text needed it), waiting for the main thread to make their texture.
    /// </summary>
    private readonly Dictionary<(string Path, int Size), Task<Prepared?>> _preparing = new();

    private sealed unsafe class Prepared
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
    }
    private readonly Dictionary<EngineFont, Atlases> _fonts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, EngineFont> _named = new(StringComparer.Ordinal);
    private int[]? _codepoints;
    private bool _warned;

    public RaylibFonts(Logger log)
    {
        _log = log;
        // The default font's atlases are rasterised in the background from the start, so no frame waits for them.
        if (EngineFont.Default.Path is { } path && File.Exists(path))
        {
            _codepoints = Codepoints();
            var codepoints = _codepoints;
            foreach (var size in Sizes) _preparing[(path, size)] = Task.Run(() => Prepare(path, size, codepoints));
            WarmMipmaps();
        }
    }

    /// <summary>
    /// Makes mipmaps for a tiny atlas-format texture once, before the first frame: the first mipmap generation of a
    /// run costs a software renderer about 150 ms (it compiles its own drawing code), which would otherwise land in
    /// the frame where a text first needs an atlas.
    /// </summary>
    private static void WarmMipmaps()
    {
        var image = RL.GenImageColor(16, 16, Raylib_cs.Color.White);
        RL.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.GenTextureMipmaps(ref texture);
        RL.UnloadTexture(texture);
    }

    /// <summary>What LoadFontEx does before it makes the texture: the glyphs rasterised and packed into one image (no GL).</summary>
    private static unsafe Prepared? Prepare(string path, int size, int[] codepoints)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var prepared = new Prepared { Count = codepoints.Length };
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
                prepared.Glyphs = RL.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
            if (prepared.Glyphs == null) return null;
            Rectangle* recs = null;
            prepared.Atlas = RL.GenImageFontAtlas(prepared.Glyphs, &recs, prepared.Count, size, FontTtfPadding, 0);
            prepared.Recs = recs;
            // As LoadFontEx leaves them: each glyph's image cut from the atlas.
            for (var i = 0; i < prepared.Count; i++)
            {
                RL.UnloadImage(prepared.Glyphs[i].Image);
                prepared.Glyphs[i].Image = RL.ImageFromImage(prepared.Atlas, recs[i]);
            }
            return prepared;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The padding LoadFontEx packs TTF glyphs with.</summary>
    private const int FontTtfPadding = 4;

    /// <summary>Makes the atlas's texture on this (the GL) thread: the font LoadFontEx would have given.</summary>
    private static unsafe RlFont Finish(Prepared p, int size) => new()
    {
        BaseSize = size,
        GlyphCount = p.Count,
        GlyphPadding = FontTtfPadding,
        Glyphs = p.Glyphs,
        Recs = p.Recs,
        Texture = Finish(p),
    };

    private static Raylib_cs.Texture2D Finish(Prepared p)
    {
        var texture = RL.LoadTextureFromImage(p.Atlas);
        RL.UnloadImage(p.Atlas);
        return texture;
    }

    /// <summary>Letter spacing Raylib adds between glyphs, as a fraction of the size.</summary>
    public const float DefaultSpacing = 0.04f;

    /// <summary>Registers a font under a name (for widgets that name their font).</summary>
    public void Register(string name, EngineFont font) => _named[name] = font;

    /// <summary>The font of that name, or the default bold font.</summary>
    public EngineFont Resolve(string? name) =>
        name != null && _named.TryGetValue(name, out var f) ? f : EngineFont.Default;

    /// <summary>The atlas to draw <paramref name="font"/> at <paramref name="pixelSize"/>.</summary>
    public RlFont Get(EngineFont font, float pixelSize)
    {
        if (!_fonts.TryGetValue(font, out var a))
        {
            a = new Atlases();
            _fonts[font] = a;
            font.Measurer = (text, size) => Measure(font, text, size);
        }
        if (a.Failed || font.Path == null) return Fallback(font);
        var index = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.9f) { index = i; break; }
        if (a.BySize[index] is { } ready) return ready;

        var loaded = Load(font.Path, Sizes[index]);
        if (loaded == null)
        {
            a.Failed = true;
            return Fallback(font);
        }
        a.BySize[index] = loaded.Value;
        return loaded.Value;
    }

    public Vector2 Measure(EngineFont font, string text, float pixelSize, float spacing = DefaultSpacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, pixelSize);
        var rl = Get(font, pixelSize);
        var lines = text.Split('\n');
        var width = 0f;
        foreach (var line in lines) width = Math.Max(width, RL.MeasureTextEx(rl, line, pixelSize, spacing * pixelSize).X);
        return new Vector2(width, pixelSize * (1f + (lines.Length - 1) * Engine.Graphics.TextRenderer.LineSpacing));
    }

    /// <summary>
    /// Draws one line of text. <paramref name="position"/> is in Raylib pixels (Y down) and
    /// <paramref name="origin"/> is the point of the text's box, from its top-left, that sits there;
    /// the text turns around it by <paramref name="rotation"/> degrees clockwise.
    /// </summary>
    public void DrawLine(EngineFont font, string text, Vector2 position, Vector2 origin, float rotation, float pixelSize, float spacing, Raylib_cs.Color color)
    {
        var rl = Get(font, pixelSize);
        RL.DrawTextPro(rl, text, position, origin, rotation, pixelSize, spacing * pixelSize, color);
    }

    /// <summary>
    /// Draws text with an outline and a shadow (either may be transparent): the way the game keeps
    /// light text readable over any background. Lines are aligned by <paramref name="alignX"/>
    /// (0 left, 0.5 centre, 1 right) and the whole box by <paramref name="pivot"/> (from its top-left, 0..1).
    /// </summary>
    public void DrawStyled(EngineFont font, string text, Vector2 anchor, float pixelSize, float rotation, float alignX, Vector2 pivot,
        float spacing, Raylib_cs.Color fill, Raylib_cs.Color outline, float outlinePx, Raylib_cs.Color shadow, Vector2 shadowPx)
    {
        var lines = text.Split('\n');
        var lineHeight = pixelSize * Engine.Graphics.TextRenderer.LineSpacing;
        var box = Measure(font, text, pixelSize, spacing);
        var rad = rotation * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var w = Measure(font, line, pixelSize, spacing).X;
            // The line's own origin, measured from the box's pivot.
            var origin = new Vector2(box.X * pivot.X - (box.X - w) * alignX, box.Y * pivot.Y - i * lineHeight);
            if (shadow.A > 0)
            {
                var off = new Vector2(shadowPx.X * cos - shadowPx.Y * sin, shadowPx.X * sin + shadowPx.Y * cos);
                DrawLine(font, line, anchor + off, origin, rotation, pixelSize, spacing, shadow);
                if (outlinePx > 0f) Ring(font, line, anchor + off, origin, rotation, pixelSize, spacing, shadow, outlinePx);
            }
            if (outline.A > 0 && outlinePx > 0f) Ring(font, line, anchor, origin, rotation, pixelSize, spacing, outline, outlinePx);
            DrawLine(font, line, anchor, origin, rotation, pixelSize, spacing, fill);
        }
    }

    private void Ring(EngineFont font, string line, Vector2 anchor, Vector2 origin, float rotation, float pixelSize, float spacing, Raylib_cs.Color color, float px)
    {
        var steps = px > 2.5f ? 12 : 8;
        for (var k = 0; k < steps; k++)
        {
            var a = k * MathF.Tau / steps;
            DrawLine(font, line, anchor + new Vector2(MathF.Cos(a), MathF.Sin(a)) * px, origin, rotation, pixelSize, spacing, color);
        }
    }

    private RlFont? Load(string path, int size)
    {
        try
        {
            if (!File.Exists(path)) return null;
            _codepoints ??= Codepoints();
            RlFont f;
            if (_preparing.Remove((path, size), out var task) && task.Result is { } prepared) f = Finish(prepared, size);
            else f = RL.LoadFontEx(path, size, _codepoints, _codepoints.Length);
            if (!RL.IsFontValid(f) || f.Texture.Id == RL.GetFontDefault().Texture.Id) return null;
            // Atlases are made when a text first needs one, in the middle of a frame. Mesa's software renderer, when a
            // texture's mipmaps are generated while earlier draws are still queued, waits for every queued draw each
            // time that texture is drawn from then on (about 2 ms a frame for one small counter): let the queued
            // draws finish first, once per atlas.
            GlQueue.Finish();
            RL.GenTextureMipmaps(ref f.Texture);
            RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            _loaded.Add(f);
            return f;
        }
        catch (Exception e)
        {
            _log.Warning("[Fonts] Loading '" + path + "' threw: " + e.Message);
            return null;
        }
    }

    private RlFont Fallback(EngineFont font)
    {
        if (!_warned)
        {
            _warned = true;
            _log.Warning("[Fonts] No TTF font could be loaded for '" + font.Name + "' (" + (font.Path ?? "no font file found") +
                         "): text uses Raylib's built-in font. Install fonts-dejavu-core for the game's bold font.");
        }
        return RL.GetFontDefault();
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2191, 0x2193, 0x2190, 0x2192, 0x2713, 0x2715, 0x00D7, 0x221E, 0x2605, 0x2665 });
        return list.ToArray();
    }

    public unsafe void Dispose()
    {
        foreach (var task in _preparing.Values)
            if (task.Result is { } p)
            {
                RL.UnloadFontData(p.Glyphs, p.Count);
                Raylib_cs.Raylib.MemFree(p.Recs);
                RL.UnloadImage(p.Atlas);
            }
        _preparing.Clear();
        foreach (var f in _loaded) RL.UnloadFont(f);
        _loaded.Clear();
        foreach (var f in _fonts.Keys) f.Measurer = null;
        _fonts.Clear();
    }
}
