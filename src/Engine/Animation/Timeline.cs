namespace Engine.Animation;

/// <summary>
/// Run-time side of a clip on a behaviour track: told when playback of its clip starts (the
/// playhead enters it while playing, or playing resumes inside it) and when it pauses (the playhead
/// leaves it, or the player pauses or stops inside it).
/// </summary>
public interface ITimelineClipBehaviour
{
    void OnClipStart();
    void OnClipPause();
}

/// <summary>Authored content of a behaviour-track clip: makes a fresh behaviour for each playback.</summary>
public interface ITimelineClipAsset
{
    ITimelineClipBehaviour CreateBehaviour(PlayableDirector director);
}

/// <summary>A span of a track. <see cref="Asset"/> is what the track plays in it.</summary>
public sealed class TimelineClip
{
    public string DisplayName { get; set; } = "Clip";
    public double Start { get; set; }
    public double Duration { get; set; } = 1;
    public double End => Start + Duration;
    public object? Asset { get; set; }

    public bool Contains(double time, bool includeEnd) => time >= Start && (includeEnd ? time <= End : time < End);
}

/// <summary>A row of clips on a timeline.</summary>
public abstract class TimelineTrack
{
    public string Name { get; set; } = "Track";
    public bool Muted { get; set; }
    public List<TimelineClip> Clips { get; } = new();

    public double End => Clips.Count == 0 ? 0 : Clips.Max(c => c.End);

    public TimelineClip AddClip(double start, double duration, object? asset, string? name = null)
    {
        var c = new TimelineClip { Start = start, Duration = duration, Asset = asset, DisplayName = name ?? asset?.GetType().Name ?? "Clip" };
        Clips.Add(c);
        return c;
    }

    /// <summary>Builds per-playback state (called when a player starts the timeline).</summary>
    internal virtual void Build(PlayableDirector director) { }
    /// <summary>
    /// Applies the track at <paramref name="time"/>; <paramref name="playing"/> is false while paused or stopping.
    /// When the playhead advanced, <paramref name="from"/> is where it was (clips wholly between the two were crossed
    /// between frames); NaN for an evaluation in place or after a seek.
    /// </summary>
    internal abstract void Evaluate(PlayableDirector director, double time, bool playing, bool atHeldEnd, double from);
    internal virtual void Teardown(PlayableDirector director) { }
}

/// <summary>A custom track: each clip's asset is an <see cref="ITimelineClipAsset"/> whose behaviour hears starts and pauses.</summary>
public sealed class BehaviourTrack : TimelineTrack
{
    private readonly Dictionary<TimelineClip, (ITimelineClipBehaviour Behaviour, bool Running)> _live = new();

    internal override void Build(PlayableDirector director)
    {
        _live.Clear();
        foreach (var c in Clips)
            if (c.Asset is ITimelineClipAsset asset) _live[c] = (asset.CreateBehaviour(director), false);
    }

    /// <summary>The behaviour made for a clip in the current playback (null when not built).</summary>
    public ITimelineClipBehaviour? BehaviourOf(TimelineClip clip) => _live.TryGetValue(clip, out var l) ? l.Behaviour : null;

    internal override void Evaluate(PlayableDirector director, double time, bool playing, bool atHeldEnd, double from)
    {
        foreach (var c in Clips)
        {
            if (!_live.TryGetValue(c, out var l)) continue;
            var inside = playing && !Muted && c.Contains(time, atHeldEnd);
            if (!inside && !l.Running && playing && !Muted && c.Start > from && c.End <= time)
            {
                // Shorter than the step the playhead took (a 5 ms haptic clip on a 60 Hz frame): it still plays.
                try
                {
                    l.Behaviour.OnClipStart();
                    l.Behaviour.OnClipPause();
                }
                catch (Exception e) { Log.Error($"[Timeline] Clip '{c.DisplayName}' threw: {e}"); }
                continue;
            }
            if (inside == l.Running) continue;
            _live[c] = (l.Behaviour, inside);
            try
            {
                if (inside) l.Behaviour.OnClipStart();
                else l.Behaviour.OnClipPause();
            }
            catch (Exception e) { Log.Error($"[Timeline] Clip '{c.DisplayName}' threw: {e}"); }
        }
    }

    internal override void Teardown(PlayableDirector director)
    {
        Evaluate(director, double.NaN, false, false, double.NaN);
        _live.Clear();
    }
}

/// <summary>Samples <see cref="AnimationClip"/> assets onto <see cref="Binding"/> while the playhead is inside them.</summary>
public sealed class AnimationTrack : TimelineTrack
{
    public GameObject? Binding { get; set; }

    internal override void Evaluate(PlayableDirector director, double time, bool playing, bool atHeldEnd, double from)
    {
        if (Muted || Binding == null || double.IsNaN(time)) return;
        foreach (var c in Clips)
            if (c.Asset is AnimationClip clip && c.Contains(time, true))
                clip.SampleAnimation(Binding, (float)(time - c.Start));
    }
}

/// <summary>Keeps <see cref="Binding"/> active only while the playhead is inside one of its clips.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    public GameObject? Binding { get; set; }

    internal override void Evaluate(PlayableDirector director, double time, bool playing, bool atHeldEnd, double from)
    {
        if (Muted || Binding == null || double.IsNaN(time)) return;
        Binding.SetActive(Clips.Any(c => c.Contains(time, atHeldEnd)));
    }
}

