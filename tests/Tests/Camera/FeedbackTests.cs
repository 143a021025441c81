/*
 * Checks the feedback effects: presets played through FXService, time scale changes with the
 * physics step that follows them, presets written to and read from JSON, and EmissionController's
 * colour flashes. The time and vignette tests use Level, which puts a post-processing volume, both
 * services and a physics step counter in one scene. The emission tests build a small object tree
 * with Make and read the colours from the controller's materials. Effects advance only as the host
 * steps, so the tests sample values frame by frame against known timelines.
 */
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.PostProcessing;
using Engine.Tweening;
using Game.Presentation;
using Tests.Core;

namespace Tests.Camera;

public class FeedbackTests
{
    /// <summary>
    /// Owns the host and keeps references to what the scene builder creates. Passing false for
    /// withVignette takes that override out of the profile, for the case where an effect finds
    /// nothing to drive.
    /// </summary>
    private sealed class Level : IDisposable
    {
        public HeadlessHost Host = null!;
        public FXService Fx = null!;
        public TimeScaleService TimeScale = null!;
        public VolumeProfile Profile = null!;
        /// <summary>
        /// Raised by StepCounter once for each physics step, so it shows whether physics ran at
        /// all.
        /// </summary>
        public int FixedSteps;

        public Level(bool withVignette = true)
        {
            Host = TestScenes.Host(_ =>
            {
                Profile = VolumeProfile.CreateFull();
                if (!withVignette) Profile.Remove<Vignette>();
                var go = new GameObject("Volume");
                go.AddComponent<PostProcessVolume>(v => v.Profile = Profile);
                Fx = go.AddComponent<FXService>();
                TimeScale = new GameObject("TimeScale").AddComponent<TimeScaleService>();
                new GameObject("Counter").AddComponent<StepCounter>(c => c.Owner = this);
            });
        }

        /// <summary>
        /// Looks the parameter up on each read. It can be used only when the profile has a
        /// vignette, as the lookup gives null otherwise.
        /// </summary>
        public float Vignette => Host.Get(() => Fx.GetFloatParameter(PPPresetType.VignetteIntensity)!.Value);
        public void Dispose() => Host.Dispose();
    }

    private sealed class StepCounter : Behaviour
    {
        public Level? Owner;
        protected override void FixedUpdate() => Owner!.FixedSteps++;
    }

    /// <summary>
    /// Two effects that start together, with times in unscaled seconds. The time scale reaches 0.2
    /// at 0.1 s, holds until 0.4 s and is back at 1 at 0.6 s. The vignette reaches 0.6 at 0.1 s,
    /// holds until 0.3 s and is gone at 0.4 s.
    /// </summary>
    private static FxPresetData Dip() => new()
    {
        glitchEffects =
        {
            new TimeScaleEffectData { startValue = 0.2f, startDuration = 0.1f, startEase = Ease.Linear, duration = 0.3f, endValue = 1f, endDuration = 0.2f, endEase = Ease.Linear },
            new PPEffectData { type = PPPresetType.VignetteIntensity, startValue = 0.6f, startDuration = 0.1f, startEase = Ease.Linear, duration = 0.2f, endValue = 0f, endDuration = 0.1f, endEase = Ease.Linear },
        },
    };

