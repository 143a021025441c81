/*
 * Starts the whole game in windows of three shapes and checks the camera view and the overlay
 * canvases once the level runs. The start is recognised by a log message, after which a few frames
 * pass before measuring.
 */
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.UI;
using Game;

namespace Tests.UI;

/// <summary>The level in windows of other shapes: the world keeps its width, the interface fits whole.</summary>
public class WindowFitTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1080, 2340)]
    public void The_level_keeps_its_view_width_and_every_canvas_holds_the_whole_reference_area(int width, int height)
    {
        var options = GameApp.CreateOptions(new MemoryKeyValueStore(), logToConsole: false);
        // The game's options are copied field by field so that the window size can be set
        // alongside them.
        using var host = new HeadlessHost(new EngineOptions
        {
            Store = options.Store, Scenes = options.Scenes, LogToConsole = false, Configure = options.Configure,
            ScreenWidth = width, ScreenHeight = height,
        }, GameApp.FirstScene);
        // The odd spelling must match the logged message exactly.
        Assert.True(host.Until(() => host.Logs.Messages(LogLevel.Info).Contains("LEvel started"), 1500), "the level never started");
        host.Frames(3);
        host.Do(() =>
        {
            var camera = Engine.Graphics.Camera.Main!;
            var view = camera.ViewSize;
            Assert.Equal(camera.OrthographicSize * 2f * 9f / 16f, view.X, 3); // the width it has in a 9:16 window
            // With an orthographic size of 8 the view is 9 wide, and 5.0625 high at 1280 × 720.
            Assert.Equal(view.X * height / width, view.Y, 3);
            foreach (var canvas in EngineObject.FindObjectsByType<Canvas>().Where(c => c.IsRootCanvas && c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay))
            {
                Assert.True(canvas.CanvasSize.X >= 1080f - 0.5f && canvas.CanvasSize.Y >= 1920f - 0.5f, $"'{canvas.Name}' is {canvas.CanvasSize}");
                // One side must match the reference, so the canvas is no larger than needed: 1280
                // × 720 scales by 0.375, giving about 3413 × 1920.
                Assert.True(canvas.CanvasSize.X <= 1080f + 0.5f || canvas.CanvasSize.Y <= 1920f + 0.5f, $"'{canvas.Name}' is {canvas.CanvasSize}");
            }
        });
    }
}
