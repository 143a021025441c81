/*
 * Tests two behaviours of the boat in a running simulation: how far a refresh reaches, and when
 * the camera zooms for the drill. The first test builds a BoatWorld and counts Refresh calls,
 * while the second drives a LevelRun and reads its live camera. That second test is one continuous
 * timeline, so its later checks depend on the earlier steps.
 */
using Engine;
using Engine.CameraRig;
using Game.Submarine;

namespace Tests.Submarine;

public class UBoatCharacterTests
{
    private sealed class RefreshCounter : Behaviour, IRefreshable
    {
        public int Count;
        public void Refresh() => Count++;
    }

    [Fact]
    public void Refresh_reaches_the_refreshables_on_the_root_only_and_so_cools_the_drill()
    {
        RefreshCounter root = null!, child = null!;
        using var w = new BoatWorld(boat: go =>
        {
            root = go.AddComponent<RefreshCounter>();
            child = new GameObject("Part", go.Transform).AddComponent<RefreshCounter>();
        });
        w.Do(() =>
        {
            // Heat is filled to its maximum first, so that reading zero afterwards shows the
            // refresh reset it.
            w.Heat.AddHeat(w.Heat.MaxHeat);
            w.Boat.Refresh();
        });
        Assert.Equal(1, root.Count);
        Assert.Equal(0, child.Count);
        Assert.False(w.Get(() => w.Heat.IsOverheated));
        Assert.Equal(0f, w.Get(() => w.Heat.CurrentHeat));
    }

    [Fact]
    public void The_zoom_follows_the_drill_half_a_second_after_its_last_change_and_leaves_a_third_camera_alone()
    {
        using var run = new LevelRun();
        var host = run.Host;
        var seen = new HashSet<string>();

        // Started and stopped within 0.3 s: no switch ever.
        host.Do(() => run.Drill.StartAttacking());
        host.Seconds(0.3f);
        host.Do(() => run.Drill.StopAttacking());
        for (var i = 0; i < 60; i++) { host.Step(); seen.Add(run.LiveCamera); }
        Assert.Equal(new[] { run.PlayerCamName }, seen);

        host.Do(() => run.Drill.StartAttacking());
        // 0.45 s is still short of the half-second wait; the next 0.1 s makes 0.55 s and passes
        // it.
        host.Seconds(0.45f);
        Assert.Equal(run.PlayerCamName, run.LiveCamera);
        host.Seconds(0.1f);
        Assert.Equal(run.ZoomCamName, run.LiveCamera);

        // A dock's camera is live: stopping the drill switches nothing.
        host.Do(() =>
        {
            var dock = new GameObject("Dock Camera").AddComponent<VirtualCamera>();
            run.Cameras.SetActiveCamera(dock);
            run.Drill.StopAttacking();
        });
        // One second is twice the wait, so a queued switch would have happened by now.
        host.Seconds(1f);
        Assert.Equal("Dock Camera", run.LiveCamera);
        Assert.False(host.Get(() => run.Boat.HasPendingCameraSwitch));
    }
}
