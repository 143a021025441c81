using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Economy;
using Game.Framework;

namespace Game.UI;

/// <summary>
/// One wallet on the HUD: its balance in plain digits, bouncing on every change, and the icon that
/// coin flights land on (<see cref="FlyTarget"/>). The HUD binds it when it opens and unbinds it when
/// it closes; binding shows the current balance (and bounces) through the same handler.
/// </summary>
public sealed class UICurrencyPanel : Behaviour
{
    public Text? currencyText;
    public Image? currencyImage;
    public CurrencyData? cachedCurrencyData;
    private CurrencyHandler? _handler;
    public Transform? boingTarget;
    public float punchScale = 0.25f;
    public float punchDuration = 0.35f;
    public Ease punchEase = Ease.OutElastic;
    private TweenSequence? boingSequence;

    public CurrencyData? CachedCurrencyData => cachedCurrencyData;

    /// <summary>Where coins of this currency fly to: the icon's rectangle (screen pixels on the HUD canvas).</summary>
    public RectTransform? FlyTarget => currencyImage != null ? currencyImage.RectTransform : null;

    /// <summary>The bound wallet, or nothing while unbound.</summary>
    public CurrencyHandler? Handler => _handler;

    /// <summary>
    /// Binds to the wallet of the authored currency and shows its balance. Binding again first drops the
    /// earlier binding, so a panel never follows one wallet twice.
    /// </summary>
    public void Initialize()
    {
        Deinitialize();
        if (cachedCurrencyData == null)
        {
            Log.Warning("[UICurrencyPanel] '" + Name + "' names no currency.");
            return;
        }
        _handler = ServiceProvider.GetService<CurrencyService>()?.GetHandler(cachedCurrencyData.CurrencyType);
        if (_handler == null)
        {
            Log.Warning("[UICurrencyPanel] No wallet for " + cachedCurrencyData.CurrencyType + " on '" + Name + "'.");
            return;
        }
        _handler.OnBalanceChanged += UpdateCurrencyUI;
        // An authored icon stays when the currency has no art of its own.
        if (currencyImage != null && cachedCurrencyData.UiSprite != null) currencyImage.Sprite = cachedCurrencyData.UiSprite;
        UpdateCurrencyUI(_handler.Balance);
    }

    public void Deinitialize()
    {
        if (_handler != null) _handler.OnBalanceChanged -= UpdateCurrencyUI;
        _handler = null;
    }

    public void UpdateCurrencyUI(int newAmount)
    {
        boingSequence = HudBounce.Play(boingSequence, boingTarget, punchScale, punchDuration, punchEase);
        if (currencyText != null) currencyText.Value = newAmount.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        Deinitialize();
        boingSequence?.Kill();
    }
}

/// <summary>The HUD's counter bounce: a scale punch that always starts again from scale 1.</summary>
internal static class HudBounce
{
    /// <summary>
    /// Kills <paramref name="running"/> without completing it, puts the target back at scale 1 and starts a
    /// new punch of <paramref name="strength"/> (vibrato 1, elasticity 0.5) that ends on scale 1 again.
    /// </summary>
    public static TweenSequence? Play(TweenSequence? running, Transform? target, float strength, float duration, Ease ease)
    {
        running?.Kill();
        if (target == null) return null;
        target.LocalScale = Vector3.One;
        return Tweens.Sequence()
            .Append(target.TweenPunchScale(Vector3.One * strength, duration, vibrato: 1, elasticity: 0.5f).WithEase(ease))
            .OnComplete(() => target.LocalScale = Vector3.One)
            .WithTarget(target);
    }
}
