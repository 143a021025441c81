using Engine.Input;
using Engine.Persistence;

namespace Engine;

/// <summary>Where in a frame a system runs. The frame runs these phases in this order.</summary>
public enum FramePhase
{
    /// <summary>After scene loads and touch input, before any step.</summary>
    EarlyFrame,
    /// <summary>Inside each physics step, after every behaviour's FixedUpdate (the physics world steps here).</summary>
    FixedStep,
    /// <summary>Once a frame after the physics steps (whether or not one ran), before every Update (interpolated bodies are placed here).</summary>
    AfterPhysics,
    /// <summary>After the frame steps, routines and async continuations (tweens run here).</summary>
    AfterUpdate,
    /// <summary>After every LateUpdate (cameras follow here).</summary>
    AfterLateUpdate,
    /// <summary>After drawing and end-of-frame waits, before deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>An engine facility that hangs off the runtime (physics, tweens, audio, UI...).</summary>
public interface IEngineModule
{
    void Attach(EngineRuntime runtime);
}

public sealed class EngineOptions
{
    /// <summary>The persistent store; defaults to an in-memory store.</summary>
    public IKeyValueStore? Store { get; init; }
    public IEnumerable<SceneDefinition> Scenes { get; init; } = Array.Empty<SceneDefinition>();
    public bool LogToConsole { get; init; } = true;
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Info;
    /// <summary>The log file; the previous run's file is kept as NAME.prev.EXT, and disposing the runtime closes it.</summary>
    public string? LogFile { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>The seed every random stream of the run derives from (see <see cref="EngineRuntime.CreateRandom"/>).</summary>
    public int Seed { get; init; } = 1;
    /// <summary>Runs once the runtime exists and before any scene loads (register resources, modules...).</summary>
    public Action<EngineRuntime>? Configure { get; init; }
}

/// <summary>
/// One running engine: clock, scenes, objects and their hooks, routines, main-thread tasks, input,
/// store, resources and modules. Exactly one is current at a time; everything static in the engine
/// forwards to it, and creating a new one resets the game's static state.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static readonly List<Action> StaticResets = new();
    private static readonly object StaticGate = new();

    private readonly Dictionary<Type, IEngineModule> _modules = new();
    private readonly SortedList<(FramePhase, int, int), Action> _systems = new();
    private readonly List<(EngineObject Obj, double At)> _timedDestroys = new();
    private readonly List<EngineObject> _frameDestroys = new();
    private int _systemSeq;
    private bool _disposed;
    private readonly FileLogSink? _logFile;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Current = this;
        Action[] resets;
        lock (StaticGate) resets = StaticResets.ToArray();
        foreach (var r in resets) r();

        Logger = new Logger();
        Clock = new EngineClock();
        Logger.Clock = () => Clock.UnscaledTimeD;
        Logger.FrameCounter = () => (int)Clock.FrameCount;
        Logs = new MemoryLogSink();
        Logger.AddSink(Logs);
        if (options.LogToConsole) Logger.AddSink(new ConsoleLogSink { MinimumLevel = options.ConsoleLevel });
        if (options.LogFile != null)
        {
            try
            {
                _logFile = new FileLogSink(options.LogFile, keepPrevious: true);
                Logger.AddSink(_logFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game runs without its log file rather than not at all.
                Logger.Warning($"The log '{options.LogFile}' could not be written ({e.Message}); it is kept in memory and on the console only.");
            }
        }

        Sync = new MainThreadContext(Logger);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Async = new AsyncScheduler(this);
        Scenes = new SceneSystem(this);
        Scenes.BuildList.AddRange(options.Scenes);
        Input = new TouchInput(() => Clock.UnscaledTimeD);
        Keys = new KeyboardInput();
        Store = options.Store ?? new MemoryKeyValueStore();
        Resources = new ResourceStore();
        Screen = new ScreenState();
        Screen.Resize(options.ScreenWidth, options.ScreenHeight);
        Seed = options.Seed;

        WithContext(() => options.Configure?.Invoke(this));
    }

    /// <summary>The running engine, or null when none runs.</summary>
    public static EngineRuntime? Current { get; private set; }

    public static EngineRuntime Require() =>
        Current ?? throw new InvalidOperationException("No engine is running: create an EngineRuntime (or a host) first.");

    /// <summary>Registers a reset of some static state, run whenever a new runtime starts (so tests start clean).</summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (StaticGate) StaticResets.Add(reset);
    }

    /// <summary>The seed of this run; every random source of the engine and the game derives from it.</summary>
    public int Seed { get; }

    /// <summary>A fresh random source for the named stream, the same for the same seed and name in every run.</summary>
    public Random CreateRandom(string stream) => new(RandomStreams.Derive(Seed, stream));

