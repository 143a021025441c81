using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.CameraRig;
using Engine.Particles;
using Engine.Tweening;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The base module where money buys stat upgrades.
/// <list type="bullet">
/// <item>Idle → Outbound: a boat docks; the HUD's cargo badge and dig bars hide, the boat's lamp and propeller
/// stop, the upgrade sheet opens, the parallax pauses and the crane goes out for the boat.</item>
/// <item>Outbound → Delivered: the crane sets the boat in the holder and the upgrade camera takes the view, unless
/// the sheet was already closed: then the return starts at once.</item>
/// <item>Delivered → Returning: the sheet is closed; the zone camera takes over and the crane lowers the boat back.</item>
/// <item>Returning → Idle: the crane let go; lamp, propeller and parallax come back and the area releases the boat
/// (input, movement, the player camera); the HUD comes back with the release.</item>
/// </list>
/// Each upgrade bought while docked works the machine's arms, glows and pops the boat; one sequence at a time.
/// The badge shows while some upgrade is affordable, once the boat's stats are restored.
/// </summary>
public sealed class UpgradeModule : ModuleBase
{
    public const string MACHINE_WORKING = "IsWorking";

    public HookCraneController? crane;
    public Animator? machineAnimator;
    public VirtualCamera? upgradeCamera;
    public ParticleSystem? upgradeGlowParticle;
    public GameObject? notificationBadge;
    public float armWorkDuration = 0.8f;
    public float shipScaleFactor = 1.15f;
    public float shipScaleUpDuration = 0.12f;
    public float shipScaleDownDuration = 0.18f;

    private InGamePanel? inGamePanel;
    private CameraService? cameraService;
    private ParallaxHandler? parallaxHandler;
    private SFXService? sfxService;
    private CurrencyHandler? moneyHandler;
    private ExperienceHandler? experienceHandler;
    private CharacterStatHandler? cachedStatHandler;
    private UBoatCharacter? dockedPlayer;
    private CharacterStatHandler? dockedStatHandler;
    private Routine? upgradeSequence;
    private SFXPlayer? armsSound;
    private bool boatDelivered;
    private bool returnQueued;

    public UBoatCharacter? DockedPlayer => dockedPlayer;
    public bool BoatDelivered => boatDelivered;
    public bool ReturnQueued => returnQueued;
    public bool IsSequenceRunning => upgradeSequence != null;

    private CameraService? Cameras => cameraService != null ? cameraService : cameraService = ServiceProvider.GetService<CameraService>();

    private ParallaxHandler? Parallax => parallaxHandler != null ? parallaxHandler
        : parallaxHandler = (ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder)?.ParallaxHandler;

    private static SceneLevelHolder? Level => ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder;

    protected override void Awake()
    {
        base.Awake();
        inGamePanel = ServiceProvider.GetService<UIService>()?.Get<InGamePanel>();
        sfxService = ServiceProvider.GetService<SFXService>();
        if (upgradeCamera != null) upgradeCamera.Enabled = false;
        moneyHandler = ServiceProvider.GetService<CurrencyService>()?.GetHandler(CurrencyType.Money);
        experienceHandler = ServiceProvider.GetService<ExperienceService>()?.Handler;
        if (moneyHandler != null) moneyHandler.OnBalanceChanged += OnMoneyChanged;
        if (experienceHandler != null) experienceHandler.OnLevelUp += OnLevelUp;
        if (notificationBadge != null)
        {
            notificationBadge.SetActive(false);
            StartRoutine(RefreshNotificationWhenReady());
        }
        if (crane != null)
        {
            crane.OnDelivered += HandleDelivered;
            crane.OnReturned += HandleReturned;
        }
        if (interactArea != null) interactArea.OnReleased += HandleReleased;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (moneyHandler != null) moneyHandler.OnBalanceChanged -= OnMoneyChanged;
        if (experienceHandler != null) experienceHandler.OnLevelUp -= OnLevelUp;
        if (crane != null)
        {
            crane.OnDelivered -= HandleDelivered;
            crane.OnReturned -= HandleReturned;
        }
        if (interactArea != null) interactArea.OnReleased -= HandleReleased;
        if (dockedStatHandler != null) dockedStatHandler.OnUpgradePerformed -= PlayUpgradeSequence;
    }

    protected override void OnAreaActivated()
    {
        dockedPlayer = interactArea?.CurrentPlayer;
        boatDelivered = false;
        returnQueued = false;

        inGamePanel?.CapacityPanel?.Hide();
        inGamePanel?.UIProgressionHandler?.Hide();

        if (dockedPlayer != null)
        {
            dockedPlayer.Lamp?.TurnOff();
            dockedPlayer.AnimationHandler?.SuspendPropeller();
            dockedStatHandler = dockedPlayer.StatHandler;
            if (dockedStatHandler != null) dockedStatHandler.OnUpgradePerformed += PlayUpgradeSequence;
        }

        inGamePanel?.UpgradePanel?.Open(BeginReturn);
        Parallax?.SetPaused(true);
        if (dockedPlayer != null) crane?.BeginOutbound(dockedPlayer);
        sfxService?.PlayOneShot(SfxKeyContainer.sfx_crane_move, 0f);
    }

