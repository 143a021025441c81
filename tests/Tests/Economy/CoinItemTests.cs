/*
 * Checks the coin display: how amounts become text, and how CoinManager's static calls change
 * stored amounts, labels and row order. Boot fills a Wallet with a host, its store and a manager
 * over two gem items and one money item, and the tests then compare store and labels separately
 * because they change at different moments. The static calls reach a manager through events, so
 * the last two tests cover what happens once that manager or its runtime is gone.
 */
using Engine;
using Engine.Hosting;
using Engine.Persistence;
using Engine.UI;
using Game.Economy;
using Tests.Core;
using static Game.Economy.CoinManager;
using Type = Game.Economy.CoinManager.Type;

namespace Tests.Economy;

public class CoinItemTests
{
    /// <summary>
    /// The suffix is chosen slightly below the round number: 999.5 already reads 1.00K while 999
    /// stays plain. Thousands are not promoted by their own rounding, so 999,999 becomes 1000.00K.
    /// Negative amounts and a full billion get no suffix.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0", "0")]
    [InlineData(999f, "999.0", "999")]
    [InlineData(999.5f, "1.00K", "1.00K")]
    [InlineData(1000f, "1.00K", "1.00K")]
    [InlineData(1234.5f, "1.23K", "1.23K")]
    [InlineData(1235f, "1.24K", "1.24K")] // 1.235 is just above the half in single precision
    [InlineData(999_999f, "1000.00K", "1000.00K")]
    [InlineData(1_000_000f, "1.00M", "1.00M")]
    [InlineData(2_500_000f, "2.50M", "2.50M")]
    [InlineData(1_000_000_000f, "1000000000.0", "1000000000")]
    [InlineData(-5000f, "-5000.0", "-5000")]
    [InlineData(12.34f, "12.3", "12")]
    public void Amounts_are_shortened_to_thousands_and_millions_and_shown_plainly_otherwise(float amount, string asFloat, string asInteger)
    {
        Assert.Equal(asFloat, CoinItem.MoneyText(amount));
        Assert.Equal(asInteger, CoinItem.MoneyTextInt(amount));
    }

    private sealed class Wallet
    {
        public HeadlessHost Host = null!;
        public MemoryKeyValueStore Store = new();
        public CoinManager Manager = null!;
        public Text GemA = null!, GemB = null!, Money = null!;
        public Transform Rows = null!;
    }

    /// <summary>A manager with two gem items on their own keys and a money item, each row under one parent.</summary>
    private static Wallet Boot(Action<MemoryKeyValueStore>? seed = null)
    {
        var w = new Wallet();
        // Seeding comes before the host is built, so the manager finds the amounts already stored
        // when it starts.
        seed?.Invoke(w.Store);
        w.Host = TestScenes.Host(_ =>
        {
            var canvas = new GameObject("Canvas", new RectTransform()).AddComponent<Canvas>();
            var rows = new GameObject("Rows", new RectTransform(), canvas.Transform);
            w.Rows = rows.Transform;
            Text Row(string name)
            {
                var row = new GameObject(name, new RectTransform(), rows.Transform);
                return new GameObject(name + " Text", new RectTransform(), row.Transform).AddComponent<Text>();
            }
            w.GemA = Row("GemA");
            w.GemB = Row("GemB");
            w.Money = Row("Money");
            // Each m_Transform is the row, the parent of the text, so reordering shows up among
            // the children of Rows. The money item leaves numericalType at its default; the
            // amounts used here, such as 1.50K, read the same in both formats.
            w.Manager = new GameObject("Coins").AddComponent<CoinManager>(m => m.coinItems = new List<CoinItem>
            {
                new() { Type = Type.Gem, CoinName = "gemA", coinAmountText = w.GemA, m_Transform = w.GemA.Transform.Parent, numericalType = CoinItem.NumericalType.Integer },
                new() { Type = Type.Gem, CoinName = "gemB", coinAmountText = w.GemB, m_Transform = w.GemB.Transform.Parent, numericalType = CoinItem.NumericalType.Integer },
                new() { Type = Type.Money, CoinName = "cash", coinAmountText = w.Money, m_Transform = w.Money.Transform.Parent },
            });
        }, w.Store);
        return w;
    }

