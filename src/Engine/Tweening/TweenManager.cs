namespace Engine.Tweening;

/// <summary>
/// Runs every tween of one engine: once a frame, in <see cref="FramePhase.AfterUpdate"/> (after every
/// Update, routine and async continuation, before LateUpdate), each playing tween advances by the
/// clock's game delta, or by the unscaled delta when it was switched to unscaled time.
/// <para>Tweens made or killed inside a tween callback are safe: a kill only marks the tween (it is
/// dropped after the pass), and a tween made during the pass first moves in the next frame.</para>
/// Get it with <c>runtime.GetModule&lt;TweenManager&gt;()</c>, or use the static front <see cref="Tweens"/>.
/// </summary>
public sealed class TweenManager : IEngineModule, IDisposable
{
    /// <summary>Order of the tween system inside <see cref="FramePhase.AfterUpdate"/> (animators run before, at -100).</summary>
    public const int SystemOrder = 0;
    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 50;

    private readonly List<Tween> _tweens = new(DefaultTweenCapacity + DefaultSequenceCapacity);
    private EngineRuntime? _runtime;
    private bool _updating;
    private bool _toldTweens, _toldSequences;

    /// <summary>Ease of new value tweens (sequences start Linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they complete.</summary>
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>How many value tweens may live before the manager grows (and says so once in the log).</summary>
    public int TweenCapacity { get; private set; } = DefaultTweenCapacity;

    /// <summary>How many sequences may live before the manager grows (and says so once in the log).</summary>
    public int SequenceCapacity { get; private set; } = DefaultSequenceCapacity;

    /// <summary>Value tweens alive now (in sequences too).</summary>
    public int AliveTweens { get; private set; }

    /// <summary>Sequences alive now.</summary>
    public int AliveSequences { get; private set; }

    /// <summary>The random source of shakes: the runtime's "tweens" stream (replace it to replay other shakes).</summary>
    public Random Random { get; set; } = new(RandomStreams.Derive(1, "tweens"));

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        Random = runtime.CreateRandom("tweens");
        runtime.AddSystem(FramePhase.AfterUpdate, SystemOrder, Update);
    }

    /// <summary>Sets how many tweens and sequences are expected alive at once (room is made up front).</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        TweenCapacity = Math.Max(1, tweens);
        SequenceCapacity = Math.Max(1, sequences);
        _tweens.EnsureCapacity(TweenCapacity + SequenceCapacity);
    }

    // ---- making ----

    public ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math, EngineObject? target = null) =>
        new(this, getter, setter, endValue, duration, math, target);

    public TweenSequence Sequence() => new(this);

    internal void Register(Tween tween)
    {
        tween.manager = this;
        _tweens.Add(tween);
        if (tween is TweenSequence)
        {
            AliveSequences++;
            if (AliveSequences > SequenceCapacity) Grow(ref _toldSequences, "sequences", AliveSequences, SequenceCapacity, c => SequenceCapacity = c);
        }
        else
        {
            AliveTweens++;
            if (AliveTweens > TweenCapacity) Grow(ref _toldTweens, "tweens", AliveTweens, TweenCapacity, c => TweenCapacity = c);
        }
    }

    private void Grow(ref bool told, string what, int alive, int capacity, Action<int> set)
    {
        var grown = capacity * 2;
        if (!told)
        {
            told = true;
            Log.Info($"[Tweens] {alive} {what} are alive, more than the capacity of {capacity}: growing to {grown}. Raise the capacity to avoid this.");
        }
        set(grown);
        _tweens.EnsureCapacity(TweenCapacity + SequenceCapacity);
    }

    internal void OnKilled(Tween tween)
    {
        if (tween is TweenSequence) AliveSequences--;
        else AliveTweens--;
    }

    // ---- the frame ----

    private void Update()
    {
        var clock = _runtime!.Clock;
        Advance(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    /// <summary>Advances every playing tween by one frame of the given deltas.</summary>
    internal void Advance(float delta, float unscaledDelta)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            // By index up to the count at the start: tweens made meanwhile wait for the next frame,
            // and kills only mark, so no tween is skipped.
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.owner != null) continue;
                if (t.TargetGone) { t.KillCore(); continue; }
                try { t.Advance(t.unscaled ? unscaledDelta : delta); }
                catch (Exception e)
                {
                    Log.Error($"[Tweens] A tween threw and was killed: {e}");
                    t.KillCore();
                }
            }
        }
        finally
        {
            _updating = false;
            _tweens.RemoveAll(static t => !t.IsActive || t.owner != null);
        }
    }

    // ---- finding and killing ----

    /// <summary>Tweens (and sequences) the manager drives now; tweens inside sequences are not listed.</summary>
    public IEnumerable<Tween> Playing
    {
        get
        {
            foreach (var t in _tweens.ToArray())
                if (t.IsActive && t.owner == null) yield return t;
        }
    }

    public int Kill(object id, bool complete = false) => KillWhere(t => Equals(t.Id, id), complete);

    public int KillTarget(object target, bool complete = false) => KillWhere(t => ReferenceEquals(t.Target, target), complete);

    /// <summary>Kills (without completing) every tween whose target is the object, one of its descendants, or a component on them.</summary>
    public int KillTargetsUnder(GameObject root)
    {
        var rootTransform = root.Transform;
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.owner != null) continue;
            var go = t.Target switch
            {
                GameObject g => g,
                Component c => c.GameObjectOrNull,
                _ => null,
            };
            if (go is null || go.IsDestroyed || !go.Transform.IsChildOf(rootTransform)) continue;
            t.Kill(false);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false) => KillWhere(static _ => true, complete);

    public bool IsTweening(object idOrTarget)
    {
        foreach (var t in _tweens)
            if (t.IsActive && t.owner == null && (ReferenceEquals(t.Target, idOrTarget) || Equals(t.Id, idOrTarget))) return true;
        return false;
    }

    private int KillWhere(Func<Tween, bool> match, bool complete)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || t.owner != null || !match(t)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>The engine shuts down: every tween ends without callbacks, and awaiters are released.</summary>
    public void Dispose()
    {
        foreach (var t in _tweens.ToArray()) t.Abandon();
        _tweens.Clear();
        AliveTweens = AliveSequences = 0;
    }
}
