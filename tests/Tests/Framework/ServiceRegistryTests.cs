/*
 * Checks how ServiceProvider finds, refuses and forgets scene services, and how a MonoSingleton
 * creates or replaces its instance. A test hands TestScenes.Host a builder that fills the scene,
 * then does its lookups and scene changes inside host.Do and reads results from the components or
 * the log. CounterService counts its lifecycle calls and EarlyClient keeps what a lookup in Awake
 * returned, so ordering shows up as plain values. Scene unloads and loads need a host.Step
 * afterwards before their effect is checked.
 */
using Engine;
using Game.Framework;
using Tests.Core;

namespace Tests.Framework;

public sealed class CounterService : ServiceScopeBase<CounterService>
{
    /// <summary>
    /// A count rather than a flag, so a second initialise would show up as 2.
    /// </summary>
    public int Initialized { get; private set; }
    public int DeInitialized { get; private set; }
    public override void Initialize() => Initialized++;
    public override void DeInitialize() => DeInitialized++;
}

/// <summary>Asks for the counter service from its Awake, before the service's own creation hook.</summary>
public sealed class EarlyClient : Behaviour
{
    public CounterService? Found { get; private set; }
    protected override void Awake() => Found = ServiceProvider.GetService<CounterService>();
}

public sealed class SingleThing : MonoSingleton<SingleThing> { }

public class ServiceRegistryTests
{
    [Fact]
    public void A_lookup_before_the_services_creation_hook_initialises_it_once()
    {
        EarlyClient? client = null;
        CounterService? service = null;
        using var host = TestScenes.Host(_ =>
        {
            // The client is added first so that its Awake comes ahead of the service's. Found can
            // match the service only because the hooks run once the builder has added both
            // objects.
            client = new GameObject("Client").AddComponent<EarlyClient>();
            service = new GameObject("Service").AddComponent<CounterService>();
        });
        Assert.Same(service, client!.Found);
        // Both the early lookup and the service's own creation hook lead to initialising, and
        // whichever comes second must not repeat it.
        Assert.Equal(1, service!.Initialized);
        Assert.True(service.IsInitialized);
    }

    [Fact]
    public void A_duplicate_is_refused_with_the_warning_and_destroying_it_keeps_the_first()
    {
        CounterService? first = null, second = null;
        using var host = TestScenes.Host(_ =>
        {
            // Order decides the winner: the component added first holds the registration and the
            // later one is refused.
            first = new GameObject("First").AddComponent<CounterService>();
            second = new GameObject("Second").AddComponent<CounterService>();
        });
        Assert.Contains("[ServiceScopeBase] Duplicate CounterService on 'Second' \u2014 skipping Initialize(). Remove the duplicate from the scene.",
            host.Logs.Messages(LogLevel.Warning));
        Assert.False(second!.IsInitialized);

        // Destroying the refused copy runs its teardown, which must not remove the entry that
        // belongs to the first.
        host.Do(() => EngineObject.DestroyImmediate(second.GameObject));
        host.Do(() => Assert.Same(first, ServiceProvider.GetService<CounterService>()));
        Assert.Equal(1, second.DeInitialized); // de-initialise runs even for a refused duplicate
    }

    [Fact]
    public void A_service_gone_with_its_scene_is_a_logged_miss()
    {
        using var host = TestScenes.Host(_ => new GameObject("Service").AddComponent<CounterService>());
        host.Do(() => SceneManager.UnloadSceneAsync("Test"));
        // The unload is only requested above; the step lets it finish, so the service is gone
        // before the lookup.
        host.Step();
        host.Do(() => Assert.Null(ServiceProvider.GetService<CounterService>()));
        Assert.Contains("There is no service : CounterService", host.Logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void Remove_and_add_only_touch_their_own_entries()
    {
        CounterService? service = null;
        using var host = TestScenes.Host(_ => service = new GameObject("Service").AddComponent<CounterService>());
        host.Do(() =>
        {
            // A new object is not the registered instance, so the removal is ignored. The add
            // below meets an occupied type, so it logs and leaves the existing entry alone.
            ServiceProvider.RemoveService<CounterService>(new object());
            Assert.True(ServiceProvider.HasService<CounterService>());
            ServiceProvider.AddService<CounterService>(new object());
            Assert.Same(service, ServiceProvider.GetService<CounterService>());
        });
        Assert.Contains("CounterService service is already registered.", host.Logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_singleton_is_created_on_first_access_survives_scene_loads_and_refuses_a_second()
    {
        using var host = TestScenes.Host(_ => { });
        SingleThing? instance = null;
        // The scene was built empty, so this access itself has to create the object.
        host.Do(() => instance = SingleThing.Instance);
        Assert.Equal("SingleThing_Instance", instance!.GameObject.Name);
        // Living in the persistent scene is what lets the instance outlast the unload of "Test"
        // below.
        Assert.Same(host.Runtime.Scenes.Persistent, instance.GameObject.Scene);

        host.Do(() => SceneManager.UnloadSceneAsync("Test"));
        host.Step();
        Assert.False(instance.IsDestroyed);

        GameObject? other = null;
        host.Do(() =>
        {
            other = new GameObject("Other");
            other.AddComponent<SingleThing>();
        });
        // The refused copy takes its whole GameObject with it, not just the component.
        Assert.True(other!.IsDestroyed);
        host.Do(() => Assert.Same(instance, SingleThing.Instance));
    }

    [Fact]
    public void A_singleton_of_a_reloaded_scene_takes_over_from_the_copy_destroyed_with_the_old_one()
    {
        SingleThing? first = null, second = null;
        var builds = 0;
        using var host = TestScenes.Host(_ =>
        {
            var go = new GameObject("Rig");
            go.AddComponent<CounterService>(); // a service on the same object must survive the reload
            var thing = go.AddComponent<SingleThing>();
            // The builder runs again on reload: builds is 0 the first time and fills first, then 1
            // and fills second.
            if (builds++ == 0) first = thing; else second = thing;
        });
        // Establishes that the first copy is the current one before its scene goes, so the later
        // check proves a takeover.
        host.Do(() => Assert.Same(first, SingleThing.Instance));
        host.Do(() => SceneManager.UnloadSceneAsync("Test"));
        host.Step();
        host.Do(() => SceneManager.LoadSceneAsync("Test"));
        host.Step();

        Assert.True(first!.IsDestroyed);
        Assert.False(second!.IsDestroyed);
        host.Do(() =>
        {
            Assert.Same(second, SingleThing.Instance);
            Assert.NotNull(ServiceProvider.GetService<CounterService>());
        });
    }
}
