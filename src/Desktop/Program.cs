using System.Globalization;
using Engine;
using Engine.Backends.Raylib;
using Engine.Persistence;
using Game;

namespace Desktop;

/// <summary>
/// The desktop executable. Options (all optional):
///   --data-dir DIR            where the save and the log live (default: the user's data folder)
///   --screenshot FRAME:PATH   write a PNG of that frame (may repeat)
///   --frames N                close after N frames
///   --post-fx NAME            force a post-processing look over the scene (e.g. showcase)
///   --scene NAME              start in that scene of the build instead of the boot scene (showcases)
///   --tap FRAME:X,Y           tap the screen at pixel X,Y (origin bottom-left) in that frame (may repeat)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? dataDir = null;
        var shots = new List<(int, string)>();
        var frames = 0;
        string? postFx = null;
        var firstScene = GameApp.FirstScene;
        var taps = new List<(long Frame, System.Numerics.Vector2 Point)>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    var spec = args[++i];
                    var colon = spec.IndexOf(':');
                    if (colon <= 0 || !int.TryParse(spec.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f))
                    {
                        Console.Error.WriteLine($"--screenshot wants FRAME:PATH, got '{spec}'.");
                        return 64;
                    }
                    shots.Add((f, spec[(colon + 1)..]));
                    break;
                case "--scene" when i + 1 < args.Length:
                    firstScene = args[++i];
                    if (!Game.Content.Scenes.BuildList.Scenes.Any(d => d.Name == firstScene || d.Path == firstScene))
                    {
                        Console.Error.WriteLine($"--scene knows {string.Join(", ", Game.Content.Scenes.BuildList.Scenes.Select(d => d.Name))}, got '{firstScene}'.");
                        return 64;
                    }
                    break;
                case "--tap" when i + 1 < args.Length:
                    if (!TryParseTap(args[++i], out var tap))
                    {
                        Console.Error.WriteLine($"--tap wants FRAME:X,Y, got '{args[i]}'.");
                        return 64;
                    }
                    taps.Add(tap);
                    break;
                case "--post-fx" when i + 1 < args.Length:
                    postFx = args[++i];
                    if (Game.Presentation.PostFxPresets.Create(postFx) == null)
                    {
                        Console.Error.WriteLine($"--post-fx knows {string.Join(", ", Game.Presentation.PostFxPresets.Names)}, got '{postFx}'.");
                        return 64;
                    }
                    break;
                case "--frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 0)
                    {
                        Console.Error.WriteLine("--frames wants a whole number.");
                        return 64;
                    }
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return 64;
            }
        }

        if (!RaylibWindowHost.HasDisplay())
        {
            Console.Error.WriteLine("No display found (DISPLAY and WAYLAND_DISPLAY are empty): run the game in a desktop session, or under Xvfb (xvfb-run -a dotnet run --project src/Desktop).");
            return 2;
        }

        dataDir ??= FileKeyValueStore.DefaultDirectory();
        Directory.CreateDirectory(dataDir);
        var bootLog = new Logger();
        bootLog.AddSink(new ConsoleLogSink());
        var store = new FileKeyValueStore(Path.Combine(dataDir, "save.json"), bootLog);

        using var runtime = new EngineRuntime(GameApp.CreateOptions(store, logToConsole: true, logFile: Path.Combine(dataDir, "game.log")));
        var host = new RaylibWindowHost(runtime, new WindowOptions
        {
            Title = GameApp.Title,
            Screenshots = shots,
            ExitAfterFrames = frames,
        });
        RaylibPostProcess? postProcess = null;
        host.WindowReady += h => { if (h.Renderer != null) postProcess = RaylibPostProcess.AttachTo(h.Renderer, runtime); };
        host.WindowReady += h => RaylibUiRenderer.Install(h, runtime);
        host.Closing += () => postProcess?.Dispose();
        if (postFx != null) runtime.GetModule<Engine.PostProcessing.PostProcessStack>().ForcedProfile = Game.Presentation.PostFxPresets.Create(postFx);
        // Scripted taps go through the same finger path as the mouse: down in one frame, up in the next.
        if (taps.Count > 0)
            runtime.AddSystem(FramePhase.EarlyFrame, 0, () =>
            {
                foreach (var (frame, point) in taps)
                {
                    if (runtime.Clock.FrameCount == frame) runtime.Input.Down(9, point);
                    if (runtime.Clock.FrameCount == frame + 1) runtime.Input.Up(9, point);
                }
            });
        return host.Run(() => runtime.WithContext(() => runtime.Scenes.LoadSceneNow(firstScene)));
    }

    private static bool TryParseTap(string spec, out (long Frame, System.Numerics.Vector2 Point) tap)
    {
        tap = default;
        var colon = spec.IndexOf(':');
        if (colon <= 0) return false;
        var xy = spec[(colon + 1)..].Split(',');
        if (xy.Length != 2) return false;
        if (!long.TryParse(spec.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame)) return false;
        if (!float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)) return false;
        if (!float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        tap = (frame, new System.Numerics.Vector2(x, y));
        return true;
    }
}
