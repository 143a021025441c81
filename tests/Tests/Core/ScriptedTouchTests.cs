/*
 * Checks the text form of a scripted drag, and then plays a drag and a tap together through a
 * headless host. A drag is a list of frame:x,y points separated by slashes. The script is attached
 * to the runtime inside Do, and the input events are collected as text with their frame numbers.
 */
using System.Numerics;
using Engine;
using Engine.Input;

namespace Tests.Core;

public class ScriptedTouchTests
{
    [Theory]
    [InlineData("10:5,6/20:15,26", true)]
    [InlineData("10:5,6/20:15,26/40:0,0", true)]
    [InlineData("10:5,6", false)]          // one point is not a drag
    [InlineData("20:5,6/10:15,26", false)] // frames must rise
    [InlineData("10:5,6/10:15,26", false)]
    [InlineData("10:5;6/20:15,26", false)]
    [InlineData("-1:5,6/20:15,26", false)]
    [InlineData("10:NaN,6/20:15,26", false)]
    public void A_drag_is_two_or_more_points_in_rising_frames(string spec, bool ok) =>
        Assert.Equal(ok, ScriptedTouch.TryParseDrag(spec, out _));

    [Fact]
    public void A_scripted_drag_goes_down_at_its_first_point_moves_in_straight_lines_and_lifts_at_its_last()
    {
        using var host = TestScenes.Empty();
        var events = new List<string>();
        var script = new ScriptedTouch();
        // The first leg covers 40 units in 4 frames and the second 20 units in 2, so the finger
        // moves 10 units per frame throughout.
        Assert.True(ScriptedTouch.TryParseDrag("5:0,0/9:40,0/11:40,20", out var path));
        script.AddDrag(path);
        // The tap falls in the middle of the drag, so both fingers are down at once and need
        // different ids.
        script.AddTap(7, new Vector2(100, 100));
        host.Do(() =>
        {
            var input = host.Runtime.Input;
            input.FingerDown += f => events.Add($"{Time.FrameCount} down {f.Index} {f.ScreenPosition}");
            input.FingerUp += f => events.Add($"{Time.FrameCount} up {f.Index} {f.ScreenPosition}");
            // Leaves out updates of the tap's finger, which has the first id, so the "at" lines
            // trace the drag alone.
            input.FingerUpdate += f => { if (f.Index != ScriptedTouch.FirstFingerId) events.Add($"{Time.FrameCount} at {f.ScreenPosition}"); };
            script.Attach(host.Runtime);
        });
        host.Frames(14);
        var drag = ScriptedTouch.FirstFingerId + 1;
        Assert.Equal(new[]
        {
            // One frame later than scripted, as a real finger's events between two frames.
            $"6 down {drag} <0, 0>", "6 at <0, 0>",
            "7 at <10, 0>",
            $"8 down {ScriptedTouch.FirstFingerId} <100, 100>", "8 at <20, 0>",
            "9 at <30, 0>", $"9 up {ScriptedTouch.FirstFingerId} <100, 100>",
            "10 at <40, 0>", "11 at <40, 10>",
            $"12 up {drag} <40, 20>",
        }, events);
    }
}
