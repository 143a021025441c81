using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Submarine;

namespace Game.UI;

/// <summary>
/// The HUD gauge of the drill's heat. It pops up when the drill starts attacking, swings its needle and
/// dial with the heat ratio, and stays up while the drill cools until the heat is back at 0. An overheat
/// adds a pulsing glow, a countdown of whole seconds of cooldown and a pulsing centre warning, which go
/// when the drill has cooled down. The drill binds it to its heat handler (<see cref="Init"/>).
///
/// States: Hidden (scale 0) → Heating (shown, attacking; the pointers animate to every heat change) →
/// Cooling (shown, not attacking, heat left; the pointers follow the falling heat each frame, never
/// upward) → Hidden at heat 0. Overheated (glow, countdown, warning) runs from the overheat to the
/// cool-down. Heat changes while hidden are ignored: the next show sets the pointers at once.
/// </summary>
public sealed class OverheatIndicatorUI : Behaviour
{
    public Transform? needle;
    public Transform? frame;
    public float needleMinAngle = 55f;
    public float needleMaxAngle = -55f;
    public float frameMinAngle = 26f;
    public float frameMaxAngle = -26f;
    public Vector3 shownScale = Vector3.One;
    public float showScaleDuration = 0.3f;
    public Ease showEase = Ease.OutBack;
    public float hideScaleDuration = 0.2f;
    public Ease hideEase = Ease.InBack;
    public float needleRotateDuration = 0.85f;
    public Ease needleEase = Ease.OutBack;
    public Image? glowImage;
    public float glowPulseDuration = 0.5f;
    public Ease glowEase = Ease.InOutSine;
    public Transform? cooldownTextRoot;
    public Text? cooldownText;
    public Transform? centerWarningRoot;
    public float warningPulseScale = 1.15f;
    public float warningPulseDuration = 0.5f;
    public Ease warningPulseEase = Ease.InOutSine;
    private WeaponOverHeatHandler? handler;
    private bool isShown;
    private bool isAttacking;
    private float currentRatio;
    private int shownCooldownSeconds = -1;
    private Tween? scaleTween;
    private Tween? angleTween;
    private Tween? glowTween;
    private Tween? cooldownTween;
    private Tween? centerWarningTween;

    public WeaponOverHeatHandler? Handler => handler;
    public bool IsShown => isShown;
    public float CurrentRatio => currentRatio;

    public void Init(WeaponOverHeatHandler overheatHandler)
    {
        Unbind();
        handler = overheatHandler;
        isShown = false;
        Transform.LocalScale = Vector3.Zero;
        if (cooldownTextRoot != null) cooldownTextRoot.LocalScale = Vector3.Zero;
        if (centerWarningRoot != null) centerWarningRoot.LocalScale = Vector3.Zero;
        SetPointers(handler.HeatRatio);
        StopGlow();
        handler.OnAttackingChanged += HandleAttackingChanged;
        handler.OnHeatChanged += HandleHeatChanged;
        handler.OnOverheated += HandleOverheated;
        handler.OnCooledDown += HandleCooledDown;
    }

    public void HandleAttackingChanged(bool attacking)
    {
        isAttacking = attacking;
        if (handler == null) return;
        if (attacking) Show(handler.HeatRatio);
        else if (handler.HeatRatio <= 0f) Hide();
    }

    public void HandleHeatChanged(float ratio)
    {
        if (isShown) UpdatePointers(ratio);
    }

    public void HandleOverheated()
    {
        StartGlow();
        ShowCountdown();
        ShowCenterWarning();
    }

    public void HandleCooledDown()
    {
        StopGlow();
        HideCountdown();
        HideCenterWarning();
        // The attack driver restarts the drill on this same event; a gauge hidden now would stay
        // hidden through the new heating, so it goes only when the drill is idle.
        if (!isAttacking) Hide();
    }

    protected override void Update()
    {
        if (!isShown || handler == null) return;
        if (handler.IsOverheated) RefreshCountdown();
        if (isAttacking) return;
        var ratio = handler.HeatRatio;
        if (ratio <= 0f)
        {
            Hide();
            return;
        }
        if (ratio < currentRatio) SetPointers(ratio);
    }

