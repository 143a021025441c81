namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Tweens put in a sequence are
/// driven by it (the manager no longer advances them on their own); each takes its start values when
/// the sequence reaches it. A sequence loops as a whole (Incremental loops play like Restart), can be
/// delayed, unscaled, paused, completed, killed, awaited and yielded like any tween.
/// <code>
/// Tweens.Sequence()
///     .Append(panel.TweenScale(1.1f, 0.15f))
///     .Join(renderer.TweenAlpha(1f, 0.15f))     // together with the scale
///     .AppendInterval(0.5f)
///     .AppendCallback(() => sound.Play())
///     .Append(panel.TweenScale(1f, 0.1f));
/// </code>
/// </summary>
public sealed class TweenSequence : Tween
{
    private sealed class Entry
    {
        public double At;
        public int Order;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new();
    private Entry[] _sorted = Array.Empty<Entry>();
    private bool _dirty;
    private int _order;
    private double _lastItemAt;
    private int _lastCycle = -1;
    private double _cursor;

    internal TweenSequence(TweenManager manager) : base(manager, Ease.Linear)
    {
    }

    /// <summary>How many tweens and callbacks the sequence holds.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds a tween after everything added so far.</summary>
    public TweenSequence Append(Tween tween) => Place(tween, durationD, remember: true);

    /// <summary>Adds a tween that starts together with the item appended last.</summary>
    public TweenSequence Join(Tween tween) => Place(tween, _lastItemAt, remember: false);

    /// <summary>Adds a tween at <paramref name="time"/> seconds of the timeline.</summary>
    public TweenSequence Insert(float time, Tween tween) => Place(tween, Math.Max(0, time), remember: false);

    /// <summary>Adds a tween at the start, pushing everything else later by its length.</summary>
    public TweenSequence Prepend(Tween tween)
    {
        EnsureEditable();
        tween.Adopt(this);
        Shift(tween.SpanD);
        Add(new Entry { At = 0, Tween = tween });
        _lastItemAt = 0;
        durationD += tween.SpanD;
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything added so far.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        EnsureEditable();
        _lastItemAt = durationD;
        durationD += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Adds a pause at the start, pushing everything else later.</summary>
    public TweenSequence PrependInterval(float seconds)
    {
        EnsureEditable();
        var s = Math.Max(0, seconds);
        Shift(s);
        durationD += s;
        return this;
    }

    /// <summary>Adds a call at the current end of the timeline.</summary>
    public TweenSequence AppendCallback(Action callback) => InsertCallback((float)durationD, callback);

    /// <summary>Adds a call at <paramref name="time"/> seconds of the timeline.</summary>
    public TweenSequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        var at = Math.Max(0, (double)time);
        Add(new Entry { At = at, Callback = callback });
        Grow(at);
        return this;
    }

    /// <summary>Adds a call at the start, before everything else at time 0.</summary>
    public TweenSequence PrependCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        Add(new Entry { At = 0, Order = int.MinValue + _order++, Callback = callback }, keepOrder: true);
        return this;
    }

    private TweenSequence Place(Tween tween, double at, bool remember)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        tween.Adopt(this);
        Add(new Entry { At = at, Tween = tween });
        if (remember) _lastItemAt = at;
        Grow(at + tween.SpanD);
        return this;
    }

    private void EnsureEditable()
    {
        if (HasStarted || !IsActive) throw new InvalidOperationException("A sequence can only be built before it starts.");
        if (owner != null) throw new InvalidOperationException("A sequence inside another sequence can no longer be changed.");
    }

    private void Add(Entry e, bool keepOrder = false)
    {
        if (!keepOrder) e.Order = _order++;
        _entries.Add(e);
        _dirty = true;
    }

    private void Shift(double by)
    {
        foreach (var e in _entries) e.At += by;
        _lastItemAt += by;
    }

    private void Grow(double end)
    {
        if (end > durationD) durationD = end;
    }

    private Entry[] Sorted()
    {
        if (_dirty)
        {
            _sorted = _entries.OrderBy(static e => e.At).ThenBy(static e => e.Order).ToArray();
            _dirty = false;
        }
        return _sorted;
    }

    private protected override void Begin()
    {
        _lastCycle = -1;
    }

    private protected override void Sample(int cycle, double inCycle, bool backward)
    {
        var items = Sorted();
        var length = durationD;
        if (cycle != _lastCycle)
        {
            if (_lastCycle >= 0 && cycle > _lastCycle)
            {
                // The frame crossed a loop boundary: the loop that ended plays out to its end first.
                var endedBackward = loopMode == LoopMode.Yoyo && (_lastCycle & 1) == 1;
                if (!Pass(items, endedBackward ? 0 : length)) return;
                if (loopMode != LoopMode.Yoyo)
                {
                    // A Restart loop takes every tween back to its start, latest first, so the
                    // values they took at their start come back in the right order.
                    for (var i = items.Length - 1; i >= 0; i--)
                        if (items[i].Tween is { HasStarted: true } t) t.SeekFromParent(0);
                }
            }
            if (_lastCycle < 0 || loopMode != LoopMode.Yoyo) _cursor = -1;
            _lastCycle = cycle;
        }

        var linear = length <= 0 ? 1f : (float)Math.Clamp(inCycle / length, 0, 1);
        if (backward) linear = 1f - linear;
        var pos = linear >= 1f ? length : linear <= 0f ? 0 : EaseOf(linear) * length;
        Pass(items, pos);
    }

    /// <summary>Moves the play head to <paramref name="pos"/>; false when the sequence was killed meanwhile.</summary>
    private bool Pass(Entry[] items, double pos)
    {
        if (pos >= _cursor)
        {
            for (var i = 0; i < items.Length; i++)
            {
                var e = items[i];
                if (e.Tween != null) e.Tween.SeekFromParent(pos - e.At);
                else if (e.At > _cursor && e.At <= pos) Fire(e.Callback, "A sequence callback");
                if (!IsActive) return false;
            }
        }
        else
        {
            // Playing back (a yoyo's return): latest first; callbacks only fire forward.
            for (var i = items.Length - 1; i >= 0; i--)
            {
                items[i].Tween?.SeekFromParent(pos - items[i].At);
                if (!IsActive) return false;
            }
        }
        _cursor = pos;
        return true;
    }

    private protected override void OnKilled()
    {
        foreach (var e in _entries) e.Tween?.KillCore();
    }

    private protected override void OnAbandoned()
    {
        foreach (var e in _entries) e.Tween?.Abandon();
    }
}
