using System.Collections;
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;

namespace Game.Tutorial;

/// <summary>
/// Runs the first-run tutorial: the <see cref="TutorialStepBase"/> steps below it, one at a time in hierarchy order,
/// skipping those already complete. While it runs snapshots stay off, so a run that ends mid-tutorial leaves the save
/// as it was before and the next run starts again at the first step; the finish marks every step complete and then
/// saves once. A run whose steps are all complete never starts it.
/// </summary>
public sealed class TutorialStepSequencer : Behaviour
{
    public VirtualCamera? tutorialCamera;
    public TutorialMarker? marker;
    public List<InteractableAreaBase> lockableAreas = new();
    public float cameraBlendWait = 0.75f;
    public float focusHoldDuration = 1f;

    private readonly List<TutorialStepBase> allTutorialStepBases = new();
    private TutorialStepBase? activeStep;
    private CameraService? cameraService;
    private GameProgressionService? gameProgressionService;

    public CameraService? CameraService => cameraService != null ? cameraService : cameraService = ServiceProvider.GetService<CameraService>();
    public GameProgressionService? GameProgressionService => gameProgressionService ??= ServiceProvider.GetService<GameProgressionService>();

    public IReadOnlyList<TutorialStepBase> Steps => allTutorialStepBases;
    public TutorialStepBase? ActiveStep => activeStep;

    protected override void Start() => Init();

    /// <summary>Start-up, once before the first frame: collects and sets up the steps, then waits for the level's player.</summary>
    public void Init()
    {
        if (tutorialCamera != null) tutorialCamera.Enabled = false;
        allTutorialStepBases.Clear();
        allTutorialStepBases.AddRange(GetComponentsInChildren<TutorialStepBase>(includeInactive: true));
        foreach (var step in allTutorialStepBases) step.Init(this);
        StartRoutine(BeginWhenReady());
    }

    private IEnumerator BeginWhenReady()
    {
        while (PlayerOrNull() == null) yield return null;
        if (IsTutorialComplete()) yield break;
        SaveService.SetCaptureEnabled(false);
        StartStepFrom(0);
    }

    public UBoatCharacter Player => PlayerOrNull()!;

    public UBoatCharacter? PlayerOrNull()
    {
        var player = (GameProgressionService?.CurrentLevelHolder as SceneLevelHolder)?.Player;
        return player != null ? player : null;
    }

    public bool IsTutorialComplete()
    {
        foreach (var step in allTutorialStepBases)
            if (!step.IsComplete) return false;
        return true;
    }

    /// <summary>Starts the first incomplete step at or after <paramref name="startIndex"/>; false when there is none.</summary>
    public bool StartStepFrom(int startIndex)
    {
        for (var i = Math.Max(0, startIndex); i < allTutorialStepBases.Count; i++)
        {
            var step = allTutorialStepBases[i];
            if (step.IsComplete) continue;
            activeStep = step;
            Log.Info("[Tutorial] Step '" + step.saveID + "' starts.");
            step.StartRoutine(step.EnterRoutine());
            return true;
        }
        return false;
    }

    public void Advance(TutorialStepBase completed)
    {
        if (StartStepFrom(allTutorialStepBases.IndexOf(completed) + 1)) return;
        activeStep = null;
        UnlockAllAreas();
        SetVacuumEnabled(true);
        BlockInput(false);
        FinishTutorial();
    }

    /// <summary>Marks every step complete, switches snapshots back on and saves one.</summary>
    public void FinishTutorial()
    {
        foreach (var step in allTutorialStepBases) step.IsComplete = true;
        SaveService.SetCaptureEnabled(true);
        SaveService.Capture();
        Log.Info("[Tutorial] Finished: every step is saved as complete.");
    }

    /// <summary>
    /// Holds the stick and the engine still, or lets them go. The block is the tutorial's own: lifting it never frees
    /// a submarine that a dock or the crane holds.
    /// </summary>
    public void BlockInput(bool blocked)
    {
        var player = PlayerOrNull();
        if (player == null) return;
        player.InputHandler?.SetInputBlocked(this, blocked);
        player.MovementSystem?.SetMovementBlocked(this, blocked);
    }

    public void SetVacuumEnabled(bool enabled) => PlayerOrNull()?.Vacuum?.SetSuctionEnabled(enabled);

    public void LockAreasExcept(InteractableAreaBase? allowed)
    {
        foreach (var area in lockableAreas)
            if (area != null) area.SetTutorialBlocked(area != allowed);
    }

    public void UnlockAllAreas()
    {
        foreach (var area in lockableAreas)
            if (area != null) area.SetTutorialBlocked(false);
    }

    /// <summary>Puts the tutorial camera over the target and gives the rig time to blend to it.</summary>
    public IEnumerator FocusCamera(Transform? target)
    {
        PositionTutorialCamera(target);
        CameraService?.SetActiveCamera(tutorialCamera);
        yield return Wait.Seconds(cameraBlendWait);
    }

    /// <summary>Holds on the target, then blends back to the player's camera.</summary>
    public IEnumerator ReturnCamera()
    {
        yield return Wait.Seconds(focusHoldDuration);
        CameraService?.SetActiveCamera(CameraTypes.PlayerCam);
        yield return Wait.Seconds(cameraBlendWait);
    }

    public void PositionTutorialCamera(Transform? target)
    {
        if (tutorialCamera == null || target == null) return;
        var t = tutorialCamera.Transform;
        var at = target.Position;
        t.Position = new Vector3(at.X, at.Y, t.Position.Z);
    }

    public void ShowMarker(Transform? target, TutorialMarkerParts parts, string infoText)
    {
        if (marker == null || target == null) return;
        var player = PlayerOrNull();
        marker.Show(target.Position, player != null ? player.Transform : null!, parts, infoText);
    }

    public void HideMarker() => marker?.Hide();
}
