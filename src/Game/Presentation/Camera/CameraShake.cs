using System.Collections;
using Engine;
using Engine.CameraRig;

namespace Game.Presentation;

/// <summary>
/// Shakes whatever virtual camera is live with the rig's noise component, for 0.2 s of unscaled time
/// (so it also shakes while the game is frozen). Started by the static <see cref="Shake"/>.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public const float ShakeDuration = 0.2f;

    private CameraBrain? m_brainCam;
    private CameraNoise? m_perlin;
    public NoiseProfile? m_noise = NoiseProfile.Handheld();

    private static Action<float>? camShake;

    static CameraShake() => EngineRuntime.RegisterStaticReset(() => camShake = null);

    public static event Action<float>? CamShake
    {
        add => camShake += value;
        remove => camShake -= value;
    }

    /// <summary>The noise component shaken last.</summary>
    public CameraNoise? Perlin => m_perlin;

    protected override void Awake()
    {
        m_brainCam = GetComponent<CameraBrain>();
        CamShake += OnCamShake;
    }

    protected override void OnDestroy() => CamShake -= OnCamShake;

    public static void Shake(float value) => camShake?.Invoke(value);

    public void OnCamShake(float value)
    {
        var cam = m_brainCam?.ActiveVirtualCamera;
        if (cam == null) return;
        var noise = cam.GetComponent<CameraNoise>() ?? cam.GameObject.AddComponent<CameraNoise>(n => n.AmplitudeGain = 0f);
        m_perlin = noise;
        noise.Profile = m_noise;
        StartRoutine(ShakeRoutine(noise, value));
    }

    // Each shake drives the component it started on, so a later shake of another camera cannot leave this one shaking.
    private static IEnumerator ShakeRoutine(CameraNoise noise, float value)
    {
        var remaining = ShakeDuration;
        while (remaining > 0f)
        {
            remaining -= Time.UnscaledDeltaTime;
            if (noise != null) noise.AmplitudeGain = value;
            yield return null;
        }
        if (noise != null) noise.AmplitudeGain = 0f;
    }
}
