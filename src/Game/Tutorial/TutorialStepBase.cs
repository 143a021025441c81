using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Economy;
using Game.Framework;
using Game.Submarine;
using Game.UI;

namespace Game.Tutorial;

/// <summary>
/// One step of the first-run tutorial, a child of the <see cref="TutorialStepSequencer"/>. The step's entry shows its
/// goal (the controls off, the other docks locked, the camera on <see cref="focusTarget"/>, the marker, the camera
/// back), then counts one kind of gameplay event until it has seen <see cref="requiredCount"/> of them. Events of the
/// entry's 2.5 s are not counted: the handlers are attached only at its end. Completion is saved by the sequencer,
/// for every step at once, when the last one ends.
/// </summary>
public abstract class TutorialStepBase : Behaviour
{
    public const string SaveKeyRoot = "TutorialStep";
    public const string CompleteSuffix = ".IsComplete";

    public string saveID = "";
    public TutorialStepBase? nextStep;
    public Transform? focusTarget;
    public InteractableAreaBase? allowedArea;
    public int requiredCount = 1;
    public string infoText = "";
    public TutorialMarkerParts markerParts = TutorialMarkerParts.Circle;

    private TutorialService? tutorialService;
    private PopupService? popupService;
    private GameProgressionService? gameProgressionService;
    protected TutorialStepSequencer? tutorialStepSequencer;
    protected int progress;

    public TutorialStepBase? NextStep => nextStep;
    public int Progress => progress;
    public TutorialService? TutorialService => tutorialService != null ? tutorialService : tutorialService = ServiceProvider.GetService<TutorialService>();
    public PopupService? PopupService => popupService != null ? popupService : popupService = ServiceProvider.GetService<PopupService>();
    public GameProgressionService? GameProgressionService => gameProgressionService ??= ServiceProvider.GetService<GameProgressionService>();

    public virtual string SaveKeyPrefix => SaveKeyRoot + saveID;

    /// <summary>The saved flag of this step (false until the tutorial's finish writes it).</summary>
    public bool IsComplete
    {
        get => SaveService.GetData(SaveKeyPrefix + CompleteSuffix, false);
        set => SaveService.SetData(SaveKeyPrefix + CompleteSuffix, value);
    }

    /// <summary>Whether the vacuum's suction stays off while this step runs.</summary>
    public virtual bool DisablesVacuum => false;

    public virtual void Init(TutorialStepSequencer sequencer) => tutorialStepSequencer = sequencer;

    public UBoatCharacter? Player => tutorialStepSequencer?.PlayerOrNull();

    /// <summary>Attaches the step's counting handlers; <see cref="UnsubscribeCountEvent"/> detaches exactly these.</summary>
    public abstract void SubscribeCountEvent();
    public abstract void UnsubscribeCountEvent();

    /// <summary>Runs once as the step completes, after its handlers were detached and the marker hidden.</summary>
    public virtual void OnExit() { }

    public void RegisterProgress()
    {
        progress += 1;
        if (progress >= requiredCount) Complete();
    }

    /// <summary>Ends the step and starts the next incomplete one within the same call.</summary>
    public void Complete()
    {
        UnsubscribeCountEvent();
        tutorialStepSequencer?.marker?.Hide();
        OnExit();
        tutorialStepSequencer?.Advance(this);
    }

    /// <summary>Shows the step's goal, gives the controls back and starts counting (2.5 s of game time by default).</summary>
    public IEnumerator EnterRoutine()
    {
        var sequencer = tutorialStepSequencer;
        if (sequencer == null) yield break;
        sequencer.BlockInput(true);
        sequencer.SetVacuumEnabled(!DisablesVacuum);
        sequencer.LockAreasExcept(allowedArea);
        yield return sequencer.FocusCamera(focusTarget);
        sequencer.ShowMarker(focusTarget, markerParts, infoText);
        yield return sequencer.ReturnCamera();
        sequencer.BlockInput(false);
        progress = 0;
        SubscribeCountEvent();
    }

    public void OnEnter() => StartRoutine(EnterRoutine());

    /// <summary>A world point as a local point of <paramref name="rect"/>, through the main camera and the rect's canvas.</summary>
    public Vector3 GetScreenAnchoredPosition(Vector3 worldPos, RectTransform rect)
    {
        var cameras = ServiceProvider.GetService<Presentation.CameraService>();
        var screen = RectTransformUtility.WorldToScreenPoint(cameras?.MainCamera, worldPos);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, cameras?.UICamera, out var local);
        return new Vector3(local, 0f);
    }
}
