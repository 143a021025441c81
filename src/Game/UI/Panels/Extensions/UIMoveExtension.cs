using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Slides its rectangle along one axis between a closed and an open coordinate (game time). The
/// slide takes <see cref="openFade"/> seconds in and <see cref="closeFade"/> seconds out (an unedited
/// close is instant); the duration fields are only reported.
/// </summary>
public sealed class UIMoveExtension : TimedPanelExtension
{
    public bool isVertical;
    public float openPosVal;
    public float closePosVal;
    /// <summary>Seconds of the slide in.</summary>
    public float openFade = 1f;
    /// <summary>Seconds of the slide out.</summary>
    public float closeFade;

    public override void Initialize(BasePanel? iPanel)
    {
        if (IsStarted) return;
        PanelExtensionSetup.Common(this, iPanel);
        IsStarted = true;
    }

    public override void Open(float? delay, float? duration)
    {
        Log.Info("extension open");
        Tweens.Kill(InstanceID);
        IsOppening = true;
        var sequence = Tweens.Sequence().WithDelay(delay ?? OpenDelay).WithId(InstanceID);
        if (RectTransform != null)
        {
            SetCoordinate(closePosVal);
            Slide(sequence, openPosVal, openFade, openEase);
        }
        sequence.AppendCallback(() => IsOppening = false);
    }

    public override void Close(float? delay, float? duration)
    {
        Tweens.Kill(InstanceID);
        IsClosing = true;
        var sequence = Tweens.Sequence().WithDelay(delay ?? CloseDelay).WithId(InstanceID);
        if (RectTransform != null) Slide(sequence, closePosVal, closeFade, closeEase);
        sequence.AppendCallback(() => IsClosing = false);
    }

    private void SetCoordinate(float value)
    {
        if (isVertical) RectTransform!.AnchoredY = value;
        else RectTransform!.AnchoredX = value;
    }

    private void Slide(TweenSequence sequence, float value, float seconds, Ease ease)
    {
        // An instant slide is a jump at its moment in the sequence.
        if (seconds <= 0f) sequence.AppendCallback(() => { if (RectTransform != null) SetCoordinate(value); });
        else sequence.Append(SlideTo(value, seconds, ease));
    }

    private Tween SlideTo(float value, float seconds, Ease ease)
    {
        var tween = isVertical ? RectTransform!.TweenAnchorPosY(value, seconds) : RectTransform!.TweenAnchorPosX(value, seconds);
        return tween.WithEase(ease).WithId(InstanceID);
    }
}
