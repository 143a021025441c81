using Engine.Audio;
using static Game.Content.Audio.Synth;

namespace Game.Content.Audio;

/// <summary>
/// Synthesises every sound of the game, 44100 Hz mono. Each call renders a fresh clip; the same
/// key and variant always give the same samples. <see cref="SoundLibrary"/> caches them.
/// </summary>
public static class SoundFactory
{
    /// <summary>Renders the clip for a sound key (or loop name). Variants are small re-rolls of the same sound.</summary>
    public static AudioClip Create(string key, int variant = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (variant < 0) throw new ArgumentOutOfRangeException(nameof(variant), variant, "Variant must not be negative.");
        var seed = StableSeed(key) + variant * 7919;
        float[] samples = key switch
        {
            SoundKeys.DirtBreak => DirtBreak(seed, variant),
            SoundKeys.BubblePop => BubblePop(seed, variant),
            SoundKeys.Crit => Crit(seed),
            SoundKeys.ResourceVacuum => ResourceVacuum(seed, variant),
            SoundKeys.OverheatTrigger => OverheatTrigger(seed),
            SoundKeys.UpgradeButton => UpgradeButton(),
            SoundKeys.UpgradeArms => UpgradeArms(seed),
            SoundKeys.UpgradeComplete => UpgradeComplete(seed),
            SoundKeys.CraneMove => CraneMove(seed),
            SoundKeys.MoneyPileCollect => MoneyPileCollect(variant),
            SoundKeys.MoneyReachWallet => MoneyReachWallet(variant),
            SoundKeys.ConverterMoneyOut => ConverterMoneyOut(seed),
            SoundKeys.ConverterProcessPulse => ConverterProcessPulse(seed),
            SoundLibrary.AmbientLoopName => AmbientLoop(seed),
            SoundLibrary.PropellerLoopName => PropellerLoop(seed),
            SoundLibrary.DrillLoopName => DrillLoop(seed),
            SoundLibrary.DroneLoopName => DroneLoop(seed),
            SoundLibrary.DroneChargeName => DroneCharge(seed),
            SoundLibrary.DroneFireName => DroneFire(seed),
            _ => throw new KeyNotFoundException("No sound is synthesised for the key '" + key + "'."),
        };
        var name = variant == 0 ? key : key + "." + (variant + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new AudioClip(name, samples, SampleRate);
    }

    private static int StableSeed(string key)
    {
        // FNV-1a: string.GetHashCode is randomised per process.
        var h = 2166136261u;
        foreach (var ch in key) h = (h ^ ch) * 16777619u;
        return (int)(h & 0x7FFFFFFF);
    }

    private static float T(int i) => i / (float)SampleRate;

    // ---- digging ----

    /// <summary>One carve: a soft thump under a short crunch of filtered noise grains.</summary>
    private static float[] DirtBreak(int seed, int variant)
    {
        var n = Samples(0.17f);
        var buf = new float[n];
        var noise = new Noise(seed);
        var body = new StateVariable();
        var tone = 1f + (variant - 1) * 0.08f;
        var thump = new Oscillator();
        var lp = new LowPass();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var crunch = body.BandPass(noise.White(), Sweep(t, 2300f * tone, 650f * tone, 0.09f), 1.1f) * Pluck(t, 0.002f, 0.032f);
            var boom = thump.NextSine(Sweep(t, 150f * tone, 55f, 0.06f)) * Pluck(t, 0.001f, 0.035f);
            buf[i] = crunch * 1.5f + boom * 0.7f;
        }
        AddGrains(buf, ref noise, 9, 0.0f, 0.09f, 900f, 3200f, 0.5f);
        for (var i = 0; i < n; i++) buf[i] = lp.Process(buf[i], 5200f);
        return FinishOneShot(buf, 0.5f);
    }

