/*
 * Animates a canvas group's alpha between openFade and closeFade, and holds the set-up helper that
 * other extensions also call from Initialize. Open and Close each cancel the tweens under
 * InstanceID, raise a flag, then queue a delay, the fade and a callback that lowers the flag.
 * Initialize has to come first, because it supplies the canvas group.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>Fades the canvas group on its object in and out, on unscaled time (it runs while the game is paused).</summary>
public sealed class UIFadeExtension : TimedPanelExtension
{
    public float openFade = 1f;
    public float closeFade;
    public bool isVisibleAtStart;

    public override void Initialize(BasePanel? iPanel)
    {
        // A repeated call returns here, so it can't reset the alpha of a panel already shown.
        if (IsStarted) return;
        PanelExtensionSetup.Common(this, iPanel);
        if (CanvasGroup != null) CanvasGroup.Alpha = isVisibleAtStart ? openFade : closeFade;
        IsStarted = true;
    }

    public override void Open(float? delay, float? duration)
    {
        Tweens.Kill(InstanceID);
        IsOppening = true;
        var sequence = Tweens.Sequence().WithDelay(delay ?? openDelay).WithId(InstanceID).SetUnscaled();
        if (CanvasGroup != null)
            sequence.Append(CanvasGroup.TweenAlpha(openFade, duration ?? openDuration).WithEase(openEase).WithId(InstanceID));
        // Appended outside the null check, so the flag still drops after the delay when there is
        // no canvas group to fade.
        sequence.AppendCallback(() => IsOppening = false);
    }

    public override void Close(float? delay, float? duration)
    {
        Tweens.Kill(InstanceID);
        IsClosing = true;
        var sequence = Tweens.Sequence().WithDelay(delay ?? closeDelay).WithId(InstanceID).SetUnscaled();
        if (CanvasGroup != null)
            sequence.Append(CanvasGroup.TweenAlpha(closeFade, duration ?? closeDuration).WithEase(closeEase).WithId(InstanceID));
        sequence.AppendCallback(() => IsClosing = false);
    }
}

internal static class PanelExtensionSetup
{
    /// <summary>The shared part of an extension's set-up: its panel, canvas group and rectangle.</summary>
    public static void Common(BasePanelExtension extension, BasePanel? panel)
    {
        // The search includes inactive parents, so a panel that is still hidden is found.
        extension.Panel = panel != null ? panel : extension.GetComponentInParent<BasePanel>(includeInactive: true);
        extension.CanvasGroup = extension.GetComponent<CanvasGroup>();
        extension.RectTransform = extension.Transform as RectTransform;
    }
}
