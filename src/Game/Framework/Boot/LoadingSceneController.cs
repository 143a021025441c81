using Engine;

namespace Game.Framework;

/// <summary>
/// Loads the start-up scene additively, waits until it and every other open scene are loaded plus a
/// short grace period, then unloads the boot scene it belongs to.
/// </summary>
public sealed class LoadingSceneController : Behaviour
{
    public string sceneToLoad = "";

    /// <summary>Whether this controller starts the load by itself when created (the boot scene enables one starter).</summary>
    public bool loadOnAwake = true;

    protected override void Awake()
    {
        if (loadOnAwake) LoadScene().Forget();
    }

    public async Task LoadScene()
    {
        var op = SceneManager.LoadSceneAsync(sceneToLoad, LoadSceneMode.Additive);
        if (op == null) return;
        await GameTask.WaitUntil(() => op.IsDone, DestroyCancellationToken);
        await GameTask.DelayFrames(10, DestroyCancellationToken);
        await GameTask.WaitUntil(AllScenesLoaded, DestroyCancellationToken);
        await GameTask.Delay(1f, cancellation: DestroyCancellationToken);
        var own = GameObjectOrSceneOf(this);
        if (own == null) return;
        var unload = SceneManager.UnloadSceneAsync(own);
        if (unload != null) await GameTask.WaitUntil(() => unload.IsDone);
    }

    private static bool AllScenesLoaded()
    {
        var scenes = EngineRuntime.Require().Scenes;
        for (var i = 0; i < scenes.SceneCount; i++)
            if (!scenes.GetSceneAt(i).IsLoaded) return false;
        return true;
    }

    private static Scene? GameObjectOrSceneOf(Behaviour b) => b.IsDestroyed ? null : b.GameObject.Scene;
}
