/*
 * Plays through the drone purchase in the full game, from the HUD button to a drone that carves
 * the ground and is still there after a restart. HudGame runs the level, and the tests tap at the
 * centres of real UI elements, then let frames pass for popups and sheets to move. The helpers
 * wait until the button can be touched, raise the player's level and count the ground's solid
 * pixels. The restart test runs two games one after the other on the same key-value store.
 */
using System.Numerics;
using Engine;
using Engine.Persistence;
using Engine.UI;
using Game.Economy;
using Game.Framework;
using Game.Services;
using Game.Submarine;
using Game.UI;
using Game.World;
using Tests.Hud;

namespace Tests.World;

/// <summary>The drones bought from the HUD in the real level, with scripted taps.</summary>
public class DroneLevelTests
{
    /// <summary>
    /// Call this before the first tap: a tap sent earlier would land on the overlay, and the test
    /// would fail later for no visible reason.
    /// </summary>
    private static void WaitForTaps(HudGame game, UIDroneUpgradeButton button)
    {
        // The loading overlay fades out after the level starts; until then it takes every touch.
        var at = game.CentreOf((RectTransform)game.Host.Get(() => button.Transform));
        // Asks which element is on top at the button's centre and walks up its parents, since the
        // touch may hit a child graphic. It gives up after 900 frames.
        Assert.True(game.Host.Until(() => UiSystem.Of(game.Host.Runtime).TopmostAt(at)?.GetComponentInParent<UIDroneUpgradeButton>() == button, 900),
            "the drone button never came up");
    }

    /// <summary>
    /// Adds just the experience that is missing, one level at a time. With 10 required and 4 held
    /// it adds 6; the minimum of 1 keeps the loop moving when the difference is zero or negative.
    /// </summary>
    private static void LevelUpTo(HudGame game, int level)
    {
        var player = game.Player;
        game.Host.Do(() =>
        {
            while (player.Level < level) player.AddExp(Math.Max(1, player.RequiredExp - player.Exp));
        });
    }

    private static UBoatCharacter Boat(HudGame game) => game.Host.Get(() => game.Level.Player!);

    /// <summary>
    /// Sums the solid pixels over the ground layers in the scene, so a drop between two readings
    /// means that something was carved.
    /// </summary>
    private static int SolidPixels() => EngineObject.FindObjectsByType<GroundLayer>().Sum(l => l.AlphaCount);