    // ---- pointers ----

    private void ApplyRatio(float ratio)
    {
        currentRatio = ratio;
        if (needle != null) needle.LocalRotation = needleMinAngle + (needleMaxAngle - needleMinAngle) * ratio;
        if (frame != null) frame.LocalRotation = frameMinAngle + (frameMaxAngle - frameMinAngle) * ratio;
    }

    private void SetPointers(float ratio)
    {
        angleTween?.Kill();
        angleTween = null;
        ApplyRatio(ratio);
    }

    private void UpdatePointers(float ratio)
    {
        angleTween?.Kill();
        angleTween = Tweens.To(() => currentRatio, ApplyRatio, ratio, needleRotateDuration, this).WithEase(needleEase);
    }

    // ---- the gauge ----

    private void Show(float ratio)
    {
        if (isShown) return;
        isShown = true;
        SetPointers(ratio);
        scaleTween?.Kill();
        scaleTween = Transform.TweenScale(shownScale, showScaleDuration).WithEase(showEase);
    }

    private void Hide()
    {
        if (!isShown) return;
        isShown = false;
        angleTween?.Kill();
        angleTween = null;
        scaleTween?.Kill();
        scaleTween = Transform.TweenScale(Vector3.Zero, hideScaleDuration).WithEase(hideEase);
    }

    // ---- overheat parts ----

    private void StartGlow()
    {
        glowTween?.Kill();
        glowTween = null;
        if (glowImage == null) return;
        glowImage.Alpha = 0f;
        glowTween = glowImage.TweenAlpha(1f, glowPulseDuration).WithEase(glowEase).WithLoops(-1, LoopMode.Yoyo);
    }

    private void StopGlow()
    {
        glowTween?.Kill();
        glowTween = null;
        if (glowImage != null) glowImage.Alpha = 0f;
    }

    private void RefreshCountdown()
    {
        if (handler == null) return;
        var seconds = (int)MathF.Ceiling(handler.CooldownRemaining);
        if (seconds == shownCooldownSeconds) return;
        shownCooldownSeconds = seconds;
        if (cooldownText != null) cooldownText.Value = seconds.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCountdown()
    {
        shownCooldownSeconds = -1;
        RefreshCountdown();
        cooldownTween?.Kill();
        cooldownTween = cooldownTextRoot?.TweenScale(Vector3.One, showScaleDuration).WithEase(showEase);
    }

    private void HideCountdown()
    {
        cooldownTween?.Kill();
        cooldownTween = cooldownTextRoot?.TweenScale(Vector3.Zero, hideScaleDuration).WithEase(hideEase);
    }

    private void ShowCenterWarning()
    {
        centerWarningTween?.Kill();
        centerWarningTween = null;
        var root = centerWarningRoot;
        if (root == null) return;
        root.LocalScale = Vector3.Zero;
        centerWarningTween = root.TweenScale(Vector3.One, showScaleDuration).WithEase(showEase).OnComplete(() =>
            centerWarningTween = root.TweenScale(Vector3.One * warningPulseScale, warningPulseDuration)
                .WithEase(warningPulseEase).WithLoops(-1, LoopMode.Yoyo));
    }

    private void HideCenterWarning()
    {
        centerWarningTween?.Kill();
        centerWarningTween = centerWarningRoot?.TweenScale(Vector3.Zero, hideScaleDuration).WithEase(hideEase);
    }

    private void Unbind()
    {
        if (handler == null) return;
        handler.OnAttackingChanged -= HandleAttackingChanged;
        handler.OnHeatChanged -= HandleHeatChanged;
        handler.OnOverheated -= HandleOverheated;
        handler.OnCooledDown -= HandleCooledDown;
        handler = null;
    }

    protected override void OnDestroy()
    {
        Unbind();
        scaleTween?.Kill();
        angleTween?.Kill();
        glowTween?.Kill();
        cooldownTween?.Kill();
        centerWarningTween?.Kill();
    }
}
