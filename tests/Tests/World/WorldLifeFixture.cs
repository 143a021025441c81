using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Content;
using Game.Framework;
using Game.Submarine;

namespace Tests.World;

/// <summary>Pieces of a running level for the world's creatures, built inside a test scene.</summary>
internal static class WorldLifeFixture
{
    /// <summary>
    /// A progression service, a level context (with a drone patrol area when given) and a submarine that registers
    /// as its player when it starts: a stat handler over <paramref name="stats"/> (the shipped tables by default).
    /// </summary>
    public static UBoatCharacter LevelWithPlayer(Vector3 at, UBoatStatContainer? stats = null, PolygonCollider2D? patrol = null)
    {
        new GameObject("Progression").AddComponent<GameProgressionService>();
        new GameObject("Level").AddComponent<SceneLevelHolder>(h => h.dronePatrolArea = patrol);
        var boat = new GameObject("Boat");
        boat.Transform.Position = at;
        boat.AddComponent<CharacterStatHandler>(h => h.statContainer = stats ?? GameData.CreateStatContainer());
        return boat.AddComponent<UBoatCharacter>();
    }

    /// <summary>A box-shaped patrol area (a trigger) from min to max.</summary>
    public static PolygonCollider2D PatrolArea(Vector2 min, Vector2 max)
    {
        var go = new GameObject("Patrol");
        return go.AddComponent<PolygonCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.AddPath(new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) });
        });
    }

    /// <summary>A stat table of one drone stat with the given values per level, each level open from player level 0.</summary>
    public static UBoatStatData DroneStat(string key, params float[] values) => new()
    {
        statKey = key,
        category = StatCategory.Drone,
        levels = values.Select(v => new StatLevelData(v, 0, 0)).ToArray(),
    };

    public static UBoatStatContainer Container(params UBoatStatData[] stats)
    {
        var c = new UBoatStatContainer();
        c.stats.AddRange(stats);
        return c;
    }
}
