using System.Numerics;

namespace Engine.CameraRig;

/// <summary>One sine wave of a noise profile.</summary>
public struct NoiseChannel
{
    /// <summary>Cycles per second.</summary>
    public float Frequency;
    public float Amplitude;
    /// <summary>Start phase in degrees, so channels of the same frequency do not move in step.</summary>
    public float Phase;

    public NoiseChannel(float frequency, float amplitude, float phase = 0f)
    {
        Frequency = frequency;
        Amplitude = amplitude;
        Phase = phase;
    }

    public readonly float Sample(float time, float frequencyGain) =>
        Amplitude * MathF.Sin((time * Frequency * frequencyGain * 360f + Phase) * Mathf.Deg2Rad);
}

/// <summary>
/// A few sine channels per axis that sum to a wobble: position X and Y in world units, rotation in
/// degrees. Shared by the noise component (continuous shake) and impulses (raw signal).
/// </summary>
public sealed class NoiseProfile
{
    public string Name { get; set; } = "Noise";
    public List<NoiseChannel> PositionX { get; set; } = new();
    public List<NoiseChannel> PositionY { get; set; } = new();
    public List<NoiseChannel> Rotation { get; set; } = new();

    public Vector2 SamplePosition(float time, float frequencyGain = 1f) =>
        new(Sum(PositionX, time, frequencyGain), Sum(PositionY, time, frequencyGain));

    public float SampleRotation(float time, float frequencyGain = 1f) => Sum(Rotation, time, frequencyGain);

    private static float Sum(List<NoiseChannel> channels, float time, float gain)
    {
        var s = 0f;
        foreach (var c in channels) s += c.Sample(time, gain);
        return s;
    }

    /// <summary>A general-purpose handheld wobble: two channels per axis, small roll.</summary>
    public static NoiseProfile Handheld() => new()
    {
        Name = "Handheld",
        PositionX = { new NoiseChannel(7.3f, 0.06f), new NoiseChannel(17.9f, 0.025f, 40f) },
        PositionY = { new NoiseChannel(8.1f, 0.06f, 90f), new NoiseChannel(21.3f, 0.02f, 200f) },
        Rotation = { new NoiseChannel(5.7f, 0.4f, 30f) },
    };

    /// <summary>A short sharp bump for impulses.</summary>
    public static NoiseProfile Bump() => new()
    {
        Name = "Bump",
        PositionX = { new NoiseChannel(19f, 0.15f), new NoiseChannel(31f, 0.06f, 60f) },
        PositionY = { new NoiseChannel(23f, 0.15f, 90f), new NoiseChannel(37f, 0.05f, 10f) },
    };
}
