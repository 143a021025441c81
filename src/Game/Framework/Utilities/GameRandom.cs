using System.Numerics;
using Engine;

namespace Game.Framework;

/// <summary>
/// The gameplay random source: every gameplay draw (crits, resource picks, scatter, wander points, fish)
/// goes through here, never through <see cref="Random.Shared"/>, so a scripted run replays exactly with
/// the same seed. It is the runtime's "gameplay" stream and starts over with every new runtime.
/// </summary>
public static class GameRandom
{
    private static Random? s_random;
    private static EngineRuntime? s_owner;

    static GameRandom() => EngineRuntime.RegisterStaticReset(() => { s_random = null; s_owner = null; });

    private static Random Source
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (s_random == null || !ReferenceEquals(s_owner, runtime))
            {
                s_owner = runtime;
                s_random = runtime?.CreateRandom("gameplay") ?? new Random(RandomStreams.Derive(1, "gameplay"));
            }
            return s_random;
        }
    }

    /// <summary>The stream itself, for code that takes a <see cref="Random"/> (a fracture's cells).</summary>
    public static Random Generator => Source;

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)Source.NextDouble();

    /// <summary>A float in [min, max).</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)Source.NextDouble();

    /// <summary>An int in [min, max) (max exclusive); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>A point inside the unit circle, evenly spread over its area.</summary>
    public static Vector2 InsideUnitCircle()
    {
        var angle = Value * MathF.Tau;
        var radius = MathF.Sqrt(Value);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    /// <summary>A unit vector in a random direction.</summary>
    public static Vector2 OnUnitCircle()
    {
        var angle = Value * MathF.Tau;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }
}
