/*
 * Checks how haptic requests turn into device pulses, and when they are held back. Each test boots
 * a host whose scene holds one HapticService with the given entries, plays events, presets or
 * timeline clips, and reads the pulses the host's recorder collected. Three things can stop a
 * pulse on the way: the cooldown of the event type, a waveform that is still playing, and the
 * saved on/off switch. A key-value store passed to Boot sets that switch before the service first
 * reads it.
 */
using Engine;
using Engine.Animation;
using Engine.Haptics;
using Engine.Hosting;
using Engine.Persistence;
using Game.Framework;
using Game.Presentation;

namespace Tests.Presentation;

public sealed class HapticServiceTests
{
    /// <summary>
    /// The service keeps its switch under this key as the text "true" or "false"; a store without
    /// the key reads as on.
    /// </summary>
    private const string SwitchKey = "HapticState.HapticState";

    private static HapticSettings.Entry Preset(HapticEventType type, HapticPreset preset, float cooldown = 0f) =>
        new() { eventType = type, preset = preset, cooldown = cooldown };

    /// <summary>
    /// On Android the pulses follow one another as wait and length: 0 + 30 + 40 + 60 = 130 ms. The
    /// second wait therefore counts from the end of the first pulse, not from the start of the
    /// pattern.
    /// </summary>
    private static HapticSettings.Entry Pattern(HapticEventType type, float cooldown = 0f) => new()
    {
        eventType = type,
        useCustomPattern = true,
        cooldown = cooldown,
        pattern = new VibrationPattern(
            new[] { new IosPulse(0f, HapticPreset.LightImpact), new IosPulse(40f, HapticPreset.HeavyImpact) },
            new[] { new AndroidPulse(0, 30, 120), new AndroidPulse(40, 60, 255) }),
    };

    private static (HeadlessHost Host, HapticService Service) Boot(IKeyValueStore? store = null, params HapticSettings.Entry[] entries)
    {
        HapticService service = null!;
        var def = new SceneDefinition("Haptics", "Scenes/Haptics", _ =>
        {
            var go = new GameObject("Haptics");
            // The host's constructor runs this scene factory, so service is set by the time Boot
            // returns it. The settings go in through the AddComponent callback, together with the
            // component.
            service = go.AddComponent<HapticService>(s => s.settings = new HapticSettings { entries = entries.ToList() });
        });
        var host = new HeadlessHost("Haptics", store, new[] { def });
        return (host, service);
    }

    private static IReadOnlyList<HapticPulse> Pulses(HeadlessHost host) => HapticFeedback.Of(host.Runtime).Recorder!.Pulses;

    /// <summary>
    /// At 60 frames a second a 0.09 s cooldown spans 5.4 frames, so every sixth call plays: 60 / 6
    /// = 10, also at time scale 0. With no cooldown all 30 calls play. At 0.05 s a frame every
    /// second call plays: 12 / 2 = 6.
    /// </summary>
    [Theory]
    // time scale, frames called, frame length, cooldown, expected plays
    [InlineData(1f, 60, 1f / 60f, 0.09f, 10)]
    [InlineData(0f, 60, 1f / 60f, 0.09f, 10)]
    [InlineData(1f, 30, 1f / 60f, 0f, 30)]
    [InlineData(0f, 12, 0.05f, 0.09f, 6)]
    public void Cooldown_runs_on_unscaled_time(float timeScale, int frames, float delta, float cooldown, int expected)
    {
        var (host, service) = Boot(null, Preset(HapticEventType.Dig, HapticPreset.LightImpact, cooldown));
        using var _ = host;
        host.Do(() => Time.TimeScale = timeScale);
        for (var i = 0; i < frames; i++)
        {
            host.Do(() => service.Play(HapticEventType.Dig));
            host.Step(delta);
        }
        Assert.Equal(expected, Pulses(host).Count);
        Assert.All(Pulses(host), p => Assert.Equal(HapticImpact.LightImpact, p.Preset));
    }

    [Fact]
    public void Each_kind_has_its_own_cooldown_clock_and_the_later_entry_wins()
    {
        // The two Dig entries differ in preset and cooldown, which shows which one is in force:
        // the second, with RigidImpact and 1 s.
        var (host, service) = Boot(null,
            Preset(HapticEventType.Dig, HapticPreset.Selection, 5f),
            Preset(HapticEventType.Dig, HapticPreset.RigidImpact, 1f),
            Preset(HapticEventType.Crit, HapticPreset.HeavyImpact, 1f));
        using var _ = host;
        host.Do(() =>
        {
            service.Play(HapticEventType.Dig);
            service.Play(HapticEventType.Crit);
            service.Play(HapticEventType.Dig);
        });
        // 1.05 s is past the 1 s cooldown but well inside the 5 s of the first Dig entry, so the
        // third pulse proves that the later entry's cooldown counts. The second Dig call above
        // fell within the cooldown and left no pulse, while Crit, played between them, ran on its
        // own clock.
        host.Seconds(1.05f);
        host.Do(() => service.Play(HapticEventType.Dig));
        Assert.Equal(new[] { HapticImpact.RigidImpact, HapticImpact.HeavyImpact, HapticImpact.RigidImpact }, Pulses(host).Select(p => p.Preset));
    }

