using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Economy;
using Game.Framework;
using Game.Presentation;

namespace Game.UI;

/// <summary>
/// The player level on the HUD: "LV" and the level, the experience inside the level ("7/40 XP", or
/// "MAX" at the top level) and a fill bar. Every gain bounces the bar; a level-up shows the new level
/// at once, jumps the bar to full, punches the level text and plays the upgrade haptic, and the gain
/// that follows drains the bar to the new level's ratio. Experience orbs fly to <see cref="FlyTarget"/>.
/// </summary>
public sealed class UIExperienceBar : Behaviour
{
    public const string LevelPrefix = "LV";

    public Slider? fillSlider;
    public Text? levelText;
    public Text? expText;
    public RectTransform? flyTarget;
    public float fillTweenDuration = 0.25f;
    public float punchScale = 0.3f;
    public float punchDuration = 0.4f;
    public Ease punchEase = Ease.OutElastic;
    public Transform? boingTarget;
    public float gainPunchScale = 0.25f;
    public float gainPunchDuration = 0.35f;
    public Ease gainPunchEase = Ease.OutElastic;
    private ExperienceHandler? handler;
    private HapticService? hapticService;
    private Tween? fillTween;
    private TweenSequence? punchSequence;
    private TweenSequence? gainSequence;

    public RectTransform? FlyTarget => flyTarget;

    /// <summary>Binds to the player's experience and shows it at once. Binding again first drops the earlier binding.</summary>
    public void Initialize()
    {
        Deinitialize();
        handler = ServiceProvider.GetService<ExperienceService>()?.Handler;
        hapticService = ServiceProvider.GetService<HapticService>();
        if (handler == null)
        {
            Log.Warning("[UIExperienceBar] No player experience to show.");
            return;
        }
        handler.OnExpChanged += UpdateBar;
        handler.OnLevelUp += PlayLevelUp;
        SetLevelText(handler.Level);
        SetExpText(handler.Exp, handler.RequiredExp);
        SetFill(handler.Ratio, instant: true);
    }

    public void Deinitialize()
    {
        if (handler != null)
        {
            handler.OnExpChanged -= UpdateBar;
            handler.OnLevelUp -= PlayLevelUp;
        }
        handler = null;
        fillTween?.Kill();
        punchSequence?.Kill();
        gainSequence?.Kill();
        fillTween = null;
        punchSequence = null;
        gainSequence = null;
    }

    public void UpdateBar(int exp, int required)
    {
        SetExpText(exp, required);
        SetFill(handler?.Ratio ?? 0f, instant: false);
        gainSequence = HudBounce.Play(gainSequence, boingTarget, gainPunchScale, gainPunchDuration, gainPunchEase);
    }

    public void PlayLevelUp(int level)
    {
        SetLevelText(level);
        SetFill(1f, instant: true);
        punchSequence = HudBounce.Play(punchSequence, levelText != null ? levelText.Transform : null, punchScale, punchDuration, punchEase);
        hapticService?.Play(HapticEventType.Upgrade);
    }

    public void SetExpText(int exp, int required)
    {
        if (expText == null) return;
        expText.Value = handler != null && handler.IsMaxLevel
            ? "MAX"
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1} XP", exp, required);
    }

    public void SetFill(float ratio, bool instant)
    {
        ratio = Math.Clamp(ratio, 0f, 1f);
        fillTween?.Kill();
        fillTween = null;
        if (fillSlider == null) return;
        if (instant) fillSlider.Value = ratio;
        else fillTween = fillSlider.TweenValue(ratio, fillTweenDuration).WithEase(Ease.Linear);
    }

    private void SetLevelText(int level)
    {
        if (levelText != null) levelText.Value = LevelPrefix + level.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy() => Deinitialize();
}
