using Engine;

namespace Game.Content;

/// <summary>Registers the game's authored data assets with the resource store.</summary>
public static class GameContent
{
    public static void Register(EngineRuntime runtime)
    {
    }
}
