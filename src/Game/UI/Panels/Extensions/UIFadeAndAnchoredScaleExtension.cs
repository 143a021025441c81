/*
 * Opens and closes a panel extension by tweening a canvas group's alpha and the object's local
 * scale in one sequence. Open and Close follow the same path: kill what runs under InstanceID,
 * raise a flag, fill a delayed sequence through AddTweens, and append a callback that lowers the
 * flag. Initialize has to run first, since it finds the canvas group.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>Fades the canvas group on its object and scales the object at the same time (game time).</summary>
public sealed class UIFadeAndAnchoredScaleExtension : TimedPanelExtension
{
    public float openFade = 1f;
    public float closeFade;
    public bool isVisibleAtStart;

    /// <summary>The fade's time in both directions: half the open duration.</summary>
    public float FadeDuration => openDuration * 0.5f;

    public override void Initialize(BasePanel? iPanel)
    {
        // Runs again on every call (a second initialisation resets the alpha).
        PanelExtensionSetup.Common(this, iPanel);
        if (CanvasGroup != null) CanvasGroup.Alpha = isVisibleAtStart ? openFade : closeFade;
        IsStarted = true;
    }

    public override void Open(float? delay, float? duration)
    {
        Tweens.Kill(InstanceID);
        IsOppening = true;
        var sequence = Tweens.Sequence().WithDelay(delay ?? openDelay).WithId(InstanceID);
        // The duration argument reaches the scale alone: with openDuration 0.4 and an argument of
        // 1, the scale takes 1 s and the fade still 0.2 s.
        AddTweens(sequence, openFade, Vector3.One, duration ?? openDuration, openEase);
        sequence.AppendCallback(() => IsOppening = false);
    }

    public override void Close(float? delay, float? duration)
    {
        Tweens.Kill(InstanceID);
        IsClosing = true;
        var sequence = Tweens.Sequence().WithDelay(delay ?? closeDelay).WithId(InstanceID);
        AddTweens(sequence, closeFade, Vector3.Zero, duration ?? closeDuration, closeEase);
        sequence.AppendCallback(() => IsClosing = false);
    }

    private void AddTweens(TweenSequence sequence, float alpha, Vector3 scale, float scaleDuration, Ease scaleEase)
    {
        var t = Transform;
        var scaleTween = Tweens.To(() => t.LocalScale, s => t.LocalScale = s, scale, scaleDuration, t).WithEase(scaleEase).WithId(InstanceID);
        // Join starts the scale together with the fade; without a canvas group there is no earlier
        // tween to join, so the scale is appended.
        if (CanvasGroup != null)
        {
            sequence.Append(CanvasGroup.TweenAlpha(alpha, FadeDuration).WithEase(Ease.Linear).WithId(InstanceID));
            sequence.Join(scaleTween);
        }
        else sequence.Append(scaleTween);
    }
}
