using System.Numerics;
using Engine;
using Engine.Pooling;
using Engine.Tweening;
using Game.Framework;

namespace Game.UI;

/// <summary>
/// Burst flows: fly <c>count</c> pooled copies of a template from one point to another with a staggered
/// start, return each to the pool as it arrives, and report the end of the burst (the scatter flow also
/// each arrival, before the end). Positions are world positions; under a screen-space canvas that means
/// canvas pixels, and the burst distances are in the same units. Everything runs on game time.
/// </summary>
/// <remarks>
/// An item whose tween is killed or whose copy is taken back or destroyed by someone else still counts as
/// arrived, once, so a burst always ends and its callbacks always run: a payout never hangs or goes missing.
/// An absent template or a count of 0 or less ends at once, without callbacks.
/// </remarks>
public static class CollectableFlow
{
    public static Task StartFlowMove(Transform parent, Template? template, int count, Vector3 spawnPosition, Vector3 targetPosition,
        float duration, Ease ease, Action? onComplete) =>
        BurstFlows.Run(BurstFlows.Kind.Move, parent, template, count, spawnPosition, targetPosition, duration, ease, null, onComplete);

    public static Task StartFlowJump(Transform parent, Template? template, int count, Vector3 spawnPosition, Vector3 targetPosition,
        float duration, Ease ease, Action? onComplete) =>
        BurstFlows.Run(BurstFlows.Kind.Jump, parent, template, count, spawnPosition, targetPosition, duration, ease, null, onComplete);

    public static Task ScatterAndStartFlow(Transform parent, Template? template, int count, Vector3 spawnPosition, Vector3 targetPosition,
        float duration, Ease ease, Action? onStepComplete, Action? onComplete) =>
        BurstFlows.Run(BurstFlows.Kind.Scatter, parent, template, count, spawnPosition, targetPosition, duration, ease, onStepComplete, onComplete);
}

/// <summary>The same burst flows as <see cref="CollectableFlow"/>; its scatter flow reports only the end.</summary>
public static class UIFlowController
{
    public static Task StartFlowMove(Transform parent, Template? template, int count, Vector3 spawnPosition, Vector3 targetPosition,
        float duration, Ease ease, Action? onComplete) =>
        BurstFlows.Run(BurstFlows.Kind.Move, parent, template, count, spawnPosition, targetPosition, duration, ease, null, onComplete);

    public static Task StartFlowJump(Transform parent, Template? template, int count, Vector3 spawnPosition, Vector3 targetPosition,
        float duration, Ease ease, Action? onComplete) =>
        BurstFlows.Run(BurstFlows.Kind.Jump, parent, template, count, spawnPosition, targetPosition, duration, ease, null, onComplete);

    public static Task ScatterAndStartFlow(Transform parent, Template? template, int count, Vector3 spawnPosition, Vector3 targetPosition,
        float duration, Ease ease, Action? onComplete) =>
        BurstFlows.Run(BurstFlows.Kind.Scatter, parent, template, count, spawnPosition, targetPosition, duration, ease, null, onComplete);
}

/// <summary>The one implementation behind both burst-flow fronts.</summary>
internal static class BurstFlows
{
    public enum Kind { Move, Jump, Scatter }

    public const float Stagger = 0.1f;
    public const float MaxExtraDelay = 0.2f;
    public const float ScatterMin = 50f, ScatterMax = 150f, ScatterDuration = 0.2f, ScatterPause = 0.05f;
    public const float JumpPower = 5f;

    public static Task Run(Kind kind, Transform parent, Template? template, int count, Vector3 spawn, Vector3 target,
        float duration, Ease ease, Action? onStepComplete, Action? onComplete)
    {
        if (template == null || count <= 0) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        var completed = 0;
        for (var i = 0; i < count; i++)
        {
            var item = PoolManager.Spawn(template, parent);
            item.Transform.Position = spawn;
            item.Transform.LocalScale = Vector3.One;
            var arrived = false;
            void Arrive()
            {
                if (arrived) return;
                arrived = true;
                completed++;
                if (item) PoolManager.Despawn(item);
                onStepComplete?.Invoke();
                if (completed >= count)
                {
                    onComplete?.Invoke();
                    done.TrySetResult();
                }
            }
            var tween = kind switch
            {
                Kind.Move => Move(item, i, target, duration, ease),
                Kind.Jump => Jump(item, target, duration, ease),
                _ => Scatter(item, i, spawn, target, duration, ease),
            };
            tween.OnComplete(Arrive).OnKill(Arrive);
        }
        return done.Task;
    }

    private static float StartDelay(int index) => index * Stagger + GameRandom.Range(0f, MaxExtraDelay);

    private static Tween Move(GameObject item, int index, Vector3 target, float duration, Ease ease) =>
        item.Transform.TweenPosition(target, duration).WithEase(ease).WithDelay(StartDelay(index)).WithTarget(item.Transform);

    private static Tween Jump(GameObject item, Vector3 target, float duration, Ease ease)
    {
        // A turn about the vertical axis shows as the item's width following the cosine of its angle.
        var angle = (float)GameRandom.Range(0, 360);
        var width = item.Transform.LocalScale.X;
        var spin = Tweens.To(() => angle, a =>
        {
            angle = a;
            var s = item.Transform.LocalScale;
            item.Transform.LocalScale = new Vector3(width * MathF.Cos(a * MathF.PI / 180f), s.Y, s.Z);
        }, angle + 360f, duration / 3f, item.Transform).WithEase(Ease.Linear).WithLoops(-1, LoopMode.Incremental);
        return item.Transform.TweenJump(target, JumpPower, 1, duration).WithEase(ease).WithTarget(item.Transform)
            .OnComplete(() => spin.Kill());
    }

    private static Tween Scatter(GameObject item, int index, Vector3 spawn, Vector3 target, float duration, Ease ease)
    {
        var d = GameRandom.InsideUnitCircle();
        d = d.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
        var r = GameRandom.Range(ScatterMin, ScatterMax);
        var burst = spawn + new Vector3(d.X * r, d.Y * r, 0f);
        var sequence = Tweens.Sequence().WithTarget(item.Transform);
        sequence.Append(item.Transform.TweenPosition(burst, ScatterDuration).WithEase(Ease.OutQuad));
        sequence.AppendInterval(ScatterPause);
        sequence.Append(item.Transform.TweenPosition(target, duration).WithEase(ease));
        sequence.Append(item.Transform.TweenScale(0f, duration / 3f));
        return sequence.WithDelay(StartDelay(index));
    }
}
