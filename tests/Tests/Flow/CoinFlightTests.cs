/*
 * Flies coins, orbs and burst items on a headless host, one frame at a time, and checks when their
 * callbacks run, how often, and what they credit. The first tests use a whole HudGame, so credits
 * go through the real currency and experience services; the later ones put one pooled Coin before
 * a bare camera. BurstFlowTests sends several Items at once under a plain parent transform. Engine
 * state is touched inside Do or Get, and time moves only through Step, Frames, Seconds or Until,
 * so a start time has to be read before the flight begins.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Pooling;
using Engine.Tweening;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.UI;
using Game.World;
using Tests.Core;
using Tests.Hud;


namespace Tests.Flow;

/// <summary>The coins and orbs that fly to the HUD, and the burst flows of the result screens.</summary>
public class CoinFlightTests
{
    /// <summary>
    /// Finds the stone entry in the loaded game settings; First throws if the settings hold no such
    /// currency. Tests also call it from inside a Do, which nests this Get in that call.
    /// </summary>
    private static CurrencyData Stone(HudGame game) =>
        game.Host.Get(() => SettingsConfiguration.GameSettings!.Currencies.First(c => c.CurrencyType == CurrencyType.Stone));

    [Fact]
    public void A_coin_and_an_orb_credit_on_arrival_with_the_landing_sound_and_haptic()
    {
        using var game = new HudGame();
        var stone = game.Host.Get(() => ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Stone)!);
        var audio = (RecordingAudioBackend)game.Host.Get(() => AudioSystem.Current.Backend);
        var pulses = Engine.Haptics.HapticFeedback.Of(game.Host.Runtime).Recorder!.Pulses;
        // The recorder may already hold pulses from start-up, so the old count is kept and skipped
        // later. The same list is read again after the landing, so it has to be the recorder's
        // live one.
        var pulsesBefore = pulses.Count;
        // Counted before the flight for the same reason; clips are matched by the start of their
        // name, so a suffix on the arrival sound does not matter.
        var landings = audio.Plays.Count(e => e.ClipName.StartsWith(CurrencyFlowObject.ArrivalSound, StringComparison.Ordinal));
        var start = game.Host.Clock.GameTimeD;
        game.Host.Do(() => CurrencyFlight.Start(Stone(game), 3, new Vector3(2f, 6f, 0f)));
        // Starting a flight credits nothing. The balance may only change when the coin lands.
        Assert.Equal(0, stone.Balance);
        Assert.True(game.Host.Until(() => stone.Balance == 3, 120), "the coin never landed");
        var took = game.Host.Clock.GameTimeD - start;
        // The flight should take 0.85 to 0.97 s. Until sees the credit only on frame boundaries,
        // so one 60 Hz frame is allowed on each side: about 0.833 to 0.987 s.
        Assert.InRange(took, 0.85 - 1.0 / 60, 0.97 + 1.0 / 60);
        Assert.Equal(landings + 1, audio.Plays.Count(e => e.ClipName.StartsWith(CurrencyFlowObject.ArrivalSound, StringComparison.Ordinal)));
        Assert.Equal(Engine.Haptics.HapticImpact.LightImpact, Assert.Single(pulses.Skip(pulsesBefore)).Preset); // the landing's pulse

        var exp = game.Player;
        // Experience is compared with its earlier value, not with zero, and the start time is
        // taken again so that the orb is timed on its own.
        var before = exp.Exp;
        start = game.Host.Clock.GameTimeD;
        game.Host.Do(() => ServiceProvider.GetService<ExperienceService>()!.GainExp(new Vector3(-2f, 6f, 0f), 2));
        Assert.Equal(before, exp.Exp);
        Assert.True(game.Host.Until(() => exp.Exp == before + 2, 120), "the orb never landed");
        Assert.InRange(game.Host.Clock.GameTimeD - start, 0.85 - 1.0 / 60, 0.97 + 1.0 / 60);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Pausing has to settle coins still in the air before the game state is written; otherwise the
    /// snapshot would lack money the player had already earned.
    /// </summary>
    [Fact]
    public void A_pause_while_coins_fly_pays_them_before_the_snapshot()
    {
        using var game = new HudGame();
        var stone = game.Host.Get(() => ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Stone)!);
        game.Host.Do(() => CurrencyFlight.Start(Stone(game), 5, new Vector3(0f, 6f, 0f)));
        // Ten frames are about 0.17 s, far short of the 0.85 s a landing needs, so the 5 seen
        // after the pause cannot come from an ordinary arrival.
        game.Host.Frames(10);
        game.Host.Pause(true);
        Assert.Equal(5, stone.Balance);
        Assert.Contains("\"Currency_Stone\":5", game.Store.GetString("GameSnapshot"));
        game.Host.Pause(false);
        // Longer than a whole flight, so a coin that kept flying and paid again after the resume
        // would push the balance above 5.
        game.Host.Seconds(1.5f);
        Assert.Equal(5, stone.Balance); // paid once
    }

    // ---- the flying object alone ----

    private static (HeadlessHost Host, Engine.Graphics.Camera Camera) FlightStage()
    {
        // Filled by the scene callback, which has to run before Host returns for the non-null
        // camera below to hold. The caller owns the returned host and disposes it.
        Engine.Graphics.Camera? camera = null;
        var host = TestScenes.Host(_ =>
        {
            var go = new GameObject("Fx Camera");
            go.Transform.LocalPosition = new Vector3(0, 0, -10);
            camera = go.AddComponent<Engine.Graphics.Camera>(c => c.OrthographicSize = 8f);
        });
        return (host, camera!);
    }

    /// <summary>
    /// The three children must exist before the component is added, because its set-up callback
    /// collects meshVariants from the children present at that moment.
    /// </summary>
    private static readonly Template Coin = new("Coin", root =>
    {
        for (var i = 0; i < 3; i++) _ = new GameObject("Variant " + i, root.Transform);
        root.AddComponent<CurrencyFlowObject>(f => f.meshVariants = root.Transform.Children.Select(c => c.GameObject).ToArray());
    });

    [Fact]
    public void One_variant_shows_in_flight_none_after_landing_and_all_again_back_in_the_pool()
    {
        var (host, camera) = FlightStage();
        using var _ = host;
        var coin = host.Get(() => PoolManager.Spawn(Coin).GetComponent<CurrencyFlowObject>()!);
        var variants = coin.meshVariants;
        var arrived = 0;
        host.Do(() => coin.Play(new Vector2(100, 100), new Vector2(400, 800), camera, () => arrived++));
        host.Frames(5);
        // The coin has three variants; in flight exactly one of them may be active.
        Assert.Equal(1, variants.Count(v => v.ActiveSelf));
        Assert.True(host.Until(() => arrived == 1, 120));
        Assert.Equal(0, variants.Count(v => v.ActiveSelf));
        // Landing and returning to the pool are separate moments. The callback comes first, with
        // every variant hidden while the object itself is still active; only the return switches
        // all three on again for the next spawn.
        Assert.True(host.Until(() => !coin.GameObject.ActiveSelf, 120), "never went back to the pool");
        Assert.Equal(3, variants.Count(v => v.ActiveSelf));
    }

    [Fact]
    public void A_restarted_flight_calls_only_its_second_callback_and_a_flight_onto_its_own_start_only_pops()
    {
        var (host, camera) = FlightStage();
        using var _ = host;
        var coin = host.Get(() => PoolManager.Spawn(Coin).GetComponent<CurrencyFlowObject>()!);
        var calls = new List<string>();
        host.Do(() =>
        {
            // Without scatter the flight begins exactly at the given point, so the second Play has
            // a start equal to its target and a direction of zero length.
            coin.startScatterRadius = 0f;
            coin.Play(new Vector2(100, 100), new Vector2(400, 800), camera, () => calls.Add("first"));
        });
        host.Frames(10);
        host.Do(() => coin.Play(new Vector2(300, 300), new Vector2(300, 300), camera, () => calls.Add("second")));
        // Read after the second Play, so that the jump from the first flight's position to the new
        // start is not counted as movement.
        var at = host.Get(() => coin.Transform.Position);
        var moved = 0f;
        // Keeps the largest distance seen in any frame, so a coin that strayed and came back would
        // still be caught. A NaN position is not what is measured here, only distance from the
        // start.
        for (var i = 0; i < 60 && calls.Count == 0; i++)
        {
            host.Step();
            moved = MathF.Max(moved, Vector3.Distance(at, host.Get(() => coin.Transform.Position)));
        }
        Assert.True(host.Until(() => calls.Count > 0, 120));
        Assert.Equal(new[] { "second" }, calls);
        Assert.True(moved < 1e-3f, $"a zero direction moved the coin by {moved}");
    }

    [Fact]
    public void A_coin_taken_away_mid_flight_still_pays_once()
    {
        var (host, camera) = FlightStage();
        using var _ = host;
        var coin = host.Get(() => PoolManager.Spawn(Coin).GetComponent<CurrencyFlowObject>()!);
        var paid = 0;
        host.Do(() => coin.Play(new Vector2(100, 100), new Vector2(400, 800), camera, () => paid++));
        host.Frames(10);
        host.Do(() => PoolManager.Despawn(coin.GameObject));
        // Runs well past the time the flight would have landed, so a second payment on top of the
        // one made for the despawn would be counted.
        host.Seconds(2f);
        Assert.Equal(1, paid);
    }
}

/// <summary>
/// Covers flows that send many items at once: a step callback for each arrival, an end callback for
/// the whole burst, and a task that completes when the burst is over.
/// </summary>
public class BurstFlowTests
{
    private static readonly Template Item = new("Item", root => root.AddComponent<SpriteRenderer>());

    private static HeadlessHost Stage(out Transform parent)
    {
        // A lambda cannot capture an out parameter, so the scene callback fills this local and the
        // parameter is set from it afterwards.
        Transform? p = null;
        var host = TestScenes.Host(_ => p = new GameObject("Parent").Transform);
        parent = p!;
        return host;
    }

    [Fact]
    public void Ten_scattered_coins_arrive_within_the_window_each_step_before_the_end()
    {
        using var host = Stage(out var parent);
        var arrivals = new List<double>();
        var log = new List<string>();
        Task? flow = null;
        var start = host.Clock.GameTimeD;
        // Both callbacks write to one log, so the final comparison checks the order as well as the
        // counts: ten steps, then one end.
        host.Do(() => flow = CollectableFlow.ScatterAndStartFlow(parent, Item, 10, Vector3.Zero, new Vector3(300, 500, 0), 0.5f, Ease.InBack,
            () => { arrivals.Add(host.Clock.GameTimeD - start); log.Add("step"); }, () => log.Add("end")));
        Assert.True(host.Until(() => flow!.IsCompleted, 300));
        Assert.Equal(10, arrivals.Count);
        Assert.All(arrivals, t => Assert.InRange(t, 0.9, 2.05));
        Assert.Equal(Enumerable.Repeat("step", 10).Append("end"), log);
    }

    /// <summary>
    /// The cases are no template with a zero count, a template with a zero count, and a template
    /// with a negative count. The task must already be complete when it is returned, with no frames
    /// stepped in between.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, -2)]
    public void No_template_or_no_count_ends_at_once_without_callbacks(bool withTemplate, int count)
    {
        using var host = Stage(out var parent);
        var calls = 0;
        var flow = host.Get(() => CollectableFlow.ScatterAndStartFlow(parent, withTemplate ? Item : null, count, Vector3.Zero, Vector3.One, 0.5f, Ease.Linear, () => calls++, () => calls++));
        Assert.True(flow.IsCompleted);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void One_item_reports_its_step_then_the_end_and_the_other_fronts_fly_too()
    {
        using var host = Stage(out var parent);
        var log = new List<string>();
        // This task is not kept, so the wait below recognises the end of the burst by the "end"
        // entry in the log.
        host.Do(() => CollectableFlow.ScatterAndStartFlow(parent, Item, 1, Vector3.Zero, Vector3.One, 0.5f, Ease.Linear, () => log.Add("step"), () => log.Add("end")));
        Task? move = null, jump = null, ui = null;
        host.Do(() =>
        {
            move = CollectableFlow.StartFlowMove(parent, Item, 3, Vector3.Zero, new Vector3(10, 0, 0), 0.3f, Ease.Linear, () => log.Add("move"));
            jump = CollectableFlow.StartFlowJump(parent, Item, 2, Vector3.Zero, new Vector3(0, 10, 0), 0.3f, Ease.Linear, () => log.Add("jump"));
            ui = UIFlowController.ScatterAndStartFlow(parent, Item, 2, Vector3.Zero, Vector3.One, 0.3f, Ease.Linear, () => log.Add("ui"));
        });
        Assert.True(host.Until(() => move!.IsCompleted && jump!.IsCompleted && ui!.IsCompleted && log.Contains("end"), 300));
        // The four flows run side by side and their entries can interleave, so this one's are
        // filtered out before their order is checked. The others sent 3, 2 and 2 items yet may log
        // only once each: their callback belongs to the flow, not to the item.
        Assert.Equal(new[] { "step", "end" }, log.Where(l => l is "step" or "end"));
        Assert.Single(log, "move");
        Assert.Single(log, "jump");
        Assert.Single(log, "ui");
    }

    [Fact]
    public void An_item_taken_away_mid_burst_still_counts_so_the_burst_ends()
    {
        using var host = Stage(out var parent);
        var steps = 0;
        Task? flow = null;
        host.Do(() => flow = CollectableFlow.ScatterAndStartFlow(parent, Item, 3, Vector3.Zero, Vector3.One, 0.5f, Ease.Linear, () => steps++, null));
        host.Frames(5);
        // Items are spawned as children of the parent, so its first child is one still in flight.
        // Its step must be counted all the same, or the burst would wait for an arrival that never
        // comes.
        host.Do(() => PoolManager.Despawn(parent.Children.First().GameObject));
        Assert.True(host.Until(() => flow!.IsCompleted, 300), "the burst never ended");
        Assert.Equal(3, steps);
    }
}
