/*
 * Drives the HUD inside the real game that HudGame boots, to show that its widgets follow the
 * services behind them. A test changes a service or taps the screen, lets game time pass with
 * Host.Seconds, and then reads the widgets, touching game objects inside Host.Do or Host.Get.
 * Texts are checked straight after a change, while fills, scales and positions are animated and
 * need the wait first. Bindings, Carve and Bars are shared helpers for counting subscriptions,
 * digging the ground and reading the dig bars.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Haptics;
using Engine.Persistence;
using Game.Content.Scenes;
using Game.Economy;
using Game.Framework;
using Game.UI;
using Game.World;
using Newtonsoft.Json.Linq;

namespace Tests.Hud;

/// <summary>The HUD of the running game: its widgets, the gear, the wallets, the level bar and the dig bars.</summary>
public class HudMeterTests
{
    /// <summary>
    /// Counts the handlers on an event that belong to one object, compared by reference. An event
    /// without subscribers is null and gives 0. This exposes a doubled subscription that the
    /// displayed text would hide, as setting the same text twice looks the same.
    /// </summary>
    private static int Bindings(Action<int>? evt, object target) =>
        evt?.GetInvocationList().Count(d => ReferenceEquals(d.Target, target)) ?? 0;

    [Fact]
    public void The_hud_finds_its_widgets_and_a_wallet_per_shown_currency()
    {
        using var game = new HudGame();
        game.Host.Do(() =>
        {
            var hud = game.Hud!;
            Assert.NotNull(hud.IndicatorPanel);
            Assert.NotNull(hud.UpgradePanel);
            Assert.NotNull(hud.UIProgressionHandler);
            Assert.NotNull(hud.CapacityPanel);
            Assert.NotNull(hud.FeedbackUI);
            Assert.NotNull(hud.ExperienceBar!.FlyTarget);

            var money = hud.GetCurrencyPanel(CurrencyType.Money)!;
            Assert.Equal(CurrencyType.Money, money.CachedCurrencyData!.CurrencyType);
            Assert.NotNull(money.FlyTarget);
            Assert.Equal(CurrencyType.Stone, hud.GetCurrencyPanel(CurrencyType.Stone)!.CachedCurrencyData!.CurrencyType);
            // A currency without a wallet on the HUD answers null and does not throw.
            Assert.Null(hud.GetCurrencyPanel(CurrencyType.VIP3));
        });
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_balance_change_updates_the_wallet_once_and_bounces_from_scale_one_also_after_the_hud_opened_twice()
    {
        using var game = new HudGame();
        // The HUD is already open here; opening it again must not subscribe its widgets a second
        // time.
        game.Host.Do(() => ServiceProvider.GetService<MenuService>()!.Open<InGamePanel>());
        game.Host.Seconds(0.5f);
        var panel = game.Host.Get(() => game.Hud!.GetCurrencyPanel(CurrencyType.Money)!);
        var pill = game.Host.Get(() => panel.boingTarget!);

        game.Host.Do(() =>
        {
            Assert.True(game.Hud!.IsOpen);
            Assert.Equal(1, Bindings(game.Money.OnBalanceChanged, panel));
            game.Money.Add(120);
            Assert.Equal("120", panel.currencyText!.Value);
        });
        // 0.1 s is short enough to catch the bounce under way; after the 0.4 s further down it has
        // to be over.
        game.Host.Seconds(0.1f);
        Assert.NotEqual(Vector3.One, game.Host.Get(() => pill.LocalScale)); // bouncing
        game.Host.Do(() =>
        {
            // 120 - 125 gives -5, so Add accepts a negative amount and the balance may drop below
            // zero. Restarting the scale from one keeps quick changes from piling up.
            game.Money.Add(-125);
            Assert.Equal(Vector3.One, pill.LocalScale); // the second bounce starts again from 1
            Assert.Equal("-5", panel.currencyText!.Value);
        });
        game.Host.Seconds(0.4f);
        Assert.Equal(Vector3.One, game.Host.Get(() => pill.LocalScale));

        // A closed HUD follows nothing.
        game.Host.Do(() => game.Hud!.Close());
        game.Host.Seconds(0.5f);
        game.Host.Do(() =>
        {
            // Closing has to drop the subscription, so the 1000 below changes the balance but not
            // the text.
            Assert.Equal(0, Bindings(game.Money.OnBalanceChanged, panel));
            game.Money.Add(1000);
            Assert.Equal("-5", panel.currencyText!.Value);
            var bar = game.Hud!.ExperienceBar!;
            // A bar that still listened would read "3/10 XP".
            game.Player.AddExp(3);
            Assert.Equal("0/10 XP", bar.expText!.Value);
        });
    }

    [Fact]
    public void The_gear_opens_a_new_settings_popup_per_tap_even_after_the_hud_opened_twice()
    {
        using var game = new HudGame();
        game.Host.Do(() => ServiceProvider.GetService<MenuService>()!.Open<InGamePanel>());
        game.Host.Seconds(0.5f);
        var gear = game.CentreOf(game.Host.Get(() => (Engine.UI.RectTransform)game.Hud!.settingsButton!.Transform));
        // Asks the service anew on each call and copies the result into a list, so a check sees
        // the popups open at that moment.
        var popups = () => game.Host.Get(() => ServiceProvider.GetService<PopupService>()!.Popups.OfType<SettingsPopup>().ToList());

        game.Host.Tap(gear);
        game.Host.Seconds(0.4f);
        // Single also catches a gear wired twice, which would open two popups from one tap.
        var first = Assert.Single(popups());
        Assert.True(game.Host.Get(() => first.IsOpen));

        game.Host.Tap(game.CentreOf(game.Host.Get(() => (Engine.UI.RectTransform)first.escapeButton!.Transform)));
        // The closed popup must have left the service's list by the end of this wait.
        game.Host.Seconds(0.5f);
        Assert.Empty(popups());

        game.Host.Tap(gear);
        game.Host.Seconds(0.4f);
        var second = Assert.Single(popups());
        Assert.NotSame(first, second);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_level_bar_jumps_full_on_a_level_up_then_drains_and_reads_max_at_the_top()
    {
        using var game = new HudGame();
        var bar = game.Host.Get(() => game.Hud!.ExperienceBar!);
        var player = game.Player;
        // The count before any experience is added; the level-up must raise it.
        var pulses = game.Host.Get(() => HapticFeedback.Of(game.Host.Runtime).Recorder!.Pulses.Count);
        game.Host.Do(() =>
        {
            Assert.Equal("LV0", bar.levelText!.Value);
            Assert.Equal("0/10 XP", bar.expText!.Value);
            Assert.Equal(0f, bar.fillSlider!.Value);

            player.AddExp(7);
            Assert.Equal("7/10 XP", bar.expText.Value);
        });
        // The text changed at once, but the fill slides, so 7 of 10 is read as 0.7 only after the
        // wait.
        game.Host.Seconds(0.3f);
        Assert.Equal(0.7f, game.Host.Get(() => bar.fillSlider!.Value), 3);

        // Starts outside the slider's 0 to 1 range, so a level-up event that was not raised cannot
        // pass as a fill.
        var fillAtLevelUp = -1f;
        game.Host.Do(() =>
        {
            // Added after the HUD opened, so it runs behind handlers attached earlier and reads
            // the fill as they left it.
            player.OnLevelUp += _ => fillAtLevelUp = bar.fillSlider!.Value;
            player.AddExp(5); // 12 of 10: level 1 with 2 of 11
            Assert.Equal(1f, fillAtLevelUp);
            Assert.Equal("LV1", bar.levelText!.Value);
            Assert.Equal("2/11 XP", bar.expText!.Value);
            Assert.Equal(1f, bar.fillSlider!.Value); // drains from full
        });
        Assert.True(game.Host.Get(() => HapticFeedback.Of(game.Host.Runtime).Recorder!.Pulses.Count) > pulses, "no level-up haptic");
        game.Host.Seconds(0.3f);
        Assert.Equal(2f / 11f, game.Host.Get(() => bar.fillSlider!.Value), 3);

        // A restore raises only the experience change: the level text stays as it was.
        game.Host.Do(() =>
        {
            // Restores to the top level with 3 experience left over. The text must read MAX there
            // instead of a fraction, and adding 5 more must not change that.
            player.RestoreState(JToken.Parse("{\"level\":" + player.Data.MaxLevel + ",\"exp\":3}"));
            Assert.Equal("MAX", bar.expText!.Value);
            Assert.Equal("LV1", bar.levelText!.Value);
            player.AddExp(5);
            Assert.Equal("MAX", bar.expText.Value);
        });
        game.Host.Seconds(0.3f);
        Assert.Equal(1f, game.Host.Get(() => bar.fillSlider!.Value));
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 becomes 12, 37.5 becomes 38 and 62.5 becomes 62.
    /// Ratios outside 0 to 1 are clamped, so 1.2 shows 100% and -0.1 shows 0%. 0.999 reaches 100%
    /// by rounding, not by the clamp.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.625f, "62%")]
    [InlineData(1.2f, "100%")]
    [InlineData(-0.1f, "0%")]
    [InlineData(0.999f, "100%")]
    public void Dig_percentages_round_the_float_product_halves_to_even_and_clamp(float ratio, string expected)
    {
        Assert.Equal(expected, UIProgressionHandler.FormatPercent(ratio));
    }

    /// <summary>Digs a tunnel into the top of the authored ground.</summary>
    private static void Carve(HudGame game) => game.Host.Do(() =>
    {
        // The eight circle centres run from 12.3 down to 9.5 above the ground's centre. Steps of
        // 0.4 are well below the stamp size of 0.9, so the circles overlap into one open tunnel.
        for (var i = 0; i < 8; i++)
            DestructibleStamp.Stamp(~0, new Vector2(0f, WorldContent.GroundCentre.Y + 12.3f - i * 0.4f), new Vector2(0.9f, 0.9f), 0f, StampShape.Circle, Color.White);
    });

    /// <summary>
    /// Reads both texts and both fills within one Get, so the four values belong to the same
    /// moment.
    /// </summary>
    private static (string Layer, string Total, float LayerFill, float TotalFill) Bars(HudGame game) => game.Host.Get(() =>
    {
        var p = game.Hud!.UIProgressionHandler!;
        return (p.firstLayerPercentText!.Value, p.totalPercentText!.Value, p.firstLayerFill!.Value, p.totalFill!.Value);
    });

    [Fact]
    public void The_dig_bars_drain_with_a_carve_and_show_the_dug_ground_after_a_restart()
    {
        // Shared by both games; it is all that passes from the first run to the second.
        var store = new MemoryKeyValueStore();
        float layerProgress, total;
        using (var first = new HudGame(store))
        {
            Assert.Equal(("100%", "100%", 1f, 1f), Bars(first));
            Carve(first);
            first.Host.Seconds(0.3f);
            (layerProgress, total) = first.Host.Get(() => (first.Ground.Layers[0].Progress, first.Ground.TotalProgress));
            // Makes sure that the carve was large enough to see: below 0.995 the text can no
            // longer round up to 100%. The lower bound guards against digging away most of the
            // layer.
            Assert.InRange(layerProgress, 0.5f, 0.995f);
            var bars = Bars(first);
            Assert.Equal(UIProgressionHandler.FormatPercent(layerProgress), bars.Layer);
            Assert.Equal(UIProgressionHandler.FormatPercent(total), bars.Total);
            Assert.Equal(layerProgress, bars.LayerFill, 4);
            Assert.Equal(total, bars.TotalFill, 4);
            // The pause comes while the first game is still alive, so the dug ground can reach the
            // store before the host is disposed.
            first.Host.Pause(true);
        }

        using var second = new HudGame(store);
        second.Host.Seconds(0.3f);
        var restored = Bars(second);
        // The expected values come from the first run, so a restart that began with full ground
        // would fail here.
        Assert.Equal(UIProgressionHandler.FormatPercent(layerProgress), restored.Layer);
        Assert.Equal(UIProgressionHandler.FormatPercent(total), restored.Total);
        Assert.Equal(layerProgress, restored.LayerFill, 4);
        Assert.Equal(total, restored.TotalFill, 4);
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void The_dig_bars_bind_once_and_an_unbound_or_closed_hud_stops_following()
    {
        using var game = new HudGame();
        var handler = game.Host.Get(() => game.Hud!.UIProgressionHandler!);
        game.Host.Do(() =>
        {
            handler.Bind(); // already bound by the HUD's open
            // One Unbind must undo both binds. If the second Bind had subscribed again, the bars
            // would still follow the carve below.
            handler.Unbind();
            Assert.False(handler.IsBound);
        });
        Carve(game);
        game.Host.Seconds(0.3f);
        Assert.Equal(("100%", "100%", 1f, 1f), Bars(game));

        // Binding also shows the current ground: the tunnel was dug while unbound, and no further
        // dig happens before the check.
        game.Host.Do(() => handler.Bind());
        game.Host.Seconds(0.3f);
        Assert.NotEqual("100%", Bars(game).Layer);
        var shown = Bars(game);

        game.Host.Do(() => game.Hud!.Close());
        game.Host.Seconds(0.5f);
        Carve(game);
        game.Host.Seconds(0.3f);
        Assert.Equal(shown, Bars(game));
    }

    [Fact]
    public void The_dig_bars_slide_out_by_their_height_and_margin_and_back()
    {
        using var game = new HudGame();
        var rect = game.Host.Get(() => (Engine.UI.RectTransform)game.Hud!.UIProgressionHandler!.Transform);
        // The resting position is taken before hiding, since both checks below are measured from
        // it.
        var (shownY, height) = game.Host.Get(() => (rect.AnchoredY, rect.Height));
        game.Host.Do(() => game.Hud!.UIProgressionHandler!.Hide());
        game.Host.Seconds(0.4f);
        // The bars move by their own height plus a margin of 50; with a resting Y of -20 and a
        // height of 100 they would end at 130.
        Assert.Equal(shownY + height + 50f, game.Host.Get(() => rect.AnchoredY), 3);
        game.Host.Do(() => game.Hud!.UIProgressionHandler!.Show());
        game.Host.Seconds(0.4f);
        // Coming back to the exact start shows that a hide and show pair leaves no drift.
        Assert.Equal(shownY, game.Host.Get(() => rect.AnchoredY), 3);
    }
}
