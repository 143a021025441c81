/*
 * Exercises the panel registry, the menu switcher and the popup factory on small panel types
 * declared here. UIService holds the list of live panels; MenuService and PopupService are each
 * set up beside one on the same object. Opening and closing take frames, so the tests act inside
 * host.Do, let frames or seconds pass, and then check the state. Popups come from templates
 * matched by type, while menus must already exist in the scene.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Framework;
using Game.UI;

namespace Tests.UI;

internal sealed class MenuA : JournalPanel { }
internal sealed class MenuB : JournalPanel { }
internal sealed class TestPopup : BasePopup { }
internal sealed class OtherPopup : BasePopup { }

public class ServiceTests
{
    /// <summary>
    /// Builds a panel under the canvas. Canvas and CanvasGroup go on before T, so both are present
    /// when the panel component is attached.
    /// </summary>
    private static T Panel<T>(Canvas canvas, string name) where T : BasePanel, new()
    {
        var go = new GameObject(name, new RectTransform(), canvas.Transform);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasGroup>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void Registry_finds_the_newest_panel_of_a_type_and_keeps_one_entry_per_panel()
    {
        using var host = Ui.Host();
        host.Do(() =>
        {
            // The service is created before the panels, which then enter its list as they are
            // added, with no frame in between.
            var ui = new GameObject("Services").AddComponent<UIService>();
            var canvas = Ui.Canvas();
            var first = Panel<MenuA>(canvas, "A1");
            var second = Panel<MenuA>(canvas, "A2");
            // The panel is already listed, so this second Add must neither raise the count above 2
            // nor make it the newest.
            ui.Add(first);
            Assert.Equal(2, ui.Panels.Count);
            Assert.Same(second, ui.Get<MenuA>());
            // A lookup by base type matches derived panels too, and again the newest wins.
            Assert.Same(second, ui.Get<JournalPanel>());
            Assert.Null(ui.Get<MenuB>());
            Assert.False(ui.IsOpen<MenuB>());
            ui.Hide<MenuB>(); // nothing to hide: no fault
            // Destroying a panel takes it out of the registry at once, so the lookup falls back to
            // the older one.
            EngineObject.DestroyImmediate(second.GameObject);
            Assert.Same(first, ui.Get<MenuA>());
        });
    }

    [Fact]
    public void Menu_service_closes_the_current_menu_and_opens_the_next()
    {
        using var host = Ui.Host();
        MenuService menus = null!;
        MenuA a = null!;
        MenuB b = null!;
        host.Do(() =>
        {
            var services = new GameObject("Services");
            services.AddComponent<UIService>();
            menus = services.AddComponent<MenuService>();
            var canvas = Ui.Canvas();
            a = Panel<MenuA>(canvas, "A");
            b = Panel<MenuB>(canvas, "B");
            menus.Open<MenuA>();
        });
        host.Frames(3);
        Assert.True(a.IsOpen);
        Assert.Same(a, menus.CurrentMenu);

        host.Do(() => menus.Open<MenuB>());
        host.Frames(3);
        Assert.False(a.IsOpen);
        Assert.True(b.IsOpen);
        Assert.Same(b, menus.CurrentMenu);

        // Re-opening the current menu starts its close and abandons it at once.
        host.Do(() => menus.Open<MenuB>());
        host.Frames(3);
        Assert.True(b.IsOpen);
        // Until now b has only been opened, so a PreClose entry can come only from the re-open,
        // and the absence of PostClose shows that this close never completed.
        Assert.Contains(b.Journal, j => j.StartsWith("PreClose"));
        Assert.DoesNotContain(b.Journal, j => j.StartsWith("PostClose"));

        // No such menu: the current one closes and none is current.
        host.Do(() => menus.Open<NoSuchMenu>());
        host.Frames(3);
        Assert.False(b.IsOpen);
        Assert.Null(menus.CurrentMenu);
    }

    /// <summary>
    /// No instance of this type is made, so a lookup for it finds no panel.
    /// </summary>
    private sealed class NoSuchMenu : BasePanel { }

    /// <summary>
    /// The first delegate fills the root and the second supplies its transform. The cast to
    /// RectTransform relies on that second delegate. T is added last, after the canvas, group and
    /// fade extension.
    /// </summary>
    private static Template PopupTemplate<T>(string name) where T : BasePopup, new() => new(name, root =>
    {
        ((RectTransform)root.Transform).SizeDelta = new Vector2(600, 400);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasGroup>();
        root.AddComponent<UIFadeExtension>();
        root.AddComponent<T>();
    }, () => new RectTransform());

    [Fact]
    public void Popups_are_made_on_top_and_destroyed_a_tenth_of_a_second_after_closing()
    {
        using var host = Ui.Host();
        PopupService popups = null!;
        UIService ui = null!;
        Canvas canvas = null!;
        host.Do(() =>
        {
            canvas = Ui.Canvas("Popups", UiSortOrders.Popups);
            ui = canvas.GameObject.AddComponent<UIService>();
            popups = canvas.GameObject.AddComponent<PopupService>(s =>
            {
                // The other type is listed first, so Create must choose by type and not take the
                // first entry.
                s.popupPrefabs.Add(PopupPrefab.Of<OtherPopup>(PopupTemplate<OtherPopup>("Other")));
                s.popupPrefabs.Add(PopupPrefab.Of<TestPopup>(PopupTemplate<TestPopup>("Test")));
            });
        });
        TestPopup first = null!, second = null!;
        host.Do(() =>
        {
            first = popups.Create<TestPopup>()!;
            // A second Create makes a new instance, even though one of the same type exists.
            second = popups.Create<TestPopup>()!;
            Assert.NotSame(first, second);
            Assert.Same(canvas.Transform, first.Transform.Parent);
            Assert.True(second.Transform.GetSiblingIndex() > first.Transform.GetSiblingIndex());
            Assert.Same(second, popups.Get<TestPopup>());
            // Created popups start closed, with alpha 0, and become visible only after Open.
            Assert.False(popups.IsAnyVisible());
            Assert.Equal(0f, first.CanvasGroup!.Alpha);
            second.Open();
        });
        host.Seconds(0.4f);
        Assert.True(popups.IsVisible<TestPopup>());
        Assert.True(popups.IsAnyVisible());
        var overButtons = host.Get(() => UiSystem.Of(host.Runtime).TopmostAt(Ui.Screen(Vector2.Zero)));
        Assert.Null(overButtons); // popups carry no graphics here; the check is that nothing throws

        var postClose = 0;
        double closedAt = 0;
        // The callback records the game time at which closing ended, so the delay before
        // destruction can be measured from that moment.
        host.Do(() => { second.OnPostClose = () => { postClose++; closedAt = host.Clock.GameTimeD; }; popups.HideAll(); });
        Assert.True(host.Until(() => postClose == 1, 60));
        // The popup is still registered when its close completes; removal comes later.
        Assert.Contains(second, ui.Panels);
        // Waits out 0.1 s of game time from the close. The 1e-9 slack absorbs rounding in the
        // summed frame times, and the extra step lets the destruction run.
        host.Until(() => host.Clock.GameTimeD >= closedAt + 0.1 - 1e-9, 60);
        host.Step();
        Assert.DoesNotContain(second, ui.Panels);
        // The variable still holds its reference; the engine's own equality makes a destroyed
        // object equal null. Assert.Null would look at the bare reference and fail.
        Assert.True(second == null);
        Assert.DoesNotContain(first, ui.Panels); // HideAll closed the unopened one too
    }

    [Fact]
    public void A_missing_template_is_reported_and_nothing_is_made()
    {
        using var host = Ui.Host();
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            canvas.GameObject.AddComponent<UIService>();
            var popups = canvas.GameObject.AddComponent<PopupService>();
            Assert.Null(popups.Create<TestPopup>());
            popups.Show<TestPopup>();
            Assert.Empty(popups.Popups);
        });
        // Create and Show each report the missing template once, hence two equal messages.
        Assert.Equal(2, host.Logs.Messages(LogLevel.Error).Count(m => m == "Popup prefab can not be found on popupPrefabs List. Please add prefab to list on PopupService!"));
    }
}
