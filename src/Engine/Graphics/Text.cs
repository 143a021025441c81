using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// A TTF font. The backend loads it at the sizes it needs; headless, text is measured with a
/// fixed-ratio estimate. <see cref="Default"/> is a clear bold sans (DejaVu Sans Bold where installed).
/// </summary>
public sealed class Font
{
    /// <summary>Where the default bold font is looked for, in order.</summary>
    public static readonly string[] DefaultBoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    };

    private static Font? _default;

    public Font(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    /// <summary>The TTF file, or null for the backend's built-in font.</summary>
    public string? Path { get; }

    /// <summary>Backend-owned glyph atlases (opaque to the engine).</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Set by the backend: measures a string at a pixel size (width, height).</summary>
    public Func<string, float, Vector2>? Measurer { get; set; }

    /// <summary>The clear bold sans-serif of the game (null path when no such file exists here).</summary>
    public static Font Default => _default ??= new Font("Bold", FindDefaultBold());

    public static string? FindDefaultBold()
    {
        var env = Environment.GetEnvironmentVariable("QUILLHAVEN_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        foreach (var c in DefaultBoldCandidates)
            if (File.Exists(c)) return c;
        return null;
    }

    /// <summary>Size of <paramref name="text"/> at a pixel size (multi-line text stacks lines).</summary>
    public Vector2 Measure(string text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, pixelSize);
        if (Measurer != null) return Measurer(text, pixelSize);
        var lines = text.Split('\n');
        var longest = lines.Max(l => l.Length);
        return new Vector2(longest * pixelSize * 0.6f, lines.Length * pixelSize * TextRenderer.LineSpacing);
    }

    public override string ToString() => "Font '" + Name + "' (" + (Path ?? "built-in") + ")";
}

public enum TextAlignment { Left, Center, Right }

public enum TextSpace
{
    /// <summary>Position and size in world units, seen through the cameras.</summary>
    World,
    /// <summary>Position in screen pixels (Y up, origin bottom-left) and size in pixels, drawn once over every camera.</summary>
    Screen,
}

/// <summary>
/// Text drawn in the world or on the screen, with an optional outline and drop shadow so that it
/// stays readable over water and ground. The anchor is the transform position; the text's box is
/// aligned around it by <see cref="Alignment"/> horizontally and <see cref="Pivot"/> vertically.
/// </summary>
public sealed class TextRenderer : Renderer
{
    public const float LineSpacing = 1.15f;

    public string Text { get; set; } = "";
    public Font Font { get; set; } = Font.Default;
    public TextSpace Space { get; set; } = TextSpace.World;
    /// <summary>Letter height: world units in world space, pixels in screen space.</summary>
    public float Size { get; set; } = 0.5f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    /// <summary>Vertical anchor inside the text box: 0 bottom, 0.5 middle, 1 top.</summary>
    public float Pivot { get; set; } = 0.5f;
    /// <summary>Extra space between letters, as a fraction of the size.</summary>
    public float LetterSpacing { get; set; } = 0.04f;
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0f);
    /// <summary>Outline thickness as a fraction of the size (0.06 is bold and clear).</summary>
    public float OutlineWidth { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0f);
    /// <summary>Shadow offset as a fraction of the size (x right, y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0.04f, -0.06f);

    public override bool IsVisible => base.IsVisible && !string.IsNullOrEmpty(Text) && Size > 0f;

    /// <summary>Size of the text box in its own units (world units or pixels).</summary>
    public Vector2 Measure() => Font.Measure(Text, Size);
}