    [Fact]
    public void A_slow_motion_preset_follows_unscaled_time_and_the_physics_step_follows_the_scale()
    {
        using var level = new Level();
        level.Host.Do(() => level.Fx.feedBackEffects.Add(new FeedBackEffect(PPEffectType.DashKillFX, Dip())));
        level.Host.Do(() => level.Fx.PlayFeedback(PPEffectType.DashKillFX));
        var samples = new List<(float At, float Scale, float Fixed, float Vignette)>();
        // Eighty steps cover 0.8 s, beyond the end of both timelines.
        for (var i = 1; i <= 80; i++)
        {
            level.Host.Step(0.01f);
            samples.Add((i * 0.01f, level.Host.Get(() => Time.TimeScale), level.Host.Get(() => Time.FixedDeltaTime), level.Vignette));
        }
        (float At, float Scale, float Fixed, float Vignette) At(float t) => samples.First(s => s.At >= t - 1e-4f);

        Assert.Equal(0.2f, At(0.15f).Scale, 3);
        Assert.Equal(0.2f, At(0.38f).Scale, 3);
        // The physics step is 0.02 s times the scale, so 0.2 gives 0.004. This keeps the number of
        // physics steps per rendered frame steady in slow motion.
        Assert.Equal(0.004f, At(0.38f).Fixed, 5);
        // Halfway through the return from 0.2 to 1 the scale is about 0.6.
        Assert.InRange(At(0.5f).Scale, 0.3f, 0.9f);
        Assert.Equal(1f, At(0.65f).Scale, 3);
        Assert.Equal(0.02f, At(0.65f).Fixed, 5);
        // The vignette swells and fades on its own timeline, unslowed by the dip.
        Assert.Equal(0.6f, At(0.2f).Vignette, 3);
        // At 0.45 s the time scale is still low, so an effect running on scaled time would not
        // have finished by now.
        Assert.Equal(0f, At(0.45f).Vignette, 3);
    }

    [Fact]
    public void A_second_time_scale_change_starts_from_where_the_first_was_cut()
    {
        using var level = new Level();
        level.Host.Do(() => level.TimeScale.DoTimeScale(0f, 1f, Ease.Linear));
        // Half of the 1 s fall from 1 to 0, which leaves the scale near 0.5.
        level.Host.Frames(5, 0.1f);
        var cut = level.Host.Get(() => Time.TimeScale);
        Assert.InRange(cut, 0.45f, 0.65f);
        level.Host.Do(() => level.TimeScale.DoTimeScale(1f, 1f, Ease.Linear));
        // A step this short barely advances the new change, so the scale must still be where the
        // first one was cut; a restart from 1 or 0 would show at once.
        level.Host.Step(0.0001f);
        Assert.InRange(level.Host.Get(() => Time.TimeScale), cut - 0.01f, cut + 0.01f);
        level.Host.Frames(12, 0.1f);
        Assert.Equal(1f, level.Host.Get(() => Time.TimeScale));
    }

    /// <summary>
    /// The expected step is the scale times 0.02.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.01f)]
    [InlineData(1f, 0.02f)]
    [InlineData(2f, 0.04f)]
    public void Setting_the_time_scale_sets_the_physics_step(float scale, float step)
    {
        using var level = new Level();
        level.Host.Do(() => level.TimeScale.SetTimeScale(scale));
        Assert.Equal(step, level.Host.Get(() => Time.FixedDeltaTime), 6);
    }

    [Fact]
    public void No_physics_step_runs_while_time_is_frozen_and_stepping_resumes_afterwards()
    {
        using var level = new Level();
        level.Host.Do(() => level.TimeScale.SetTimeScale(0f));
        level.Host.Seconds(1f);
        Assert.Equal(0, level.FixedSteps);
        // The proportional rule would give 0 here, but the step length must stay above zero even
        // while time is frozen.
        Assert.True(level.Host.Get(() => Time.FixedDeltaTime) > 0f);
        level.Host.Do(() => level.TimeScale.SetTimeScale(1f));
        level.Host.Seconds(1f, 0.02f);
        // Fifty frames of 0.02 s give about fifty physics steps, with one either way for rounding.
        // A backlog from the frozen second would push the count far higher.
        Assert.InRange(level.FixedSteps, 49, 51);
    }

