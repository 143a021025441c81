/*
 * Keeps a stack of additively loaded scenes and changes it through coroutines. LoadScene refuses a
 * name already in flight, then starts one of two routines; the one with a loading panel wraps the
 * plain one. The plain routine cuts the stack down, loads the scene, appends it and makes it the
 * active scene. Running routines share the lists of operations, loading names and stacked names,
 * so each must add and remove its own entries. Initialize hooks the engine's scene events and
 * starts the first load; DeInitialize unhooks them.
 */
using System.Collections;
using Engine;
using Engine.Pooling;

namespace Game.Framework;

/// <summary>
/// Loads scenes additively onto a stack: loading at an index first unloads the stack from the top
/// down to that index. Index 0 holds the game scene, index 1 the level scene.
/// </summary>
public sealed class SceneService : ServiceScopeBase<SceneService>
{
    /// <summary>
    /// Loads in flight from all running routines; each routine waits on the whole list, not just
    /// its own entry.
    /// </summary>
    private readonly List<SceneOperation> loadingOperations = new();
    private readonly List<string> loadingScenes = new();
    private readonly List<string> activeScenes = new();

    public bool IsSceneActivated { get; set; }

    public event Action<Scene>? OnSceneLoaded;
    public event Action<Scene>? OnSceneUnLoaded;
    public event Action<Scene>? OnGameSceneLoaded;
    public event Action<Scene>? OnGameSceneUnLoaded;
    public event Action<Scene>? OnActiveSceneChanged;

    /// <summary>The scene stack, index 0 first, as the names or paths were requested.</summary>
    public IReadOnlyList<string> ActiveScenes => activeScenes;
    public IReadOnlyList<string> LoadingScenes => loadingScenes;

    public SceneSettings? sceneSettings => SettingsConfiguration.SceneSettings;
    public SceneReference? MainScene => sceneSettings?.MainScene;
    public SceneReference? InitialScene => sceneSettings?.InitialScene;
    public SceneReference? GameScene => sceneSettings?.GameScene;
    public SceneReference? PrefabLevelScene => sceneSettings?.PrefabLevelScene;

    /// <summary>The loading panel that covers a load: the UI's, unless a test put another in its place.</summary>
    public static ILoadingScreen? FindLoadingScreen() =>
        LoadingScreenLocator != null ? LoadingScreenLocator() : ServiceProvider.GetService<Game.UI.UIService>()?.Get<Game.UI.UILoadingPanel>();

    /// <summary>Replaces how the service finds the loading panel (tests).</summary>
    public static Func<ILoadingScreen?>? LoadingScreenLocator { get; set; }

    /// <summary>
    /// The locator is static and outlives any one service, so the engine's static reset clears it.
    /// </summary>
    static SceneService() => EngineRuntime.RegisterStaticReset(() => LoadingScreenLocator = null);

    public override void Initialize()
    {
        var scenes = EngineRuntime.Require().Scenes;
        // Subscribed before the first load starts, so that load's events are passed on too.
        scenes.SceneLoaded += OnAnySceneLoaded;
        scenes.SceneUnloaded += OnAnySceneUnLoaded;
        CleanAndReload();
    }

    public override void DeInitialize()
    {
        // Current with a null check, unlike Require in Initialize, lets teardown end quietly when
        // no runtime is left.
        var scenes = EngineRuntime.Current?.Scenes;
        if (scenes == null) return;
        scenes.SceneLoaded -= OnAnySceneLoaded;
        scenes.SceneUnloaded -= OnAnySceneUnLoaded;
    }

    public void CleanAndReload()
    {
        // Pooled objects are despawned before the load begins to unload the scenes on the stack.
        PoolManager.DespawnAll();
        LoadScene(GameScene?.ScenePath ?? "", 0, false);
    }

    public void LoadGameScene(bool showAds) => CleanAndReload();

    public void LoadPrefabLevelScene(bool showLoading) => LoadScene(PrefabLevelScene?.ScenePath ?? "", 1, showLoading);

    public void LoadScene(string sceneName, int sceneOrderIndex, bool showLoading)
    {
        sceneName ??= "";
        if (IsSceneLoading(sceneName))
        {
            Log.Info(sceneName + " is already loading!");
            return;
        }
        StartRoutine(showLoading ? CRLoadSceneAsyncWithLoading(sceneName, sceneOrderIndex) : CRLoadSceneAsync(sceneName, sceneOrderIndex));
    }

    /// <summary>
    /// Compares the exact string requested, so a scene's name and its path count as two different
    /// entries.
    /// </summary>
    public bool IsSceneLoading(string sceneNameOrPath) => loadingScenes.Contains(sceneNameOrPath);

    public bool IsAnySceneLoading() => loadingScenes.Count > 0;

