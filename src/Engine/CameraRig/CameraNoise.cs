using System.Numerics;

namespace Engine.CameraRig;

/// <summary>
/// Continuous shake of a virtual camera from a multi-channel <see cref="Profile"/>. Nothing moves
/// while <see cref="AmplitudeGain"/> is 0. Runs on unscaled time, so it also shakes in slow motion
/// and while the game is frozen. Can be added to a camera at run time.
/// </summary>
public sealed class CameraNoise : Behaviour
{
    public NoiseProfile? Profile { get; set; }
    public float AmplitudeGain { get; set; } = 1f;
    public float FrequencyGain { get; set; } = 1f;

    private float _time;
    private double _lastTime = -1;

    /// <summary>Position offset and roll for now.</summary>
    public (Vector2 Offset, float Roll) Sample()
    {
        var rt = EngineRuntime.Require();
        var now = rt.Clock.UnscaledTimeD;
        // Advance our own clock so a change of frequency gain does not jump the phase.
        if (_lastTime >= 0) _time += (float)(now - _lastTime) * FrequencyGain;
        _lastTime = now;
        if (Profile == null || AmplitudeGain == 0f) return (Vector2.Zero, 0f);
        return (Profile.SamplePosition(_time) * AmplitudeGain, Profile.SampleRotation(_time) * AmplitudeGain);
    }
}
