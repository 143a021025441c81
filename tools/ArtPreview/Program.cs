/*
 * Renders generated art and sounds to files under one output folder. Main picks sprites by name,
 * writes each as a PNG and keeps them for the contact sheet, then runs the submarine, ground and
 * sound previews as the filter allows. The sheet, submarine and ground previews blend layers in
 * memory as opaque colours, so drawing order decides what covers what. Images end in PngWriter,
 * which expects y = 0 at the bottom; only the sheet is composed top row first and flipped on
 * output.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Graphics;
using Game.Content.Art;
using Game.Content.Audio;

namespace ArtPreview;

/// <summary>
/// Developer aid: writes every generated sprite as a PNG, contact sheets of them over water,
/// the ground rings, and every sound as a WAV, so the generated content can be looked at and listened to.
/// Usage: ArtPreview &lt;output folder&gt; [filter]
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 2 when no output folder is given and 0 after a run. The filter is a case-sensitive
    /// substring for sprites, but the ground and sound previews need exactly "ground" or "sound",
    /// and the assembled submarine is drawn only without a filter.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: ArtPreview <output folder> [name filter]");
            return 2;
        }
        var root = Path.GetFullPath(args[0]);
        var filter = args.Length > 1 ? args[1] : null;
        var spritesDir = Directory.CreateDirectory(Path.Combine(root, "sprites")).FullName;
        var soundsDir = Directory.CreateDirectory(Path.Combine(root, "sounds")).FullName;

        var sprites = new List<Sprite>();
        foreach (var name in ArtLibrary.Names)
        {
            if (filter != null && !name.Contains(filter, StringComparison.Ordinal)) continue;
            // The printed time covers both getting the sprite and writing its PNG, because the
            // watch is read after both.
            var sw = Stopwatch.StartNew();
            var sprite = ArtLibrary.Get(name);
            sprites.Add(sprite);
            WriteSprite(Path.Combine(spritesDir, name + ".png"), sprite);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-28} {sprite.Rect.width,4}x{sprite.Rect.height,-4} ppu {sprite.PixelsPerUnit,5} {sw.Elapsed.TotalMilliseconds,7:0.0} ms"));
        }
        // When the filter matches no sprite, no sheet is written and a sheet.png from an earlier
        // run stays as it was.
        if (sprites.Count > 0) WriteSheet(Path.Combine(root, "sheet.png"), sprites);
        if (filter == null) WriteAssembledSubmarine(Path.Combine(root, "submarine_assembled.png"));

        if (filter == null || filter == "ground") WriteGround(root);
        if (filter == null || filter == "sound") WriteSounds(soundsDir);
        return 0;
    }

    /// <summary>
    /// A sprite is a rectangle inside its texture, so the callback's coordinates, which start at 0,
    /// are shifted by the rectangle's corner.
    /// </summary>
    private static void WriteSprite(string path, Sprite s)
    {
        var tex = s.Texture;
        int x0 = (int)s.Rect.x, y0 = (int)s.Rect.y;
        PngWriter.Write(path, (int)s.Rect.width, (int)s.Rect.height, (x, y) => tex.GetPixel(x0 + x, y0 + y));
    }

    private static void WriteTexture(string path, Texture2D t) =>
        PngWriter.Write(path, t.Width, t.Height, (x, y) => t.GetPixel(x, y));

    /// <summary>All sprites laid out in rows over a water-coloured backdrop, small ones scaled up.</summary>
    private static void WriteSheet(string path, List<Sprite> sprites)
    {
        // Layout runs first and only records positions, because the buffer can't be sized until
        // the last row's height is known.
        const int width = 1400, pad = 12;
        var placed = new List<(Sprite s, int x, int y, int k)>();
        int cx = pad, cy = pad, rowH = 0;
        foreach (var s in sprites)
        {
            var w = (int)s.Rect.width; var h = (int)s.Rect.height;
            // Sprites whose longer side is at most 64 are doubled, so 64x40 takes 128x80 on the
            // sheet.
            var k = Math.Max(w, h) <= 64 ? 2 : 1;
            // Sprites over 400 pixels on either side are left out, so whatever remains fits the
            // width of a fresh row.
            if (Math.Max(w, h) > 400) continue;
            // Starts a new row when the sprite plus padding would pass the edge: at cx = 1000, a
            // 400 wide sprite needs 1412 of 1400 and wraps.
            if (cx + w * k + pad > width) { cx = pad; cy += rowH + pad; rowH = 0; }
            placed.Add((s, cx, cy, k));
            cx += w * k + pad;
            rowH = Math.Max(rowH, h * k);
        }
        // If every sprite was skipped, this is still 24 (12 + 0 + 12), which gives a plain strip
        // of background.
        var height = cy + rowH + pad;
        var buf = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            var t = y / (float)height;
            var bg = Color.Lerp(new Color(0.55f, 0.85f, 0.9f), new Color(0.05f, 0.2f, 0.42f), t);
            for (var x = 0; x < width; x++) buf[y * width + x] = bg;
        }
        foreach (var (s, px, py, k) in placed)
        {
            var w = (int)s.Rect.width; var h = (int)s.Rect.height;
            for (var y = 0; y < h * k; y++)
                for (var x = 0; x < w * k; x++)
                {
                    // Dividing by k repeats each source pixel k times. The row is flipped because
                    // buf starts at the top while textures start at the bottom.
                    Color c = s.Texture.GetPixel((int)s.Rect.x + x / k, (int)s.Rect.y + (h - 1 - y / k));
                    var i = (py + y) * width + px + x;
                    var d = buf[i];
                    // Blends by the source's alpha and stores alpha 1, so the backdrop shows
                    // through transparent pixels and the sheet stays opaque.
                    buf[i] = new Color(c.r * c.a + d.r * (1 - c.a), c.g * c.a + d.g * (1 - c.a), c.b * c.a + d.b * (1 - c.a), 1);
                }
        }
        // Undoes the top-first order: PngWriter asks for y = height - 1 first and gets buffer row
        // 0.
        PngWriter.Write(path, width, height, (x, y) => buf[(height - 1 - y) * width + x]);
    }

    /// <summary>The submarine put together from its parts at their anchors, to check proportions.</summary>
    private static void WriteAssembledSubmarine(string path)
    {
        // This buffer is kept bottom row first, unlike the sheet's, so it goes to PngWriter
        // without a flip.
        const int w = 480, h = 260;
        const float scale = 2f; // preview pixels per sprite pixel
        var buf = new Color[w * h];
        Array.Fill(buf, new Color(0.09f, 0.45f, 0.66f, 1f));
        var origin = new System.Numerics.Vector2(190, 140);
        void Place(Sprite s, System.Numerics.Vector2 anchorUnits)
        {
            var ppu = s.PixelsPerUnit;
            var at = origin + anchorUnits * ArtScale.World * scale;
            var left = at.X - s.Pivot.X * s.Rect.width * scale;
            var bottom = at.Y - s.Pivot.Y * s.Rect.height * scale;
            // Canvas pixels per texture pixel, so sprites of different density share one world
            // scale: PixelsPerUnit equal to ArtScale.World gives 2, twice that gives 1.
            var k = scale * ArtScale.World / ppu;
            for (var y = 0; y < (int)(s.Rect.height * k); y++)
                for (var x = 0; x < (int)(s.Rect.width * k); x++)
                {
                    int tx = (int)(left + x), ty = (int)(bottom + y);
                    // Parts that reach past the canvas are clipped here; without this, a negative
                    // or too large tx would land in another row or outside buf.
                    if (tx < 0 || ty < 0 || tx >= w || ty >= h) continue;
                    Color c = s.Texture.GetPixel((int)s.Rect.x + (int)(x / k), (int)s.Rect.y + (int)(y / k));
                    var i = ty * w + tx;
                    var d = buf[i];
                    buf[i] = new Color(c.r * c.a + d.r * (1 - c.a), c.g * c.a + d.g * (1 - c.a), c.b * c.a + d.b * (1 - c.a), 1);
                }
        }
        // Calls run from back to front: lamp cone, hose and propeller lie under the hull, the
        // drill and the loose items over it. Offsets are in world units, like the anchors.
        Place(ArtLibrary.Get(SpriteNames.LampCone), SpriteFactory.SubmarineAnchors.Lamp);
        Place(ArtLibrary.Get(SpriteNames.HoseSegment), SpriteFactory.SubmarineAnchors.Hose + new System.Numerics.Vector2(0f, -0.1f));
        Place(ArtLibrary.Get(SpriteNames.HoseNozzle), SpriteFactory.SubmarineAnchors.Hose + new System.Numerics.Vector2(0.32f, -0.1f));
        Place(ArtLibrary.Get(SpriteNames.PropellerFrame(0)), SpriteFactory.SubmarineAnchors.Propeller);
        Place(ArtLibrary.Get(SpriteNames.SubmarineHull), System.Numerics.Vector2.Zero);
        Place(ArtLibrary.Get(SpriteNames.DrillHeadFrame(0)), SpriteFactory.SubmarineAnchors.Drill);
        Place(ArtLibrary.Get(SpriteNames.Gem(2)), new System.Numerics.Vector2(1.1f, 0.5f));
        Place(ArtLibrary.Get(SpriteNames.Coin), new System.Numerics.Vector2(-0.9f, 0.45f));
        Place(ArtLibrary.Get(SpriteNames.Fish(0)), new System.Numerics.Vector2(1.2f, -0.3f));
        PngWriter.Write(path, w, h, (x, y) => buf[y * w + x]);
    }

    private static void WriteGround(string root)
    {
        var dir = Directory.CreateDirectory(Path.Combine(root, "ground")).FullName;
        const int layers = 4, size = 1024;
        // Radii run from the outside in, with one more entry than there are layers: layer l lies
        // between radii[l + 1] and radii[l], so layer 3 gets 230 to 300 and layer 0 gets 440 to
        // 512, half the texture size.
        int[] radii = { 512, 440, 370, 300, 230 };
        var composite = new Color[size * size];
        for (var i = 0; i < composite.Length; i++) composite[i] = new Color(0.08f, 0.3f, 0.55f, 1f);
        var sw = Stopwatch.StartNew();
        // The core is given 238, 8 more than layer 3's inner radius, so the two overlap where they
        // meet.
        var core = ArtLibrary.GroundCoreTexture(size, radii[layers] + 8, 7);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ground core {sw.Elapsed.TotalMilliseconds:0.0} ms"));
        WriteTexture(Path.Combine(dir, "core.png"), core);
        Over(composite, core);
        // Goes from the innermost layer to the outermost, so layer 0 is blended last and covers
        // the others where they overlap.
        for (var l = layers - 1; l >= 0; l--)
        {
            sw.Restart();
            var tex = GroundArt.GroundLayerTexture(l, layers, size, radii[l + 1], radii[l], 7);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ground layer {l} {sw.Elapsed.TotalMilliseconds:0.0} ms"));
            WriteTexture(Path.Combine(dir, "layer_" + l.ToString(CultureInfo.InvariantCulture) + ".png"), tex);
            Over(composite, tex);
        }
        PngWriter.Write(Path.Combine(dir, "all_layers.png"), size, size, (x, y) => composite[y * size + x]);
        var water = ArtLibrary.Get(SpriteNames.WaterBackground);
        WriteSprite(Path.Combine(dir, "water_background.png"), water);
    }

    /// <summary>
    /// Blends src over dst in place, pairing pixels by index, so both must have the same
    /// dimensions. With alpha 0.25, a source value of 1 over 0.2 gives 0.25 + 0.15 = 0.4.
    /// </summary>
    private static void Over(Color[] dst, Texture2D src)
    {
        for (var i = 0; i < dst.Length; i++)
        {
            Color c = src.Pixels[i];
            var d = dst[i];
            dst[i] = new Color(c.r * c.a + d.r * (1 - c.a), c.g * c.a + d.g * (1 - c.a), c.b * c.a + d.b * (1 - c.a), 1);
        }
    }

    private static void WriteSounds(string dir)
    {
        foreach (var key in SoundLibrary.Keys)
            Report(dir, SoundLibrary.Get(key));
        foreach (var name in SoundLibrary.LoopNames)
            Report(dir, SoundLibrary.Get(name));
        foreach (var name in SoundLibrary.DroneSoundNames)
            Report(dir, SoundLibrary.Get(name));
    }

    /// <summary>
    /// Files are named after clip.Name rather than the lookup key, so clips sharing a name would
    /// overwrite each other.
    /// </summary>
    private static void Report(string dir, Engine.Audio.AudioClip clip)
    {
        WavWriter.Write(Path.Combine(dir, clip.Name + ".wav"), clip);
        SoundPicture.Write(Path.Combine(dir, clip.Name + ".png"), clip);
        float peak = 0; double sum = 0;
        foreach (var s in clip.Samples) { peak = MathF.Max(peak, MathF.Abs(s)); sum += s * s; }
        // The lower bound of 1 makes an empty clip report 0 instead of dividing zero by zero.
        var rms = Math.Sqrt(sum / Math.Max(1, clip.Samples.Length));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clip.Name,-30} {clip.Length,6:0.000} s  peak {peak:0.000}  rms {rms:0.000}"));
    }
}
