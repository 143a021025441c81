/*
 * Checks the wallets: CurrencyHandler holds one balance and a running total, and CurrencyService
 * builds a handler for each configured currency. The two numbers are kept in different ways, which
 * most tests here depend on: the total is written to its own key as it grows, while the balance
 * travels in the SaveService snapshot under the id Currency_ plus the name. EconomyWorld supplies
 * the host, and sharing one store between two worlds imitates a restart. Tests subscribe to
 * OnBalanceChanged to record exactly what is announced.
 */
using Engine;
using Engine.Persistence;
using Game.Economy;
using Game.Framework;
using Newtonsoft.Json.Linq;

namespace Tests.Economy;

public class CurrencyTests
{
    private static CurrencyData Data(string name, CurrencyType type = CurrencyType.Stone) =>
        new() { currencyName = name, currencyType = type };

    /// <summary>
    /// Each case starts from a balance and total of 10. Adding -5 leaves 5 but keeps the total at
    /// 10, and adding 7 moves both to 17.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 10)]
    [InlineData(-5, 5, 10)]
    [InlineData(7, 17, 17)]
    public void A_credit_moves_the_balance_by_its_amount_and_only_positive_ones_grow_the_stored_total(int amount, int balance, int total)
    {
        using var world = new EconomyWorld();
        world.Do(() =>
        {
            var wallet = new CurrencyHandler(Data("Ore"));
            // Credited before the subscription, so the list below holds the tested call alone.
            wallet.Add(10);
            var seen = new List<int>();
            wallet.OnBalanceChanged += seen.Add;

            wallet.Add(amount);

            Assert.Equal(balance, wallet.Balance);
            Assert.Equal(total, wallet.TotalCollected);
            Assert.Equal(total, SaveService.GetData("OreTotalCollected.Currency", -1)); // stored before any capture
            // One announcement carrying the new balance, even when the amount is 0 and nothing
            // moved.
            Assert.Equal(new[] { balance }, seen);
            Assert.False(SaveService.HasSnapshot());
        });
    }

    [Fact]
    public void Set_spends_without_touching_the_total_and_the_starting_balance_comes_from_its_key()
    {
        using var world = new EconomyWorld();
        world.Do(() =>
        {
            // Both keys must exist before the handler is constructed, since it takes its starting
            // numbers from them.
            SaveService.SetData("GemAmount.Currency", 40);
            SaveService.SetData("GemTotalCollected.Currency", 90);
            var wallet = new CurrencyHandler(Data("Gem"));
            Assert.Equal(40, wallet.Balance);
            Assert.Equal(90, wallet.TotalCollected);
            Assert.True(wallet.HasEnough(40));
            Assert.False(wallet.HasEnough(41));

            wallet.Add(10);
            // The total is 90 + 10 = 100, and Set replaces the balance without lowering it.
            wallet.Set(7);
            Assert.Equal(7, wallet.Balance);
            Assert.Equal(100, wallet.TotalCollected);
            Assert.Equal(40, SaveService.GetData("GemAmount.Currency", 0)); // never written
        });
    }

    [Fact]
    public void The_service_builds_one_wallet_per_configured_currency_in_order_and_finds_the_first_of_a_kind()
    {
        using var world = new EconomyWorld();
        world.Do(() =>
        {
            var configured = SettingsConfiguration.GameSettings!.Currencies;
            Assert.Equal(configured.Select(c => c.CurrencyName), world.Currencies.Handlers.Select(h => h.Data.CurrencyName));
            // The ids are in configuration order too, so registration follows the order of the
            // list.
            Assert.Equal(configured.Select(c => "Currency_" + c.CurrencyName),
                SaveService.RegisteredIds.Where(id => id.StartsWith("Currency_", StringComparison.Ordinal)));
            Assert.Equal("Money", world.Currencies.GetHandler(CurrencyType.Money)!.Data.CurrencyName);
            Assert.Same(world.Currencies.Handlers[1], world.Currencies.GetHandler("Stone"));
            Assert.Null(world.Currencies.GetHandler("stone")); // ordinal

        });
    }

