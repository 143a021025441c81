using System.Numerics;
using Engine;
using Game.Framework;
using Game.Submarine;

namespace Tests.World;

/// <summary>Pieces of a running level for the world's creatures, built inside a test scene.</summary>
internal static class WorldLifeFixture
{
    /// <summary>A progression service, a level context and a stand-in submarine registered as its player.</summary>
    public static UBoatCharacter LevelWithPlayer(Vector3 at)
    {
        new GameObject("Progression").AddComponent<GameProgressionService>();
        var holder = new GameObject("Level").AddComponent<SceneLevelHolder>();
        var boat = new GameObject("Boat");
        boat.Transform.Position = at;
        var character = boat.AddComponent<UBoatCharacter>();
        holder.RegisterPlayer(character);
        return character;
    }
}
