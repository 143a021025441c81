using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>How a tween with more than one loop plays its later loops.</summary>
public enum LoopMode
{
    /// <summary>Every loop plays from the start value to the end value again.</summary>
    Restart,
    /// <summary>Odd loops play forward, even loops play back (a loop count of 2 ends where it began).</summary>
    Yoyo,
    /// <summary>Every loop continues from where the previous one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// Something that plays over time: a value tween (<see cref="ValueTween{T}"/>) or a
/// <see cref="TweenSequence"/>. The <see cref="TweenManager"/> advances it once a frame, after every
/// Update and routine; a tween inside a sequence is driven by the sequence instead.
/// <para>Settings are fluent (see <see cref="TweenSettings"/>) and take effect until the tween starts.
/// A tween can be awaited (<c>await tween</c>), yielded by a routine (<c>yield return tween</c>) and
/// killed; both waits end on completion and on kill.</para>
/// </summary>
public abstract partial class Tween : IWaitable
{
    /// <summary>Accumulated time this close to a boundary counts as having reached it (float deltas add up unevenly).</summary>
    internal const double TimeEpsilon = 1e-5;

    internal TweenManager? manager;
    internal TweenSequence? owner;

    internal double durationD;
    internal double delayD;
    internal int loops = 1;
    internal LoopMode loopMode;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal bool unscaled;
    internal bool autoKill = true;
    internal EngineObject? target;
    internal Action? onStart, onUpdate, onComplete, onKill;

    private TaskCompletionSource? _done;
    private double _delayElapsed;
    private double _elapsed;
    private bool _started;
    private bool _paused;
    private bool _completed;
    private bool _killed;

    private protected Tween(TweenManager? manager, Ease ease)
    {
        this.ease = ease;
        if (manager != null)
        {
            autoKill = manager.DefaultAutoKill;
            manager.Register(this);
        }
    }

    /// <summary>Any object that names this tween for <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public object? Id { get; internal set; }

    /// <summary>The object the tween animates: tweens never write to it once it is destroyed.</summary>
    public EngineObject? Target => target;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => (float)durationD;
    public float Delay => (float)delayD;
    /// <summary>How many times the tween plays (-1: endlessly).</summary>
    public int Loops => loops;
    public LoopMode LoopMode => loopMode;
    public Ease Ease => ease;
    public bool IsUnscaled => unscaled;
    public bool AutoKill => autoKill;

    /// <summary>Seconds of every loop together, delay excluded; infinity for endless loops.</summary>
    public float TotalDuration => (float)TotalDurationD;

    /// <summary>Seconds played so far over every loop (the delay not counted).</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Seconds of delay waited so far.</summary>
    public float DelayElapsed => (float)_delayElapsed;

    /// <summary>How many loops have fully played.</summary>
    public int CompletedLoops
    {
        get
        {
            if (_completed) return loops < 0 ? (int)Math.Round(_elapsed / Math.Max(durationD, 1e-9)) : Math.Max(1, loops);
            return durationD <= 0 ? 0 : (int)Math.Floor(_elapsed / durationD + 1e-9);
        }
    }

    /// <summary>Fraction (0..1) of the current loop played, before easing.</summary>
    public float Progress
    {
        get
        {
            if (_completed || durationD <= 0) return _completed ? 1f : 0f;
            var inLoop = _elapsed - Math.Floor(_elapsed / durationD) * durationD;
            return (float)Math.Clamp(inLoop / durationD, 0, 1);
        }
    }

    /// <summary>Fraction (0..1) of every loop together played; 0 for endless loops.</summary>
    public float TotalProgress
    {
        get
        {
            if (_completed) return 1f;
            var total = TotalDurationD;
            if (double.IsInfinity(total)) return 0f;
            return total <= 0 ? 0f : (float)Math.Clamp(_elapsed / total, 0, 1);
        }
    }

    /// <summary>False once killed (by a kill, by its target's destruction, or after completing with auto-kill).</summary>
    public bool IsActive => !_killed;

    /// <summary>Running: alive, not paused and not complete (also true while waiting out its delay).</summary>
    public bool IsPlaying => !_killed && !_paused && !_completed;

    public bool IsPaused => _paused;
    public bool IsComplete => _completed;

    /// <summary>True once the delay is over and the start values were taken.</summary>
    public bool HasStarted => _started;

    /// <summary>True while the tween belongs to a sequence (which drives it).</summary>
    public bool IsInSequence => owner != null;

    internal double TotalDurationD
    {
        get
        {
            if (durationD <= 0) return 0;
            return loops < 0 ? double.PositiveInfinity : durationD * loops;
        }
    }

    /// <summary>Length the tween takes on its sequence's timeline (delay and every loop).</summary>
    internal double SpanD => delayD + TotalDurationD;

    internal bool TargetGone => target is not null && !EngineObject.IsAlive(target);

    // ---- control ----

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public void Pause() => _paused = true;

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void Play() => _paused = false;

    /// <summary>
    /// Plays again from the start (the start values it took stay; the delay is waited again when
    /// <paramref name="includeDelay"/>). A tween kept alive with <c>SetAutoKill(false)</c> can be replayed so.
    /// </summary>
    public void Restart(bool includeDelay = true)
    {
        if (_killed || owner != null) return;
        _paused = false;
        _completed = false;
        if (_done is { Task.IsCompleted: true }) _done = null; // awaiting the replay waits for the replay
        if (includeDelay) _delayElapsed = 0;
        if (_started) Render(0, false);
        else _elapsed = 0;
    }

    /// <summary>
    /// Jumps to the end: the end value is written, OnComplete runs and (with auto-kill) the tween is
    /// killed. An endless tween ends at the end of its current loop. Does nothing inside a sequence.
    /// </summary>
    public void Complete()
    {
        if (_killed || _completed || owner != null) return;
        _delayElapsed = delayD;
        Render(_elapsed, true);
    }

