/*
 * Checks the game's synthesised sounds by reading their samples: names, levels, loop seams,
 * repeatability and the limiter. Clips come from SoundLibrary by key, or from SoundFactory where
 * two results of the same recipe are compared. SoundLibrary.Hint says whether a clip loops, and
 * that decides which rule its ends must obey: one-shots start and finish near zero, while loops
 * must join up.
 */
using Engine.Audio;
using Game.Content.Audio;

namespace Tests.Content;

public class SoundTests
{
    /// <summary>
    /// Adds the drone sounds to the main keys, so they must meet the same limits on length and
    /// level.
    /// </summary>
    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var k in SoundLibrary.Keys) data.Add(k);
        foreach (var k in SoundLibrary.DroneSoundNames) data.Add(k);
        return data;
    }

    /// <summary>
    /// UpgradeArms is an ordinary sound key that also loops. It therefore runs through both
    /// theories, and its loop hint excuses it from the silent-ends rule.
    /// </summary>
    public static TheoryData<string> Loops() => new()
    {
        SoundLibrary.AmbientLoopName,
        SoundLibrary.PropellerLoopName,
        SoundLibrary.DrillLoopName,
        SoundLibrary.DroneLoopName,
        SoundKeys.UpgradeArms,
    };

    [Fact]
    public void The_thirteen_sound_keys_are_spelled_as_the_game_looks_them_up()
    {
        // Compares the sequence, so a changed order fails as well as a changed spelling.
        Assert.Equal(new[]
        {
            "dirt_break", "bubble_pop", "crit", "resource_vacuum", "sfx_overheat_trigger", "sfx_upgrade_button",
            "sfx_upgrade_arms", "sfx_upgrade_complete", "sfx_crane_move", "sfx_money_pile_collect",
            "sfx_money_reach_wallet", "sfx_converter_money_out", "sfx_converter_process_pulse",
        }, SoundLibrary.Keys);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_key_yields_an_audible_clip_that_never_clips(string key)
    {
        var clip = SoundLibrary.Get(key);

        Assert.Equal(key, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, 0.05f, 3f);
        var peak = 0f;
        double energy = 0;
        foreach (var s in clip.Samples)
        {
            // Tested before the sample enters the sums: a single NaN would spoil both peak and
            // energy, and the failure would no longer point to its cause.
            Assert.True(float.IsFinite(s), $"{key} contains a non-finite sample");
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.3f, 0.75f);
        // The peak alone could be met by one spike. A lone sample of 0.5 in a second of silence
        // has an RMS of about 0.5 / 210 = 0.0024 and fails here.
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.01, $"{key} is nearly silent");
        if (!SoundLibrary.Hint(key).Loops)
        {
            // One-shots start and end at rest, so they never click.
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f, $"{key} starts or ends with a click");
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_end_to_start_without_a_click_or_a_jump_in_level(string name)
    {
        var clip = SoundLibrary.Get(name);
        var s = clip.Samples;

        // The step across the seam must look like any other step in the clip.
        var steps = new float[s.Length - 1];
        for (var i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The 99th percentile is used rather than the maximum, so that a few sharp transients
        // inside the clip cannot excuse a bad seam.
        var typical = steps[(int)(steps.Length * 0.99)];
        var seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical * 1.5f + 1e-4f, $"{name}: seam step {seam:0.0000} vs 99th percentile step {typical:0.0000}");

        // And the loudness just before the seam matches the loudness just after it.
        var window = clip.SampleRate / 10;
        // The window is a tenth of a second, 4410 samples at 44100 Hz, and the clip must be at
        // least that long or the start index would be negative.
        var tail = Rms(s, s.Length - window, window);
        var head = Rms(s, 0, window);
        // A ratio of 0.6 to 1.6 allows a change of roughly 4 dB either way across the seam.
        Assert.InRange(head / tail, 0.6, 1.6);
        Assert.True(float.IsFinite(Synth.Peak(s)) && Synth.Peak(s) < 1f);
    }

    [Fact]
    public void Ambient_loop_is_long_and_sits_under_the_effects()
    {
        var ambient = SoundLibrary.AmbientLoop;

        Assert.Equal(SoundLibrary.AmbientLoopName, ambient.Name);
        Assert.InRange(ambient.Length, 8f, 16f);
        Assert.True(Synth.Peak(ambient.Samples) <= 0.4f);
        Assert.True(SoundLibrary.Hint(SoundLibrary.AmbientLoopName).Loops);
        Assert.True(SoundLibrary.Hint(SoundKeys.UpgradeArms).Loops);
    }

    [Fact]
    public void Synthesis_is_deterministic_and_variants_are_different_takes()
    {
        var a = SoundFactory.Create(SoundKeys.DirtBreak);
        var b = SoundFactory.Create(SoundKeys.DirtBreak);
        Assert.Equal(a.Samples, b.Samples);

        var takes = SoundLibrary.Variants(SoundKeys.DirtBreak);
        Assert.True(takes.Count > 1);
        // The first variant is the very clip that Get returns, so the plain lookup and the list of
        // takes cannot drift apart.
        Assert.Same(SoundLibrary.Get(SoundKeys.DirtBreak), takes[0]);
        Assert.NotEqual(takes[0].Samples, takes[1].Samples);
        Assert.Single(SoundLibrary.Variants(SoundKeys.UpgradeComplete));
    }

    [Fact]
    public void Unknown_keys_are_reported()
    {
        Assert.Throws<KeyNotFoundException>(() => SoundFactory.Create("dirt_brake"));
        // Only the capitals differ from a valid key, so the lookup has to be case-sensitive.
        Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Hint("Dirt_Break"));
    }

    [Fact]
    public void Limiter_keeps_even_wild_input_below_full_scale()
    {
        var buf = new[] { 0.2f, -0.5f, 3f, -40f, 1e6f, 0.75f };
        Synth.SoftLimit(buf, 0.6f);

        // Values within the 0.6 threshold must come through bit for bit; only louder ones are
        // bent.
        Assert.Equal(0.2f, buf[0]);
        Assert.Equal(-0.5f, buf[1]);
        Assert.All(buf, v => Assert.True(MathF.Abs(v) < 1f));
        // Strict order rules out a plain clamp, which would flatten 0.75, 3 and 1e6 to one level.
        Assert.True(buf[4] > buf[2] && buf[2] > buf[5], "the limiter must keep the order of levels");
    }

    /// <summary>
    /// Root mean square of the samples from start up to, but not including, start + count. The
    /// count must be above zero and the range must lie inside the array.
    /// </summary>
    private static double Rms(float[] s, int start, int count)
    {
        double e = 0;
        for (var i = start; i < start + count; i++) e += s[i] * s[i];
        return Math.Sqrt(e / count);
    }
}
