using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Haptics;
using Engine.Persistence;
using Game.Content;
using Game.Content.Scenes;
using Game.Framework;
using Game.UI;
using Game.World;

namespace Tests.Submarine;

/// <summary>The submarine in the real level, steered by a scripted finger.</summary>
public class SubmarineLevelTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_drag_down_steers_the_boat_to_the_ground_which_it_drills_heats_overheats_and_drills_again()
    {
        using var run = new LevelRun();
        var host = run.Host;
        var starts = new List<double>();
        var stops = new List<double>();
        var carves = new List<double>();
        var overheats = new List<double>();
        var cooled = new List<double>();
        var order = new List<string>();
        var sandCounts = new List<int>();
        host.Do(() =>
        {
            run.Drill.OnAttackStateChange += on => (on ? starts : stops).Add(run.Now);
            run.Heat.OnOverheated += () => overheats.Add(run.Now);
            run.Heat.OnCooledDown += () => cooled.Add(run.Now);
            run.Sand.OnProgressChanged += _ => order.Add("progress");
            run.Sand.OnModified += _ => order.Add("modified:" + run.Plays("dirt_break") + "/" + run.Pulses(HapticImpact.LightImpact));
            run.Drill.OnCarved += (_, _, _) =>
            {
                carves.Add(run.Now);
                sandCounts.Add(run.Sand.AlphaCount);
                order.Add("carved:" + run.Plays("dirt_break") + "/" + run.Pulses(HapticImpact.LightImpact));
            };
        });
        Assert.Equal(run.PlayerCamName, run.LiveCamera);

        // The stick held down: the boat turns its nose down and goes at level 0's "MovementSpeed", 3 u/s.
        run.HoldStickDown();
        host.Seconds(0.6f);
        var a = run.BoatAt;
        host.Seconds(0.5f);
        var b = run.BoatAt;
        Assert.Equal(1.5f, Vector2.Distance(a, b), 1);
        Assert.Equal(-90f, host.Get(() => Mathf.DeltaAngle(0f, run.Boat.Transform.Rotation)), 0);

        Assert.True(host.Until(() => starts.Count > 0, 600), "the drill never started");
        // Eased to a light push, the boat rides the turning ground and the drill keeps to the sand.
        host.TouchMove(LevelRun.StickPush);
        var sandBefore = host.Get(() => run.Sand.AlphaCount);

        // The zoom comes 0.5 s after the drill starts, not before.
        Assert.True(host.Until(() => run.Now >= starts[0] + 0.5 - 2 * Frame, 120));
        Assert.Equal(run.PlayerCamName, run.LiveCamera);
        host.Frames(3);
        Assert.Equal(run.ZoomCamName, run.LiveCamera);

        // After 4 s of drilling (level 0 "OverHeatDurability" 4) it overheats.
        Assert.True(host.Until(() => overheats.Count > 0, 400), "the drill never overheated");
        Assert.Single(starts);
        Assert.Equal(starts[0] + 4.0, overheats[0], 1);

        // Carves every 0.25 s ("ShredderCutSpeed" 4), each taking sand, each after its stamp one "dirt_break" and one dig pulse.
        Assert.True(carves.Count >= 14, "only " + carves.Count + " carves");
        for (var i = 1; i < carves.Count; i++)
            Assert.InRange(carves[i] - carves[i - 1], 0.25 - Frame - 1e-6, 0.25 + Frame + 1e-6);
        for (var i = 0; i < sandCounts.Count; i++)
            Assert.True(sandCounts[i] < (i == 0 ? sandBefore : sandCounts[i - 1]), $"carve {i} took no sand");
        // Each carve: the layer's progress, then its modified rectangle (before the carve's sound and pulse), then
        // exactly one "dirt_break" and one dig pulse.
        var expected = new List<string>();
        for (var i = 0; i < carves.Count; i++)
            expected.AddRange(new[] { "progress", $"modified:{i}/{i}", $"carved:{i + 1}/{i + 1}" });
        Assert.Equal(expected, order.Take(expected.Count));

        // Overheated: the stick (still held down) is ignored for 0.4 s while the recoil throws the boat back up. The body
        // is watched, not the transform, which shows the body interpolated up to a step behind.
        var body = host.Get(() => run.Boat.GetComponent<Engine.Physics.Rigidbody2D>()!);
        var thrownFrom = run.BoatAt;
        var lastY = host.Get(() => body.Position.Y);
        Assert.Equal(0.4f, host.Get(() => run.Movement.ControlLockRemaining), 2);
        while (host.Get(() => run.Movement.ControlLockRemaining) > 0f)
        {
            host.Step();
            var y = host.Get(() => body.Position.Y);
            Assert.True(y >= lastY - 1e-4f, $"the held stick pulled the boat down during the lock: {lastY} to {y} at {run.Now - overheats[0]:F3} s");
            lastY = y;
        }
        Assert.InRange(run.Now - overheats[0], 0.4 - Frame, 0.4 + 2 * Frame);
        run.Release();
        Assert.True(host.Until(() => host.Get(() => run.Movement.RecoilVelocity.Length()) < 0.01f, 120));
        // 12 u/s of recoil shrinking by 8 u/s per second carries it 12² / (2 × 8) = 9 units.
        Assert.InRange(Vector2.Distance(thrownFrom, run.BoatAt), 8.5f, 9.2f);

        // It cools in 4 / 6 s, and the camera went back 0.5 s after the drill stopped.
        Assert.True(host.Until(() => cooled.Count > 0, 120));
        Assert.Equal(4.0 / 6.0, cooled[0] - overheats[0], 1);
        Assert.Equal(run.PlayerCamName, run.LiveCamera);
        Assert.Equal(overheats[0], stops[0], 3);

        // Steered back down, it drills again.
        var carvesSoFar = carves.Count;
        run.HoldStickDown();
        Assert.True(host.Until(() => starts.Count > 1, 600), "the drill never started again");
        host.Seconds(0.6f);
        Assert.True(carves.Count > carvesSoFar);
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void At_the_clay_layer_a_level_0_player_digs_no_clay_the_layer_flashes_the_toast_asks_for_2_and_the_drill_overheats()
    {
        using var run = new LevelRun();
        var host = run.Host;
        var overheats = 0;
        var flashed = false;
        int clayBefore = 0;
        var centre = WorldContent.GroundCentre.XY();
        const float clayTop = 334f / 32f;
        host.Do(() =>
        {
            // The ground held still, and a wide shaft cut through the sand only, down to the clay's top (wide enough that
            // the hull does not graze the rim on its way down).
            ServiceProvider.GetService<GroundLayerService>()!.rotationSpeed = 0f;
            var sand = run.Sand.destructible!;
            for (var y = centre.Y + 12.8f; y > centre.Y + clayTop; y -= 0.2f)
                DestructibleStamp.Stamp(~0, new Vector2(0f, y), new Vector2(2.4f, 2.4f), 0f, StampShape.Circle, Color.White, s => s == sand);
            clayBefore = run.Clay.AlphaCount;
            run.Heat.OnOverheated += () => overheats++;
        });
        host.Frames(2);
        Assert.Equal(clayBefore, host.Get(() => run.Clay.AlphaCount));

        run.HoldStickDown();
        var closest = float.PositiveInfinity;
        for (var t = 0f; t < 6f; t += Frame)
        {
            host.Step();
            host.Do(() =>
            {
                flashed |= run.Clay.lockedFlashTween is { IsPlaying: true };
                var hull = run.Boat.Transform.Position.XY() + run.Boat.Transform.Right * 0.06f;
                closest = MathF.Min(closest, Vector2.Distance(hull, centre));
            });
        }

        Assert.Equal(clayBefore, host.Get(() => run.Clay.AlphaCount));
        Assert.True(flashed, "the clay never flashed");
        Assert.True(overheats >= 1, "the drill never overheated");
        var toast = host.Get(() => ServiceProvider.GetService<UIService>()!.Get<InGamePanel>()!.FeedbackUI!.messageText!.Value);
        Assert.Equal("Needs LV 2", toast);
        // The hull reached the clay but never went into it.
        Assert.InRange(closest, clayTop + SubmarineContent.HullRadius - 0.05f, clayTop + SubmarineContent.HullRadius + 0.3f);
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void With_a_saved_movement_speed_level_the_boat_moves_at_level_0_speed_until_the_replay_frame_then_at_the_saved_level()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(SaveService.SNAPSHOT_KEY, "{\"CharacterStats\":{\"MovementSpeed\":3}}");
        var samples = new List<(float Speed, bool Restored)>();
        Game.Submarine.UBoatCharacter? boat = null;
        using var run = new LevelRun(store, host =>
        {
            var rt = host.Runtime;
            rt.Scenes.SceneLoaded += (scene, _) =>
            {
                if (scene.Path != LevelScene.Path) return;
                // The stick is held from the level's first frame: the boat set itself up with level 0's values.
                boat = EngineObject.FindFirstObjectByType<Game.Submarine.UBoatCharacter>();
                boat!.MovementSystem!.SetMoveInput(new Vector2(0f, -1f));
            };
            rt.AddSystem(FramePhase.AfterPhysics, 0, () =>
            {
                if (boat != null && samples.Count < 30)
                    samples.Add((boat.MovementSystem!.Body!.Velocity.Length(), boat.StatHandler!.IsRestored));
            });
        });
        var level3 = run.Host.Get(() => run.Boat.StatHandler!.GetStat(StatKeys.MovementSpeed)!.GetValueAtLevel(3));
        Assert.True(level3 > 3.5f);

        var before = samples.TakeWhile(s => !s.Restored).ToList();
        var after = samples.SkipWhile(s => !s.Restored).ToList();
        Assert.NotEmpty(before);
        Assert.Contains(before, s => s.Speed > 0f);
        Assert.All(before.Where(s => s.Speed > 0f), s => Assert.Equal(3f, s.Speed, 3));
        Assert.NotEmpty(after);
        Assert.All(after, s => Assert.Equal(level3, s.Speed, 3));
    }
}
