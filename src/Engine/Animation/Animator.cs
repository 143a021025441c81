namespace Engine.Animation;

public enum AnimatorParameterType { Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>The bool is true, or the trigger is set.</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode = AnimatorConditionMode.If);

/// <summary>A jump to another state once its conditions hold (and, with an exit time, once the clip got that far).</summary>
public sealed class AnimatorTransition
{
    public string To { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; set; } = new();
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the current state after which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;
}

/// <summary>A state: a clip played at a speed, and the ways out of it.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "State";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public List<AnimatorTransition> Transitions { get; set; } = new();
}

/// <summary>The state machine an animator runs (one layer).</summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "Controller";
    public List<AnimatorState> States { get; set; } = new();
    /// <summary>Transitions tried from every state, before the current state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; set; } = new();
    /// <summary>The state entered first; the first state when empty.</summary>
    public string? DefaultState { get; set; }
    public Dictionary<string, AnimatorParameterType> Parameters { get; set; } = new();

    public AnimatorState? Find(string name) => States.FirstOrDefault(s => s.Name == name);

    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        States.Add(new AnimatorState { Name = name, Clip = clip, Speed = speed });
        return this;
    }

    public AnimatorController AddTransition(string from, string to, params AnimatorCondition[] conditions) =>
        AddTransition(from, to, false, 1f, conditions);

    public AnimatorController AddTransition(string from, string to, bool hasExitTime, float exitTime, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { To = to, HasExitTime = hasExitTime, ExitTime = exitTime, Conditions = conditions.ToList() };
        if (from == "*") AnyStateTransitions.Add(t);
        else (Find(from) ?? throw new ArgumentException($"No state '{from}'.", nameof(from))).Transitions.Add(t);
        return this;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type)
    {
        Parameters[name] = type;
        return this;
    }
}

/// <summary>Where the current state stands.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// The calls animation events can make, by name. Components register their methods here (directly
/// or as an <see cref="IAnimationEventReceiver"/>), so clip data never names code to run.
/// </summary>
public sealed class AnimationEventTable
{
    private readonly Dictionary<string, Action<AnimationEvent>> _handlers = new();

    public void Register(string functionName, Action handler) => _handlers[functionName] = _ => handler();
    public void Register(string functionName, Action<AnimationEvent> handler) => _handlers[functionName] = handler;
    public bool Unregister(string functionName) => _handlers.Remove(functionName);
    public bool Has(string functionName) => _handlers.ContainsKey(functionName);

    internal bool TryInvoke(AnimationEvent e)
    {
        if (!_handlers.TryGetValue(e.FunctionName, out var h)) return false;
        h(e);
        return true;
    }
}

/// <summary>A component beside an animator whose methods animation events may call.</summary>
public interface IAnimationEventReceiver
{
    void RegisterAnimationEvents(AnimationEventTable table);
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays the states of a controller on its object: a state's clip is sampled onto the tree every
/// frame, bools and triggers drive the transitions, events call registered methods at their times.
/// Animators step after every Update and routine of the frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();
    private readonly HashSet<string> _warned = new();
    private AnimatorState? _state;
    private float _time;
    private bool _fireStartEvents;
    private bool _receiversRegistered;

