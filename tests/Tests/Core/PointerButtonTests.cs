using System.Numerics;
using Engine.Input;

namespace Tests.Core;

/// <summary>The window's mouse button as a finger: its events in order, with the polled state as the safety net.</summary>
public class PointerButtonTests
{
    /// <summary>Plays frames of (recorded events, polled state) and returns what the game saw, one string per frame.</summary>
    private static List<string> Play(bool hasEvents, params (string Events, bool Polled)[] frames)
    {
        using var host = TestScenes.Empty();
        var seen = new List<string>();
        var frame = "";
        host.Runtime.Input.FingerDown += _ => frame += "D";
        host.Runtime.Input.FingerUp += _ => frame += "U";
        var button = new PointerButton(hasEvents);
        foreach (var (events, polled) in frames)
        {
            foreach (var e in events) button.Record(e == 'p');
            button.Feed(polled, new Vector2(10, 20), host.Runtime.Input, 0);
            frame = "";
            host.Step();
            seen.Add(frame);
        }
        return seen;
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_tap()
    {
        Assert.Equal(new[] { "DU", "" }, Play(true, ("pr", false), ("", false)));
        // Without events the window cannot see it: that is what the events are for.
        Assert.Equal(new[] { "", "" }, Play(false, ("", false), ("", false)));
    }

    [Fact]
    public void Events_and_the_polled_state_agree_on_one_tap_whichever_comes_first()
    {
        // The window library saw the press this frame, the events had press and release already.
        Assert.Equal(new[] { "DU", "", "" }, Play(true, ("pr", true), ("", false), ("", false)));
        // The events come a frame late: the held button still goes down once and up once.
        Assert.Equal(new[] { "", "D", "", "U" }, Play(true, ("", true), ("p", true), ("", true), ("r", false)));
    }

    [Fact]
    public void The_polled_state_wins_when_events_go_missing_and_alone_without_events()
    {
        Assert.Equal(new[] { "", "D", "", "U" }, Play(true, ("", true), ("", true), ("", false), ("", false)));
        Assert.Equal(new[] { "D", "", "U" }, Play(false, ("", true), ("", true), ("", false)));
    }
}
