/*
 * Checks the covered scene change and the progress bar in small scenes built for a headless host.
 * The scene tests share one builder, raise a static scene announcement and then look at the loaded
 * scenes at chosen moments before and after the cover closes. The bar tests build a bar with its
 * slider, request a fill and read the slider partway through and after the move.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Framework;

namespace Tests.Boot;

public class SceneControllerTests
{
    /// <summary>
    /// The flag decides only whether a scene controller is present, so a difference between the two
    /// tests can come from nothing else.
    /// </summary>
    private static HeadlessHost Make(bool withController)
    {
        var main = new SceneDefinition("Main", "Scenes/Main", _ =>
        {
            var canvas = new GameObject("Canvas", new RectTransform()).AddComponent<Canvas>();
            var cover = new GameObject("Cover", new RectTransform(), canvas.Transform);
            var group = cover.AddComponent<CanvasGroup>();
            // The cover starts inactive, which is also the state it must return to once a
            // transition has ended.
            cover.SetActive(false);
            canvas.GameObject.AddComponent<TransitionController>(c => c.m_transitionCanvasGroup = group);
            if (withController) canvas.GameObject.AddComponent<SceneController>();
        });
        var other = new SceneDefinition("Other", "Scenes/Other", _ => new GameObject("Marker"));
        return new HeadlessHost("Main", null, new[] { main, other });
    }

    /// <summary>
    /// Looks only at scenes loaded at the moment of the call, so an unloaded copy drops out and a
    /// single result proves that no old copy remains.
    /// </summary>
    private static Scene[] Named(HeadlessHost host, string name) => host.Runtime.Scenes.Loaded.Where(s => s.Name == name).ToArray();

    /// <summary>
    /// Samples one change on a timeline: nothing loaded at 0.3 s, loaded and active at 0.7 s, cover
    /// clear and inactive at 1.2 s. The second announcement then has to replace the scene, not add
    /// to it or keep it.
    /// </summary>
    [Fact]
    public void Announcing_a_scene_loads_it_behind_the_cover_and_announcing_it_again_replaces_the_active_copy()
    {
        using var host = Make(withController: true);
        var cover = host.Get(() => TransitionController.Instance!.m_transitionCanvasGroup!);
        host.Do(() => SceneEvents.Fire_OnChangeScene("Other"));
        host.Seconds(0.3f);
        Assert.Empty(Named(host, "Other")); // the load waits for the cover
        host.Seconds(0.4f);
        var first = Assert.Single(Named(host, "Other"));
        Assert.Same(first, host.Runtime.Scenes.ActiveScene);
        host.Seconds(0.5f);
        Assert.Equal(0f, cover.Alpha);
        Assert.False(cover.GameObject.ActiveSelf);

        host.Do(() => SceneEvents.Fire_OnChangeScene("Other"));
        host.Seconds(1.2f);
        // One match shows that the old copy went, and a different object shows that the scene was
        // really loaded again.
        var fresh = Assert.Single(Named(host, "Other"));
        Assert.NotSame(first, fresh);
        Assert.False(first.IsLoaded);
        Assert.Same(fresh, host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void Without_an_enabled_controller_an_announcement_does_nothing()
    {
        using var host = Make(withController: false);
        host.Do(() => SceneEvents.Fire_OnChangeScene("Other"));
        // Well past the 0.7 s by which the scene is loaded when a controller is present, so a load
        // that was merely late would still be caught.
        host.Seconds(1.5f);
        Assert.Empty(Named(host, "Other"));
    }
}

public class ProgressBarTests
{
    /// <summary>
    /// The rows fit a target of begin plus the share, held to 0..1, of the distance to end, itself
    /// held to 1. Row one gives 0.2 + 0.5 * 0.4 = 0.4; row two holds 2 to 1; row three reaches 1.2
    /// and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.6f, 0.4f)]
    [InlineData(2f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0.8f, 1.6f, 1f)]
    public void The_target_is_clamped_and_the_bar_reaches_it_over_the_fill_duration(float percentage, float begin, float end, float target)
    {
        ProgressBar? bar = null;
        using var host = Tests.Core.TestScenes.Host(_ =>
        {
            var go = new GameObject("Bar", new RectTransform());
            var slider = go.AddComponent<Slider>(s => s.Interactable = false);
            bar = go.AddComponent<ProgressBar>(p => p.filler = slider);
        });
        host.Do(() => bar!.UpdateProgress(percentage, begin, end));
        // The amount reports the target straight after the call, while the slider travels there
        // over time: still short of it after 0.1 s, there after 0.25 s.
        Assert.Equal(target, bar!.CurrentFillAmount, 4);
        host.Seconds(0.1f);
        Assert.InRange(bar.filler!.Value, 0.01f, target - 0.01f);
        host.Seconds(0.15f);
        Assert.Equal(target, bar.filler.Value, 4);
    }

    /// <summary>
    /// Sends the bar towards 1, then back to 0 while it is still moving.
    /// </summary>
    [Fact]
    public void A_second_call_during_a_move_restarts_from_where_the_bar_is()
    {
        ProgressBar? bar = null;
        using var host = Tests.Core.TestScenes.Host(_ =>
        {
            var go = new GameObject("Bar", new RectTransform());
            var slider = go.AddComponent<Slider>(s => s.Interactable = false);
            bar = go.AddComponent<ProgressBar>(p => p.filler = slider);
        });
        host.Do(() => bar!.UpdateProgress(1f, 0f, 1f));
        host.Seconds(0.1f);
        var midway = bar!.filler!.Value;
        host.Do(() => bar.UpdateProgress(0f, 0f, 0f));
        host.Step();
        // One frame after the turn the bar must be no higher than before but not yet empty, which
        // rules out both a jump to the old target and a jump to the new one.
        Assert.True(bar.filler.Value <= midway && bar.filler.Value > 0f);
        host.Seconds(0.25f);
        Assert.Equal(0f, bar.filler.Value);
    }

    [Fact]
    public void A_bar_starts_empty_whatever_its_slider_was_authored_with()
    {
        ProgressBar? bar = null;
        using var host = Tests.Core.TestScenes.Host(_ =>
        {
            var go = new GameObject("Bar", new RectTransform());
            // The slider is given 0.6 beforehand, so the zeros below can only come from the bar
            // resetting it.
            var slider = go.AddComponent<Slider>(s => { s.Interactable = false; s.Value = 0.6f; });
            bar = go.AddComponent<ProgressBar>(p => p.filler = slider);
        });
        host.Step();
        Assert.Equal(0f, bar!.filler!.Value);
        Assert.Equal(0f, bar.CurrentFillAmount);
    }
}