    public bool IsSceneOpen(string sceneNameOrPath)
    {
        foreach (var s in EngineRuntime.Require().Scenes.Loaded)
            if (s.Name == sceneNameOrPath || s.Path == sceneNameOrPath) return true;
        return false;
    }

    public bool IsSceneValid(string sceneNameOrPath)
    {
        foreach (var def in EngineRuntime.Require().Scenes.BuildList)
        {
            if (def.Path == sceneNameOrPath) return true;
            if (new SceneReference(def.Path).SceneName == sceneNameOrPath) return true;
        }
        return false;
    }

    public async Task WaitUntilAsync(float durationInSeconds, Action? callback)
    {
        await GameTask.Delay(durationInSeconds);
        callback?.Invoke();
    }

    private void OnAnySceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Matched by path; the game scene's own event fires before the general one.
        if (GameScene != null && scene.Path == GameScene.ScenePath) OnGameSceneLoaded?.Invoke(scene);
        OnSceneLoaded?.Invoke(scene);
    }

    private void OnAnySceneUnLoaded(Scene scene)
    {
        if (GameScene != null && scene.Path == GameScene.ScenePath) OnGameSceneUnLoaded?.Invoke(scene);
        OnSceneUnLoaded?.Invoke(scene);
    }

    private IEnumerator CRLoadSceneAsync(string sceneName, int sceneOrderIndex)
    {
        // Unloads only when the index lies inside the stack and its scene is open. With two scenes
        // stacked, index 0 unloads entry 1 and then entry 0, index 1 unloads only the top, and
        // index 2 unloads nothing.
        if (sceneOrderIndex < activeScenes.Count && IsSceneOpen(activeScenes[sceneOrderIndex]))
        {
            for (var i = activeScenes.Count - 1; i >= sceneOrderIndex; i--)
            {
                var name = activeScenes[i];
                var unload = SceneManager.UnloadSceneAsync(name);
                // Taken off the stack before the wait, so ActiveScenes no longer lists a scene
                // that is on its way out.
                activeScenes.Remove(name);
                if (unload != null) yield return unload;
            }
        }

        if (!IsSceneValid(sceneName))
        {
            Log.Info(sceneName + " is not a valid scene!");
            yield break;
        }
        // Checked again because frames may have passed since LoadScene checked, during the panel
        // or unload waits, and another routine may have begun the same load.
        if (IsSceneLoading(sceneName))
        {
            Log.Info(sceneName + " is already loading!");
            yield break;
        }

        loadingScenes.Add(sceneName);
        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        if (op == null)
        {
            // Without this the name would count as loading for good and later requests for it
            // would be refused.
            loadingScenes.Remove(sceneName);
            yield break;
        }
        loadingOperations.Add(op);

        // Holds until every load in flight is done, so scenes loading together join the stack only
        // once all have finished.
        yield return Wait.Until(() => loadingOperations.TrueForAll(o => o.IsDone));
        yield return op;

        loadingOperations.Remove(op);
        loadingScenes.Remove(sceneName);
        activeScenes.Add(sceneName);

        // Waits again for loads that began in the meantime, before the active scene changes.
        yield return Wait.Until(() => loadingOperations.TrueForAll(o => o.IsDone));

        var scene = SceneManager.GetSceneByName(sceneName);
        // The name may have been requested as a path, as both load methods above do, so the path
        // is tried second.
        if (scene is not { IsValid: true }) scene = SceneManager.GetSceneByPath(sceneName);
        if (scene is { IsValid: true })
        {
            // Set before the event, so handlers run after the switch has been requested.
            SceneManager.SetActiveScene(scene);
            OnActiveSceneChanged?.Invoke(scene);
        }
    }

    private IEnumerator CRLoadSceneAsyncWithLoading(string sceneName, int sceneOrderIndex)
    {
        yield return Wait.Until(() => Time.FrameCount > 5);

        var panel = FindLoadingScreen();
        if (panel != null)
        {
            if (!panel.IsOpen) panel.OpenLoading();
            yield return Wait.Until(() => panel.IsOpen);
        }

        IsSceneActivated = false;
        yield return Wait.RealSeconds(1f);
        IsSceneActivated = true;

        yield return CRLoadSceneAsync(sceneName, sceneOrderIndex);

        // The flag was set before the load, so this passes at once unless other code cleared it
        // meanwhile through the public setter, which keeps the panel up until it is set again.
        yield return Wait.Until(() => IsSceneActivated);

        // Looked up afresh, since the panel found after the load may not be the one opened before
        // it.
        panel = FindLoadingScreen();
        if (panel != null)
        {
            panel.CloseLoading();
            yield return Wait.While(() => panel.IsOpen);
        }
    }
}

/// <summary>The loading panel as the scene service sees it.</summary>
public interface ILoadingScreen
{
    bool IsOpen { get; }
    void OpenLoading();
    void CloseLoading();
}
