using Engine.Graphics;

namespace Engine.Tweening;

/// <summary>Colour tweens of renderers (sprites, lines, lights); each has the renderer as its target.</summary>
public static class RendererTweens
{
    public static ValueTween<Color> TweenColor(this Renderer renderer, Color to, float duration) =>
        Tweens.To(() => renderer.Color, c => renderer.Color = c, to, duration, renderer);

    /// <summary>Only the alpha channel; the colour channels stay as they are.</summary>
    public static ValueTween<float> TweenAlpha(this Renderer renderer, float alpha, float duration) =>
        Tweens.To(() => renderer.Color.a, a => renderer.Color = renderer.Color.WithAlpha(a), alpha, duration, renderer);
}
