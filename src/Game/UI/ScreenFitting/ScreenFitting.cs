using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>Makes its rectangle square (height = width) each time it is enabled, and again 0.2 s later.</summary>
public sealed class ScreenHelper : Behaviour
{
    public const float SecondPassDelay = 0.2f;

    private RectTransform? rectTransform;

    protected override void Awake() => rectTransform = Transform as RectTransform;

    protected override void OnEnable()
    {
        MakeSquare();
        // The second pass dies with the routine when the object is disabled first.
        StartRoutine(SecondPass());
    }

    private IEnumerator SecondPass()
    {
        yield return Wait.Seconds(SecondPassDelay);
        MakeSquare();
    }

    private void MakeSquare()
    {
        if (rectTransform == null) return;
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, rectTransform.Width);
    }
}

/// <summary>Once, on its first frame: scales its rectangle, keeping its aspect, until it covers the canvas.</summary>
public sealed class ScreenImageHelper : Behaviour
{
    private RectTransform? rectTransform;
    private RectTransform? m_CanvasRectTransform;
    private Canvas? m_Canvas;
    private float m_Ratio;

    public float Ratio => m_Ratio;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        m_Canvas = ScreenFit.CanvasAbove(this);
        m_CanvasRectTransform = m_Canvas != null ? m_Canvas.Transform as RectTransform : null;
    }

    protected override void Start() => SetScreenSize();

    public void SetScreenSize()
    {
        if (rectTransform == null || m_CanvasRectTransform == null) return;
        if (rectTransform.Width <= 0f || rectTransform.Height <= 0f)
        {
            Log.Warning("[ScreenImageHelper] '" + Name + "' has no area to scale; left as it is.");
            return;
        }
        var canvasWidth = m_CanvasRectTransform.Width;
        var canvasHeight = m_CanvasRectTransform.Height;
        m_Ratio = canvasWidth / rectTransform.Width;
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, rectTransform.Height * m_Ratio);
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, canvasWidth);
        if (canvasHeight > rectTransform.Height)
        {
            m_Ratio = canvasHeight / rectTransform.Height;
            rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, canvasHeight);
            rectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rectTransform.Width * m_Ratio);
        }
    }
}

/// <summary>Once, on its first frame: makes its rectangle a square whose side is the canvas's longer side.</summary>
public sealed class ScreenRatioHelper : Behaviour
{
    private RectTransform? rectTransform;
    private RectTransform? m_CanvasRectTransform;
    private Canvas? m_Canvas;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        m_Canvas = ScreenFit.CanvasAbove(this);
        m_CanvasRectTransform = m_Canvas != null ? m_Canvas.Transform as RectTransform : null;
    }

    protected override void Start() => SetScreenSize();

    public void SetScreenSize()
    {
        if (rectTransform == null || m_CanvasRectTransform == null) return;
        var side = m_CanvasRectTransform.Width >= m_CanvasRectTransform.Height ? m_CanvasRectTransform.Width : m_CanvasRectTransform.Height;
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, side);
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, side);
    }
}

/// <summary>Once, on its first frame: centres its rectangle at the top of the screen's safe area, <see cref="yOffset"/> pixels lower.</summary>
public sealed class ScreenUpPositionHelper : Behaviour
{
    /// <summary>Extra distance below the top of the safe area, in screen pixels (authored).</summary>
    public float yOffset;
    private RectTransform? rectTransform;
    private Canvas? myCanvas;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        myCanvas = ScreenFit.CanvasAbove(this);
    }

    protected override void Start() => Place();

    public void Place()
    {
        if (rectTransform == null) return;
        var s = Screen.SafeArea;
        var k = myCanvas != null ? myCanvas.Transform.LocalScale.X : 1f;
        var offset = s.height * 0.5f - rectTransform.Height * 0.5f * k - yOffset;
        rectTransform.Position = new System.Numerics.Vector3(s.xMin + s.width * 0.5f, s.yMin + s.height * 0.5f + offset, 0f);
    }
}

/// <summary>
/// After creation and then every frame: makes its rectangle a square sized from the screen, 95 % of
/// the width on screens at least twice as tall as wide, else 70 % of the shorter side.
/// </summary>
public sealed class ScreenRatioController : Behaviour
{
    private RectTransform? _transform;
    private float size;
    private float rate;
    private float multiple;

    public float Size => size;
    public float Rate => rate;
    public float Multiple => multiple;

    protected override void Start()
    {
        _transform = Transform as RectTransform;
        SetScreenRatio();
    }

    protected override void Update() => SetScreenRatio();

    public void SetScreenRatio()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        rate = width > 0 ? height / width : 0;
        size = rate >= 1 ? width : height;
        multiple = rate > 1.5f ? 0.95f : 0.7f;
        Log.Info(Screen.CurrentResolution.Height.ToString(CultureInfo.InvariantCulture));
        if (_transform == null) return;
        _transform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, multiple * size);
        _transform.SetSizeWithCurrentAnchors(RectAxis.Vertical, multiple * size);
    }
}

/// <summary>A marker with no fields and no behaviour.</summary>
public sealed class SettingsSceneTransition : Behaviour { }

internal static class ScreenFit
{
    /// <summary>The nearest canvas above a component's object.</summary>
    public static Canvas? CanvasAbove(Component c) => c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
}
