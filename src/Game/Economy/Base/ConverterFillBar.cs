using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Economy;

/// <summary>
/// The converter's drain bar. <see cref="Open"/> pops it in full and drains it linearly over the planned feed time,
/// whatever the feed actually does; <see cref="Close"/> stops the drain where it is and shrinks the bar away.
/// Hidden (scale 0) from creation until the first open.
/// </summary>
public sealed class ConverterFillBar : Behaviour
{
    public Image? fillImage;
    public float openDuration = 0.25f;
    public Ease openEase = Ease.OutBack;
    public float closeDuration = 0.2f;
    public Ease closeEase = Ease.InBack;

    private Vector3 baseScale;
    private Tween? scaleTween;
    private float drainDuration;
    private float drainElapsed;
    private bool draining;

    public bool IsDraining => draining;
    public float Fill => fillImage?.FillAmount ?? 0f;

    protected override void Awake()
    {
        var s = Transform.LocalScale;
        baseScale = s.LengthSquared() < 1e-10f ? Vector3.One : s;
        Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Shows the bar full and drains it to empty over <paramref name="duration"/> seconds of game time.</summary>
    public void Open(float duration)
    {
        scaleTween?.Kill();
        scaleTween = Transform.TweenScale(baseScale, openDuration).WithEase(openEase);
        SetFill(1f);
        drainElapsed = 0f;
        draining = true;
        drainDuration = MathF.Max(duration, 0.0001f);
    }

    /// <summary>Stops the drain (the fill stays) and shrinks the bar to nothing.</summary>
    public void Close()
    {
        draining = false;
        scaleTween?.Kill();
        scaleTween = Transform.TweenScale(0f, closeDuration).WithEase(closeEase);
    }

    protected override void Update()
    {
        if (!draining) return;
        drainElapsed += Time.DeltaTime;
        var fill = 1f - drainElapsed / drainDuration;
        if (fill <= 0f)
        {
            fill = 0f;
            draining = false;
        }
        SetFill(fill);
    }

    protected override void OnDisable()
    {
        scaleTween?.Kill();
        scaleTween = null;
    }

    private void SetFill(float fill)
    {
        if (fillImage is { } image && image) image.FillAmount = fill;
    }
}
