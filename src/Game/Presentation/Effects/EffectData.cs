using Engine;
using Engine.CameraRig;
using Engine.Tweening;
using Game.Framework;
using Newtonsoft.Json;

namespace Game.Presentation;

/// <summary>
/// One timed effect of a feedback preset. Every effect plays as one sequence on unscaled time that
/// starts at once and is not kept, so a slow-motion dip never slows the effects themselves.
/// </summary>
[Serializable]
public abstract class EffectBaseData
{
    [JsonIgnore] public FXService? ppService;

    /// <summary>The caption of this kind of effect in the authoring tools.</summary>
    [JsonIgnore] public abstract string Label { get; }

    public abstract void PlayEffect();

    public void InjectPPService(FXService ppService) => this.ppService = ppService;

    protected static TweenSequence UnscaledSequence() => Tweens.Sequence().SetUnscaled();
}

/// <summary>Swells one post-processing value to a start value, holds it, and eases it to an end value.</summary>
[Serializable]
public sealed class PPEffectData : EffectBaseData
{
    public PPPresetType type;
    public float startDelay;
    public float startValue;
    public float startDuration;
    public Ease startEase = Ease.OutQuad;
    public float duration;
    public float endDelay;
    public float endValue;
    public float endDuration;
    public Ease endEase = Ease.OutQuad;

    public override string Label => "POST PROCESS EFFECT";

    public override void PlayEffect()
    {
        var parameter = ppService?.GetFloatParameter(type);
        if (parameter == null) return;
        UnscaledSequence()
            .AppendInterval(startDelay)
            .Append(Tweens.To(() => parameter.Value, v => parameter.Value = v, startValue, startDuration).WithEase(startEase))
            .AppendInterval(duration + endDelay)
            .Append(Tweens.To(() => parameter.Value, v => parameter.Value = v, endValue, endDuration).WithEase(endEase));
    }
}

/// <summary>After a delay, one camera impulse with the given raw signal.</summary>
[Serializable]
public sealed class CameraImpulseEffectData : EffectBaseData
{
    public NoiseProfile? noiseSettings;
    public float startDelay;

    public override string Label => "CAMERA IMPULSE EFFECT";

    public override void PlayEffect()
    {
        var service = ppService;
        UnscaledSequence()
            .AppendInterval(startDelay)
            .AppendCallback(() =>
            {
                if (noiseSettings != null) service?.CameraService?.ShakeCamera(noiseSettings);
            });
    }
}

/// <summary>After a delay, one haptic preset pulse.</summary>
[Serializable]
public sealed class HapticEffectData : EffectBaseData
{
    public HapticPreset type;
    public float startDelay;

    public override string Label => "HAPTIC EFFECT";

    public override void PlayEffect()
    {
        var service = ppService;
        UnscaledSequence()
            .AppendInterval(startDelay)
            .AppendCallback(() => service?.HapticService?.PlayPreset(type));
    }
}

/// <summary>A slow-motion dip: eases the time scale to a start value, holds, and eases it to an end value.</summary>
[Serializable]
public sealed class TimeScaleEffectData : EffectBaseData
{
    public float startDelay;
    public float startValue = 0.2f;
    public float startDuration;
    public Ease startEase = Ease.OutQuad;
    public float duration;
    public float endDelay;
    public float endValue = 1f;
    public float endDuration;
    public Ease endEase = Ease.OutQuad;

    public override string Label => "TIME SCALE EFFECT";

    public override void PlayEffect()
    {
        UnscaledSequence()
            .AppendInterval(startDelay)
            .AppendCallback(() => TimeScale?.DoTimeScale(startValue, startDuration, startEase))
            .AppendInterval(startDuration + duration + endDelay)
            .AppendCallback(() => TimeScale?.DoTimeScale(endValue, endDuration, endEase))
            .AppendInterval(endDuration);
    }

    private static TimeScaleService? TimeScale => ServiceProvider.GetService<TimeScaleService>();
}
