using Engine.Audio;

namespace Game.Content.Audio;

/// <summary>How a sound is meant to be played: its volume, random pitch spread and whether it loops.</summary>
public readonly record struct SoundHint(float Volume, float PitchSpread, bool Loops);

/// <summary>
/// Cached access to the synthesised sounds. Clips are rendered on first request and shared afterwards
/// (treat their samples as read-only).
/// </summary>
public static class SoundLibrary
{
    /// <summary>The level's ambient bed: 12 s, loops seamlessly.</summary>
    public const string AmbientLoopName = "ambient_loop";
    /// <summary>The propeller wash, faded in while the submarine moves: 2 s, seamless.</summary>
    public const string PropellerLoopName = "propeller_loop";
    /// <summary>The drill motor, faded in while drilling: 1.5 s, seamless.</summary>
    public const string DrillLoopName = "drill_loop";

    /// <summary>A mining drone's rotor hum while it flies: 1.2 s, seamless.</summary>
    public const string DroneLoopName = "drone_loop";
    /// <summary>A drone swelling up before a shot (0.4 s).</summary>
    public const string DroneChargeName = "drone_charge";
    /// <summary>A drone's shot leaving the muzzle.</summary>
    public const string DroneFireName = "drone_fire";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip[]> VariantCache = new(StringComparer.Ordinal);

    /// <summary>The thirteen sound-effect keys.</summary>
    public static IReadOnlyList<string> Keys => SoundKeys.All;

    /// <summary>The looping beds that are not effect keys: ambience, propeller, drill motor.</summary>
    public static IReadOnlyList<string> LoopNames { get; } = new[] { AmbientLoopName, PropellerLoopName, DrillLoopName };

    public static AudioClip AmbientLoop => Get(AmbientLoopName);
    public static AudioClip PropellerLoop => Get(PropellerLoopName);
    public static AudioClip DrillLoop => Get(DrillLoopName);

    /// <summary>The drones' own clips, played on their audio sources (not effect keys): hum, charge, shot.</summary>
    public static IReadOnlyList<string> DroneSoundNames { get; } = new[] { DroneLoopName, DroneChargeName, DroneFireName };

    /// <summary>The clip for a key or loop name.</summary>
    public static AudioClip Get(string key)
    {
        lock (Gate)
            if (Cache.TryGetValue(key, out var cached)) return cached;
        // Rendered outside the lock, so the start's warm-up on another thread never holds up a sound the main
        // thread needs meanwhile; the first clip kept is the one everybody gets.
        var clip = SoundFactory.Create(key);
        lock (Gate)
            return Cache.TryAdd(key, clip) ? clip : Cache[key];
    }

    /// <summary>
    /// A few takes of the same sound for the sounds that repeat a lot (digging, pops, the vacuum,
    /// coins), so that a random pick per play keeps them from sounding mechanical. The first is <see cref="Get"/>.
    /// </summary>
    public static IReadOnlyList<AudioClip> Variants(string key)
    {
        lock (Gate)
        {
            if (VariantCache.TryGetValue(key, out var list)) return list;
        }
        var count = VariantCount(key);
        var clips = new AudioClip[count];
        clips[0] = Get(key);
        for (var i = 1; i < count; i++) clips[i] = SoundFactory.Create(key, i);
        lock (Gate)
            return VariantCache.TryAdd(key, clips) ? clips : VariantCache[key];
    }

    public static int VariantCount(string key) => key switch
    {
        SoundKeys.DirtBreak => 3,
        SoundKeys.BubblePop => 3,
        SoundKeys.ResourceVacuum => 3,
        SoundKeys.MoneyPileCollect => 2,
        SoundKeys.MoneyReachWallet => 2,
        _ => 1,
    };

    /// <summary>Suggested playback settings, balanced so a minute of digging stays pleasant.</summary>
    public static SoundHint Hint(string key) => key switch
    {
        SoundKeys.DirtBreak => new(0.7f, 0.12f, false),
        SoundKeys.BubblePop => new(0.6f, 0.15f, false),
        SoundKeys.Crit => new(0.9f, 0.05f, false),
        SoundKeys.ResourceVacuum => new(0.6f, 0.12f, false),
        SoundKeys.OverheatTrigger => new(0.9f, 0f, false),
        SoundKeys.UpgradeButton => new(0.8f, 0.04f, false),
        SoundKeys.UpgradeArms => new(0.7f, 0f, true),
        SoundKeys.UpgradeComplete => new(0.9f, 0f, false),
        SoundKeys.CraneMove => new(0.7f, 0.03f, false),
        SoundKeys.MoneyPileCollect => new(0.8f, 0.06f, false),
        SoundKeys.MoneyReachWallet => new(0.55f, 0.1f, false),
        SoundKeys.ConverterMoneyOut => new(0.8f, 0.05f, false),
        SoundKeys.ConverterProcessPulse => new(0.7f, 0.08f, false),
        AmbientLoopName => new(0.5f, 0f, true),
        PropellerLoopName => new(0.5f, 0f, true),
        DrillLoopName => new(0.5f, 0f, true),
        DroneLoopName => new(0.3f, 0f, true),
        DroneChargeName => new(0.6f, 0f, false),
        DroneFireName => new(0.8f, 0f, false),
        _ => throw new KeyNotFoundException("No sound is synthesised for the key '" + key + "'."),
    };
}
