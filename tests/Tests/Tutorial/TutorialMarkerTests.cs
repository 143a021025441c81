/*
 * Checks the tutorial marker that points a player at a target: its ring, its arrow, its caption
 * and the blink of the ring's alpha. A test builds its own Fixture, which creates the marker and a
 * bare player object inside a headless engine. It then shows the marker, advances the engine by
 * frames or seconds and reads the state back. Engine objects are touched through Host.Do and
 * Host.Get, and the fixture disposes the engine at the end. Expected values are worked out by hand
 * from the elapsed time.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Content;
using Game.Tutorial;

namespace Tests.Tutorial;

public class TutorialMarkerTests
{
    /// <summary>The authored marker and a stand-in for the submarine, in an empty headless engine.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new(firstScene: null);
        public TutorialMarker Marker = null!;
        public Transform Player = null!;

        /// <summary>
        /// The marker and the player are engine objects, so they are made inside Host.Do. The null!
        /// fields hold real values once the constructor returns, which the helpers below rely on.
        /// </summary>
        public Fixture(Vector3 player)
        {
            Host.Do(() =>
            {
                Marker = TutorialContent.CreateMarker();
                Player = new GameObject("Player").Transform;
                Player.Position = player;
            });
        }

        public void Show(Vector3 target, TutorialMarkerParts parts, string text = "Dig here") =>
            Host.Do(() => Marker.Show(target, Player, parts, text));

        /// <summary>
        /// Reads the first renderer, which stands for the whole ring because the marker collects
        /// exactly one, as the first test asserts.
        /// </summary>
        public float CircleAlpha => Host.Get(() => Marker.CircleRenderers[0].Color.a);
        /// <summary>
        /// ActiveInHierarchy is also false when an ancestor is switched off, so this answers
        /// whether the arrow is really on screen, not just whether its own switch is on.
        /// </summary>
        public bool ArrowShown => Host.Get(() => Marker.arrow!.GameObject.ActiveInHierarchy);
        public bool CircleShown => Host.Get(() => Marker.circle!.GameObject.ActiveInHierarchy);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_marker_is_made_hidden_with_the_ring_collected_for_the_blink()
    {
        using var f = new Fixture(Vector3.Zero);
        f.Host.Step();
        Assert.False(f.Host.Get(() => f.Marker.GameObject.ActiveSelf));
        Assert.Single(f.Host.Get(() => f.Marker.CircleRenderers));
        Assert.False(f.Host.Get(() => f.Marker.IsShowing));
    }

    [Theory]
    [InlineData(1.99f, false)]
    [InlineData(2.0f, true)]
    [InlineData(6f, true)]
    public void The_arrow_hides_only_closer_than_two_units(float distance, bool shown)
    {
        // The player stands to the left of the target at the same height, so the gap is purely
        // horizontal: for 1.99 the player is at x = 8.01 and the target at x = 10.
        using var f = new Fixture(new Vector3(10f - distance, 4f, 0f));
        f.Show(new Vector3(10f, 4f, 0f), TutorialMarkerParts.Circle | TutorialMarkerParts.Arrow);
        // Read before any frame has run, so Show itself must apply the distance rule; the check
        // after the step covers the per-frame update.
        Assert.Equal(shown, f.ArrowShown);
        f.Host.Step();
        Assert.Equal(shown, f.ArrowShown);
        Assert.True(f.CircleShown);

        // The arrow follows the player every frame: moving away shows it, moving close hides it.
        f.Host.Do(() => f.Player.Position = new Vector3(shown ? 9f : 0f, 4f, 0f));
        // A shown arrow had its player moved to x = 9, 1 unit from the target; a hidden one had it
        // moved to x = 0, 10 units away. Either way the state must flip within one frame.
        f.Host.Step();
        Assert.Equal(!shown, f.ArrowShown);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_circle_alone_blinks_from_one_to_a_fifth_and_back_each_second_also_when_paused(float timeScale)
    {
        using var f = new Fixture(Vector3.Zero);
        // Set before Show, so the blink starts under this scale. With 0 the same alphas are
        // expected, which holds only if the blink runs on unscaled time.
        f.Host.Do(() => Time.TimeScale = timeScale);
        var target = new Vector3(3f, -2f, 0f);
        f.Show(target, TutorialMarkerParts.Circle);

        Assert.False(f.ArrowShown);
        Assert.True(f.CircleShown);
        Assert.Equal(target, f.Host.Get(() => f.Marker.circle!.Position));
        Assert.Equal(1f, f.CircleAlpha);

        // In-out sine: half way down at a quarter second, the floor at half a second, back at full alpha at one.
        var expected = new[] { (0.25f, 0.6f), (0.5f, 0.2f), (0.75f, 0.6f), (1.0f, 1f), (1.5f, 0.2f) };
        var elapsed = 0f;
        foreach (var (at, alpha) in expected)
        {
            // The table holds times since Show while Seconds takes a duration, so the time already
            // spent is subtracted: the last row waits 1.5 - 1.0 = 0.5 s.
            f.Host.Seconds(at - elapsed);
            elapsed = at;
            // The alpha is 1 - 0.8 times the eased progress, so half way gives 0.6. The row at 1.5
            // s is the floor of the second cycle and shows that the blink repeats.
            Assert.InRange(f.CircleAlpha, alpha - 0.02f, alpha + 0.02f);
        }
    }

    [Fact]
    public void An_arrow_alone_starts_no_blink_and_keeps_the_circle_off()
    {
        using var f = new Fixture(Vector3.Zero);
        f.Show(new Vector3(0f, 5f, 0f), TutorialMarkerParts.Arrow);
        // Long enough for a blink to show: at 0.3 s a running one would have dimmed the ring to
        // about 0.48, so an alpha of exactly 1 below means that none ran.
        f.Host.Seconds(0.3f);
        Assert.Null(f.Host.Get(() => f.Marker.CircleBlink));
        Assert.False(f.CircleShown);
        Assert.True(f.ArrowShown);
        Assert.Equal(1f, f.CircleAlpha);
    }

    [Theory]
    [InlineData(0f, 5f, 90f)]
    [InlineData(-3f, -3f, -135f)]
    [InlineData(4f, 0f, 0f)]
    public void The_arrow_points_at_the_target_and_nudges_toward_it_twice_a_second(float tx, float ty, float degrees)
    {
        // The player's z of 2 differs from the target's 0, so the depth check in the loop tells
        // whose depth the arrow takes.
        using var f = new Fixture(new Vector3(1f, 1f, 2f));
        var target = new Vector3(1f + tx, 1f + ty, 0f);
        var direction = Vector2.Normalize(new Vector2(tx, ty));
        f.Show(target, TutorialMarkerParts.Arrow);

        var offsets = new List<float>();
        for (var frame = 0; frame < 30; frame++)
        {
            f.Host.Step();
            // Position, rotation and time are read in one call so that they belong to the same
            // frame; the expected offset is computed from that very time.
            var (position, rotation, time) = f.Host.Get(() => (f.Marker.arrow!.Position, f.Marker.arrow.Rotation, Time.UnscaledTime));
            // The sine runs at 2 Hz and is mapped from -1..1 to 0..0.3. At time 0 the offset is
            // 0.15, and at 0.125 s it peaks at 0.3.
            var offset = (MathF.Sin(time * 2f * 2f * 3.1415927f) * 0.5f + 0.5f) * 0.3f;
            Assert.Equal(degrees, rotation, 3);
            Assert.Equal(2f, position.Z);
            var along = new Vector2(position.X - 1f, position.Y - 1f);
            Assert.True(Vector2.Distance(direction * offset, along) < 1e-4f, $"frame {frame}: arrow at {along}, expected {direction * offset}");
            // The direction has length 1, so the dot product is the signed distance from the
            // player toward the target.
            offsets.Add(Vector2.Dot(along, direction));
        }
        // Half a second of 2 Hz nudging covers the whole swing, from the player out to 0.3 units.
        Assert.InRange(offsets.Min(), 0f, 0.02f);
        Assert.InRange(offsets.Max(), 0.28f, 0.3f);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("\t\n", false)]
    [InlineData("Dig here!", true)]
    public void A_blank_caption_hides_the_label_and_the_text_is_set_anyway(string text, bool shown)
    {
        using var f = new Fixture(Vector3.Zero);
        // A visible caption comes first, so the blank cases must switch off a label that was on
        // and replace text that was there.
        f.Show(new Vector3(5f, 0f, 0f), TutorialMarkerParts.Circle, "Old caption");
        f.Show(new Vector3(5f, 0f, 0f), TutorialMarkerParts.Circle, text);
        Assert.Equal(shown, f.Host.Get(() => f.Marker.infoLabel!.GameObject.ActiveSelf));
        Assert.Equal(text, f.Host.Get(() => f.Marker.infoLabel!.Value));
    }

    [Fact]
    public void Hiding_mid_blink_freezes_the_alpha_and_the_next_show_blinks_from_full()
    {
        using var f = new Fixture(Vector3.Zero);
        f.Show(new Vector3(5f, 0f, 0f), TutorialMarkerParts.Circle | TutorialMarkerParts.Arrow);
        f.Host.Seconds(0.3f);
        var dimmed = f.CircleAlpha;
        Assert.InRange(dimmed, 0.25f, 0.6f);

        f.Host.Do(() => f.Marker.Hide());
        Assert.False(f.Host.Get(() => f.Marker.GameObject.ActiveSelf));
        Assert.Null(f.Host.Get(() => f.Marker.CircleBlink));
        // A blink still running would go on from 0.3 s to its floor of 0.2 at 0.5 s, so an
        // unchanged alpha proves that it stopped.
        f.Host.Seconds(0.2f);
        Assert.Equal(dimmed, f.CircleAlpha);

        f.Show(new Vector3(-5f, 0f, 0f), TutorialMarkerParts.Circle);
        Assert.Equal(1f, f.CircleAlpha);
        Assert.Equal(new Vector3(-5f, 0f, 0f), f.Host.Get(() => f.Marker.circle!.Position));
        Assert.False(f.ArrowShown);
        // Half a second from full alpha is the floor. A blink resumed where the old one stopped
        // would be at 0.8 s of its cycle, near 0.72, and miss the range.
        f.Host.Seconds(0.5f);
        Assert.InRange(f.CircleAlpha, 0.18f, 0.22f);

        // Switched off from outside (its scene going away), the marker stops its blink.
        f.Host.Do(() => f.Marker.GameObject.SetActive(false));
        Assert.Null(f.Host.Get(() => f.Marker.CircleBlink));
    }

    [Fact]
    public void A_player_that_is_gone_leaves_the_arrow_hidden_instead_of_failing_each_frame()
    {
        using var f = new Fixture(Vector3.Zero);
        f.Show(new Vector3(0f, 5f, 0f), TutorialMarkerParts.Circle | TutorialMarkerParts.Arrow);
        Assert.True(f.ArrowShown);
        f.Host.Do(() => EngineObject.DestroyImmediate(f.Player.GameObject));
        // The marker still holds the destroyed player here, so several frames are run to show that
        // its update copes with that without logging an error.
        f.Host.Frames(3);
        Assert.False(f.ArrowShown);
        Assert.True(f.CircleShown);
        Assert.Empty(f.Host.Logs.Messages(LogLevel.Error));
    }
}
