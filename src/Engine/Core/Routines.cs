using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait on. It resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}

/// <summary>
/// What a routine yields. `yield return null` waits one frame. Routines may also yield an
/// IEnumerator (runs nested, at once), a <see cref="Routine"/>, a Task or an <see cref="IWaitable"/>.
/// </summary>
public sealed class Wait
{
    internal enum Kind { NextFrame, Frames, Seconds, RealSeconds, Until, While, EndOfFrame }

    internal readonly Kind kind;
    internal readonly double amount;
    internal readonly Func<bool>? condition;

    private Wait(Kind kind, double amount = 0, Func<bool>? condition = null)
    {
        this.kind = kind;
        this.amount = amount;
        this.condition = condition;
    }

    /// <summary>Resumes in the next frame, after every frame step.</summary>
    public static Wait NextFrame { get; } = new(Kind.NextFrame);

    /// <summary>Resumes after <paramref name="count"/> frames (1 behaves like <see cref="NextFrame"/>).</summary>
    public static Wait Frames(int count) => new(Kind.Frames, Math.Max(1, count));

    /// <summary>Seconds of game time: stalls while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);

    /// <summary>Goes on at once if the condition holds, else checks it once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);

    /// <summary>Waits frame by frame while the condition holds.</summary>
    public static Wait While(Func<bool> condition) => new(Kind.While, 0, condition);

    /// <summary>Resumes at the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame { get; } = new(Kind.EndOfFrame);
}

/// <summary>A running routine; stops with its host.</summary>
public sealed class Routine : IWaitable
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal long suspendFrame;
    internal double resumeAt;
    internal bool suspendedInEndOfFrame;

    internal Routine(Behaviour host) => Host = host;

    public Behaviour Host { get; }
    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;
    bool IWaitable.KeepWaiting => !IsDone;
}

internal sealed class RoutineScheduler
{
    private readonly EngineRuntime _rt;
    private readonly List<Routine> _routines = new();

    public RoutineScheduler(EngineRuntime rt) => _rt = rt;

    public int Count => _routines.Count;

    public Routine Start(Behaviour host, IEnumerator body)
    {
        var r = new Routine(host);
        // Awake may start routines (the host is active but not yet enabled); a disabled or inactive host may not.
        if (host.IsDestroyed || !host.Enabled || !host.GameObject.ActiveInHierarchy)
        {
            _rt.Logger.Warning($"Routine not started: '{host.Name}' ({host.GetType().Name}) is inactive or disabled.");
            r.IsDone = true;
            return r;
        }
        r.stack.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.stack.Clear();
        _routines.Remove(r);
    }

    public void StopAll(Behaviour host)
    {
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            var r = _routines[i];
            if (!ReferenceEquals(r.Host, host)) continue;
            r.IsDone = true;
            r.stack.Clear();
            _routines.RemoveAt(i);
        }
    }

    /// <summary>Resumes every routine whose wait is over (frame phase or end-of-frame phase).</summary>
    public void Resume(bool endOfFrame)
    {
        if (_routines.Count == 0) return;
        // A reused copy: routines started or stopped while resuming are fine, and a frame allocates nothing.
        _batch.AddRange(_routines);
        try
        {
            foreach (var r in _batch)
            {
                if (r.IsDone) continue;
                if (!r.Host.IsActiveAndEnabled) { if (!IsAwakening(r.Host)) Stop(r); continue; }
                if (IsReady(r, endOfFrame)) Advance(r);
            }
        }
        finally { _batch.Clear(); }
    }

    private readonly List<Routine> _batch = new();

    /// <summary>A host between Awake and OnEnable keeps its routines (they wait for it).</summary>
    private static bool IsAwakening(Behaviour host) =>
        !host.IsDestroyed && host.Enabled && !host.enabledCalled && host.GameObject.ActiveInHierarchy;

    private bool IsReady(Routine r, bool endOfFrame)
    {
        var frame = _rt.Clock.FrameCount;
        switch (r.waitingOn)
        {
            case Wait w when w.kind == Wait.Kind.EndOfFrame:
                return endOfFrame && (frame > r.suspendFrame || !r.suspendedInEndOfFrame);
            case var _ when endOfFrame:
                return false;
            case Wait w:
                return w.kind switch
                {
                    Wait.Kind.NextFrame => frame > r.suspendFrame,
                    Wait.Kind.Frames => frame >= r.suspendFrame + (long)w.amount,
                    Wait.Kind.Seconds => frame > r.suspendFrame && _rt.Clock.GameTimeD >= r.resumeAt,
                    Wait.Kind.RealSeconds => frame > r.suspendFrame && _rt.Clock.UnscaledTimeD >= r.resumeAt,
                    Wait.Kind.Until => frame > r.suspendFrame && SafeCondition(r, w.condition!, true),
                    Wait.Kind.While => frame > r.suspendFrame && !SafeCondition(r, w.condition!, false),
                    _ => true,
                };
            case IWaitable iw:
                return !iw.KeepWaiting;
            case Task t:
                return t.IsCompleted;
            default:
                return frame > r.suspendFrame;
        }
    }

    private bool SafeCondition(Routine r, Func<bool> c, bool onError)
    {
        try { return c(); }
        catch (Exception e)
        {
            _rt.Logger.Error($"Routine wait condition on '{r.Host.Name}' threw: {e}");
            Stop(r);
            return onError;
        }
    }

    /// <summary>Runs the routine until it yields something that is not ready yet, or ends.</summary>
    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.stack.Count == 0) { Finish(r); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _rt.Logger.Error($"Routine on '{r.Host.Name}' ({r.Host.GetType().Name}) threw: {e}");
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside
            if (!moved) { r.stack.Pop(); continue; }

            var y = top.Current;
            r.suspendFrame = _rt.Clock.FrameCount;
            r.suspendedInEndOfFrame = _rt.InEndOfFrame;
            switch (y)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Wait { kind: Wait.Kind.Seconds } w:
                    r.resumeAt = _rt.Clock.GameTimeD + w.amount;
                    break;
                case Wait { kind: Wait.Kind.RealSeconds } w:
                    r.resumeAt = _rt.Clock.UnscaledTimeD + w.amount;
                    break;
                case Wait { kind: Wait.Kind.Until } w:
                    if (SafeCondition(r, w.condition!, false)) continue;
                    break;
                case Wait { kind: Wait.Kind.While } w:
                    if (!SafeCondition(r, w.condition!, true)) continue;
                    break;
                case IWaitable iw when !iw.KeepWaiting:
                    continue;
                case Task t when t.IsCompleted:
                    continue;
            }
            if (r.IsDone) return;
            r.waitingOn = y;
            return;
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.stack.Clear();
        _routines.Remove(r);
    }
}
