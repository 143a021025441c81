using Engine;
using Engine.Tweening;
using Game.Framework;

namespace Game.Presentation;

/// <summary>
/// Owns the engine time scale and keeps the physics step proportional to it (0.02 s at scale 1).
/// At scale 0 no physics step runs at all, and the step keeps its last length rather than becoming
/// 0, so nothing that divides by it ever sees a zero.
/// </summary>
public sealed class TimeScaleService : ServiceScopeBase<TimeScaleService>
{
    public const float BaseFixedDeltaTime = 0.02f;

    private Tween? _timeScaleTween;

    public void SetTimeScale(float targetScale)
    {
        KillTween();
        ApplyTimeScale(targetScale);
    }

    public void ApplyTimeScale(float value)
    {
        Time.TimeScale = value;
        var scale = Time.TimeScale; // the clock refuses negative and non-finite scales
        if (scale > 0f) Time.FixedDeltaTime = scale * BaseFixedDeltaTime;
    }

    /// <summary>Eases the time scale to <paramref name="targetScale"/> over unscaled seconds, replacing a running change.</summary>
    public void DoTimeScale(float targetScale, float duration, Ease ease)
    {
        KillTween();
        _timeScaleTween = Tweens.To(() => Time.TimeScale, ApplyTimeScale, targetScale, duration)
            .WithEase(ease)
            .SetUnscaled();
    }

    private void KillTween()
    {
        if (_timeScaleTween is { IsActive: true }) _timeScaleTween.Kill();
        _timeScaleTween = null;
    }

    public override void DeInitialize() => KillTween();
}
