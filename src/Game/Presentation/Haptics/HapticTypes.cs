namespace Game.Presentation;

/// <summary>Game events that vibrate. The numbers are stored in authored data.</summary>
public enum HapticEventType
{
    Dig = 0,
    ResourceCollect = 1,
    ConverterFeed = 2,
    CoinCollect = 3,
    CoinLand = 4,
    Upgrade = 5,
    DrillLoop = 6,
    Overheat = 7,
    Crit = 8,
}

/// <summary>The preset pulses of the haptics facility. The numbers are stored in authored data.</summary>
public enum HapticPreset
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

/// <summary>An Apple-style pulse: wait <see cref="delay"/> milliseconds, then play <see cref="preset"/>.</summary>
[Serializable]
public struct IosPulse
{
    public float delay;
    public HapticPreset preset;

    public IosPulse(float delay, HapticPreset preset)
    {
        this.delay = delay;
        this.preset = preset;
    }
}

/// <summary>An Android-style pulse: <see cref="delay"/> ms of silence, then <see cref="duration"/> ms at <see cref="strength"/>.</summary>
[Serializable]
public struct AndroidPulse
{
    public long delay;
    public long duration;
    public int strength;

    public AndroidPulse(long delay, long duration, int strength)
    {
        this.delay = delay;
        this.duration = duration;
        this.strength = strength;
    }
}

/// <summary>A custom pulse pattern with one list per platform family.</summary>
[Serializable]
public struct VibrationPattern
{
    public IosPulse[] iosPulses;
    public AndroidPulse[] androidPulses;

    public VibrationPattern(IosPulse[] iosPulses, AndroidPulse[] androidPulses)
    {
        this.iosPulses = iosPulses;
        this.androidPulses = androidPulses;
    }
}

/// <summary>The authored vibration of every game event.</summary>
public sealed class HapticSettings
{
    [Serializable]
    public sealed class Entry
    {
        public HapticEventType eventType;
        public bool useCustomPattern;
        public HapticPreset preset;
        /// <summary>Seconds of unscaled time between two preset plays of this kind; 0 or less means none.</summary>
        public float cooldown;
        public VibrationPattern pattern;
    }

    public List<Entry> entries = new();

    /// <summary>The entries by event type; a later entry of the same type replaces an earlier one.</summary>
    public Dictionary<HapticEventType, Entry> BuildLookup()
    {
        var table = new Dictionary<HapticEventType, Entry>(entries.Count);
        foreach (var e in entries) table[e.eventType] = e;
        return table;
    }
}
