using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Tutorial;

/// <summary>
/// A radial-fill info bubble: the ring fills, then the text pops up; closing runs it backwards. A bubble may be
/// mirrored (its x scale −1, to point the other way); its text is then mirrored back, so it always reads right.
/// Both animations run on unscaled time.
/// </summary>
public sealed class TutorialInfoIndicator : Behaviour
{
    public const float FillDuration = 0.4f;
    public const float TextDuration = 0.25f;

    public Image? fillImage;
    public Text? infoText;
    private TweenSequence? animationSequence;

    /// <summary>The running animation, or null.</summary>
    public TweenSequence? AnimationSequence => animationSequence;

    /// <summary>Sets the text and the empty, text-less start, mirrored when <paramref name="hasInverse"/>.</summary>
    public void Init(string infoText, bool hasInverse)
    {
        if (this.infoText != null)
        {
            this.infoText.Value = infoText;
            this.infoText.Transform.LocalScale = Vector3.Zero;
        }
        if (fillImage != null) fillImage.FillAmount = 0f;
        Transform.LocalRotation = 0f;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(hasInverse ? -1f : 1f, s.Y, s.Z);
    }

    /// <summary>Fills the ring, then pops the text up (mirrored back under a mirrored bubble).</summary>
    public void ActivateIndicator(bool hasInverse)
    {
        animationSequence?.Kill();
        if (infoText != null) infoText.Transform.LocalScale = Vector3.Zero;
        var sequence = Tweens.Sequence().WithTarget(this).SetUnscaled();
        if (fillImage != null) sequence.Append(fillImage.TweenFillAmount(1f, FillDuration));
        if (infoText != null) sequence.Append(infoText.Transform.TweenScale(new Vector3(hasInverse ? -1f : 1f, 1f, 1f), TextDuration));
        animationSequence = sequence;
    }

    /// <summary>Shrinks the text away, then empties the ring, then calls <paramref name="onComplete"/> when set.</summary>
    public void DeactivateIndicator(Action? onComplete)
    {
        animationSequence?.Kill();
        var sequence = Tweens.Sequence().WithTarget(this).SetUnscaled();
        if (infoText != null) sequence.Append(infoText.Transform.TweenScale(Vector3.Zero, TextDuration));
        if (fillImage != null) sequence.Append(fillImage.TweenFillAmount(0f, FillDuration));
        sequence.OnComplete(() => onComplete?.Invoke());
        animationSequence = sequence;
    }
}
