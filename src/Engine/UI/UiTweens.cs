/*
 * Animates single properties of UI components by wrapping Tweens.To in extension methods. Each
 * method passes a getter, a setter, the end value, the duration and the component as target, then
 * returns the tween to the caller. No state is kept here.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Tweens of the UI's values. Each tween targets the component it animates, so it dies with it and
/// <see cref="Tweens.KillTarget"/> on the component stops it. Eases default to the tween engine's.
/// </summary>
public static class UiTweens
{
    /// <summary>
    /// The end value is this group's own factor, not the final opacity: GroupAlpha multiplies it
    /// with enabled parent groups, so 0.5 inside a parent at 0.5 gives 0.25 unless
    /// IgnoreParentGroups is set.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, endValue, duration, group);

    public static ValueTween<Color> TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Tweens.To(() => graphic.Color, c => graphic.Color = c, endValue, duration, graphic);

    /// <summary>
    /// The setter rereads the colour at each step and replaces only its alpha, so a tint changed
    /// during the fade is kept. TweenColor writes the whole colour, alpha included.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this Graphic graphic, float endValue, float duration) =>
        Tweens.To(() => graphic.Color.a, a => graphic.Color = graphic.Color.WithAlpha(a), endValue, duration, graphic);

    public static ValueTween<float> TweenFillAmount(this Image image, float endValue, float duration) =>
        Tweens.To(() => image.FillAmount, f => image.FillAmount = f, endValue, duration, image);

    public static ValueTween<float> TweenValue(this Slider slider, float endValue, float duration) =>
        Tweens.To(() => slider.Value, v => slider.Value = v, endValue, duration, slider);

    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 endValue, float duration) =>
        Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, endValue, duration, rect);

    /// <summary>
    /// Drives the X coordinate alone, leaving Y to a separate tween, whereas TweenAnchorPos assigns
    /// both together.
    /// </summary>
    public static ValueTween<float> TweenAnchorPosX(this RectTransform rect, float endValue, float duration) =>
        Tweens.To(() => rect.AnchoredX, x => rect.AnchoredX = x, endValue, duration, rect);

    public static ValueTween<float> TweenAnchorPosY(this RectTransform rect, float endValue, float duration) =>
        Tweens.To(() => rect.AnchoredY, y => rect.AnchoredY = y, endValue, duration, rect);

    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 endValue, float duration) =>
        Tweens.To(() => rect.SizeDelta, s => rect.SizeDelta = s, endValue, duration, rect);
}
