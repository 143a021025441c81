using System.Numerics;
using Engine;
using Game.Submarine;

namespace Game.UI;

/// <summary>The floating touch joystick picture; the touch input binds it when it initialises.</summary>
public sealed class JoystickVisualUI : Behaviour
{
    private InputHandler? input;

    public InputHandler? Input => input;
    public bool IsShown { get; private set; }
    public Vector2 Stick { get; private set; }

    public void Init(InputHandler inputHandler)
    {
        if (input != null)
        {
            input.OnTouchBegan -= HandleTouchBegan;
            input.OnMoveAttempt -= HandleMoveAttempt;
            input.OnTouchEnded -= HandleTouchEnded;
        }
        input = inputHandler;
        input.OnTouchBegan += HandleTouchBegan;
        input.OnMoveAttempt += HandleMoveAttempt;
        input.OnTouchEnded += HandleTouchEnded;
    }

    private void HandleTouchBegan(Vector2 screenPosition) => IsShown = true;
    private void HandleMoveAttempt(Vector2 stick) => Stick = stick;
    private void HandleTouchEnded() => IsShown = false;

    protected override void OnDestroy()
    {
        if (input == null) return;
        input.OnTouchBegan -= HandleTouchBegan;
        input.OnMoveAttempt -= HandleMoveAttempt;
        input.OnTouchEnded -= HandleTouchEnded;
    }
}
