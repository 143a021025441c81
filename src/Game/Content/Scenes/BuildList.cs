using Engine;

namespace Game.Content.Scenes;

/// <summary>The scenes of the build, in build order.</summary>
public static class BuildList
{
    /// <summary>Every start begins with the boot scene's logo.</summary>
    public static string FirstSceneName => BootScene.Definition.Name;

    public static IReadOnlyList<SceneDefinition> Scenes { get; } = new[]
    {
        BootScene.Definition,
        MainScene.Definition,
        GameScene.Definition,
        LevelScene.Definition,
        ShowcaseScene.Definition,
        UiShowcaseScene.Definition,
        GroundShowcaseScene.Definition,
        WorldShowcaseScene.Definition,
        MirrorShowcaseScene.Definition,
        FlowShowcaseScene.Definition,
    };
}
