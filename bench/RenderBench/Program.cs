// Frame times of the real game in a real window, uncapped: from the logo to the running level, then the level
// idle, while a scripted drill carves the ground, and idle again under the showcase post-processing look.
// Run under a display, e.g.:
//   xvfb-run -a -s "-screen 0 720x1280x24" dotnet run -c Release --project bench/RenderBench [-- options]
// Options: --msaa (4x multisampling), --frames N (idle frames of each kind, default 300), --look NAME (the idle
// blocks' look: showcase, or one effect alone: exposure, bloom, chromatic, vignette), --shots DIR (pictures),
// --probe (after the drill, where the idle frame goes: each part of the picture switched off in blocks taking turns
// with the whole picture; then what the drill adds: its cracks' shader and its bites left out the same way).
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Backends.Raylib;
using Engine.Destructible;
using Engine.Persistence;
using Engine.Physics;
using Game;
using Game.Framework;
using Game.World;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var msaa = args.Contains("--msaa");
var phaseFrames = args.SkipWhile(a => a != "--frames").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(300);
if (!RaylibWindowHost.HasDisplay())
{
    Console.Error.WriteLine("No display: run under Xvfb (see the first lines of this file).");
    return 2;
}

var dataDir = Path.Combine(Path.GetTempPath(), "quillhaven-renderbench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(dataDir);
var store = new FileKeyValueStore(Path.Combine(dataDir, "save.json"), new Logger());
// A returning player: the first-run tutorial would hold the stick and pan the camera.
Game.Content.FirstRunTutorialContent.MarkDone(store);
using var runtime = new EngineRuntime(GameApp.CreateOptions(store, logToConsole: false, logFile: Path.Combine(dataDir, "game.log")));
// A frame limit also keeps the host from pausing when a display without a window manager never gives it focus.
var host = new RaylibWindowHost(runtime, new WindowOptions { Title = "Quillhaven render bench", TargetFps = 0, Msaa = msaa, ExitAfterFrames = 100_000 });
Bench.LookName = args.SkipWhile(a => a != "--look").Skip(1).FirstOrDefault();
var bench = new Bench(runtime, phaseFrames) { Host = host, Probe = args.Contains("--probe"), ShotsDir = args.SkipWhile(a => a != "--shots").Skip(1).FirstOrDefault() };
RaylibPostProcess? post = null;
host.WindowReady += h =>
{
    if (h.Renderer == null) return;
    post = RaylibPostProcess.AttachTo(h.Renderer, runtime);
    RaylibUiRenderer.Install(h, runtime);
    bench.Device = h.Renderer.DeviceName;
    var render = runtime.Render!;
    runtime.Render = () =>
    {
        bench.RenderStart = Stopwatch.GetTimestamp();
        render();
        bench.RenderEnd = Stopwatch.GetTimestamp();
    };
};
host.Closing += () => post?.Dispose();
runtime.AddSystem(FramePhase.EarlyFrame, int.MinValue, bench.EarlyFrame);
runtime.AddSystem(FramePhase.EndOfFrame, int.MaxValue, bench.EndOfFrame);
var code = host.Run(() => runtime.WithContext(() => runtime.Scenes.LoadSceneNow(GameApp.FirstScene)));
bench.Print(msaa);
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
return code;

internal sealed class Bench(EngineRuntime runtime, int phaseFrames)
{
    private enum Phase { Boot, Settle, Idle, ShowcaseIdle, Drill, Probe, DrillProbe, Done }

    /// <summary>Idle frames alternate between no post-processing and the showcase look in blocks this long, so a busy machine weighs on both alike.</summary>
    private const int Block = 20;

    private Phase _phase = Phase.Boot;
    private int _phaseFrame;
    private long _lastEarly, _early;
    // The main thread's JIT tally at the last frame's start: a long start-up frame says how much of it was compiling.
    private long _lastJitMethods;
    private TimeSpan _lastJitTime;
    private readonly Dictionary<Phase, List<double>> _frames = new();
    private readonly List<double> _drillWork = new();
    private readonly List<string> _longBootFrames = new();
    private int _bootFrames;
    private Vector2 _centre;
    private float _outer = 12.5f;
    private int _mask;
    private CrackFxService? _cracks;
    private readonly StampShape _drill = StampShape.Drill(32, 9, 0.22f, 3);
    private readonly Engine.PostProcessing.VolumeProfile _look = Look();

    public string Device = "?";
    public string? ShotsDir;

    /// <summary>The look the idle blocks take turns with: the showcase, or one of its effects alone (--look exposure|bloom|chromatic|vignette).</summary>
    public static string? LookName;
    public long RenderStart, RenderEnd;

    public void EarlyFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        if (_lastEarly != 0)
        {
            var ms = Stopwatch.GetElapsedTime(_lastEarly, now).TotalMilliseconds;
            var phase = Recorded();
            Record(phase, ms);
            _lastFrameMs = ms;
            if (phase == Phase.Boot && ms > 100)
                _longBootFrames.Add(string.Format(CultureInfo.InvariantCulture, "frame {0}: {1:F0} ms ({4:F0} ms from its first system to its last, {2:F0} ms of that drawing; the JIT compiled {5} methods on the main thread in {6:F0} ms), scenes {3}", runtime.Clock.FrameCount - 1, ms,
                    RenderStart == 0 ? 0 : Stopwatch.GetElapsedTime(RenderStart, RenderEnd).TotalMilliseconds, string.Join("+", runtime.Scenes.Loaded.Select(sc => sc.Name)), _lastGameMs,
                    jitMethods - _lastJitMethods, (jitTime - _lastJitTime).TotalMilliseconds));
        }
        _lastEarly = now;
        _lastJitMethods = jitMethods;
        _lastJitTime = jitTime;
        _early = now;
        RenderStart = RenderEnd = 0;
        Advance();
        if (_phase == Phase.Drill) Carve();
    }

    public RaylibWindowHost? Host;

    private double _lastGameMs;

    public void EndOfFrame()
    {
        _lastGameMs = Stopwatch.GetElapsedTime(_early).TotalMilliseconds;
        // Pictures of what is measured, for a look (--shots DIR).
        if (ShotsDir != null && Host != null && (_phase, _phaseFrame) is (Phase.Idle, 150) or (Phase.Idle, 170) or (Phase.Drill, 300) or (Phase.Boot, 10))
            Host.Screenshot(Path.Combine(ShotsDir, _phase + "-" + _phaseFrame.ToString(CultureInfo.InvariantCulture) + ".png"));
        if (_phase != Phase.Drill || RenderStart == 0 || _phaseFrame > 600) return;
        // The game's own work: everything in the frame but the drawing (the swap comes after this system).
        var end = Stopwatch.GetTimestamp();
        _drillWork.Add(Stopwatch.GetElapsedTime(_early, RenderStart).TotalMilliseconds + Stopwatch.GetElapsedTime(RenderEnd, end).TotalMilliseconds);
    }

    /// <summary>What the frame that just ended was: the idle phase's blocks take turns, the first pair only warms up.</summary>
    private Phase Recorded() => _phase switch
    {
        Phase.Boot or Phase.Settle => Phase.Boot,
        Phase.Idle when _phaseFrame < 2 * Block => Phase.Settle,
        Phase.Idle => _phaseFrame / Block % 2 == 1 ? Phase.ShowcaseIdle : Phase.Idle,
        _ => _phase,
    };

    private void Record(Phase phase, double ms)
    {
        if (!_frames.TryGetValue(phase, out var list)) _frames[phase] = list = new List<double>();
        list.Add(ms);
    }

    private void Advance()
    {
        _phaseFrame++;
        switch (_phase)
        {
            case Phase.Boot:
                _bootFrames++;
                if (LevelRunning()) Next(Phase.Settle);
                else if (_bootFrames > 3000) { Console.Error.WriteLine("The level did not start within 3,000 frames."); runtime.RequestQuit(); }
                break;
            case Phase.Settle: // the loading overlay's fade and the first frames of the level still count as start-up
                if (_phaseFrame >= 120) Next(Phase.Idle);
                break;
            case Phase.Idle:
                // Frames 1..Block plain, Block + 1..2 Block with the look, and so on; the phase's first pair warms up.
                runtime.GetModule<Engine.PostProcessing.PostProcessStack>().ForcedProfile = _phaseFrame / Block % 2 == 1 ? _look : null;
                if (_phaseFrame >= 2 * Block + 2 * phaseFrames) { runtime.GetModule<Engine.PostProcessing.PostProcessStack>().ForcedProfile = null; FindGround(); Next(Phase.Drill); }
                break;
            case Phase.Drill:
                if (_phaseFrame >= Math.Max(phaseFrames, 600)) { if (Probe) Next(Phase.Probe); else { Next(Phase.Done); runtime.RequestQuit(); } }
                break;
            case Phase.Probe:
                ProbeStep();
                break;
            case Phase.DrillProbe:
                DrillProbeStep();
                if (_phase == Phase.DrillProbe) Carve();
                break;
        }
    }

    private static Engine.PostProcessing.VolumeProfile Look()
    {
        var p = new Engine.PostProcessing.VolumeProfile();
        switch (LookName)
        {
            case "exposure": p.Add<Engine.PostProcessing.ColorAdjustments>().PostExposure.Override(0.15f); return p;
            case "bloom": var b = p.Add<Engine.PostProcessing.Bloom>(); b.Intensity.Override(1.1f); b.Threshold.Override(0.5f); return p;
            case "chromatic": p.Add<Engine.PostProcessing.ChromaticAberration>().Intensity.Override(0.25f); return p;
            case "vignette": p.Add<Engine.PostProcessing.Vignette>().Intensity.Override(0.6f); return p;
            default: return Game.Presentation.PostFxPresets.Create("showcase")!;
        }
    }

    private void Next(Phase phase)
    {
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "[{0:F1} s] {1} after {2} frames", Environment.TickCount64 / 1000.0 % 1000, phase, _phaseFrame));
        _phase = phase;
        _phaseFrame = 0;
    }

    public bool Probe;
    private static readonly string[] ProbeParts = { "water", "ground", "groundfx", "sand", "lamp", "hud", "world", "all" };
    private readonly Dictionary<string, (List<double> on, List<double> off)> _probe = new();
    private string? _probeOff;
    private List<Engine.Behaviour> _switched = new();
    private int _probeMask;
    private readonly List<(Engine.Graphics.Renderer, Engine.Graphics.Material?)> _materials = new();

    /// <summary>Where the idle frame goes: each part of the picture switched off in blocks taking turns with blocks of the whole picture.</summary>
    private void ProbeStep()
    {
        var part = AlternateBlocks(ProbeParts, _probe, out var off);
        SwitchOff(off ? part : null);
        if (part == null) Next(Phase.DrillProbe);
    }

    private static readonly string[] DrillProbeParts = { "cracks", "bites" };
    private readonly Dictionary<string, (List<double> on, List<double> off)> _drillProbe = new();
    private bool _noBites;
    private int _drillFrame;

    /// <summary>What the drill adds: its cracks' shader, its bites, each left out in blocks taking turns with the whole drill.</summary>
    private void DrillProbeStep()
    {
        var part = AlternateBlocks(DrillProbeParts, _drillProbe, out var off);
        SwitchOff(off && part == "cracks" ? "groundfx" : null);
        _noBites = off && part == "bites";
        if (part == null) { Next(Phase.Done); runtime.RequestQuit(); }
    }

    /// <summary>
    /// The part of a probe this frame belongs to (null once every part is done) and whether it is left out: each part
    /// has eight pairs of blocks, whole then without it, the first pair not counted. The frame that just ended (recorded
    /// before this step) goes to the part and state set in the step before.
    /// </summary>
    private string? AlternateBlocks(string[] parts, Dictionary<string, (List<double> on, List<double> off)> results, out bool off)
    {
        var perPart = 4 * Block * 4;
        var part = parts.ElementAtOrDefault(_phaseFrame / perPart);
        var inPart = _phaseFrame % perPart;
        off = part != null && inPart / Block % 2 == 1;
        if (_lastProbePart != null && _lastInPart >= 2 * Block)
        {
            var (on, offList) = results.TryGetValue(_lastProbePart, out var l) ? l : results[_lastProbePart] = (new List<double>(), new List<double>());
            (_lastOff ? offList : on).Add(_lastFrameMs);
        }
        _lastProbePart = part; _lastInPart = inPart; _lastOff = off;
        return part;
    }

    private string? _lastProbePart; private int _lastInPart; private bool _lastOff; private double _lastFrameMs;

    private void SwitchOff(string? part)
    {
        if (part == _probeOff) return;
        foreach (var b in _switched) b.Enabled = true;
        foreach (var (r, m) in _materials) { r.SharedMaterial = m; r.Enabled = true; }
        _materials.Clear();
        _switched.Clear();
        var main = Engine.Graphics.Camera.Main;
        if (_probeOff is "world" or "all" && main != null) main.CullingMask = _probeMask;
        _probeOff = part;
        if (part == null) return;
        var reg = Engine.Graphics.RenderRegistry.Of(runtime);
        foreach (var r in reg.Renderers.ToList())
        {
            var hit = part switch
            {
                "water" => r.GameObject.Name == "Water",
                "ground" => r.Transform.Parent?.GameObject.Name == "Ground",
                "lamp" => r is Engine.Graphics.Light2D,
                _ => false,
            };
            if (hit && r.Enabled) { r.Enabled = false; _switched.Add(r); }
            if ((part == "groundfx" && r.Transform.Parent?.GameObject.Name == "Ground" && r.SharedMaterial != null) || (part == "sand" && r.GameObject.Name == "Ground_Sand"))
            {
                _materials.Add((r, r.SharedMaterial));
                if (part == "groundfx") r.SharedMaterial = null; else r.Enabled = false;
            }
        }
        if (part is "hud" or "all")
            foreach (var c in EngineObject.FindObjectsByType<Engine.UI.Canvas>())
                if (c.Enabled && c.IsRootCanvas) { c.Enabled = false; _switched.Add(c); }
        if (part is "world" or "all" && main != null) { _probeMask = main.CullingMask; main.CullingMask = 0; }
    }

    private static bool LevelRunning()
    {
        if (EngineObject.FindFirstObjectByType<SceneLevelHolder>() == null) return false;
        var loading = EngineObject.FindFirstObjectByType<Game.UI.UILoadingPanel>();
        return loading == null || !loading.IsOpen;
    }

    private void FindGround()
    {
        _mask = LayerMask.GetMask("Ground");
        var service = EngineObject.FindFirstObjectByType<GroundLayerService>();
        var pivot = service?.RotationPivot;
        if (pivot != null) _centre = new Vector2(pivot.Position.X, pivot.Position.Y);
        _outer = new Game.Content.GroundSettings().OuterRadius;
    }

    /// <summary>A drill biting its way down and across the top of the ground, one 0.5-unit bite a frame.</summary>
    private void Carve()
    {
        _drillFrame++;
        var t = _drillFrame % 600 / 600f;
        var angle = (90f + 25f * MathF.Sin(t * MathF.Tau * 2f)) * Mathf.Deg2Rad;
        var radius = _outer - 0.2f - 3.5f * t;
        var at = _centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        if (!_noBites) DestructibleStamp.Stamp(_mask, at, new Vector2(0.5f), _drillFrame * 37f, _drill, Color.White);
        // The drill marks a crack at every bite, which the ground's shader draws.
        _cracks ??= EngineObject.FindFirstObjectByType<CrackFxService>();
        _cracks?.AddCrack(at, new Vector2(0.5f), _drillFrame * 37f);
    }

    public void Print(bool msaa)
    {
        static string Line(string what, List<double>? values)
        {
            if (values == null || values.Count == 0) return what + ": no frames";
            var sorted = values.Order().ToArray();
            return string.Format(CultureInfo.InvariantCulture, "{0}: median {1:F2} ms, p95 {2:F2} ms, worst {3:F1} ms over {4} frames",
                what, sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], sorted[^1], sorted.Length);
        }
        Console.WriteLine("Render bench: " + Device + ", MSAA " + (msaa ? "4x" : "off") + ", uncapped, " + runtime.Screen.Width + "x" + runtime.Screen.Height);
        Console.WriteLine(Line("logo to running level (every frame)", _frames.GetValueOrDefault(Phase.Boot)));
        foreach (var f in _longBootFrames) Console.WriteLine("  over 100 ms: " + f);
        Console.WriteLine(Line("level, idle", _frames.GetValueOrDefault(Phase.Idle)));
        Console.WriteLine(Line("level, idle, showcase post-processing (blocks of " + Block + " taking turns with the line above)", _frames.GetValueOrDefault(Phase.ShowcaseIdle)));
        Console.WriteLine(Line("level, scripted drill carving", _frames.GetValueOrDefault(Phase.Drill)));
        Console.WriteLine(Line("  game work in the first 600 drilling frames", _drillWork));
        var idle = Median(_frames.GetValueOrDefault(Phase.Idle));
        var post = Median(_frames.GetValueOrDefault(Phase.ShowcaseIdle));
        foreach (var (part, (on, off)) in _probe)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "probe: without {0,-7} {1:F2} ms against {2:F2} ms with it: {3:F2} ms", part, Median(off), Median(on), Median(on) - Median(off)));
        foreach (var (part, (on, off)) in _drillProbe)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "drill probe: without {0,-7} {1:F2} ms against {2:F2} ms with it: {3:F2} ms", part, Median(off), Median(on), Median(on) - Median(off)));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "post-processing costs {0:F2} ms a frame (median, showcase look against none)", post - idle));
    }

    private static double Median(List<double>? v) => v == null || v.Count == 0 ? double.NaN : v.Order().ElementAt(v.Count / 2);
}
