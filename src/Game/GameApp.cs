using Engine;
using Engine.Persistence;
using Game.Content;
using Game.Content.Scenes;

namespace Game;

/// <summary>How the game starts: its scenes, its data and the scene it boots from.</summary>
public static class GameApp
{
    public const string Title = "Quillhaven";

    /// <summary>The scene every start begins with.</summary>
    public static string FirstScene => BuildList.FirstSceneName;

    public static EngineOptions CreateOptions(IKeyValueStore store, bool logToConsole = true, string? logFile = null) => new()
    {
        Store = store,
        Scenes = BuildList.Scenes,
        LogToConsole = logToConsole,
        LogFile = logFile,
        ScreenWidth = 540,
        ScreenHeight = 960,
        Configure = GameContent.Register,
    };
}
