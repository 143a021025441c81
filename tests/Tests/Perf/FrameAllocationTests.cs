using Engine;
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Tests.Core;
using Tests.Physics;
using Tests.World;

namespace Tests.Perf;

/// <summary>What the frame loop itself allocates: nothing that grows with the number of behaviours, and nothing at all once the level has settled.</summary>
public class FrameAllocationTests
{
    private sealed class Ticker : Behaviour
    {
        public int Updates, Starts;
        protected override void Start() => Starts++;
        protected override void Update() => Updates++;
        protected override void LateUpdate() { }
        protected override void FixedUpdate() { }
    }

    private static double BytesPerFrame(HeadlessHost host, int frames, Action? eachFrame = null)
    {
        host.Frames(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            if (eachFrame != null) host.Do(eachFrame);
            host.Step();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Behaviours that were switched on and off again before their first frame.</summary>
    [Fact]
    public void Behaviours_disabled_before_their_start_cost_nothing_a_frame_and_start_when_enabled()
    {
        using var host = TestScenes.Empty();
        var tickers = new List<Ticker>();
        host.Do(() =>
        {
            for (var i = 0; i < 400; i++)
            {
                var t = new GameObject("T" + i).AddComponent<Ticker>();
                t.Enabled = false;
                tickers.Add(t);
            }
        });
        Assert.Equal(0, BytesPerFrame(host, 30));
        host.Do(() => tickers[7].Enabled = true);
        host.Step();
        Assert.Equal((1, 1), (tickers[7].Starts, tickers[7].Updates));
        Assert.Equal(0, tickers[8].Starts);
    }

    /// <summary>An object switched on and off every frame: what it costs must not grow with the behaviours beside it.</summary>
    [Fact]
    public void Switching_one_object_each_frame_costs_the_same_beside_ten_or_a_thousand_behaviours()
    {
        double Churn(int others)
        {
            using var host = TestScenes.Empty();
            GameObject blinker = null!;
            host.Do(() =>
            {
                for (var i = 0; i < others; i++) new GameObject("Other" + i).AddComponent<Ticker>();
                blinker = new GameObject("Blinker");
                blinker.AddComponent<Ticker>();
            });
            return BytesPerFrame(host, 60, () => { blinker.SetActive(false); blinker.SetActive(true); });
        }

        var few = Churn(10);
        var many = Churn(1000);
        Assert.True(many - few < 64, $"beside 10 behaviours {few:F0} B a frame, beside 1,000 {many:F0} B");
    }

    /// <summary>
    /// The booted level left alone: once it has settled, a frame allocates nothing (no copies of hook lists,
    /// draw lists or query results), so a long session never feeds the collector from the frame loop itself.
    /// </summary>
    [Fact]
    public void The_idle_level_allocates_nothing_a_frame_once_settled()
    {
        using var level = new LevelBoot();
        level.Seconds(3f); // loads, first saves, tweens of the opening and pools warmed up
        level.Frames(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        level.Frames(120);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;
        Assert.True(perFrame == 0, $"the idle level allocates {perFrame:F0} bytes a frame");
    }

    /// <summary>Queries a drone or the drill makes every frame, against the booted level's carved ground: none allocates.</summary>
    [Fact]
    public void Queries_and_forces_against_the_level_allocate_nothing()
    {
        using var level = new LevelBoot();
        level.Seconds(1f);
        var hits = new RaycastHit2D[4];
        var found = new List<Collider2D>();
        var results = new List<RaycastHit2D>();
        var ground = GroundFixture.GroundMask;
        Rigidbody2D body = null!;
        level.Host.Do(() => body = PhysicsScene.Body("Probe", new Vector2(0, 14), RigidbodyType2D.Dynamic));
        level.Frames(2);
        // Each query on its own, so a failure names the ones that allocated.
        var w = GroundFixture.Physics;
        var queries = new (string Name, Action Run)[]
        {
            ("Raycast", () => w.Raycast(new Vector2(-20, 5), Vector2.UnitX, 40f, ground)),
            ("CircleCast", () => w.CircleCast(new Vector2(0, 20), 0.4f, -Vector2.UnitY, 30f, hits, ground)),
            ("OverlapBox", () => w.OverlapBox(new Vector2(3, 9), new Vector2(0.6f, 1.2f), 30f, ground)),
            ("OverlapCircle", () => w.OverlapCircle(new Vector2(-3, 9), 0.8f, ground)),
            ("OverlapPoint", () => w.OverlapPoint(new Vector2(0, 6), ground)),
            ("OverlapCircleAll", () => w.OverlapCircleAll(new Vector2(2, 8), 1.5f, found, ground)),
            ("RaycastAll", () => w.RaycastAll(new Vector2(-20, 7), Vector2.UnitX, 40f, ground, results)),
            ("AddForce", () => body.AddForce(new Vector2(0.1f, 0f))),
            ("AttachedRigidbody", () => _ = body.GetComponent<Collider2D>()!.AttachedRigidbody),
        };
        var allocated = new long[queries.Length];
        void Round(bool count)
        {
            for (var q = 0; q < queries.Length; q++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                queries[q].Run();
                if (count) allocated[q] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        level.Host.Do(() => Round(false)); // the first rounds may wake tiles and grow scratch lists and caches
        level.Host.Do(() => Round(false));
        // Steady queries allocate nothing. Once in a few dozen whole-suite runs a set of rounds has caught a one-off
        // (something first made late); a cost of every query shows in every set, so only that fails.
        var sets = new List<string>();
        for (var set = 0; set < 3; set++)
        {
            Array.Clear(allocated);
            level.Host.Do(() => { for (var i = 0; i < 20; i++) Round(true); });
            var named = string.Join(", ", queries.Select((q, i) => (q.Name, Bytes: allocated[i])).Where(a => a.Bytes != 0).Select(a => a.Name + " " + a.Bytes + " B"));
            if (named.Length == 0) return;
            sets.Add(named);
        }
        Assert.Fail("every set of 20 rounds of queries allocated: " + string.Join("; then ", sets));
    }

    /// <summary>Hit-testing the UI showcase's panel and popup again and again: the draw list is reused, not rebuilt per call.</summary>
    [Fact]
    public void Hit_testing_the_ui_allocates_nothing_while_nothing_moves()
    {
        using var host = new HeadlessHost(Game.GameApp.CreateOptions(new Engine.Persistence.MemoryKeyValueStore().TutorialDone(), logToConsole: false));
        host.Do(() => host.Runtime.Scenes.LoadSceneNow("UiShowcase"));
        host.Frames(120);
        var ui = host.Get(() => Engine.UI.UiSystem.Of(host.Runtime));
        var centre = new Vector2(270, 480);
        host.Do(() => { ui.IsOverUi(centre); ui.TopmostAt(centre); });
        var allocated = host.Get<long>(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++)
            {
                Assert.True(ui.IsOverUi(centre));
                Assert.NotNull(ui.TopmostAt(centre));
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.True(allocated == 0, $"100 hit tests allocated {allocated} bytes");
    }
}
