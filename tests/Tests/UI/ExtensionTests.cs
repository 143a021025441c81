/*
 * Checks the timing and end states of the panel extensions that fade, scale, slide or letterbox a
 * panel. Build puts one extension on a panel with its own canvas and group and returns them as a
 * Rig. A test then opens or closes the panel, steps the host in small fixed frames and measures
 * how long the extension's busy flag stays up. Expected times allow up to two extra frames.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Tests.UI;

/// <summary>
/// Carries what a test watches: the panel it drives, the extension whose flags it polls and the
/// group whose alpha shows the fade.
/// </summary>
internal sealed record Rig<T>(BasePanel Panel, T Ext, CanvasGroup Group);

public class ExtensionTests
{
    /// <summary>
    /// At 0.01 seconds a frame, a 0.25 second animation takes 25 steps, fine enough to look at it
    /// midway.
    /// </summary>
    private const float Dt = 0.01f;

    /// <summary>A panel on its own canvas with one extension of the given kind on the same object.</summary>
    private static Rig<T> Build<T>(Action<T>? configure = null) where T : BasePanelExtension, new()
    {
        var canvas = Ui.Canvas();
        var go = new GameObject("Panel", new RectTransform(new Vector2(400, 400)), canvas.Transform);
        go.AddComponent<Canvas>();
        var group = go.AddComponent<CanvasGroup>();
        var ext = go.AddComponent(configure);
        // The panel goes on last, when the group and the extension are already on the object.
        // Nothing here lists the extension, so the panel has to find it by itself.
        var panel = go.AddComponent<BasePanel>();
        return new Rig<T>(panel, ext, group);
    }

    /// <summary>Steps until the flag drops; returns the seconds stepped.</summary>
    private static float SecondsUntil(Engine.Hosting.HeadlessHost host, Func<bool> done)
    {
        // The flag is read before the first step, so a finished animation gives 0. The cap of 1000
        // frames, 10 seconds, ends a wait that would hang, and its result falls outside the ranges
        // the tests accept.
        var frames = 0;
        while (!host.Get(done) && frames < 1000) { host.Step(Dt); frames++; }
        return frames * Dt;
    }

    /// <summary>
    /// Runs at normal speed and with the game paused; the fade must take the same 0.25 seconds in
    /// both.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Fade_runs_on_unscaled_time(float timeScale)
    {
        using var host = Ui.Host();
        Rig<UIFadeExtension> p = null!;
        host.Do(() => p = Build<UIFadeExtension>());
        // The group is already transparent before any open, so the fade has its full way to go.
        Assert.Equal(0f, p.Group.Alpha);
        host.Do(() => { Time.TimeScale = timeScale; p.Panel.Open(); });
        var took = SecondsUntil(host, () => !p.Ext.IsOppening);
        Assert.InRange(took, 0.25f, 0.25f + 2 * Dt);
        Assert.Equal(1f, p.Group.Alpha);
        Assert.True(host.Until(() => p.Panel.IsOpen, 5));
    }

    /// <summary>
    /// A close that interrupts an open starts at the current alpha but is not shortened to match
    /// the smaller distance.
    /// </summary>
    [Fact]
    public void Close_midway_fades_from_the_reached_alpha_over_the_full_close_time()
    {
        using var host = Ui.Host();
        Rig<UIFadeExtension> p = null!;
        host.Do(() => p = Build<UIFadeExtension>());
        host.Do(() => p.Panel.Open());
        host.Frames(10, Dt);
        var reached = host.Get(() => p.Group.Alpha);
        // Ten frames are 0.1 of 0.25 seconds, so a linear fade is near 0.4.
        Assert.InRange(reached, 0.3f, 0.5f);
        host.Do(() => p.Panel.Close());
        host.Step(Dt);
        Assert.True(p.Group.Alpha < reached);
        // One step was taken before the count began, so its time is added back.
        var took = SecondsUntil(host, () => !p.Ext.IsClosing) + Dt;
        Assert.InRange(took, 0.25f, 0.25f + 2 * Dt);
        Assert.Equal(0f, p.Group.Alpha);
        Assert.True(p.Ext.IsOppening); // the cut-off open never ran its callback
        // The panel finishes its close even though the extension's open flag is still up, so it
        // cannot be waiting for that flag.
        Assert.True(host.Until(() => !p.Panel.IsClosing, 5));
        Assert.False(p.Panel.IsOpen);
    }

    [Fact]
    public void Fade_and_scale_fades_in_half_the_time_and_the_panel_waits_for_the_scale()
    {
        using var host = Ui.Host();
        Rig<UIFadeAndAnchoredScaleExtension> p = null!;
        // The scale is set to zero by hand so that the open has something to grow from.
        host.Do(() => { p = Build<UIFadeAndAnchoredScaleExtension>(); p.Panel.Transform.LocalScale = Vector3.Zero; });
        Assert.Equal(0.125f, p.Ext.FadeDuration);
        host.Do(() => p.Panel.Open());
        // 13 frames are 0.13 seconds, just past the 0.125 second fade but only about half of the
        // 0.25 second scale.
        host.Frames(13, Dt);
        Assert.Equal(1f, p.Group.Alpha);
        Assert.True(p.Panel.Transform.LocalScale.X < 1f);
        // Adds the 13 frames already stepped, so the range applies to the whole open.
        var took = SecondsUntil(host, () => !p.Ext.IsOppening) + 0.13f;
        Assert.InRange(took, 0.25f, 0.25f + 2 * Dt);
        Assert.Equal(Vector3.One, p.Panel.Transform.LocalScale);

        // Scaled time: nothing moves while the game is paused.
        host.Do(() => { Time.TimeScale = 0; p.Panel.Close(); });
        // 0.3 seconds is longer than the whole close, so an animation on unscaled time would have
        // finished by now.
        host.Frames(30, Dt);
        Assert.Equal(1f, p.Group.Alpha);
        Assert.True(p.Ext.IsClosing);
    }

    /// <summary>
    /// If the passed values counted, the open would take 1 + 2 = 3 seconds instead of the
    /// extension's own 0.25.
    /// </summary>
    [Fact]
    public void Scale_ignores_the_delay_and_duration_passed_by_the_panel()
    {
        using var host = Ui.Host();
        Rig<UIScaleExtension> p = null!;
        host.Do(() => p = Build<UIScaleExtension>());
        Assert.Equal(Vector3.Zero, p.Panel.Transform.LocalScale);
        host.Do(() => p.Panel.Open(delay: 1f, duration: 2f));
        var took = SecondsUntil(host, () => !p.Ext.IsOppening);
        Assert.InRange(took, 0.25f, 0.25f + 2 * Dt);
        Assert.Equal(Vector3.One, p.Panel.Transform.LocalScale);
    }

    [Fact]
    public void Move_slides_in_over_its_open_fade_and_jumps_out_on_close()
    {
        using var host = Ui.Host();
        Rig<UIMoveExtension> p = null!;
        host.Do(() => p = Build<UIMoveExtension>(m => { m.isVertical = true; m.closePosVal = -800; m.openPosVal = 0; }));
        var rect = (RectTransform)p.Panel.Transform;
        host.Do(() => p.Panel.Open());
        // Open puts the panel at its closed position at once, before any frame has been stepped.
        Assert.Equal(-800f, rect.AnchoredY);
        Assert.Contains(host.Logs.Entries, e => e.Message == "extension open");
        var took = SecondsUntil(host, () => !p.Ext.IsOppening);
        Assert.InRange(took, 1f, 1f + 2 * Dt);
        Assert.Equal(0f, rect.AnchoredY, 3);
        Assert.Equal(0f, rect.AnchoredX);

        // Unlike the one-second slide in, the close is done within a single step, with the
        // position at its closed value and the flag down.
        host.Do(() => p.Panel.Close());
        host.Step(Dt);
        Assert.Equal(-800f, rect.AnchoredY);
        Assert.False(p.Ext.IsClosing);
    }

    /// <summary>
    /// Unedited extensions start at once and move linearly: halfway through its time each one has
    /// covered half its way, in both directions (the horizontal axis for an unedited slide).
    /// </summary>
    [Theory]
    [InlineData("fade", true, 0.125f)]
    [InlineData("fade", false, 0.125f)]
    [InlineData("fadeScale", true, 0.125f)]
    [InlineData("fadeScale", false, 0.125f)]
    [InlineData("scale", true, 0.125f)]
    [InlineData("scale", false, 0.125f)]
    [InlineData("move", true, 0.5f)]
    public void Unedited_extensions_start_at_once_and_move_linearly(string kind, bool opening, float halfway)
    {
        // Divides both half times evenly: 0.125 / 0.025 = 5 frames and 0.5 / 0.025 = 20 frames.
        const float step = 0.025f;
        using var host = Ui.Host();
        BasePanel panel = null!;
        CanvasGroup group = null!;
        host.Do(() =>
        {
            switch (kind)
            {
                case "fade": (panel, _, group) = Build<UIFadeExtension>(); break;
                case "fadeScale": (panel, _, group) = Build<UIFadeAndAnchoredScaleExtension>(); break;
                case "scale": (panel, _, group) = Build<UIScaleExtension>(); break;
                // isVertical is left alone, so the slide runs along x, from -100 to 100, and its
                // halfway point is 0.
                default: (panel, _, group) = Build<UIMoveExtension>(m => { m.closePosVal = -100; m.openPosVal = 100; }); break;
            }
            // The panel has not been opened, so a closing case must first be given the look of an
            // open one, or there would be no way to cover.
            if (!opening)
            {
                group.Alpha = 1f;
                panel.Transform.LocalScale = Vector3.One;
            }
            else if (kind == "fadeScale") panel.Transform.LocalScale = Vector3.Zero;
        });
        host.Do(() => { if (opening) panel.Open(); else panel.Close(); });
        // Rounds before the cast, because the cast truncates and a quotient just under 5 would
        // lose a frame.
        host.Frames((int)MathF.Round(halfway / step), step);

        var rect = (RectTransform)panel.Transform;
        // Picks the one value that the kind animates, paired with the middle of its way.
        var (value, expected) = kind switch
        {
            "fade" => (group.Alpha, 0.5f),
            "move" => (rect.AnchoredX, 0f),
            _ => (panel.Transform.LocalScale.X, 0.5f),
        };
        Assert.Equal(expected, value, 3);
        if (kind == "fadeScale") Assert.Equal(opening ? 1f : 0f, group.Alpha, 3); // the fade takes half the time
        if (kind == "move") Assert.Equal(0f, rect.AnchoredY);
    }

    /// <summary>
    /// The letterbox bars ignore both their authored position and the delay and duration passed to
    /// Open.
    /// </summary>
    [Fact]
    public void Letterbox_always_takes_half_a_second_from_its_fixed_start()
    {
        using var host = Ui.Host();
        Rig<UILetterBoxExtension> p = null!;
        RectTransform up = null!, down = null!;
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            up = Ui.Rect(canvas, "Up", new Vector2(1080, 200), new Vector2(0, 40));
            // 40 and -999 are deliberately unlike the start positions, so the check for 250 and
            // -250 shows that Open sets them itself.
            down = Ui.Rect(canvas, "Down", new Vector2(1080, 200), new Vector2(0, -999));
            p = Build<UILetterBoxExtension>(l => { l.upSide = up; l.downSide = down; });
        });
        host.Do(() => p.Panel.Open(0.3f, 3f));
        Ui.AssertNear(new Vector2(0, 250), up.AnchoredPosition);
        Ui.AssertNear(new Vector2(0, -250), down.AnchoredPosition);
        Assert.InRange(SecondsUntil(host, () => !p.Ext.IsOppening), 0.5f, 0.5f + 2 * Dt);
        Assert.Equal(0f, up.AnchoredY, 3);
        Assert.Equal(0f, down.AnchoredY, 3);

        // A close cuts a second open off: the bars end out, not fought back in.
        host.Do(() => p.Panel.Open());
        host.Frames(10, Dt);
        host.Do(() => p.Panel.Close());
        // The second open was only 0.1 seconds in, yet the close still takes its full half second.
        // The lower bound gives way by one frame.
        Assert.InRange(SecondsUntil(host, () => !p.Ext.IsClosing), 0.5f - Dt, 0.5f + 2 * Dt);
        // 0.6 seconds is more than the interrupted open had left, so if it were still running it
        // would have pulled the bars off their end positions.
        host.Frames(60, Dt);
        Assert.Equal(250f, up.AnchoredY, 3);
        Assert.Equal(-250f, down.AnchoredY, 3);
    }
}