    private void HandleDelivered()
    {
        boatDelivered = true;
        if (returnQueued) BeginReturnNow();
        else Cameras?.SetActiveCamera(upgradeCamera);
    }

    /// <summary>The sheet was closed: the crane takes the boat back now, or as soon as it has delivered it.</summary>
    public void BeginReturn()
    {
        if (boatDelivered) BeginReturnNow();
        else returnQueued = true;
    }

    private void BeginReturnNow()
    {
        returnQueued = false;
        if (dockedStatHandler != null) dockedStatHandler.OnUpgradePerformed -= PlayUpgradeSequence;
        dockedStatHandler = null;
        StopUpgradeSequence();
        machineAnimator?.SetBool(MACHINE_WORKING, false);
        interactArea?.ActivateZoneCamera();
        crane?.BeginReturn();
        sfxService?.PlayOneShot(SfxKeyContainer.sfx_crane_move, 0f);
    }

    private void HandleReturned()
    {
        if (dockedPlayer != null)
        {
            dockedPlayer.Lamp?.TurnOn();
            dockedPlayer.AnimationHandler?.ResumePropeller();
        }
        Parallax?.SetPaused(false);
        ReleasePlayer();
        dockedPlayer = null;
        boatDelivered = false;
    }

    private void HandleReleased()
    {
        inGamePanel?.CapacityPanel?.Show();
        inGamePanel?.UIProgressionHandler?.Show();
    }

    // ---- the upgrade sequence ----

    /// <summary>Plays the machine's sequence for a bought upgrade, unless one is already playing.</summary>
    public void PlayUpgradeSequence()
    {
        if (upgradeSequence != null || dockedPlayer == null) return;
        upgradeSequence = StartRoutine(UpgradeSequenceRoutine(dockedPlayer.Transform));
    }

    private IEnumerator UpgradeSequenceRoutine(Transform ship)
    {
        machineAnimator?.SetBool(MACHINE_WORKING, true);
        armsSound = sfxService?.PlayOneShot(SfxKeyContainer.sfx_upgrade_arms, 0f);
        yield return Wait.Seconds(armWorkDuration);

        RemoveArmsSound();
        machineAnimator?.SetBool(MACHINE_WORKING, false);
        upgradeGlowParticle?.Play();
        sfxService?.PlayOneShot(SfxKeyContainer.sfx_upgrade_complete, 0f);

        if (ship)
        {
            var baseScale = ship.LocalScale;
            // The pop is not tied to this routine: closing the sheet stops the sequence but lets a pop finish.
            var pop = Tweens.Sequence().WithTarget(ship)
                .Append(ship.TweenScale(baseScale * shipScaleFactor, shipScaleUpDuration).WithEase(Ease.OutBack))
                .Append(ship.TweenScale(baseScale, shipScaleDownDuration).WithEase(Ease.InBack));
            yield return pop;
        }
        upgradeSequence = null;
    }

    /// <summary>Stops a running sequence; a sequence stopped during the arms also stops and removes their sound.</summary>
    private void StopUpgradeSequence()
    {
        if (upgradeSequence != null) StopRoutine(upgradeSequence);
        upgradeSequence = null;
        RemoveArmsSound();
    }

    private void RemoveArmsSound()
    {
        if (armsSound != null && armsSound) armsSound.Remove();
        armsSound = null;
    }

    // ---- the badge ----

    private IEnumerator RefreshNotificationWhenReady()
    {
        while (true)
        {
            var stats = Level?.Player?.StatHandler;
            if (stats != null && stats.IsRestored)
            {
                cachedStatHandler = stats;
                break;
            }
            yield return null;
        }
        RefreshNotification();
    }

    private void OnMoneyChanged(int _) => RefreshNotification();

    private void OnLevelUp(int _) => RefreshNotification();

    /// <summary>Shows the badge, wobbling, while the money covers some next upgrade; hides it otherwise.</summary>
    public void RefreshNotification()
    {
        if (notificationBadge == null) return;
        if (cachedStatHandler == null)
        {
            // Until the stats are restored the badge stays hidden: their levels are not known yet.
            var stats = Level?.Player?.StatHandler;
            if (stats == null || !stats.IsRestored) return;
            cachedStatHandler = stats;
        }
        var badge = notificationBadge.Transform;
        Tweens.KillTarget(badge);
        badge.LocalRotation = 0f;
        if (cachedStatHandler.HasAnyAffordableUpgrade(moneyHandler?.Balance ?? 0))
        {
            notificationBadge.SetActive(true);
            badge.TweenPunchRotation(18f, 0.6f, 6, 0.4f).WithLoops(-1, LoopMode.Restart);
        }
        else notificationBadge.SetActive(false);
    }
}
