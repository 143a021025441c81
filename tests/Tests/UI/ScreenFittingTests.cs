/*
 * Checks the components that size or place a RectTransform from the screen or canvas. Each test
 * builds a headless host, makes the canvas and component inside host.Do, then steps a frame before
 * reading the layout, because the results are checked once a frame has run. Expected numbers
 * follow from the fixture's 1080 × 1920 canvas, except where a test resizes the screen first.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Tests.UI;

public class ScreenFittingTests
{
    /// <summary>
    /// Size is 1080 in all three rows, the shorter screen side. The square's side is 0.95 of it at
    /// rate 2 (1026) and 0.7 of it at rates 1 and 0 (756).
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 2, 1080, 1026)]
    [InlineData(1080, 1920, 1, 1080, 756)]
    [InlineData(1920, 1080, 0, 1080, 756)]
    public void Ratio_controller_sizes_a_square_from_the_screen(int width, int height, int rate, int size, float side)
    {
        using var host = Ui.Host();
        ScreenRatioController controller = null!;
        RectTransform rect = null!;
        host.Do(() =>
        {
            host.Runtime.Screen.Resize(width, height);
            var canvas = Ui.Canvas();
            rect = Ui.Rect(canvas, "Square", new Vector2(10, 10));
            controller = rect.GameObject.AddComponent<ScreenRatioController>();
        });
        host.Step();
        Assert.Equal(rate, controller.Rate);
        Assert.Equal(size, controller.Size);
        Ui.AssertNear(new Vector2(side, side), rect.Size, 0.01f);
        // The height must be a whole info message by itself, since this looks for an equal entry
        // in the list and not for a substring.
        Assert.Contains(height.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Logs.Messages(LogLevel.Info));
    }

    /// <summary>
    /// For 1000 × 500, fitting the width gives 1080 × 540, short of 1920, so the height is fitted:
    /// 3840 × 1920. For 500 × 1000, fitting the width gives 1080 × 2160, which already covers.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 3840, 1920)]   // too short after fitting the width: fit the height
    [InlineData(500, 1000, 1080, 2160)]   // fitting the width already covers the height
    public void Image_helper_covers_the_canvas_keeping_the_aspect(float w, float h, float expectedW, float expectedH)
    {
        using var host = Ui.Host();
        RectTransform rect = null!;
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            rect = Ui.Rect(canvas, "Backdrop", new Vector2(w, h));
            rect.GameObject.AddComponent<ScreenImageHelper>();
        });
        host.Step();
        Ui.AssertNear(new Vector2(expectedW, expectedH), rect.Size, 0.05f);
    }

    [Fact]
    public void Ratio_helper_makes_a_square_of_the_longer_canvas_side_and_screen_helper_squares_twice()
    {
        using var host = Ui.Host();
        RectTransform square = null!, strip = null!;
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            square = Ui.Rect(canvas, "Square", new Vector2(10, 30));
            square.GameObject.AddComponent<ScreenRatioHelper>();
            strip = Ui.Rect(canvas, "Strip", new Vector2(300, 100));
            strip.GameObject.AddComponent<ScreenHelper>();
            // The first squaring happens while the component is being added, before any frame
            // runs.
            Ui.AssertNear(new Vector2(300, 300), strip.Size);
            // Breaking the square again exposes the later, second pass, which must turn 200 × 50
            // into 200 × 200.
            strip.SizeDelta = new Vector2(200, 50);
        });
        host.Step();
        Ui.AssertNear(new Vector2(1920, 1920), square.Size);
        host.Seconds(0.25f);
        Ui.AssertNear(new Vector2(200, 200), strip.Size);
    }

    [Fact]
    public void Up_position_helper_centres_below_the_top_of_the_safe_area()
    {
        using var host = Ui.Host();
        RectTransform rect = null!;
        host.Do(() =>
        {
            host.Runtime.Screen.Resize(540, 960, new Rect(0, 40, 540, 880));
            var canvas = Ui.Canvas();
            rect = Ui.Rect(canvas, "Banner", new Vector2(400, 100));
            // The offset counts in screen pixels: it is taken off as 10, while the banner's height
            // of 100 is halved by the canvas scale.
            rect.GameObject.AddComponent<ScreenUpPositionHelper>(h => h.yOffset = 10);
        });
        host.Step();
        // top of safe area 920, minus half the scaled height (25) and the offset (10)
        Ui.AssertNear(new Vector2(270, 885), rect.Position.XY());
    }
}
