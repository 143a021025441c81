namespace Engine.Tweening;

/// <summary>
/// Fluent settings of every tween and sequence. They return the same tween, so calls chain:
/// <c>t.TweenScale(1f, 0.3f).WithEase(Ease.OutBack).WithDelay(0.1f).OnComplete(Done)</c>.
/// Timing settings (ease, delay, loops, unscaled) should be made before the tween starts.
/// Callbacks add up: calling OnComplete twice runs both.
/// </summary>
public static class TweenSettings
{
    public static T WithEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        tween.customEase = null;
        return tween;
    }

    /// <summary>A custom curve from 0..1 to the eased fraction (it should map 0 to 0 and 1 to 1).</summary>
    public static T WithEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.customEase = curve;
        return tween;
    }

    /// <summary>Waits this many seconds before starting (once, not before every loop).</summary>
    public static T WithDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!tween.HasStarted) tween.delayD = float.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> times in all (-1: endlessly).</summary>
    public static T WithLoops<T>(this T tween, int count, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        tween.loops = count < 0 ? -1 : Math.Max(1, count);
        tween.loopMode = mode;
        return tween;
    }

    /// <summary>Names the tween for <see cref="Tweens.Kill(object, bool)"/> and <see cref="Tweens.IsTweening"/>.</summary>
    public static T WithId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>The object the tween animates: once it is destroyed the tween is killed silently.</summary>
    public static T WithTarget<T>(this T tween, EngineObject? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>Runs on unscaled time: it plays on while the time scale is 0 or changed.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.unscaled = unscaled;
        return tween;
    }

    /// <summary>Whether the tween is killed when it completes (default yes); a kept one can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.autoKill = autoKill;
        return tween;
    }

    /// <summary>Runs once, when the delay is over and the tween takes its start values.</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.onStart += callback;
        return tween;
    }

    /// <summary>Runs every time the tween writes its value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.onUpdate += callback;
        return tween;
    }

    /// <summary>Runs when the last loop ends (also on <see cref="Tween.Complete"/>), never on a plain kill.</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.onComplete += callback;
        return tween;
    }

    /// <summary>Runs when the tween dies: killed, completed with auto-kill, or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween
    {
        tween.onKill += callback;
        return tween;
    }
}
