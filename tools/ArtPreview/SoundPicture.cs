/*
 * Turns a clip's samples into one PNG, with time running left to right. Write picks a width from
 * the clip's length, draws the waveform into the upper rows, then runs Fft on a windowed slice for
 * each column and colours the rows below through Ramp. Both parts share one pixel buffer stored
 * bottom row first.
 */
using Engine;
using Engine.Audio;

namespace ArtPreview;

/// <summary>
/// Draws a clip as a picture: its waveform envelope on top and a log-frequency spectrogram below,
/// so a sound's shape (attack, decay, pitch sweeps, clicks, harsh highs) can be checked by eye.
/// </summary>
public static class SoundPicture
{
    /// <summary>
    /// Must be a power of two, because Fft halves and doubles its way through the array.
    /// </summary>
    private const int Window = 1024;
    private const int Height = 256, WaveHeight = 64;

    public static void Write(string path, AudioClip clip)
    {
        var s = clip.Samples;
        var hop = Math.Max(64, s.Length / 800);
        // One second at 44100 Hz gives hop 64 and 674 columns; a clip shorter than the window
        // gives 1, widened to 200 below.
        var columns = Math.Max(1, (s.Length - Window) / hop + 1);
        var width = Math.Min(1200, Math.Max(200, columns));
        var total = Height + WaveHeight;
        var img = new Color32[width * total];
        var bg = new Color32(12, 18, 30, 255);
        Array.Fill(img, bg);

        // Waveform: min/max per column.
        var perCol = s.Length / (float)width;
        for (var x = 0; x < width; x++)
        {
            // The extra sample at the end keeps a column from being empty when there are fewer
            // samples than columns.
            int a = (int)(x * perCol), b = Math.Min(s.Length, (int)((x + 1) * perCol) + 1);
            // Starting at 0 ties each bar to the centre line, so silence still draws a line at row
            // 31.
            float lo = 0, hi = 0;
            for (var i = a; i < b; i++) { lo = MathF.Min(lo, s[i]); hi = MathF.Max(hi, s[i]); }
            int y0 = (int)((lo * 0.5f + 0.5f) * (WaveHeight - 1)), y1 = (int)((hi * 0.5f + 0.5f) * (WaveHeight - 1));
            for (var y = y0; y <= y1; y++) img[(Height + y) * width + x] = new Color32(120, 220, 255, 255);
        }

        // Spectrogram, 30 Hz .. 20 kHz on a log axis, dB mapped to a warm colour ramp.
        var re = new double[Window];
        var im = new double[Window];
        var hann = new double[Window];
        for (var i = 0; i < Window; i++) hann[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Window - 1));
        for (var x = 0; x < width; x++)
        {
            // Spreads the slices evenly from the start to the last full window; the cast to long
            // avoids overflow in the product.
            var start = (int)((long)x * Math.Max(0, s.Length - Window) / Math.Max(1, width - 1));
            for (var i = 0; i < Window; i++)
            {
                var j = start + i;
                re[i] = j < s.Length ? s[j] * hann[i] : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (var y = 0; y < Height; y++)
            {
                var f = 30.0 * Math.Pow(20000.0 / 30.0, y / (double)(Height - 1));
                // Bin 0, the constant offset, is excluded: at 44100 Hz, 30 Hz rounds to bin 1 and
                // 20 kHz to bin 464.
                var bin = Math.Clamp((int)Math.Round(f / clip.SampleRate * Window), 1, Window / 2 - 1);
                // The Hann window halves a sine's peak of Window / 2, so dividing by Window / 4
                // puts a full-scale sine near 1, or 0 dB.
                var mag = Math.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]) / (Window / 4.0);
                var db = 20 * Math.Log10(mag + 1e-9);
                var t = (float)Math.Clamp((db + 90) / 90, 0, 1);
                img[y * width + x] = Ramp(t);
            }
        }
        PngWriter.Write(path, width, total, (x, y) => img[y * width + x]);
    }

    private static Color32 Ramp(float t)
    {
        var c = t < 0.5f
            ? Color.Lerp(new Color(0.05f, 0.07f, 0.12f), new Color(0.6f, 0.1f, 0.4f), t * 2f)
            : Color.Lerp(new Color(0.6f, 0.1f, 0.4f), new Color(1f, 0.9f, 0.4f), (t - 0.5f) * 2f);
        return c;
    }

    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        // Reorders by reversed index bits, as the passes below need; for n = 8, 1 swaps with 4.
        // The i < j test stops a pair being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    var tr = re[b] * cr - im[b] * ci;
                    var ti = re[b] * ci + im[b] * cr;
                    // b is written first because it needs the old value of a.
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    var ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}
