/*
 * Points the canvas on the same object at the UI camera during Awake, asking the camera service
 * first and searching the cameras by tag only when there is no service. The assignment runs once,
 * so a UI camera set later does not reach the canvas.
 */
using Engine;
using Engine.UI;
using Game.Framework;
using EngineCamera = Engine.Graphics.Camera;

namespace Game.Presentation;

/// <summary>Gives the canvas on its object the UI camera when it is created.</summary>
public sealed class CanvasCameraHandler : Behaviour
{
    private CameraService? cameraService;
    private EngineCamera? uiCamera;
    private Canvas? canvas;

    public Canvas? Canvas
    {
        get
        {
            if (canvas == null) canvas = GetComponent<Canvas>();
            return canvas;
        }
    }

    private CameraService? CameraService => cameraService ??= ServiceProvider.GetService<CameraService>();

    protected override void Awake()
    {
        var target = Canvas;
        if (target == null) return;
        var service = CameraService;
        if (service != null)
        {
            // May assign null: the service's getter has then already run the same tag search
            // without a match.
            target.WorldCamera = service.UICamera;
            return;
        }
        if (uiCamera == null)
            foreach (var cam in FindObjectsByType<EngineCamera>())
                if (cam.CompareTag(CameraService.UICameraTag)) { uiCamera = cam; break; }
        target.WorldCamera = uiCamera;
    }
}
