using Engine;
using Engine.Persistence;
using Game.Content;
using Game.Framework;
using Tests.Persistence;

namespace Tests.Economy;

/// <summary>A child process is killed right after a level-up or an upgrade; a fresh host must find all of it.</summary>
public class CrashTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quillhaven-economy-" + Guid.NewGuid().ToString("N"));

    public CrashTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    // level-up mode: one capacity upgrade (20), 7 more money, then 26 experience = levels 1 and 2 (10 + 11) and 5 over
    [InlineData("economy-level-up", "LEVELED_UP", 2, 5, 1, 0, 1007 - 20)]
    // upgrade mode: the same two levels, then two capacity upgrades and one free drone
    [InlineData("economy-upgrade", "UPGRADED", 2, 5, 2, 1, -1)]
    public void Killed_right_after_the_action_a_fresh_host_restores_everything(string mode, string marker,
        int level, int exp, int capacityLevel, int droneLevel, int balance)
    {
        var path = Path.Combine(dir, "save.json");
        using (var child = new ChildRunner(mode, path))
        {
            child.WaitFor(marker);
            child.Kill();
        }

        var store = new FileKeyValueStore(path, new Logger());
        Assert.Null(store.QuarantinedPath);
        using var world = new EconomyWorld(store, stats: GameData.CreateStatContainer());
        world.Host.Frames(2);
        world.Do(() =>
        {
            var stats = world.Stats!;
            var capacity = stats.GetStat(StatKeys.ResourceCapacity)!;
            if (balance < 0) balance = 1000 - capacity.GetUpgradeCost(0) - capacity.GetUpgradeCost(1);
            Assert.Equal(level, world.Player.Level);
            Assert.Equal(exp, world.Player.Exp);
            Assert.Equal(capacityLevel, stats.GetLevel(StatKeys.ResourceCapacity));
            Assert.Equal(droneLevel, stats.GetLevel(StatKeys.DroneCount));
            Assert.Equal(balance, world.Money.Balance);
            Assert.Equal(capacity.GetValueAtLevel(capacityLevel), stats.GetCurrentValue(StatKeys.ResourceCapacity));
            Assert.True(stats.IsRestored);
        });
    }
}