    [Fact]
    public void Missing_entries_and_missing_overrides_play_nothing()
    {
        using var level = new Level(withVignette: false);
        level.Host.Do(() =>
        {
            level.Fx.PlayFeedback(PPEffectType.DashKillFX); // no entry
            Assert.Null(level.Fx.GetFloatParameter(PPPresetType.VignetteIntensity));
            Assert.NotNull(level.Fx.GetFloatParameter(PPPresetType.BloomIntensity));
            // The parameter comes back with its override switched on, without which the volume
            // would ignore a value written to it.
            Assert.True(level.Fx.GetFloatParameter(PPPresetType.BloomIntensity)!.OverrideState);
            // Plays the preset directly, with no FXService entry; its vignette effect has no
            // override to work on and must not throw.
            Dip().PlayPreset();
        });
        level.Host.Frames(10, 0.02f);
        // The -1 stands for a missing Bloom, so the test cannot pass just because the override is
        // absent.
        Assert.Equal(0f, level.Host.Get(() => level.Profile.TryGet<Bloom>(out var b) ? b.Intensity.Value : -1f));
    }

    [Fact]
    public void Presets_read_back_only_the_known_kinds_of_effect()
    {
        using var host = TestScenes.Empty();
        var preset = new FxPresetData
        {
            Name = "Dash",
            glitchEffects =
            {
                new PPEffectData { type = PPPresetType.BloomIntensity, startValue = 3f, endEase = Ease.InBack },
                new HapticEffectData { type = HapticPreset.HeavyImpact, startDelay = 0.1f },
                new CameraImpulseEffectData { noiseSettings = Engine.CameraRig.NoiseProfile.Bump(), startDelay = 0.05f },
                new TimeScaleEffectData { startValue = 0.3f },
            },
        };
        var json = preset.ToJson();
        // Puts the name of a real .NET type where a known kind was. Reading must treat it as an
        // unknown kind, drop that one entry, keep the other three and log the name, not look the
        // type up. The replacement relies on the JSON having no space after the colon.
        var tampered = json.Replace("\"kind\":\"HapticEffectData\"", "\"kind\":\"System.IO.File, System.IO\"");
        host.Do(() =>
        {
            var back = FxPresetData.FromJson(json);
            Assert.Equal("Dash", back.Name);
            Assert.Equal(new[] { "POST PROCESS EFFECT", "HAPTIC EFFECT", "CAMERA IMPULSE EFFECT", "TIME SCALE EFFECT" }, back.glitchEffects.Select(e => e.Label));
            var pp = Assert.IsType<PPEffectData>(back.glitchEffects[0]);
            Assert.Equal((PPPresetType.BloomIntensity, 3f, Ease.InBack), (pp.type, pp.startValue, pp.endEase));
            // The nested noise profile has to survive the round trip as well, with both of its X
            // entries.
            Assert.Equal(2, Assert.IsType<CameraImpulseEffectData>(back.glitchEffects[2]).noiseSettings!.PositionX.Count);

            var safe = FxPresetData.FromJson(tampered);
            Assert.Equal(3, safe.glitchEffects.Count);
            Assert.DoesNotContain(safe.glitchEffects, e => e is HapticEffectData);
            // Text that is not JSON gives an empty preset and no exception.
            Assert.Empty(FxPresetData.FromJson("{ not json").glitchEffects);
            // Data of the wrong shape is skipped, never thrown at the caller.
            var odd = FxPresetData.FromJson("{\"name\":{},\"glitchEffects\":[{\"kind\":{\"x\":1}},{\"kind\":\"HapticEffectData\",\"startDelay\":\"soon\"},{\"kind\":\"TimeScaleEffectData\",\"endValue\":0.5}]}");
            // Of the three entries, the first has an object as its kind and the second has text as
            // its delay. Only the third is well formed, and it must be kept although bad ones come
            // before it.
            Assert.Equal(0.5f, Assert.IsType<TimeScaleEffectData>(Assert.Single(odd.glitchEffects)).endValue);
        });
        Assert.True(host.Logs.Contains("unknown kind 'System.IO.File, System.IO'"));
    }
}

