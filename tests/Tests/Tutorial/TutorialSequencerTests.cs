/*
 * Drives the first-run tutorial through a full BaseWorld whose key-value store is filled
 * beforehand, then checks the active step, the saved flags and the purchases. The stored flags
 * decide which step is active once the world is built, so a test must fill the store before
 * creating the world. Snapshot capture is off while a step is active and on again after the
 * finish, which is why several tests look at the store as well as at the sequencer. One test runs
 * the game as a separate process and kills it, to check what is left on disk.
 */
using System.Numerics;
using Engine;
using Engine.Persistence;
using Game.Content;
using Game.Economy;
using Game.Framework;
using Game.Submarine;
using Game.Tutorial;
using Newtonsoft.Json.Linq;
using Tests.Base;
using Tests.Core;
using Tests.Persistence;

namespace Tests.Tutorial;

/// <summary>
/// Where the tutorial starts and what it saves, from the stored flags; how a step counts; and the copied upgrade
/// button's edge cases, through the real level.
/// </summary>
public class TutorialSequencerTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart. The folder is created by the test that needs real files,
    /// so Dispose has to check that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillhaven-tutorial-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Builds a store in which the given steps are done, by writing "true" under each step's save
    /// key. With no arguments it is the store of a new player.
    /// </summary>
    private static MemoryKeyValueStore StoreWithFlags(params string[] done)
    {
        var store = new MemoryKeyValueStore();
        foreach (var id in done) store.SetString(TutorialStepBase.SaveKeyRoot + id + TutorialStepBase.CompleteSuffix, "true");
        return store;
    }

    private static TutorialStepSequencer Sequencer(BaseWorld w) => w.Host.Get(() => EngineObject.FindFirstObjectByType<TutorialStepSequencer>()!);

    /// <summary>
    /// Single throws when the tutorial holds no step of this type or more than one, so a changed
    /// step list fails here and not in a later assertion.
    /// </summary>
    private static T StepOf<T>(BaseWorld w) where T : TutorialStepBase => w.Host.Get(() => Sequencer(w).Steps.OfType<T>().Single());

    [Fact]
    public void A_player_who_finished_it_never_sees_it_again()
    {
        using var w = new BaseWorld(StoreWithFlags(FirstRunTutorialContent.DigId, FirstRunTutorialContent.SweepId,
            FirstRunTutorialContent.ConvertId, FirstRunTutorialContent.UpgradeId), firstRun: true);
        var s = Sequencer(w);
        // Gives the sequencer time to start something late; the checks that follow must hold after
        // it, not just at load.
        w.Host.Seconds(3f);
        Assert.Null(w.Host.Get(() => s.ActiveStep));
        Assert.True(w.Host.Get(() => SaveService.CaptureEnabled));
        Assert.True(w.Host.Get(() => w.Boat!.InputHandler!.IsInputEnabled && w.Boat.MovementSystem!.IsMovementEnabled));
        Assert.True(w.Host.Get(() => s.lockableAreas.All(a => !a.IsTutorialBlocked)));
        Assert.False(w.Host.Get(() => s.marker!.IsShowing));
        // ActiveStep is null now, but a step could have started and ended in between. The log
        // would still show it.
        Assert.DoesNotContain(w.Host.Logs.Messages(LogLevel.Info), m => m.StartsWith("[Tutorial] Step", StringComparison.Ordinal));
    }

    [Fact]
    public void Flags_for_the_first_two_steps_start_it_at_the_third_and_the_finish_writes_all_four_then_saves()
    {
        var store = StoreWithFlags(FirstRunTutorialContent.DigId, FirstRunTutorialContent.SweepId);
        using var w = new BaseWorld(store, firstRun: true);
        var s = Sequencer(w);
        Assert.Equal(FirstRunTutorialContent.ConvertId, w.Host.Get(() => s.ActiveStep!.saveID));
        // While a step is active no snapshot may be captured, so a game that stops midway keeps
        // the save from before the tutorial.
        Assert.False(w.Host.Get(() => SaveService.CaptureEnabled));

        // Each completion starts the next step within the same call; the last one finishes.
        w.Host.Do(() => s.ActiveStep!.Complete());
        Assert.Equal(FirstRunTutorialContent.UpgradeId, w.Host.Get(() => s.ActiveStep!.saveID));
        // Completing the third step must leave the store without a snapshot and without that
        // step's flag; both are written at the finish.
        Assert.False(store.HasKey(SaveService.SNAPSHOT_KEY));
        Assert.False(store.HasKey(FirstRunTutorialContent.SaveKeys[2]), "a step's flag was written before the finish");
        w.Host.Do(() => s.ActiveStep!.Complete());
        Assert.Null(w.Host.Get(() => s.ActiveStep));
        // The first two flags were there from the start, so the finish adds the last two and
        // leaves the earlier ones in place.
        Assert.All(FirstRunTutorialContent.SaveKeys, key => Assert.Equal("true", store.GetString(key)));
        Assert.True(store.HasKey(SaveService.SNAPSHOT_KEY));
        Assert.True(w.Host.Get(() => SaveService.CaptureEnabled));
    }

    [Fact]
    public void A_step_needing_three_events_counts_each_collection_once_whatever_it_was_worth()
    {
        using var w = new BaseWorld(StoreWithFlags(FirstRunTutorialContent.DigId), firstRun: true);
        var s = Sequencer(w);
        var sweep = StepOf<TutorialStepSweep>(w);
        Assert.Equal(sweep, w.Host.Get(() => s.ActiveStep));

        // During the entry a collection is not counted: the handler is attached only at its end.
        w.Load(CurrencyType.Stone, 1);
        // Input is switched on when the step's entry ends, which makes it the signal that
        // collections count from here on.
        Assert.True(w.Host.Until(() => w.Boat!.InputHandler!.IsInputEnabled, 300), "the entry never ended");
        Assert.Equal(0, w.Host.Get(() => sweep.Progress));
        // Raised after the entry and before the first counted collection, so that three separate
        // events are needed to finish the step.
        w.Host.Do(() => sweep.requiredCount = 3);

        // Five units arrive in one collection and the progress goes from 0 to 1: events are
        // counted, not amounts.
        w.Load(CurrencyType.Stone, 5);
        Assert.Equal(1, w.Host.Get(() => sweep.Progress));
        w.Load(CurrencyType.Stone, 1);
        Assert.Equal(2, w.Host.Get(() => sweep.Progress));
        Assert.Equal(sweep, w.Host.Get(() => s.ActiveStep));
        // The third event reaches the required count, and the next step is active without a frame
        // being asked for in between.
        w.Load(CurrencyType.Stone, 1);
        Assert.Equal(FirstRunTutorialContent.ConvertId, w.Host.Get(() => s.ActiveStep!.saveID));
    }

    [Fact]
    public void An_empty_tutorial_counts_as_complete_and_leaves_snapshots_on()
    {
        // The sequencer is added to a bare object and given no steps, so this covers the empty
        // list.
        using var host = TestScenes.Host(_ => new GameObject("Tutorial").AddComponent<TutorialStepSequencer>());
        host.Frames(3);
        var s = host.Get(() => EngineObject.FindFirstObjectByType<TutorialStepSequencer>()!);
        Assert.True(host.Get(() => s.IsTutorialComplete()));
        // Index 0 lies outside an empty list; the call must report false and must not throw.
        Assert.False(host.Get(() => s.StartStepFrom(0)));
        Assert.True(host.Get(() => SaveService.CaptureEnabled));
    }

    /// <summary>Docks at the upgrade module from the spawn point (a player past the first three steps) and waits for the copy.</summary>
    private static TutorialUpgradeButtonPopup DockForTheCopy(BaseWorld w)
    {
        var s = Sequencer(w);
        // States what the caller has to provide: a store with the first three steps done. With
        // another step active the copied button would not be the thing to wait for.
        Assert.Equal(FirstRunTutorialContent.UpgradeId, w.Host.Get(() => s.ActiveStep!.saveID));
        // The boat is docked only once its input is on, because the step's entry holds it back
        // until then.
        Assert.True(w.Host.Until(() => w.Boat!.InputHandler!.IsInputEnabled, 300), "the entry never ended");
        w.DockAt(w.Host.Get(() => w.Upgrade.InteractArea!));
        Assert.True(w.Host.Until(() => w.Upgrade.BoatDelivered, 300), "the crane never delivered the boat");
        w.Host.Seconds(0.5f);
        // The search may return null when no copy exists, so the result is asserted before it is
        // handed back as non-null.
        var popup = w.Host.Get(() => EngineObject.FindFirstObjectByType<TutorialUpgradeButtonPopup>());
        Assert.NotNull(popup);
        return popup!;
    }

    /// <summary>
    /// With these flags stored, the upgrade step is the first one left to do.
    /// </summary>
    private static readonly string[] FirstThree = { FirstRunTutorialContent.DigId, FirstRunTutorialContent.SweepId, FirstRunTutorialContent.ConvertId };

    [Fact]
    public void The_copied_button_closes_with_the_upgrade_sheet_and_buys_nothing()
    {
        using var w = new BaseWorld(StoreWithFlags(FirstThree), firstRun: true);
        var popup = DockForTheCopy(w);
        var capacity = w.Host.Get(() => w.Boat!.StatHandler!.GetStat(StatKeys.ResourceCapacity)!);
        w.Tap(w.Host.Get(() => w.Hud.UpgradePanel!.closeButton!));
        // The local variable is never reassigned, so this comparison turns true through the
        // engine's own equality, which treats a destroyed object as null.
        Assert.True(w.Host.Until(() => popup == null, 60), "the copied button stayed after the sheet closed");
        Assert.Equal(0, w.Host.Get(() => w.Boat!.StatHandler!.GetLevel(capacity)));
        Assert.Equal(FirstRunTutorialContent.UpgradeId, w.Host.Get(() => Sequencer(w).ActiveStep!.saveID));
    }

    [Theory]
    [InlineData(0, 0)]   // free with an empty wallet
    [InlineData(50, 30)] // paid (20) when the money is there
    public void The_copy_buys_the_target_stat_and_ends_the_tutorial(int money, int moneyAfter)
    {
        var store = StoreWithFlags(FirstThree);
        using var w = new BaseWorld(store, firstRun: true);
        // The balance is set before docking, so the copied button is made and tapped with this
        // amount in the wallet.
        w.Host.Do(() => ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Money)!.Set(money));
        var popup = DockForTheCopy(w);
        var capacity = w.Host.Get(() => w.Boat!.StatHandler!.GetStat(StatKeys.ResourceCapacity)!);
        w.Tap(w.Host.Get(() => popup.clone!.GameObject.GetComponentInChildren<Engine.UI.Button>(includeInactive: true)!));
        Assert.Equal(1, w.Host.Get(() => w.Boat!.StatHandler!.GetLevel(capacity)));
        // With 50 the price of 20 is taken and 30 is left. With 0 the level still rises and the
        // balance stays at 0.
        Assert.Equal(moneyAfter, w.Wallet(CurrencyType.Money).Balance);
        Assert.Null(w.Host.Get(() => Sequencer(w).ActiveStep));
        Assert.Equal("true", store.GetString(FirstRunTutorialContent.SaveKeys[3]));
    }

    [Fact]
    public void A_stat_at_its_top_is_not_raised_by_the_copy_and_the_step_stays_open()
    {
        var store = StoreWithFlags(FirstThree);
        // Puts the stat at level 30 through the snapshot, so it is loaded like a saved game and
        // not raised by purchases.
        store.SetString(SaveService.SNAPSHOT_KEY, new JObject { ["CharacterStats"] = new JObject { [StatKeys.ResourceCapacity] = 30 } }.ToString());
        using var w = new BaseWorld(store, firstRun: true);
        var capacity = w.Host.Get(() => w.Boat!.StatHandler!.GetStat(StatKeys.ResourceCapacity)!);
        // Guards the setup: if 30 stopped being the top level, the purchase would be allowed and
        // the test would prove nothing.
        Assert.True(w.Host.Get(() => w.Boat!.StatHandler!.IsStatMaxLevel(capacity)));
        var popup = DockForTheCopy(w);
        w.Tap(w.Host.Get(() => popup.clone!.GameObject.GetComponentInChildren<Engine.UI.Button>(includeInactive: true)!));
        // The copy going away shows that the tap landed. Without this check a missed tap would
        // also leave the level at 30 and pass.
        Assert.True(w.Host.Until(() => popup == null, 60), "the tap missed the copied button");
        Assert.Equal(30, w.Host.Get(() => w.Boat!.StatHandler!.GetLevel(capacity)));
        Assert.Equal(FirstRunTutorialContent.UpgradeId, w.Host.Get(() => Sequencer(w).ActiveStep!.saveID));
        Assert.False(store.HasKey(FirstRunTutorialContent.SaveKeys[3]));
    }

    [Fact]
    public void A_game_killed_mid_tutorial_starts_it_again_from_the_state_before_it()
    {
        var folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(folder);
        var savePath = Path.Combine(folder, DataFolder.SaveFileName);
        var before = new FileKeyValueStore(savePath, new Logger());
        // A save with 7 money and no tutorial flags: a player from before the tutorial, whose
        // balance can be recognised after the restart.
        before.SetString(SaveService.SNAPSHOT_KEY, new JObject { ["Currency_Money"] = 7 }.ToString(Newtonsoft.Json.Formatting.None));
        // The file must be on disk before its text is read as the baseline and before the child
        // process opens the folder.
        before.Flush();
        var savedText = File.ReadAllText(savePath);

        // A separate process is used because killing it gives the game no chance to run its
        // shutdown code, which an in-process host could not imitate.
        using (var game = new ChildRunner("game", folder))
        {
            game.WaitFor("READY");
            var log = Path.Combine(folder, DataFolder.LogFileName);
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("[Tutorial] Step 'Dig' starts.")) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            // The loop above also ends at the 60 s deadline, so the line is asserted again; on a
            // timeout this is what fails.
            Assert.Contains("[Tutorial] Step 'Dig' starts.", File.ReadAllText(log));
            // Leaves the running step half a second in which a mistaken save would reach the file.
            Thread.Sleep(500);
            game.Kill();
        }
        Assert.Equal(savedText, File.ReadAllText(savePath));

        var store = new MemoryKeyValueStore();
        var reread = new FileKeyValueStore(savePath, new Logger());
        // Carries the snapshot and the tutorial flags over to a memory store for the second start.
        // Keys that the file lacks are skipped, so a missing flag stays missing and isn't stored
        // as an empty text.
        foreach (var key in new[] { SaveService.SNAPSHOT_KEY }.Concat(FirstRunTutorialContent.SaveKeys))
            if (reread.HasKey(key)) store.SetString(key, reread.GetString(key));
        using var w = new BaseWorld(store, firstRun: true);
        Assert.Equal(FirstRunTutorialContent.DigId, w.Host.Get(() => Sequencer(w).ActiveStep!.saveID));
        // The money comes from the old snapshot, so the restart took up the state from before the
        // tutorial.
        Assert.Equal(7, w.Wallet(CurrencyType.Money).Balance);
    }
}
