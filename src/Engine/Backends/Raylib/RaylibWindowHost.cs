using System.Numerics;
using Raylib_cs;

namespace Engine.Backends.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Quillhaven";
    /// <summary>Frames per second the loop is held to; 0 runs uncapped (and without waiting for the display's refresh).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// 4x multisampling of the window's edges. Off by default: the generated art already has soft edges, and under
    /// a software renderer it costs about as much as the whole frame.
    /// </summary>
    public bool Msaa { get; init; }
    /// <summary>When set, the host writes a screenshot of this frame number to <see cref="ScreenshotPath"/>...</summary>
    public List<(int Frame, string Path)> Screenshots { get; init; } = new();
    /// <summary>...and closes after this many frames (0 = run until the window closes).</summary>
    public int ExitAfterFrames { get; init; }
    /// <summary>Seconds every frame advances the game by, whatever the real frame took (0 = the real frame time).</summary>
    public float FixedFrameStep { get; init; }
}

/// <summary>
/// Runs the engine in a native window: the mouse is finger 0, losing focus or minimising pauses the
/// game, closing the window pauses and then quits it so nothing since the last save is lost.
/// </summary>
public sealed class RaylibWindowHost
{
    private readonly EngineRuntime _runtime;
    private readonly WindowOptions _options;

    public RaylibWindowHost(EngineRuntime runtime, WindowOptions options)
    {
        _runtime = runtime;
        _options = options;
    }

    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>Raised once the window and GPU exist, before the first frame (load fonts, shaders, audio here).</summary>
    public event Action<RaylibWindowHost>? WindowReady;
    public event Action? Closing;