    public AnimatorController? Controller { get; set; }
    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; }
    public AnimationEventTable Events { get; } = new();

    /// <summary>Name of the current state of layer 0 (null before the first state).</summary>
    public string? CurrentStateName => _state?.Name;
    /// <summary>Seconds into the current state (before wrapping).</summary>
    public float StateTime => _time;

    /// <summary>Normalised time of layer 0: 1 per clip length, growing past 1 (loops count up).</summary>
    public float NormalizedTime
    {
        get
        {
            var len = _state?.Clip?.Length ?? 0f;
            return len > 0f ? _time / len : (_state != null ? 1f : 0f);
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) =>
        new(_state?.Name ?? "", NormalizedTime, _state?.Clip?.Length ?? 0f, _state?.Clip?.Loop ?? false);

    protected override void Awake()
    {
        RegisterReceivers();
        if (_state == null) EnterDefault();
    }

    protected override void OnEnable() => AnimationSystem.Of(EngineRuntime.Require()).animators.Add(this);
    protected override void OnDisable() => EngineRuntime.Current?.GetModule<AnimationSystem>().animators.Remove(this);

    private void RegisterReceivers()
    {
        if (_receiversRegistered) return;
        _receiversRegistered = true;
        foreach (var r in GetComponents<IAnimationEventReceiver>()) r.RegisterAnimationEvents(Events);
    }

    private void EnterDefault()
    {
        if (Controller == null || Controller.States.Count == 0) return;
        var s = (Controller.DefaultState != null ? Controller.Find(Controller.DefaultState) : null) ?? Controller.States[0];
        Enter(s, 0f);
    }

    /// <summary>Jumps to a state by name (from its start, or at a normalised time).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = Controller?.Find(stateName);
        if (s == null)
        {
            Log.Warning($"[Animator] '{Name}' has no state '{stateName}'.");
            return;
        }
        Enter(s, normalizedTime * (s.Clip?.Length ?? 0f));
        Sample();
    }

    public void SetBool(string name, bool value)
    {
        CheckParameter(name, AnimatorParameterType.Bool);
        _bools[name] = value;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        CheckParameter(name, AnimatorParameterType.Trigger);
        _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    private void CheckParameter(string name, AnimatorParameterType type)
    {
        if (Controller == null || Controller.Parameters.Count == 0) return;
        if (Controller.Parameters.TryGetValue(name, out var t) && t == type) return;
        if (_warned.Add("p:" + name)) Log.Warning($"[Animator] '{Name}' has no {type.ToString().ToLowerInvariant()} parameter '{name}'.");
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds: time, events, transitions, pose.</summary>
    public void Step(float deltaTime)
    {
        if (_state == null) { EnterDefault(); if (_state == null) return; }
        var delta = MathF.Max(0f, deltaTime * Speed * _state.Speed);
        var from = _time;
        _time += delta;
        FireEvents(_state, from, _time);
        TryTransition();
        Sample();
    }

    private void Enter(AnimatorState s, float time)
    {
        _state = s;
        _time = time;
        _fireStartEvents = true;
    }

    private void Sample()
    {
        if (_state?.Clip is { } clip) clip.SampleAnimation(GameObject, _time);
    }

    private void TryTransition()
    {
        if (Controller == null || _state == null) return;
        foreach (var t in Controller.AnyStateTransitions)
            if (Fire(t)) return;
        foreach (var t in _state.Transitions)
            if (Fire(t)) return;
    }

    private bool Fire(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
        {
            var isTrigger = _triggers.Contains(c.Parameter);
            var value = isTrigger || GetBool(c.Parameter);
            if ((c.Mode == AnimatorConditionMode.If) != value) return false;
        }
        var target = Controller!.Find(t.To);
        if (target == null)
        {
            if (_warned.Add("s:" + t.To)) Log.Warning($"[Animator] '{Name}' has a transition to a missing state '{t.To}'.");
            return false;
        }
        foreach (var c in t.Conditions) _triggers.Remove(c.Parameter);
        Enter(target, 0f);
        // Events at the very start of the new state fire at once.
        FireEvents(target, 0f, 0f);
        return true;
    }

    private void FireEvents(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0) { _fireStartEvents = false; return; }
        var len = clip.Length;
        var includeStart = _fireStartEvents;
        _fireStartEvents = false;
        if (!clip.Loop || len <= 0f)
        {
            FireRange(clip, from, MathF.Min(to, MathF.Max(len, 0f)), includeStart);
            return;
        }
        // Walk cycle by cycle so a loop fires each event once per pass.
        var cycle = MathF.Floor(from / len);
        var a = from - cycle * len;
        var remaining = to - from;
        var guard = 0;
        while (guard++ < 1000)
        {
            var b = a + remaining;
            if (b <= len) { FireRange(clip, a, b, includeStart); break; }
            FireRange(clip, a, len, includeStart);
            remaining -= len - a;
            a = 0f;
            includeStart = true;
            if (!ReferenceEquals(_state, state)) break;
        }
    }

    private void FireRange(AnimationClip clip, float a, float b, bool includeStart)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var inside = includeStart ? e.Time >= a && e.Time <= b : e.Time > a && e.Time <= b;
            if (!inside) continue;
            // An event at the very end of a loop also sits at the start of the next pass: fire it once.
            if (clip.Loop && includeStart && a == 0f && e.Time >= clip.Length && clip.Length > 0f) continue;
            Invoke(e);
        }
    }

    private void Invoke(AnimationEvent e)
    {
        try
        {
            if (!Events.TryInvoke(e) && _warned.Add("e:" + e.FunctionName))
                Log.Warning($"[Animator] '{Name}' has no receiver for animation event '{e.FunctionName}'.");
        }
        catch (Exception ex) { Log.Error($"[Animator] Animation event '{e.FunctionName}' threw: {ex}"); }
    }

    internal void Tick(EngineClock clock) => Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
}

/// <summary>Steps animators and timeline players after every Update and routine of a frame.</summary>
public sealed class AnimationSystem : IEngineModule
{
    public const int SystemOrder = -100;

    internal readonly List<Animator> animators = new();
    internal readonly List<PlayableDirector> directors = new();
    private readonly List<Animator> _animatorBatch = new();
    private readonly List<PlayableDirector> _directorBatch = new();
    private EngineRuntime? _rt;

    public void Attach(EngineRuntime runtime)
    {
        _rt = runtime;
        runtime.AddSystem(FramePhase.AfterUpdate, SystemOrder, Step);
    }

    public static AnimationSystem Of(EngineRuntime rt) => rt.GetModule<AnimationSystem>();

    private void Step()
    {
        var clock = _rt!.Clock;
        // Walked over reused copies: a tick may add or remove players, and a frame allocates nothing.
        _directorBatch.AddRange(directors);
        foreach (var d in _directorBatch)
            if (d.IsActiveAndEnabled) d.Tick(clock);
        _directorBatch.Clear();
        _animatorBatch.AddRange(animators);
        foreach (var a in _animatorBatch)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Tick(clock); }
            catch (Exception e) { Log.Error($"[Animator] '{a.Name}' failed to step: {e}"); }
        }
        _animatorBatch.Clear();
    }
}