/// <summary>Tracks that play together.</summary>
public sealed class TimelineAsset
{
    public string Name { get; set; } = "Timeline";
    public List<TimelineTrack> Tracks { get; } = new();
    /// <summary>Seconds; the end of the last clip unless set.</summary>
    public double? FixedDuration { get; set; }
    public double Duration => FixedDuration ?? (Tracks.Count == 0 ? 0 : Tracks.Max(t => t.End));

    public T AddTrack<T>(string name) where T : TimelineTrack, new()
    {
        var t = new T { Name = name };
        Tracks.Add(t);
        return t;
    }
}

public enum DirectorWrapMode
{
    /// <summary>Stops at the end.</summary>
    None,
    /// <summary>Stays on the last frame.</summary>
    Hold,
    Loop,
}

public enum DirectorUpdateMode { GameTime, UnscaledGameTime, Manual }

public enum PlayState { Stopped, Playing, Paused }

/// <summary>Plays a <see cref="TimelineAsset"/>: play, pause, resume, stop and seek.</summary>
public sealed class PlayableDirector : Behaviour
{
    private bool _built;
    private double _time;

    public TimelineAsset? Asset { get; set; }
    public bool PlayOnAwake { get; set; }
    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.None;
    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;
    public PlayState State { get; private set; } = PlayState.Stopped;
    public double Duration => Asset?.Duration ?? 0;

    public event Action<PlayableDirector>? Played;
    public event Action<PlayableDirector>? Paused;
    public event Action<PlayableDirector>? Stopped;

    /// <summary>The playhead in seconds. Setting it seeks (clips entered or left hear it on the next evaluation).</summary>
    public double Time
    {
        get => _time;
        set => _time = Math.Clamp(double.IsFinite(value) ? value : 0, 0, Math.Max(0, Duration));
    }

    protected override void Awake()
    {
        if (PlayOnAwake && Asset != null) Play();
    }

    protected override void OnEnable() => AnimationSystem.Of(EngineRuntime.Require()).directors.Add(this);

    protected override void OnDisable()
    {
        if (State != PlayState.Stopped) Stop();
        EngineRuntime.Current?.GetModule<AnimationSystem>().directors.Remove(this);
    }

    public void Play(TimelineAsset asset)
    {
        if (!ReferenceEquals(asset, Asset)) { if (State != PlayState.Stopped) Stop(); Asset = asset; }
        Play();
    }

    /// <summary>Starts from the playhead (after a stop: from 0), or resumes after a pause.</summary>
    public void Play()
    {
        if (Asset == null) return;
        if (!_built)
        {
            foreach (var t in Asset.Tracks) t.Build(this);
            _built = true;
        }
        State = PlayState.Playing;
        Evaluate();
        Played?.Invoke(this);
    }

    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Evaluate();
        Paused?.Invoke(this);
    }

    public void Resume()
    {
        if (State == PlayState.Paused) Play();
    }

    /// <summary>Stops, tells every running clip it paused and rewinds to 0.</summary>
    public void Stop()
    {
        if (Asset != null && _built)
            foreach (var t in Asset.Tracks) t.Teardown(this);
        _built = false;
        var was = State;
        State = PlayState.Stopped;
        _time = 0;
        if (was != PlayState.Stopped) Stopped?.Invoke(this);
    }

    /// <summary>Applies every track at the playhead without advancing it.</summary>
    public void Evaluate() => EvaluateFrom(double.NaN);

    /// <summary>Applies every track at the playhead, which just advanced from <paramref name="from"/>.</summary>
    private void EvaluateFrom(double from)
    {
        if (Asset == null || !_built) return;
        var atHeldEnd = WrapMode == DirectorWrapMode.Hold && _time >= Duration;
        foreach (var t in Asset.Tracks) t.Evaluate(this, _time, State == PlayState.Playing, atHeldEnd, from);
    }

    /// <summary>Advances a playing timeline by <paramref name="deltaTime"/> seconds.</summary>
    public void Advance(double deltaTime)
    {
        if (State != PlayState.Playing || Asset == null) return;
        var duration = Duration;
        var from = _time;
        var next = _time + Math.Max(0, deltaTime);
        if (next >= duration)
        {
            switch (WrapMode)
            {
                case DirectorWrapMode.None:
                    _time = duration;
                    EvaluateFrom(from);
                    Stop();
                    return;
                case DirectorWrapMode.Hold:
                    next = duration;
                    break;
                case DirectorWrapMode.Loop:
                    if (duration <= 0) { next = 0; break; }
                    // Let clips at the end hear the pause before the playhead jumps back.
                    _time = duration;
                    EvaluateFrom(from);
                    next %= duration;
                    from = double.NegativeInfinity; // from the start again: a clip at 0 was crossed too
                    break;
            }
        }
        _time = next;
        EvaluateFrom(from);
    }

    internal void Tick(EngineClock clock)
    {
        switch (TimeUpdateMode)
        {
            case DirectorUpdateMode.GameTime: Advance(clock.DeltaTime); break;
            case DirectorUpdateMode.UnscaledGameTime: Advance(clock.UnscaledDeltaTime); break;
        }
    }
}
