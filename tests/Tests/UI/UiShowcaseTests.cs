/*
 * Runs the showcase scene from the real build list and drives its popup by simulated touches, from
 * opening to removal and creation of a new one. Objects are found by type through host.Get, and
 * each wait has a limit, so a stuck transition fails the test instead of hanging it.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Content.Scenes;
using Game.UI;

namespace Tests.UI;

public class UiShowcaseTests
{
    [Fact]
    public void Clicking_ok_through_the_touch_input_closes_and_removes_the_welcome_popup()
    {
        using var host = new HeadlessHost(UiShowcaseScene.Name, scenes: BuildList.Scenes);
        var director = host.Get(() => EngineObject.FindFirstObjectByType<UiShowcaseDirector>()!);
        Assert.True(host.Until(() => director.Popup != null && director.Popup.IsOpen, 120));
        // Kept in a local so the later null check concerns this very popup.
        var popup = director.Popup!;
        Assert.True(host.Get(() => EngineObject.FindFirstObjectByType<ShowcaseMenuPanel>()!.IsOpen));

        var ok = host.Get(() => popup.okButton!);
        var point = host.Get(() => ok.RectTransform.WorldCenter);
        // Proves that nothing covers the button; otherwise the touch below would land elsewhere.
        Assert.Same(ok.GameObject, host.Get(() => UiSystem.Of(host.Runtime).TopmostAt(point)!.GameObject));

        host.Runtime.Input.Down(0, point);
        host.Step();
        // Press and release fall in separate frames, and the click has taken effect by the frame
        // after the release.
        host.Runtime.Input.Up(0, point);
        host.Step();
        Assert.True(host.Get(() => popup.IsClosing));
        Assert.True(host.Until(() => popup == null, 120));
        Assert.Empty(host.Get(() => Game.Framework.ServiceProvider.GetService<PopupService>()!.Popups));

        // With the popup gone, the menu's button is reachable and makes a new one.
        var show = host.Get(() => EngineObject.FindFirstObjectByType<ShowcaseMenuPanel>()!.popupButton!.RectTransform.WorldCenter);
        host.Tap(show);
        Assert.Single(host.Get(() => Game.Framework.ServiceProvider.GetService<PopupService>()!.Popups));
    }
}
