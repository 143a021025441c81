/*
 * Tests how a row of the upgrade sheet chooses its look and its texts, and when it refreshes. Stat
 * builds a small table, Rows binds a real row from the HUD content to a handler over such tables,
 * and Look turns the row's state objects into one word to compare. The rows react to the game's
 * money, the player's level and the stat's own upgrades, so the tests change those and read the
 * row in the same call. Money must be set before Rows when the first look is what counts.
 */
using Engine;
using Game.Content.Scenes;
using Game.Submarine;
using Game.UI;

namespace Tests.Hud;

/// <summary>Rows of the upgrade sheet bound to small stat tables, in the running game (player level 0).</summary>
public class StatRowTests
{
    /// <summary>
    /// Each level row holds a value, the cost to reach it and a required player level. With oneRow
    /// there is no next level, so the stat is at its maximum from the start. The first level cost
    /// is 50 and the second 80.
    /// </summary>
    private static UBoatStatData Stat(string key, bool oneRow = false, int unlock = 0, StatCategory category = StatCategory.UBoat) => new()
    {
        statKey = key,
        statName = key + " name",
        category = category,
        statUnlockLevel = unlock,
        levels = oneRow
            ? new[] { new StatLevelData(1f, 0, 0) }
            : new[] { new StatLevelData(1f, 0, 0), new StatLevelData(2.5f, 50, 3), new StatLevelData(4.333f, 80, 4) },
    };

    /// <summary>A stat handler on a plain object over <paramref name="stats"/>, and one sheet row per stat.</summary>
    private static (CharacterStatHandler Handler, List<StatEntryUI> Rows) Rows(HudGame game, params UBoatStatData[] stats)
    {
        CharacterStatHandler handler = null!;
        var rows = new List<StatEntryUI>();
        game.Host.Do(() =>
        {
            var container = new UBoatStatContainer();
            container.stats.AddRange(stats);
            // The container is assigned in the callback because Init needs the stats to be in
            // place, and the rows need an initialised handler when Setup reads from it.
            handler = new GameObject("Stats").AddComponent<CharacterStatHandler>(h => h.statContainer = container);
            handler.Init();
            foreach (var stat in stats)
            {
                var row = HudContent.StatRow.Instantiate(game.Hud!.Transform).GetComponent<StatEntryUI>()!;
                row.Setup(stat, handler);
                rows.Add(row);
            }
        });
        return (handler, rows);
    }

    /// <summary>
    /// Names the states that are switched on. Two at once would give a text like "max+locked",
    /// which matches no expected look, so the comparison also proves that the states exclude one
    /// another.
    /// </summary>
    private static string Look(StatEntryUI row)
    {
        var looks = new List<string>();
        if (row.maxState!.ActiveSelf) looks.Add("max");
        if (row.lockState!.ActiveSelf) looks.Add("locked");
        if (row.activeState!.ActiveSelf) looks.Add("active");
        if (row.inactiveState!.ActiveSelf) looks.Add("inactive");
        return string.Join("+", looks);
    }

    /// <summary>
    /// The order of precedence is maximum, then locked, then affordable or not. A balance of 999
    /// does not help a locked row, and a balance equal to the cost is enough while one less is not.
    /// The required level of 3 in the table locks the drone stat, whereas the submarine stat with
    /// the same table can be bought at player level 0.
    /// </summary>
    [Theory]
    [InlineData("max", true, 0, false, 0, "max", false, "1", "", "")]
    [InlineData("unlock level above the player", false, 5, false, 999, "locked", false, "1>2.5", "Unlock Lv 5", "")]
    [InlineData("balance equal to the cost", false, 0, false, 50, "active", true, "1>2.5", "", "50")]
    [InlineData("balance one below the cost", false, 0, false, 49, "inactive", false, "1>2.5", "", "50")]
    [InlineData("drone stat below its required level", false, 0, true, 0, "locked", false, "1>2.5", "Unlock Lv 3", "")]
    public void A_row_shows_the_first_state_that_holds(string _, bool oneRow, int unlock, bool drone, int money,
        string look, bool buyable, string badge, string lockText, string cost)
    {
        using var game = new HudGame();
        game.Host.Do(() => game.Money.Set(money));
        var (_, rows) = Rows(game, Stat("S", oneRow, unlock, drone ? StatCategory.Drone : StatCategory.UBoat));
        game.Host.Do(() =>
        {
            var row = rows[0];
            Assert.Equal(look, Look(row));
            Assert.Equal(buyable, row.levelUpButton!.Interactable);
            Assert.Equal("LV 0", row.currentLevelText!.Value);
            Assert.Equal("S name", row.statNameText!.Value);
            Assert.Equal(badge, row.valueBadgeText!.Value);
            // An empty expectation means that the text does not matter in this state and is not
            // compared.
            if (lockText != "") Assert.Equal(lockText, row.unlockLevelText!.Value);
            if (cost != "")
            {
                Assert.Equal(cost, row.activeCostText!.Value);
                Assert.Equal(cost, row.inactiveCostText!.Value);
            }
        });
    }

