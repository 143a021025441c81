/*
 * Checks the text form of touch recordings and their playback. One test writes and parses a
 * recording and feeds the parser bad lines. The other drives a host by hand while recording, then
 * attaches the parsed recording to a new host and compares the two journals of finger events.
 */
using System.Numerics;
using Engine;
using Engine.Input;

namespace Tests.Core;

public class TouchRecordingTests
{
    [Fact]
    public void The_text_form_reads_back_exactly_and_bad_lines_are_named()
    {
        var r = new TouchRecording();
        r.Add(3, TouchRecording.Kind.Down, 0, new Vector2(270f, 420f));
        // Neither coordinate has a short exact decimal form, so the text must carry enough digits
        // to give back the same float.
        r.Add(4, TouchRecording.Kind.Move, 0, new Vector2(0.1f + 270f, 1f / 3f));
        r.Add(9, TouchRecording.Kind.Up, 0, new Vector2(271.5f, 421f));
        var back = TouchRecording.Parse("# a session\n\n" + r.Write());
        Assert.Equal(r.Events, back.Events);

        var e = Assert.Throws<FormatException>(() => TouchRecording.Parse("1 down 0 1 2\n2 hover 0 1 2\n"));
        Assert.Contains("line 2", e.Message);
        // Each line is valid alone; the second is refused because its frame goes back from 5 to 4.
        Assert.Contains("line 2", Assert.Throws<FormatException>(() => TouchRecording.Parse("5 down 0 1 2\n4 up 0 1 2")).Message);
        Assert.Throws<FormatException>(() => TouchRecording.Parse("1 down 0 NaN 2"));
    }

    [Fact]
    public void A_played_recording_reaches_the_game_in_the_same_frames_as_the_events_it_was_recorded_from()
    {
        static List<string> Journal(Action<Engine.Hosting.HeadlessHost, TouchRecording> drive)
        {
            var seen = new List<string>();
            var recording = new TouchRecording();
            using var host = TestScenes.Empty();
            host.Runtime.Input.FingerDown += f => seen.Add($"{Time.FrameCount} down {f.ScreenPosition}");
            host.Runtime.Input.FingerUp += f => seen.Add($"{Time.FrameCount} up {f.ScreenPosition}");
            host.Runtime.Input.FingerUpdate += f => seen.Add($"{Time.FrameCount} at {f.ScreenPosition}");
            drive(host, recording);
            return seen;
        }

        // Filled as a side effect of the live run, so that run has to come before the played one.
        var recorded = new TouchRecording();
        var live = Journal((host, _) =>
        {
            host.Frames(2);
            void Queue(TouchRecording.Kind kind, Vector2 at)
            {
                // Stamped with the clock's count before the step that delivers the touch: queued
                // after two frames, the press is seen in frame 3.
                recorded.Add(host.Clock.FrameCount, kind, 0, at);
                if (kind == TouchRecording.Kind.Down) host.TouchDown(at);
                else if (kind == TouchRecording.Kind.Move) host.TouchMove(at);
                else host.TouchUp(at);
            }
            Queue(TouchRecording.Kind.Down, new Vector2(10, 10));
            host.Step();
            Queue(TouchRecording.Kind.Move, new Vector2(20, 10));
            host.Frames(3);
            Queue(TouchRecording.Kind.Up, new Vector2(25, 10));
            host.Frames(2);
        });
        var played = Journal((host, _) =>
        {
            TouchRecording.Parse(recorded.Write()).Attach(host.Runtime);
            // As many frames as the live run steps (2 + 1 + 3 + 2), so the per-frame FingerUpdate
            // entries can match as well.
            host.Frames(8);
        });
        Assert.Equal(live, played);
        Assert.Contains(live, s => s.StartsWith("3 down"));
    }
}
