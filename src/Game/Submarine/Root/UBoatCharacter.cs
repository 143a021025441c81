using Engine;

namespace Game.Submarine;

/// <summary>
/// The player submarine's root. Steering, drilling and the rest of the submarine are not built yet:
/// for now this holds the handlers the level context switches and registers itself as the player.
/// </summary>
public sealed class UBoatCharacter : Behaviour
{
    public InputHandler? InputHandler => GetComponent<InputHandler>();
    public MovementSystem? MovementSystem => GetComponent<MovementSystem>();

    /// <summary>How many times a level session was (re)started on this submarine.</summary>
    public int RefreshCount { get; private set; }

    /// <summary>Resets what a new level session resets.</summary>
    public void Refresh() => RefreshCount++;
}

/// <summary>The submarine's touch input switch (the joystick itself comes with the submarine).</summary>
public sealed class InputHandler : Behaviour
{
    public bool IsInputEnabled { get; private set; } = true;
    public void SetInputEnabled(bool enabled) => IsInputEnabled = enabled;
}

/// <summary>The submarine's movement switch (steering itself comes with the submarine).</summary>
public sealed class MovementSystem : Behaviour
{
    public bool IsMovementEnabled { get; private set; } = true;
    public void SetMovementEnabled(bool enabled) => IsMovementEnabled = enabled;
}
