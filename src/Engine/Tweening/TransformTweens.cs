using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a rotation tween reaches its angle.</summary>
public enum RotationPath
{
    /// <summary>Straight through the numbers: from 0 to 720 spins twice, from 10 to 350 turns 340° the long way.</summary>
    Direct,
    /// <summary>The shorter way round (at most 180°), ending on the same angle modulo 360.</summary>
    Shortest,
}

/// <summary>
/// Tweens of a transform. Each has the transform as its target (it dies with the object).
/// Moves, scales and rotations take their start when they start; punches and shakes move around
/// the value the transform has when they start and end exactly on it.
/// </summary>
public static class TransformTweens
{
    // ---- position ----

    /// <summary>World position.</summary>
    public static ValueTween<Vector3> TweenPosition(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, to, duration, t);

    /// <summary>World position in X and Y (Z stays).</summary>
    public static ValueTween<Vector2> TweenPosition(this Transform t, Vector2 to, float duration) =>
        Tweens.To(() => t.Position.XY(), v => t.Position = new Vector3(v, t.Position.Z), to, duration, t);

    public static ValueTween<float> TweenX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.X, v => { var p = t.Position; t.Position = new Vector3(v, p.Y, p.Z); }, to, duration, t);

    public static ValueTween<float> TweenY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.Y, v => { var p = t.Position; t.Position = new Vector3(p.X, v, p.Z); }, to, duration, t);

    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    public static ValueTween<Vector2> TweenLocalPosition(this Transform t, Vector2 to, float duration) =>
        Tweens.To(() => t.LocalPosition.XY(), v => t.LocalPosition = new Vector3(v, t.LocalPosition.Z), to, duration, t);

    public static ValueTween<float> TweenLocalX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(v, p.Y, p.Z); }, to, duration, t);

    public static ValueTween<float> TweenLocalY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, v, p.Z); }, to, duration, t);

    // ---- scale ----

    /// <summary>Local scale to the same factor on every axis.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) =>
        t.TweenScale(new Vector3(to), duration);

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration, t);

    // ---- rotation (degrees, counter-clockwise, never wrapped) ----

    /// <summary>
    /// World rotation to <paramref name="angle"/>. The Direct path goes through every degree in between,
    /// so 720 from 0 spins twice.
    /// </summary>
    public static ValueTween<float> TweenRotation(this Transform t, float angle, float duration, RotationPath path = RotationPath.Direct) =>
        Rotation(Tweens.To(() => t.Rotation, v => t.Rotation = v, angle, duration, t), angle, path);

    public static ValueTween<float> TweenLocalRotation(this Transform t, float angle, float duration, RotationPath path = RotationPath.Direct) =>
        Rotation(Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, angle, duration, t), angle, path);

    /// <summary>
    /// Turns by <paramref name="degrees"/> from wherever the rotation is when the tween starts. With
    /// <c>WithLoops(-1, LoopMode.Incremental)</c> it keeps spinning, each loop on from the last.
    /// </summary>
    public static ValueTween<float> TweenRotationBy(this Transform t, float degrees, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, degrees, duration, t).AsRelative();

    private static ValueTween<float> Rotation(ValueTween<float> tween, float angle, RotationPath path)
    {
        if (path == RotationPath.Shortest) tween.endFromStart = start => start + Mathf.DeltaAngle(start, angle);
        return tween;
    }

    // ---- jump ----

    /// <summary>
    /// Jumps to the world point <paramref name="to"/>: the move goes straight (eased), and on top of it
    /// <paramref name="jumps"/> arcs of <paramref name="power"/> units rise along world Y. With
    /// <paramref name="snap"/> the position is rounded to whole units.
    /// </summary>
    public static ValueTween<Vector3> TweenJump(this Transform t, Vector3 to, float power, int jumps, float duration, bool snap = false)
    {
        var count = Math.Max(1, jumps);
        var tween = Tweens.To(() => t.Position, v => t.Position = v, to, duration, t).WithEase(Ease.Linear);
        tween.shaper = (start, end, eased, linear) =>
        {
            var p = start * (1f - eased) + end * eased;
            if (linear > 0f && linear < 1f)
            {
                var u = linear * count;
                var f = u - MathF.Floor(u);
                p.Y += power * 4f * f * (1f - f);
            }
            return snap ? new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)) : p;
        };
        return tween;
    }

    // ---- punch: a springy hit that settles back ----

    /// <summary>
    /// Swings the local scale around its value by up to <paramref name="strength"/>, settling back.
    /// <paramref name="vibrato"/> is how many swings it makes; <paramref name="elasticity"/> (0..1) how far
    /// each swing goes past the base value the other way.
    /// </summary>
    public static ValueTween<Vector3> TweenPunchScale(this Transform t, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, Vector3.Zero, duration, t), strength, vibrato, elasticity, TweenMath.Vector3);

    public static ValueTween<Vector3> TweenPunchPosition(this Transform t, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, Vector3.Zero, duration, t), strength, vibrato, elasticity, TweenMath.Vector3);

    /// <summary>Swings the local rotation by up to <paramref name="strength"/> degrees.</summary>
    public static ValueTween<float> TweenPunchRotation(this Transform t, float strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, 0f, duration, t), strength, vibrato, elasticity, TweenMath.Float);

    private static ValueTween<T> Punch<T>(ValueTween<T> tween, T strength, int vibrato, float elasticity, TweenMath<T> math)
    {
        var swings = Math.Max(1, vibrato);
        var bounce = Mathf.Clamp01(elasticity);
        tween.WithEase(Ease.Linear);
        tween.endFromStart = start => start;
        tween.shaper = (start, _, eased, _) => math.Add(start, math.Scale(strength, PunchWave(eased, swings, bounce)));
        return tween;
    }

    /// <summary>A decaying wave in -1..1 that is 0 at both ends.</summary>
    internal static float PunchWave(float t, int swings, float elasticity)
    {
        if (!(t > 0f) || t >= 1f) return 0f;
        var w = MathF.Sin(2f * MathF.PI * swings * t) * (1f - t);
        return w < 0f ? w * elasticity : w;
    }

    // ---- shake: random jitter that fades out ----

    /// <summary>
    /// Shakes the local position randomly within ±<paramref name="strength"/> on each axis (a zero axis
    /// stays still), changing direction <paramref name="vibrato"/> times; the jitter fades out and ends
    /// exactly on the starting position.
    /// </summary>
    public static ValueTween<Vector3> TweenShakePosition(this Transform t, Vector3 strength, float duration, int vibrato = 10) =>
        Shake(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, Vector3.Zero, duration, t), strength, vibrato);

    /// <summary>Shakes X and Y by up to <paramref name="strength"/> units.</summary>
    public static ValueTween<Vector3> TweenShakePosition(this Transform t, float strength, float duration, int vibrato = 10) =>
        t.TweenShakePosition(new Vector3(strength, strength, 0f), duration, vibrato);

    public static ValueTween<Vector3> TweenShakeScale(this Transform t, Vector3 strength, float duration, int vibrato = 10) =>
        Shake(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, Vector3.Zero, duration, t), strength, vibrato);

    /// <summary>Shakes the X and Y scale by up to <paramref name="strength"/>.</summary>
    public static ValueTween<Vector3> TweenShakeScale(this Transform t, float strength, float duration, int vibrato = 10) =>
        t.TweenShakeScale(new Vector3(strength, strength, 0f), duration, vibrato);

    private static ValueTween<Vector3> Shake(ValueTween<Vector3> tween, Vector3 strength, int vibrato)
    {
        var points = ShakePoints(Tweens.Manager.Random, Math.Max(1, vibrato));
        tween.WithEase(Ease.Linear);
        tween.endFromStart = start => start;
        tween.shaper = (start, _, eased, _) => start + strength * ShakeOffset(points, eased);
        return tween;
    }

    /// <summary>Random points in the unit cube, fading from full size to nothing, 0 at both ends.</summary>
    internal static Vector3[] ShakePoints(Random random, int changes)
    {
        var points = new Vector3[changes + 2];
        for (var k = 1; k <= changes; k++)
        {
            var fade = 1f - (k - 1f) / changes;
            points[k] = new Vector3(Signed(random), Signed(random), Signed(random)) * fade;
        }
        return points;

        static float Signed(Random r) => (float)(r.NextDouble() * 2.0 - 1.0);
    }

    internal static Vector3 ShakeOffset(Vector3[] points, float t)
    {
        if (!(t > 0f) || t >= 1f) return Vector3.Zero;
        var segments = points.Length - 1;
        var u = t * segments;
        var k = Math.Min((int)u, segments - 1);
        var f = u - k;
        return points[k] * (1f - f) + points[k + 1] * f;
    }
}
