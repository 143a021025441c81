using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Persistence;
using Game.Economy;
using Game.Framework;
using Game.World;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tests.Base;

/// <summary>
/// The whole loop from a fresh store, played by a scripted finger: dig until the ground has let out enough stone,
/// vacuum it from the drop zone into the hold, dock at the converter, collect the piles, dock at the upgrade module,
/// buy the first hold upgrade from the sheet and close it. A fresh start on the same store brings it all back. The
/// finger events, the frames worth a screenshot and the saved outcome go to artifacts/base-loop for the window check.
/// </summary>
public class WholeLoopTests
{
    private const float MaxGameSeconds = 180f;
    private const float DigPush = 0.45f;

    /// <summary>artifacts/base-loop under the repository (the temporary folder when the tests run elsewhere).</summary>
    private static string ArtifactsDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quillhaven.sln"))) dir = dir.Parent;
        var path = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "base-loop");
        Directory.CreateDirectory(path);
        return path;
    }

    [Fact]
    public void A_player_digs_fills_the_hold_converts_collects_and_buys_within_three_minutes()
    {
        var store = new MemoryKeyValueStore();
        var frames = new Dictionary<string, long>();
        float sandProgress;
        int held;
        using (var w = new BaseWorld(store))
        {
            var start = w.Host.Clock.GameTimeD;
            var sand = w.Host.Get(() => EngineObject.FindObjectsByType<GroundLayer>().First(l => l.Name == "Ground_Sand"));
            var heat = w.Host.Get(() => w.Boat!.OverHeatHandler!);
            var converter = w.Converter;
            var upgrade = w.Upgrade;

            // Dig toward the ground's centre, backing off while the drill cools, until a hold's worth of stone is out.
            var centre = w.Host.Get(() => sand.Transform.Position.XY());
            bool Enough() => w.Host.Get(() => w.Hold!.IsFull
                || w.Hold.CurrentResources + EngineObject.FindObjectsByType<FloatingResource>().Count(p => p.GameObject.ActiveInHierarchy) >= 12);
            for (var f = 0; f < 60 * 90 && !Enough(); f++)
            {
                if (w.Host.Get(() => heat.IsOverheated))
                {
                    var away = w.BoatAt - centre;
                    w.Stick(Vector2.Normalize(away) * 0.6f);
                }
                else w.Stick(Vector2.Normalize(centre - w.BoatAt) * DigPush);
                w.Host.Step();
            }
            w.LetGo();
            Assert.True(Enough(), $"the ground never let out enough stone: boat at {w.BoatAt}, sand {w.Host.Get(() => sand.Progress)}, frame {w.Host.Clock.FrameCount}, hot {w.Host.Get(() => heat.IsOverheated)}, pieces {w.Host.Get(() => EngineObject.FindObjectsByType<FloatingResource>().Count(p => p.GameObject.ActiveInHierarchy))} hold {w.Host.Get(() => w.Hold!.CurrentResources)}");
            frames["DIG"] = w.Host.Clock.FrameCount;

            // Out of the shaft the way it was dug (straight at the drop zone the boat would push into the shaft's wall while
            // the turning ground carries it off), then up into the drop zone and along it while the hose takes the pieces
            // in (the hose may have filled the hold already).
            if (!w.Host.Get(() => w.Hold!.IsFull))
            {
                w.SteerTo(centre + Vector2.Normalize(w.BoatAt - centre) * 16f, 1f, 30f);
                // Around the ground, clear of its rim, up to its crown.
                var around = w.BoatAt - centre;
                var angle = MathF.Atan2(around.Y, around.X) * 180f / MathF.PI;
                if (angle < -90f) angle += 360f; // −90..270: the crown at 90 is the short way round from either side
                while (MathF.Abs(angle - 90f) > 35f && !w.Host.Get(() => w.Hold!.IsFull))
                {
                    angle += angle < 90f ? 30f : -30f;
                    var a = angle * MathF.PI / 180f;
                    w.SteerTo(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 16.5f, 1f, 20f);
                }
            }
            if (!w.Host.Get(() => w.Hold!.IsFull)) w.SteerTo(new Vector2(w.BoatAt.X > 0 ? 7f : -7f, 7.5f), 0.5f, 30f);
            for (var pass = 0; pass < 2 && !w.Host.Get(() => w.Hold!.IsFull); pass++)
            {
                w.SteerTo(new Vector2(-5.5f, pass % 2 == 0 ? 7.6f : 6.8f), 0.5f);
                w.SteerTo(new Vector2(5.5f, pass % 2 == 0 ? 7.6f : 6.8f), 0.5f);
            }
            // Then after the stragglers, the nearest first.
            for (var f = 0; f < 60 * 30 && !w.Host.Get(() => w.Hold!.IsFull); f++)
            {
                var here = w.BoatAt;
                var nearest = w.Host.Get(() => EngineObject.FindObjectsByType<FloatingResource>().Where(p => p.GameObject.ActiveInHierarchy)
                    .Select(p => p.Transform.Position.XY()).OrderBy(p => Vector2.Distance(p, here)).Cast<Vector2?>().FirstOrDefault());
                if (nearest is { } target && Vector2.Distance(target, here) > 1.2f) w.Stick(Vector2.Normalize(target - here));
                else w.LetGo();
                w.Host.Step();
            }
            w.LetGo();
            Assert.True(w.Host.Until(() => w.Hold!.IsFull, 180), $"the hold never filled: {w.Host.Get(() => w.Hold!.CurrentResources)} held at frame {w.Host.Clock.FrameCount}, boat at {w.BoatAt}, pieces at " +
                string.Join(" ", w.Host.Get(() => EngineObject.FindObjectsByType<FloatingResource>().Where(p => p.GameObject.ActiveInHierarchy).Select(p => p.Transform.Position.XY().ToString("F1", null)).ToList())));
            frames["FULL"] = w.Host.Clock.FrameCount;
            var stone = w.Host.Get(() => w.Hold!.CountOf(CurrencyType.Stone));
            Assert.Equal(10, stone);

            // The converter: dock, watch it work, leave by the stick, sweep the piles.
            var convArea = w.Host.Get(() => converter.InteractArea!);
            w.SteerTo(new Vector2(-2f, 12.5f), 0.5f);
            w.DockAt(convArea);
            frames["DOCK"] = w.Host.Clock.FrameCount;
            w.Host.Seconds(0.9f);
            frames["CONVERT"] = w.Host.Clock.FrameCount;
            Assert.True(w.Host.Until(() => converter.Piles.Count == 20, 900), "the piles never all landed");
            w.Host.Seconds(1f);
            frames["PILES"] = w.Host.Clock.FrameCount;
            w.HoldToLeave(convArea, new Vector2(0.3f, -1f));
            w.Sweep(w.Host.Get(() => converter.collectorPoint!.Position.XY()), new Vector2(1.2f, 0.7f));
            Assert.True(w.Host.Until(() => converter.Piles.Count == 0, 120), "piles were left");
            Assert.Equal(20, w.Wallet(CurrencyType.Money).Balance);
            Assert.Equal(1, w.Experience.Level);

            // The upgrade module: the crane, the sheet, one purchase, close.
            var upArea = w.Host.Get(() => upgrade.InteractArea!);
            w.SteerTo(new Vector2(0f, 10.5f), 0.5f);
            w.DockAt(upArea);
            Assert.True(w.Host.Until(() => upgrade.BoatDelivered, 300), "the crane never delivered the boat");
            w.Host.Seconds(1.6f);
            frames["SHEET"] = w.Host.Clock.FrameCount;
            var row = w.Row(StatKeys.ResourceCapacity);
            w.Tap(w.Host.Get(() => row.levelUpButton!));
            Assert.Equal(1, w.Host.Get(() => w.Boat!.StatHandler!.GetLevel(row.StatData!)));
            w.Host.Seconds(0.3f);
            frames["BUY"] = w.Host.Clock.FrameCount;
            w.Host.Seconds(1.2f);
            w.Tap(w.Host.Get(() => w.Hud.UpgradePanel!.closeButton!));
            Assert.True(w.Host.Until(() => !upArea.IsLocked, 300), "the boat was never released");
            w.Host.Seconds(1f);
            frames["END"] = w.Host.Clock.FrameCount;
            Assert.InRange(w.Host.Clock.GameTimeD - start, 0, MaxGameSeconds);

            sandProgress = w.Host.Get(() => sand.Progress);
            held = w.Host.Get(() => w.Hold!.CountOf(CurrencyType.Stone)); // the hose goes on taking what floats by
            w.Host.Pause(true); // the app goes to the background: the snapshot is written, as the window does on closing
            var snapshot = JObject.Parse(store.GetString(SaveService.SNAPSHOT_KEY));
            Assert.Equal(0, (int)snapshot["Currency_Money"]!);
            var expected = new JObject
            {
                ["Currency_Money"] = snapshot["Currency_Money"],
                ["PlayerExperience"] = snapshot["PlayerExperience"],
                ["CharacterStats"] = snapshot["CharacterStats"],
            };
            var dir = ArtifactsDir();
            File.WriteAllText(Path.Combine(dir, "touches.txt"), "# the whole loop, recorded headless from a fresh store\n" + w.Touches.Write());
            File.WriteAllText(Path.Combine(dir, "frames.env"),
                string.Concat(frames.Select(kv => $"{kv.Key}_FRAME={kv.Value.ToString(CultureInfo.InvariantCulture)}\n")));
            File.WriteAllText(Path.Combine(dir, "expected.json"), expected.ToString(Formatting.None));
        }

        // A fresh start on the same store: money, experience, level, the bought stat, the hold and the ground.
        using var again = new BaseWorld(store);
        Assert.Equal(0, again.Wallet(CurrencyType.Money).Balance);
        Assert.Equal(1, again.Experience.Level);
        Assert.Equal(10, again.Experience.Exp);
        Assert.Equal(1, again.Host.Get(() => again.Boat!.StatHandler!.GetLevel(again.Boat.StatHandler.GetStat(StatKeys.ResourceCapacity)!)));
        Assert.Equal(held, again.Host.Get(() => again.Hold!.CountOf(CurrencyType.Stone)));
        again.Host.Frames(2);
        var restoredSand = again.Host.Get(() => EngineObject.FindObjectsByType<GroundLayer>().First(l => l.Name == "Ground_Sand").Progress);
        Assert.Equal(sandProgress, restoredSand, 4);
    }
}
