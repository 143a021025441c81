/*
 * Checks the small HUD widgets against time, by calling them directly in a running game and
 * reading scale, rotation and active state as it advances. The pattern is to make a call, read
 * what changed at once, then let steps or seconds pass and read where the animation went. Widgets
 * the HUD already has are taken from game.Hud, while bare and incomplete ones are built under its
 * transform to see how they cope with missing references. Where the order of calls matters, it
 * comes from the test data as a short text that the test splits and plays back.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.UI;

namespace Tests.Hud;

/// <summary>The HUD's small widgets in the running game: the cargo badge, the toast, the toggle and the unused hit-feedback kit.</summary>
public class HudWidgetTests
{
    /// <summary>
    /// Reads only the X scale, which is enough for the widgets here: 0 means invisible and 1 full
    /// size.
    /// </summary>
    private static float ScaleOf(HudGame game, Transform t) => game.Host.Get(() => t.LocalScale.X);

    /// <summary>
    /// The text is a list of calls played in order, and the last one decides the result. Repeated
    /// calls such as "on on" must end in the same place as a single one.
    /// </summary>
    [Theory]
    [InlineData("", false, 0f)]
    [InlineData("on", true, 1f)]
    [InlineData("on on", true, 1f)]
    [InlineData("on off", false, 0f)]
    [InlineData("off", false, 0f)]
    [InlineData("on off on", true, 1f)]
    public void The_cargo_badge_follows_its_calls(string calls, bool shown, float scale)
    {
        using var game = new HudGame();
        var badge = game.Host.Get(() => game.Hud!.CapacityPanel!);
        var target = game.Host.Get(() => badge.fullWarningTarget!);
        Assert.Equal(0f, ScaleOf(game, target)); // invisible until the first warning
        // The empty case has to make no call at all. Without RemoveEmptyEntries, splitting ""
        // gives one empty entry, which the loop would play as an "off" call.
        foreach (var call in calls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            game.Host.Do(() => badge.SetFullWarning(call == "on"));
            // Lets each animation finish before the next call; calls that cut one another short
            // are covered by the next test.
            game.Host.Seconds(0.4f);
        }
        Assert.Equal(shown, game.Host.Get(() => badge.IsWarningShown));
        Assert.Equal(scale, ScaleOf(game, target), 3);
    }

    /// <summary>
    /// Looks inside the animations that the table above only sees at rest, so the waits are shorter
    /// than the animations they interrupt.
    /// </summary>
    [Fact]
    public void The_cargo_badge_pops_in_once_wobbles_and_shrinks_from_where_it_is()
    {
        using var game = new HudGame();
        var badge = game.Host.Get(() => game.Hud!.CapacityPanel!);
        var target = game.Host.Get(() => badge.fullWarningTarget!);
        game.Host.Do(() => badge.SetFullWarning(true));
        game.Host.Seconds(0.1f);
        var midway = ScaleOf(game, target);
        // The upper bound is above 1 to leave room for a pop-in that overshoots its final size.
        Assert.InRange(midway, 0.05f, 1.2f);
        Assert.NotEqual(1f, midway);
        game.Host.Do(() => badge.SetFullWarning(true)); // no second pop-in
        // Exact equality works because no step runs between the two reads: a restarted pop-in
        // would already have changed the scale.
        Assert.Equal(midway, ScaleOf(game, target));

        game.Host.Seconds(0.15f);
        var angles = new List<float>();
        // A single sample could catch the wobble just as it crosses zero, so twenty steps are
        // collected. One of them must lean by more than 2 degrees and none may pass 15.
        for (var i = 0; i < 20; i++)
        {
            game.Host.Step();
            angles.Add(game.Host.Get(() => target.LocalRotation));
        }
        Assert.Contains(angles, a => MathF.Abs(a) > 2f); // wobbling about the base rotation
        Assert.All(angles, a => Assert.InRange(a, -15.01f, 15.01f));

        // Hiding the whole object keeps the warning; showing it resumes.
        game.Host.Do(() => badge.Hide());
        Assert.False(game.Host.Get(() => badge.GameObject.ActiveSelf));
        game.Host.Do(() => badge.Show());
        Assert.True(game.Host.Get(() => badge.IsWarningShown));

        game.Host.Do(() => badge.SetFullWarning(false));
        game.Host.Seconds(0.2f);
        Assert.Equal(0f, ScaleOf(game, target), 3);
        // The wobble has to stop and put the rotation back to exactly 0, or the next warning would
        // start from a crooked badge.
        Assert.Equal(0f, game.Host.Get(() => target.LocalRotation));

        // A pop-in cut short shrinks from the scale it reached.
        game.Host.Do(() => badge.SetFullWarning(true));
        game.Host.Seconds(0.08f);
        var reached = ScaleOf(game, target);
        game.Host.Do(() => badge.SetFullWarning(false));
        game.Host.Step();
        // One step into the shrinking, the lower bound rules out a jump straight to 0 and the
        // upper bound a jump up to full size first.
        Assert.InRange(ScaleOf(game, target), 0.001f, reached + 0.05f);
    }

    [Fact]
    public void A_badge_without_its_target_ignores_every_call()
    {
        using var game = new HudGame();
        game.Host.Do(() =>
        {
            // No target is assigned to this badge, so there is nothing to scale. Both calls must
            // pass quietly and leave the warning state off.
            var badge = new GameObject("Bare Badge", new RectTransform(), game.Hud!.Transform).AddComponent<CapacityPanelView>();
            badge.SetFullWarning(true);
            badge.SetFullWarning(false);
            Assert.False(badge.IsWarningShown);
        });
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Each entry is the time in seconds since the start, a colon, and the level to show. "0:3
    /// 1.2:4 1.5:6" shows level 3, replaces it with 4 after 1.2 s and with 6 another 0.3 s later.
    /// </summary>
    [Theory]
    [InlineData("0:2")]
    [InlineData("0:2 0.5:5")]
    [InlineData("0:3 1.2:4 1.5:6")]
    public void The_toast_restarts_from_nothing_on_every_call_and_holds_for_its_full_time(string calls)
    {
        using var game = new HudGame();
        var toast = game.Host.Get(() => game.Hud!.FeedbackUI!);
        var root = game.Host.Get(() => toast.root!);
        Assert.Equal(0f, ScaleOf(game, root));
        var clock = 0f;
        foreach (var call in calls.Split(' '))
        {
            var parts = call.Split(':');
            var at = float.Parse(parts[0], CultureInfo.InvariantCulture);
            var level = int.Parse(parts[1], CultureInfo.InvariantCulture);
            // The times are absolute, so only the difference to the last call is waited: 1.2 and
            // then 0.3 in the third case.
            if (at > clock) game.Host.Seconds(at - clock);
            clock = at;
            game.Host.Do(() =>
            {
                // Scale and text are read in the same call, before any step: a toast still on
                // screen must drop to 0 at once and already carry the new text.
                toast.ShowRequiredLevel(level);
                Assert.Equal(0f, root.LocalScale.X);
                Assert.Equal("Needs LV " + level, toast.messageText!.Value);
            });
        }
        // Measured from the last call. The toast is still at full size after 1.35 s and gone after
        // 1.65 s, so time used up by earlier toasts must not shorten this one.
        game.Host.Seconds(1.35f);
        Assert.Equal(1f, ScaleOf(game, root), 3); // holding
        Assert.True(game.Host.Get(() => toast.IsShowing));
        game.Host.Seconds(0.3f);
        Assert.Equal(0f, ScaleOf(game, root), 3);
        Assert.False(game.Host.Get(() => toast.IsShowing));
    }

    [Fact]
    public void A_toast_destroyed_mid_animation_leaves_no_running_tween()
    {
        using var game = new HudGame();
        var toast = game.Host.Get(() => game.Hud!.FeedbackUI!);
        var root = game.Host.Get(() => toast.root!);
        game.Host.Do(() => toast.ShowRequiredLevel(2));
        game.Host.Seconds(0.2f);
        // Makes sure there really is an animation to interrupt; otherwise the check after the
        // destruction would prove nothing.
        Assert.True(game.Host.Get(() => Tweens.IsTweening(root) && toast.IsShowing));
        game.Host.Do(() => EngineObject.Destroy(toast.GameObject));
        // The destruction is asked for above and checked only after a step, which gives the engine
        // the chance to carry it out.
        game.Host.Step();
        Assert.False(game.Host.Get(() => Tweens.IsTweening(root) || toast.IsShowing));
        // Runs past the toast's full lifetime, so a leftover tween or callback touching the
        // destroyed object would show up in the errors.
        game.Host.Seconds(2f);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Builds one complete toggle and one that lacks its off panel. The tween lookup uses the
    /// toggle's game object as the id, so a shake is traced to the toggle it belongs to.
    /// </summary>
    [Fact]
    public void A_toggle_shows_one_state_and_shakes_under_its_own_id_and_one_without_both_states_does_nothing()
    {
        using var game = new HudGame();
        game.Host.Do(() =>
        {
            var parent = game.Hud!.Transform;
            var go = new GameObject("Toggle", new RectTransform(), parent);
            var on = new GameObject("On", new RectTransform(), go.Transform);
            var off = new GameObject("Off", new RectTransform(), go.Transform);
            go.AddComponent<Button>();
            // The callback fills in the panels and the starting state, and the states are right as
            // soon as AddComponent returns. The button is not assigned here: the toggle finds the
            // one added to the same object, so that one has to be added first.
            var toggle = go.AddComponent<ToggleButton>(t => { t.onPanel = on; t.offPanel = off; t.isOn = false; });
            Assert.False(on.ActiveSelf);
            Assert.True(off.ActiveSelf);
            Assert.NotNull(toggle.button);
            Assert.True(Tweens.IsTweening(go)); // the creation shake

            toggle.SetActivePanel(true, playShakeAnimation: false);
            Assert.True(toggle.IsOn && on.ActiveSelf && !off.ActiveSelf);

            var bare = new GameObject("Bare Toggle", new RectTransform(), parent);
            var half = new GameObject("Only On", new RectTransform(), bare.Transform);
            // With isOn left alone this toggle starts as on. The call below asks for off and for a
            // shake, and with one panel missing it changes neither the state nor the panel and
            // starts no tween.
            var lone = bare.AddComponent<ToggleButton>(t => t.onPanel = half);
            lone.SetActivePanel(false, playShakeAnimation: true);
            Assert.True(lone.IsOn);
            Assert.True(half.ActiveSelf);
            Assert.False(Tweens.IsTweening(bare));
        });
        game.Host.Seconds(0.3f);
        // A shake moves the scale, so it has to end at exactly one; a remainder would add up over
        // repeated presses.
        Assert.Equal(Vector3.One, game.Host.Get(() => game.Hud!.Transform.Find("Toggle")!.LocalScale));
    }

    /// <summary>
    /// Plays the three animations side by side and checks them twice: straight after the start and
    /// when all have ended.
    /// </summary>
    [Fact]
    public void The_hit_feedback_kit_plays_each_animation_once_and_ends_hidden()
    {
        using var game = new HudGame();
        HeadshotFeedback first = null!;
        HeadshotFeedback2 second = null!;
        HeadshotFeedback3 third = null!;
        FeedbackPanel panel = null!;
        GameObject asset = null!;
        game.Host.Do(() =>
        {
            var parent = game.Hud!.Transform;
            // Creates a text at a given X offset. The offsets of -100 and 100 differ from the
            // animations' own start values, so the check below can tell that those were written.
            Text Word(Transform under, string name, float x)
            {
                var go = new GameObject(name, new RectTransform(new Vector2(200, 80)), under);
                go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                return go.AddComponent<Text>();
            }
            GameObject Group(string name) => new(name, new RectTransform(), parent);

            var g1 = Group("Head Shot");
            first = g1.AddComponent<HeadshotFeedback>(h => { h.parent = g1.Transform; h.text1 = Word(g1.Transform, "A", -100); h.text2 = Word(g1.Transform, "B", 100); h.distanceText = Word(g1.Transform, "D", 0); });
            var g2 = Group("Head Shot 2");
            second = g2.AddComponent<HeadshotFeedback2>(h => { h.parent = g2.Transform; h.text1 = Word(g2.Transform, "A", -100); h.text2 = Word(g2.Transform, "B", 100); h.distanceText = Word(g2.Transform, "D", 0); });
            var g3 = Group("Head Shot 3");
            third = g3.AddComponent<HeadshotFeedback3>(h => h.parent = g3.Transform);
            asset = Group("Asset");
            var p = Group("Feedback Panel");
            // The null entry makes sure that hiding the assets skips empty slots instead of
            // stopping at them.
            panel = p.AddComponent<FeedbackPanel>(f => f.assetObjects = new GameObject?[] { asset, null });

            first.ActivateAnimation();
            second.ActivateAnimation();
            third.ActivateAnimation();
            // Read before any step. The first word starts at 600 with five times its size and ends
            // at -600, so it crosses the whole width.
            Assert.Equal(600f, first.text1!.Transform.LocalPosition.X); // start values written as the animation is built
            Assert.Equal(5f, first.text1.Transform.LocalScale.X);
            Assert.Equal(3f, third.parent!.LocalScale.X);
            panel.HideHSAsset();
            panel.PlayPlayableHSAsset(); // no timeline authored: nothing to play
        });
        Assert.False(game.Host.Get(() => asset.ActiveSelf));
        // Longer than the longest of the animations, so that the end values can be compared. A
        // parent scale of 0 is how each of them ends hidden.
        game.Host.Seconds(3.5f);
        game.Host.Do(() =>
        {
            Assert.Equal(0f, first.parent!.LocalScale.X);
            Assert.Equal("500 m", first.distanceText!.Value);
            Assert.Equal(-600f, first.text1!.Transform.LocalPosition.X, 3);
            Assert.Equal(600f, first.text2!.Transform.LocalPosition.X, 3);
            Assert.Equal(0f, second.parent!.LocalScale.X);
            Assert.Equal("500 m", second.distanceText!.Value);
            Assert.Equal(-600f, second.text1!.Transform.LocalPosition.X, 3);
            Assert.Equal(0f, third.parent!.LocalScale.X);
        });
        Assert.Empty(game.Errors);
    }
}
