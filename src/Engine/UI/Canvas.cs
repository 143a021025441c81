using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the world in screen pixels, scaled from a reference resolution.</summary>
    ScreenSpaceOverlay,
    /// <summary>A rectangle in the world, seen through a camera (labels and bars over objects).</summary>
    WorldSpace,
}

/// <summary>
/// Sort orders of the game's canvases, back to front. The world is drawn first; the effects pass of
/// the window backend (flying coins) runs between the HUD and the popups.
/// </summary>
public static class UiSortOrders
{
    public const int WorldLabels = -100;
    public const int Hud = 0;
    /// <summary>Cameras drawn right over the HUD canvas (the cargo bin's picture).</summary>
    public const int HudOverlay = 1;
    public const int Menus = 50;
    /// <summary>Backend passes registered at this order draw after every canvas below it.</summary>
    public const int Effects = 100;
    public const int Popups = 200;
    public const int Overlays = 300;
    public const int Loading = 400;
}

/// <summary>How a root screen-space canvas turns the window into canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference rectangle fits in the window and the canvas grows along the longer side: a landscape window keeps the full height for popups.</summary>
    Expand,
    /// <summary>Scales with the width, the height or a blend (<see cref="Canvas.MatchWidthOrHeight"/>); in a window of another shape part of the reference rectangle may fall outside.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// A surface UI elements are drawn on. A root screen-space canvas covers the screen: its rectangle
/// is the screen divided by the scale factor (the screen relative to the reference resolution), so
/// children are laid out in reference units while world positions stay in screen pixels.
/// Disabling the canvas hides its subtree and takes it out of hit-testing; the children stay active.
/// A canvas nested in another draws in its parent's order unless <see cref="OverrideSorting"/> is set.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _laidOutSize = new(-1, -1);
    private float _laidOutScale = -1;
    private Vector2 _laidOutScreen = new(-1, -1);

    internal long registration;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; Engine.GameObject.NoteStructureChange(); } }
    private int _sortingOrder;
    /// <summary>A nested canvas with this set draws as its own layer at <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; Engine.GameObject.NoteStructureChange(); } }
    private bool _overrideSorting;
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);
    /// <summary>How a root screen-space canvas scales with the window (see <see cref="CanvasScaleMode"/>).</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;
    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 scales with the screen width, 1 with its height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The camera of a world-space canvas (the main camera when none).</summary>
    public Camera? WorldCamera { get; set; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform: create its object with new GameObject(name, new RectTransform()).");

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    internal bool DrivesRect => RenderMode == CanvasRenderMode.ScreenSpaceOverlay && IsRootCanvas;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            if (RenderMode == CanvasRenderMode.WorldSpace) return 1f;
            var rt = EngineRuntime.Current;
            if (rt == null || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            var sw = rt.Screen.Width / ReferenceResolution.X;
            var sh = rt.Screen.Height / ReferenceResolution.Y;
            if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(sw, sh);
            var w = MathF.Log2(sw);
            var h = MathF.Log2(sh);
            return MathF.Pow(2f, w + (h - w) * Mathf.Clamp01(MatchWidthOrHeight));
        }
    }

    /// <summary>Size of a root screen-space canvas in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return ReferenceResolution;
            var s = ScaleFactor;
            return new Vector2(rt.Screen.Width / s, rt.Screen.Height / s);
        }
    }

    /// <summary>Whether this canvas and every canvas above it is enabled and active.</summary>
    public bool IsVisible
    {
        get
        {
            for (Canvas? c = this; c != null; c = c.ParentCanvas)
                if (!c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    protected override void Awake()
    {
        if (Transform is RectTransform rect) rect.drivingCanvas = this;
        UpdateLayout();
    }

    protected override void OnEnable()
    {
        var ui = UiSystem.Of(EngineRuntime.Require());
        ui.Register(this);
        UpdateLayout();
    }

    protected override void OnDisable() => EngineRuntime.Current?.FindModule<UiSystem>()?.Unregister(this);

    /// <summary>Places a root screen-space canvas over the screen and re-lays out its children when the screen changed.</summary>
    public void UpdateLayout()
    {
        if (Transform is not RectTransform rect) return;
        rect.drivingCanvas = this;
        if (!DrivesRect) return;
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        var scale = ScaleFactor;
        var size = CanvasSize;
        var screen = new Vector2(rt.Screen.Width, rt.Screen.Height);
        if (size == _laidOutSize && scale == _laidOutScale && screen == _laidOutScreen && Transform.Position.XY() == screen / 2f) return;
        _laidOutSize = size;
        _laidOutScale = scale;
        _laidOutScreen = screen;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        Transform.LocalRotation = 0f;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(screen / 2f, z);
        rect.RelayoutChildren();
    }
}

/// <summary>
/// Fades and switches a whole subtree: its alpha multiplies down the tree; turning interactable or
/// blocks-raycasts off turns it off for everything below (unless a lower group ignores its parents).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