    private readonly Dictionary<string, Random> _sharedStreams = new();

    /// <summary>
    /// The run's one shared source of the named stream, made on first use (<see cref="CreateRandom"/>): engine
    /// facilities that draw now and then (particle seeds, fracture cells, sound picks) share it, so the same
    /// script draws the same numbers in every run with this seed.
    /// </summary>
    public Random GetRandom(string stream)
    {
        if (!_sharedStreams.TryGetValue(stream, out var random)) _sharedStreams[stream] = random = CreateRandom(stream);
        return random;
    }

    public Logger Logger { get; }
    /// <summary>Every log entry of this run, for tests and diagnostics.</summary>
    public MemoryLogSink Logs { get; }
    public EngineClock Clock { get; }
    public MainThreadContext Sync { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal AsyncScheduler Async { get; }
    public SceneSystem Scenes { get; }
    public TouchInput Input { get; }
    public KeyboardInput Keys { get; }
    public IKeyValueStore Store { get; }
    public ResourceStore Resources { get; }
    public ScreenState Screen { get; }
    public bool InEndOfFrame { get; private set; }
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Layer names by index (0..31) for masks.</summary>
    public string[] LayerNames { get; } = CreateDefaultLayers();

    private static string[] CreateDefaultLayers()
    {
        var names = new string[32];
        names[0] = "Default";
        names[5] = "UI";
        return names;
    }

    /// <summary>Called by the host to draw the frame (between late update and end of frame).</summary>
    public Action? Render { get; set; }

    // ---- modules and systems ----

    public T GetModule<T>() where T : class, IEngineModule, new()
    {
        if (_modules.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        _modules[typeof(T)] = created;
        created.Attach(this);
        return created;
    }

    public T? FindModule<T>() where T : class, IEngineModule =>
        _modules.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public void SetModule<T>(T module) where T : class, IEngineModule
    {
        _modules[typeof(T)] = module;
        module.Attach(this);
    }

    /// <summary>Adds a system callback to a phase; lower order runs first (from the phase's next run on).</summary>
    public void AddSystem(FramePhase phase, int order, Action step)
    {
        _systems.Add((phase, order, _systemSeq++), step);
        _phaseSteps[(int)phase] = null;
    }

    // Each phase's steps in order, rebuilt only after a system was added (a frame copies nothing).
    private readonly Action[]?[] _phaseSteps = new Action[]?[Enum.GetValues<FramePhase>().Length];

    private void RunSystems(FramePhase phase)
    {
        var steps = _phaseSteps[(int)phase] ??= StepsOf(phase);
        foreach (var step in steps)
        {
            try { step(); }
            catch (Exception e) { Logger.Error($"Engine system in {phase} threw: {e}"); }
        }
    }

    private Action[] StepsOf(FramePhase phase)
    {
        var steps = new List<Action>();
        foreach (var (key, step) in _systems)
            if (key.Item1 == phase) steps.Add(step);
        return steps.ToArray();
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        _frameDelta = realDelta;
        WithContext(_frame ??= () => FrameCore(_frameDelta));
    }

    private float _frameDelta;
    private Action? _frame;

    private void FrameCore(float realDelta)
    {
        if (_disposed) return;
        var clock = Clock;
        clock.FrameCount++;
        clock.RealDeltaTime = float.IsFinite(realDelta) ? Math.Max(0f, realDelta) : 0f;
        var unscaled = Math.Min(clock.RealDeltaTime, clock.MaximumDeltaTime);
        clock.UnscaledDeltaTime = unscaled;
        clock.UnscaledTimeD += unscaled;
        clock.DeltaTime = unscaled * clock.TimeScale;
        clock.GameTimeD += clock.DeltaTime;
        Sync.BeginFrame();

        Scenes.ProcessPending();
        Input.Process(Logger);
        Keys.Process();
        RunSystems(FramePhase.EarlyFrame);
        Lifecycle.RunPendingStarts();

        // Physics steps: a fixed step of game time from an accumulator; none at time scale 0.
        if (clock.TimeScale > 0f && clock.FixedDeltaTime > 0f)
        {
            clock.FixedAccumulator += clock.DeltaTime;
            var steps = 0;
            while (clock.FixedAccumulator >= clock.FixedDeltaTime - 1e-9)
            {
                if (steps == clock.MaxPhysicsStepsPerFrame) { clock.FixedAccumulator = 0; break; }
                clock.FixedAccumulator -= clock.FixedDeltaTime;
                clock.FixedTimeD += clock.FixedDeltaTime;
                clock.InFixedStep = true;
                try
                {
                    foreach (var b in Lifecycle.FixedList.Walk())
                        if (b.IsActiveAndEnabled && b.startCalled) Lifecycle.Guard(b, "FixedUpdate", static x => x.InvokeFixedUpdate());
                    RunSystems(FramePhase.FixedStep);
                }
                finally { clock.InFixedStep = false; }
                steps++;
            }
            Lifecycle.RunPendingStarts();
        }
        RunSystems(FramePhase.AfterPhysics);

        foreach (var b in Lifecycle.UpdateList.Walk())
            if (b.IsActiveAndEnabled && b.startCalled) Lifecycle.Guard(b, "Update", static x => x.InvokeUpdate());

        Routines.Resume(endOfFrame: false);
        Async.Tick(endOfFrame: false);
        Sync.Pump();
        RunSystems(FramePhase.AfterUpdate);

        foreach (var b in Lifecycle.LateList.Walk())
            if (b.IsActiveAndEnabled && b.startCalled) Lifecycle.Guard(b, "LateUpdate", static x => x.InvokeLateUpdate());
        RunSystems(FramePhase.AfterLateUpdate);

        try { Render?.Invoke(); }
        catch (Exception e) { Logger.Error("Rendering threw: " + e); }

        InEndOfFrame = true;
        try
        {
            Routines.Resume(endOfFrame: true);
            Async.Tick(endOfFrame: true);
            Sync.Pump();
            RunSystems(FramePhase.EndOfFrame);
        }
        finally { InEndOfFrame = false; }

        ProcessDestroys();
    }

    // ---- application events ----

    /// <summary>The app is paused (true) or resumes (false). The store flushes itself on pause.</summary>
    public void Pause(bool paused)
    {
        WithContext(() =>
        {
            IsPaused = paused;
            foreach (var b in Lifecycle.Enabled.Walk())
                if (b.IsActiveAndEnabled) Lifecycle.Guard(b, "OnApplicationPause", x => x.InvokeOnApplicationPause(paused));
            Sync.Pump();
            if (paused) FlushStore();
        });
    }

    public void Focus(bool focused)
    {
        WithContext(() =>
        {
            foreach (var b in Lifecycle.Enabled.Walk())
                if (b.IsActiveAndEnabled) Lifecycle.Guard(b, "OnApplicationFocus", x => x.InvokeOnApplicationFocus(focused));
            Sync.Pump();
        });
    }

    /// <summary>The app quits: quit hooks run, then the store flushes.</summary>
    public void Quit()
    {
        WithContext(() =>
        {
            foreach (var b in Lifecycle.Enabled.Walk())
                if (b.IsActiveAndEnabled) Lifecycle.Guard(b, "OnApplicationQuit", static x => x.InvokeOnApplicationQuit());
            Sync.Pump();
            FlushStore();
        });
    }

    public void RequestQuit() => QuitRequested = true;

    private void FlushStore()
    {
        try { Store.Flush(); }
        catch (Exception e) { Logger.Error("Flushing the store failed: " + e.Message); }
    }

    // ---- objects ----

    internal void ScheduleDestroy(EngineObject o, float delay)
    {
        if (delay > 0f) _timedDestroys.Add((o, Clock.GameTimeD + delay));
        else if (!_frameDestroys.Contains(o)) _frameDestroys.Add(o);
    }

    internal void DestroyNow(EngineObject o) => WithContext(() => Lifecycle.Destroy(o));

    private void ProcessDestroys()
    {
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].At > Clock.GameTimeD) continue;
            _frameDestroys.Add(_timedDestroys[i].Obj);
            _timedDestroys.RemoveAt(i);
        }
        // An OnDestroy may ask for more destruction: that still belongs to this frame.
        for (var pass = 0; pass < 64 && _frameDestroys.Count > 0; pass++)
        {
            var batch = _frameDestroys.ToArray();
            _frameDestroys.Clear();
            foreach (var o in batch) Lifecycle.Destroy(o);
        }
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var scene in Scenes.SearchOrder())
            foreach (var root in scene.roots.ToArray())
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.SearchOrder())
            foreach (var root in scene.roots.ToArray())
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Runs code with this runtime's main-thread context installed.</summary>
    public void WithContext(Action action)
    {
        var previous = SynchronizationContext.Current;
        var previousRuntime = Current;
        SynchronizationContext.SetSynchronizationContext(Sync);
        Current = this;
        try { action(); }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            if (previousRuntime != null && !previousRuntime._disposed) Current = previousRuntime;
            if (!_disposed) Current = this;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        WithContext(() =>
        {
            Async.CancelAll();
            Scenes.UnloadAllForShutdown();
            Sync.Pump();
            foreach (var m in _modules.Values) (m as IDisposable)?.Dispose();
        });
        _disposed = true;
        if (ReferenceEquals(Current, this)) Current = null;
        Input.Clear();
        if (_logFile != null)
        {
            Logger.RemoveSink(_logFile);
            _logFile.Dispose();
        }
    }
}
