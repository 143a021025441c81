using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Persistence;
using Game.Content;
using Game.Economy;
using Game.Framework;
using Newtonsoft.Json.Linq;

namespace Tests.Base;

public class ConverterTests
{
    private static int Sounds(BaseWorld w, string key) =>
        AudioSystem.Of(w.Host.Runtime).Recorder!.Plays.Count(e => e.ClipName.StartsWith(key, StringComparison.Ordinal));

    [Fact]
    public void Docking_with_ten_stone_drains_the_hold_into_piles_that_a_sweep_collects()
    {
        using var w = new BaseWorld();
        var converter = w.Converter;
        var area = w.Host.Get(() => converter.InteractArea!);
        w.Load(CurrencyType.Stone, 10);
        var stoneBefore = w.Wallet(CurrencyType.Stone).Balance;
        var moneyBefore = w.Wallet(CurrencyType.Money).Balance;
        var converted = 0;
        var delivered = 0;
        w.Host.Do(() =>
        {
            converter.ResourceConverted += () => converted++;
            converter.DeliveryCompleted += () => delivered++;
        });

        w.DockAt(area);
        var bar = w.Host.Get(() => converter.drainBar!);
        Assert.True(w.Host.Get(() => bar.IsDraining));
        w.Host.Seconds(0.75f);
        Assert.Equal(0.5f, w.Host.Get(() => bar.Fill), 1); // the bar plans 10 × 0.15 s
        Assert.True(w.Host.Until(() => delivered == 1, 600), "the feed never finished");
        Assert.Equal(0, w.Host.Get(() => w.Hold!.CountOf(CurrencyType.Stone)));
        Assert.True(w.Host.Until(() => converter.Piles.Count == 20, 900), "the piles never all landed");
        Assert.Equal(10, converted);
        Assert.Equal(stoneBefore - 10, w.Wallet(CurrencyType.Stone).Balance);
        Assert.True(w.Host.Get(() => area.IsLocked)); // the converter keeps the boat until it leaves

        var piles = w.Host.Get(() => converter.Piles.ToList());
        Assert.Equal(10, piles.Count(p => !p.isExp));
        Assert.All(piles, p => Assert.Equal(2, p.value));
        w.Host.Seconds(1f); // the jumps land
        var box = w.Host.Get(() => converter.collectorPoint!.Position.XY());
        foreach (var p in piles)
        {
            var at = w.Host.Get(() => p.item.Transform.Position.XY());
            Assert.InRange(at.X, box.X - 1.01f, box.X + 1.01f);
            Assert.InRange(at.Y, box.Y - 0.51f, box.Y + 0.51f);
        }
        Assert.Equal(10, Sounds(w, SfxKeyContainer.sfx_converter_money_out));
        Assert.Equal(10, Sounds(w, SfxKeyContainer.sfx_converter_process_pulse));
        Assert.True(w.Host.Get(() => converter.gears!.IsSpinning)); // docked: the machine stays on

        // Leave by holding the stick, then sweep the pile area row by row.
        w.HoldToLeave(area, new Vector2(0.3f, -1f));
        Assert.False(w.Host.Get(() => converter.gears!.IsSpinning));
        w.Sweep(box, new Vector2(1.2f, 0.7f));
        Assert.True(w.Host.Until(() => converter.Piles.Count == 0, 120), $"{converter.Piles.Count} piles were left");
        Assert.Equal(moneyBefore + 20, w.Wallet(CurrencyType.Money).Balance);
        var xp = w.Experience;
        Assert.Equal((1, 20 - w.Host.Get(() => xp.Data.GetRequiredExp(0))), w.Host.Get(() => (xp.Level, xp.Exp)));
    }
}
