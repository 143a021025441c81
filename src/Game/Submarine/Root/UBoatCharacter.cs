using System.Collections;
using Engine;
using Game.Framework;
using Game.Presentation;

namespace Game.Submarine;

/// <summary>
/// The player submarine's root. At creation it finds the submarine's components and initialises them
/// in a fixed order: the stats first (every later step reads stat values, still those of level 0: the
/// saved levels are replayed a frame later), the drill last. It points the camera rig at the boat,
/// zooms in 0.5 s after the drill starts and back out 0.5 s after it stops (one pending switch: a
/// change within the wait replaces it, and the switch does nothing while a third camera, a dock's or
/// the tutorial's, is live), and before its first frame registers itself with the running level.
///
/// <see cref="Refresh"/> reaches the <see cref="IRefreshable"/>s on the root object only, so the drill
/// must sit there to be reset with a new session. The cargo hold, the pickup collector and the vacuum
/// hose live in the cargo part of this class (<see cref="InitCargo"/>); a boat without them skips them.
/// </summary>
public sealed partial class UBoatCharacter : Behaviour
{
    public const float CameraSwitchDelay = 0.5f;

    public CharacterStatHandler? StatHandler { get; private set; }
    public HealthSystem? HealthSystem { get; private set; }
    public MovementSystem? MovementSystem { get; private set; }
    public InputHandler? InputHandler { get; private set; }
    public GroundDetector? GroundDetector { get; private set; }
    public AttackSystem? AttackSystem { get; private set; }
    public AnimationHandler? AnimationHandler { get; private set; }
    public PropellerAudioHandler? PropellerAudioHandler { get; private set; }
    public BoatLamp? Lamp { get; private set; }
    public WeaponOverHeatHandler? OverHeatHandler { get; private set; }

    public event Action<UBoatCharacter>? OnCharacterDead;

    private CameraService? cameraService;
    private ShredderWeapon? shredderWeapon;
    private Routine? cameraSwitchRoutine;

    public CameraService? CameraService => cameraService ??= ServiceProvider.GetService<CameraService>();
    public ShredderWeapon? ShredderWeapon => shredderWeapon;
    /// <summary>Whether a camera switch is waiting out its delay.</summary>
    public bool HasPendingCameraSwitch => cameraSwitchRoutine != null;

    protected override void Awake()
    {
        StatHandler = GetComponent<CharacterStatHandler>();
        StatHandler?.Init(this);

        HealthSystem = GetComponent<HealthSystem>();
        MovementSystem = GetComponent<MovementSystem>();
        InputHandler = GetComponent<InputHandler>();
        AttackSystem = GetComponent<AttackSystem>();
        AnimationHandler = GetComponent<AnimationHandler>();
        GroundDetector = GetComponentInChildren<GroundDetector>(true);
        PropellerAudioHandler = GetComponentInChildren<PropellerAudioHandler>(true);
        Lamp = GetComponentInChildren<BoatLamp>(true);
        FindCargo();

        HealthSystem?.Init();

        MovementSystem?.Init(this);
        InputHandler?.Init(this);
        GroundDetector?.Init(this);
        AttackSystem?.Init(this);
        AnimationHandler?.Init(this);
        PropellerAudioHandler?.Init(this);
        InitCargo();

        if (HealthSystem != null) HealthSystem.OnDead += HandleDead;

        var cameras = CameraService;
        if (cameras != null)
        {
            cameras.SetFocusedPlayer(Transform);
            cameras.SetActiveCamera(CameraTypes.PlayerCam);
        }

        shredderWeapon = GetComponentInChildren<ShredderWeapon>(true);
        if (shredderWeapon != null)
        {
            OverHeatHandler = shredderWeapon.GetComponent<WeaponOverHeatHandler>();
            shredderWeapon.Init(this);
            shredderWeapon.OnAttackStateChange += HandleAttackState;
        }
    }

    /// <summary>Looks up the cargo hold, the pickup collector and the vacuum hose (when the boat has them).</summary>
    partial void FindCargo();

    /// <summary>Initialises the cargo hold, then the pickup collector's owner, then the vacuum hose.</summary>
    partial void InitCargo();

    protected override void Start()
    {
        if (ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder is SceneLevelHolder holder)
            holder.RegisterPlayer(this);
        else
            Log.Warning("[UBoatCharacter] No running level to register with.");
    }

    /// <summary>Resets what a new level session resets: every <see cref="IRefreshable"/> on this object.</summary>
    public void Refresh()
    {
        foreach (var refreshable in GetComponents<IRefreshable>())
            refreshable.Refresh();
    }

    private void HandleAttackState(bool isDrilling)
    {
        MovementSystem?.SetDigging(isDrilling);
        if (cameraSwitchRoutine != null) StopRoutine(cameraSwitchRoutine);
        cameraSwitchRoutine = StartRoutine(SwitchCameraLater(isDrilling));
    }

    private IEnumerator SwitchCameraLater(bool isDrilling)
    {
        yield return Wait.Seconds(CameraSwitchDelay);
        cameraSwitchRoutine = null;
        var cameras = CameraService;
        var active = cameras?.ActiveVirtualCamera;
        if (cameras == null || active == null) yield break;
        if (active != cameras.GetCamera(CameraTypes.PlayerCam) && active != cameras.GetCamera(CameraTypes.ZoomInCam)) yield break;
        cameras.SetActiveCamera(isDrilling ? CameraTypes.ZoomInCam : CameraTypes.PlayerCam);
    }

    private void HandleDead()
    {
        InputHandler?.SetInputEnabled(false);
        MovementSystem?.SetMovementEnabled(false);
        OnCharacterDead?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        if (HealthSystem != null) HealthSystem.OnDead -= HandleDead;
        if (shredderWeapon != null) shredderWeapon.OnAttackStateChange -= HandleAttackState;
    }
}
