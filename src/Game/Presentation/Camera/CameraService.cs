using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Tweening;
using Game.Framework;
using Game.UI;
using EngineCamera = Engine.Graphics.Camera;

namespace Game.Presentation;

/// <summary>
/// Owns the game's cameras: keeps exactly one of the virtual cameras it is told about enabled,
/// points the configured ones at the submarine, finds the main and UI cameras by tag, hands out the
/// camera of the coin flights and shakes the view.
/// </summary>
public sealed class CameraService : ServiceScopeBase<CameraService>
{
    public const string MainCameraTag = "MainCamera";
    public const string UICameraTag = "UICamera";

    public List<CameraConfiguration> cameraConfigurations = new();
    private EngineCamera? mainCamera;
    private EngineCamera? uiCamera;
    public EngineCamera? coinFxCamera;
    private VirtualCamera? activeVirtualCamera;
    private UIService? uIService;
    private PopupService? popupService;
    private CameraBrain? brain;
    private ImpulseSource? source;

    public EngineCamera? MainCamera
    {
        get
        {
            if (mainCamera != null) return mainCamera;
            EngineCamera? last = null;
            foreach (var cam in FindObjectsByType<EngineCamera>())
                if (cam.CompareTag(MainCameraTag)) last = cam;
            if (last != null) mainCamera = last;
            return last;
        }
        set => mainCamera = value;
    }

    public EngineCamera? UICamera
    {
        get
        {
            if (uiCamera != null) return uiCamera;
            uiCamera = FindTagged(UICameraTag);
            return uiCamera;
        }
        set => uiCamera = value;
    }

    public EngineCamera? CoinFxCamera => coinFxCamera == null ? null : coinFxCamera;

    /// <summary>The virtual camera this service enabled last (null until the first switch).</summary>
    public VirtualCamera? ActiveVirtualCamera => activeVirtualCamera == null ? null : activeVirtualCamera;

    public UIService? UIService => uIService != null ? uIService : uIService = ServiceProvider.GetService<UIService>();
    public PopupService? PopupService => popupService != null ? popupService : popupService = ServiceProvider.GetService<PopupService>();

    /// <summary>The rig's brain on the main camera.</summary>
    public CameraBrain? Brain
    {
        get
        {
            if (brain == null) brain = MainCamera?.GetComponent<CameraBrain>();
            return brain;
        }
    }

    public override void Initialize()
    {
        base.Initialize();
        foreach (var config in cameraConfigurations)
            if (config.virtualCamera != null) config.virtualCamera.Enabled = false;
        source = GetComponent<ImpulseSource>();
    }

    /// <summary>The virtual camera of the first configuration of that type, or null.</summary>
    public VirtualCamera? GetCamera(CameraTypes cameraTypes)
    {
        foreach (var config in cameraConfigurations)
            if (config.cameraTypes == cameraTypes) return config.virtualCamera == null ? null : config.virtualCamera;
        return null;
    }

    public void SetActiveCamera(CameraTypes cameraTypes) => SetActiveCamera(GetCamera(cameraTypes));

    /// <summary>Disables the camera enabled last and enables this one (a zone's, the crane's, the tutorial's...).</summary>
    public void SetActiveCamera(VirtualCamera? virtualCamera)
    {
        if (virtualCamera == null) return;
        if (activeVirtualCamera != null) activeVirtualCamera.Enabled = false;
        virtualCamera.Enabled = true;
        activeVirtualCamera = virtualCamera;
    }

    /// <summary>Points every configured camera (follow and look-at) at the player.</summary>
    public void SetFocusedPlayer(Transform playerT)
    {
        foreach (var config in cameraConfigurations)
        {
            if (config.virtualCamera == null) continue;
            config.virtualCamera.Follow = playerT;
            config.virtualCamera.LookAt = playerT;
        }
    }

    /// <summary>One impulse of the given raw signal from the service's impulse source.</summary>
    public void ShakeCamera(NoiseProfile noiseSettings)
    {
        if (source == null)
        {
            Log.Warning("[CameraService] No impulse source on '" + GameObject.Name + "': the shake is skipped.");
            return;
        }
        source.RawSignal = noiseSettings;
        source.GenerateImpulse();
    }

    /// <summary>
    /// Shakes the active virtual camera's position with a fading random jitter, then calls
    /// <paramref name="isComplete"/>. Without an active camera nothing happens and nothing is called.
    /// The jitter always changes direction at random and fades out; <paramref name="randomness"/> is accepted for callers.
    /// </summary>
    public void ShakeCamera(Vector3 strength, float duration, int vibrato, float randomness, Ease ease, Action? isComplete)
    {
        if (activeVirtualCamera == null) return;
        var tween = activeVirtualCamera.Transform.TweenShakePosition(strength, duration, vibrato).WithEase(ease);
        if (isComplete != null) tween.OnComplete(isComplete);
    }

    public void MoveCamera(Vector3 pos)
    {
        if (activeVirtualCamera != null) activeVirtualCamera.Transform.Position = pos;
    }

    /// <summary>Rolls the active camera to the Z angle of <paramref name="q"/>.</summary>
    public void RotateCamera(Quaternion q)
    {
        if (activeVirtualCamera == null) return;
        // Roll about Z of a rotation: the angle the rotated X axis makes in the screen plane.
        var right = Vector3.Transform(Vector3.UnitX, q);
        activeVirtualCamera.Transform.Rotation = MathF.Atan2(right.Y, right.X) * Mathf.Rad2Deg;
    }

    public void SetTargetFov(float fov) { }
    public void FocusObjectSequence(Transform target) { }
    public void SetOverlayCamera(EngineCamera camera, bool clearOverlayCameras) { }

    private static EngineCamera? FindTagged(string tag)
    {
        foreach (var cam in FindObjectsByType<EngineCamera>())
            if (cam.CompareTag(tag)) return cam;
        return null;
    }
}
