/*
 * Connects a running level scene to the game's services, from its start to its win or loss.
 * Registration with the progression service leads to Init, which restores the save, picks the
 * configuration and calls GameService.StartGame; that call comes back as StartLevel, which raises
 * OnLevelStart and opens the HUD. Gameplay then reports its outcome through AllEnemiesDead,
 * AllAlliesDead or SalvoMissileEnded, which all end in CompleteLevel and its panels. Separately,
 * EndOfGameSession and StartNextSession put the player back at the spawn point within the same
 * level, without completing or reloading it.
 */
using Engine;
using Engine.Physics;
using Game.Economy;
using Game.Presentation;
using Game.Submarine;
using Game.UI;
using Game.World;

namespace Game.Framework;

/// <summary>
/// The running level's context, at the root of the level scene: it starts the level when the scene
/// comes up (snapshot, configuration, HUD, ambient sound), holds the player, the drop zone, the
/// parallax and the drones' patrol area, saves when the app pauses, and carries the win, lose and
/// respawn paths.
/// </summary>
public sealed class SceneLevelHolder : LevelHolderBase
{
    private GameService? gameService;
    private SFXService? sFXService;
    public Transform? characterSpawnPoint;
    private UIService? uIService;
    private CameraService? cameraService;
    private MenuService? menuService;
    private GameProgressionService? progressionService;
    private PopupService? popupService;
    private UBoatCharacter? player;
    private ResourceDropZone? dropZone;
    public ParallaxHandler? parallaxHandler;
    public PolygonCollider2D? dronePatrolArea;
    private InGamePanel? inGamePanel;
    private LevelDataContainer? levelDataContainer;
    public LevelConfigurationData? CurrentLevelConfigurationData;
    public SfxData? ambientMusic;
    private CurrencyService? currencyService;

    /// <summary>
    /// Each service is looked up on first use and then kept; a lookup that finds nothing is not
    /// remembered, so the next read tries again.
    /// </summary>
    public GameService? GameService => gameService ??= ServiceProvider.GetService<GameService>();
    public SFXService? SFXService => sFXService ??= ServiceProvider.GetService<SFXService>();
    public UIService? UIService => uIService ??= ServiceProvider.GetService<UIService>();
    public CameraService? CameraService => cameraService ??= ServiceProvider.GetService<CameraService>();
    public MenuService? MenuService => menuService ??= ServiceProvider.GetService<MenuService>();
    public GameProgressionService? ProgressionService => progressionService ??= ServiceProvider.GetService<GameProgressionService>();
    public PopupService? PopupService => popupService ??= ServiceProvider.GetService<PopupService>();
    public CurrencyService? CurrencyService => currencyService ??= ServiceProvider.GetService<CurrencyService>();

    public Transform? CharacterSpawnPoint => characterSpawnPoint;
    public UBoatCharacter? Player => player;
    public ResourceDropZone? DropZone => dropZone;
    public ParallaxHandler? ParallaxHandler => parallaxHandler;
    public PolygonCollider2D? DronePatrolArea => dronePatrolArea;
    public InGamePanel? InGamePanel => inGamePanel ??= UIService?.Get<InGamePanel>();
    public LevelDataContainer? LevelDataContainer => levelDataContainer ??= DataBaseManager.AssetDataBase?.LevelDataContainer;

    public override void Init()
    {
        // Restores the participants registered so far, before the level starts. One that registers
        // later has to ask for its state through SaveService.RestoreSingle.
        SaveService.Load();
        var container = LevelDataContainer;
        if (container == null || container.LevelConfigurationDatas.Count == 0)
            Log.Warning("[SceneLevelHolder] There are no level configurations: the level runs without a name or rewards.");
        else
            CurrentLevelConfigurationData = container.GetLevelByIndex(ProgressionService?.CurrentLevelNumber ?? 0);
        // Runs StartLevel on this holder before returning, so the configuration has to be set
        // above.
        GameService?.StartGame();
        if (ambientMusic != null) SFXService?.PlayOneShot(ambientMusic, 0f);
    }

    protected override void LevelStarted()
    {
        MenuService?.Open<InGamePanel>(null, null, true);
        Log.Info("LEvel started");
    }

    protected override void LevelCompletedInternal(bool isFail)
    {
        // The lose panel opens at once, the win panel 1.4 seconds later. CompleteLevel raises
        // OnLevelComplete right after this method, so the level number is already raised when the
        // win panel appears.
        if (isFail) MenuService?.Open<LoseGamePanel>(null, null, true);
        else DelayMethod.DelayConstTime(this, () => MenuService?.Open<WinGamePanel>(null, null, true), 1.4f);
    }

    public void RegisterPlayer(UBoatCharacter character)
    {
        player = character;
        // The player is refreshed by the start event, so this has an effect only when the player
        // registers before StartLevel runs.
        OnLevelStart += OnSessionStarted;
        ParallaxHandler?.Init(character.Transform);
    }

    public void RegisterDropZone(ResourceDropZone zone) => dropZone = zone;

    private void OnSessionStarted(LevelHolderBase _) => player?.Refresh();

    public void EndOfGameSession()
    {
        var popups = PopupService;
        var cutout = popups?.Create<CutoutPopup>();
        // Without a popup the method stops here and StartNextSession is not called.
        if (cutout == null) return;
        cutout.Open();
        // The cutout is placed at the player's position, or at the world origin when no player has
        // registered.
        var at = player != null ? player.Transform.Position : System.Numerics.Vector3.Zero;
        cutout.CutoutActivated(at, System.Numerics.Vector3.One, true, 0.35f, StartNextSession);
    }

    public void StartNextSession()
    {
        if (player != null)
        {
            // With no spawn point assigned the player stays where it is but still gets input,
            // movement and a refresh.
            if (characterSpawnPoint != null) player.Transform.Position = characterSpawnPoint.Position;
            player.InputHandler?.SetInputEnabled(true);
            player.MovementSystem?.SetMovementEnabled(true);
            player.Refresh();
        }
        // Outside the player check, so the cutout is hidden even when there is no player.
        PopupService?.Hide<CutoutPopup>(null, null);
    }

    public void AllEnemiesDead() => CompleteLevel(false);

    public void AllAlliesDead()
    {
        // The message is set first because CompleteLevel opens the lose panel before it returns.
        // CompleteLevel itself ignores a level that is already complete.
        MenuService?.Get<LoseGamePanel>()?.SetLoseGamePanelMassage("Ally Down!");
        CompleteLevel(true);
    }

    public void SalvoMissileEnded()
    {
        MenuService?.Get<LoseGamePanel>()?.SetLoseGamePanelMassage("Out Of Rockets!");
        CompleteLevel(true);
    }

    public void SendLevelStartEvent() { }
    public void SendWinEvent() { }
    public void SendFailEvent(string fail_msg) { }

    /// <summary>
    /// Reads the stored snapshot again and hands it to the registered participants, replacing
    /// progress made since the last capture.
    /// </summary>
    public void DebugRestoreSave() => SaveService.Load();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        // Coins still in the air pay now, so the snapshot holds what the player was shown.
        Game.UI.CurrencyFlowObject.SettleAll();
        // Does nothing while capture is disabled. Otherwise it also flushes the store, which makes
        // typed values such as the level number durable.
        SaveService.Capture();
    }

    protected override void OnDestroy()
    {
        // Harmless when no player ever registered, since removing an absent handler does nothing.
        OnLevelStart -= OnSessionStarted;
        // Every looping sound of the level goes with it, the ambient loop included, so a reload never plays two.
        SFXService?.RemoveAllSound();
    }
}
