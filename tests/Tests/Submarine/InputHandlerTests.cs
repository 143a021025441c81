/*
 * Feeds simulated touches to an input handler without a boat and checks the stick vector it
 * derives: the drag offset from the first touch, divided by a radius of 100 pixels and limited to
 * length 1. Two events carry that vector. OnMoveInput steers and falls silent while input is off,
 * whereas OnMoveAttempt goes on reporting the drag. Tests queue touches, let the host step so the
 * handler sees them, and then read the journals.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Submarine;
using Tests.Core;

namespace Tests.Submarine;

public class InputHandlerTests
{
    /// <summary>A handler alone, its two vector events journaled; the left 100 px of the screen count as UI.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Assigned by the scene's build callback, so it must have run before the Do block below
        /// subscribes.
        /// </summary>
        public InputHandler Input = null!;
        public readonly List<Vector2> Moves = new(), Attempts = new();
        public readonly List<string> Touches = new();

        public Rig()
        {
            Host = TestScenes.Host(_ => Input = new GameObject("Boat").AddComponent<InputHandler>());
            Host.Do(() =>
            {
                Host.Runtime.Input.OverUiTest = p => p.X < 100f;
                Input.OnMoveInput += Moves.Add;
                Input.OnMoveAttempt += Attempts.Add;
                // Positions are journaled as text, so expected entries have to be built from the
                // same Vector2 formatting.
                Input.OnTouchBegan += p => Touches.Add("began " + p);
                Input.OnTouchEnded += () => Touches.Add("ended");
            });
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(300f, 0f, 1f, 0f)]     // beyond the radius: the vector is cut to length 1
    [InlineData(30f, -40f, 0.3f, -0.4f)] // within it: offset / radius, screen y up
    [InlineData(0f, 0f, 0f, 0f)]
    public void A_drag_gives_the_offset_over_the_radius_limited_to_the_unit_disc(float dx, float dy, float x, float y)
    {
        using var rig = new Rig();
        // Well to the right of the 100 px strip, so the touch counts as a drag and not as UI.
        var start = new Vector2(400, 500);
        rig.Host.TouchDown(start);
        rig.Host.Step();
        rig.Host.TouchMove(start + new Vector2(dx, dy));
        rig.Host.Step();
        Assert.Equal(new[] { "began " + start }, rig.Touches);
        // Takes the last entry, since the step before the move may have journaled a vector of its
        // own. An offset of (300, 0) gives 3 and is cut to 1; (30, -40) has length 0.5 and stays
        // as it is.
        var v = rig.Moves[^1];
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(v, rig.Attempts[^1]);
    }

    [Fact]
    public void A_touch_that_starts_over_the_ui_starts_nothing_and_its_moves_and_release_are_ignored()
    {
        using var rig = new Rig();
        rig.Host.TouchDown(new Vector2(50, 500));
        rig.Host.Step();
        // The finger is now outside the strip, yet nothing starts: where the touch began decides
        // for its whole life.
        rig.Host.TouchMove(new Vector2(400, 500));
        rig.Host.Frames(3);
        rig.Host.TouchUp(new Vector2(400, 500));
        rig.Host.Step();
        Assert.Empty(rig.Touches);
        Assert.Empty(rig.Moves);
        Assert.Empty(rig.Attempts);
    }

    [Fact]
    public void With_input_off_a_drag_is_reported_every_frame_but_steers_only_with_one_zero_on_disabling_and_one_on_release()
    {
        using var rig = new Rig();
        rig.Host.TouchDown(new Vector2(400, 500));
        // Press and move are queued for the same step; the centre is still the press position,
        // which makes the offset 50 / 100 = 0.5.
        rig.Host.TouchMove(new Vector2(450, 500));
        rig.Host.Step();
        rig.Host.Do(() => rig.Input.SetInputEnabled(false));
        // Counted after switching off, so the zero sent at that moment is already included.
        var steered = rig.Moves.Count;
        var attempts = rig.Attempts.Count;
        rig.Host.Frames(5);
        Assert.Equal(steered, rig.Moves.Count);
        Assert.Equal(Vector2.Zero, rig.Moves[^1]); // the zero sent when switched off
        // One report per frame for five frames, although the finger does not move.
        Assert.Equal(attempts + 5, rig.Attempts.Count);
        Assert.All(rig.Attempts.Skip(attempts), a => Assert.Equal(new Vector2(0.5f, 0f), a));

        rig.Host.TouchUp(new Vector2(450, 500));
        rig.Host.Step();
        // The release sends a zero on the steering event even though input is off.
        Assert.Equal(steered + 1, rig.Moves.Count);
        Assert.Equal(Vector2.Zero, rig.Moves[^1]);
        Assert.Equal(Vector2.Zero, rig.Attempts[^1]);
        Assert.Equal("ended", rig.Touches[^1]);
    }

    [Fact]
    public void A_second_finger_starts_nothing_but_moves_the_stick_from_the_same_centre_and_its_lift_ends_the_touch()
    {
        using var rig = new Rig();
        rig.Host.TouchDown(new Vector2(400, 500), finger: 0);
        rig.Host.Step();
        rig.Host.TouchDown(new Vector2(300, 300), finger: 1);
        rig.Host.Step();
        // The single entry is the first finger's "began"; the second finger adds none.
        Assert.Single(rig.Touches);

        // Only the second finger moves: measured from the first finger's centre.
        rig.Host.TouchMove(new Vector2(400, 560), finger: 1);
        rig.Host.Step();
        // (400, 560) less the centre (400, 500) is 60 px up, hence 0.6. Both fingers can report
        // within a step, so the value may be either of the last two entries.
        Assert.Contains(new Vector2(0f, 0.6f), rig.Moves.TakeLast(2));

        rig.Host.TouchUp(new Vector2(400, 560), finger: 1);
        rig.Host.Step();
        Assert.Equal("ended", rig.Touches[^1]);
        Assert.Equal(Vector2.Zero, rig.Moves[^1]);
        // The first finger, still down, no longer steers.
        var count = rig.Moves.Count;
        rig.Host.TouchMove(new Vector2(450, 500), finger: 0);
        rig.Host.Frames(2);
        // The lift ended the whole touch, so the remaining finger would have to be pressed anew to
        // steer.
        Assert.Equal(count, rig.Moves.Count);
    }
}
