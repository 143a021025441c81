/*
 * Supplies float, angle and vector maths as static functions that keep no state of their own;
 * SmoothDamp's state lives in a velocity the caller passes by ref. Lerp and InverseLerp limit
 * their factor through Clamp01, and DeltaAngle builds on Repeat360. Rotate converts its degrees
 * with Deg2Rad before taking sine and cosine.
 */
using System.Numerics;

namespace Engine;

/// <summary>Float maths helpers. Angles are degrees unless a name says otherwise.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. A descending range works too: a = 10, b =
    /// 0, v = 2.5 gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// The tolerance grows with the larger magnitude, about 0.001 at 1000, but stays at least
    /// 0.000008 so that values near zero can still match.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f * 8);

    /// <summary>Wraps an angle to [0, 360).</summary>
    public static float Repeat360(float degrees)
    {
        // The remainder keeps the dividend's sign: -90 stays -90 here and becomes 270 below.
        var r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }

    /// <summary>Shortest signed difference from a to b, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        // From 350 to 10, -340 wraps to 20; from 10 to 350, 340 exceeds 180 and becomes -20.
        var d = Repeat360(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// The caller must keep one velocity per smoothed value and pass it back on the next call.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x, the decay of a critically damped spring.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // A step from 0 towards 10 that lands on 10.2 has passed the target, so it snaps to 10 and
        // velocity becomes 0.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / MathF.Max(deltaTime, 1e-6f);
        }
        return output;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * Deg2Rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var delta = target - current;
        var dist = delta.Length();
        // With a negative maxDistance, the zero test still prevents 0 / 0, which would yield NaN.
        return dist <= maxDistance || dist == 0f ? target : current + delta / dist * maxDistance;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var dist = delta.Length();
        return dist <= maxDistance || dist == 0f ? target : current + delta / dist * maxDistance;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
}
