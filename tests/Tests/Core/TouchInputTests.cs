/*
 * Checks that a lift and a new press queued between two steps both reach the listeners, in order,
 * with finger index 0 used again.
 */
using System.Numerics;
using Engine;

namespace Tests.Core;

public class TouchInputTests
{
    [Fact]
    public void A_finger_lifted_and_put_down_again_in_one_frame_ends_before_it_begins_again()
    {
        using var host = TestScenes.Empty();
        var events = new List<string>();
        var input = host.Runtime.Input;
        input.FingerDown += f => events.Add($"down {f.Index} {f.ScreenPosition.X}");
        input.FingerUp += f => events.Add($"up {f.Index} {f.ScreenPosition.X}");
        host.TouchDown(new Vector2(10, 10));
        host.Step();
        // Drops the first press, so the comparison below covers only the step that holds both the
        // lift and the new press.
        events.Clear();

        host.TouchUp(new Vector2(10, 10));
        host.TouchDown(new Vector2(50, 50));
        host.Step();

        Assert.Equal(new[] { "up 0 10", "down 0 50" }, events);
        Assert.Equal(50f, input.Fingers.Single().ScreenPosition.X);
    }
}
