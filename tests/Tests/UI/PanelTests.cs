/*
 * Checks the life of a panel: creation, opening, closing, interruption and waiting for extensions
 * and child panels. JournalPanel records its hooks with the frame they ran in, which lets a test
 * compare order and timing. ManualExtension raises its busy flags on Open and Close and leaves it
 * to the test to drop them, so a panel can be held in mid-transition for as long as needed.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Tests.UI;

/// <summary>A panel that writes every hook with the frame it ran in.</summary>
internal class JournalPanel : BasePanel
{
    public List<string> Journal = new();
    /// <summary>
    /// Entries have the form hook@frame, so tests can match by prefix, by suffix or in full.
    /// </summary>
    private void Note(string hook) => Journal.Add(hook + "@" + Time.FrameCount);
    public override void Initialize() => Note("Initialize");
    public override void PreOpen() => Note("PreOpen");
    public override void PostOpen() => Note("PostOpen");
    public override void PreClose() => Note("PreClose");
    public override void PostClose() => Note("PostClose");
}

/// <summary>An extension that stays busy until the test lets it go.</summary>
internal sealed class ManualExtension : BasePanelExtension
{
    /// <summary>
    /// Count the calls the panel makes, which is how a test sees an extension being driven more
    /// than once.
    /// </summary>
    public int Initializes, Opens, Closes;
    public override void Initialize(BasePanel? iPanel) { Initializes++; Panel = iPanel; }
    /// <summary>
    /// Raises the flag and returns; the panel stays in its opening state until the test sets the
    /// flag to false.
    /// </summary>
    public override void Open(float? delay, float? duration) { Opens++; IsOppening = true; }
    public override void Close(float? delay, float? duration) { Closes++; IsClosing = true; }
}

/// <summary>
/// Without an extension or child to wait for, an open or a close completes two frames after the
/// call, and the step counts below build on that.
/// </summary>
public class PanelTests
{
    /// <summary>
    /// Adds the canvas and the group before the panel, so that both are on the object when the
    /// panel is created; configure passes through to the panel.
    /// </summary>
    private static T MakePanel<T>(Canvas parent, string name = "Panel", Action<T>? configure = null) where T : BasePanel, new()
    {
        var go = new GameObject(name, new RectTransform(new Vector2(600, 600)), parent.Transform);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasGroup>();
        return go.AddComponent(configure);
    }

    /// <summary>
    /// Follows one panel from creation to destruction, including its place in the list kept by
    /// UIService.
    /// </summary>
    [Fact]
    public void Creation_hides_input_registers_the_panel_and_an_open_reports_after_two_frames()
    {
        using var host = Ui.Host();
        JournalPanel panel = null!;
        host.Do(() =>
        {
            // The service is created before the panel, so it is there for the panel to register
            // with.
            new GameObject("UI").AddComponent<UIService>();
            var canvas = Ui.Canvas();
            panel = MakePanel<JournalPanel>(canvas);
        });
        host.Do(() =>
        {
            Assert.True(panel.IsStarted);
            Assert.False(panel.CanvasGroup!.Interactable);
            Assert.False(panel.CanvasGroup.BlocksRaycasts);
            Assert.True(panel.Canvas!.Enabled); // the canvas stays as authored
            Assert.Contains(panel, Game.Framework.ServiceProvider.GetService<UIService>()!.Panels);
            panel.Open();
            Assert.True(panel.IsOppening);
            // Input is accepted as soon as the open begins, not only when it has finished.
            Assert.True(panel.CanvasGroup.Interactable && panel.CanvasGroup.BlocksRaycasts);
        });
        // No step has run since Open, so this is the frame in which PreOpen was noted.
        var opened = host.Clock.FrameCount;
        host.Step();
        Assert.False(panel.IsOpen);
        host.Step();
        Assert.True(panel.IsOpen);
        Assert.False(panel.IsOppening);
        Assert.Equal(new[] { "Initialize@0", $"PreOpen@{opened}", $"PostOpen@{opened + 2}" }, panel.Journal);

        host.Do(() => panel.Close());
        host.Frames(2);
        Assert.False(panel.IsOpen);
        // Closing does switch the canvas off, whereas creation only shut off input.
        Assert.False(panel.Canvas!.Enabled);
        Assert.False(panel.CanvasGroup!.Interactable);
        // Two frames for the open and two for the close put PostClose at opened + 4.
        Assert.EndsWith($"@{opened + 4}", panel.Journal[^1]);
        Assert.StartsWith("PostClose", panel.Journal[^1]);

        host.Do(() => EngineObject.Destroy(panel.GameObject));
        // The panel has left the service's list one step after Destroy.
        host.Step();
        Assert.Empty(host.Get(() => Game.Framework.ServiceProvider.GetService<UIService>()!.Panels));
    }

    [Fact]
    public void A_second_open_is_ignored_and_reopening_an_open_panel_runs_the_hooks_again()
    {
        using var host = Ui.Host();
        JournalPanel panel = null!;
        host.Do(() => panel = MakePanel<JournalPanel>(Ui.Canvas()));
        // The second call arrives while the first open is still running and must not start the
        // hooks again.
        host.Do(() => { panel.Open(); panel.Open(); });
        host.Frames(3);
        Assert.Equal(1, panel.Journal.Count(j => j.StartsWith("PreOpen")));
        Assert.True(panel.IsOpen);

        host.Do(() => panel.Open());
        // Reopening does not drop IsOpen in the meantime, yet PostOpen still runs a second time.
        Assert.True(panel.IsOpen);
        host.Frames(2);
        Assert.Equal(2, panel.Journal.Count(j => j.StartsWith("PostOpen")));
        Assert.True(panel.IsOpen);
    }

    /// <summary>
    /// Uses the manual extension to stop a transition midway and reverse it, once in each
    /// direction.
    /// </summary>
    [Fact]
    public void Close_during_open_abandons_the_open_and_open_during_close_abandons_the_close()
    {
        using var host = Ui.Host();
        JournalPanel panel = null!;
        ManualExtension ext = null!;
        host.Do(() =>
        {
            var go = new GameObject("P2", new RectTransform());
            go.AddComponent<Canvas>();
            go.AddComponent<CanvasGroup>();
            // The extension is added before the panel, so the panel can find it on its own object.
            ext = go.AddComponent<ManualExtension>();
            panel = go.AddComponent<JournalPanel>();
        });

        host.Do(() => panel.Open());
        // Five frames are well past the two a free open needs, so only the extension can be
        // holding it.
        host.Frames(5);
        Assert.True(panel.IsOppening); // held by the extension
        host.Do(() => panel.Close());
        Assert.False(panel.IsOppening);
        Assert.True(panel.IsClosing);
        Assert.False(panel.IsOpen);
        // Only the closing flag is dropped. The extension's opening flag is still up from the
        // abandoned open and must not hold the close back.
        host.Do(() => ext.IsClosing = false);
        host.Frames(3);
        Assert.False(panel.IsClosing);
        Assert.DoesNotContain(panel.Journal, j => j.StartsWith("PostOpen"));
        Assert.Contains(panel.Journal, j => j.StartsWith("PostClose"));
        Assert.False(panel.Canvas!.Enabled);

        // Open, finish, then close and re-open mid-close: IsOpen stays true throughout.
        host.Do(() => panel.Open());
        host.Do(() => ext.IsOppening = false);
        host.Frames(2);
        Assert.True(panel.IsOpen);
        host.Do(() => panel.Close());
        // More than the two frames a free close needs, so the close is still under way only
        // because the extension holds it.
        host.Frames(3);
        host.Do(() => panel.Open());
        Assert.False(panel.IsClosing);
        Assert.True(panel.IsOpen);
        host.Do(() => ext.IsOppening = false);
        host.Frames(2);
        Assert.True(panel.IsOpen);
        Assert.True(panel.Canvas!.Enabled);
        // The one entry comes from the first close; the second was abandoned and must not run its
        // PostClose later.
        Assert.Equal(1, panel.Journal.Count(j => j.StartsWith("PostClose")));
    }

    /// <summary>
    /// Close has no early exit for a panel that is not open: the hooks run and the canvas goes off
    /// all the same.
    /// </summary>
    [Fact]
    public void Closing_a_never_opened_panel_runs_the_close_hooks_and_switches_the_canvas_off()
    {
        using var host = Ui.Host();
        JournalPanel panel = null!;
        host.Do(() => panel = MakePanel<JournalPanel>(Ui.Canvas()));
        host.Do(() => panel.Close());
        host.Frames(2);
        // Cuts the frame numbers off, since only the order of the hooks matters here.
        Assert.Equal(new[] { "Initialize", "PreClose", "PostClose" }, panel.Journal.Select(j => j.Split('@')[0]));
        Assert.False(panel.Canvas!.Enabled);
    }

    /// <summary>
    /// Shows that a panel waits for the panels in its list, and that an extension entered twice is
    /// also called twice.
    /// </summary>
    [Fact]
    public void A_child_panel_keeps_its_parent_opening_and_a_doubly_listed_extension_is_driven_twice()
    {
        using var host = Ui.Host();
        JournalPanel parent = null!;
        ManualExtension childExt = null!, shared = null!;
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            // Child and parent are siblings under the canvas; the panels list alone ties them
            // together.
            var childGo = new GameObject("Child", new RectTransform(), canvas.Transform);
            childExt = childGo.AddComponent<ManualExtension>();
            var child = childGo.AddComponent<JournalPanel>();
            var parentGo = new GameObject("Parent", new RectTransform(), canvas.Transform);
            shared = parentGo.AddComponent<ManualExtension>();
            // The shared extension sits on the parent's own object and is also listed by hand, so
            // the panel ends up with two entries for the same instance.
            parent = parentGo.AddComponent<JournalPanel>(p => { p.panels.Add(child); p.extensions.Add(shared); });
        });
        Assert.Equal(2, shared.Initializes);
        Assert.Equal(2, parent.Extensions.Count);

        host.Do(() => parent.Open());
        Assert.Equal(2, shared.Opens);
        // One assignment releases both entries, as they are the same object. The parent is then
        // held only by the child, whose own extension is still busy.
        host.Do(() => shared.IsOppening = false);
        host.Frames(4);
        Assert.True(parent.IsOppening);
        host.Do(() => childExt.IsOppening = false);
        host.Frames(3);
        Assert.True(parent.IsOpen);
        Assert.True(parent.Panels[0].IsOpen);
    }
}
