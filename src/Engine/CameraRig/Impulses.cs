using System.Numerics;

namespace Engine.CameraRig;

/// <summary>All impulses in flight; listeners on virtual cameras sum them into a shake.</summary>
public sealed class ImpulseSystem : IEngineModule
{
    private readonly List<Impulse> _impulses = new();

    public void Attach(EngineRuntime runtime) { }

    public static ImpulseSystem Of(EngineRuntime rt) => rt.GetModule<ImpulseSystem>();

    public int ActiveCount(double now)
    {
        _impulses.RemoveAll(i => now - i.StartTime > i.Duration);
        return _impulses.Count;
    }

    public void Add(Impulse impulse) => _impulses.Add(impulse);

    /// <summary>Summed offset of every impulse on the given channels at unscaled time <paramref name="now"/>.</summary>
    public Vector2 Offset(double now, int channelMask = ~0)
    {
        var sum = Vector2.Zero;
        for (var i = _impulses.Count - 1; i >= 0; i--)
        {
            var imp = _impulses[i];
            var t = (float)(now - imp.StartTime);
            if (t > imp.Duration) { _impulses.RemoveAt(i); continue; }
            if ((imp.Channel & channelMask) == 0 || t < 0f) continue;
            sum += imp.Evaluate(t);
        }
        return sum;
    }
}

/// <summary>One impulse: a raw signal, scaled by velocity and amplitude, fading over its duration.</summary>
public sealed class Impulse
{
    public required NoiseProfile Signal { get; init; }
    public required Vector2 Velocity { get; init; }
    public float Amplitude { get; init; } = 1f;
    public float Duration { get; init; } = 0.2f;
    public float FrequencyGain { get; init; } = 1f;
    public int Channel { get; init; } = 1;
    public double StartTime { get; init; }

    /// <summary>Offset at <paramref name="t"/> seconds into the impulse.</summary>
    public Vector2 Evaluate(float t)
    {
        if (Duration <= 0f || t < 0f || t > Duration) return Vector2.Zero;
        // Short attack, then a linear decay to nothing at the end.
        var attack = MathF.Min(0.05f, Duration * 0.25f);
        var envelope = t < attack ? t / attack : 1f - (t - attack) / MathF.Max(1e-5f, Duration - attack);
        var raw = Signal.SamplePosition(t, FrequencyGain);
        var strength = Velocity.Length() * Amplitude * Mathf.Clamp01(envelope);
        return raw * strength;
    }
}

/// <summary>Raises impulses from a raw-signal profile; virtual cameras with a listener shake.</summary>
public sealed class ImpulseSource : Behaviour
{
    public NoiseProfile? RawSignal { get; set; }
    public float Amplitude { get; set; } = 1f;
    public float FrequencyGain { get; set; } = 1f;
    /// <summary>Seconds of unscaled time an impulse lasts.</summary>
    public float Duration { get; set; } = 0.2f;
    public Vector2 DefaultVelocity { get; set; } = new(0f, -1f);
    public int Channel { get; set; } = 1;

    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    /// <summary>An impulse along the default velocity scaled by <paramref name="force"/> (a stronger hit shakes more).</summary>
    public void GenerateImpulseWithForce(float force) => GenerateImpulse(DefaultVelocity * force);

    public void GenerateImpulse(Vector2 velocity)
    {
        if (RawSignal == null) return;
        var rt = EngineRuntime.Require();
        ImpulseSystem.Of(rt).Add(new Impulse
        {
            Signal = RawSignal,
            Velocity = velocity,
            Amplitude = Amplitude,
            Duration = Duration,
            FrequencyGain = FrequencyGain,
            Channel = Channel,
            StartTime = rt.Clock.UnscaledTimeD,
        });
    }
}

/// <summary>Put on a virtual camera to let impulses shake it.</summary>
public sealed class ImpulseListener : Behaviour
{
    public float Gain { get; set; } = 1f;
    public int ChannelMask { get; set; } = ~0;
}