public class EmissionTests
{
    /// <summary>
    /// Builds a parent and a child that share one glowing material, plus a child with no material
    /// set. The controller is added last, once the renderers exist, and its material list is read
    /// straight away, so it must be filled by the time AddComponent returns.
    /// </summary>
    private static (Material A, Material B, EmissionController E) Make()
    {
        var shared = new Material(name: "glow");
        shared.SetColor("_EmissionColor", new Color(0.1f, 0.1f, 0.1f, 1f));
        var root = new GameObject("Rock");
        root.AddComponent<SpriteRenderer>(r => r.SharedMaterial = shared);
        var child = new GameObject("Shard", root.Transform);
        child.AddComponent<SpriteRenderer>(r => r.SharedMaterial = shared);
        new GameObject("Plain", root.Transform).AddComponent<SpriteRenderer>();
        var e = root.AddComponent<EmissionController>();
        return (e.materials[0], e.materials[1], e);
    }

    [Fact]
    public void A_hit_flash_is_cut_short_by_the_next_one_and_ends_on_the_original_colour()
    {
        using var host = TestScenes.Empty();
        var (a, b, e) = host.Get(Make);
        // The plain renderer adds nothing to the list, and the two others each have their own
        // material although they were given the same one.
        Assert.Equal(2, e.materials.Count);
        Assert.NotSame(a, b);
        host.Do(() => e.EmissionActivate(Color.Red));
        host.Frames(5, 0.02f);
        // Comes 0.1 s into the red flash, before that one has ended.
        host.Do(() => e.EmissionActivate(Color.Blue));
        Assert.Equal(Color.Blue, a.GetColor("_EmissionColor"));
        host.Frames(5, 0.02f); // 0.1 s after the second: the first flash's end has not reset it
        Assert.Equal(Color.Blue, b.GetColor("_EmissionColor"));
        // Now 0.2 s after the blue flash began, it must be over and the colour back to the one set
        // in Make, not to the red it interrupted.
        host.Frames(5, 0.02f);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), a.GetColor("_EmissionColor"));
    }

    [Fact]
    public void A_highlight_pulses_to_white_and_back_once_per_flash()
    {
        using var host = TestScenes.Empty();
        var (a, _, e) = host.Get(Make);
        // Two flashes in 1 s take 0.5 s each, with the peak halfway through each one.
        host.Do(() => e.HighlightEmission(1f, 2));
        var reds = new List<float>();
        // Index i is read after i + 1 steps of 0.02 s, so index 11 is at 0.24 s, 24 at 0.50 s and
        // 36 at 0.74 s. The 55 steps run to 1.1 s, past the end.
        for (var i = 0; i < 55; i++) { host.Step(0.02f); reds.Add(a.GetColor("_EmissionColor").r); }
        Assert.True(reds[11] > 0.95f);   // 0.24 s: near white
        Assert.True(reds[24] < 0.15f);   // 0.5 s: back
        Assert.True(reds[36] > 0.95f);   // 0.74 s: white again
        Assert.Equal(0.1f, reds[^1], 3); // done after 1 s

        // A second call stops the first where it was and pulses on from there.
        host.Do(() => e.HighlightEmission(1f, 2));
        host.Frames(5, 0.02f);
        var cut = a.GetColor("_EmissionColor").r;
        // Only 0.1 s into a rise of 0.25 s, so red lies between its resting 0.1 and white.
        Assert.InRange(cut, 0.3f, 0.9f);
        host.Do(() => e.HighlightEmission(1f, 2));
        // Read before any frame has passed: the call itself must not make the colour jump back.
        Assert.Equal(cut, a.GetColor("_EmissionColor").r);
        host.Step(0.02f);
        Assert.InRange(a.GetColor("_EmissionColor").r, cut, 1f);
        host.Frames(60, 0.02f);
        // The end colour is the first original one, not the half-bright value the second call
        // started from.
        Assert.Equal(0.1f, a.GetColor("_EmissionColor").r, 3);
    }
}
