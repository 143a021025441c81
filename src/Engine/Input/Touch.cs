using System.Numerics;

namespace Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen. Positions are screen pixels, origin bottom-left.</summary>
public sealed class Finger
{
    internal Finger(int index, Vector2 position, bool startedOverUi, double time)
    {
        Index = index;
        ScreenPosition = position;
        StartScreenPosition = position;
        LastScreenPosition = position;
        StartedOverUi = startedOverUi;
        StartTime = time;
    }

    public int Index { get; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; }
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;
    public TouchPhase Phase { get; internal set; }
    /// <summary>Whether the finger went down over a UI element (it then drives no gameplay input).</summary>
    public bool StartedOverUi { get; }
    public double StartTime { get; }
    public bool IsDown => Phase != TouchPhase.Ended;
}

/// <summary>
/// Touch input. The window backend (or a test) feeds raw finger events; once per frame, before any
/// physics or frame step, they are turned into down, update (every frame a finger is held) and up events.
/// </summary>
public sealed class TouchInput
{
    private enum RawKind { Down, Move, Up }
    private readonly record struct Raw(RawKind Kind, int Id, Vector2 Position);

    private readonly List<Raw> _queue = new();
    private readonly Dictionary<int, Finger> _fingers = new();
    private readonly object _gate = new();
    private readonly Func<double> _clock;

    internal TouchInput(Func<double> clock) => _clock = clock;

    public event Action<Finger>? FingerDown;
    public event Action<Finger>? FingerUpdate;
    public event Action<Finger>? FingerUp;

    /// <summary>Set by the UI canvas: whether a screen point is over an interactive UI element.</summary>
    public Func<Vector2, bool>? OverUiTest { get; set; }

    public IReadOnlyCollection<Finger> Fingers => _fingers.Values;
    public int FingerCount => _fingers.Count;

    public bool IsOverUi(Vector2 screenPoint) => OverUiTest?.Invoke(screenPoint) ?? false;

    public void Down(int id, Vector2 screenPosition) { lock (_gate) _queue.Add(new Raw(RawKind.Down, id, screenPosition)); }
    public void Move(int id, Vector2 screenPosition) { lock (_gate) _queue.Add(new Raw(RawKind.Move, id, screenPosition)); }
    public void Up(int id, Vector2 screenPosition) { lock (_gate) _queue.Add(new Raw(RawKind.Up, id, screenPosition)); }

    internal void Process(Logger logger)
    {
        Raw[] raw;
        lock (_gate)
        {
            raw = _queue.ToArray();
            _queue.Clear();
        }

        foreach (var f in _fingers.Values)
        {
            f.LastScreenPosition = f.ScreenPosition;
            f.Phase = TouchPhase.Stationary;
        }

        var ended = new List<Finger>();
        foreach (var r in raw)
        {
            switch (r.Kind)
            {
                case RawKind.Down:
                    if (_fingers.ContainsKey(r.Id)) break;
                    // Lifted and put down again in one frame: the old touch ends before the new one begins.
                    var lifted = ended.FindIndex(e => e.Index == r.Id);
                    if (lifted >= 0)
                    {
                        var old = ended[lifted];
                        ended.RemoveAt(lifted);
                        Raise(FingerUp, old, logger);
                    }
                    var f = new Finger(r.Id, r.Position, IsOverUi(r.Position), _clock()) { Phase = TouchPhase.Began };
                    _fingers[r.Id] = f;
                    Raise(FingerDown, f, logger);
                    break;
                case RawKind.Move:
                    if (_fingers.TryGetValue(r.Id, out var m))
                    {
                        m.ScreenPosition = r.Position;
                        if (m.Phase != TouchPhase.Began) m.Phase = TouchPhase.Moved;
                    }
                    break;
                case RawKind.Up:
                    if (_fingers.TryGetValue(r.Id, out var u))
                    {
                        u.ScreenPosition = r.Position;
                        u.Phase = TouchPhase.Ended;
                        ended.Add(u);
                        _fingers.Remove(r.Id);
                    }
                    break;
            }
        }

        foreach (var f in _fingers.Values.ToArray()) Raise(FingerUpdate, f, logger);
        foreach (var f in ended) Raise(FingerUp, f, logger);
    }

    private static void Raise(Action<Finger>? handler, Finger f, Logger logger)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<Finger>)d)(f); }
            catch (Exception e) { logger.Error("Touch handler threw: " + e); }
        }
    }

    internal void Clear()
    {
        lock (_gate) _queue.Clear();
        _fingers.Clear();
    }
}
