/*
 * Runs the win screen and the popups inside a complete HudGame, driven by taps, key presses and
 * direct calls, and checks what reaches money, sound, haptics and time scale. The win tests go
 * through OpenWin, which ends the level and waits for the panel, and then follow the payout up to
 * the scene reload. The popup tests create their popup through PopupService, set its fields and
 * open it inside one host call, then step the clock. Most finish on state outside the screen
 * itself, such as a balance, the time scale or the list of open scenes.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Pooling;
using Engine.UI;
using Game.Content.Scenes;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.UI;
using Tests.Hud;

namespace Tests.Flow;

/// <summary>The result screens' payout and the game's popups, through the real scenes.</summary>
public class ScreenTests
{
    /// <summary>
    /// Sets the reward before ending the level, so the panel opens with it, and needs a level
    /// configuration to be loaded already. The lookup is repeated each frame because the panel may
    /// not exist yet; a null result simply fails the pattern. The cap of 300 frames is about 5 s.
    /// </summary>
    private static WinGamePanel OpenWin(HudGame game, int winPrice)
    {
        game.Host.Do(() =>
        {
            game.Level.CurrentLevelConfigurationData!.winPrice = winPrice;
            game.Level.AllEnemiesDead(); // the level context's win: the screen opens 1.4 s later
        });
        WinGamePanel? win = null;
        Assert.True(game.Host.Until(() => (win = ServiceProvider.GetService<UIService>()!.Get<WinGamePanel>()) is { IsOpen: true }, 300), "the win screen never opened");
        return win!;
    }

    [Fact]
    public void The_win_screen_pays_its_whole_reward_in_ten_coins_once_then_reloads_and_keeps_it()
    {
        using var game = new HudGame();
        var money = game.Money;
        var before = money.Balance;
        // 95 does not divide evenly by ten (9.5 each), so the ten whole-number credits cannot all
        // be equal and must still add up to 95.
        var win = OpenWin(game, 95);
        Assert.Equal("95", game.Host.Get(() => win.currencyAmountText!.Value));
        var button = game.CentreOf(game.Host.Get(() => win.clickContinueButton!.RectTransform));

        var credits = new List<(int Amount, double At)>();
        // Subscribed before the tap, so no credit is missed and each one is stored with its
        // landing time.
        game.Host.Do(() => money.OnBalanceChanged += b => credits.Add((b, game.Host.Clock.GameTimeD)));
        var tapped = game.Host.Clock.GameTimeD;
        game.Host.Tap(button);
        // The second tap comes before the first coin can land at about 0.9 s. If it started
        // another payout, the balance would pass the expected sum here or after the reload.
        game.Host.Seconds(0.3f);
        game.Host.Tap(button); // unusable from the first tap
        Assert.True(game.Host.Until(() => credits.Count == 10, 300), $"only {credits.Count} coins landed");
        Assert.Equal(before + 95, money.Balance);
        Assert.All(credits, c => Assert.InRange(c.At - tapped, 0.9, 2.1));
        var lastLanding = credits[^1].At;

        // The reload comes 2 s after the last coin; the payout survives it.
        // The screen asks for the reload and starts closing in the same call.
        Assert.True(game.Host.Until(() => win.IsClosing || !win.IsOpen, 300));
        // The 2 s wait is allowed 0.05 s either way, three frames at 60 Hz.
        Assert.InRange(game.Host.Clock.GameTimeD - lastLanding, 1.95, 2.05);
        var reloaded = false;
        // Attached only now, long after the first load, so the flag can be set by nothing but the
        // reload.
        game.Host.Runtime.Scenes.SceneLoaded += (s, _) => { if (s.Name == LevelScene.Name) reloaded = true; };
        Assert.True(game.Host.Until(() => reloaded, 900), "the game never reloaded");
        Assert.True(game.Host.Until(() => game.Hud is { IsOpen: true }, 600));
        // The balance is read through game.Money again instead of the local taken before the
        // reload, so this checks what the reloaded game holds.
        Assert.Equal(before + 95, game.Money.Balance);
        Assert.Equal(new[] { SceneSettings.PathOf(SceneSettings.GameSceneName), LevelScene.Path }, game.Host.Get(() => ServiceProvider.GetService<SceneService>()!.ActiveScenes.ToArray()));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_coin_taken_away_mid_payout_still_pays_and_the_reload_still_comes()
    {
        using var game = new HudGame();
        var money = game.Money;
        var before = money.Balance;
        var win = OpenWin(game, 100);
        game.Host.Do(() => win.ClickContinue());
        // At 0.4 s the coins are on their way and none has landed. They are children of the panel,
        // and First throws if none with that name prefix is there.
        game.Host.Seconds(0.4f);
        game.Host.Do(() =>
        {
            var coin = win.Transform.Children.First(c => c.Name.StartsWith("FlowCoin_", StringComparison.Ordinal));
            PoolManager.Despawn(coin.GameObject);
        });
        var reloaded = false;
        game.Host.Runtime.Scenes.SceneLoaded += (s, _) => { if (s.Name == LevelScene.Name) reloaded = true; };
        // The reload follows the end of the payout, so its arrival shows that the payout did not
        // hang on the lost coin. The full 100 must be there, that coin's share included.
        Assert.True(game.Host.Until(() => reloaded, 900), "the payout never ended");
        Assert.Equal(before + 100, money.Balance);
    }

    [Fact]
    public void The_settings_popup_pauses_the_game_saves_the_volume_and_flips_haptics()
    {
        using var game = new HudGame();
        var popup = game.Host.Get(() => { var p = ServiceProvider.GetService<PopupService>()!.Create<SettingsPopup>()!; p.Open(); return p; });
        game.Host.Seconds(0.4f);
        Assert.Equal(0f, game.Host.Get(() => Time.TimeScale));

        // Changing the control's value must reach both the listener's volume and the sound
        // service's stored volume.
        game.Host.Do(() => popup.soundButton!.Value = 0f);
        Assert.Equal(0f, game.Host.Get(() => AudioListener.Volume));
        Assert.Equal(0f, game.Host.Get(() => ServiceProvider.GetService<SFXService>()!.SoundFxVolume));

        var haptics = game.Host.Get(() => ServiceProvider.GetService<HapticService>()!);
        // Haptics may start on or off, so the test compares with the starting state: one click
        // must invert it, the second must restore it, in the service and the engine alike.
        var state = game.Host.Get(() => haptics.HapticState);
        game.Host.Do(popup.HapticButtonClicked);
        Assert.Equal(!state, game.Host.Get(() => haptics.HapticState));
        Assert.Equal(!state, Engine.Haptics.HapticFeedback.Of(game.Host.Runtime).Enabled); // applies at once
        game.Host.Do(popup.HapticButtonClicked);
        Assert.Equal(state, game.Host.Get(() => haptics.HapticState));
        Assert.Equal(state, Engine.Haptics.HapticFeedback.Of(game.Host.Runtime).Enabled);

        game.Host.PressKey(Engine.Input.Key.Escape);
        // The key press is handled when the next frame runs, hence the single step before the
        // checks.
        game.Host.Step();
        Assert.True(game.Host.Get(() => popup.IsClosing || !popup.IsOpen));
        Assert.Equal(1f, game.Host.Get(() => Time.TimeScale)); // before the close animation ends
        game.Host.Seconds(0.5f);
        // An engine object converts to false once it is destroyed, although the C# reference is
        // not null. After 0.5 s the closing popup must be gone.
        Assert.False(popup);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// A duration of 3 shows four numbers, 3, 2, 1 and 0, for a second each, so it closes after 4 s
    /// and not 3. A negative duration closes at once and never shows a number.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "3", "2", "1", "0" }, 4.0)]
    [InlineData(-1, new string[0], 0.0)]
    public void The_countdown_shows_every_second_down_to_zero_then_closes(int duration, string[] shown, double closesAfter)
    {
        using var game = new HudGame();
        var seen = new List<string>();
        var closed = 0;
        var popup = game.Host.Get(() =>
        {
            var p = ServiceProvider.GetService<PopupService>()!.Create<AdsWarningPopup>()!;
            p.duration = duration;
            p.closeAction = () => closed++;
            p.Open();
            return p;
        });
        var opened = game.Host.Clock.GameTimeD;
        // Stays 0 if the close action already ran inside Open; the loop is then skipped and 0
        // still fits the expected range.
        var closedAt = 0.0;
        // 400 frames are about 6.7 s, more than the 4.5 s allowed for the longest case, so a
        // countdown that never closes fails instead of hanging.
        for (var i = 0; i < 400 && closed == 0; i++)
        {
            game.Host.Step();
            // A closed popup may already be destroyed; it then yields empty text, which the next
            // line ignores. That line stores a text only when it differs from the last, so a
            // number shown for 60 frames is listed once.
            var text = game.Host.Get(() => popup ? popup.counterText!.Value : "");
            if (text.Length > 0 && (seen.Count == 0 || seen[^1] != text)) seen.Add(text);
            if (closed > 0) closedAt = game.Host.Clock.GameTimeD - opened;
        }
        Assert.Equal(1, closed);
        Assert.Equal(shown, seen);
        Assert.InRange(closedAt, closesAfter, closesAfter + 0.5);
    }

    [Fact]
    public void The_countdown_stands_still_at_time_scale_zero()
    {
        using var game = new HudGame();
        var popup = game.Host.Get(() =>
        {
            var p = ServiceProvider.GetService<PopupService>()!.Create<AdsWarningPopup>()!;
            p.duration = 3;
            p.Open();
            return p;
        });
        game.Host.Seconds(0.5f);
        game.Host.Do(() => Time.TimeScale = 0f);
        // Five seconds would outlast the whole 4 s countdown. Only half a second passed at normal
        // speed, so the text must still be the first number.
        game.Host.Seconds(5f);
        Assert.Equal("3", game.Host.Get(() => popup.counterText!.Value));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cutout_closes_in_over_its_duration_and_blocks_the_screen_only_when_asked(bool blockUI)
    {
        using var game = new HudGame();
        var done = 0;
        var popup = game.Host.Get(() =>
        {
            var p = ServiceProvider.GetService<PopupService>()!.Create<CutoutPopup>()!;
            p.Open();
            p.CutoutActivated(new Vector3(270, 480, 0), Vector3.One, blockUI, 0.35f, () => done++);
            return p;
        });
        Assert.Equal(blockUI, game.Host.Get(() => popup.CanvasGroup!.BlocksRaycasts));
        // The cutout takes 0.35 s: at 0.3 s its callback must not have run, and at 0.4 s it must
        // have run once.
        game.Host.Seconds(0.3f);
        Assert.Equal(0, done);
        game.Host.Seconds(0.1f);
        Assert.Equal(1, done);
        Assert.Equal(1f, game.Host.Get(() => popup.cutoutObj!.LocalScale.X), 3);
        // The HUD's gear under the cutout takes a tap only while the cutout lets it through.
        var gear = game.CentreOf(game.Host.Get(() => (RectTransform)game.Hud!.settingsButton!.Transform));
        game.Host.Tap(gear);
        game.Host.Seconds(0.2f);
        var settingsOpen = game.Host.Get(() => ServiceProvider.GetService<PopupService>()!.Popups.OfType<SettingsPopup>().Any());
        Assert.Equal(!blockUI, settingsOpen);
    }
}
