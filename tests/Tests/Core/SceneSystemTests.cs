/*
 * Loads and unloads scenes through SceneManager and watches the events that the scene system
 * raises. Requests are made inside Do, and the results are checked after one Step. The first test
 * follows a change of the active scene; the second makes one listener throw and checks that the
 * error is logged and the rest of the work still gets done.
 */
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
        // Subscribed once the host is up, so the list holds only changes that come after scene A
        // was loaded at the start.
        host.Runtime.Scenes.ActiveSceneChanged += (old, now) => changes.Add((old?.Name, now.Name));

        host.Do(() => SceneManager.LoadSceneAsync("B", LoadSceneMode.Single));
        host.Step();

        Assert.Equal("B", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains(changes, c => c.to == "B");
    }

    [Theory]
    [InlineData("completed")]
    [InlineData("loaded")]
    [InlineData("unloaded")]
    [InlineData("active changed")]
    public void A_throwing_scene_listener_is_logged_and_the_frame_goes_on(string which)
    {
        var journal = new List<string>();
        var defs = new[]
        {
            new SceneDefinition("A", "Scenes/A", _ => new GameObject("a").AddComponent<Recorder>(r => r.Journal = journal)),
            new SceneDefinition("B", "Scenes/B", _ => new GameObject("b")),
        };
        using var host = new HeadlessHost("A", null, defs);
        var scenes = host.Runtime.Scenes;
        var heard = 0;
        void Throw() => throw new InvalidOperationException("listener broke");
        switch (which)
        {
            case "loaded": scenes.SceneLoaded += (_, _) => Throw(); break;
            case "unloaded": scenes.SceneUnloaded += _ => Throw(); break;
            case "active changed": scenes.ActiveSceneChanged += (_, _) => Throw(); break;
        }
        host.Do(() =>
        {
            // Single throws unless exactly one scene is loaded, which holds here because only A is
            // present before the load of B is requested.
            if (which == "unloaded") SceneManager.UnloadSceneAsync(host.Runtime.Scenes.Loaded.Single());
            // Only a Single load takes the active place from A. The other cases load additively,
            // so that A and its recorder stay unless the test unloads them.
            var op = SceneManager.LoadSceneAsync("B", which == "active changed" ? LoadSceneMode.Single : LoadSceneMode.Additive)!;
            op.Completed += _ => { if (which == "completed") Throw(); };
            // Added after the throwing listener on the same event, so a count of 1 proves that one
            // bad listener does not cut off those behind it.
            op.Completed += _ => heard++;
        });
        host.Step();

        Assert.Equal(1, heard);
        Assert.Equal("B", scenes.Loaded.Last().Name);
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.Contains("listener broke"));
        // In the two excluded cases scene A is unloaded or replaced, so its recorder cannot be
        // expected to update in frame 1.
        if (which != "unloaded" && which != "active changed") Assert.Contains("r.Update@1", journal);
    }
}
