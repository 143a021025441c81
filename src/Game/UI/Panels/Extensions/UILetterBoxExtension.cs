using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>Slides two letterbox bars in from above and below on open and out again on close, 0.5 s each way (game time).</summary>
public sealed class UILetterBoxExtension : BasePanelExtension
{
    public const float BarOffset = 250f;
    public const float SlideSeconds = 0.5f;

    public RectTransform? upSide;
    public RectTransform? downSide;

    public override void Initialize(BasePanel? iPanel) { }

    public override void Open(float? delay, float? duration)
    {
        Tweens.Kill(InstanceID);
        IsOppening = true;
        if (upSide != null) upSide.AnchoredPosition = new Vector2(0f, BarOffset);
        if (downSide != null) downSide.AnchoredPosition = new Vector2(0f, -BarOffset);
        Bars(0f, 0f).AppendCallback(() => IsOppening = false);
    }

    public override void Close(float? delay, float? duration)
    {
        Tweens.Kill(InstanceID);
        IsClosing = true;
        Bars(BarOffset, -BarOffset).AppendCallback(() => IsClosing = false);
    }

    private TweenSequence Bars(float up, float down)
    {
        // The sequence carries the id too, so the next call cuts it off (its inner tweens cannot be
        // killed on their own, and two sequences would fight over the bars).
        var sequence = Tweens.Sequence().WithId(InstanceID);
        if (upSide != null) sequence.Append(upSide.TweenAnchorPosY(up, SlideSeconds).WithEase(Ease.Linear).WithId(InstanceID));
        if (downSide != null)
        {
            var tween = downSide.TweenAnchorPosY(down, SlideSeconds).WithEase(Ease.Linear).WithId(InstanceID);
            if (upSide != null) sequence.Join(tween); else sequence.Append(tween);
        }
        return sequence;
    }
}