    /// <summary>
    /// Rounds to two decimals and drops trailing zeros: 0.333 becomes 0.33, 1.5 keeps one decimal,
    /// and 1.999 rounds up to a plain 2.
    /// </summary>
    [Theory]
    [InlineData(2f, "2")]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.333f, "0.33")]
    [InlineData(10f, "10")]
    [InlineData(1.999f, "2")]
    public void Values_are_written_with_at_most_two_decimals(float value, string expected)
    {
        Assert.Equal(expected, StatEntryUI.FormatValue(value));
    }

    /// <summary>
    /// A chain of changes on one balance, where each step builds on the one before: 0, then 50,
    /// back to 0 after the purchase, then 1. Both stats cost 50, and only the gated one needs
    /// player level 1.
    /// </summary>
    [Fact]
    public void Rows_refresh_on_money_level_and_stat_changes_and_let_go_when_destroyed()
    {
        using var game = new HudGame();
        var cheap = Stat("Cheap");
        var gated = Stat("Gated", unlock: 1);
        var (handler, rows) = Rows(game, cheap, gated);
        game.Host.Do(() =>
        {
            var (cheapRow, gatedRow) = (rows[0], rows[1]);
            Assert.Equal("inactive", Look(cheapRow));
            game.Money.Add(50); // lifts the balance to the cost: active at once
            Assert.Equal("active", Look(cheapRow));
            Assert.Equal("locked", Look(gatedRow));

            game.Player.AddExp(game.Player.RequiredExp); // level 1 unlocks the gated stat
            Assert.Equal("active", Look(gatedRow));

            handler.Upgrade(cheap, false); // pays 50: both rows fall back to the unaffordable look
            Assert.Equal("LV 1", cheapRow.currentLevelText!.Value);
            // The row has moved on a level: it now shows 2.5 and the next value, 4.333 cut to two
            // decimals, with the next cost of 80.
            Assert.Equal("2.5>4.33", cheapRow.valueBadgeText!.Value);
            Assert.Equal("80", cheapRow.activeCostText!.Value);
            Assert.Equal("inactive", Look(cheapRow));
            Assert.Equal("inactive", Look(gatedRow));

            // Forced into the buyable look until the next change.
            gatedRow.ForceActiveState();
            Assert.Equal("active", Look(gatedRow));
            Assert.True(gatedRow.levelUpButton!.Interactable);
            // A balance of 1 is still below 50, so the change only serves to make the row work out
            // its real state again.
            game.Money.Add(1);
            Assert.Equal("inactive", Look(gatedRow));
            Assert.False(gatedRow.levelUpButton.Interactable);

            EngineObject.DestroyImmediate(cheapRow.GameObject);
            // An event without subscribers is null, so an empty list stands in for it. The balance
            // event below needs no such fallback, because the gated row is still subscribed.
            Assert.DoesNotContain(cheap.OnStatUpgrade?.GetInvocationList() ?? Array.Empty<Delegate>(), d => ReferenceEquals(d.Target, cheapRow));
            Assert.DoesNotContain(game.Money.OnBalanceChanged!.GetInvocationList(), d => ReferenceEquals(d.Target, cheapRow));
            game.Money.Add(100); // the destroyed row no longer hears it
        });
        Assert.Empty(game.Errors);
    }
}
