/*
 * Builds the table that HapticService turns into a lookup by event type when it initializes, and
 * hands each caller a fresh HapticSettings, so changing one result leaves later ones as authored.
 */
namespace Game.Presentation;

/// <summary>The game's authored vibrations: light taps for the constant actions, heavier ones for the rare rewards.</summary>
public static class DefaultHapticSettings
{
    /// <summary>
    /// The nested braces add to the list HapticSettings already creates, so that list must not
    /// start null. Upgrade sets no cooldown because Play sends a custom pattern before it reaches
    /// the cooldown test.
    /// </summary>
    public static HapticSettings Create() => new()
    {
        entries =
        {
            Preset(HapticEventType.Dig, HapticPreset.LightImpact, 0.08f),
            Preset(HapticEventType.ResourceCollect, HapticPreset.SoftImpact, 0.05f),
            Preset(HapticEventType.ConverterFeed, HapticPreset.Selection, 0.1f),
            Preset(HapticEventType.CoinCollect, HapticPreset.MediumImpact, 0.1f),
            Preset(HapticEventType.CoinLand, HapticPreset.LightImpact, 0.06f),
            new HapticSettings.Entry
            {
                eventType = HapticEventType.Upgrade,
                useCustomPattern = true,
                preset = HapticPreset.Success,
                pattern = new VibrationPattern(
                    new[] { new IosPulse(0f, HapticPreset.MediumImpact), new IosPulse(90f, HapticPreset.HeavyImpact) },
                    new[] { new AndroidPulse(0, 40, 150), new AndroidPulse(70, 80, 255) }),
            },
            Preset(HapticEventType.DrillLoop, HapticPreset.SoftImpact, 0.25f),
            Preset(HapticEventType.Overheat, HapticPreset.Warning, 1f),
            Preset(HapticEventType.Crit, HapticPreset.HeavyImpact, 0.15f),
        },
    };

    /// <summary>
    /// The cooldown is in seconds: with Dig at 0.08, a second play 0.05 s after the first is
    /// dropped.
    /// </summary>
    private static HapticSettings.Entry Preset(HapticEventType type, HapticPreset preset, float cooldown) =>
        new() { eventType = type, preset = preset, cooldown = cooldown };
}
