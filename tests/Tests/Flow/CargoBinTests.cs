/*
 * Runs the cargo bin inside the real game level: chunks per held unit, the counter text, the full
 * warning and a restart from a shared store. Level boots the game and returns once the submarine's
 * hold exists and the bin's processor is bound. Tests then change the hold on the host and read
 * the bin back. The caller owns the returned game and must dispose it. Two theories check chunk
 * scale and rounding without a game.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Persistence;
using Game.Economy;
using Game.Framework;
using Game.Submarine;
using Game.UI;
using Tests.Hud;

namespace Tests.Flow;

/// <summary>The HUD's cargo bin through the real level: chunks per held unit, the counter, the warnings.</summary>
public class CargoBinTests
{
    private static (HudGame Game, CargoBin Bin, ResourceContainerHandler Hold) Level(IKeyValueStore? store = null)
    {
        var game = new HudGame(store);
        ResourceContainerHandler? hold = null;
        // The two waits have their own messages, so a failure tells a missing submarine from a bin
        // that did not bind.
        Assert.True(game.Host.Until(() => (hold = game.Level.Player?.ResourceHandler) != null, 600), "no submarine");
        var bin = game.Host.Get(() => EngineObject.FindFirstObjectByType<CargoBin>()!);
        Assert.True(game.Host.Until(() => EngineObject.FindFirstObjectByType<CargoProcessor>()!.Handler != null, 60), "the bin never bound");
        game.Host.Frames(2);
        return (game, bin, hold!);
    }

    private static string Counter(HudGame game, CargoBin bin) => game.Host.Get(() => bin.capacityText!.Text);

    [Fact]
    public void An_empty_hold_reads_zero_then_chunks_fall_in_and_the_counter_punches_and_goes_red_at_full()
    {
        var (game, bin, hold) = Level();
        using var _ = game;
        var max = (int)hold.MaxResources;
        Assert.Equal($"00/{max:00}", Counter(game, bin));
        Assert.Equal(0, bin.LiveCount);
        Assert.False(bin.FullPulseActive);

        game.Host.Do(() => hold.AddResource(CurrencyType.Stone, 3));
        // The chunk count and the counter follow the hold at once, without waiting for the chunks
        // to fall.
        Assert.Equal(3, bin.LiveCount);
        Assert.Equal($"03/{max:00}", Counter(game, bin));
        game.Host.Seconds(1f);
        // The chunks fell and rest inside the bin, above its floor.
        var origin = game.Host.Get(() => bin.Transform.Position);
        Assert.All(bin.Live, c => Assert.InRange(game.Host.Get(() => c.Transform.Position.Y - origin.Y), bin.floorHeight, bin.floorHeight + 1f));

        game.Host.Do(() => hold.AddResource(CurrencyType.Stone, max - 3));
        Assert.Equal($"{max:00}/{max:00}", Counter(game, bin));
        Assert.True(bin.FullPulseActive);
        Assert.Equal(new Engine.Color(1, 0, 0, 1), game.Host.Get(() => bin.capacityText!.Color));

        // Two drained units: the two lowest chunks fly out, whatever their kind.
        game.Host.Seconds(1f);
        // Picked before the removal, because drained chunks leave Live immediately. They count as
        // draining until their flight ends, which the half second below allows for.
        var lowest = game.Host.Get(() => bin.Live.OrderBy(c => c.Transform.Position.Y).Take(2).ToHashSet());
        game.Host.Do(() => hold.RemoveResource(CurrencyType.Stone, 2));
        Assert.Equal(max - 2, bin.LiveCount);
        Assert.Empty(lowest.Intersect(bin.Live));
        Assert.False(bin.FullPulseActive);
        game.Host.Seconds(0.5f);
        Assert.Equal(0, bin.DrainingCount);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The scale is 0.4 up to a capacity of 20 and 0.25 from 50 on. Between them it falls evenly:
    /// 35 is halfway and gives 0.325.
    /// </summary>
    [Theory]
    [InlineData(10, 0.4f)]
    [InlineData(20, 0.4f)]
    [InlineData(35, 0.325f)]
    [InlineData(50, 0.25f)]
    [InlineData(80, 0.25f)]
    public void The_larger_the_hold_the_smaller_every_chunk(int capacity, float scale)
    {
        var bin = new CargoBin();
        Assert.Equal(scale, bin.ScaleFor(capacity), 4);
    }

    /// <summary>
    /// Rounding halves upwards would give 3 for 2.5, where 2 is expected.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(9.5f, 10)]
    [InlineData(10.4f, 10)]
    public void Counts_round_half_to_even(float value, int rounded) => Assert.Equal(rounded, CargoProcessor.R(value));

    [Fact]
    public void The_full_warning_pops_the_caption_and_shakes_the_bin_once_and_stops_on_hide()
    {
        var (game, bin, _) = Level();
        using var __ = game;
        // Switched on twice in a row, yet one switch-off must end both the caption and the shake.
        game.Host.Do(() => { bin.SetFullWarning(true); bin.SetFullWarning(true); });
        Assert.True(bin.CaptionShown);
        Assert.True(bin.ShakeActive);
        game.Host.Seconds(0.5f);
        game.Host.Do(() => bin.SetFullWarning(false));
        Assert.False(bin.CaptionShown);
        Assert.False(bin.ShakeActive);
        // The caption counts as hidden at once, but its text needs this time to shrink to nothing.
        game.Host.Seconds(0.3f);
        Assert.Equal(0f, game.Host.Get(() => bin.capacityFullText!.LocalScale.X), 3);
    }

    [Fact]
    public void A_saved_hold_shows_one_chunk_per_unit_after_a_restart()
    {
        var store = new MemoryKeyValueStore();
        var (game, _, hold) = Level(store);
        game.Host.Do(() => hold.AddResource(CurrencyType.Stone, 4));
        game.Host.Pause(true);
        game.Dispose();
        // The two games share only the store, so the four chunks must come from the saved hold.
        var (again, bin, _) = Level(store);
        using var ___ = again;
        again.Host.Frames(5);
        Assert.Equal(4, bin.LiveCount);
    }
}
