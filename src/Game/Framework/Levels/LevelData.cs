using Engine;

namespace Game.Framework;

/// <summary>The authored level list. Only its first level is ever played.</summary>
public sealed class LevelData : DataAsset
{
    public List<LevelHolder>? levels = new();

    public List<LevelHolder>? Levels => levels;
}

/// <summary>The data side of a level: how to load and unload its running side.</summary>
public abstract class LevelHolder : DataAsset
{
    public string id = "";

    public string ID => id;

    /// <summary>The running holder of this level's scene, set when that scene registers.</summary>
    public LevelHolderBase? LevelPointer { get; set; }

    public void Init(LevelHolderBase sceneLevel) => LevelPointer = sceneLevel;

    public abstract void LoadLevel();
    public abstract void UnloadLevel();
}

/// <summary>A level that is a scene, loaded at stack index 1 behind the loading panel.</summary>
public sealed class SceneLevel : LevelHolder
{
    public SceneReference sunnyScene = new("");

    public SceneReference SunnyScene => sunnyScene;

    public override void LoadLevel() => ServiceProvider.GetService<SceneService>()?.LoadScene(sunnyScene.ScenePath, 1, true);

    public override void UnloadLevel() => ServiceProvider.GetService<SceneService>()?.LoadScene("", 1, true);
}

/// <summary>
/// The running side of a level: a component at the root of the level scene that registers with the
/// progression service when enabled, and carries the level's start and completion once each.
/// </summary>
public abstract class LevelHolderBase : Behaviour
{
    public event Action<LevelHolderBase>? OnLevelStart;
    public event Action<LevelHolderBase, bool>? OnLevelComplete;

    public SceneLevel? Level { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsComplete { get; private set; }

    public abstract void Init();
    protected abstract void LevelStarted();
    protected abstract void LevelCompletedInternal(bool isFail);

    protected override void OnEnable()
    {
        ServiceProvider.GetService<GameProgressionService>()?.RegisterLevelHandler(this);
    }

    public void StartLevel()
    {
        if (IsStarted) return;
        IsStarted = true;
        OnLevelStart?.Invoke(this);
        LevelStarted();
    }

    public void CompleteLevel(bool isFail)
    {
        if (IsComplete) return;
        Log.Info("LevelCompleted isFail =>  " + (isFail ? "True" : "False"));
        LevelCompletedInternal(isFail);
        OnLevelComplete?.Invoke(this, isFail);
        IsComplete = true;
    }

    public void Initialize<T>(T level) where T : LevelHolder?
    {
        Level = level as SceneLevel;
        Init();
    }
}
