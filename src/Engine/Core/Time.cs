namespace Engine;

/// <summary>The engine clock. Game time follows the time scale; unscaled time does not.</summary>
public sealed class EngineClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    public long FrameCount { get; internal set; }
    public double GameTimeD { get; internal set; }
    public double UnscaledTimeD { get; internal set; }
    public double FixedTimeD { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>
    /// The real length of the last frame in seconds, before the clamp to <see cref="MaximumDeltaTime"/>:
    /// for whatever measures real time (playtime, the frame-rate meter). Tweens and routines never see it.
    /// </summary>
    public float RealDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest real frame the clock accepts; longer frames are clamped so the game never jumps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    public bool InFixedStep { get; internal set; }

    /// <summary>How far game time is into the next physics step, from 0 to 1 (what interpolated bodies blend by).</summary>
    public float FixedStepFraction => FixedDeltaTime > 0f ? (float)Math.Clamp(FixedAccumulator / FixedDeltaTime, 0d, 1d) : 0f;
    internal double FixedAccumulator { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }
}

/// <summary>Static front of the running engine's clock.</summary>
public static class Time
{
    private static EngineClock Clock => EngineRuntime.Require().Clock;

    /// <summary>Seconds of game time this frame (inside a physics step: the fixed step).</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>The last frame's real length in seconds, not clamped (see <see cref="EngineClock.RealDeltaTime"/>).</summary>
    public static float RealDeltaTime => Clock.RealDeltaTime;
    public static float GameTime => (float)(Clock.InFixedStep ? Clock.FixedTimeD : Clock.GameTimeD);
    public static float UnscaledTime => (float)Clock.UnscaledTimeD;
    public static float RealtimeSinceStartup => (float)Clock.UnscaledTimeD;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static long FrameCount => Clock.FrameCount;
}
