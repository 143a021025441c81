using System.Numerics;

namespace Engine.UI;

/// <summary>Overrides the height a layout group gives a row (its own height otherwise).</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Row height in canvas units; negative: use the rectangle's height.</summary>
    public float PreferredHeight { get; set; } = -1f;
    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Stacks the active child rectangles from the top down, with padding and spacing, optionally
/// stretching them to the width and growing its own height to fit them (for a scrolling list).
/// It lays out before drawing and hit-testing, and at once through <see cref="Rebuild"/>.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    public bool ExpandChildWidth { get; set; } = true;
    /// <summary>Sets its own height to the rows' total.</summary>
    public bool FitHeightToContent { get; set; } = true;

    public float ContentHeight { get; private set; }

    protected override void OnEnable()
    {
        UiSystem.Of(EngineRuntime.Require()).Register(this);
        Rebuild();
    }

    protected override void OnDisable() => EngineRuntime.Current?.FindModule<UiSystem>()?.Unregister(this);

    public void Rebuild()
    {
        if (Transform is not RectTransform self) return;
        var y = PaddingTop;
        var rows = 0;
        for (var i = 0; i < self.ChildCount; i++)
        {
            if (self.GetChild(i) is not RectTransform row || !row.GameObject.ActiveSelf) continue;
            var element = row.GameObject.GetComponent<LayoutElement>();
            if (element is { IgnoreLayout: true }) continue;
            if (rows > 0) y += Spacing;
            var height = element is { PreferredHeight: >= 0 } ? element.PreferredHeight : row.Height;
            if (ExpandChildWidth)
            {
                SetIfChanged(row, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
                row.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), height);
                row.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) / 2f, -y);
            }
            else
            {
                SetIfChanged(row, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
                row.SizeDelta = new Vector2(row.SizeDelta.X, height);
                row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, -y);
            }
            y += height;
            rows++;
        }
        ContentHeight = y + PaddingBottom;
        if (FitHeightToContent && MathF.Abs(self.Height - ContentHeight) > 0.001f)
            self.SetSizeWithCurrentAnchors(RectAxis.Vertical, ContentHeight);
    }

    private static void SetIfChanged(RectTransform row, Vector2 min, Vector2 max, Vector2 pivot)
    {
        if (row.AnchorMin != min) row.AnchorMin = min;
        if (row.AnchorMax != max) row.AnchorMax = max;
        if (row.Pivot != pivot) row.Pivot = pivot;
    }
}

/// <summary>Clips drawing and hit-testing of everything below it to its rectangle.</summary>
public sealed class RectMask2D : Behaviour, IUiClipper
{
    public bool ClipsChildren => IsActiveAndEnabled;
}

/// <summary>
/// A viewport (its own rectangle) over a taller content rectangle that a finger drags up and down,
/// with a little glide after release. It scrolls only when the content overflows, and clips the
/// content to the viewport. The content is anchored to the viewport's top.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IUiClipper
{
    private float _velocity;
    private bool _dragging;

    public RectTransform? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool ClipContent { get; set; } = true;
    /// <summary>How fast the glide after a release dies out (1/s).</summary>
    public float DecelerationRate { get; set; } = 6f;

    public bool ClipsChildren => ClipContent && IsActiveAndEnabled;

    public RectTransform Viewport => (RectTransform)Transform;

    /// <summary>How far the content can move: its height beyond the viewport's (0 when it fits).</summary>
    public float ScrollRange => Content == null ? 0f : MathF.Max(0f, Content.Height - Viewport.Height);

    public bool Overflows => ScrollRange > 0.001f;

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => ScrollRange <= 0f || Content == null ? 1f : 1f - Content.AnchoredY / ScrollRange;
        set
        {
            if (Content == null) return;
            Content.AnchoredY = (1f - Mathf.Clamp01(value)) * ScrollRange;
        }
    }

    protected override void Awake()
    {
        if (Content == null) return;
        Content.AnchorMin = new Vector2(0f, 1f);
        Content.AnchorMax = new Vector2(1f, 1f);
        Content.Pivot = new Vector2(0.5f, 1f);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = 0f;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content == null || !Vertical) return;
        var scale = MathF.Abs(Viewport.LossyScale.Y);
        if (scale <= 0f) return;
        var dy = e.Delta.Y / scale;
        ScrollBy(dy);
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0f) _velocity = dy / dt;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    private void ScrollBy(float dy)
    {
        if (Content == null) return;
        Content.AnchoredY = Math.Clamp(Content.AnchoredY + dy, 0f, ScrollRange);
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        if (!_dragging && MathF.Abs(_velocity) > 1f)
        {
            var dt = Time.UnscaledDeltaTime;
            ScrollBy(_velocity * dt);
            _velocity *= MathF.Exp(-DecelerationRate * dt);
        }
        // Keep the content inside its range when it shrinks.
        var clamped = Math.Clamp(Content.AnchoredY, 0f, ScrollRange);
        if (clamped != Content.AnchoredY) Content.AnchoredY = clamped;
    }
}
