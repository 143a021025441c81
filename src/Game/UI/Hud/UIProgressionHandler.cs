using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Framework;
using Game.World;

namespace Game.UI;

/// <summary>
/// The two dig-progress bars of the HUD: the first ground layer that is not dug out yet and the whole
/// ground, each with a percentage. The values are remaining solid fractions, so an untouched ground
/// reads 100% and the bars drain as the player digs. When the shown layer is dug out, the first bar
/// moves on to the next unfinished layer in the same event. The widget slides up out of view while
/// the submarine sits in the upgrade dock (<see cref="Hide"/>, <see cref="Show"/>).
/// </summary>
public sealed class UIProgressionHandler : Behaviour
{
    public Slider? firstLayerFill;
    public Slider? totalFill;
    public Text? firstLayerPercentText;
    public Text? totalPercentText;
    public float fillTweenDuration = 0.25f;
    public float slideDuration = 0.35f;
    public float hideExtraOffset = 50f;
    public Ease showEase = Ease.OutBack;
    public Ease hideEase = Ease.InBack;
    private GroundLayerService? service;
    private GroundLayer? currentFirstUnfinished;
    private Tween? firstFillTween;
    private Tween? totalFillTween;
    private bool subscribed;
    private RectTransform? rectTransform;
    private Vector2 shownAnchoredPos;
    private Tween? slideTween;

    /// <summary>The layer the first bar shows; nothing while unbound or when every layer is dug out.</summary>
    public GroundLayer? CurrentFirstUnfinished => currentFirstUnfinished;
    public bool IsBound => subscribed;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        if (rectTransform != null) shownAnchoredPos = rectTransform.AnchoredPosition;
    }

    /// <summary>Follows the ground service's progress events. Does nothing when already bound or when there is no ground yet.</summary>
    public void Bind()
    {
        if (subscribed) return;
        var ground = ServiceProvider.HasService<GroundLayerService>() ? ServiceProvider.GetService<GroundLayerService>() : null;
        if (ground == null) return;
        service = ground;
        service.OnLayerProgressChanged += HandleLayerProgressChanged;
        service.OnTotalProgressChanged += HandleTotalProgressChanged;
        subscribed = true;
        AdvanceFirstUnfinished();
        SetFill(totalFill, totalPercentText, service.TotalProgress, ref totalFillTween);
    }

    public void Unbind()
    {
        if (subscribed && service != null)
        {
            service.OnLayerProgressChanged -= HandleLayerProgressChanged;
            service.OnTotalProgressChanged -= HandleTotalProgressChanged;
        }
        subscribed = false;
        service = null;
        currentFirstUnfinished = null;
        firstFillTween?.Kill();
        totalFillTween?.Kill();
        firstFillTween = null;
        totalFillTween = null;
    }

    public void HandleLayerProgressChanged(GroundLayer layer, float progress)
    {
        if (currentFirstUnfinished == null || layer != currentFirstUnfinished) return;
        SetFill(firstLayerFill, firstLayerPercentText, progress, ref firstFillTween);
        if (currentFirstUnfinished.IsComplete) AdvanceFirstUnfinished();
    }

    public void HandleTotalProgressChanged(float total) => SetFill(totalFill, totalPercentText, total, ref totalFillTween);

    private void AdvanceFirstUnfinished()
    {
        currentFirstUnfinished = null;
        if (service != null)
            foreach (var layer in service.Layers)
                if (layer != null && !layer.IsComplete) { currentFirstUnfinished = layer; break; }
        var ratio = currentFirstUnfinished != null ? currentFirstUnfinished.Progress : 0f;
        SetFill(firstLayerFill, firstLayerPercentText, ratio, ref firstFillTween);
    }

    private void SetFill(Slider? bar, Text? label, float ratio, ref Tween? running)
    {
        ratio = Math.Clamp(ratio, 0f, 1f);
        running?.Kill();
        running = null;
        if (bar != null) running = bar.TweenValue(ratio, fillTweenDuration).WithEase(Ease.Linear);
        if (label != null) label.Value = FormatPercent(ratio);
    }

    /// <summary>The label of a ratio: the 32-bit product with 100, rounded to the nearest whole number with halves to even, and "%".</summary>
    public static string FormatPercent(float ratio)
    {
        var clamped = float.IsNaN(ratio) ? 0f : Math.Clamp(ratio, 0f, 1f);
        var percent = clamped * 100f;
        return string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Round(percent, MidpointRounding.ToEven));
    }

    /// <summary>Slides the widget back to where it was authored.</summary>
    public void Show() => Slide(shownAnchoredPos.Y, showEase);

    /// <summary>Slides the widget up by its own height and a margin, out of view.</summary>
    public void Hide() => Slide(shownAnchoredPos.Y + (rectTransform?.Height ?? 0f) + hideExtraOffset, hideEase);

    private void Slide(float y, Ease ease)
    {
        slideTween?.Kill();
        slideTween = null;
        if (rectTransform == null) return;
        slideTween = rectTransform.TweenAnchorPosY(y, slideDuration).WithEase(ease);
    }

    protected override void OnDisable() => Unbind();

    protected override void OnDestroy()
    {
        slideTween?.Kill();
        Unbind();
    }
}
