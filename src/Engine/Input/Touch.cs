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

    // Reused every frame, so a frame without touches (or with a held finger) allocates nothing.
    private readonly List<Raw> _batch = new();
    private readonly List<Finger> _ended = new();
    private readonly List<Finger> _held = new();
    private readonly InvocationCache _downHandlers = new(), _updateHandlers = new(), _upHandlers = new();

    internal void Process(Logger logger)
    {
        lock (_gate)
        {
            _batch.AddRange(_queue);
            _queue.Clear();
        }

        foreach (var f in _fingers.Values)
        {
            f.LastScreenPosition = f.ScreenPosition;
            f.Phase = TouchPhase.Stationary;
        }

        var ended = _ended;
        foreach (var r in _batch)
        {
            switch (r.Kind)
            {
                case RawKind.Down:
                    if (_fingers.ContainsKey(r.Id)) break;
                    // Lifted and put down again in one frame: the old touch ends before the new one begins.
                    var lifted = -1;
                    for (var i = 0; i < ended.Count && lifted < 0; i++)
                        if (ended[i].Index == r.Id) lifted = i;
                    if (lifted >= 0)
                    {
                        var old = ended[lifted];
                        ended.RemoveAt(lifted);
                        Raise(_upHandlers, FingerUp, old, logger);
                    }
                    var f = new Finger(r.Id, r.Position, IsOverUi(r.Position), _clock()) { Phase = TouchPhase.Began };
                    _fingers[r.Id] = f;
                    Raise(_downHandlers, FingerDown, f, logger);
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
        _batch.Clear();

        _held.AddRange(_fingers.Values);
        foreach (var f in _held) Raise(_updateHandlers, FingerUpdate, f, logger);
        _held.Clear();
        foreach (var f in ended) Raise(_upHandlers, FingerUp, f, logger);
        ended.Clear();
    }

    private static void Raise(InvocationCache cache, Action<Finger>? handler, Finger f, Logger logger)
    {
        if (handler == null) return;
        foreach (var d in cache.Of(handler))
        {
            try { ((Action<Finger>)d)(f); }
            catch (Exception e) { logger.Error("Touch handler threw: " + e); }
        }
    }

    /// <summary>An event's handlers, listed again only when the event's delegate changed (listing allocates).</summary>
    private sealed class InvocationCache
    {
        private Delegate? _for;
        private Delegate[] _list = Array.Empty<Delegate>();

        public Delegate[] Of(Delegate handler)
        {
            if (!ReferenceEquals(handler, _for))
            {
                _for = handler;
                _list = handler.GetInvocationList();
            }
            return _list;
        }
    }

    internal void Clear()
    {
        lock (_gate) _queue.Clear();
        _fingers.Clear();
    }
}
