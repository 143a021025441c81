using System.Numerics;
using Engine;
using Engine.CameraRig;
using Game.Framework;

namespace Game.Presentation;

/// <summary>
/// Makes every camera switch land on its target: the framing damping of the newly live camera is
/// zeroed for 0.2 s of game time, then put back. Also lets anyone change the brain's default blend
/// through two static events.
/// </summary>
public sealed class CameraManager : MonoSingleton<CameraManager>
{
    public const float SnapDuration = 0.2f;

    private CameraBrain? m_Brain;

    // The damping each camera was authored with, kept from the first snap until the last one ends,
    // so a second switch during a snap does not take the zeros for the authored values.
    private readonly Dictionary<VirtualCamera, Vector3> authoredDamping = new();
    private readonly Dictionary<VirtualCamera, int> snapGeneration = new();

    private static Action<float>? onSetBlendTime;
    private static Action<CameraBlendStyle>? setBlendType;

    static CameraManager() => EngineRuntime.RegisterStaticReset(() => { onSetBlendTime = null; setBlendType = null; });

    public static event Action<float>? OnSetBlendTime
    {
        add => onSetBlendTime += value;
        remove => onSetBlendTime -= value;
    }

    public static event Action<CameraBlendStyle>? SetBlendType
    {
        add => setBlendType += value;
        remove => setBlendType -= value;
    }

    public CameraBrain? Brain => m_Brain;

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return;
        m_Brain = Engine.Graphics.Camera.Main?.GetComponent<CameraBrain>() ?? GetComponent<CameraBrain>();
        if (m_Brain != null) m_Brain.CameraActivated += ChangeCameraEvent;
        else Log.Warning("[CameraManager] No camera brain on the main camera: camera switches will not snap.");
        OnSetBlendTime += OnSetCameraBlend;
        SetBlendType += OnSetBlendType;
    }

    protected override void OnDestroy()
    {
        OnSetBlendTime -= OnSetCameraBlend;
        SetBlendType -= OnSetBlendType;
    }

    public static void SetBlendTime(float value) => onSetBlendTime?.Invoke(value);

    public static void FireSetBlendType(CameraBlendStyle style) => setBlendType?.Invoke(style);

    public void OnSetCameraBlend(float value)
    {
        if (m_Brain == null) return;
        var blend = m_Brain.DefaultBlend;
        blend.Time = value;
        m_Brain.DefaultBlend = blend;
    }

    public void OnSetBlendType(CameraBlendStyle style)
    {
        if (m_Brain == null) return;
        var blend = m_Brain.DefaultBlend;
        blend.Style = style;
        m_Brain.DefaultBlend = blend;
    }

    public void ChangeCameraEvent(VirtualCamera newCam, VirtualCamera? previousCam) => SnapAsync(newCam).Forget();

    private async Task SnapAsync(VirtualCamera cam)
    {
        if (cam == null || cam.Body is not { } body) return;
        if (!authoredDamping.ContainsKey(cam)) authoredDamping[cam] = body.Damping;
        var generation = snapGeneration.GetValueOrDefault(cam) + 1;
        snapGeneration[cam] = generation;
        body.Damping = Vector3.Zero;

        await GameTask.Delay(SnapDuration, cancellation: DestroyCancellationToken);

        // A later switch to the same camera restarted the snap; it puts the damping back.
        if (snapGeneration.GetValueOrDefault(cam) != generation) return;
        if (authoredDamping.Remove(cam, out var damping)) body.Damping = damping;
        snapGeneration.Remove(cam);
    }
}
