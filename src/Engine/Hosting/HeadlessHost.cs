using System.Numerics;
using Engine.Persistence;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine without a window: a test boots scenes, steps frames with a chosen delta and
/// plays with scripted fingers.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(EngineOptions options, string? firstScene = null)
    {
        Runtime = new EngineRuntime(options);
        if (firstScene != null) Runtime.WithContext(() => Runtime.Scenes.LoadSceneNow(firstScene));
    }

    public HeadlessHost(string? firstScene = null, IKeyValueStore? store = null, IEnumerable<SceneDefinition>? scenes = null, Action<EngineRuntime>? configure = null)
        : this(new EngineOptions { Store = store, Scenes = scenes ?? Array.Empty<SceneDefinition>(), LogToConsole = false, Configure = configure }, firstScene)
    {
    }

    public EngineRuntime Runtime { get; }
    public MemoryLogSink Logs => Runtime.Logs;
    public EngineClock Clock => Runtime.Clock;

    public void Step(float delta = DefaultDelta) => Runtime.Frame(delta);

    /// <summary>Queues a key press and its release: the key is down in the next frame and up in the one after.</summary>
    public void PressKey(Engine.Input.Key key)
    {
        Runtime.Keys.Press(key);
        Runtime.Keys.Release(key);
    }

    public void Frames(int count, float delta = DefaultDelta)
    {
        for (var i = 0; i < count; i++) Runtime.Frame(delta);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds, float delta = DefaultDelta)
    {
        var frames = (int)Math.Ceiling(seconds / delta - 1e-6);
        Frames(frames, delta);
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 6000, float delta = DefaultDelta)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            var done = false;
            Runtime.WithContext(() => done = condition());
            if (done) return true;
            Runtime.Frame(delta);
        }
        var last = false;
        Runtime.WithContext(() => last = condition());
        return last;
    }

    /// <summary>Runs code inside the engine's context (for setting up objects from a test).</summary>
    public void Do(Action action) => Runtime.WithContext(action);
    public T Get<T>(Func<T> read)
    {
        T value = default!;
        Runtime.WithContext(() => value = read());
        return value;
    }

    public void TouchDown(Vector2 screen, int finger = 0) => Runtime.Input.Down(finger, screen);
    public void TouchMove(Vector2 screen, int finger = 0) => Runtime.Input.Move(finger, screen);
    public void TouchUp(Vector2 screen, int finger = 0) => Runtime.Input.Up(finger, screen);

    /// <summary>A whole tap: down in one frame, up in the next.</summary>
    public void Tap(Vector2 screen, int finger = 0)
    {
        TouchDown(screen, finger);
        Step();
        TouchUp(screen, finger);
        Step();
    }

    /// <summary>Drags a finger from a to b over <paramref name="frames"/> frames and optionally holds it.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, bool release = true, int finger = 0)
    {
        TouchDown(from, finger);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            TouchMove(Vector2.Lerp(from, to, i / (float)frames), finger);
            Step();
        }
        if (!release) return;
        TouchUp(to, finger);
        Step();
    }

    public void Pause(bool paused) => Runtime.Pause(paused);
    public void Quit() => Runtime.Quit();

    public void Dispose() => Runtime.Dispose();
}