    /// <summary>Little crackles: short band-passed noise bursts scattered in a time window.</summary>
    private static void AddGrains(float[] buf, ref Noise noise, int count, float from, float to, float fLow, float fHigh, float gain)
    {
        for (var g = 0; g < count; g++)
        {
            var start = Samples(from + (to - from) * noise.Next01());
            var f = fLow + (fHigh - fLow) * noise.Next01();
            var len = Samples(0.004f + 0.006f * noise.Next01());
            var amp = gain * (0.5f + 0.5f * noise.Next01()) * (1f - (start / (float)SampleRate - from) / MathF.Max(0.001f, to - from) * 0.6f);
            var sv = new StateVariable();
            for (var k = 0; k < len && start + k < buf.Length; k++)
            {
                var t = k / (float)SampleRate;
                buf[start + k] += sv.BandPass(noise.White(), f, 2.5f) * amp * Pluck(t, 0.0005f, len / (float)SampleRate * 0.35f);
            }
        }
    }

    /// <summary>A critical hit: a heavier crunch and boom with a bright metallic ring on top.</summary>
    private static float[] Crit(int seed)
    {
        var n = Samples(0.5f);
        var buf = new float[n];
        var noise = new Noise(seed);
        var body = new StateVariable();
        var boomOsc = new Oscillator();
        var lp = new LowPass();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var crunch = body.BandPass(noise.White(), Sweep(t, 2600f, 500f, 0.16f), 1.0f) * Pluck(t, 0.002f, 0.06f);
            var boom = boomOsc.NextSine(Sweep(t, 120f, 42f, 0.12f)) * Pluck(t, 0.002f, 0.1f);
            buf[i] = crunch * 1.3f + boom * 0.9f;
        }
        AddGrains(buf, ref noise, 16, 0f, 0.16f, 800f, 3600f, 0.55f);
        for (var i = 0; i < n; i++) buf[i] = lp.Process(buf[i], 6000f);
        // Bell partials (inharmonic ratios) for the "ting" that says critical.
        Bell(buf, Samples(0.012f), 1568f, 0.32f, 0.28f, new[] { 1f, 2.76f, 5.4f }, new[] { 1f, 0.45f, 0.18f });
        Bell(buf, Samples(0.03f), 2349f, 0.18f, 0.2f, new[] { 1f, 2.0f }, new[] { 1f, 0.3f });
        return FinishOneShot(buf, 0.65f);
    }

    // ---- pickups ----

    /// <summary>A soft bloop of a bubble releasing a piece: a sine gliding up, then a smaller echo.</summary>
    private static float[] BubblePop(int seed, int variant)
    {
        var n = Samples(0.16f);
        var buf = new float[n];
        var k = 1f + variant * 0.07f;
        Blip(buf, 0, 360f * k, 1050f * k, 0.06f, 0.035f, 1f);
        Blip(buf, Samples(0.045f), 620f * k, 1500f * k, 0.04f, 0.022f, 0.35f);
        var noise = new Noise(seed);
        var hp = new HighPass();
        for (var i = 0; i < Samples(0.006f); i++) buf[i] += hp.Process(noise.White(), 3000f) * 0.08f * (1f - i / (float)Samples(0.006f));
        return FinishOneShot(buf, 0.5f);
    }

    private static void Blip(float[] buf, int offset, float f0, float f1, float glide, float decay, float gain)
    {
        var osc = new Oscillator();
        var len = Samples(glide + decay * 5f);
        for (var i = 0; i < len && offset + i < buf.Length; i++)
        {
            var t = T(i);
            buf[offset + i] += osc.NextSine(Sweep(t, f0, f1, glide)) * Pluck(t, 0.003f, decay) * gain;
        }
    }

    /// <summary>The vacuum swallowing a piece: a rising filtered whoosh that ends in a tiny pop.</summary>
    private static float[] ResourceVacuum(int seed, int variant)
    {
        var n = Samples(0.2f);
        var buf = new float[n];
        var noise = new Noise(seed);
        var sv = new StateVariable();
        var k = 1f + variant * 0.06f;
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var env = Adsr(t, 0.09f, 0.02f, 0.8f, 0.05f, 0.11f);
            buf[i] = sv.BandPass(noise.Pink(), Sweep(t, 450f * k, 2600f * k, 0.12f), 2.6f) * env * 2.2f;
        }
        Blip(buf, Samples(0.1f), 700f * k, 1250f * k, 0.03f, 0.02f, 0.55f);
        return FinishOneShot(buf, 0.42f);
    }

    /// <summary>A coin chime for a collected pile: two quick bell notes a fifth apart over a soft plop.</summary>
    private static float[] MoneyPileCollect(int variant)
    {
        var n = Samples(0.55f);
        var buf = new float[n];
        var k = MathF.Pow(2f, variant * 2f / 12f);
        Blip(buf, 0, 300f, 520f, 0.04f, 0.03f, 0.5f);
        Bell(buf, Samples(0.01f), 1318.5f * k, 0.45f, 0.2f, new[] { 1f, 2f, 3f, 4.2f }, new[] { 1f, 0.3f, 0.12f, 0.06f });
        Bell(buf, Samples(0.08f), 1975.5f * k, 0.55f, 0.3f, new[] { 1f, 2f, 3f, 4.2f }, new[] { 1f, 0.28f, 0.1f, 0.05f });
        return FinishOneShot(buf, 0.5f);
    }

    /// <summary>A tiny bright "tink" as a coin lands in the wallet; it plays often, so it stays small.</summary>
    private static float[] MoneyReachWallet(int variant)
    {
        var n = Samples(0.18f);
        var buf = new float[n];
        var k = MathF.Pow(2f, variant * 3f / 12f);
        Bell(buf, 0, 2637f * k, 0.5f, 0.055f, new[] { 1f, 1.5f, 2.4f }, new[] { 1f, 0.35f, 0.12f });
        return FinishOneShot(buf, 0.4f);
    }

    /// <summary>
    /// Adds a bell tone: sine partials at ratios of the base frequency with their own gains, each
    /// decaying a little faster the higher it is.
    /// </summary>
    private static void Bell(float[] buf, int offset, float hz, float gain, float decay, float[] ratios, float[] gains)
    {
        var len = Samples(decay * 6f);
        for (var p = 0; p < ratios.Length; p++)
        {
            var f = hz * ratios[p];
            if (f > SampleRate * 0.45f) continue;
            var d = decay / (1f + p * 0.6f);
            double phase = 0.0;
            var inc = f / SampleRate;
            for (var i = 0; i < len && offset + i < buf.Length; i++)
            {
                buf[offset + i] += (float)Math.Sin(phase * 2.0 * Math.PI) * Pluck(T(i), 0.0015f, d) * gain * gains[p];
                phase += inc;
            }
        }
    }

    // ---- drill heat ----

    /// <summary>Overheat: a hiss of steam and a falling two-note warning, round rather than shrill.</summary>
    private static float[] OverheatTrigger(int seed)
    {
        var n = Samples(0.95f);
        var buf = new float[n];
        var noise = new Noise(seed);
        var hp = new HighPass();
        var lp = new LowPass();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var hiss = lp.Process(hp.Process(noise.White(), 2200f), 7000f);
            buf[i] = hiss * Adsr(t, 0.015f, 0.25f, 0.35f, 0.45f, 0.3f) * 0.55f;
        }
        for (var b = 0; b < 2; b++)
        {
            var off = Samples(0.02f + b * 0.22f);
            var osc = new Oscillator();
            var tlp = new LowPass();
            var len = Samples(0.22f);
            for (var i = 0; i < len && off + i < n; i++)
            {
                var t = T(i);
                var f = Sweep(t, 700f - b * 90f, 430f - b * 60f, 0.18f);
                var v = osc.NextTriangle(f) * 0.8f;
                buf[off + i] += tlp.Process(v, 2400f) * Adsr(t, 0.008f, 0.05f, 0.75f, 0.06f, 0.15f) * 0.6f;
            }
        }
        Blip(buf, 0, 140f, 60f, 0.07f, 0.05f, 0.5f);
        return FinishOneShot(buf, 0.6f);
    }

    // ---- upgrades ----

    /// <summary>The level-up button: a crisp click with a short soft pluck.</summary>
    private static float[] UpgradeButton()
    {
        var n = Samples(0.16f);
        var buf = new float[n];
        var a = new Oscillator();
        var b = new Oscillator();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            buf[i] = a.NextSine(1250f) * Pluck(t, 0.0008f, 0.009f) * 0.6f
                     + b.NextTriangle(Sweep(t, 820f, 880f, 0.02f)) * Pluck(t, 0.002f, 0.045f) * 0.55f;
        }
        Bell(buf, Samples(0.004f), 1760f, 0.18f, 0.04f, new[] { 1f }, new[] { 1f });
        return FinishOneShot(buf, 0.48f);
    }

    /// <summary>A rising major arpeggio of bell tones that blooms into a sparkling chord.</summary>
    private static float[] UpgradeComplete(int seed)
    {
        var n = Samples(1.25f);
        var buf = new float[n];
        float[] notes = { 72f, 76f, 79f, 84f };
        for (var k = 0; k < notes.Length; k++)
        {
            var off = Samples(k * 0.085f);
            var hz = Midi(notes[k]);
            var last = k == notes.Length - 1;
            Bell(buf, off, hz, last ? 0.55f : 0.42f, last ? 0.45f : 0.22f, new[] { 1f, 2f, 3f }, new[] { 1f, 0.3f, 0.1f });
            Bell(buf, off, hz * 1.004f, 0.12f, 0.2f, new[] { 1f }, new[] { 1f });
        }
        // The chord that holds under the last note.
        var chordOff = Samples(3 * 0.085f);
        foreach (var note in new[] { 84f, 88f, 91f })
            Pad(buf, chordOff, Midi(note), 0.9f, 0.05f, 0.12f);
        // Sparkles.
        var noise = new Noise(seed);
        for (var s = 0; s < 7; s++)
        {
            var off = Samples(0.3f + noise.Next01() * 0.55f);
            var hz = 2400f + noise.Next01() * 2200f;
            Bell(buf, off, hz, 0.1f * (1f - s / 9f), 0.05f, new[] { 1f }, new[] { 1f });
        }
        // A soft upward whoosh under the arpeggio.
        var sv = new StateVariable();
        for (var i = 0; i < Samples(0.45f); i++)
        {
            var t = T(i);
            buf[i] += sv.BandPass(noise.Pink(), Sweep(t, 400f, 3200f, 0.4f), 1.5f) * Adsr(t, 0.2f, 0.1f, 0.6f, 0.15f, 0.3f) * 0.35f;
        }
        return FinishOneShot(buf, 0.65f);
    }

    /// <summary>A soft sustained tone: sine with a little second harmonic and a slow swell.</summary>
    private static void Pad(float[] buf, int offset, float hz, float length, float attack, float gain)
    {
        var osc = new Oscillator();
        var osc2 = new Oscillator();
        var len = Samples(length);
        for (var i = 0; i < len && offset + i < buf.Length; i++)
        {
            var t = T(i);
            var env = Adsr(t, attack, 0.2f, 0.6f, length * 0.6f, length * 0.4f);
            buf[offset + i] += (osc.NextSine(hz) + osc2.NextSine(hz * 2.003f) * 0.25f) * env * gain;
        }
    }

    /// <summary>The machine arms working: a looping servo whirr with ratchet ticks and a pneumatic breath.</summary>
    private static float[] UpgradeArms(int seed)
    {
        var loop = Samples(1.6f);
        var fade = Samples(0.12f);
        var n = loop + fade;
        var buf = new float[n];
        var noise = new Noise(seed);
        var motor = new Oscillator();
        var whine = new Oscillator();
        var sv = new StateVariable();
        var hissHp = new HighPass();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var lfo = MathF.Sin(t * 2f * MathF.PI * 1.25f);
            var m = sv.LowPass(motor.NextSaw(92f + lfo * 6f), 520f + 180f * lfo, 1.6f) * 0.5f;
            var w = whine.NextSine(460f + lfo * 30f) * 0.06f;
            // Pneumatic breath twice per loop.
            var cycle = t % 0.8f;
            var breath = hissHp.Process(noise.White(), 2500f) * Adsr(cycle - 0.45f, 0.05f, 0.1f, 0.3f, 0.15f, 0.12f) * 0.12f;
            buf[i] = m + w + breath;
        }
        // Ratchet ticks on a fixed grid so every pass of the loop sounds the same.
        for (var k = 0; k * 0.2f < 1.6f + 0.12f; k++)
        {
            var off = Samples(k * 0.2f + 0.03f);
            var sv2 = new StateVariable();
            for (var i = 0; i < Samples(0.012f) && off + i < n; i++)
                buf[off + i] += sv2.BandPass(noise.White(), 2800f, 4f) * Pluck(T(i), 0.0005f, 0.003f) * 0.5f;
        }
        return FinishLoop(MakeLoop(buf, loop, fade), 0.45f);
    }

    /// <summary>The crane travelling: a motor that spins up and settles, with chain clinks riding on it.</summary>
    private static float[] CraneMove(int seed)
    {
        var n = Samples(1.1f);
        var buf = new float[n];
        var noise = new Noise(seed);
        var motor = new Oscillator();
        var sub = new Oscillator();
        var lp = new StateVariable();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var env = Adsr(t, 0.18f, 0.2f, 0.75f, 0.3f, 0.75f);
            var f = Sweep(t, 62f, 88f, 0.35f);
            var m = lp.LowPass(motor.NextSaw(f), 380f + 120f * env, 1.4f) * 0.7f + sub.NextSine(f * 0.5f) * 0.25f;
            buf[i] = m * env;
        }
        for (var k = 0; k < 8; k++)
        {
            var time = 0.12f + k * 0.105f + noise.Next01() * 0.02f;
            var off = Samples(time);
            var f = 2600f + noise.Next01() * 1200f;
            var sv = new StateVariable();
            var amp = 0.28f * Adsr(time, 0.2f, 0.2f, 0.8f, 0.25f, 0.8f);
            for (var i = 0; i < Samples(0.03f) && off + i < n; i++)
                buf[off + i] += sv.BandPass(noise.White(), f, 7f) * Pluck(T(i), 0.0008f, 0.008f) * amp;
        }
        Blip(buf, 0, 130f, 60f, 0.06f, 0.04f, 0.45f);
        return FinishOneShot(buf, 0.5f);
    }

    // ---- converter ----

    /// <summary>The converter's pulse as a unit goes in: a warm low hum that swells and fades, with a soft thump.</summary>
    private static float[] ConverterProcessPulse(int seed)
    {
        var n = Samples(0.42f);
        var buf = new float[n];
        var o1 = new Oscillator();
        var o2 = new Oscillator();
        var o3 = new Oscillator();
        var saw = new Oscillator();
        var lp = new LowPass();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var env = Adsr(t, 0.035f, 0.12f, 0.5f, 0.2f, 0.18f);
            var dip = 1f - 0.04f * MathF.Exp(-t / 0.05f);
            var hum = o1.NextSine(110f * dip) + o2.NextSine(165f * dip) * 0.45f + o3.NextSine(220f * dip) * 0.3f
                      + lp.Process(saw.NextSaw(110f * dip), 700f) * 0.35f;
            buf[i] = hum * env * 0.6f;
        }
        Blip(buf, 0, 95f, 52f, 0.05f, 0.04f, 0.6f);
        _ = seed;
        return FinishOneShot(buf, 0.5f);
    }

    /// <summary>A money pile popping out of the machine: a pipe pop and a bright "ka-ching".</summary>
    private static float[] ConverterMoneyOut(int seed)
    {
        var n = Samples(0.5f);
        var buf = new float[n];
        Blip(buf, 0, 210f, 540f, 0.05f, 0.05f, 0.8f);
        var noise = new Noise(seed);
        var sv = new StateVariable();
        for (var i = 0; i < Samples(0.06f); i++)
            buf[i] += sv.BandPass(noise.White(), 3500f, 1.2f) * Pluck(T(i), 0.001f, 0.015f) * 0.3f;
        Bell(buf, Samples(0.05f), 1568f, 0.42f, 0.22f, new[] { 1f, 2f, 3f }, new[] { 1f, 0.25f, 0.1f });
        Bell(buf, Samples(0.1f), 2349f, 0.36f, 0.28f, new[] { 1f, 2f }, new[] { 1f, 0.22f });
        return FinishOneShot(buf, 0.52f);
    }

    // ---- loops ----

    /// <summary>
    /// The underwater ambience: a low, slowly breathing pad over a soft rumble, with a few distant
    /// bubbles. 12 seconds, seamless.
    /// </summary>
    private static float[] AmbientLoop(int seed)
    {
        const float length = 12f;
        var loop = Samples(length);
        var fade = Samples(1.5f);
        var n = loop + fade;
        var buf = new float[n];
        var noise = new Noise(seed);
        var rumble = new StateVariable();
        // A suspended A chord, low; every voice breathes at a whole number of cycles per loop.
        float[] freqs = { 55f, 82.41f, 110f, 123.47f, 164.81f };
        float[] gains = { 0.5f, 0.35f, 0.28f, 0.16f, 0.12f };
        var osc = new Oscillator[freqs.Length * 2];
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var s = 0f;
            for (var v = 0; v < freqs.Length; v++)
            {
                var breathe = 0.65f + 0.35f * MathF.Sin(2f * MathF.PI * (t * (v + 1) / length) + v * 1.3f);
                s += (osc[v * 2].NextSine(freqs[v]) + osc[v * 2 + 1].NextSine(freqs[v] * 1.003f)) * 0.5f * gains[v] * breathe;
            }
            var swell = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * t / length);
            var r = rumble.LowPass(noise.Pink(), 240f + 60f * MathF.Sin(2f * MathF.PI * 2f * t / length), 0.9f) * 0.6f;
            buf[i] = s * swell + r;
        }
        // Distant bubbles, away from the loop's seam.
        var bubbleTimes = new[] { 2.1f, 2.35f, 5.6f, 7.9f, 8.05f, 8.3f, 10.2f };
        for (var b = 0; b < bubbleTimes.Length; b++)
        {
            var f = 500f + noise.Next01() * 500f;
            Blip(buf, Samples(bubbleTimes[b]), f, f * 2.2f, 0.05f, 0.03f, 0.06f);
        }
        RemoveDc(buf);
        return FinishLoop(MakeLoop(buf, loop, fade), 0.3f);
    }

    /// <summary>The propeller: a soft chugging wash of low noise with a faint motor hum, 2 s seamless.</summary>
    private static float[] PropellerLoop(int seed)
    {
        var loop = Samples(2f);
        var fade = Samples(0.2f);
        var n = loop + fade;
        var buf = new float[n];
        var noise = new Noise(seed);
        var sv = new StateVariable();
        var hum = new Oscillator();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var chug = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 12f * t);
            var wash = sv.LowPass(noise.Pink(), 420f, 1.2f) * chug;
            buf[i] = wash + hum.NextSine(58f) * 0.12f;
        }
        RemoveDc(buf);
        return FinishLoop(MakeLoop(buf, loop, fade), 0.3f);
    }

    // ---- drones ----

    /// <summary>A drone hovering: a soft, gently wavering rotor hum with a breath of air, 1.2 s seamless.</summary>
    private static float[] DroneLoop(int seed)
    {
        var loop = Samples(1.2f);
        var fade = Samples(0.15f);
        var n = loop + fade;
        var buf = new float[n];
        var noise = new Noise(seed);
        var air = new StateVariable();
        var a = new Oscillator();
        var b = new Oscillator();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            // Whole cycles over the loop (5 Hz and 2.5 Hz), so the seam falls on the same point of the wobble.
            var wobble = 1f + 0.015f * MathF.Sin(2f * MathF.PI * 2.5f * t);
            var flutter = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 25f * t);
            var hum = (a.NextTriangle(220f * wobble) * 0.5f + b.NextSine(330f * wobble) * 0.25f) * flutter;
            var wash = air.BandPass(noise.Pink(), 1400f, 0.8f) * 0.35f;
            buf[i] = hum * 0.5f + wash;
        }
        RemoveDc(buf);
        return FinishLoop(MakeLoop(buf, loop, fade), 0.3f);
    }

    /// <summary>A drone charging its shot: a rising, brightening whine with a shimmer, 0.42 s.</summary>
    private static float[] DroneCharge(int seed)
    {
        var n = Samples(0.42f);
        var buf = new float[n];
        var noise = new Noise(seed);
        var sv = new StateVariable();
        var a = new Oscillator();
        var b = new Oscillator();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var f = Sweep(t, 300f, 1250f, 0.42f);
            var env = MathF.Min(1f, t / 0.3f) * (1f - MathF.Max(0f, (t - 0.38f) / 0.04f));
            var tone = a.NextSine(f) * 0.6f + b.NextTriangle(f * 2.01f) * 0.25f;
            var shimmer = sv.BandPass(noise.White(), f * 3f, 2.5f) * 0.25f;
            buf[i] = (tone + shimmer) * env;
        }
        return FinishOneShot(buf, 0.45f);
    }

    /// <summary>A drone's shot leaving the muzzle: a short zap falling in pitch over a soft low thump, 0.25 s.</summary>
    private static float[] DroneFire(int seed)
    {
        var n = Samples(0.25f);
        var buf = new float[n];
        var noise = new Noise(seed);
        var sv = new StateVariable();
        var zap = new Oscillator();
        var thump = new Oscillator();
        var lp = new LowPass();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var z = zap.NextSquare(Sweep(t, 1500f, 260f, 0.12f), 0.3) * Pluck(t, 0.001f, 0.05f) * 0.35f;
            var puff = sv.BandPass(noise.White(), Sweep(t, 3000f, 700f, 0.1f), 1.2f) * Pluck(t, 0.001f, 0.04f) * 0.6f;
            var boom = thump.NextSine(Sweep(t, 120f, 50f, 0.12f)) * Pluck(t, 0.002f, 0.07f) * 0.8f;
            buf[i] = lp.Process(z + puff + boom, 6000f);
        }
        return FinishOneShot(buf, 0.55f);
    }

    /// <summary>The drill motor: a grinding, slightly beating buzz with gritty noise, 1.5 s seamless.</summary>
    private static float[] DrillLoop(int seed)
    {
        var loop = Samples(1.5f);
        var fade = Samples(0.15f);
        var n = loop + fade;
        var buf = new float[n];
        var noise = new Noise(seed);
        var a = new Oscillator();
        var b = new Oscillator();
        var body = new StateVariable();
        var grit = new StateVariable();
        for (var i = 0; i < n; i++)
        {
            var t = T(i);
            var buzz = body.LowPass(a.NextSaw(176f) + b.NextSaw(178.5f), 900f, 1.8f) * 0.35f;
            var g = grit.BandPass(noise.White(), 1800f, 1.4f) * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 30f * t)) * 0.35f;
            buf[i] = buzz + g;
        }
        RemoveDc(buf);
        return FinishLoop(MakeLoop(buf, loop, fade), 0.35f);
    }
}
