using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The synchronization context of the engine's main thread. Everything posted to it runs
/// at a frame boundary, on the main thread, in the order posted.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    // Posted on the main thread while a pass ran (a continuation that yields again): held for the next frame.
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _nextFrame = new();
    private readonly Logger _logger;
    private readonly int _mainThreadId;
    private bool _pumping;
    private bool _frameBegun;

    public MainThreadContext(Logger logger)
    {
        _logger = logger;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (_pumping && IsMainThread) _nextFrame.Enqueue((d, state));
        else _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>A new frame begins: what passes of the last frame held back runs at its first pass.</summary>
    internal void BeginFrame() => _frameBegun = true;

    /// <summary>
    /// Runs what was queued when the pass began, in order. Work the pass itself posts (a continuation that yields
    /// again, <c>await Task.Yield()</c>) waits for the first pass of the next frame, so a yield waits a frame
    /// instead of spinning.
    /// </summary>
    public int Pump(int limit = 100_000)
    {
        var ran = 0;
        var held = _frameBegun ? _nextFrame.Count : 0;
        _frameBegun = false;
        var queued = _queue.Count;
        var wasPumping = _pumping;
        _pumping = true;
        try
        {
            for (; held > 0 && ran < limit; held--, ran++) Run(_nextFrame.Dequeue());
            for (; queued > 0 && ran < limit && _queue.TryDequeue(out var item); queued--, ran++) Run(item);
        }
        finally { _pumping = wasPumping; }
        return ran;
    }

    private void Run((SendOrPostCallback Callback, object? State) item)
    {
        try { item.Callback(item.State); }
        catch (Exception e) { _logger.Error("Unhandled exception in a main-thread task: " + e); }
    }

    public bool HasWork => !_queue.IsEmpty || _nextFrame.Count > 0;
}

/// <summary>
/// Awaitable waits that resume on the main thread at frame boundaries.
/// Game-time delays stall while the time scale is 0; unscaled ones do not.
/// </summary>
public static class GameTask
{
    private static AsyncScheduler Scheduler => EngineRuntime.Require().Async;

    public static Task Delay(float seconds, bool ignoreTimeScale = false, CancellationToken cancellation = default)
    {
        var rt = EngineRuntime.Require();
        if (ignoreTimeScale)
        {
            var target = rt.Clock.UnscaledTimeD + seconds;
            return Scheduler.Add(() => rt.Clock.UnscaledTimeD >= target, false, cancellation);
        }
        var at = rt.Clock.GameTimeD + seconds;
        return Scheduler.Add(() => rt.Clock.GameTimeD >= at, false, cancellation);
    }

    /// <summary>Milliseconds of real time (the unscaled clock).</summary>
    public static Task DelayMilliseconds(int milliseconds, CancellationToken cancellation = default) =>
        Delay(milliseconds / 1000f, true, cancellation);

    public static Task DelayFrames(int frames, CancellationToken cancellation = default)
    {
        var rt = EngineRuntime.Require();
        var target = rt.Clock.FrameCount + Math.Max(1, frames);
        return Scheduler.Add(() => rt.Clock.FrameCount >= target, false, cancellation);
    }

    public static Task NextFrame(CancellationToken cancellation = default) => DelayFrames(1, cancellation);

    public static Task Yield() => NextFrame();

    public static Task EndOfFrame(CancellationToken cancellation = default) => Scheduler.Add(static () => true, true, cancellation);

    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default) =>
        condition() ? Task.CompletedTask : Scheduler.Add(condition, false, cancellation);

    public static Task WaitWhile(Func<bool> condition, CancellationToken cancellation = default) =>
        !condition() ? Task.CompletedTask : Scheduler.Add(() => !condition(), false, cancellation);

    /// <summary>Runs a task without awaiting it; an exception is logged, never lost.</summary>
    public static async void Forget(this Task task)
    {
        try { await task.ConfigureAwait(true); }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Error("Unhandled exception in a fire-and-forget task: " + e); }
    }
}

internal sealed class AsyncScheduler
{
    private sealed class Waiter
    {
        public required Func<bool> Ready;
        public required TaskCompletionSource Source;
        public required long CreatedFrame;
        public required bool EndOfFrame;
        public bool CreatedInEndOfFrame;
        public CancellationToken Token;
        public CancellationTokenRegistration Registration;
    }

    private readonly EngineRuntime _rt;
    private readonly List<Waiter> _waiters = new();

    public AsyncScheduler(EngineRuntime rt) => _rt = rt;

    public int Count => _waiters.Count;

    public Task Add(Func<bool> ready, bool endOfFrame, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var w = new Waiter
        {
            Ready = ready,
            Source = new TaskCompletionSource(),
            CreatedFrame = _rt.Clock.FrameCount,
            EndOfFrame = endOfFrame,
            CreatedInEndOfFrame = _rt.InEndOfFrame,
            Token = ct,
        };
        if (ct.CanBeCanceled)
        {
            // Cancellation is applied on the main thread at the next frame boundary.
            w.Registration = ct.Register(() => _rt.Sync.Post(_ =>
            {
                if (_waiters.Remove(w)) w.Source.TrySetCanceled(ct);
            }, null));
        }
        _waiters.Add(w);
        return w.Source.Task;
    }

    /// <summary>Completes every waiter that is due; continuations run here, on the main thread.</summary>
    public void Tick(bool endOfFrame)
    {
        if (_waiters.Count == 0) return;
        var frame = _rt.Clock.FrameCount;
        foreach (var w in _waiters.ToArray())
        {
            if (w.EndOfFrame != endOfFrame) continue;
            // A cancel whose removal is still queued (or that came from a continuation run just now) wins over being due.
            if (w.Token.IsCancellationRequested)
            {
                _waiters.Remove(w);
                w.Registration.Dispose();
                w.Source.TrySetCanceled(w.Token);
                continue;
            }
            if (endOfFrame)
            {
                if (w.CreatedInEndOfFrame && frame <= w.CreatedFrame) continue;
            }
            else if (frame <= w.CreatedFrame) continue;

            bool ready;
            try { ready = w.Ready(); }
            catch (Exception e)
            {
                _waiters.Remove(w);
                w.Registration.Dispose();
                w.Source.TrySetException(e);
                continue;
            }
            if (!ready) continue;
            _waiters.Remove(w);
            w.Registration.Dispose();
            w.Source.TrySetResult();
        }
    }

    public void CancelAll()
    {
        foreach (var w in _waiters.ToArray())
        {
            w.Registration.Dispose();
            w.Source.TrySetCanceled();
        }
        _waiters.Clear();
    }
}
