using System.Collections;
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Physics;
using Engine.Tweening;
using Engine.UI;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;

namespace Game.Economy;

/// <summary>
/// The docking area of a base module: a trigger zone with a fill bar, a label, a snap point and a zone camera.
/// <list type="bullet">
/// <item>Idle → Filling: a submarine's collider on <see cref="playerLayer"/> enters (refused entries are logged,
/// except while the tutorial blocks the area and for a submarine released here that has not left yet).</item>
/// <item>Filling → Locked: it stayed <see cref="fillDuration"/> seconds (counted frame by frame in game time). Its
/// input and movement go off, it glides onto the snap point, the zone camera takes over, its solid colliders go
/// off, and only then <see cref="OnFillComplete"/> is raised. Leaving during the fill cancels it.</item>
/// <item>Locked → Idle: <see cref="Release"/> (the module's, or holding the stick where
/// <see cref="releaseOnMoveHold"/> allows it) undoes all of it, gives the view back to the player camera and
/// raises <see cref="OnReleased"/>. While locked, trigger exits change nothing.</item>
/// </list>
/// A released submarine is remembered until it has left the zone once, so it cannot dock again straight away.
/// </summary>
public class InteractableAreaBase : Behaviour
{
    public const string BlockedPlayerSet = "[InteractableArea] BLOCKED: CurrentPlayer already set";
    public const string BlockedNoCharacter = "[InteractableArea] BLOCKED: no UBoatCharacter found";

    public Image? fillBar;
    public Transform? fillBarRoot;
    public Text? moduleLabel;
    public Transform? snapPoint;
    public float fillDuration = 2f;
    public int playerLayer;
    public VirtualCamera? zoneCamera;
    public float snapRotationDuration = 0.3f;
    public float fillBarShowDuration = 0.25f;
    public float fillBarHideDuration = 0.2f;
    public Ease fillBarShowEase = Ease.OutBack;
    public Ease fillBarHideEase = Ease.InBack;
    public float fillBarPopScale = 1.15f;
    public float fillBarPopDuration = 0.12f;
    public bool releaseOnMoveHold;
    public float exitMoveThreshold = 0.3f;
    public float exitHoldDuration = 0.35f;

    public UBoatCharacter? CurrentPlayer { get; private set; }
    public event Action? OnFillComplete;
    public event Action? OnReleased;

    private bool isLocked;
    private bool tutorialBlocked;
    private bool releaseLocked;
    private bool exitArmed;
    private float exitHoldTimer;
    private float moveAttemptMagnitude;
    private Collider2D[]? disabledColliders;
    private UBoatCharacter? recentlyReleasedPlayer;
    private Routine? fillRoutine;
    private CameraService? cameraService;

    public bool IsLocked => isLocked;
    public bool IsFilling => fillRoutine != null;
    public bool IsTutorialBlocked => tutorialBlocked;
    public bool IsReleaseLocked => releaseLocked;
    public bool IsExitArmed => exitArmed;
    public UBoatCharacter? RecentlyReleasedPlayer => recentlyReleasedPlayer;
    public float FillAmount => fillBar?.FillAmount ?? 0f;

    private CameraService? Cameras => cameraService != null ? cameraService : cameraService = ServiceProvider.GetService<CameraService>();

    protected override void Awake()
    {
        if (zoneCamera != null) zoneCamera.Enabled = false;
        if (fillBarRoot != null) fillBarRoot.LocalScale = Vector3.Zero;
    }

    /// <summary>Shows the module's name on the label.</summary>
    public void Init(string moduleName)
    {
        if (moduleLabel != null) moduleLabel.Value = moduleName;
    }

    public void ActivateZoneCamera() => Cameras?.SetActiveCamera(zoneCamera);

    public void SetTutorialBlocked(bool blocked) => tutorialBlocked = blocked;

    public void SetReleaseLocked(bool locked) => releaseLocked = locked;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (tutorialBlocked) return;
        if (CurrentPlayer != null)
        {
            Log.Info(BlockedPlayerSet);
            return;
        }
        if (!LayerMask.Contains(playerLayer, other.Layer))
        {
            Log.Info($"[InteractableArea] BLOCKED: layer {other.Layer} not in playerLayer mask");
            return;
        }
        var boat = other.GetComponentInParent<UBoatCharacter>();
        if (boat == null)
        {
            Log.Info(BlockedNoCharacter);
            return;
        }
        if (boat == recentlyReleasedPlayer) return;

