using System.Globalization;

namespace Engine.Haptics;

/// <summary>The nine preset pulses every phone platform offers in some form.</summary>
public enum HapticImpact
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
}

/// <summary>One pulse of an Apple-style pattern: wait <see cref="DelayMs"/>, then play a preset.</summary>
public readonly record struct PresetPulse(float DelayMs, HapticImpact Preset);

/// <summary>One pulse of an Android-style waveform: <see cref="DelayMs"/> of silence, then <see cref="DurationMs"/> at <see cref="Strength"/>.</summary>
public readonly record struct WaveformPulse(long DelayMs, long DurationMs, int Strength);

/// <summary>A custom pattern with one pulse list per platform family.</summary>
public sealed record HapticPattern(IReadOnlyList<PresetPulse> PresetPulses, IReadOnlyList<WaveformPulse> WaveformPulses)
{
    /// <summary>Milliseconds the waveform lasts (every delay plus every duration).</summary>
    public long WaveformLengthMs
    {
        get
        {
            long total = 0;
            foreach (var p in WaveformPulses) total += Math.Max(0, p.DelayMs) + Math.Max(0, p.DurationMs);
            return total;
        }
    }
}

public enum HapticPulseKind { Preset, Waveform }

/// <summary>A pulse the device was asked to play, as recorded by <see cref="IHapticDevice"/> stand-ins.</summary>
public readonly record struct HapticPulse(HapticPulseKind Kind, HapticImpact Preset, long DelayMs, long DurationMs, int Strength, double UnscaledTime);

/// <summary>What actually vibrates. The desktop has nothing to vibrate, so its device only records.</summary>
public interface IHapticDevice
{
    void PlayPreset(HapticImpact preset);
    void PlayWaveform(IReadOnlyList<WaveformPulse> pulses);
}

/// <summary>A device that vibrates nothing: it keeps every pulse and logs it, so players and tests can see it.</summary>
public sealed class RecordingHapticDevice : IHapticDevice
{
    private readonly List<HapticPulse> _pulses = new();

    public IReadOnlyList<HapticPulse> Pulses => _pulses;
    public bool LogPulses { get; set; } = true;

    public void Clear() => _pulses.Clear();

    public void PlayPreset(HapticImpact preset)
    {
        _pulses.Add(new HapticPulse(HapticPulseKind.Preset, preset, 0, 0, 0, Now()));
        if (LogPulses) Log.Info("[Haptics] pulse " + preset);
    }

    public void PlayWaveform(IReadOnlyList<WaveformPulse> pulses)
    {
        foreach (var p in pulses)
        {
            _pulses.Add(new HapticPulse(HapticPulseKind.Waveform, default, p.DelayMs, p.DurationMs, p.Strength, Now()));
            if (LogPulses)
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Haptics] waveform pulse after {p.DelayMs} ms: {p.DurationMs} ms at {p.Strength}"));
        }
    }

    private static double Now() => EngineRuntime.Current?.Clock.UnscaledTimeD ?? 0;
}

/// <summary>
/// The haptics facility: an enabled flag the facility keeps in the device store itself, preset pulses
/// and custom patterns. Presets play only while enabled; a pattern is dropped while another still plays
/// and when it has no waveform pulses.
/// </summary>
public sealed class HapticFeedback : IEngineModule
{
    /// <summary>Where the facility keeps its own enabled flag across runs.</summary>
    public const string EnabledKey = "Engine.Haptics.Enabled";

    private EngineRuntime? _runtime;
    private double _patternEndsAt = double.NegativeInfinity;

    public IHapticDevice Device { get; set; } = new RecordingHapticDevice();

    /// <summary>The recording stand-in, when that is the device in use.</summary>
    public RecordingHapticDevice? Recorder => Device as RecordingHapticDevice;

    public void Attach(EngineRuntime runtime) => _runtime = runtime;

    public static HapticFeedback Of(EngineRuntime runtime) => runtime.GetModule<HapticFeedback>();
    public static HapticFeedback Current => EngineRuntime.Require().GetModule<HapticFeedback>();

    public bool Enabled
    {
        get => _runtime == null || _runtime.Store.GetInt(EnabledKey, 1) != 0;
        set => _runtime?.Store.SetInt(EnabledKey, value ? 1 : 0);
    }

    public void PlayPreset(HapticImpact preset)
    {
        if (!Enabled) return;
        Device.PlayPreset(preset);
    }

    /// <summary>Plays a custom pattern: ignored while disabled, while a pattern still plays, or without waveform pulses.</summary>
    public bool PlayPattern(HapticPattern pattern)
    {
        if (!Enabled || pattern.WaveformPulses.Count == 0) return false;
        var now = _runtime?.Clock.UnscaledTimeD ?? 0;
        if (now < _patternEndsAt) return false;
        _patternEndsAt = now + pattern.WaveformLengthMs / 1000.0;
        Device.PlayWaveform(pattern.WaveformPulses);
        return true;
    }

    /// <summary>Whether a custom pattern is still playing.</summary>
    public bool IsPatternPlaying => (_runtime?.Clock.UnscaledTimeD ?? 0) < _patternEndsAt;
}
