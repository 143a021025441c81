using System.Numerics;

namespace Engine.UI;

/// <summary>A list of listeners without arguments (a button's click). A listener that throws is logged; the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error("UI listener threw: " + e); }
        }
    }
}

/// <summary>A list of listeners with one argument (a slider's value, a toggle's state).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error("UI listener threw: " + e); }
        }
    }
}

/// <summary>One finger as the UI sees it.</summary>
public sealed class PointerEventData
{
    public int FingerId { get; internal set; }
    /// <summary>Screen pixels, Y up.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The camera of the canvas that was hit (null on screen-space canvases).</summary>
    public Graphics.Camera? Camera { get; internal set; }
    /// <summary>The graphic under the finger when it went down.</summary>
    public Graphic? PressedGraphic { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>A drag handler that wants the drag from the first movement (sliders), not after a threshold.</summary>
public interface IImmediateDragHandler : IDragHandler { }

/// <summary>Clips the drawing and hit-testing of its subtree to its rectangle.</summary>
public interface IUiClipper
{
    bool ClipsChildren { get; }
}
