using Game.Content.Art;

namespace Game.Content.Audio;

/// <summary>
/// A small synthesis toolkit for the game's sounds: oscillators, noise, filters, envelopes and
/// buffer helpers. Everything is deterministic: noise comes from seeded streams.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    // ---- oscillators: phase in cycles (0..1 wraps) ----

    public static float Sine(double phase) => (float)Math.Sin(phase * 2.0 * Math.PI);

    /// <summary>Triangle wave, -1..1.</summary>
    public static float Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p);
    }

    /// <summary>Band-limited saw (polyBLEP) at the given phase increment per sample.</summary>
    public static float Saw(double phase, double increment)
    {
        var p = phase - Math.Floor(phase);
        return (float)(2.0 * p - 1.0 - PolyBlep(p, increment));
    }

    /// <summary>Band-limited square (polyBLEP) with the given pulse width.</summary>
    public static float Square(double phase, double increment, double width = 0.5)
    {
        var p = phase - Math.Floor(phase);
        var v = p < width ? 1.0 : -1.0;
        v += PolyBlep(p, increment);
        var q = p - width;
        q -= Math.Floor(q);
        v -= PolyBlep(q, increment);
        return (float)v;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0;
    }

    /// <summary>A running oscillator whose frequency may change every sample (sweeps, vibrato).</summary>
    public struct Oscillator
    {
        private double _phase;
        public Oscillator(double startPhase = 0) => _phase = startPhase;
        public double Phase => _phase;

        public float NextSine(double hz) { var v = Sine(_phase); Advance(hz); return v; }
        public float NextTriangle(double hz) { var v = Triangle(_phase); Advance(hz); return v; }
        public float NextSaw(double hz) { var inc = hz / SampleRate; var v = Saw(_phase, inc); Advance(hz); return v; }
        public float NextSquare(double hz, double width = 0.5) { var inc = hz / SampleRate; var v = Square(_phase, inc, width); Advance(hz); return v; }

        private void Advance(double hz)
        {
            _phase += hz / SampleRate;
            if (_phase >= 1.0) _phase -= Math.Floor(_phase);
        }
    }

    // ---- noise ----

    /// <summary>White and pink noise from a seeded stream.</summary>
    public struct Noise
    {
        private Rng _rng;
        private float _b0, _b1, _b2, _b3, _b4, _b5, _b6;

        public Noise(int seed)
        {
            _rng = new Rng(seed);
            _b0 = _b1 = _b2 = _b3 = _b4 = _b5 = _b6 = 0f;
        }

        public float White() => _rng.Signed();

        /// <summary>Pink noise (Paul Kellet's filter), roughly -1..1.</summary>
        public float Pink()
        {
            var w = _rng.Signed();
            _b0 = 0.99886f * _b0 + w * 0.0555179f;
            _b1 = 0.99332f * _b1 + w * 0.0750759f;
            _b2 = 0.96900f * _b2 + w * 0.1538520f;
            _b3 = 0.86650f * _b3 + w * 0.3104856f;
            _b4 = 0.55000f * _b4 + w * 0.5329522f;
            _b5 = -0.7616f * _b5 - w * 0.0168980f;
            var pink = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362f;
            _b6 = w * 0.115926f;
            return pink * 0.11f;
        }

        /// <summary>A float in [0, 1).</summary>
        public float Next01() => _rng.Next();
    }

    // ---- filters ----

    /// <summary>One-pole low-pass.</summary>
    public struct LowPass
    {
        private float _y;
        public float Process(float x, float cutoffHz)
        {
            var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
            _y += a * (x - _y);
            return _y;
        }
    }

    /// <summary>One-pole high-pass.</summary>
    public struct HighPass
    {
        private LowPass _lp;
        public float Process(float x, float cutoffHz) => x - _lp.Process(x, cutoffHz);
    }

    /// <summary>
    /// A resonant state-variable filter (Chamberlin, two passes per sample for stability).
    /// Q around 0.7 is gentle; 5-10 rings.
    /// </summary>
    public struct StateVariable
    {
        private float _low, _band;

        public float BandPass(float x, float cutoffHz, float q) { Run(x, cutoffHz, q); return _band; }
        public float LowPass(float x, float cutoffHz, float q) { Run(x, cutoffHz, q); return _low; }

        private void Run(float x, float cutoffHz, float q)
        {
            var f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoffHz, 10f, SampleRate * 0.2f) / (2f * SampleRate));
            var damp = 1f / MathF.Max(0.5f, q);
            for (var i = 0; i < 2; i++)
            {
                var high = x - _low - damp * _band;
                _band += f * high;
                _low += f * _band;
            }
        }
    }

    // ---- envelopes ----

    /// <summary>Attack-decay-sustain-release level at time t for a note held for holdSeconds.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float holdSeconds)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < attack) level = t / MathF.Max(attack, 1e-5f);
        else if (t < attack + decay) level = 1f - (1f - sustain) * ((t - attack) / MathF.Max(decay, 1e-5f));
        else level = sustain;
        if (t > holdSeconds)
        {
            var r = (t - holdSeconds) / MathF.Max(release, 1e-5f);
            if (r >= 1f) return 0f;
            var atRelease = Adsr(holdSeconds, attack, decay, sustain, release, float.MaxValue);
            return atRelease * (1f - r) * (1f - r);
        }
        return level;
    }

    /// <summary>A fast attack then exponential decay: the shape of plucks, chimes and hits.</summary>
    public static float Pluck(float t, float attack, float decayTime)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / MathF.Max(decayTime, 1e-5f));
    }

    /// <summary>An exponential glide from f0 to f1 over the given time, then holding f1.</summary>
    public static float Sweep(float t, float f0, float f1, float duration)
    {
        var k = Math.Clamp(t / MathF.Max(duration, 1e-5f), 0f, 1f);
        return f0 * MathF.Pow(f1 / f0, k);
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // ---- buffers ----

    /// <summary>Adds src into dst starting at the given sample, scaled by gain.</summary>
    public static void MixInto(float[] dst, float[] src, int offset = 0, float gain = 1f)
    {
        for (var i = 0; i < src.Length; i++)
        {
            var j = i + offset;
            if ((uint)j >= (uint)dst.Length) continue;
            dst[j] += src[i] * gain;
        }
    }

    public static float Peak(float[] buf)
    {
        var p = 0f;
        foreach (var v in buf) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(float[] buf)
    {
        double s = 0;
        foreach (var v in buf) s += v * v;
        return (float)Math.Sqrt(s / Math.Max(1, buf.Length));
    }

    /// <summary>Scales the buffer so that its peak equals the target.</summary>
    public static void Normalize(float[] buf, float targetPeak)
    {
        var p = Peak(buf);
        if (p < 1e-9f) return;
        var k = targetPeak / p;
        for (var i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>
    /// A soft knee limiter: linear up to the threshold, then a smooth curve that never reaches 1.
    /// </summary>
    public static void SoftLimit(float[] buf, float threshold = 0.6f)
    {
        var headroom = 1f - threshold;
        for (var i = 0; i < buf.Length; i++)
        {
            var v = buf[i];
            var a = MathF.Abs(v);
            if (a <= threshold) continue;
            var over = (a - threshold) / headroom;
            var shaped = threshold + headroom * (over / (1f + over));
            buf[i] = MathF.Sign(v) * shaped;
        }
    }

    /// <summary>Short linear fades at both ends so a one-shot never clicks.</summary>
    public static void FadeEdges(float[] buf, float fadeInSeconds = 0.002f, float fadeOutSeconds = 0.01f)
    {
        var fi = Math.Min(buf.Length / 2, Samples(fadeInSeconds));
        var fo = Math.Min(buf.Length / 2, Samples(fadeOutSeconds));
        for (var i = 0; i < fi; i++) buf[i] *= i / (float)fi;
        for (var i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= i / (float)fo;
    }

    /// <summary>Removes any DC offset with a gentle high-pass.</summary>
    public static void RemoveDc(float[] buf, float cutoffHz = 25f)
    {
        var hp = new HighPass();
        for (var i = 0; i < buf.Length; i++) buf[i] = hp.Process(buf[i], cutoffHz);
    }

    /// <summary>
    /// Finishes a one-shot: DC removed, soft-limited, normalised to the peak, edges faded.
    /// </summary>
    public static float[] FinishOneShot(float[] buf, float peak)
    {
        RemoveDc(buf);
        Normalize(buf, 1f);
        SoftLimit(buf, 0.75f);
        Normalize(buf, peak);
        FadeEdges(buf);
        return buf;
    }

    /// <summary>
    /// Turns a render of loopLength + tail samples into a seamless loop of loopLength samples:
    /// the head is cross-faded (equal power) with what followed the loop's end, so the last sample
    /// flows into the first exactly as the original render flowed on.
    /// </summary>
    public static float[] MakeLoop(float[] render, int loopLength, int crossfade)
    {
        if (render.Length < loopLength + crossfade)
            throw new ArgumentException("The render must run a cross-fade's length past the loop.", nameof(render));
        var loop = new float[loopLength];
        Array.Copy(render, loop, loopLength);
        for (var i = 0; i < crossfade; i++)
        {
            var t = (i + 0.5f) / crossfade;
            var fadeIn = MathF.Sin(t * MathF.PI * 0.5f);
            var fadeOut = MathF.Cos(t * MathF.PI * 0.5f);
            loop[i] = render[i] * fadeIn + render[loopLength + i] * fadeOut;
        }
        return loop;
    }

    /// <summary>Finishes a loop: soft-limited and normalised, no edge fades (the ends must meet).</summary>
    public static float[] FinishLoop(float[] loop, float peak)
    {
        Normalize(loop, 1f);
        SoftLimit(loop, 0.75f);
        Normalize(loop, peak);
        return loop;
    }
}
