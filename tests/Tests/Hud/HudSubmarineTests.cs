/*
 * Runs the submarine-dependent parts of the HUD inside a live game. Every test builds its own
 * HudGame, waits through Boat until the level has its player, then drives the game with touches or
 * by calling the heat, stat and sheet objects directly. Time moves on through Step, Seconds and
 * Until, so an assertion made before one of these sees only what a call did at once, and one made
 * after sees the animated result. The gauge tests share the heat handler of the boat in play, and
 * the sheet tests pay through the game's Money balance.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Framework;
using Game.Submarine;
using Game.UI;
using Tests.UI;

namespace Tests.Hud;

/// <summary>The HUD with the level's submarine: the joystick picture, the heat gauge, the locked-layer toast and the upgrade sheet.</summary>
public class HudSubmarineTests
{
    /// <summary>Open water in the middle of the screen, away from every HUD button.</summary>
    private static readonly Vector2 Water = new(270, 560);

    /// <summary>
    /// Waits for the level to spawn its submarine and returns it. Call it before touching the
    /// handlers or the HUD parts that depend on the boat; when no player turns up within the limit
    /// the test stops here with a readable message instead of a null reference later.
    /// </summary>
    private static UBoatCharacter Boat(HudGame game)
    {
        Assert.True(game.Host.Until(() => game.Level.Player != null, 120), "the level has no submarine");
        return game.Level.Player!;
    }

    /// <summary>
    /// Follows one finger through its whole life: down, a short drag, a drag past the edge, and up.
    /// A second touch then starts on a button. The joystick is compared in its own local units,
    /// while the touches are given in screen positions.
    /// </summary>
    [Fact]
    public void The_joystick_appears_under_the_finger_and_its_handle_follows_the_stick_also_while_steering_is_off()
    {
        using var game = new HudGame();
        var input = Boat(game).InputHandler!;
        var joystick = game.Host.Get(() => game.Hud!.JoystickVisual!);
        var (background, handle) = game.Host.Get(() => (joystick.background!, joystick.handle!));
        // The joystick picture has to listen to the very input handler of the boat in play,
        // otherwise the touches below would move one and not the other.
        Assert.Same(input, game.Host.Get(() => joystick.Input));
        Assert.False(game.Host.Get(() => joystick.IsShown));

        game.Host.TouchDown(Water);
        game.Host.Step();
        game.Host.TouchMove(Water + new Vector2(30, -40));
        game.Host.Step();
        game.Host.Do(() =>
        {
            Assert.True(background.GameObject.ActiveSelf);
            // The background belongs where the finger went down, not where it is now, so Water is
            // converted to the joystick's local space and compared after the finger has already
            // moved on.
            Assert.True(((RectTransform)joystick.Transform).ScreenPointToLocalPoint(Water, out var local));
            Ui.AssertNear(local, background.AnchoredPosition);
            // The handle travels 0.75 units for each unit of finger travel: (30, -40) times 0.75
            // is (22.5, -30).
            Ui.AssertNear(new Vector2(22.5f, -30f), handle.AnchoredPosition);
            // Steering goes off while the finger is still down; the next move shows that the
            // picture goes on following it.
            input.SetInputEnabled(false);
        });
        game.Host.TouchMove(Water + new Vector2(-300, 0));
        game.Host.Step();
        // At 0.75 per unit, -300 would give -225, but the handle is held at a radius of 75. That
        // edge is reached after 100 units of travel, which is why the drilling tests drag by
        // exactly 100 for a full stick.
        Ui.AssertNear(new Vector2(-75f, 0f), game.Host.Get(() => handle.AnchoredPosition));
        // Leaves time for the appearing animation to end, so that the background can be compared
        // with its exact full scale.
        game.Host.Seconds(0.2f);
        Assert.Equal(Vector3.One, game.Host.Get(() => background.LocalScale));

        game.Host.TouchUp(Water + new Vector2(-300, 0));
        game.Host.Step();
        Assert.True(game.Host.Get(() => background.GameObject.ActiveSelf)); // shrinking
        game.Host.Seconds(0.15f);
        Assert.False(game.Host.Get(() => background.GameObject.ActiveSelf));

        // A finger that goes down on the gear belongs to the HUD: no joystick.
        var gear = game.CentreOf(game.Host.Get(() => (RectTransform)game.Hud!.settingsButton!.Transform));
        // The drag of 80 is longer than the one that brought up the joystick over open water, so
        // only the starting point can explain why nothing appears.
        game.Host.TouchDown(gear);
        game.Host.Step();
        game.Host.TouchMove(gear + new Vector2(0, -80));
        game.Host.Step();
        Assert.False(game.Host.Get(() => background.GameObject.ActiveSelf));
        game.Host.TouchUp(gear + new Vector2(0, -80));
        game.Host.Step();
    }

    /// <summary>
    /// The needle stands at 55 - 110 * ratio and the dial at 26 - 52 * ratio. A ratio of 0.5 gives
    /// 55 - 55 = 0 and 26 - 26 = 0, and a full gauge mirrors the empty one at -55 and -26.
    /// </summary>
    [Theory]
    [InlineData(0f, 55f, 26f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(1f, -55f, -26f)]
    public void The_gauge_turns_its_needle_and_dial_with_the_heat_ratio(float ratio, float needleAngle, float dialAngle)
    {
        using var game = new HudGame();
        var heat = Boat(game).OverHeatHandler!;
        var gauge = game.Host.Get(() => game.Hud!.OverheatIndicator!);
        var (needle, dial) = game.Host.Get(() => (gauge.needle!, gauge.frame!));
        game.Host.Do(() =>
        {
            // Heat added while the gauge is hidden is ignored until the next show sets the pointers at once.
            heat.AddHeat(heat.MaxHeat * ratio);
            Assert.False(gauge.IsShown);
            // Starting to attack is what shows the gauge. The angles are read in the same call,
            // with no step in between, so they prove that the pointers are set directly and not
            // swung into place.
            heat.SetAttacking(true);
            Assert.True(gauge.IsShown);
            Assert.Equal(needleAngle, needle.LocalRotation, 3);
            Assert.Equal(dialAngle, dial.LocalRotation, 3);
        });
    }

    /// <summary>
    /// Walks the gauge through heating, cooling and hiding. The order matters: the heat left over
    /// from the first part is what keeps the gauge up once attacking stops.
    /// </summary>
    [Fact]
    public void The_gauge_animates_while_heating_follows_the_cooling_down_and_hides_at_zero()
    {
        using var game = new HudGame();
        var heat = Boat(game).OverHeatHandler!;
        var gauge = game.Host.Get(() => game.Hud!.OverheatIndicator!);
        var needle = game.Host.Get(() => gauge.needle!);
        game.Host.Do(() =>
        {
            heat.SetAttacking(true);
            // The gauge is already shown here, so this heat is animated. That is the opposite of
            // heat added before the show, which is applied at once.
            heat.AddHeat(heat.MaxHeat * 0.5f);
            Assert.Equal(55f, needle.LocalRotation, 3); // the swing starts from where it was
        });
        game.Host.Seconds(0.9f);
        // The swing is over by now and rests at the half-full angle: 55 - 110 * 0.5 = 0.
        Assert.Equal(0f, game.Host.Get(() => needle.LocalRotation), 2);

        game.Host.Do(() => heat.SetAttacking(false)); // heat left: the gauge stays
        game.Host.Seconds(0.7f);
        var cooling = game.Host.Get(() => (gauge.IsShown, needle.LocalRotation, gauge.CurrentRatio, heat.HeatRatio));
        Assert.True(cooling.IsShown);
        // The needle climbs back from 0 towards 55 as the heat falls. The lower bound of 0.5
        // proves that it has left the half-full angle, and the upper bound is the angle for no
        // heat.
        Assert.InRange(cooling.LocalRotation, 0.5f, 55f); // falling with the heat, never above it
        Assert.True(game.Host.Until(() => heat.CurrentHeat <= 0f, 300));
        // Zero heat only starts the hiding; the extra time lets the gauge shrink to scale 0.
        game.Host.Seconds(0.3f);
        Assert.False(game.Host.Get(() => gauge.IsShown));
        Assert.Equal(0f, game.Host.Get(() => gauge.Transform.LocalScale.X), 3);

        game.Host.Do(() =>
        {
            heat.SetAttacking(true);
            heat.SetAttacking(false); // stopping with no heat hides it at once
            Assert.False(gauge.IsShown);
        });
    }

    /// <summary>
    /// Forces a short overheat and samples the gauge after each step until it ends, because the
    /// glow and the countdown can only be judged over time.
    /// </summary>
    [Fact]
    public void An_overheat_shows_glow_countdown_and_warning_and_the_countdown_changes_only_with_the_whole_second()
    {
        using var game = new HudGame();
        var boat = Boat(game);
        var heat = boat.OverHeatHandler!;
        var gauge = game.Host.Get(() => game.Hud!.OverheatIndicator!);
        game.Host.Do(() =>
        {
            var durability = boat.StatHandler!.GetStat(StatKeys.OverHeatDurability)!;
            // The level is raised before any heat is added, since it sets the maximum heat that
            // the next lines fill and so the length of the cool-down.
            boat.StatHandler.SetLevel(durability, 7); // 12.1 heat: a 2.0167 s cool-down
            heat.SetAttacking(true);
            heat.AddHeat(heat.MaxHeat);
            heat.SetAttacking(false);
            Assert.True(heat.IsOverheated);
            // The remaining time is rounded up, so 2.0167 s reads as 3 and the countdown passes
            // through three different texts in a little over two seconds.
            Assert.Equal("3", gauge.cooldownText!.Value);
        });
        var shown = new List<string>();
        var glow = new List<float>();
        // Keeps a text only when it differs from the last one kept, which turns the many samples
        // into the sequence of changes. A countdown that flickered back would add an extra entry
        // and break the comparison below.
        while (game.Host.Get(() => heat.IsOverheated))
        {
            game.Host.Step();
            game.Host.Do(() =>
            {
                if (shown.Count == 0 || shown[^1] != gauge.cooldownText!.Value) shown.Add(gauge.cooldownText!.Value);
                glow.Add(gauge.glowImage!.Alpha);
            });
        }
        // Only the first three entries are compared, because the last sample is taken after the
        // step that ended the overheat, when the text is no longer part of the countdown.
        Assert.Equal(new[] { "3", "2", "1" }, shown.Take(3));
        // The glow changes during the overheat, so one bright sample is enough here; that it ends
        // at exactly 0 is checked after the fade.
        Assert.Contains(glow, a => a > 0.5f);
        Assert.InRange(game.Host.Get(() => gauge.centerWarningRoot!.LocalScale.X), 0.95f, 1.16f); // pulsing
        // Time for the glow, the countdown and the warning to fade or shrink away and for the
        // gauge itself to hide, as no heat is left and the boat is not attacking.
        game.Host.Seconds(0.3f);
        game.Host.Do(() =>
        {
            Assert.Equal(0f, gauge.glowImage!.Alpha);
            Assert.Equal(0f, gauge.cooldownTextRoot!.LocalScale.X, 3);
            Assert.Equal(0f, gauge.centerWarningRoot!.LocalScale.X, 3);
            Assert.False(gauge.IsShown);
        });
    }

    /// <summary>
    /// Reaches the heat through the real chain of finger, stick, boat and drill instead of calling
    /// SetAttacking. The finger stays down until the end, so the drill has a reason to start again
    /// after the cool-down.
    /// </summary>
    [Fact]
    public void Drilling_by_touch_shows_the_gauge_and_it_stays_up_through_the_overheat_and_the_restart()
    {
        using var game = new HudGame();
        var boat = Boat(game);
        var heat = boat.OverHeatHandler!;
        var gauge = game.Host.Get(() => game.Hud!.OverheatIndicator!);
        // A 5 s cool-down: long enough for the held stick to bring the pushed-back boat to the wall again.
        game.Host.Do(() => boat.StatHandler!.SetLevel(boat.StatHandler.GetStat(StatKeys.OverHeatDurability)!, 30));
        game.Host.TouchDown(Water);
        game.Host.Step();
        game.Host.TouchMove(Water + new Vector2(0, -100)); // full stick straight down, held
        // The boat first has to travel down to the ground, hence the generous limit.
        Assert.True(game.Host.Until(() => heat.IsAttacking, 900), "the drill never started");
        game.Host.Seconds(1.5f);
        game.Host.Do(() =>
        {
            Assert.True(gauge.IsShown);
            Assert.True(heat.HeatRatio > 0f);
            // Drilling keeps changing the heat, so the angles are compared with the ratio the
            // gauge itself shows at this moment and not with fixed numbers.
            Assert.Equal(55f - 110f * gauge.CurrentRatio, gauge.needle!.LocalRotation, 2);
            Assert.Equal(26f - 52f * gauge.CurrentRatio, gauge.frame!.LocalRotation, 2);
            heat.AddHeat(heat.MaxHeat); // what a locked layer does: overheat at once
            Assert.True(heat.IsOverheated);
        });
        game.Host.Step();
        // One step into the 5 s cool-down a little less than five seconds remain, which still
        // rounds up to 5.
        Assert.True(game.Host.Get(() => gauge.IsShown && gauge.cooldownText!.Value == "5"));
        Assert.True(game.Host.Until(() => !heat.IsOverheated, 600));
        // The driver restarted the drill on the cool-down: the gauge stays up for the new heating.
        Assert.True(game.Host.Get(() => heat.IsAttacking), "the drill was not restarted on the cool-down");
        // Long enough for a hiding animation to have shown itself: the gauge must still be up and
        // at full scale.
        game.Host.Seconds(0.4f);
        Assert.True(game.Host.Get(() => gauge.IsShown));
        Assert.Equal(1f, game.Host.Get(() => gauge.Transform.LocalScale.X), 2);
        game.Host.TouchUp(Water + new Vector2(0, -100));
        game.Host.Step();
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Drives the boat against a layer its drill level does not allow yet and reads the toast that
    /// this brings up. The finger holds the stick down the whole time, as in play.
    /// </summary>
    [Fact]
    public void The_clay_layer_at_level_zero_shows_needs_lv_2()
    {
        using var game = new HudGame();
        var boat = Boat(game);
        var toast = game.Host.Get(() => game.Hud!.FeedbackUI!);
        // A shaft through the sand, so the drill's first bite is the clay below.
        game.Host.Do(() =>
        {
            // The loop stamps nine circles, from 12.8 down to 10.4 above the ground centre. They
            // lie 0.3 apart and are far wider than that, so they merge into one open shaft, and
            // the boat is then placed inside it at 11.6.
            var centre = Game.Content.Scenes.WorldContent.GroundCentre;
            for (var y = 12.8f; y > 10.2f; y -= 0.3f)
                Engine.Destructible.DestructibleStamp.Stamp(~0, new Vector2(centre.X, centre.Y + y), new Vector2(1.6f, 1.6f), 0f, Engine.Destructible.StampShape.Circle, Color.White);
            boat.Transform.Position = new Vector3(centre.X, centre.Y + 11.6f, 0f);
        });
        game.Host.TouchDown(Water);
        game.Host.Step();
        game.Host.TouchMove(Water + new Vector2(0, -100));
        Assert.True(game.Host.Until(() => toast.IsShowing, 600), "the toast never showed");
        // The toast reports itself as showing from the start of its pop-in; the wait lets it reach
        // full scale before the scale is read.
        game.Host.Seconds(0.5f);
        Assert.Equal("Needs LV 2", game.Host.Get(() => toast.messageText!.Value));
        Assert.Equal(1f, game.Host.Get(() => toast.root!.LocalScale.X), 1);
        game.Host.TouchUp(Water + new Vector2(0, -100));
        game.Host.Step();
    }

    /// <summary>
    /// Takes the sheet through a full round: parked, opened, one purchase by tap, closed by a
    /// double tap, opened again. Later parts rely on the rows collected after the first opening.
    /// </summary>
    [Fact]
    public void The_sheet_opens_for_the_level_submarine_sells_a_level_and_closes_once()
    {
        using var game = new HudGame();
        var boat = Boat(game);
        var sheet = game.Host.Get(() => game.Hud!.UpgradePanel!);
        game.Host.Do(() =>
        {
            Assert.False(sheet.GameObject.ActiveSelf);
            // A closed sheet is parked exactly one panel height below its open position, which is
            // 0. Its rows do not exist before the first opening, so GetEntry returns null.
            Assert.Equal(-sheet.panelRect!.Height, sheet.panelRect.AnchoredY);
            Assert.Null(sheet.GetEntry(boat.StatHandler!.UBoatStats.First()));
        });
        var closed = 0;
        game.Host.Do(() => sheet.Open(() => closed++));
        game.Host.Seconds(0.4f);
        var stats = game.Host.Get(() => boat.StatHandler!.UBoatStats.ToList());
        var rows = game.Host.Get(() => stats.Select(s => sheet.GetEntry(s)!).ToList());
        game.Host.Do(() =>
        {
            Assert.True(sheet.GameObject.ActiveSelf);
            Assert.Equal(0f, sheet.panelRect!.AnchoredY, 3);
            Assert.Equal(stats.Count, sheet.Entries.Count);
            // The rows must stand in the container in the order of the boat's stats, so child i is
            // compared with the row of stat i.
            Assert.Equal(rows.Select(r => (Transform)r.Transform), Enumerable.Range(0, stats.Count).Select(i => sheet.contentTransform!.GetChild(i)));
            foreach (var (stat, row) in stats.Zip(rows))
            {
                Assert.Equal("LV 0", row.currentLevelText!.Value);
                // The badge joins the value now and the value after the next level, so a stat
                // going from 1 to 2.5 would read 1>2.5.
                Assert.Equal(StatEntryUI.FormatValue(stat.GetValueAtLevel(0)) + ">" + StatEntryUI.FormatValue(stat.GetValueAtLevel(1)), row.valueBadgeText!.Value);
                Assert.Equal(stat.StatName, row.statNameText!.Value);
                Assert.NotNull(stat.Icon);
                Assert.Same(stat.Icon, row.iconImage!.Sprite);
            }
            // The sheet lists only the submarine's own stats; a drone stat has no row.
            Assert.Null(sheet.GetEntry(boat.StatHandler!.DroneStats.First()));
        });

        // An affordable row: a tap spends the cost, raises the level, refreshes every row and captures.
        var cargo = stats.First(s => s.StatKey == StatKeys.ResourceCapacity);
        var cargoRow = rows[stats.IndexOf(cargo)];
        var cost = game.Host.Get(() => boat.StatHandler!.GetStatUpgradeCost(cargo));
        // The balance is set to exactly the price, so the purchase must be possible at equality
        // and must leave 0.
        game.Host.Do(() => game.Money.Set(cost));
        Assert.True(game.Host.Get(() => rows.Count(r => r.activeState!.ActiveSelf)) >= 2); // the engine costs the same
        // Counted before the tap, so that the comparison afterwards shows exactly one new snapshot
        // for one purchase, whatever was logged earlier.
        var captures = game.Host.Logs.All.Count(m => m.StartsWith("[SaveService] Snapshot captured", StringComparison.Ordinal));
        var audio = game.Host.Get(() => Engine.Audio.AudioSystem.Current.Recorder!);
        game.Host.Tap(game.CentreOf(game.Host.Get(() => (RectTransform)cargoRow.levelUpButton!.Transform)));
        game.Host.Do(() =>
        {
            Assert.Equal(0, game.Money.Balance);
            Assert.Equal(1, boat.StatHandler!.GetLevel(cargo));
            Assert.Equal("LV 1", cargoRow.currentLevelText!.Value);
            Assert.All(rows, r => Assert.False(r.activeState!.ActiveSelf)); // nothing is affordable at 0
        });
        Assert.Equal(captures + 1, game.Host.Logs.All.Count(m => m.StartsWith("[SaveService] Snapshot captured", StringComparison.Ordinal)));
        Assert.Contains(audio.Plays, p => p.ClipName.Contains("upgrade_button", StringComparison.Ordinal));

        // Two taps on close: one slide-out, one callback.
        var close = game.CentreOf(game.Host.Get(() => (RectTransform)sheet.closeButton!.Transform));
        game.Host.Tap(close);
        // This tap lands while the sheet is still sliding out. It must neither restart the slide
        // nor run the callback again.
        game.Host.Tap(close);
        game.Host.Seconds(0.4f);
        Assert.Equal(1, closed);
        Assert.False(game.Host.Get(() => sheet.GameObject.ActiveSelf));
        Assert.Equal(game.Host.Get(() => -sheet.panelRect!.Height), game.Host.Get(() => sheet.panelRect!.AnchoredY), 3);

        // Reopening keeps the rows built once.
        game.Host.Do(() => sheet.Open(null));
        game.Host.Seconds(0.4f);
        Assert.Same(cargoRow, game.Host.Get(() => sheet.GetEntry(cargo)));
        Assert.Equal(stats.Count, game.Host.Get(() => sheet.contentTransform!.ChildCount));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The sheet outlives the level, while the submarine does not. Rows that stayed bound to the
    /// first boat's handler would take the money and raise the level of a boat no longer in play.
    /// </summary>
    [Fact]
    public void After_a_level_reload_the_sheet_sells_to_the_new_submarine()
    {
        using var game = new HudGame();
        var first = Boat(game);
        var sheet = game.Host.Get(() => game.Hud!.UpgradePanel!);
        game.Host.Do(() => sheet.Open(null));
        game.Host.Seconds(0.4f);
        // This stat comes from the first boat but is used for the second one too: both handlers
        // and the sheet accept it as the key, while the level reached is kept by the handler.
        var stat = game.Host.Get(() => first.StatHandler!.GetStat(StatKeys.ResourceCapacity)!);
        var oldRow = game.Host.Get(() => sheet.GetEntry(stat)!);
        game.Host.Do(() => sheet.Close());
        game.Host.Seconds(0.4f);

        // What the win and lose screens do: load the first level again.
        game.Host.Do(() => ServiceProvider.GetService<GameProgressionService>()!.LoadGameScene());
        // The old player may still be there, or there may be none for a while, so the wait asks
        // for a player that exists and is a different one.
        Assert.True(game.Host.Until(() => game.Level.Player is { } p && p != first, 900), "no new submarine");
        var second = game.Level.Player!;
        game.Host.Do(() => sheet.Open(null));
        game.Host.Seconds(0.4f);
        var row = game.Host.Get(() => sheet.GetEntry(stat)!);
        Assert.NotSame(oldRow, row);
        // An equal count shows that the first boat's rows were removed and not merely joined by
        // the new ones.
        Assert.Equal(game.Host.Get(() => second.StatHandler!.UBoatStats.Count()), game.Host.Get(() => sheet.contentTransform!.ChildCount));

        game.Host.Do(() => game.Money.Set(second.StatHandler!.GetStatUpgradeCost(stat)));
        game.Host.Tap(game.CentreOf(game.Host.Get(() => (RectTransform)row.levelUpButton!.Transform)));
        game.Host.Do(() =>
        {
            Assert.Equal(0, game.Money.Balance);
            Assert.Equal(1, second.StatHandler!.GetLevel(stat)); // the boat in play got the level it paid for
            Assert.Equal("LV 1", row.currentLevelText!.Value);
        });
        Assert.Empty(game.Errors);
    }
}
