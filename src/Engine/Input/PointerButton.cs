using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Turns a window's mouse button into one finger's down and up. A window library that only reports the
/// button's state once a frame loses a press and release that both fall between two frames (a quick click,
/// a touchpad tap); where the platform also delivers the button's own events, they are recorded here and
/// each press and release reaches the game in order. The polled state stays the safety net: when it
/// disagrees with the events for two frames in a row (events lost, a click outside), it wins.
/// </summary>
public sealed class PointerButton
{
    private readonly List<bool> _events = new();
    private bool _down;
    private int _disagreeing;

    /// <param name="hasEvents">whether the platform delivers press and release events to <see cref="Record"/></param>
    public PointerButton(bool hasEvents) => HasEvents = hasEvents;

    public bool HasEvents { get; }

    /// <summary>Whether the game sees the button held.</summary>
    public bool IsDown => _down;

    /// <summary>A press (true) or release (false) the platform reported, in the order it happened.</summary>
    public void Record(bool pressed) => _events.Add(pressed);

    /// <summary>Forgets recorded events (while the window does not take input, e.g. unfocused).</summary>
    public void Discard() => _events.Clear();

    /// <summary>Feeds one frame to <paramref name="input"/>: the recorded events in order, then the polled state where it must win.</summary>
    public void Feed(bool polledDown, Vector2 position, TouchInput input, int finger)
    {
        foreach (var pressed in _events)
        {
            if (pressed == _down) continue;
            _down = pressed;
            if (pressed) input.Down(finger, position);
            else input.Up(finger, position);
        }
        _events.Clear();

        if (polledDown == _down) _disagreeing = 0;
        else if (!HasEvents || ++_disagreeing >= 2)
        {
            _disagreeing = 0;
            _down = polledDown;
            if (polledDown) input.Down(finger, position);
            else input.Up(finger, position);
            return;
        }
        if (_down) input.Move(finger, position);
    }
}
