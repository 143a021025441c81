using System.Collections;
using Engine;

namespace Game.Framework;

/// <summary>
/// Runs a callback later in a routine hosted by a component: the call is dropped when the host is
/// disabled or destroyed first. Delays count game time and stall while the time scale is 0.
/// </summary>
public static class DelayMethod
{
    public static void DelayConstTime(Behaviour host, Action? action, float delay) =>
        host.StartRoutine(AfterSeconds(action, delay));

    public static void DelayOneFrame(Behaviour host, Action? action) =>
        host.StartRoutine(AfterOneFrame(action));

    public static void DelayNumberedFrame(Behaviour host, Action? action, int frameCount) =>
        host.StartRoutine(AfterFrames(action, frameCount));

    private static IEnumerator AfterSeconds(Action? action, float delay)
    {
        yield return Wait.Seconds(delay);
        action?.Invoke();
    }

    private static IEnumerator AfterOneFrame(Action? action)
    {
        yield return null;
        action?.Invoke();
    }

    private static IEnumerator AfterFrames(Action? action, int frameCount)
    {
        for (var i = 0; i < frameCount; i++) yield return null;
        action?.Invoke();
    }
}

/// <summary>Something ticked once a frame by the <see cref="TimerService"/>.</summary>
public interface ITickable
{
    void RegisterToTimer();
    void RemoveFromTimer();
    void Tick(float dt);
}

/// <summary>Ticks its registered objects once per frame with the game-time delta.</summary>
public sealed class TimerService : ServiceScopeBase<TimerService>
{
    private readonly List<ITickable> tickables = new();

    public IReadOnlyList<ITickable> Tickables => tickables;

    public void Register(ITickable t) => tickables.Add(t);

    public void Remove(ITickable t) => tickables.Remove(t);

    protected override void Update()
    {
        // By index over the live list: entries added during a tick are ticked this frame.
        for (var i = 0; i < tickables.Count; i++) tickables[i].Tick(Time.DeltaTime);
    }
}
