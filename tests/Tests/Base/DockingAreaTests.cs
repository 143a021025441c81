/*
 * Checks how a docking area takes hold of a boat and lets it go: the two-second fill, the lock
 * with its snap and camera switch, release, re-entry, refused entries and leaving by the stick.
 * Each test builds its own DockFixture, places a body in or out of the zone, advances the host's
 * clock, then reads the area, boat and cameras together with the Fills and Releases counters.
 * Nothing is shared between tests, and `using` disposes the host at the end of each. Entering and
 * leaving are noticed through trigger overlaps, so a move is followed by frames before the area is
 * read.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tests.Base;

public class DockingAreaTests
{
    [Fact]
    public void Staying_two_seconds_locks_the_boat_on_the_snap_point_under_the_zone_camera()
    {
        using var f = new DockFixture();
        f.Put(Vector2.Zero);
        f.Host.Step();
        Assert.Same(f.Boat, f.Area.CurrentPlayer);
        Assert.True(f.Area.IsFilling);
        Assert.Equal(1, f.Logged(Game.Economy.InteractableAreaBase.BlockedPlayerSet)); // the boat's second collider
        f.Host.Seconds(1f);
        Assert.Equal(0.5f, f.Area.FillAmount, 1);
        Assert.Equal(0, f.Fills);

        f.Host.Until(() => f.Fills > 0, 200);
        // FrameCount includes the two frames the fixture ran while building, hence the "2 +". Two
        // seconds at 60 fps are 120 frames, so with two frames of slack either way the fill must
        // complete between frame 120 and 124.
        Assert.InRange(f.Host.Clock.FrameCount, 2 + 118, 2 + 122); // 2 s counted frame by frame at 60 fps
        Assert.True(f.Area.IsLocked);
        Assert.Equal(1f, f.Area.FillAmount);
        Assert.False(f.Boat.InputHandler!.IsInputEnabled);
        Assert.False(f.Boat.MovementSystem!.IsMovementEnabled);
        Assert.True(f.ZoneCam.Enabled);
        Assert.Same(f.ZoneCam, f.Cameras.ActiveVirtualCamera);
        Assert.False(f.Hull.Enabled);
        Assert.True(f.Boat.Transform.GetChild(0).GameObject.GetComponent<Collider2D>()!.Enabled); // triggers stay on

        f.Host.Seconds(0.4f);
        Assert.True(Vector3.Distance(f.Snap.Position, f.Boat.Transform.Position) < 1e-3f);
        // Repeat360 brings the angle into a single turn, so a boat that turned the other way and
        // ended at -330 degrees still compares as 30.
        Assert.Equal(30f, Mathf.Repeat360(f.Boat.Transform.Rotation), 2);
        Assert.Equal(Vector3.Zero, f.Area.fillBarRoot!.LocalScale); // popped, then hidden
        Assert.Equal(1, f.Fills);
    }

    [Fact]
    public void Leaving_during_the_fill_cancels_it_and_the_next_entry_starts_from_nothing()
    {
        using var f = new DockFixture();
        f.Put(Vector2.Zero);
        // Just short of the two seconds. Were this progress kept, the second stay of 1.9 s would
        // bring the total to 3.8 s and complete the fill; from zero it completes only in the extra
        // 0.2 s, at 2.1 s.
        f.Host.Seconds(1.9f);
        f.Put(DockFixture.Outside);
        f.Host.Seconds(0.5f);
        Assert.Null(f.Area.CurrentPlayer);
        Assert.Equal(0f, f.Area.FillAmount);
        Assert.Equal(Vector3.Zero, f.Area.fillBarRoot!.LocalScale);

        f.Put(Vector2.Zero);
        f.Host.Seconds(1.9f);
        Assert.Equal(0, f.Fills);
        f.Host.Seconds(0.2f);
        Assert.Equal(1, f.Fills);
    }

    [Fact]
    public void Release_undoes_the_dock_and_the_boat_must_leave_once_before_it_can_dock_again()
    {
        using var f = new DockFixture();
        f.Dock();
        f.Put(DockFixture.Outside); // exits while locked change nothing
        f.Host.Frames(3);
        Assert.True(f.Area.IsLocked);
        Assert.Same(f.Boat, f.Area.CurrentPlayer);
        // The boat goes back inside before the release, because the rule under test concerns a
        // boat released while still in the zone.
        f.Put(Vector2.Zero);
        f.Host.Frames(3);

        f.Host.Do(f.Area.Release);
        Assert.Equal(1, f.Releases);
        Assert.False(f.Area.IsLocked);
        Assert.Null(f.Area.CurrentPlayer);
        Assert.True(f.Boat.InputHandler!.IsInputEnabled);
        Assert.True(f.Boat.MovementSystem!.IsMovementEnabled);
        Assert.True(f.Hull.Enabled);
        Assert.Same(f.PlayerCam, f.Cameras.ActiveVirtualCamera);
        Assert.False(f.ZoneCam.Enabled);

        // Three seconds is longer than a whole fill, so an accepted entry would have raised Fills
        // to 2. RecentlyReleasedPlayer is what marks the boat as refused until it has left.
        f.Host.Seconds(3f); // still in the zone: the hull's fresh entry is ignored
        Assert.Equal(1, f.Fills);
        Assert.Null(f.Area.CurrentPlayer);
        Assert.Same(f.Boat, f.Area.RecentlyReleasedPlayer);

        f.Host.Do(f.Area.Release); // an idle area: nothing, no event
        Assert.Equal(1, f.Releases);

        // The exit clears RecentlyReleasedPlayer, and only then can Dock succeed again.
        f.Put(DockFixture.Outside);
        f.Host.Frames(3);
        Assert.Null(f.Area.RecentlyReleasedPlayer);
        f.Dock();
        Assert.Equal(2, f.Fills);
    }

    [Fact]
    public void Release_during_the_fill_stops_it_and_remembers_the_boat()
    {
        using var f = new DockFixture();
        f.Put(Vector2.Zero);
        f.Host.Seconds(1f);
        f.Host.Do(f.Area.Release);
        // The fill was about half done, so two more seconds would have completed it had the
        // release not stopped it. OnReleased is raised here although the boat was never locked,
        // unlike a release on an idle area.
        f.Host.Seconds(2f);
        Assert.Equal((0, 1), (f.Fills, f.Releases));
        Assert.Equal(0f, f.Area.FillAmount);
        Assert.Same(f.Boat, f.Area.RecentlyReleasedPlayer);
    }

    [Theory]
    [InlineData("layer", "[InteractableArea] BLOCKED: layer 3 not in playerLayer mask")]
    [InlineData("no boat", Game.Economy.InteractableAreaBase.BlockedNoCharacter)]
    [InlineData("tutorial", null)]
    public void Refused_entries_are_logged_word_for_word_except_a_tutorial_block(string why, string? message)
    {
        using var f = new DockFixture();
        f.Host.Do(() =>
        {
            switch (why)
            {
                case "layer":
                    f.Boat.GameObject.Layer = 3;
                    // The sensor child needs the wrong layer too. Left on the player layer, its
                    // trigger would still enter the zone as the player.
                    f.Boat.Transform.GetChild(0).GameObject.Layer = 3;
                    break;
                case "no boat":
                    var stray = new GameObject("Stray") { Layer = DockFixture.PlayerLayer };
                    // Five units out lies beyond the trigger, which reaches 2 from the origin. The
                    // stray gets its body and collider there and enters only once the boat is
                    // gone.
                    stray.Transform.Position = new Vector3(5, 0, 0);
                    stray.AddComponent<Rigidbody2D>();
                    stray.AddComponent<CircleCollider2D>();
                    f.Boat.Transform.Position = new Vector3(5, 0, 0);
                    EngineObject.DestroyImmediate(f.Boat.GameObject);
                    stray.Transform.Position = Vector3.Zero;
                    break;
                default:
                    f.Area.SetTutorialBlocked(true);
                    break;
            }
            // In the "no boat" case the boat has just been destroyed and tests as false, so its
            // transform is not touched.
            if (f.Boat) f.Boat.Transform.Position = Vector3.Zero;
        });
        f.Host.Seconds(2.5f);
        Assert.Equal(0, f.Fills);
        Assert.Null(f.Area.CurrentPlayer);
        // Both of the boat's colliders can be refused with the same text, so repeats are collapsed
        // and only the wording is compared.
        var blocked = f.Host.Logs.All.Where(m => m.StartsWith("[InteractableArea] BLOCKED")).Distinct().ToArray();
        Assert.Equal(message == null ? Array.Empty<string>() : new[] { message }, blocked);
    }

    [Fact]
    public void A_tutorial_block_set_during_the_fill_does_not_stop_it()
    {
        using var f = new DockFixture();
        f.Put(Vector2.Zero);
        // A quarter of the fill is done when the block is set; 2.5 s in all is enough to lock if
        // the fill carries on.
        f.Host.Seconds(0.5f);
        f.Host.Do(() => f.Area.SetTutorialBlocked(true));
        f.Host.Seconds(2f);
        Assert.True(f.Area.IsLocked);
    }

    [Fact]
    public void A_stick_already_held_at_the_lock_never_releases_until_it_drops_and_is_held_again()
    {
        using var f = new DockFixture(releaseOnMoveHold: true);
        f.Put(Vector2.Zero);
        f.Host.Frames(10);
        f.Host.Do(() => f.Boat.MovementSystem!.moveSpeed = 0f); // the stick would steer it out of the zone
        f.Stick(0.5f); // held from before the lock
        f.Host.Seconds(2.2f);
        Assert.True(f.Area.IsLocked);
        f.Stick(0.5f);
        f.Host.Seconds(2f);
        Assert.True(f.Area.IsLocked); // never armed

        f.Stick(0.1f); // below 0.3: arms
        f.Host.Frames(2);
        Assert.True(f.Area.IsExitArmed);
        f.Stick(0.3f);
        // The stick at exactly 0.3 already counts as held. After 0.3 s the lock still stands and
        // after 0.4 s it is gone, so the required hold time lies between the two.
        f.Host.Seconds(0.3f);
        Assert.True(f.Area.IsLocked);
        f.Host.Seconds(0.1f);
        Assert.False(f.Area.IsLocked);
        Assert.Equal(1, f.Releases);
    }

    [Theory]
    [InlineData(true, false)] // the tutorial forbids leaving
    [InlineData(false, true)] // the area does not allow leaving by the stick at all
    public void Holding_the_stick_never_releases_where_leaving_is_not_allowed(bool releaseLocked, bool noHold)
    {
        using var f = new DockFixture(releaseOnMoveHold: !noHold);
        f.Dock();
        f.Host.Do(() => f.Area.SetReleaseLocked(releaseLocked));
        // Dropping to 0.1 and then pushing fully is the sequence that arms and releases an area
        // that allows it, so the lock can only survive here because leaving is forbidden.
        f.Stick(0.1f);
        f.Host.Frames(2);
        f.Stick(1f);
        f.Host.Seconds(2f);
        Assert.True(f.Area.IsLocked);
        f.LetGo();
        f.Host.Do(f.Area.Release); // the module's own release still works
        Assert.False(f.Area.IsLocked);
    }

    [Fact]
    public void Disabling_a_locked_area_gives_the_boat_its_colliders_back()
    {
        using var f = new DockFixture();
        f.Dock();
        Assert.False(f.Hull.Enabled);
        // Nobody calls Release here: disabling the component must itself undo the collider change
        // made at the lock, or the boat would be left without its solid hull.
        f.Host.Do(() => f.Area.Enabled = false);
        Assert.True(f.Hull.Enabled);
    }
}
