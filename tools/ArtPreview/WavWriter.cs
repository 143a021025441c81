using System.Text;
using Engine.Audio;

namespace ArtPreview;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file.</summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = clip.Samples.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);               // PCM
        w.Write((short)1);               // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);    // byte rate
        w.Write((short)2);               // block align
        w.Write((short)16);              // bits per sample
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (var s in clip.Samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
