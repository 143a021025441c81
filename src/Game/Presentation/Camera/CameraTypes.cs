using Engine.CameraRig;

namespace Game.Presentation;

/// <summary>The virtual cameras the camera service is configured with. The numbers are stored in authored data.</summary>
public enum CameraTypes
{
    /// <summary>Follows the submarine.</summary>
    PlayerCam = 0,
    /// <summary>The closer camera used while the submarine drills.</summary>
    ZoomInCam = 1,
}

/// <summary>One authored entry of the camera service: a camera type and the virtual camera that plays it.</summary>
[Serializable]
public struct CameraConfiguration
{
    public CameraTypes cameraTypes;
    public VirtualCamera? virtualCamera;

    public CameraConfiguration(CameraTypes cameraTypes, VirtualCamera? virtualCamera)
    {
        this.cameraTypes = cameraTypes;
        this.virtualCamera = virtualCamera;
    }

    public readonly CameraTypes CameraTypes => cameraTypes;
    public readonly VirtualCamera? VirtualCamera => virtualCamera;
}