    /// <summary>True when a display is available; Raylib crashes without one, so check first.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public int Run(Action? firstFrameSetup = null)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("No display found (DISPLAY and WAYLAND_DISPLAY are empty): the game needs a desktop session or a virtual display such as Xvfb.");
            return 2;
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            _runtime.Logger.Error("The window could not be opened.");
            return 3;
        }
        Raylib_cs.Raylib.SetWindowMinSize(270, 270); // landscape windows too: the view keeps its width and the canvas fits
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(_options.TargetFps);
        Renderer = new RaylibRenderer(_runtime.Logger);
        _runtime.Logger.Info($"[Window] {Renderer.DeviceName}, MSAA {(_options.Msaa ? "4x" : "off")}, {(_options.TargetFps > 0 ? _options.TargetFps + " fps" : "uncapped")}");
        var audio = RaylibAudio.Open(_runtime.Logger);
        _runtime.WithContext(() => Engine.Audio.AudioSystem.Of(_runtime).Backend = audio);
        _runtime.Render = () => Renderer.Render(_runtime);
        SyncScreen();
        WindowReady?.Invoke(this);
        firstFrameSetup?.Invoke();

        var paused = false;
        var frame = 0;
        _buttonEvents = X11ButtonEvents.TryOpen(_runtime.Logger);
        _pointer = new Engine.Input.PointerButton(_buttonEvents != null);
        try
        {
            while (!Raylib_cs.Raylib.WindowShouldClose() && !_runtime.QuitRequested)
            {
                var shouldPause = Raylib_cs.Raylib.IsWindowMinimized() || !Raylib_cs.Raylib.IsWindowFocused();
                if (shouldPause != paused && _options.ExitAfterFrames == 0)
                {
                    paused = shouldPause;
                    _runtime.Focus(!paused);
                    _runtime.Pause(paused);
                }
                if (paused)
                {
                    // Keep the window responsive without advancing the game; clicks elsewhere are not ours.
                    _buttonEvents?.Drain(static _ => { });
                    Raylib_cs.Raylib.BeginDrawing();
                    Raylib_cs.Raylib.EndDrawing();
                    continue;
                }

                SyncScreen();
                FeedMouse();
                FeedKeys();
                var dt = Raylib_cs.Raylib.GetFrameTime();
                if (frame == 0) dt = 1f / (_options.TargetFps > 0 ? _options.TargetFps : 60);
                if (_options.FixedFrameStep > 0f) dt = _options.FixedFrameStep;
                Raylib_cs.Raylib.BeginDrawing();
                _runtime.Frame(dt);
                frame++;
                // Read the frame back before it is presented: after the swap the buffer is undefined.
                foreach (var (f, path) in _options.Screenshots)
                    if (f == frame) Screenshot(path);
                Raylib_cs.Raylib.EndDrawing();
                if (_options.ExitAfterFrames > 0 && frame >= _options.ExitAfterFrames) break;
            }
        }
        finally
        {
            Closing?.Invoke();
            _runtime.Pause(true);
            _runtime.Quit();
            Renderer.Dispose();
            _runtime.WithContext(() => Engine.Audio.AudioSystem.Of(_runtime).Backend = new Engine.Audio.SilentAudioBackend());
            (audio as IDisposable)?.Dispose();
            _buttonEvents?.Dispose();
            _buttonEvents = null;
            Raylib_cs.Raylib.CloseWindow();
        }
        return 0;
    }

    private static readonly (KeyboardKey Raylib, Engine.Input.Key Key)[] KeyMap =
    {
        (KeyboardKey.Escape, Engine.Input.Key.Escape),
        (KeyboardKey.Back, Engine.Input.Key.Back),
        (KeyboardKey.F1, Engine.Input.Key.F1),
        (KeyboardKey.Enter, Engine.Input.Key.Enter),
        (KeyboardKey.Space, Engine.Input.Key.Space),
    };

    /// <summary>Queues this frame's presses and releases of the keys the game knows.</summary>
    private void FeedKeys()
    {
        foreach (var (raylib, key) in KeyMap)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(raylib)) _runtime.Keys.Press(key);
            if (Raylib_cs.Raylib.IsKeyReleased(raylib)) _runtime.Keys.Release(key);
        }
    }

    private void SyncScreen()
    {
        var w = Raylib_cs.Raylib.GetScreenWidth();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        _runtime.Screen.Resize(w, h);
    }

    private readonly Dictionary<int, Vector2> _touchesDown = new();
    private X11ButtonEvents? _buttonEvents;
    private Engine.Input.PointerButton _pointer = new(hasEvents: false);
    private readonly HashSet<int> _touchesSeen = new();

    /// <summary>
    /// Real touch points where the platform reports them (their ids offset past the mouse's finger 0),
    /// else the left mouse button as finger 0: its own press and release events where the platform gives
    /// them (so a click between two frames still counts), checked against the polled state.
    /// </summary>
    private void FeedMouse()
    {
        var m = Raylib_cs.Raylib.GetMousePosition();
        var ours = Raylib_cs.Raylib.IsWindowFocused() && m.X >= 0 && m.Y >= 0 &&
                   m.X < Raylib_cs.Raylib.GetScreenWidth() && m.Y < Raylib_cs.Raylib.GetScreenHeight();
        _buttonEvents?.Drain(ours ? _pointer.Record : static _ => { });
        var touches = Raylib_cs.Raylib.GetTouchPointCount();
        if (touches > 0 || _touchesDown.Count > 0)
        {
            _touchesSeen.Clear();
            for (var i = 0; i < touches; i++)
            {
                var id = Raylib_cs.Raylib.GetTouchPointId(i) + 1;
                var t = Raylib_cs.Raylib.GetTouchPosition(i);
                var tp = new Vector2(t.X, _runtime.Screen.Height - t.Y);
                _touchesSeen.Add(id);
                if (_touchesDown.TryAdd(id, tp)) _runtime.Input.Down(id, tp);
                else
                {
                    _touchesDown[id] = tp;
                    _runtime.Input.Move(id, tp);
                }
            }
            // A lifted touch ends where it was last seen (a tap may start and end between two frames).
            foreach (var (id, last) in _touchesDown.Where(t => !_touchesSeen.Contains(t.Key)).ToArray())
            {
                _touchesDown.Remove(id);
                _runtime.Input.Up(id, last);
            }
            if (touches > 0)
            {
                _pointer.Discard();
                return;
            }
        }

        var p = new Vector2(m.X, _runtime.Screen.Height - m.Y);
        _pointer.Feed(Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left), p, _runtime.Input, 0);
    }

    /// <summary>Writes the current back buffer to a PNG where asked (TakeScreenshot would drop the folder).</summary>
    public void Screenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Draw calls are batched until the frame ends: flush them so the read-back sees them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
        _runtime.Logger.Info($"Screenshot written to {path}");
    }
}
