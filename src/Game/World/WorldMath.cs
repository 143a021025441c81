using System.Numerics;
using Engine;

namespace Game.World;

/// <summary>Small vector and angle helpers shared by the world's creatures (angles in degrees).</summary>
internal static class WorldMath
{
    /// <summary>v divided by its length; zero when the length is 0.00001 or less.</summary>
    public static Vector2 SafeNormalize(Vector2 v)
    {
        var len = v.Length();
        return len > 0.00001f ? v / len : Vector2.Zero;
    }

    /// <summary>The angle of a direction in degrees, counter-clockwise from +X.</summary>
    public static float AngleOf(Vector2 d) => MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;

    /// <summary>From <paramref name="a"/> toward <paramref name="b"/> the shorter way by the fraction t (clamped).</summary>
    public static float LerpAngle(float a, float b, float t) => a + Mathf.DeltaAngle(a, b) * Mathf.Clamp01(t);

    /// <summary>From <paramref name="current"/> toward <paramref name="target"/> the shorter way by at most maxDelta degrees.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = Mathf.DeltaAngle(current, target);
        return MathF.Abs(delta) <= maxDelta ? current + delta : current + MathF.Sign(delta) * maxDelta;
    }

    /// <summary>
    /// One frame of a turn onto <paramref name="target"/> degrees: within 0.5° the rotation snaps to the target
    /// exactly and the turn is over (true); otherwise it turns the shorter way by at most maxDelta.
    /// </summary>
    public static bool TurnStep(Transform t, float target, float maxDelta)
    {
        if (MathF.Abs(Mathf.DeltaAngle(t.Rotation, target)) <= 0.5f)
        {
            t.Rotation = target;
            return true;
        }
        t.Rotation = MoveTowardsAngle(t.Rotation, target, maxDelta);
        return false;
    }

    /// <summary>
    /// A random point inside a collider: up to <paramref name="tries"/> draws of x then y over its world box,
    /// the first that lies inside; the box's centre after that many misses.
    /// </summary>
    public static Vector2 RandomPointInside(Engine.Physics.Collider2D area, int tries)
    {
        var box = area.Bounds;
        var c = box.Center;
        var e = box.Extents;
        for (var i = 0; i < tries; i++)
        {
            var x = Framework.GameRandom.Range(c.X - e.X, c.X + e.X);
            var y = Framework.GameRandom.Range(c.Y - e.Y, c.Y + e.Y);
            var p = new Vector2(x, y);
            if (area.OverlapPoint(p)) return p;
        }
        return c;
    }

    /// <summary>The level's player, when the running level holds one.</summary>
    public static Submarine.UBoatCharacter? FindPlayer() => FindLevel() is { } holder && holder.Player ? holder.Player : null;

    /// <summary>
    /// The running level's context, when there is one. Asked every frame while waiting, so a scene without the
    /// progression service (a showcase) is answered quietly instead of logging the missing service each time.
    /// </summary>
    public static Framework.SceneLevelHolder? FindLevel() =>
        Framework.ServiceProvider.HasService<Framework.GameProgressionService>()
            ? Framework.ServiceProvider.GetService<Framework.GameProgressionService>()?.CurrentLevelHolder as Framework.SceneLevelHolder
            : null;
}