    /// <summary>
    /// Stops the tween where it is: OnKill runs, OnComplete does not (unless <paramref name="complete"/>,
    /// which first jumps to the end as <see cref="Complete"/> does). Awaiters and routines waiting on it go on.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed && owner == null) Complete();
        KillCore();
    }

    /// <summary>A task that completes when the tween completes or is killed (it never faults or cancels).</summary>
    public Task AsTask()
    {
        if (_killed || _completed) return Task.CompletedTask;
        return (_done ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
    }

    /// <summary>Lets game code write <c>await tween;</c>.</summary>
    public TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    bool IWaitable.KeepWaiting => !_killed && !_completed;

    // ---- playing ----

    /// <summary>One frame for a tween the manager drives.</summary>
    internal void Advance(double delta)
    {
        if (_killed || _paused || _completed) return;
        if (delta < 0) delta = 0;
        if (_delayElapsed < delayD)
        {
            _delayElapsed += delta;
            if (_delayElapsed < delayD - TimeEpsilon) return;
            delta = Math.Max(0, _delayElapsed - delayD);
            _delayElapsed = delayD;
        }
        Render(_elapsed + delta, false);
    }

    /// <summary>
    /// Puts a tween inside a sequence at <paramref name="local"/> seconds of its own timeline (its delay
    /// included). Before its start it does nothing, so it takes its start values when it is reached.
    /// </summary>
    internal void SeekFromParent(double local)
    {
        if (_killed) return;
        var play = local - delayD;
        if (!_started && play <= 0) return;
        _delayElapsed = Math.Clamp(local, 0, delayD);
        var total = TotalDurationD;
        play = Math.Clamp(play, 0, total);
        var finished = play >= total - TimeEpsilon;
        if (_started && play == _elapsed && finished == _completed) return; // nothing changed since the last frame
        Render(play, false);
    }

    /// <summary>Takes the tween to <paramref name="t"/> seconds of play: start, write, callbacks, completion.</summary>
    private protected void Render(double t, bool forceFinish)
    {
        if (_killed) return;
        if (!_started)
        {
            if (TargetGone) { if (owner == null) KillCore(); return; }
            _started = true;
            Begin();
            Fire(onStart, "OnStart");
            if (_killed) return;
        }

        var total = TotalDurationD;
        var finished = forceFinish || t >= total - TimeEpsilon;
        int cycle;
        double inCycle;
        if (durationD <= 0)
        {
            cycle = 0;
            inCycle = 0;
            t = 0;
            finished = true;
        }
        else if (finished)
        {
            if (double.IsInfinity(total))
            {
                cycle = (int)Math.Floor(Math.Max(0, _elapsed) / durationD + 1e-9);
                t = (cycle + 1) * durationD;
            }
            else
            {
                cycle = loops - 1;
                t = total;
            }
            inCycle = durationD;
        }
        else
        {
            t = Math.Max(0, t);
            cycle = (int)Math.Floor(t / durationD);
            inCycle = t - cycle * durationD;
        }

        _elapsed = t;
        var backward = loopMode == LoopMode.Yoyo && (cycle & 1) == 1;
        Sample(cycle, inCycle, backward);
        if (_killed) return;
        Fire(onUpdate, "OnUpdate");
        if (_killed) return;

        if (finished && !_completed)
        {
            _completed = true;
            Fire(onComplete, "OnComplete");
            _done?.TrySetResult();
            if (owner == null && autoKill && !_killed) KillCore();
        }
        else if (!finished && _completed)
        {
            _completed = false; // a sequence went back over it
        }
    }

    /// <summary>The eased fraction of a loop.</summary>
    private protected float EaseOf(float fraction) =>
        customEase != null ? customEase(Math.Clamp(fraction, 0f, 1f)) : Eases.Evaluate(ease, fraction);

    /// <summary>Takes the start values (once, when the delay is over).</summary>
    private protected abstract void Begin();

    /// <summary>Writes the state at <paramref name="inCycle"/> seconds of loop <paramref name="cycle"/> (played backward in a yoyo's even loops).</summary>
    private protected abstract void Sample(int cycle, double inCycle, bool backward);

    internal void KillCore()
    {
        if (_killed) return;
        _killed = true;
        manager?.OnKilled(this);
        OnKilled();
        Fire(onKill, "OnKill");
        _done?.TrySetResult();
    }

    /// <summary>Ends the tween without any callback (the engine is shutting down).</summary>
    internal void Abandon()
    {
        _killed = true;
        OnAbandoned();
        _done?.TrySetResult();
    }

    private protected virtual void OnAbandoned() { }

    private protected virtual void OnKilled() { }

    private protected void Fire(Action? callback, string name)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e)
        {
            var label = Id != null ? $" '{Id}'" : target is not null ? $" on '{SafeName(target)}'" : "";
            Log.Error($"[Tweens] {name} of a tween{label} threw: {e}");
        }
    }

    private static string SafeName(EngineObject o)
    {
        try { return o.Name; }
        catch (InvalidOperationException) { return o.GetType().Name; }
    }

    internal void Adopt(TweenSequence sequence)
    {
        if (owner != null) throw new InvalidOperationException("This tween is already in a sequence.");
        if (_started || _killed) throw new InvalidOperationException("Only a fresh tween can join a sequence (this one already started or was killed).");
        if (ReferenceEquals(this, sequence)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (loops < 0)
        {
            Log.Warning("[Tweens] An endless tween was put in a sequence: it plays once there.");
            loops = 1;
        }
        owner = sequence;
        _paused = false;
    }
}
