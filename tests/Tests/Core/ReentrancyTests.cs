/*
 * Changes the object tree from inside OnEnable, OnDisable and OnDestroy, while the engine is still
 * working through that same tree. Hooked runs one action handed to it by the test, and
 * SelfDestroying turns on itself. Each test builds a scene, steps once so that everything is
 * running, triggers the change, and then checks the objects' state. Several also check the
 * Lifecycle lists, because an entry left there would mean that a dead object is still being
 * tracked.
 */
using Engine;

namespace Tests.Core;

/// <summary>Hooks that change the object tree while the engine is walking it.</summary>
public class ReentrancyTests
{
    /// <summary>Runs a piece of code from one of its hooks, once.</summary>
    private sealed class Hooked : Behaviour
    {
        public Action? OnEnableOnce, OnDisableOnce, OnDestroyOnce;
        protected override void OnEnable() => Take(ref OnEnableOnce)?.Invoke();
        protected override void OnDisable() => Take(ref OnDisableOnce)?.Invoke();
        protected override void OnDestroy() => Take(ref OnDestroyOnce)?.Invoke();
        /// <summary>
        /// The field is cleared before the caller invokes the action. An action that sets off the
        /// same hook again therefore finds null and does nothing, instead of recursing.
        /// </summary>
        private static Action? Take(ref Action? a) { var x = a; a = null; return x; }
    }

    [Fact]
    public void Reactivating_from_an_OnDisable_leaves_every_behaviour_of_the_tree_enabled()
    {
        GameObject? parent = null;
        Hooked? first = null;
        Recorder? second = null;
        using var host = TestScenes.Host(_ =>
        {
            parent = new GameObject("P");
            first = new GameObject("A", parent.Transform).AddComponent<Hooked>();
            second = new GameObject("B", parent.Transform).AddComponent<Recorder>();
        });
        host.Step();
        // Set only after the first frame, so it fires in the SetActive(false) below: A's OnDisable
        // turns the parent on again while the deactivation of the tree is still under way.
        first!.OnDisableOnce = () => parent!.SetActive(true);

        host.Do(() => parent!.SetActive(false));

        // The inner SetActive(true) is the later request and must win, for A, whose hook made it,
        // as well as for its sibling B.
        Assert.True(parent!.ActiveInHierarchy);
        Assert.True(first.IsActiveAndEnabled);
        Assert.True(second!.IsActiveAndEnabled);
        host.Step();
        // The flag alone could be right while B is missing from the update list; an Update in
        // frame 2 proves that it is really back.
        Assert.Contains("r.Update@2", second.Journal);
    }

    [Fact]
    public void Destroy_requested_while_destroying_at_the_end_of_the_frame_happens_in_that_frame()
    {
        GameObject? a = null, b = null;
        using var host = TestScenes.Host(_ =>
        {
            a = new GameObject("A");
            b = new GameObject("B");
            // The request for b is made only when a is already being destroyed, so the
            // end-of-frame pass has to pick up requests that arrive while it works. One Step must
            // be enough for both.
            a.AddComponent<Hooked>(h => h.OnDestroyOnce = () => EngineObject.Destroy(b));
        });
        host.Step();
        host.Do(() => EngineObject.Destroy(a));
        host.Step();
        Assert.True(a!.IsDestroyed);
        Assert.True(b!.IsDestroyed);
    }

    public static TheoryData<string> WaysToEnableWhileDying => new() { "sibling enabled", "child activated" };

