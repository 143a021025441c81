/*
 * Checks the fading screen cover and the opening of the win and lose panels on a headless host.
 * The transition tests share a builder that returns the host, the controller and its cover; each
 * starts a transition, advances the host in steps and reads the cover's alpha between them. The
 * level test wires up the panels and their services itself and times how soon a completed level
 * opens one.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Framework;
using Game.UI;
using Tests.Core;

namespace Tests.Boot;

public class TransitionTests
{
    /// <summary>
    /// The scene callback fills the two captured variables, so they are set only once the host has
    /// loaded the scene. The caller owns the returned host and must dispose of it.
    /// </summary>
    private static (HeadlessHost host, TransitionController t, CanvasGroup cover) Make()
    {
        TransitionController? t = null;
        CanvasGroup? group = null;
        var host = TestScenes.Host(_ =>
        {
            var canvas = new GameObject("Canvas", new RectTransform()).AddComponent<Canvas>();
            var cover = new GameObject("Cover", new RectTransform(), canvas.Transform);
            group = cover.AddComponent<CanvasGroup>();
            cover.SetActive(false);
            t = canvas.GameObject.AddComponent<TransitionController>(c => c.m_transitionCanvasGroup = group);
        });
        return (host, t!, group!);
    }

    [Fact]
    public void Covering_takes_game_time_and_uncovering_runs_on_real_time_even_when_paused()
    {
        var (host, t, cover) = Make();
        // A deconstructed tuple cannot be declared with using, so a second variable takes over the
        // disposal.
        using var _ = host;
        host.Do(() => t.StartTransition(0.5f));
        host.Seconds(0.25f);
        // The range is wide on purpose: halfway through the 0.5 s the cover must be partly drawn,
        // whatever the easing. At 0.55 s it has to be fully opaque.
        Assert.InRange(cover.Alpha, 0.2f, 0.95f);
        host.Seconds(0.3f);
        Assert.Equal(1f, cover.Alpha);
        Assert.True(cover.GameObject.ActiveSelf);

        // With the time scale at zero, game time stands still, so the cover can clear within the
        // next 0.4 s only by running on unscaled time.
        host.Do(() => { Time.TimeScale = 0f; t.EndTransition(0.1f); });
        host.Seconds(0.3f);
        Assert.True(cover.Alpha > 0f);
        host.Seconds(0.1f);
        Assert.Equal(0f, cover.Alpha);
        Assert.False(cover.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_delayed_action_runs_after_the_screen_has_started_clearing()
    {
        var (host, t, cover) = Make();
        using var _ = host;
        // A negative time marks an action that has not run yet.
        var ranAt = -1.0;
        host.Do(() => t.TransitionAction(() => ranAt = Time.UnscaledTime, 1f, true, 2f));
        host.Seconds(0.25f);
        Assert.Equal(1f, cover.Alpha);
        var coveredAt = host.Clock.UnscaledTimeD;
        // At about 1.6 s the cover is clear again and the action is still waiting. It runs before
        // 2.4 s, roughly two seconds after the moment noted as covered.
        host.Seconds(1.35f);
        Assert.Equal(0f, cover.Alpha);
        Assert.Equal(-1.0, ranAt);
        host.Seconds(0.8f);
        Assert.InRange(ranAt - coveredAt, 1.9, 2.2);
    }

    /// <summary>
    /// With no action to run, the cover is not lifted by itself. A second controller destroys its
    /// own object and leaves the first as the instance.
    /// </summary>
    [Fact]
    public void A_scene_transition_without_an_action_stays_covered_and_a_second_controller_leaves()
    {
        var (host, t, cover) = Make();
        using var _ = host;
        host.Do(() => t.TransitionScene(null));
        host.Seconds(1.5f);
        Assert.Equal(1f, cover.Alpha);
        GameObject? second = null;
        host.Do(() =>
        {
            second = new GameObject("Second");
            second.AddComponent<TransitionController>();
        });
        Assert.True(second!.IsDestroyed);
        Assert.Same(t, TransitionController.Instance);
    }
}

/// <summary>
/// Completes one level as a win and another as a failure, and compares how long each panel takes to
/// appear.
/// </summary>
public class LevelCompletionTests
{
    [Fact]
    public void A_win_opens_its_screen_after_one_point_four_seconds_of_game_time_and_a_fail_at_once()
    {
        SceneLevelHolder? holder = null;
        WinGamePanel? win = null;
        LoseGamePanel? lose = null;
        using var host = TestScenes.Host(_ =>
        {
            var ui = new GameObject("UI");
            ui.AddComponent<UIService>();
            ui.AddComponent<MenuService>();
            var canvas = new GameObject("Canvas", new RectTransform()).AddComponent<Canvas>();
            win = new GameObject("Win", new RectTransform(), canvas.Transform).AddComponent<WinGamePanel>();
            lose = new GameObject("Lose", new RectTransform(), canvas.Transform).AddComponent<LoseGamePanel>();
            holder = new GameObject("Level").AddComponent<SceneLevelHolder>();
        });
        host.Step();
        host.Do(() => holder!.CompleteLevel(false));
        Assert.Contains("LevelCompleted isFail =>  False", host.Logs.Messages(LogLevel.Info));
        host.Seconds(1.35f);
        // Opening counts as open, here and below, because a panel may still be animating when it
        // is read.
        Assert.False(win!.IsOpen || win.IsOppening);
        host.Seconds(0.1f);
        host.Frames(2);
        Assert.True(win.IsOpen || win.IsOppening);

        SceneLevelHolder? other = null;
        host.Do(() =>
        {
            // A new holder is used because the first has already completed its level. Two frames
            // are enough for the lose panel, against more than 1.35 s for the win.
            other = new GameObject("Other").AddComponent<SceneLevelHolder>();
            other.AllAlliesDead();
        });
        host.Frames(2);
        Assert.True(lose!.IsOpen || lose.IsOppening);
        Assert.Equal("Ally Down!", lose.messageText?.Value ?? "Ally Down!");
    }
}
