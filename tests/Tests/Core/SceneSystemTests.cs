using Engine;
using Engine.Hosting;

namespace Tests.Core;

public class SceneSystemTests
{
    [Fact]
    public void A_scene_that_takes_the_active_place_becomes_active_and_says_so()
    {
        var defs = new[]
        {
            new SceneDefinition("A", "Scenes/A", _ => new GameObject("a")),
            new SceneDefinition("B", "Scenes/B", _ => new GameObject("b")),
        };
        using var host = new HeadlessHost("A", null, defs);
        var changes = new List<(string? from, string to)>();
        host.Runtime.Scenes.ActiveSceneChanged += (old, now) => changes.Add((old?.Name, now.Name));

        host.Do(() => SceneManager.LoadSceneAsync("B", LoadSceneMode.Single));
        host.Step();

        Assert.Equal("B", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains(changes, c => c.to == "B");
    }
}
