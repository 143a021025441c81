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
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? dataDir = null;
        var shots = new List<(int, string)>();
        var frames = 0;
        string? postFx = null;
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
        return host.Run(() => runtime.WithContext(() => runtime.Scenes.LoadSceneNow(GameApp.FirstScene)));
    }
}
