using System.Numerics;
using Engine.Graphics;
using Engine.Input;

namespace Engine.UI;

/// <summary>One graphic to draw: where its rectangle lands on the screen (pixels, Y up) and how.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, Matrix3x2 ToScreen, float Alpha, Rect? Clip, int SortingOrder);

/// <summary>A graphic under a screen point.</summary>
public readonly record struct UiHit(Graphic Graphic, Canvas Canvas, Vector2 LocalPoint);

/// <summary>
/// The UI canvas module: the live canvases, their layout before drawing and hit-testing, the draw
/// list the window backend paints, hit-testing (topmost first) and the routing of fingers to
/// buttons, sliders and scroll views. It also answers the touch input's "is this point over UI"
/// question, so a finger that lands on a button never starts the joystick.
/// </summary>
public sealed class UiSystem : IEngineModule
{
    private const float DragThreshold = 10f;

    private readonly List<Canvas> _canvases = new();
    private readonly List<VerticalLayoutGroup> _layoutGroups = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private EngineRuntime _runtime = null!;
    private long _registrations;

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public Behaviour? Press;
        public Behaviour? Drag;
    }

    public static UiSystem Of(EngineRuntime runtime) => runtime.GetModule<UiSystem>();

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Measures a string in canvas units (the window backend installs the real font's metrics).</summary>
    public Func<string, float, string?, Vector2>? TextMeasurer { get; set; }

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.Input.OverUiTest = IsOverUi;
        runtime.Input.FingerDown += OnFingerDown;
        runtime.Input.FingerUpdate += OnFingerUpdate;
        runtime.Input.FingerUp += OnFingerUp;
        runtime.Screen.Resized += (_, _) => Layout();
        // Layout settles every frame after the late updates, so headless runs read laid-out sizes too.
        runtime.AddSystem(FramePhase.AfterLateUpdate, 1000, Layout);
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.registration = ++_registrations;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);
    internal void Register(VerticalLayoutGroup group) { if (!_layoutGroups.Contains(group)) _layoutGroups.Add(group); }
    internal void Unregister(VerticalLayoutGroup group) => _layoutGroups.Remove(group);

    // ---- layout ----

    // Reused every frame: laying out, drawing and hit-testing allocate nothing once these have grown.
    private readonly List<Canvas> _canvasBatch = new();
    private readonly List<(int Depth, VerticalLayoutGroup Group)> _groupBatch = new();
    private readonly List<Canvas> _layers = new();
    // Two lists, built in turn: a build while the last one is still being walked (a raycast from a drawing pass)
    // never changes the list under the walker.
    private readonly List<UiDrawItem>[] _drawLists = { new(), new() };
    private List<UiDrawItem> _drawList = new();
    private readonly List<UiHit> _hits = new();
    private (long Transforms, long Structure) _drawListStamp = (-1, -1);

    /// <summary>Fits root canvases to the screen and rebuilds the layout groups.</summary>
    public void Layout()
    {
        _canvasBatch.AddRange(_canvases);
        foreach (var c in _canvasBatch)
            if (c.IsRootCanvas) c.UpdateLayout();
        _canvasBatch.Clear();
        // Deepest groups first, so a list's rows are sized before the list measures them (equal depths keep their order).
        foreach (var g in _layoutGroups) _groupBatch.Add((Depth(g), g));
        for (var i = 1; i < _groupBatch.Count; i++)
        {
            var x = _groupBatch[i];
            var j = i - 1;
            for (; j >= 0 && _groupBatch[j].Depth < x.Depth; j--) _groupBatch[j + 1] = _groupBatch[j];
            _groupBatch[j + 1] = x;
        }
        foreach (var (_, g) in _groupBatch)
            if (g.IsActiveAndEnabled) g.Rebuild();
        _groupBatch.Clear();
    }

    private static int Depth(Component c)
    {
        var d = 0;
        for (var t = c.Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }

    // ---- drawing ----

    /// <summary>
    /// Everything to draw, back to front: canvases by sort order, each in hierarchy order, laid out first. The list is
    /// the system's own, valid until the build after next (the window draws it once a frame).
    /// </summary>
    public List<UiDrawItem> BuildDrawList()
    {
        Layout();
        var list = ReferenceEquals(_drawList, _drawLists[0]) ? _drawLists[1] : _drawLists[0];
        list.Clear();
        CollectLayers();
        foreach (var layer in _layers)
        {
            if (!TryCanvasToScreen(layer, out var toScreen)) continue;
            Walk(layer.GameObject, layer, layer, toScreen, list);
        }
        _layers.Clear();
        _drawList = list;
        _drawListStamp = ChangeStamp();
        return list;
    }

    /// <summary>
    /// Moves anywhere (every transform change, a camera's included) and switches (objects and behaviours on or off,
    /// canvas sorting): while neither changed, the last draw list still says what is where.
    /// </summary>
    private static (long, long) ChangeStamp() => (Transform.ChangeCount, GameObject.StructureChanges);

    /// <summary>The draw list for hit-testing: the last one built while nothing moved or switched since, else a new one.</summary>
    private List<UiDrawItem> CurrentDrawList() => _drawListStamp == ChangeStamp() ? _drawList : BuildDrawList();

    /// <summary>The canvases that draw as layers, by sort order and then registration.</summary>
    private void CollectLayers()
    {
        foreach (var c in _canvases)
            if ((c.IsRootCanvas || c.OverrideSorting) && c.GameObject.ActiveInHierarchy && c.IsVisible) _layers.Add(c);
        for (var i = 1; i < _layers.Count; i++)
        {
            var x = _layers[i];
            var j = i - 1;
            for (; j >= 0 && After(_layers[j], x); j--) _layers[j + 1] = _layers[j];
            _layers[j + 1] = x;
        }

        static bool After(Canvas a, Canvas b) =>
            a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a.registration > b.registration;
    }

    /// <summary>The map from world coordinates to screen pixels for a canvas (identity on screen-space canvases).</summary>
    private bool TryCanvasToScreen(Canvas canvas, out Matrix3x2 worldToScreen)
    {
        worldToScreen = Matrix3x2.Identity;
        var root = canvas.RootCanvas;
        if (root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) return true;
        var cam = root.WorldCamera ?? Camera.Main;
        if (cam == null || !cam.IsActiveAndEnabled) return false;
        var ppu = 1f / cam.UnitsPerPixel;
        worldToScreen = Matrix3x2.CreateTranslation(-cam.Transform.Position.XY()) *
                        Matrix3x2.CreateRotation(-cam.Transform.Rotation * Mathf.Deg2Rad) *
                        Matrix3x2.CreateScale(ppu) *
                        Matrix3x2.CreateTranslation(_runtime.Screen.Width / 2f, _runtime.Screen.Height / 2f);
        return true;
    }

    private void Walk(GameObject go, Canvas layer, Canvas drawnOn, Matrix3x2 worldToScreen, List<UiDrawItem> into)
    {
        if (!go.ActiveSelf) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && !ReferenceEquals(canvas, layer))
        {
            if (!canvas.Enabled || canvas.OverrideSorting) return;
            drawnOn = canvas;
        }
        foreach (var c in go.ComponentList)
        {
            if (c is not Graphic g || !g.IsActiveAndEnabled || g.Transform is not RectTransform) continue;
            var toScreen = g.Transform.LocalToWorld * worldToScreen;
            into.Add(new UiDrawItem(g, drawnOn, toScreen, g.EffectiveAlpha, ClipOf(go, worldToScreen), layer.SortingOrder));
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, layer, drawnOn, worldToScreen, into);
    }

    private static Rect? ClipOf(GameObject go, Matrix3x2 worldToScreen)
    {
        Rect? clip = null;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t is not RectTransform rect) continue;
            foreach (var c in t.GameObject.ComponentList)
            {
                if (c is not IUiClipper { ClipsChildren: true }) continue;
                var r = ScreenBounds(rect, rect.LocalToWorld * worldToScreen);
                clip = clip is { } k ? Intersect(k, r) : r;
            }
        }
        return clip;
    }

    /// <summary>The axis-aligned screen bounds of a rectangle.</summary>
    public static Rect ScreenBounds(RectTransform rect, Matrix3x2 toScreen)
    {
        var r = rect.Rect;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), toScreen);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), toScreen);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), toScreen);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), toScreen);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    // ---- hit-testing ----

    /// <summary>Every raycast target under a screen point, topmost first (a new list the caller keeps).</summary>
    public List<UiHit> Raycast(Vector2 screenPoint)
    {
        var hits = new List<UiHit>();
        CollectHits(screenPoint, hits, firstOnly: false);
        return hits;
    }

    private void CollectHits(Vector2 screenPoint, List<UiHit> hits, bool firstOnly)
    {
        var items = CurrentDrawList();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !GroupsBlockRaycasts(g.GameObject)) continue;
            if (item.Clip is { } clip && !RectTransform.Contains(clip, screenPoint)) continue;
            if (!Matrix3x2.Invert(item.ToScreen, out var inv)) continue;
            var local = Vector2.Transform(screenPoint, inv);
            if (!RectTransform.Contains(g.RectTransform.Rect, local)) continue;
            hits.Add(new UiHit(g, item.Canvas, local));
            if (firstOnly) return;
        }
    }

    /// <summary>The topmost raycast target under a point, or none.</summary>
    private UiHit? TopHit(Vector2 screenPoint)
    {
        CollectHits(screenPoint, _hits, firstOnly: true);
        UiHit? top = _hits.Count > 0 ? _hits[0] : null;
        _hits.Clear();
        return top;
    }

    /// <summary>Whether a screen point is over any UI element that takes touches.</summary>
    public bool IsOverUi(Vector2 screenPoint) => TopHit(screenPoint) != null;

    /// <summary>The topmost raycast target under a point, or null.</summary>
    public Graphic? TopmostAt(Vector2 screenPoint) => TopHit(screenPoint)?.Graphic;

    // ---- canvas groups ----

    internal static float GroupAlpha(GameObject go)
    {
        var alpha = 1f;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            alpha *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    internal static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    internal static bool GroupsBlockRaycasts(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    // ---- text ----

    internal static Vector2 MeasureText(string text, float size, string? font)
    {
        var measurer = EngineRuntime.Current?.FindModule<UiSystem>()?.TextMeasurer;
        if (measurer != null) return measurer(text, size, font);
        var lines = text.Split('\n');
        var widest = lines.Max(l => l.Length);
        return new Vector2(widest * size * 0.6f, lines.Length * size * 1.1f);
    }

    // ---- fingers ----

    private static T? HandlerFor<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.ComponentList)
                if (c is T h && c is Behaviour { IsActiveAndEnabled: true }) return h;
        return null;
    }

    private static Behaviour? PressHandlerFor(GameObject? from)
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.ComponentList)
                if (c is (IPointerDownHandler or IPointerClickHandler) and Behaviour { IsActiveAndEnabled: true } b) return b;
        return null;
    }

    private void OnFingerDown(Finger finger)
    {
        if (TopHit(finger.ScreenPosition) is not { } top) return;
        var state = new PointerState();
        var d = state.Data;
        d.FingerId = finger.Index;
        d.Position = d.PressPosition = finger.ScreenPosition;
        d.PressedGraphic = top.Graphic;
        d.Camera = top.Canvas.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace ? top.Canvas.RootCanvas.WorldCamera ?? Camera.Main : null;
        state.Press = PressHandlerFor(top.Graphic.GameObject);
        state.Drag = HandlerFor<IDragHandler>(top.Graphic.GameObject) as Behaviour;
        _pointers[finger.Index] = state;
        if (state.Press is Selectable s) s.SetPressed(true);
        if (state.Press is IPointerDownHandler down) Safe(() => down.OnPointerDown(d));
        if (state.Drag is IImmediateDragHandler && ReferenceEquals(state.Drag, state.Press)) d.Dragging = true;
    }

    private void OnFingerUpdate(Finger finger)
    {
        if (!_pointers.TryGetValue(finger.Index, out var state)) return;
        var d = state.Data;
        d.Delta = finger.ScreenPosition - d.Position;
        d.Position = finger.ScreenPosition;
        if (d.Delta == Vector2.Zero) return;
        if (state.Drag == null || !state.Drag) return;
        if (!d.Dragging)
        {
            var immediate = state.Drag is IImmediateDragHandler;
            if (!immediate && Vector2.Distance(d.Position, d.PressPosition) < DragThreshold) return;
            d.Dragging = true;
            if (!ReferenceEquals(state.Drag, state.Press)) CancelPress(state);
            if (state.Drag is IBeginDragHandler begin) Safe(() => begin.OnBeginDrag(d));
        }
        if (state.Drag is IDragHandler drag) Safe(() => drag.OnDrag(d));
    }

    private void OnFingerUp(Finger finger)
    {
        if (!_pointers.Remove(finger.Index, out var state)) return;
        var d = state.Data;
        d.Delta = finger.ScreenPosition - d.Position;
        d.Position = finger.ScreenPosition;
        if (d.Dragging && state.Drag && state.Drag is IEndDragHandler end) Safe(() => end.OnEndDrag(d));
        var press = state.Press;
        if (press == null || !press) return;
        if (press is Selectable s) s.SetPressed(false);
        if (press is IPointerUpHandler up) Safe(() => up.OnPointerUp(d));
        // A click needs the release over the same control, with nothing drawn above it there.
        var under = TopHit(finger.ScreenPosition) is { } hit ? PressHandlerFor(hit.Graphic.GameObject) : null;
        if (ReferenceEquals(under, press) && press is IPointerClickHandler click && press.IsActiveAndEnabled)
            Safe(() => click.OnPointerClick(d));
    }

    private void CancelPress(PointerState state)
    {
        var press = state.Press;
        state.Press = null;
        if (press == null || !press) return;
        if (press is Selectable s) s.SetPressed(false);
        if (press is IPointerUpHandler up) Safe(() => up.OnPointerUp(state.Data));
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { _runtime.Logger.Error("UI pointer handler threw: " + e); }
    }
}
