using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The static front of the running engine's <see cref="TweenManager"/>: makes tweens and sequences,
/// finds and kills them.
/// <code>
/// // any value through a getter and a setter; the target makes the tween die with that object
/// Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.25f, group).WithEase(Ease.OutCubic);
/// </code>
/// </summary>
public static class Tweens
{
    public static TweenManager Manager => EngineRuntime.Require().GetModule<TweenManager>();

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration, EngineObject? target = null) =>
        Manager.To(getter, setter, endValue, duration, TweenMath.Float, target);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, EngineObject? target = null) =>
        Manager.To(getter, setter, endValue, duration, TweenMath.Vector2, target);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, EngineObject? target = null) =>
        Manager.To(getter, setter, endValue, duration, TweenMath.Vector3, target);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, EngineObject? target = null) =>
        Manager.To(getter, setter, endValue, duration, TweenMath.Color, target);

    /// <summary>A tween of any other value type, given its arithmetic.</summary>
    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math, EngineObject? target = null) =>
        Manager.To(getter, setter, endValue, duration, math, target);

    /// <summary>An empty sequence to fill with Append, Join, Insert...</summary>
    public static TweenSequence Sequence() => Manager.Sequence();

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time (or unscaled time
    /// with <c>SetUnscaled(true)</c>); a kill before then cancels the call.
    /// </summary>
    public static ValueTween<float> DelayedCall(float seconds, Action callback, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var clock = 0f;
        return Manager.To(() => clock, v => clock = v, 1f, seconds, TweenMath.Float, target)
            .WithEase(Ease.Linear)
            .OnComplete(callback);
    }

    /// <summary>Kills every tween with this id; with <paramref name="complete"/> each jumps to its end first (OnComplete runs).</summary>
    public static int Kill(object id, bool complete = false) => Manager.Kill(id, complete);

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public static int KillTarget(object target, bool complete = false) => Manager.KillTarget(target, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    /// <summary>Whether a tween with this id or target plays (sequences' inner tweens are not looked at).</summary>
    public static bool IsTweening(object idOrTarget) => Manager.IsTweening(idOrTarget);

    /// <summary>Expected live tweens and sequences (the game sets 1000 and 100); more still work.</summary>
    public static void SetCapacity(int tweens, int sequences) => Manager.SetCapacity(tweens, sequences);
}
