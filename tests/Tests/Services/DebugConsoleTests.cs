/*
 * Drives the debug console of a running level through simulated key presses and taps, then checks
 * both the game state and the log lines that follow. The first test keeps one LevelRun throughout
 * and its steps build on each other: the negative entry leaves the stat at level 0, and the later
 * log check relies on that. The second test skips the console and calls DebugOptions directly in
 * an empty scene, where the stat entries can only warn.
 */
using Engine;
using Engine.UI;
using Game.Economy;
using Game.Framework;
using Game.Services;
using Tests.Core;
using Tests.Submarine;

namespace Tests.Services;

/// <summary>The debug console's four entries and two editors, tapped in the running level.</summary>
public class DebugConsoleTests
{
    /// <summary>
    /// Reads the button's centre through the host, taps that point and runs two frames, so the
    /// click has taken effect before the caller asserts. The button must not be null.
    /// </summary>
    private static void Tap(LevelRun run, Button? button)
    {
        var at = run.Host.Get(() => button!.RectTransform.WorldCenter);
        run.Host.Tap(at);
        run.Host.Frames(2);
    }

    [Fact]
    public void Taps_on_the_console_set_stats_level_up_and_add_money_with_their_log_lines()
    {
        using var run = new LevelRun();
        var console = run.Host.Get(() => EngineObject.FindFirstObjectByType<DebugConsole>()!);
        // Hidden first, so that the IsShown check below can only pass because of the F1 press.
        run.Host.Do(() => { console.available = true; console.SetShown(false); });
        run.Host.PressKey(Engine.Input.Key.F1);
        run.Host.Frames(2);
        Assert.True(console.IsShown);
        var stats = run.Host.Get(() => run.Boat.StatHandler!);
        var capacity = run.Host.Get(() => stats.GetStat(StatKeys.ResourceCapacity)!);

        // Above the top: the stored and logged level is the maximum.
        for (var i = 0; i < capacity.MaxLevel + 3; i++) Tap(run, console.raiseLevelButton);
        Tap(run, console.setStatLevelButton);
        Assert.Equal(capacity.MaxLevel, run.Host.Get(() => stats.GetLevel(capacity)));
        // The prefix stops at "(value " because the resulting stat value is not pinned here, only
        // the clamped level.
        Assert.Contains(run.Host.Logs.Messages(LogLevel.Info), m => m.StartsWith($"[DebugOptions] ResourceCapacity set to level {capacity.MaxLevel} (value ", StringComparison.Ordinal));

        // Negative: stored and logged as 0.
        run.Host.Do(() => DebugOptions.Current.StatLevel = -2);
        Tap(run, console.setStatLevelButton);
        Assert.Equal(0, run.Host.Get(() => stats.GetLevel(capacity)));
        Assert.Contains(run.Host.Logs.Messages(LogLevel.Info), m => m.StartsWith("[DebugOptions] ResourceCapacity set to level 0 (value ", StringComparison.Ordinal));

        // The stat type editor walks the stats.
        Tap(run, console.nextStatButton);
        Assert.Equal("ShredderCutSpeed", run.Host.Get(() => console.statTypeText!.Value));

        var experience = run.Host.Get(() => ServiceProvider.GetService<ExperienceService>()!.Handler!);
        var level = experience.Level;
        Tap(run, console.levelUpButton);
        Assert.Equal(level + 1, experience.Level);
        // Levels up until the maximum is reached, so the next tap tests the ceiling: the level
        // must stay at top.
        run.Host.Do(() => { while (!experience.IsMaxLevel) DebugOptions.Current.LevelUp(); });
        var top = experience.Level;
        Tap(run, console.levelUpButton);
        Assert.Equal(top, experience.Level);

        var money = run.Host.Get(() => ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Money)!);
        var balance = money.Balance;
        Tap(run, console.add100MoneyButton);
        Assert.Equal(balance + 100, money.Balance);

        Tap(run, console.logStatLevelsButton);
        // Level 0 is what the negative entry stored earlier.
        Assert.Contains(run.Host.Logs.Messages(LogLevel.Info), m => m.StartsWith("[DebugOptions] ResourceCapacity: level 0 / ", StringComparison.Ordinal));
        Assert.Empty(run.Host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Stat_entries_without_a_running_level_warn_and_change_nothing()
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            DebugOptions.Current.SetStatLevel();
            DebugOptions.Current.LogStatLevels();
        });
        // Two exact matches, one for each call above.
        Assert.Equal(2, host.Logs.Messages(LogLevel.Warning).Count(m => m == "[DebugOptions] No player in scene \u2014 enter the game scene before editing stats."));
    }
}
