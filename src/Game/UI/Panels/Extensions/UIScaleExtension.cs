/*
 * Drives an object's local scale between zero and one. Initialize sets the starting scale once;
 * Open and Close then replace whatever runs under InstanceID with a new sequence of delay, ScaleTo
 * and a callback that lowers the flag raised at the start.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Game.UI;

/// <summary>Scales its object up on open and down to nothing on close, always with its own delays and durations (game time).</summary>
public sealed class UIScaleExtension : TimedPanelExtension
{
    public bool isVisibleAtStart;

    public override void Initialize(BasePanel? iPanel)
    {
        if (IsStarted) return;
        PanelExtensionSetup.Common(this, iPanel);
        Transform.LocalScale = isVisibleAtStart ? Vector3.One : Vector3.Zero;
        IsStarted = true;
    }

    public override void Open(float? delay, float? duration)
    {
        Tweens.Kill(InstanceID);
        IsOppening = true;
        Tweens.Sequence().WithDelay(openDelay).WithId(InstanceID)
            .Append(ScaleTo(Vector3.One, openDuration, openEase))
            .AppendCallback(() => IsOppening = false);
    }

    public override void Close(float? delay, float? duration)
    {
        Tweens.Kill(InstanceID);
        IsClosing = true;
        Tweens.Sequence().WithDelay(closeDelay).WithId(InstanceID)
            .Append(ScaleTo(Vector3.Zero, closeDuration, closeEase))
            .AppendCallback(() => IsClosing = false);
    }

    private Tween ScaleTo(Vector3 scale, float duration, Ease ease)
    {
        var t = Transform;
        // The tween starts from the scale the getter reads, so a close that interrupts an open at
        // 0.6 shrinks from 0.6 instead of jumping to 1 first.
        return Tweens.To(() => t.LocalScale, s => t.LocalScale = s, scale, duration, t).WithEase(ease).WithId(InstanceID);
    }
}