    [Theory]
    [MemberData(nameof(WaysToEnableWhileDying))]
    public void Nothing_is_enabled_on_an_object_that_is_being_destroyed(string how)
    {
        GameObject? root = null, child = null;
        Recorder? late = null;
        var journal = new List<string>();
        using var host = TestScenes.Host(_ =>
        {
            root = new GameObject("Root");
            child = new GameObject("Child", root.Transform);
            if (how == "sibling enabled")
            {
                // The recorder starts disabled, so no OnEnable is due while the scene is built;
                // the only attempt to enable it comes from the sibling's OnDestroy.
                late = root.AddComponent<Recorder>(r => { r.Journal = journal; r.Enabled = false; });
                root.AddComponent<Hooked>(h => h.OnDestroyOnce = () => late!.Enabled = true);
            }
            else
            {
                late = child.AddComponent<Recorder>(r => r.Journal = journal);
                child.SetActive(false);
                // Here the attempt comes earlier, from OnDisable on the root, and reaches the
                // recorder through its inactive child object.
                root.AddComponent<Hooked>(h => h.OnDisableOnce = () => child!.SetActive(true));
            }
        });
        host.Step();
        host.Do(() => EngineObject.DestroyImmediate(root));

        // The journal is not cleared anywhere in this test, so the check covers the whole run,
        // from building the scene to the destruction.
        Assert.DoesNotContain(journal, j => j.StartsWith("r.OnEnable"));
        Assert.Equal(0, host.Runtime.Lifecycle.Enabled.Count);
        Assert.Equal(0, host.Runtime.Lifecycle.UpdateList.Count);
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_go_with_it()
    {
        var defs = new[]
        {
            new SceneDefinition("Keep", "Scenes/Keep", _ => new GameObject("Keeper")),
            new SceneDefinition("Gone", "Scenes/Gone", _ =>
                new GameObject("Leaver").AddComponent<Hooked>(h => h.OnDestroyOnce = () => new GameObject("Orphan").AddComponent<Recorder>())),
        };
        using var host = new Engine.Hosting.HeadlessHost("Keep", scenes: defs);
        Scene? gone = null;
        host.Do(() =>
        {
            gone = host.Runtime.Scenes.LoadSceneNow("Gone");
            // Gone is the active scene while it unloads, so Leaver's OnDestroy creates its Orphan
            // at the moment the active scene is going away.
            SceneManager.SetActiveScene(gone);
        });
        host.Step();
        host.Do(() => SceneManager.UnloadSceneAsync(gone));
        host.Step();

        Assert.False(gone!.IsLoaded);
        // Inactive objects are included, so an Orphan that survived switched off would be found
        // too.
        Assert.Null(host.Get(() => EngineObject.FindFirstObjectByType<Recorder>(includeInactive: true)));
        Assert.Equal(0, host.Runtime.Lifecycle.UpdateList.Count);
    }

    /// <summary>Destroys itself or its object at once (or switches itself back on) from its own hooks.</summary>
    private sealed class SelfDestroying : Behaviour
    {
        public string From = "";
        /// <summary>
        /// Counts the runs of OnDestroy; it must end at 1 although the hooks ask for destruction
        /// again.
        /// </summary>
        public int Destroyed;
        protected override void OnDisable()
        {
            if (From == "OnDisable") DestroyImmediate(this);
            // Setting false first makes the following true a real change, whatever value Enabled
            // has during the hook.
            if (From == "OnDisable, re-enabling") { Enabled = false; Enabled = true; }
        }
        protected override void OnDestroy()
        {
            Destroyed++;
            // Destroying the owner leads back to this component, which is already in its own
            // OnDestroy and must not be entered a second time.
            if (From == "OnDestroy") DestroyImmediate(GameObject);
        }
    }

    [Theory]
    [InlineData("OnDestroy", "object")]
    [InlineData("OnDestroy", "component")]
    [InlineData("OnDisable", "component")]
    [InlineData("OnDisable, re-enabling", "component")]
    public void Destroying_at_once_from_its_own_destruction_hooks_destroys_once(string from, string target)
    {
        SelfDestroying? s = null;
        using var host = TestScenes.Host(_ => s = new GameObject("S").AddComponent<SelfDestroying>(x => x.From = from));
        host.Step();

        host.Do(() => EngineObject.DestroyImmediate(target == "object" ? s!.GameObject : s));

        Assert.Equal(1, s!.Destroyed);
        Assert.True(s.IsDestroyed);
        Assert.Equal(0, host.Runtime.Lifecycle.Enabled.Count);
    }
}
