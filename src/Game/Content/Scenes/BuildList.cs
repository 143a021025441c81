using Engine;

namespace Game.Content.Scenes;

/// <summary>The scenes of the build, in build order.</summary>
public static class BuildList
{
    public static string FirstSceneName => ShowcaseScene.Name;

    public static IReadOnlyList<SceneDefinition> Scenes { get; } = new[]
    {
        ShowcaseScene.Definition,
    };
}
