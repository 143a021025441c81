using Engine;

namespace Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_with_authored_fields_set_first()
    {
        var journal = new List<string>();
        Recorder? a = null;
        using var host = TestScenes.Host(_ =>
        {
            a = new GameObject("A").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "a"; r.AuthoredValue = 7; });
            new GameObject("B").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "b"; });
        });

        // SeenInAwake is 7 only if the AddComponent callback ran before Awake; setting the field
        // after Awake would leave it at its default.
        Assert.Equal(7, a!.SeenInAwake);
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@0", "b.Awake@0", "b.OnEnable@0" }, journal);

        journal.Clear();
        host.Step(0.02f); // exactly one physics step
        // Hooks run phase by phase over both objects, not object by object: b.Start comes before
        // a.FixedUpdate, and b.Update before a.LateUpdate.
        Assert.Equal(new[]
        {
            "a.Start@1", "b.Start@1",
            "a.FixedUpdate@1", "b.FixedUpdate@1",
            "a.Update@1", "b.Update@1",
            "a.LateUpdate@1", "b.LateUpdate@1",
        }, journal);

        journal.Clear();
        host.Do(() => Behaviour.DestroyImmediate(a!.GameObject));
        Assert.Equal(new[] { "a.OnDisable@1", "a.OnDestroy@1" }, journal);
        Assert.True(a == null); // a destroyed component compares as none
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_awake_twice()
    {
        var journal = new List<string>();
        GameObject? parent = null;
        using var host = TestScenes.Host(_ =>
        {
            parent = new GameObject("P");
            var child = new GameObject("C", parent.Transform);
            child.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "c"; });
        });
        // The first frame gets Start and the first updates out of the way; clearing then leaves
        // only what the two SetActive calls cause.
        host.Step();
        journal.Clear();

        host.Do(() => parent!.SetActive(false));
        host.Step();
        host.Do(() => parent!.SetActive(true));

        Assert.Equal(new[] { "c.OnDisable@1", "c.OnEnable@2" }, journal);
    }

    [Fact]
    public void An_object_created_inactive_awakes_only_when_activated()
    {
        var journal = new List<string>();
        GameObject? go = null;
        using var host = TestScenes.Host(_ =>
        {
            go = new GameObject("Late");
            // The object must be inactive before the scene callback ends, or its hooks would run
            // at frame 0 and the journal would not be empty below.
            go.SetActive(false);
            go.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "l"; });
        });
        host.Frames(2);
        Assert.Empty(journal);

        host.Do(() => go!.SetActive(true));
        host.Step();
        Assert.Equal(new[] { "l.Awake@2", "l.OnEnable@2", "l.Start@3", "l.Update@3", "l.LateUpdate@3" },
            journal.Where(j => !j.Contains("Fixed")));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_delayed_destroy_for_game_time()
    {
        var journal = new List<string>();
        Recorder? r = null;
        using var host = TestScenes.Host(_ => r = new GameObject("R").AddComponent<Recorder>(x => { x.Journal = journal; }));
        host.Step();

        host.Do(() => EngineObject.Destroy(r!.GameObject));
        // Destroy only files a request: the object is still alive after the call and goes during
        // the next Step.
        Assert.False(r!.IsDestroyed);
        host.Step();
        Assert.True(r.IsDestroyed);

        Recorder? s = null;
        host.Do(() =>
        {
            s = new GameObject("S").AddComponent<Recorder>();
            EngineObject.Destroy(s.GameObject, 0.5f);
        });
        // No frame runs between the delayed Destroy and this line, so none of the 0.5 s has been
        // used up when time stops.
        host.Do(() => Time.TimeScale = 0f);
        host.Seconds(1f);
        Assert.False(s!.IsDestroyed); // game time stood still
        host.Do(() => Time.TimeScale = 1f);
        // The second spent at scale 0 did not count, so the whole 0.5 s is still due; 0.55 s at
        // scale 1 covers it with a little to spare.
        host.Seconds(0.55f);
        Assert.True(s.IsDestroyed);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        using var host = TestScenes.Host(_ =>
        {
            // Bad is created before Good, so its Update comes first; if the exception escaped the
            // update loop, Good would have no entry for frame 1.
            new GameObject("Bad").AddComponent<Throwing>();
            new GameObject("Good").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "g"; });
        });
        host.Step();
        Assert.Contains("g.Update@1", journal);
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.Contains("Throwing.Update on 'Bad' threw"));
    }

    [Fact]
    public void Pause_and_quit_reach_every_enabled_behaviour_and_flush_the_store()
    {
        var journal = new List<string>();
        var store = new Engine.Persistence.MemoryKeyValueStore();
        using var host = TestScenes.Host(_ => new GameObject("A").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "a"; }), store);
        host.Step();
        journal.Clear();

        host.Pause(true);
        Assert.Equal(1, store.FlushCount);
        host.Quit();
        Assert.Equal(2, store.FlushCount);
        Assert.Equal(new[] { "a.Pause(True)@1", "a.Quit@1" }, journal);
    }

    [Fact]
    public void Find_and_component_lookups_follow_hierarchy_order_and_skip_inactive_objects()
    {
        using var host = TestScenes.Host(_ =>
        {
            var root = new GameObject("Root");
            var off = new GameObject("Off", root.Transform);
            off.SetActive(false);
            off.AddComponent<Recorder>(r => r.Label = "off");
            new GameObject("On", root.Transform).AddComponent<Recorder>(r => r.Label = "on");
        });
        host.Do(() =>
        {
            Assert.Equal("on", EngineObject.FindFirstObjectByType<Recorder>()!.Label);
            // Off is the first child of Root, so once inactive objects count it is found before
            // On. The plain search above skips it and finds "on".
            Assert.Equal("off", EngineObject.FindFirstObjectByType<Recorder>(includeInactive: true)!.Label);
            var root = SceneManager.GetActiveScene().RootObjects.Single();
            Assert.Equal(new[] { "off", "on" }, root.GetComponentsInChildren<Recorder>(true).Select(r => r.Label));
            Assert.Equal(new[] { "on" }, root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        });
    }

    [Fact]
    public void Templates_copy_authored_state_only()
    {
        using var host = TestScenes.Empty();
        var template = new Template("Piece", root => root.AddComponent<Recorder>(r => r.AuthoredValue = 3));
        host.Do(() =>
        {
            var first = template.Instantiate();
            first.GetComponent<Recorder>()!.AuthoredValue = 99; // run-time change
            var second = template.Instantiate(new System.Numerics.Vector3(2, 1, 0), 45f);
            var r = second.GetComponent<Recorder>()!;
            // The second copy is built by the template's callback and not from the first copy, so
            // it has 3 and not 99. SeenInAwake shows that the value was in place before Awake.
            Assert.Equal(3, r.AuthoredValue);
            Assert.Equal(3, r.SeenInAwake);
            Assert.Equal(45f, second.Transform.Rotation, 3);

            // A copy of a copy comes from the template again, under the given parent; a plain object has no template.
            var parent = new GameObject("Parent");
            // The first copy holds 99 by now, yet the third one gets 3, because Instantiate goes
            // back to the copy's SourceTemplate.
            var third = EngineObject.Instantiate(first, parent.Transform)!;
            Assert.Same(template, third.SourceTemplate);
            Assert.Same(parent.Transform, third.Transform.Parent);
            Assert.Equal(3, third.GetComponent<Recorder>()!.AuthoredValue);
            Assert.Null(EngineObject.Instantiate(parent));
        });
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

public class DestroyedIdentityTests
{
    [Fact]
    public void Destroyed_objects_compare_as_none_but_collections_still_tell_them_apart()
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            var a = new GameObject("A");
            var b = new GameObject("B");
            var list = new List<GameObject> { a, b };
            EngineObject.DestroyImmediate(a);
            EngineObject.DestroyImmediate(b);
            Assert.True(a == null && b == null && a == b);
            // Remove goes by Equals, not by the == operator. If Equals also treated destroyed
            // objects as equal, this would take out a, the first match in the list, and leave b.
            list.Remove(b!);
            Assert.Same(a, Assert.Single(list));
            Assert.DoesNotContain(b!, list);
        });
    }
}