    [Fact]
    public void A_custom_pattern_ignores_the_cooldown_and_the_facility_drops_it_while_one_still_plays()
    {
        var (host, service) = Boot(null, Pattern(HapticEventType.Upgrade, cooldown: 10f));
        using var _ = host;
        host.Do(() => service.Play(HapticEventType.Upgrade));
        host.Do(() => service.Play(HapticEventType.Upgrade)); // the first still plays: dropped
        host.Seconds(0.2f); // the pattern lasts 130 ms
        host.Do(() => service.Play(HapticEventType.Upgrade));
        // Two of the three calls got through, at two pulses each, which makes four. The last one
        // came 0.2 s later, far inside the 10 s cooldown, so the cooldown does not hold for
        // patterns.
        var waves = Pulses(host).Where(p => p.Kind == HapticPulseKind.Waveform).ToList();
        Assert.Equal(4, waves.Count);
        Assert.Equal(new long[] { 30, 60, 30, 60 }, waves.Select(p => p.DurationMs));
        Assert.Equal(new[] { 120, 255, 120, 255 }, waves.Select(p => p.Strength));
    }

    [Fact]
    public void With_the_switch_off_nothing_reaches_the_device_and_a_timeline_clip_still_triggers()
    {
        var store = new MemoryKeyValueStore();
        // The switch has to be in the store before Boot, so that the service starts with haptics
        // off.
        store.SetString(SwitchKey, "false");
        var (host, service) = Boot(store, Preset(HapticEventType.Dig, HapticPreset.Success));
        using var _ = host;
        var clip = new TimeLineHapticClip { hapticType = HapticPreset.Warning }.CreatePlayable();
        host.Do(() =>
        {
            service.Play(HapticEventType.Dig);
            service.PlayPreset(HapticPreset.Failure);
            clip.OnClipStart();
        });
        Assert.Empty(Pulses(host));
        // The clip marks itself as triggered even though the switch swallowed its pulse, so it
        // would not fire late if haptics came back on during the same play.
        Assert.True(clip.triggered);
        Assert.False(host.Get(() => service.HapticState));
        Assert.False(HapticFeedback.Of(host.Runtime).Enabled);
    }

    [Fact]
    public void Switching_haptics_on_in_the_settings_works_at_once()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(SwitchKey, "false");
        var (host, service) = Boot(store, Preset(HapticEventType.CoinLand, HapticPreset.SoftImpact));
        using var _ = host;
        host.Do(() =>
        {
            // Setting the property takes effect for the Play call in the same frame and is written
            // to the store, where the text becomes "true".
            service.HapticState = true;
            service.Play(HapticEventType.CoinLand);
        });
        Assert.Equal(HapticImpact.SoftImpact, Assert.Single(Pulses(host)).Preset);
        Assert.Equal("true", store.GetString(SwitchKey));

        host.Do(() =>
        {
            service.HapticState = false;
            service.PlayPreset(HapticPreset.Success);
        });
        // Still the one pulse from before: the preset played after switching off added none.
        Assert.Single(Pulses(host));
    }

    [Fact]
    public void The_switch_reads_on_by_default_and_a_timeline_clip_plays_once_per_play()
    {
        var (host, service) = Boot(null);
        using var _ = host;
        var clip = new TimeLineHapticClip { hapticType = HapticPreset.MediumImpact }.CreatePlayable();
        host.Do(() =>
        {
            Assert.True(service.HapticState);
            // The first start plays, the second is ignored because the clip has already triggered,
            // and the pause clears that mark so the third start plays again: two pulses in all.
            clip.OnClipStart();
            clip.OnClipStart();
            clip.OnClipPause();
            clip.OnClipStart();
        });
        Assert.Equal(new[] { HapticImpact.MediumImpact, HapticImpact.MediumImpact }, Pulses(host).Select(p => p.Preset));
        Assert.Contains(host.Logs.Messages(LogLevel.Info), m => m.Contains("[Haptics] pulse MediumImpact"));
    }

    [Fact]
    public void A_timeline_plays_its_haptic_clip_when_the_playhead_reaches_it()
    {
        var (host, _) = Boot(null);
        using var _h = host;
        var timeline = new TimelineAsset();
        var track = HapticTrack.AddTo(timeline);
        // The clip starts at 0.2 s. At 0.15 s nothing may have played; at 0.65 s the playhead has
        // passed the whole clip and it must have played exactly once.
        HapticTrack.AddClip(track, 0.2, 0.3, HapticPreset.RigidImpact);
        PlayableDirector director = null!;
        host.Do(() => director = new GameObject("Crane").AddComponent<PlayableDirector>(d => d.Asset = timeline));
        host.Do(() => director.Play());
        host.Seconds(0.15f);
        Assert.Empty(Pulses(host));
        host.Seconds(0.5f);
        Assert.Equal(HapticImpact.RigidImpact, Assert.Single(Pulses(host)).Preset);
    }
}
