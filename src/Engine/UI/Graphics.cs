using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>Something drawn on a canvas inside its object's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a finger over it counts as over the UI (and stops at it).</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a RectTransform.");

    public float Alpha
    {
        get => Color.a;
        set => Color = Color.WithAlpha(value);
    }

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Alpha after every canvas group above it.</summary>
    public float EffectiveAlpha => Color.a * UiSystem.GroupAlpha(GameObject);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite or, without one, a rounded rectangle with an optional outline and drop shadow (the
/// look of the game's panels and buttons). Filled images show only <see cref="FillAmount"/> of
/// themselves: from the left (or right), the bottom (or top), or round the centre.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    /// <summary>Corner radius in canvas units of the drawn rectangle when there is no sprite.</summary>
    public float CornerRadius { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);
    /// <summary>Offset of a soft drop shadow in canvas units (zero: none).</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.3f);

    /// <summary>Canvas units per sprite pixel at native size.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    /// <summary>Sizes the rectangle to the sprite's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var k = ReferencePixelsPerUnit / Sprite.PixelsPerUnit;
        RectTransform.SetSize(new Vector2(Sprite.Rect.width * k, Sprite.Rect.height * k));
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A string drawn in the bold UI font inside its rectangle, with an optional dark outline and
/// shadow for reading over water and ground. Size is in canvas units; the text scales and turns
/// with its transform. Texts are not raycast targets unless asked (a label must not eat a touch).
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public Text() => RaycastTarget = false;

    /// <summary>The string shown. (C# forbids a member named like its class, so it is called Value here.)</summary>
    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 48f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Font name the backend resolves; null is the game's bold UI font.</summary>
    public string? Font { get; set; }
    public float LineSpacing { get; set; } = 1.1f;
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0.05f, 0.08f, 0.16f, 0.9f);
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>Width and height of the string at the font size, in canvas units.</summary>
    public Vector2 PreferredSize => UiSystem.MeasureText(_text, FontSize, Font);
}
