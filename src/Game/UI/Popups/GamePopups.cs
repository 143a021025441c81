using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// An iris cutout: a dark screen with a round hole that closes in on a point (scale 15, the hole wider
/// than the screen, down to the target scale). The respawn sequence uses it.
/// </summary>
public sealed class CutoutPopup : BasePopup
{
    public const float OpenScale = 15f;

    public RectTransform? cutoutObj;
    public RectTransform? textRectT;
    public Text? text;

    private Tween? cutoutTween;

    public override void Initialize()
    {
        if (cutoutObj != null) cutoutObj.LocalScale = new Vector3(OpenScale);
    }

    /// <summary>Closes the iris on a world position.</summary>
    public void CutoutActivated(Vector3 targetPos, Vector3 targetScale, bool blockUI, float duration, Action? isComplete)
    {
        if (cutoutObj != null) cutoutObj.Position = targetPos;
        Animate(targetScale, blockUI, duration, isComplete);
    }

    /// <summary>Closes the iris on an anchored position.</summary>
    public void CutoutActivated(Vector2 targetPos, Vector3 targetScale, bool blockUI, float duration, Action? isComplete)
    {
        if (cutoutObj != null) cutoutObj.AnchoredPosition = targetPos;
        Animate(targetScale, blockUI, duration, isComplete);
    }

    private void Animate(Vector3 targetScale, bool blockUI, float duration, Action? isComplete)
    {
        // Input blocking follows the call at once, not the end of the iris.
        if (CanvasGroup != null)
        {
            CanvasGroup.Interactable = blockUI;
            CanvasGroup.BlocksRaycasts = blockUI;
        }
        if (cutoutObj == null)
        {
            isComplete?.Invoke();
            return;
        }
        cutoutTween?.Kill();
        cutoutObj.LocalScale = new Vector3(OpenScale);
        cutoutTween = cutoutObj.TweenScale(targetScale, duration).WithEase(Ease.OutSine).WithTarget(cutoutObj)
            .OnComplete(() => isComplete?.Invoke());
    }

    /// <summary>Puts a caption at a world position, shifted by an offset.</summary>
    public void SetContent(Vector3 anchoredPosition, string caption, Vector2 textOffset, float fontSize)
    {
        if (textRectT != null)
        {
            textRectT.Position = anchoredPosition;
            var local = textRectT.LocalPosition;
            textRectT.LocalPosition = new Vector3(local.X + textOffset.X, local.Y + textOffset.Y, 0f);
        }
        if (text != null)
        {
            text.Value = caption;
            text.FontSize = fontSize;
        }
    }

    public void CutoutDisabled() => cutoutObj?.GameObject.SetActive(false);
}

/// <summary>A countdown that closes itself: shows n, n − 1 … 0, about a second each on game time, then closes.</summary>
public sealed class AdsWarningPopup : BasePopup
{
    public Text? counterText;
    public int duration = 3;
    public Action? closeAction;

    private Routine? counterRoutine;

    public override void PostOpen()
    {
        if (counterRoutine != null) StopRoutine(counterRoutine);
        counterRoutine = StartRoutine(CounterCR());
    }

    private IEnumerator CounterCR()
    {
        for (var n = duration; n >= 0; n--)
        {
            if (counterText != null) counterText.Value = n.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1f);
            yield return null;
        }
        Close();
    }

    public override void PostClose()
    {
        base.PostClose();
        closeAction?.Invoke();
    }
}

/// <summary>A plain black screen.</summary>
public sealed class BlackScreenPopup : BasePopup
{
}
