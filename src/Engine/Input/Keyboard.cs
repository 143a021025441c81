namespace Engine.Input;

/// <summary>The keys the game listens to.</summary>
public enum Key { Escape, Back, F1, Enter, Space }

/// <summary>
/// Key state for the frame. The host queues presses and releases as the platform reports them; each
/// frame turns the queue into held keys and this frame's edges, in order, so a key pressed and released
/// between two frames still counts as pressed in the first and released in the next.
/// </summary>
public sealed class KeyboardInput
{
    private readonly Queue<(Key Key, bool Down)> _queue = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly List<(Key, bool)> _deferred = new();

    public void Press(Key key) => _queue.Enqueue((key, true));
    public void Release(Key key) => _queue.Enqueue((key, false));

    /// <summary>Turns the queued events into this frame's state (the frame does this after touch input).</summary>
    internal void Process()
    {
        _down.Clear();
        _up.Clear();
        // A key released in the same batch as its press keeps its release for the next frame.
        var deferred = _deferred;
        deferred.Clear();
        while (_queue.TryDequeue(out var e))
        {
            if (e.Down)
            {
                if (_down.Contains(e.Key) || _up.Contains(e.Key)) { deferred.Add(e); continue; }
                if (_held.Add(e.Key)) _down.Add(e.Key);
            }
            else
            {
                if (_down.Contains(e.Key)) { deferred.Add(e); continue; }
                if (_held.Remove(e.Key)) _up.Add(e.Key);
            }
        }
        foreach (var e in deferred) _queue.Enqueue(e);
        deferred.Clear();
    }

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);
}

/// <summary>Static front of the running engine's keys.</summary>
public static class Keyboard
{
    private static KeyboardInput Keys => EngineRuntime.Require().Keys;
    public static bool GetKey(Key key) => Keys.GetKey(key);
    public static bool GetKeyDown(Key key) => Keys.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Keys.GetKeyUp(key);
}
