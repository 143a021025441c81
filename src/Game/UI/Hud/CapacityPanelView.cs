using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Game.UI;

/// <summary>
/// The cargo-full badge of the HUD. It stays invisible (scale 0) until the first warning; a warning
/// pops it in and then wobbles it without end, and the end of the warning shrinks it away from
/// wherever it is. The cargo processor drives <see cref="SetFullWarning"/> with the hold's
/// full-collect-attempt flag; the upgrade module hides the whole object while the submarine is docked
/// (<see cref="Hide"/> keeps the warning's state, so <see cref="Show"/> resumes it).
/// </summary>
public sealed class CapacityPanelView : Behaviour
{
    public Transform? fullWarningTarget;
    public float fullOpenDuration = 0.18f;
    public float fullPhaseDuration = 0.18f;
    public float fullShakeAngle = 15f;
    public float fullHideDuration = 0.15f;
    private Vector3 fullBaseScale = Vector3.One;
    private float fullBaseRotation;
    private Tween? fullTween;
    private bool fullShown;
    private bool fullCaptured;

    public bool IsWarningShown => fullShown;

    protected override void Awake() => Capture();

    public void SetFullWarning(bool show)
    {
        if (fullWarningTarget == null) return;
        Capture();
        if (show) ShowWarning();
        else HideWarning();
    }

    /// <summary>Shows the badge's whole object again (the upgrade module, on release from the dock).</summary>
    public void Show() => GameObject.SetActive(true);

    /// <summary>Hides the badge's whole object (the upgrade module, on docking).</summary>
    public void Hide() => GameObject.SetActive(false);

    private void Capture()
    {
        if (fullCaptured || fullWarningTarget == null) return;
        fullBaseScale = fullWarningTarget.LocalScale;
        fullBaseRotation = fullWarningTarget.LocalRotation;
        fullWarningTarget.LocalScale = Vector3.Zero;
        fullCaptured = true;
    }

    private void ShowWarning()
    {
        if (fullShown) return;
        fullShown = true;
        fullTween?.Kill();
        var target = fullWarningTarget!;
        target.LocalRotation = fullBaseRotation;
        fullTween = target.TweenScale(fullBaseScale, fullOpenDuration).WithEase(Ease.OutBack).OnComplete(Wobble);
    }

    private void Wobble()
    {
        fullTween?.Kill();
        var target = fullWarningTarget;
        if (target == null) return;
        target.LocalRotation = fullBaseRotation;
        // Each loop starts again from the base rotation the punch swings around.
        fullTween = target.TweenPunchRotation(fullShakeAngle, fullPhaseDuration, vibrato: 8, elasticity: 0.6f).WithLoops(-1, LoopMode.Restart);
    }

    private void HideWarning()
    {
        if (!fullShown) return;
        fullShown = false;
        fullTween?.Kill();
        var target = fullWarningTarget!;
        target.LocalRotation = fullBaseRotation;
        fullTween = target.TweenScale(Vector3.Zero, fullHideDuration).WithEase(Ease.InBack);
    }

    protected override void OnDestroy() => fullTween?.Kill();
}