    [Fact]
    public void The_first_frame_shows_the_stored_amounts_and_an_update_adds_to_each_items_own_key()
    {
        var w = Boot(s => { s.SetFloat("gemA", 3f); s.SetFloat("cash", 1500f); });
        using var host = w.Host;
        host.Frames(20);
        Assert.Equal(("3", "0", "1.50K"), (w.GemA.Value, w.GemB.Value, w.Money.Value));

        // One call reaches both gem items, and each adds 5 to its own key: 3 becomes 8 and the
        // missing gemB becomes 5. The store is written at once, before any frame runs.
        host.Do(() => CoinUpdate(Type.Gem, 5));
        Assert.Equal((8f, 5f, 1500f), (w.Store.GetFloat("gemA"), w.Store.GetFloat("gemB"), w.Store.GetFloat("cash")));
        Assert.Equal("3", w.GemA.Value); // the number changes at the peak of the pop
        host.Do(() => Time.TimeScale = 0f); // the pop runs on unscaled time
        // Four frames land inside the pop, while the text is enlarged; the ten after it are enough
        // for the new number to show and the scale to return to 1.
        host.Frames(4);
        Assert.True(w.GemA.Transform.LocalScale.X > 1.05f);
        host.Frames(10);
        Assert.Equal(("8", "5"), (w.GemA.Value, w.GemB.Value));
        Assert.Equal(1f, w.GemA.Transform.LocalScale.X, 4);
        Assert.Equal("GemB", w.Rows.GetChild(0).Name); // each updated row moved to the front; the last one leads

        // These two calls are opposites: the first stores 1500 + 500 without refreshing the label,
        // the second writes 42 to both gem labels without touching their keys.
        host.Do(() => { CoinUpdateNonEffect(Type.Money, 500); CoinTextUpdate(42f, Type.Gem); });
        host.Frames(5);
        Assert.Equal(2000f, w.Store.GetFloat("cash"));
        Assert.Equal(("1.50K", "42", "42"), (w.Money.Value, w.GemA.Value, w.GemB.Value));
        // Labels are read back from the store, which replaces the temporary 42 with 8 and 5 and
        // brings money up to 2.00K.
        host.Do(RaiseAllCoinTextUpdate);
        host.Frames(15);
        Assert.Equal(("2.00K", "8", "5"), (w.Money.Value, w.GemA.Value, w.GemB.Value));
    }

    [Fact]
    public void GetCoin_answers_the_first_matching_item_while_a_manager_lives_and_the_events_end_with_it()
    {
        var w = Boot(s => { s.SetFloat("gemA", 7f); s.SetFloat("gemB", 9f); });
        using var host = w.Host;
        host.Frames(2);
        host.Do(() =>
        {
            // The answer is gemA's 7, neither gemB's 9 nor the sum of 16. A type with no item
            // gives 0.
            Assert.Equal(7f, GetCoin(Type.Gem));
            Assert.Equal(0f, GetCoin(Type.Ticket));
            w.Manager.AddMoney(12);
            Assert.Equal(12f, w.Store.GetFloat("cash"));
            // Immediate destruction lets the next lines, still in the same call, see the manager
            // gone. GetCoin then gives 0 although the store still holds 7.
            EngineObject.DestroyImmediate(w.Manager.GameObject);
            Assert.Equal(0f, GetCoin(Type.Gem));
            CoinUpdate(Type.Gem, 5); // nobody listens: nothing changes
        });
        Assert.Equal(7f, w.Store.GetFloat("gemA"));
    }

    [Fact]
    public void A_fresh_runtime_starts_with_no_listeners_even_if_a_manager_was_never_destroyed()
    {
        var w = Boot();
        w.Host.Frames(2);
        // The runtime goes away without destroying the manager: its handlers must not leak into the next one.
        w.Host.Dispose();
        using var next = TestScenes.Empty();
        next.Do(() =>
        {
            Assert.Equal(0f, GetCoin(Type.Money));
            CoinUpdate(Type.Money, 5);
        });
        // The store outlives its host because Wallet created it. A handler left over from the
        // first runtime would have added 5 here.
        Assert.Equal(0f, w.Store.GetFloat("cash"));
    }
}
