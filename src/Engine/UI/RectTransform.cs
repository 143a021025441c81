using System.Numerics;

namespace Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent rectangle by anchors
/// (normalised points of the parent), a pivot (normalised point of itself), an anchored position
/// (pivot offset from the anchor reference point) and a size delta (size beyond the anchors' span).
/// Y points up. On a screen-space canvas the world position is in screen pixels.
/// The anchored position is kept when the parent is resized or changed; setting the local or world
/// position directly moves the anchored position with it.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _syncedLocal;
    private Vector2 _syncedRef;
    private bool _synced;

    public RectTransform() { }

    public RectTransform(Vector2 sizeDelta) => _sizeDelta = sizeDelta;

    /// <summary>Set by a canvas that drives this rectangle's size (a screen-space root canvas).</summary>
    internal Canvas? drivingCanvas;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = value; Relayout(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = value; Relayout(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { Sync(); _pivot = value; Relayout(); }
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; WriteLocal(); }
    }

    public float AnchoredX
    {
        get => AnchoredPosition.X;
        set => AnchoredPosition = new Vector2(value, AnchoredPosition.Y);
    }

    public float AnchoredY
    {
        get => AnchoredPosition.Y;
        set => AnchoredPosition = new Vector2(AnchoredPosition.X, value);
    }

    /// <summary>Size beyond the span of the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; Relayout(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        Sync();
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        Relayout();
    }

    /// <summary>Stretches the rectangle over its whole parent (anchors 0..1, no offsets).</summary>
    public void StretchToParent()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Relayout();
    }

    /// <summary>The rectangle in local units, relative to the pivot (x, y is the lower-left corner).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (drivingCanvas is { } canvas && canvas.DrivesRect) return canvas.CanvasSize;
            var parent = ParentRect;
            if (parent == null) return _sizeDelta;
            var ps = parent.Size;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size along one axis, keeping the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Sync();
        var parent = ParentRect;
        var ps = parent?.Size ?? Vector2.Zero;
        if (axis == RectAxis.Horizontal) _sizeDelta.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        Relayout();
    }

    public void SetSize(Vector2 size)
    {
        SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The anchor reference point in the parent's local units.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.Rect;
        var min = new Vector2(pr.x, pr.y) + pr.size * _anchorMin;
        var max = new Vector2(pr.x, pr.y) + pr.size * _anchorMax;
        return min + (max - min) * _pivot;
    }

    /// <summary>Picks up a local or world position that was set directly (it moves the anchored position).</summary>
    private void Sync()
    {
        if (drivingCanvas is { DrivesRect: true }) return;
        var local = LocalPosition.XY();
        if (!_synced)
        {
            _syncedRef = AnchorReference();
            _anchoredPosition = local - _syncedRef;
        }
        else if (local != _syncedLocal) _anchoredPosition = local - _syncedRef;
        else return;
        _syncedLocal = local;
        _synced = true;
    }

    private void WriteLocal()
    {
        if (drivingCanvas is { DrivesRect: true }) return;
        _syncedRef = AnchorReference();
        var local = _syncedRef + _anchoredPosition;
        _syncedLocal = local;
        _synced = true;
        var lp = LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) LocalPosition = new Vector3(local, lp.Z);
    }

    /// <summary>Re-places this rectangle after its own placement changed, then every child rectangle.</summary>
    internal void Relayout()
    {
        WriteLocal();
        RelayoutChildren();
    }

    internal void RelayoutChildren()
    {
        for (var i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child)
            {
                child.Sync();
                child.Relayout();
            }
    }

    protected override void OnParentChanged()
    {
        // The anchored position, anchors and size are local values: they stay and the local position
        // follows, unless the parent change moved the local position itself (world position kept).
        if (!_synced) _anchoredPosition = LocalPosition.XY();
        else if (LocalPosition.XY() != _syncedLocal) _anchoredPosition = LocalPosition.XY() - AnchorReference();
        _synced = true;
        Relayout();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return new[]
        {
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
        };
    }

    /// <summary>The canvas this rectangle is drawn on (the nearest one above, itself included).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Converts a screen point (pixels, Y up) into a point in this rectangle's local units.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint, Graphics.Camera? camera = null)
    {
        var canvas = Canvas;
        var world = screenPoint;
        if (canvas != null && canvas.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace)
        {
            var cam = camera ?? canvas.RootCanvas.WorldCamera ?? Graphics.Camera.Main;
            if (cam == null) { localPoint = default; return false; }
            world = cam.ScreenToWorldPoint(new Vector3(screenPoint, 0)).XY();
        }
        if (!Matrix3x2.Invert(LocalToWorld, out var inv)) { localPoint = default; return false; }
        localPoint = Vector2.Transform(world, inv);
        return true;
    }

    /// <summary>Whether a screen point lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Graphics.Camera? camera = null) =>
        ScreenPointToLocalPoint(screenPoint, out var p, camera) && Contains(Rect, p);

    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    /// <summary>World position of the rectangle's centre (not the pivot).</summary>
    public Vector2 WorldCenter => Vector2.Transform(Rect.center, LocalToWorld);
}

/// <summary>Helpers in the shape game code expects.</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Graphics.Camera? camera, out Vector2 localPoint) =>
        rect.ScreenPointToLocalPoint(screenPoint, out localPoint, camera);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Graphics.Camera? camera = null) =>
        rect.ContainsScreenPoint(screenPoint, camera);

    /// <summary>Screen point of a world position as seen by a camera (a screen-space point passes through without one).</summary>
    public static Vector2 WorldToScreenPoint(Graphics.Camera? camera, Vector3 world) =>
        camera == null ? world.XY() : camera.WorldToScreenPoint(world).XY();
}
