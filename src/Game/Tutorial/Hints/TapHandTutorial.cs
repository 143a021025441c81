using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Game.Tutorial;

/// <summary>
/// A hand that taps at its point: pressed to 80 % of its scale and back over <c>duration</c> each way, then a
/// pause of <c>delayBetweenLoops</c>, on unscaled time (it taps in a paused game too), moving on to the next
/// appear point on every pass. In <see cref="RepeatType.Restart"/> each tap fades in before and out after.
/// </summary>
public sealed class TapHandTutorial : BaseHandTutorial
{
    public override void SetDefaults()
    {
        base.SetDefaults();
        repeatType = RepeatType.PingPong;
        duration = 0.3f;
        scale = 1f;
        rotation = 0f;
        delayBetweenLoops = 0.3f;
        ease = Ease.InOutSine;
        UpdateImage();
    }

    public override void PlayHandAnimation(bool isFirst)
    {
        KillHandTweens();
        if (handContainer == null) return;
        handContainer.LocalScale = ContainerScale(1f);

        var point = PassPoint(isFirst);
        var sequence = Tweens.Sequence().WithId(handContainer).WithTarget(this);
        Transform.LocalPosition = new Vector3(point, 0f);

        if (repeatType == RepeatType.PingPong)
        {
            if (CanvasGroup != null) CanvasGroup.Alpha = 1f;
            AppendTap(sequence, handContainer);
        }
        else
        {
            if (CanvasGroup != null) sequence.Append(CanvasGroup.TweenAlpha(1f, FadeDuration));
            AppendTap(sequence, handContainer);
            if (CanvasGroup != null) sequence.Append(CanvasGroup.TweenAlpha(0f, FadeDuration));
        }
        sequence.AppendInterval(delayBetweenLoops);
        sequence.OnComplete(() => PlayHandAnimation(false));
        sequence.SetUnscaled();
    }

    private void AppendTap(TweenSequence sequence, RectTransform container)
    {
        sequence.Append(container.TweenScale(ContainerScale(0.8f), duration).WithEase(ease));
        sequence.Append(container.TweenScale(ContainerScale(1f), duration).WithEase(ease));
    }
}
