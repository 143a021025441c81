/*
 * Two services carry the game from startup to a level's end. One frame after its initialization,
 * GameService has the progression service load the first listed level; when that scene's holder is
 * enabled it registers here, is initialized and becomes what StartGame starts. On completion the
 * progression service passes the result to WinGame or FailGame, and a win raises the saved level
 * number. That number picks the level's configuration, while LoadGameScene takes the scene from
 * the head of the list.
 */
using Engine;

namespace Game.Framework;

/// <summary>
/// Owns the level list, the level being played, the saved level number and the running level's
/// holder, through which gameplay reaches the level's context.
/// </summary>
public sealed class GameProgressionService : ServiceScopeBase<GameProgressionService>
{
    public const string SaveKeyPrefix = "GameLevel_";

    public LevelData? levelData;
    private LevelData? currentLevelData;

    public LevelData? LevelData => levelData;
    public LevelHolderBase? CurrentLevelHolder { get; private set; }
    public LevelHolder? CurrentLevel { get; private set; }

    public event Action? OnInitializationComplete;

    public int CurrentLevelNumber
    {
        // Reads 0 when nothing is stored or the stored text cannot be parsed, so play begins at
        // the first configuration.
        get => SaveService.GetData(SaveKeyPrefix + ".CurrentLevelNumber", 0);
        set => SaveService.SetData(SaveKeyPrefix + ".CurrentLevelNumber", value);
    }

    public LevelData? CurrentLevelData
    {
        get
        {
            // An unloaded asset is not returned from the cache; levelData is validated again, and
            // a failed check gives null and is repeated on the next read.
            if (DataAsset.IsAlive(currentLevelData)) return currentLevelData;
            currentLevelData = GetCurrentLevelData();
            return currentLevelData;
        }
    }

    /// <summary>
    /// Called only for its warnings about a missing or empty level list; the result is dropped.
    /// </summary>
    public override void Initialize() => GetCurrentLevelData();

    public override void DeInitialize() => StopAllRoutines();

    public LevelData? GetCurrentLevelData()
    {
        if (levelData == null)
        {
            Log.Warning("Level setup instance is null!");
            return null;
        }
        if (levelData.levels == null)
        {
            Log.Warning("Level set is null!");
            return null;
        }
        if (levelData.levels.Count == 0)
        {
            Log.Warning("Level set is empty!");
            return null;
        }
        return levelData;
    }

    public void LoadGameScene()
    {
        var levels = levelData?.levels;
        // Set before loading, because the scene's holder is initialized with CurrentLevel when it
        // registers. A missing or empty list gives null and loads nothing.
        CurrentLevel = levels is { Count: > 0 } ? levels[0] : null;
        CurrentLevel?.LoadLevel();
    }

    public void LoadLevel(LevelHolder? level)
    {
        level?.LoadLevel();
        CurrentLevel = level;
    }

    public void UnloadLevel(LevelHolder? level) => level?.UnloadLevel();

    public bool IsLevelHandlerNull(LevelHolderBase? levelHandler) => levelHandler == null;

    public void RegisterLevelHandler(LevelHolderBase? levelHolder)
    {
        // Must precede Initialize: the holder's Init can call GameService.StartGame, which reaches
        // the level through CurrentLevelHolder. A null holder just clears the reference.
        CurrentLevelHolder = levelHolder;
        if (IsLevelHandlerNull(levelHolder)) return;
        levelHolder!.Initialize(CurrentLevel);
        // Initialize has filled Level by now; it stays null unless CurrentLevel is a SceneLevel.
        levelHolder.Level?.Init(levelHolder);
        levelHolder.OnLevelStart += OnLevelStarted;
        levelHolder.OnLevelComplete += OnLevelCompleted;
        OnInitializationComplete?.Invoke();
        var scenes = ServiceProvider.GetService<SceneService>();
        if (scenes != null) scenes.IsSceneActivated = true;
    }

    public void OnLevelStarted(LevelHolderBase levelHolder) { }

    public void OnLevelCompleted(LevelHolderBase levelHolder, bool isFail)
    {
        if (CurrentLevelHolder is { } holder)
        {
            holder.OnLevelStart -= OnLevelStarted;
            holder.OnLevelComplete -= OnLevelCompleted;
        }
        var game = ServiceProvider.GetService<GameService>();
        if (isFail) game?.FailGame();
        else game?.WinGame();
    }
}

/// <summary>Starts the game: loads the first level one frame in, then starts and ends levels.</summary>
public sealed class GameService : ServiceScopeBase<GameService>
{
    private GameProgressionService? progressionService;
    private ApplicationService? applicationService;

    public GameProgressionService? ProgressionService => progressionService ??= ServiceProvider.GetService<GameProgressionService>();
    public ApplicationService? ApplicationService => applicationService ??= ServiceProvider.GetService<ApplicationService>();

    public override void Initialize() => InitGame().Forget();

    public async Task InitGame()
    {
        await GameTask.EndOfFrame();
        ProgressionService?.LoadGameScene();
    }

    public void StartGame()
    {
        ProgressionService?.CurrentLevelHolder?.StartLevel();
        ApplicationService?.FpsMeter?.StartMeter();
    }

    public void WinGame()
    {
        var progression = ProgressionService;
        // The number grows past the last configuration and GetLevelByIndex wraps it: with 3
        // configurations, a win at 2 stores 3, which picks index 0.
        if (progression != null) progression.CurrentLevelNumber = progression.CurrentLevelNumber + 1;
        ApplicationService?.FpsMeter?.EndMeterAndSendEvent();
    }

    /// <summary>
    /// The level number stays as it is, so the next load picks the same configuration.
    /// </summary>
    public void FailGame() => ApplicationService?.FpsMeter?.EndMeterAndSendEvent();

    public void PauseGame() { }
    public void ResumeGame() { }
}
