/*
 * Runs the game in a desktop window and turns the command line into its settings. Main walks the
 * arguments, looks each one up in a table of options and lets the matching entry write into one
 * shared settings object; the first error ends the run with the help text. Only after the whole
 * line has been accepted does it check for a display, open the data folder, build the engine
 * runtime on that folder's store and create the window host. The settings are applied before the
 * host's blocking run call, which loads the first scene and whose result becomes the exit code.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Backends.Raylib;
using Engine.Hosting;
using Engine.Input;
using Engine.Persistence;
using Game;

namespace Desktop;

/// <summary>
/// The desktop executable. Every option lives in <see cref="Options"/>, which both parses the command
/// line and prints the help, so an option added there is always listed by --help.
/// </summary>
public static class Program
{
    /// <summary>Exit code for a data folder that another running game holds.</summary>
    public const int FolderInUse = 75;
    /// <summary>Exit code for a command line that cannot be understood.</summary>
    public const int Usage = 64;

    /// <summary>
    /// Filled by the options' Apply functions while Main parses, then only read. The initial values
    /// are what an absent option leaves behind. Repeating a single-valued option overwrites the
    /// earlier value, while the lists and the scripted touch collect one entry per use. These are
    /// fields rather than properties because some parsers pass them straight as out arguments.
    /// </summary>
    private sealed class Settings
    {
        public string? DataDir;
        public readonly List<(int, string)> Shots = new();
        public int Frames;
        public string? PostFx;
        public string FirstScene = GameApp.FirstScene;
        public readonly List<(long Frame, Engine.Input.Key Key)> Keys = new();
        public readonly ScriptedTouch Touch = new();
        public Engine.Input.TouchRecording? Touches;
        public float Step;
        public bool Help;
        public bool Msaa;
        public bool Uncapped;
        public bool AdsTest;
        public bool DebugConsole;
        public Engine.Web.NetworkReachability? Network;
        public int Width = 540, Height = 960;
    }

    /// <param name="Value">the argument's placeholder, or null for a flag</param>
    /// <param name="Apply">reads the argument into the settings; returns an error, or null when it is fine</param>
    private sealed record Option(string Name, string? Value, string Help, Func<Settings, string, string?> Apply);

    /// <summary>
    /// An entry with a null Value is a flag and gets an empty string in Apply. Apply may store a
    /// value before checking it, which is harmless because Main stops at the first returned error
    /// and never uses the half-filled settings. The help strings that list scenes, keys and looks
    /// are built from the live collections once, when this array is initialised.
    /// </summary>
    private static readonly Option[] Options =
    {
        new("--data-dir", "DIR", "where the save and the log live (default: $QUILLHAVEN_DATA_DIR, else $XDG_DATA_HOME/quillhaven, else ~/.local/share/quillhaven)",
            (s, v) => { s.DataDir = v; return null; }),
        new("--frames", "N", "close after N frames",
            (s, v) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out s.Frames) && s.Frames >= 0 ? null : "--frames wants a whole number."),
        new("--screenshot", "FRAME:PATH", "write a PNG of that frame (may repeat)", ParseScreenshot),
        new("--scene", "NAME", "start in that scene instead of the boot scene: " + string.Join(", ", Game.Content.Scenes.BuildList.Scenes.Select(d => d.Name)),
            (s, v) =>
            {
                s.FirstScene = v;
                // Either the scene's name or its path is accepted, though the help and the error
                // list names alone.
                return Game.Content.Scenes.BuildList.Scenes.Any(d => d.Name == v || d.Path == v)
                    ? null
                    : $"--scene knows {string.Join(", ", Game.Content.Scenes.BuildList.Scenes.Select(d => d.Name))}, got '{v}'.";
            }),
        new("--tap", "FRAME:X,Y", "tap the window at pixel X,Y in that frame; the origin is the window's bottom-left corner, Y goes up (may repeat)",
            (s, v) =>
            {
                if (!ScriptedTouch.TryParsePoint(v, out var tap)) return $"--tap wants FRAME:X,Y, got '{v}'.";
                s.Touch.AddTap(tap.Frame, tap.Point);
                return null;
            }),
        new("--key", "FRAME:KEY", "press and release a key in that frame: " + string.Join(", ", Enum.GetNames<Engine.Input.Key>()) + " (may repeat)",
            (s, v) =>
            {
                var colon = v.IndexOf(':');
                // A colon at -1 (missing) or 0 (no frame before it) is refused first, so the
                // slices below are valid. Enum.TryParse also accepts plain numbers, so IsDefined
                // is needed to turn away a number that matches no key.
                if (colon <= 0 || !long.TryParse(v.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame)
                    || !Enum.TryParse<Engine.Input.Key>(v[(colon + 1)..], ignoreCase: false, out var key) || !Enum.IsDefined(key))
                    return $"--key wants FRAME:KEY with KEY one of {string.Join(", ", Enum.GetNames<Engine.Input.Key>())}, got '{v}'.";
                s.Keys.Add((frame, key));
                return null;
            }),
        new("--drag", "FRAME:X,Y/FRAME:X,Y[/...]", "drag a finger: down at the first point, in straight lines through the others frame by frame, up at the last (pixels as --tap; may repeat)",
            (s, v) =>
            {
                if (!ScriptedTouch.TryParseDrag(v, out var path)) return $"--drag wants two or more FRAME:X,Y points in rising frames joined by '/', got '{v}'.";
                s.Touch.AddDrag(path);
                return null;
            }),
        new("--touches", "FILE", "play a recorded touch session: lines of \"FRAME down|move|up FINGER X Y\" (pixels as --tap), fed in their frames",
            (s, v) =>
            {
                // The file is read and parsed here, so an unreadable or malformed recording is
                // reported before a window or data folder is opened.
                try { s.Touches = Engine.Input.TouchRecording.Parse(File.ReadAllText(v)); return null; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return $"--touches could not read '{v}': {e.Message}"; }
            }),
        new("--step", "SECONDS", "advance the game by exactly this much every frame, however long the frame took, so a scripted run plays the same each time (e.g. 0.0166667)",
            (s, v) => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out s.Step) && s.Step > 0f && s.Step <= 0.1f
                ? null
                : $"--step wants seconds above 0 and at most 0.1, got '{v}'."),
        new("--post-fx", "NAME", "force a post-processing look over the scene: " + string.Join(", ", Game.Presentation.PostFxPresets.Names),
            (s, v) =>
            {
                s.PostFx = v;
                // The look is created here just to test the name; Main creates the one it uses
                // once the runtime exists.
                return Game.Presentation.PostFxPresets.Create(v) != null
                    ? null
                    : $"--post-fx knows {string.Join(", ", Game.Presentation.PostFxPresets.Names)}, got '{v}'.";
            }),
        new("--ads-test", null, "simulated ads in test mode: the mediation debugger opens once the ads are up", (s, _) => { s.AdsTest = true; return null; }),
        new("--debug-console", null, "make the debug console available (F1 shows and hides it)", (s, _) => { s.DebugConsole = true; return null; }),
        new("--network", "online|offline", "report the network as reachable or not, whatever the interfaces say",
            (s, v) =>
            {
                s.Network = v switch
                {
                    "online" => Engine.Web.NetworkReachability.ReachableViaLocalAreaNetwork,
                    "offline" => Engine.Web.NetworkReachability.NotReachable,
                    _ => null,
                };
                // An unknown word leaves Network null, which doubles as the error test here and as
                // "not forced" in Main.
                return s.Network != null ? null : $"--network wants online or offline, got '{v}'.";
            }),
        new("--window-size", "WxH", "open the window at W x H pixels (default 540x960, portrait; it stays resizable)",
            (s, v) =>
            {
                var parts = v.Split('x');
                // The split is on a lower-case x and must give exactly two parts: 540x960 passes,
                // 540X960 and 540x960x2 do not. NumberStyles.None allows digits only, so signs and
                // spaces are refused too.
                return parts.Length == 2
                       && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out s.Width)
                       && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out s.Height)
                       && s.Width >= 270 && s.Height >= 270
                    ? null
                    : $"--window-size wants WxH of at least 270x270, got '{v}'.";
            }),
        new("--msaa", null, "smooth the window's edges with 4x multisampling (off by default: costly under software rendering)", (s, _) => { s.Msaa = true; return null; }),
        new("--uncapped", null, "run as fast as the machine allows, without the 60 fps cap or waiting for the display", (s, _) => { s.Uncapped = true; return null; }),
        new("--help", null, "print these options and exit", (s, _) => { s.Help = true; return null; }),
    };

    /// <summary>The help text: one line per option of <see cref="Options"/>.</summary>
    public static string HelpText()
    {
        var lines = new List<string> { "Usage: Quillhaven [options]", "", "Options:" };
        // The column is the longest label plus two spaces. The --drag label is the longest at 32
        // characters, so the column is 34 wide and --help gets 28 spaces after it.
        var width = Options.Max(o => Label(o).Length) + 2;
        lines.AddRange(Options.Select(o => "  " + Label(o).PadRight(width) + o.Help));
        return string.Join(Environment.NewLine, lines);

        static string Label(Option o) => o.Value == null ? o.Name : o.Name + " " + o.Value;
    }

    /// <summary>
    /// Returns 0 after printing help, 64 for a bad command line, 2 without a display, 75 when the
    /// data folder is refused, and otherwise whatever the window host returns.
    /// </summary>
    public static int Main(string[] args)
    {
        var settings = new Settings();
        for (var i = 0; i < args.Length; i++)
        {
            // Names match exactly and case-sensitively; -h is the one alias.
            var option = Options.FirstOrDefault(o => o.Name == args[i] || (o.Name == "--help" && args[i] == "-h"));
            if (option == null) return Refuse($"Unknown option '{args[i]}'.");
            var value = "";
            if (option.Value != null)
            {
                if (i + 1 >= args.Length) return Refuse($"{option.Name} wants {option.Value}.");
                // Advancing i here keeps the loop from reading the value as an option of its own.
                // The next argument is taken as it stands, even when it begins with dashes.
                value = args[++i];
            }
            var error = option.Apply(settings, value);
            if (error != null) return Refuse(error);
        }
        // Checked after the loop, so a bad argument next to --help is still refused, and before
        // the display check, so help also prints on a machine without one.
        if (settings.Help)
        {
            Console.Out.WriteLine(HelpText());
            return 0;
        }

        if (!RaylibWindowHost.HasDisplay())
        {
            Console.Error.WriteLine("No display found (DISPLAY and WAYLAND_DISPLAY are empty): run the game in a desktop session, or under Xvfb (xvfb-run -a dotnet run --project src/Desktop).");
            return 2;
        }

        // Using declarations are disposed in reverse order: the signal handler first, then the
        // runtime, then this folder. The folder must outlive the runtime, which keeps its save
        // store and log there.
        using var folder = DataFolder.Open(settings.DataDir ?? FileKeyValueStore.DefaultDirectory());
        if (folder.Refused)
        {
            Console.Error.WriteLine(folder.RefusalMessage);
            return FolderInUse;
        }

        using var runtime = new EngineRuntime(GameApp.CreateOptions(folder.Store, logToConsole: true, logFile: folder.LogPath));
        // Opening the folder happens before any logger exists, so its messages are held in Notes
        // and written out now.
        foreach (var (level, message) in folder.Notes) runtime.Logger.Write(level, message);
        (folder.Store as FileKeyValueStore)?.AttachLogger(runtime.Logger);
        runtime.WithContext(() =>
        {
            var developer = Game.Services.DeveloperSettings.Current;
            developer.adsTestMode = settings.AdsTest;
            developer.debugConsole = settings.DebugConsole;
        });
        if (settings.Network is { } network) runtime.GetModule<Engine.Web.Reachability>().Forced = network;
        // A signal closes the game like the window's close button: pause (which saves), then quit.
        using var signals = ShutdownSignals.QuitOnSignal(runtime);

        // Frames and Step stay 0 when their options are absent. --step refuses 0, so a zero step
        // can only mean the option was not given, whereas --frames 0 is the same as leaving it
        // out.
        var host = new RaylibWindowHost(runtime, new WindowOptions
        {
            Title = GameApp.Title,
            Width = settings.Width,
            Height = settings.Height,
            Screenshots = settings.Shots,
            ExitAfterFrames = settings.Frames,
            FixedFrameStep = settings.Step,
            Msaa = settings.Msaa,
            TargetFps = settings.Uncapped ? 0 : 60,
        });
        // The renderer is available only once the window is ready, so the effect is attached in
        // that event and stays null if there is no renderer. The handlers must be subscribed
        // before host.Run.
        RaylibPostProcess? postProcess = null;
        host.WindowReady += h => { if (h.Renderer != null) postProcess = RaylibPostProcess.AttachTo(h.Renderer, runtime); };
        host.WindowReady += h => RaylibUiRenderer.Install(h, runtime);
        host.Closing += () => postProcess?.Dispose();
        if (settings.PostFx != null) runtime.GetModule<Engine.PostProcessing.PostProcessStack>().ForcedProfile = Game.Presentation.PostFxPresets.Create(settings.PostFx);
        // Scripted taps and drags go through the same finger path as the mouse.
        if (!settings.Touch.IsEmpty) settings.Touch.Attach(runtime);
        settings.Touches?.Attach(runtime);
        // Scripted keys reach the game like the keyboard's: pressed in one frame, released in the next.
        var keys = settings.Keys;
        if (keys.Count > 0)
            runtime.AddSystem(FramePhase.EarlyFrame, 0, () =>
            {
                foreach (var (frame, key) in keys)
                    if (runtime.Clock.FrameCount == frame - 1) { runtime.Keys.Press(key); runtime.Keys.Release(key); }
            });
        // The scene loads inside the callback, within the runtime's context, rather than before
        // the host starts.
        var code = host.Run(() => runtime.WithContext(() => runtime.Scenes.LoadSceneNow(settings.FirstScene)));
        if (signals.Received != null) runtime.Logger.Info($"Closed by {signals.Received}.");
        return code;
    }

    /// <summary>
    /// Both the error and the help go to standard error, unlike --help, which prints to standard
    /// output.
    /// </summary>
    private static int Refuse(string error)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine(HelpText());
        return Usage;
    }

    private static string? ParseScreenshot(Settings s, string spec)
    {
        // Only the first colon separates, so the path may contain more of them: 120:C:/a.png gives
        // frame 120 and C:/a.png.
        var colon = spec.IndexOf(':');
        if (colon <= 0 || !int.TryParse(spec.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f))
            return $"--screenshot wants FRAME:PATH, got '{spec}'.";
        s.Shots.Add((f, spec[(colon + 1)..]));
        return null;
    }
}