        CurrentPlayer = boat;
        ShowFillBar();
        fillRoutine = StartRoutine(FillRoutine());
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!LayerMask.Contains(playerLayer, other.Layer)) return;
        var boat = other.GetComponentInParent<UBoatCharacter>();
        if (boat == null) return;
        if (boat == recentlyReleasedPlayer) recentlyReleasedPlayer = null;
        if (boat == CurrentPlayer && !isLocked)
        {
            CancelFill();
            HideFillBar();
            CurrentPlayer = null;
        }
    }

    private IEnumerator FillRoutine()
    {
        SetFill(0f);
        var elapsed = 0f;
        while (elapsed < fillDuration)
        {
            elapsed += Time.DeltaTime;
            SetFill(elapsed / fillDuration);
            yield return null;
        }
        SetFill(1f);
        fillRoutine = null;
        PlayFillCompletePop();

        var boat = CurrentPlayer;
        if (boat == null) yield break;
        boat.InputHandler?.SetInputEnabled(false);
        boat.MovementSystem?.SetMovementEnabled(false);

        var t = boat.Transform;
        Tweens.KillTarget(t);
        if (snapPoint != null)
        {
            t.TweenRotation(snapPoint.Rotation, snapRotationDuration, RotationPath.Shortest).WithEase(Ease.OutQuad);
            t.TweenPosition(snapPoint.Position, snapRotationDuration).WithEase(Ease.OutQuad);
        }
        ActivateZoneCamera();
        BeginLock(boat);
        OnFillComplete?.Invoke();
    }

    private void BeginLock(UBoatCharacter boat)
    {
        isLocked = true;
        ClearExitState();
        if (releaseOnMoveHold && boat.InputHandler is { } input) input.OnMoveAttempt += HandleMoveAttempt;
        SetPlayerCollidersEnabled(false);
    }

    private void HandleMoveAttempt(Vector2 stick) => moveAttemptMagnitude = stick.Length();

    protected override void Update()
    {
        if (!isLocked || !releaseOnMoveHold || releaseLocked) return;
        if (moveAttemptMagnitude < exitMoveThreshold)
        {
            exitArmed = true;
            exitHoldTimer = 0f;
        }
        else if (exitArmed)
        {
            exitHoldTimer += Time.DeltaTime;
            if (exitHoldTimer >= exitHoldDuration) Release();
        }
    }

    /// <summary>Ends a fill or a dock; does nothing (and raises nothing) on an idle area.</summary>
    public void Release()
    {
        if (CurrentPlayer == null && !isLocked) return;
        if (CurrentPlayer is { } boat)
        {
            if (boat.InputHandler is { } input)
            {
                input.OnMoveAttempt -= HandleMoveAttempt;
                input.SetInputEnabled(true);
            }
            boat.MovementSystem?.SetMovementEnabled(true);
            recentlyReleasedPlayer = boat;
        }
        SetPlayerCollidersEnabled(true);
        Cameras?.SetActiveCamera(CameraTypes.PlayerCam);
        CancelFill();
        HideFillBar();
        isLocked = false;
        CurrentPlayer = null;
        ClearExitState();
        OnReleased?.Invoke();
    }

    /// <summary>Switches the docked submarine's solid colliders off (remembering them) or the remembered ones back on.</summary>
    private void SetPlayerCollidersEnabled(bool enabled)
    {
        if (!enabled)
        {
            if (CurrentPlayer == null) return;
            disabledColliders = CurrentPlayer.GetComponentsInChildren<Collider2D>(includeInactive: true).ToArray();
            foreach (var c in disabledColliders)
                if (!c.IsTrigger) c.Enabled = false;
            return;
        }
        if (disabledColliders == null) return;
        foreach (var c in disabledColliders)
            if (c && !c.IsTrigger) c.Enabled = true;
        disabledColliders = null;
    }

    protected override void OnDisable() => SetPlayerCollidersEnabled(true);

    private void CancelFill()
    {
        if (fillRoutine != null) StopRoutine(fillRoutine);
        fillRoutine = null;
        SetFill(0f);
    }

    private void ClearExitState()
    {
        exitArmed = false;
        exitHoldTimer = 0f;
        moveAttemptMagnitude = 0f;
    }

    private void SetFill(float amount)
    {
        if (fillBar != null) fillBar.FillAmount = amount;
    }

    private void ShowFillBar()
    {
        if (fillBarRoot == null) return;
        Tweens.KillTarget(fillBarRoot);
        fillBarRoot.TweenScale(1f, fillBarShowDuration).WithEase(fillBarShowEase);
    }

    private void HideFillBar()
    {
        if (fillBarRoot == null) return;
        Tweens.KillTarget(fillBarRoot);
        fillBarRoot.TweenScale(0f, fillBarHideDuration).WithEase(fillBarHideEase);
    }

    private void PlayFillCompletePop()
    {
        if (fillBarRoot == null) return;
        Tweens.KillTarget(fillBarRoot);
        Tweens.Sequence().WithTarget(fillBarRoot)
            .Append(fillBarRoot.TweenScale(fillBarPopScale, fillBarPopDuration).WithEase(Ease.OutBack))
            .Append(fillBarRoot.TweenScale(0f, fillBarHideDuration).WithEase(fillBarHideEase));
    }
}