    [Fact]
    public void Two_currencies_of_one_kind_resolve_to_the_one_listed_first()
    {
        // The world is built without its wallet so that the extra currency is in the settings
        // before the service reads them.
        using var world = new EconomyWorld(withWallet: false);
        world.Do(() =>
        {
            SettingsConfiguration.GameSettings!.Currencies.Add(Data("SecondStone", CurrencyType.Stone));
            var service = new GameObject("Wallet").AddComponent<CurrencyService>();
            Assert.Equal("Stone", service.GetHandler(CurrencyType.Stone)!.Data.CurrencyName);
            Assert.Equal("SecondStone", service.Handlers[^1].Data.CurrencyName);

            // Destroying the service must withdraw its ids, or a later capture would still include
            // wallets that are gone.
            EngineObject.DestroyImmediate(service.GameObject);
            Assert.DoesNotContain(SaveService.RegisteredIds, id => id.StartsWith("Currency_", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void A_balance_survives_a_capture_into_a_fresh_host_and_a_first_run_raises_nothing()
    {
        var store = new MemoryKeyValueStore();
        using (var first = new EconomyWorld(store))
        {
            first.Do(() =>
            {
                var seen = 0;
                first.Money.OnBalanceChanged += _ => seen++;
                // With no snapshot, loading leaves the handlers alone and no balance is announced.
                SaveService.Load(); // no snapshot yet
                Assert.Equal(0, seen);
                Assert.Equal(0, first.Money.Balance);
                first.Money.Add(42);
                first.Currencies.GetHandler(CurrencyType.Stone)!.Add(3);
                SaveService.Capture();
            });
        }
        var snapshot = JObject.Parse(store.GetString(SaveService.SNAPSHOT_KEY));
        // The member is a bare number holding the balance, with no room for the total.
        Assert.Equal(JTokenType.Integer, snapshot["Currency_Money"]!.Type);
        Assert.Equal(42, (int)snapshot["Currency_Money"]!);

        // Loading is held back so that the subscription is in place before the restore happens.
        using var second = new EconomyWorld(store, loadSnapshot: false);
        second.Do(() =>
        {
            var seen = new List<int>();
            second.Money.OnBalanceChanged += seen.Add;
            SaveService.Load();
            Assert.Equal(42, second.Money.Balance);
            // This 42 was not in the snapshot; it comes from the total's own key in the shared
            // store.
            Assert.Equal(42, second.Money.TotalCollected);
            Assert.Equal(3, second.Currencies.GetHandler(CurrencyType.Stone)!.Balance);
            Assert.Equal(new[] { 42 }, seen);
        });
    }

    [Fact]
    public void A_damaged_or_foreign_restore_keeps_the_balance_and_still_announces_it()
    {
        using var world = new EconomyWorld();
        world.Do(() =>
        {
            var wallet = new CurrencyHandler(Data("Ore"));
            wallet.Add(5);
            var seen = new List<int>();
            wallet.OnBalanceChanged += seen.Add;

            wallet.RestoreState("12");                 // not a parsed JSON value
            wallet.RestoreState(JToken.Parse("\"lots\"")); // JSON, but not a number
            wallet.RestoreState(JToken.Parse("9"));

            // Three restores give three announcements. The two refused ones repeat the unchanged
            // 5, so listeners hear a balance after every restore, and the last brings 9.
            Assert.Equal(new[] { 5, 5, 9 }, seen);
            Assert.Contains(world.Host.Logs.Messages(LogLevel.Error), m => m.Contains("The saved member 'Currency_Ore' was refused"));
        });
    }

    [Fact]
    public void A_balance_is_held_at_the_largest_integer_and_a_saved_one_beyond_it_is_refused()
    {
        var store = new MemoryKeyValueStore();
        using var world = new EconomyWorld(store);
        world.Do(() =>
        {
            var wallet = new CurrencyHandler(Data("Ore"));
            // One below the limit, so adding 5 would pass int.MaxValue and wrap to a negative
            // number if it were not held. The total is held in the same way.
            wallet.Add(int.MaxValue - 1);
            wallet.Add(5);
            Assert.Equal(int.MaxValue, wallet.Balance);
            Assert.Equal(int.MaxValue, wallet.TotalCollected);
            Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("OreTotalCollected.Currency"));
            Assert.Contains(world.Host.Logs.Messages(LogLevel.Warning), m => m.Contains("'Ore'") && m.Contains("held"));

            // The first two are beyond the integer range, 12.5 has a fraction and NaN is no number
            // at all; none may be rounded or clamped into a balance.
            foreach (var saved in new[] { "3000000000", "1e30", "12.5", "NaN" })
            {
                // Reset on each pass so that 3 afterwards shows this value was refused, whatever
                // the pass before it left.
                wallet.Set(3);
                wallet.RestoreState(JToken.Parse(saved));
                Assert.Equal(3, wallet.Balance);
            }
            // A negative balance is within range and is accepted.
            wallet.RestoreState(JToken.Parse("-40"));
            Assert.Equal(-40, wallet.Balance);
        });
        // Refused values are copied to keys under this prefix, with the member's id as part of the
        // key.
        var kept = store.Keys.Where(k => k.StartsWith(SaveService.UNREADABLE_SNAPSHOT_PREFIX + "Currency_Ore.", StringComparison.Ordinal))
            .Select(k => store.GetString(k)).ToList();
        Assert.Equal(SaveService.KEPT_COPIES, kept.Count); // the newest few of the four refused
        // NaN was refused last, so it must be among the copies that remain.
        Assert.Contains("\"NaN\"", kept); // the JSON library writes a NaN as text
    }
}
