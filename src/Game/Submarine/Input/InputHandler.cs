using System.Numerics;
using Engine;
using Engine.Input;
using Game.Framework;
using Game.UI;

namespace Game.Submarine;

/// <summary>
/// Turns a finger drag anywhere on the screen into a joystick vector in the unit disc. The point
/// where the finger went down is the stick's centre; the offset from it, limited to
/// <see cref="joystickRadius"/> screen pixels (y up), is the vector.
///
/// <see cref="OnMoveInput"/> steers and is raised only while input is enabled (plus one zero on
/// release and on disabling, so the boat never keeps a stale stick); <see cref="OnMoveAttempt"/> is
/// raised in every case for observers such as the joystick picture and the docking areas.
/// A touch that starts over the UI starts nothing. The handler does not remember which finger
/// began the touch: while one runs, any finger's updates are measured from the same centre and any
/// finger's release ends it.
/// </summary>
public sealed class InputHandler : Behaviour
{
    public float joystickRadius = 100f;

    public event Action<Vector2>? OnMoveInput;
    public event Action<Vector2>? OnMoveAttempt;
    public event Action<Vector2>? OnTouchBegan;
    public event Action? OnTouchEnded;

    private Vector2 fingerStartPos;
    private bool isTouching;
    private bool isEnabled = true;
    private readonly HashSet<object> blockers = new();
    private TouchInput? subscribed;

    /// <summary>Switched on and blocked by no owner.</summary>
    public bool IsInputEnabled => isEnabled && blockers.Count == 0;
    public bool IsTouching => isTouching;
    public Vector2 FingerStartPosition => fingerStartPos;

    public void Init(UBoatCharacter character)
    {
        var movement = character.MovementSystem;
        if (movement != null) OnMoveInput += movement.SetMoveInput;
        var joystick = ServiceProvider.GetService<UIService>()?.Get<InGamePanel>()?.JoystickVisual;
        if (joystick != null) joystick.Init(this);
        else Log.Warning("[InputHandler] No joystick picture on the HUD: the stick steers unseen.");
    }

    /// <summary>Stores the switch; switching off also steers with zero at once.</summary>
    public void SetInputEnabled(bool enabled)
    {
        isEnabled = enabled;
        if (!enabled) OnMoveInput?.Invoke(Vector2.Zero);
    }

    /// <summary>
    /// A block of the stick's steering held by <paramref name="owner"/> apart from the switch: lifting it lifts that
    /// owner's block only, so an owner that blocks for a while never frees a boat that a dock or the crane holds.
    /// Blocking also steers with zero at once.
    /// </summary>
    public void SetInputBlocked(object owner, bool blocked)
    {
        if (blocked ? blockers.Add(owner) : blockers.Remove(owner))
            if (blocked) OnMoveInput?.Invoke(Vector2.Zero);
    }

    protected override void OnEnable()
    {
        subscribed = EngineRuntime.Require().Input;
        subscribed.FingerDown += HandleFingerDown;
        subscribed.FingerUpdate += HandleFingerUpdate;
        subscribed.FingerUp += HandleFingerUp;
    }

    protected override void OnDisable()
    {
        if (subscribed == null) return;
        subscribed.FingerDown -= HandleFingerDown;
        subscribed.FingerUpdate -= HandleFingerUpdate;
        subscribed.FingerUp -= HandleFingerUp;
        subscribed = null;
    }

    private void HandleFingerDown(Finger finger)
    {
        if (finger.StartedOverUi || isTouching) return;
        isTouching = true;
        fingerStartPos = finger.ScreenPosition;
        OnTouchBegan?.Invoke(fingerStartPos);
    }

    private void HandleFingerUpdate(Finger finger)
    {
        if (!isTouching) return;
        var v = StickVector(finger.ScreenPosition - fingerStartPos, joystickRadius);
        if (IsInputEnabled) OnMoveInput?.Invoke(v);
        OnMoveAttempt?.Invoke(v);
    }

    private void HandleFingerUp(Finger finger)
    {
        if (!isTouching) return;
        isTouching = false;
        OnMoveInput?.Invoke(Vector2.Zero);
        OnMoveAttempt?.Invoke(Vector2.Zero);
        OnTouchEnded?.Invoke();
    }

    /// <summary>The offset limited to the radius, divided by it; zero for a radius that is not positive.</summary>
    public static Vector2 StickVector(Vector2 offset, float radius)
    {
        if (!(radius > 0f)) return Vector2.Zero;
        var length = offset.Length();
        if (length > radius) offset *= radius / length;
        return offset / radius;
    }
}
