using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Tutorial;

/// <summary>
/// A hand that presses and slides from its point to <see cref="To"/> (anchored, in the hint's parent). Only
/// <see cref="RepeatType.Restart"/> moves it: the hand fades in with its bubble, presses when
/// <see cref="HasTapAnimation"/>, slides over <c>duration</c>, fades out and starts over, on game time. With
/// <see cref="RepeatType.PingPong"/> the hand stands still at its point.
/// </summary>
public sealed class SlideHandTutorial : BaseHandTutorial
{
    private Vector2 to;
    private bool hasTapAnimation;

    /// <summary>The anchored point, in the hint's parent, the hand slides to.</summary>
    public Vector2 To { get => to; set => to = value; }
    /// <summary>Whether the hand presses down before it slides.</summary>
    public bool HasTapAnimation { get => hasTapAnimation; set => hasTapAnimation = value; }

    public override void SetDefaults()
    {
        base.SetDefaults();
        repeatType = RepeatType.PingPong;
        duration = 0.5f;
        scale = 1f;
        rotation = 0f;
        delayBetweenLoops = 0f;
        ease = Ease.InOutSine;
        hasTapAnimation = true;
        to = new Vector2(200f, 0f);
        UpdateImage();
    }

    public override void PlayHandAnimation(bool isFirst)
    {
        KillHandTweens();
        if (handContainer == null) return;
        Transform.LocalPosition = new Vector3(PassPoint(isFirst), 0f);
        handContainer.LocalScale = ContainerScale(1f);
        var container = handContainer;
        var sequence = Tweens.Sequence().WithId(container).WithTarget(this);

        if (repeatType == RepeatType.Restart)
        {
            // Each pass starts with the hand unpressed and out of sight, so it really fades in (also on the first).
            var hand = handImage;
            sequence.AppendCallback(() =>
            {
                container.LocalScale = ContainerScale(1f);
                if (hand != null) hand.Color = hand.Color.WithAlpha(0f);
            });
            if (handImage != null) sequence.Append(handImage.TweenAlpha(1f, FadeDuration));
            if (textArea != null) sequence.Join(textArea.TweenScale(1f, FadeDuration).WithEase(ease));
            if (hasTapAnimation) sequence.Append(container.TweenScale(ContainerScale(0.8f), 0.25f));
            var ownAnchored = RectTransform != null ? RectTransform.AnchoredPosition : Transform.LocalPosition.XY();
            sequence.Append(container.TweenAnchorPos(to - ownAnchored, duration).WithEase(ease));
            sequence.AppendInterval(0.2f);
            var fadeAt = sequence.Duration;
            if (handImage != null) sequence.Append(handImage.TweenAlpha(0f, FadeDuration));
            if (textArea != null)
            {
                var bubble = textArea;
                sequence.InsertCallback(fadeAt, () => bubble.LocalScale = Vector3.Zero);
            }
            sequence.AppendInterval(delayBetweenLoops);
            sequence.WithLoops(-1, LoopMode.Restart);
        }
        sequence.Play();
    }
}