    [Fact]
    public void Below_the_drone_level_the_button_sends_its_click_and_names_the_level_the_drones_need()
    {
        using var game = new HudGame();
        var button = game.Host.Get(() => game.Panel.DroneUpgradeButton!);
        WaitForTaps(game, button);
        // Waits for the wiring first, or the check for no pulse below could pass merely because
        // the indicator was not yet connected.
        Assert.True(game.Host.Until(() => button.IndicatorWired, 120));
        Assert.False(game.Host.Get(() => button.IsPulsing));

        game.Host.Tap(game.CentreOf((RectTransform)game.Host.Get(() => button.Transform)));
        game.Host.Frames(20);

        // Single throws on none and on more than one, so the tap must have sent exactly one click
        // event.
        var click = game.Host.Get(() => game.Host.Runtime.GetModule<AnalyticsRecorder>().Events.Single(e => e.Name == "Button_Click"));
        Assert.Equal("drone_upgrade_button", click.Find("button_name")!.Value.TextValue);
        var popup = game.Host.Get(() => ServiceProvider.GetService<PopupService>()!.Get<DroneUpgradeLockedPopup>());
        Assert.NotNull(popup);
        Assert.Equal("Requires Level 2", game.Host.Get(() => popup!.requiredLevelText!.Value));
        // The tap must lead to the popup alone: below the required level the purchase sheet stays
        // closed.
        Assert.False(game.Host.Get(() => game.Panel.DroneUpgradePanel!.IsVisible));
        // Its OK button closes it.
        game.Host.Tap(game.CentreOf((RectTransform)game.Host.Get(() => popup!.closeButton!.Transform)));
        game.Host.Frames(30);
        Assert.False(game.Host.Get(() => ServiceProvider.GetService<PopupService>()!.IsVisible<DroneUpgradeLockedPopup>()));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void At_the_drone_level_the_button_pulses_the_sheet_buys_a_drone_that_fires_and_a_restart_brings_the_drones_back()
    {
        // Created outside the using block so that it outlives the first game; it is what the
        // second game is started with.
        var store = new MemoryKeyValueStore();
        using (var game = new HudGame(store))
        {
            var button = game.Host.Get(() => game.Panel.DroneUpgradeButton!);
            WaitForTaps(game, button);
            Assert.True(game.Host.Until(() => button.IndicatorWired, 120));
            LevelUpTo(game, 2);
            Assert.True(game.Host.Get(() => button.IsPulsing), "the indicator does not pulse at the drone level");
            // The tween object is kept to compare by identity, as a restarted pulse would look the
            // same from IsPulsing alone.
            var pulse = game.Host.Get(() => button.IndicatorTween);
            game.Host.Do(() => button.RefreshIndicator());
            Assert.Same(pulse, game.Host.Get(() => button.IndicatorTween)); // a running pulse is never restarted

            game.Host.Tap(game.CentreOf((RectTransform)game.Host.Get(() => button.Transform)));
            game.Host.Frames(40); // the sheet slides in
            var sheet = game.Host.Get(() => game.Panel.DroneUpgradePanel!);
            Assert.True(game.Host.Get(() => sheet.IsVisible));
            var rows = game.Host.Get(() => sheet.Rows.ToList());
            Assert.Equal(new[] { StatKeys.DroneCount, StatKeys.DroneFireRate, StatKeys.DroneCarveSize }, rows.Select(r => r.StatData!.StatKey));
            var countRow = rows[0];
            Assert.Equal("LV 2", game.Host.Get(() => countRow.activeRequiredLevelText!.Value));
            Assert.True(game.Host.Get(() => countRow.activeState!.ActiveSelf));
            Assert.True(game.Host.Get(() => rows[1].inactiveState!.ActiveSelf)); // the fire rate waits for level 3
            Assert.Equal("LV 3", game.Host.Get(() => rows[1].inactiveRequiredLevelText!.Value));

            // Read before the purchase, while no drone exists, so that the later drop can be put
            // down to the new drone's shot.
            var solidBefore = game.Host.Get(SolidPixels);
            game.Host.Tap(game.CentreOf((RectTransform)game.Host.Get(() => countRow.levelUpButton!.Transform)));
            var drones = game.Host.Get(() => EngineObject.FindObjectsByType<MiningDroneAgent>());
            var drone = Assert.Single(drones);
            var spawn = game.Host.Get(() => game.Level.CharacterSpawnPoint!.Position);
            // A small distance is allowed, because the drone may already have moved a little by
            // the time it is looked up.
            Assert.True(Vector3.Distance(spawn, game.Host.Get(() => drone.Transform.Position)) < 0.2f, "the drone did not start at the spawn point");
            Assert.Equal("LV 1", game.Host.Get(() => countRow.currentLevelText!.Value));
            Assert.False(game.Host.Get(() => button.IsPulsing)); // nothing else is within reach at level 2

            Assert.True(game.Host.Until(() => drone.SequencesStarted == 1, 400));
            // The first shot comes one fire interval of 2 s after set-up. A timer checked once a
            // frame can overshoot by up to 1/60 s, and 0.001 covers rounding.
            Assert.InRange(game.Host.Get(() => drone.LastSequenceStart - drone.SetUpTime), 2f - 0.001f, 2f + 1f / 60f + 0.001f);
            // SequencesStarted counts the start, and the ground changes only later in the
            // sequence, so the pixel count is polled instead of read once.
            Assert.True(game.Host.Until(() => game.Host.Get(SolidPixels) < solidBefore, 200), "the drone's shot carved nothing");
            Assert.Empty(game.Errors);

            // A second drone, then the game is closed and started again.
            game.Host.Do(() =>
            {
                // Sets the count through the stat handler and not through the row, so the second
                // drone needs neither the experience nor the price.
                var stats = Boat(game).StatHandler!;
                stats.SetLevel(stats.GetStat(StatKeys.DroneCount)!, 2);
            });
            game.Host.Frames(2);
            Assert.Equal(2, game.Host.Get(() => EngineObject.FindObjectsByType<MiningDroneAgent>().Count));
            // Pausing is the last thing done before the using block disposes the game. Whatever is
            // to come back must be in the store by then.
            game.Host.Pause(true);
        }

        using var again = new HudGame(store);
        Assert.True(again.Host.Until(() => EngineObject.FindObjectsByType<MiningDroneAgent>().Count == 2, 300), "the saved drones did not come back");
        // The wait above ends as soon as two drones exist. Another 60 frames show that loading
        // does not go on to spawn extra ones.
        again.Host.Frames(60);
        Assert.Equal(2, again.Host.Get(() => EngineObject.FindObjectsByType<MiningDroneAgent>().Count));
    }
}
