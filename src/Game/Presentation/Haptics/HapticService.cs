using Engine;
using Engine.Haptics;
using Game.Framework;

namespace Game.Presentation;

/// <summary>
/// Turns game events into vibrations through the haptics facility, with a cooldown per event kind on
/// unscaled time, and owns the saved haptics switch of the settings.
/// </summary>
public sealed class HapticService : ServiceScopeBase<HapticService>
{
    public HapticSettings settings = DefaultHapticSettings.Create();
    private Dictionary<HapticEventType, HapticSettings.Entry> entries = new();
    private readonly Dictionary<HapticEventType, float> lastFireTimes = new();

    public string SaveKeyPrefix = "HapticState";

    private string StateKey => SaveKeyPrefix + ".HapticState";

    /// <summary>
    /// The saved switch (default on). Setting it also hands the switch to the haptics facility, so
    /// switching haptics on in the settings works at once rather than after the next start.
    /// </summary>
    public bool HapticState
    {
        get => SaveService.GetData(StateKey, true);
        set => HapticEnabled(value);
    }

    public override void Initialize()
    {
        HapticEnabled(HapticState);
        entries = settings.BuildLookup();
    }

    /// <summary>Saves the switch and sets the facility's enabled flag to match.</summary>
    public void HapticEnabled(bool isEnabled)
    {
        SaveService.SetData(StateKey, isEnabled);
        Facility.Enabled = isEnabled;
    }

    /// <summary>Plays the authored vibration of <paramref name="eventType"/>.</summary>
    public void Play(HapticEventType eventType)
    {
        if (!HapticState) return;
        if (!entries.TryGetValue(eventType, out var entry))
        {
            Log.Warning("[HapticService] No haptic entry for " + eventType + ".");
            return;
        }
        if (entry.useCustomPattern)
        {
            Facility.PlayPattern(ToPattern(entry.pattern));
            return;
        }
        if (entry.cooldown > 0f)
        {
            var now = Time.UnscaledTime;
            if (lastFireTimes.TryGetValue(eventType, out var last) && now - last < entry.cooldown) return;
            lastFireTimes[eventType] = now;
        }
        Facility.PlayPreset((HapticImpact)entry.preset);
    }

    /// <summary>Plays a preset directly: no table, no cooldown.</summary>
    public void PlayPreset(HapticPreset presetType)
    {
        if (!HapticState) return;
        Facility.PlayPreset((HapticImpact)presetType);
    }

    private static HapticFeedback Facility => HapticFeedback.Current;

    internal static HapticPattern ToPattern(VibrationPattern pattern)
    {
        var ios = pattern.iosPulses ?? Array.Empty<IosPulse>();
        var android = pattern.androidPulses ?? Array.Empty<AndroidPulse>();
        return new HapticPattern(
            ios.Select(p => new PresetPulse(p.delay, (HapticImpact)p.preset)).ToArray(),
            android.Select(p => new WaveformPulse(p.delay, p.duration, p.strength)).ToArray());
    }
}
