/*
 * Runs the converter as a chain of callbacks and routines. OnAreaActivated lists the hold's units,
 * AccumulateRoutine feeds them one by one, and each body's pipe callback starts the next stage
 * until OnOutputExited spawns a pile. The stages share activeFlows, processingValues and piles;
 * CaptureState reads these three plus refundWaiting, so a value that changes stage has to change
 * collection or record kind in the same step. Releasing the area ends only the feeding, and units
 * already in the machine run on to the end. RestoreState rebuilds piles at once but hands
 * uncharged units back only when the hold is ready.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Pooling;
using Engine.Tweening;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;
using Game.World;
using Newtonsoft.Json.Linq;

namespace Game.Economy;

/// <summary>
/// The base module that turns cargo into money and experience. Docking drains the hold unit by unit: each unit
/// leaves the hold, rides the intake pipe, is charged to its wallet at the pipe's end, shrinks into the centre,
/// and after a short pulse one money and one experience body ride the output pipe and land as piles beside the
/// collector, worth the currency's conversion value each, collected by touch.
/// <para>What must stay true: a unit is in exactly one place at any moment (the hold, the intake pipe, or past the
/// charge as money and experience owed), and a capture saves each in a form that comes back once: the hold saves
/// its own units; units in the intake (not charged yet) are saved to go back to the hold; everything charged is
/// saved as piles. Units waiting to be refunded after a restore are saved as such too, and a test run (which
/// charges nothing and pays nothing) is never saved.</para>
/// </summary>
public sealed class ConverterModule : ModuleBase, ISaveable
{
    public const string SaveIdPrefix = "Converter_";
    public const string TestOutsidePlayWarning = "[ConverterModule] Test sadece Play Mode'da calisir.";

    /// <summary>
    /// The kind decides how CaptureState saves a body: an intake unit goes back as a resource, a
    /// consuming one becomes two piles, and an output body becomes one pile.
    /// </summary>
    public enum FlowKind { IntakeResource = 0, Consuming = 1, OutputMoney = 2, OutputExp = 3 }

    /// <summary>
    /// Describes one body in flight. A resource body keeps the same record from intake to
    /// consuming, with value 0 until OnResourceConverted fills in its worth. The test flag sits on
    /// the record because testMode can change while the body is still travelling, for example when
    /// a submarine docks during a test run.
    /// </summary>
    public sealed class FlowRecord
    {
        public FlowKind kind;
        public int value;
        public CurrencyType type;
        /// <summary>Part of a test run: never saved.</summary>
        public bool test;
    }

    /// <summary>
    /// A plain class, so removing an entry from the list compares references, and two piles of the
    /// same kind and value stay distinct.
    /// </summary>
    public sealed class PileEntry
    {
        public FloatingResource item = null!;
        public bool isExp;
        public int value;
        public bool test;
    }

    /// <summary>The saved record.</summary>
    public sealed class ConverterSaveData
    {
        public List<PileSave> outputs = new();
        public List<CurrencyType> pendingResources = new();
    }

    public sealed class PileSave
    {
        public bool isExp;
        public int value;
    }

    public ConverterGears? gears;
    public PipeFlow? intakePipe;
    public PipeFlow? outputPipe;
    public Template? resourceBodyPrefab;
    public Template? moneyBodyPrefab;
    public CurrencyData? moneyCurrency;
    /// <summary>
    /// The longest gap between two units. With the defaults, 33 units still feed at 0.15 s each
    /// (4.95 s); from 34 units on, maxDrainDuration / count is smaller and takes over.
    /// </summary>
    public float spawnInterval = 0.15f;
    public float maxDrainDuration = 5f;
    /// <summary>
    /// Limits the bodies in the intake pipe only. A unit that is being consumed no longer counts
    /// against it.
    /// </summary>
    public int maxConcurrentIntake = 10;
    public ConverterFillBar? drainBar;
    public Transform? converterCenter;
    public ParticleSystem? absorbParticle;
    public ParticleSystem? outputMuzzleParticle;
    public float processPunchScale = 0.25f;
    public float processPunchDuration = 0.3f;
    public float processShakeAngle = 15f;
    public Template? moneyResourcePrefab;
    public Transform? collectorPoint;
    public Vector2 scatterRange = new(1f, 0.5f);
    public Template? expBodyPrefab;
    public Template? expResourcePrefab;
    public CurrencyType testType = CurrencyType.Stone;
    public int testCount = 5;

    /// <summary>A unit reached the end of the intake pipe.</summary>
    public event Action? ResourceConverted;
    /// <summary>The feed of every pending unit finished.</summary>
    public event Action? DeliveryCompleted;

    private CurrencyService? currencyService;
    private HapticService? hapticService;
    private SFXService? sfxService;
    /// <summary>
    /// A list of the hold's contents taken at docking. Entries are not removed as they are fed,
    /// only cleared on release, on a stop or at the next docking, so its count is the size of the
    /// load and not what remains.
    /// </summary>
    private readonly List<CurrencyType> pendingUnits = new();
    /// <summary>
    /// Holds each body from its spawn until it is despawned. Entries have to go before the body
    /// returns to the pool, since a reused body would be the key of a new record.
    /// </summary>
    private readonly Dictionary<PipeFlowBody, FlowRecord> activeFlows = new();
    private readonly List<PileEntry> piles = new();
    /// <summary>
    /// Values between the despawn of the resource body and the spawn of its money and experience
    /// bodies. No body stands for them in that gap, so captures and the idle check read this list.
    /// </summary>
    private readonly List<(int Value, bool Test)> processingValues = new();
    private Routine? accumulateRoutine;
    private ResourceContainerHandler? activeHandler;
    private int intakeCount;
    private bool docked;
    private bool testMode;
    private Vector3 centerBaseScale = Vector3.One;
    private float centerBaseRotation;
    /// <summary>
    /// Set by the first restore that brings pending units and not cleared afterwards, so a repeated
    /// restore does not add the same units to the hold twice.
    /// </summary>
    private bool refundScheduled;
    /// <summary>Units a restore owes the hold, until the hold is ready to take them.</summary>
    private readonly List<CurrencyType> refundWaiting = new();

    /// <summary>
    /// Built from ModuleName, so renaming a module changes the id its record is saved under, and
    /// two modules with the same name would get the same id.
    /// </summary>
    public string SaveId => SaveIdPrefix + ModuleName;
    public bool IsDocked => docked;
    public bool IsTestRun => testMode;
    public bool IsFeeding => accumulateRoutine != null;
    public int IntakeCount => intakeCount;
    public IReadOnlyList<CurrencyType> PendingUnits => pendingUnits;
    public IReadOnlyCollection<FlowRecord> ActiveFlows => activeFlows.Values;
    public IReadOnlyList<PileEntry> Piles => piles;
    public int ProcessingCount => processingValues.Count;

    /// <summary>
    /// Looks the service up on first use and tries again on later calls for as long as the result
    /// is null, so the service need not exist when this module wakes.
    /// </summary>
    private CurrencyService? Currencies => currencyService != null ? currencyService : currencyService = ServiceProvider.GetService<CurrencyService>();
    private HapticService? Haptics => hapticService != null ? hapticService : hapticService = ServiceProvider.GetService<HapticService>();

    protected override void Awake()
    {
        base.Awake();
        sfxService = ServiceProvider.GetService<SFXService>();
        if (interactArea != null) interactArea.OnReleased += HandleReleased;
        if (converterCenter != null)
        {
            // The rest pose has to be read before any pulse runs, because PlayProcessPulse and
            // StopAll put the centre back to these values.
            centerBaseScale = converterCenter.LocalScale;
            centerBaseRotation = converterCenter.LocalRotation;
        }
        SaveService.Register(this);
        StartRoutine(RestoreFromSnapshot());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (interactArea != null) interactArea.OnReleased -= HandleReleased;
        SaveService.Unregister(this);
    }

    /// <summary>
    /// Waits one frame before asking for the saved state, so that RestoreState does not run inside
    /// Awake.
    /// </summary>
    private IEnumerator RestoreFromSnapshot()
    {
        yield return null;
        SaveService.RestoreSingle(this);
    }

    // ---- lookups ----

    private CurrencyData? GetCurrencyData(CurrencyType type) => Currencies?.GetHandler(type)?.Data;

    /// <summary>
    /// Falls back to 0 when the service, the handler or its data is missing. Such a unit still
    /// passes through the machine and yields piles worth 0.
    /// </summary>
    private int GetMoneyValue(CurrencyType type) => GetCurrencyData(type)?.ConversionValue ?? 0;

    /// <summary>The feed interval for <paramref name="count"/> units: the whole load never takes longer than the cap.</summary>
    public float IntervalFor(int count) => count <= 0 ? spawnInterval : MathF.Min(spawnInterval, maxDrainDuration / count);

    private void SetMachineActive(bool on)
    {
        gears?.SetSpinning(on);
        if (absorbParticle == null) return;
        if (on) absorbParticle.Play();
        else absorbParticle.Stop();
    }

    // ---- docking and feeding ----

    protected override void OnAreaActivated()
    {
        var boat = interactArea?.CurrentPlayer;
        if (boat == null) return;
        var hold = boat.ResourceHandler;
        pendingUnits.Clear();
        if (hold != null)
            foreach (var (type, count) in hold.Contents)
                for (var i = 0; i < count; i++) pendingUnits.Add(type);

        // An empty hold is turned away only when no body is in flight; otherwise the submarine may
        // dock while the earlier load finishes. Release raises OnReleased, so HandleReleased has
        // already run when this method returns.
        if (pendingUnits.Count == 0 && activeFlows.Count == 0)
        {
            interactArea!.Release();
            return;
        }

        docked = true;
        testMode = false;
        activeHandler = hold;
        SetMachineActive(true);
        var n = pendingUnits.Count;
        // The bar gets the planned time: 20 units take 20 × 0.15 = 3 s, and 100 units take 100 ×
        // 0.05 = 5 s with the defaults. If the intake limit holds the feed back, the bar is empty
        // before the last unit leaves.
        if (n > 0 && drainBar != null) drainBar.Open(IntervalFor(n) * n);
        if (accumulateRoutine != null) StopRoutine(accumulateRoutine);
        accumulateRoutine = StartRoutine(AccumulateRoutine());
    }

    /// <summary>
    /// Feeds the listed units at a fixed interval worked out once from the load. It waits one
    /// interval after the last unit too, so n units take at least n intervals, matching the bar.
    /// DeliveryCompleted is raised only when the loop ends by itself; a release or a stop ends the
    /// routine before that point.
    /// </summary>
    private IEnumerator AccumulateRoutine()
    {
        var n = pendingUnits.Count;
        var interval = n > 0 ? MathF.Min(spawnInterval, maxDrainDuration / n) : spawnInterval;
        // Speeds the pipe up by as much as the interval was shortened: 100 units give 5 / 100 =
        // 0.05 s, and 0.15 / 0.05 = 3. It is at least 1, so small loads run at normal speed, and a
        // zero interval skips the division.
        var multiplier = interval > 0f ? MathF.Max(1f, spawnInterval / interval) : 1f;
        intakePipe?.SetSpeedMultiplier(MathF.Max(multiplier, 0.01f));

        for (var i = 0; i < pendingUnits.Count; i++)
        {
            while (intakeCount >= maxConcurrentIntake) yield return null;
            // The list may have been cleared during the wait above, in which case the index would
            // be out of range.
            if (i >= pendingUnits.Count) break;
            var type = pendingUnits[i];
            // The unit leaves the hold in the same step in which its body is recorded, with no
            // yield between, so no later frame sees it in both places. In a test run the handler
            // is null and no hold is touched.
            activeHandler?.RemoveResource(type, 1);
            SpawnResource(type);
            yield return Wait.Seconds(interval);
        }

        accumulateRoutine = null;
        drainBar?.Close();
        DeliveryCompleted?.Invoke();
    }

    /// <summary>
    /// Puts one unit into the intake pipe. The record and intakeCount are set before Enter, because
    /// the callback given to Enter relies on both.
    /// </summary>
    private void SpawnResource(CurrencyType type)
    {
        Haptics?.Play(HapticEventType.ConverterFeed);
        if (resourceBodyPrefab == null || intakePipe == null) return;
        var body = PoolManager.Spawn<PipeFlowBody>(resourceBodyPrefab, intakePipe.StartPoint, 0f);
        if (body == null) return;
        body.SetSprite(GetCurrencyData(type)?.UiSprite);
        activeFlows[body] = new FlowRecord { kind = FlowKind.IntakeResource, value = 0, type = type, test = testMode };
        intakeCount++;
        body.Enter(intakePipe, () => OnResourceConverted(type, body));
    }

    /// <summary>
    /// The point where a unit is charged. The wallet is reduced and the record turns to Consuming
    /// in one uninterrupted call, so a capture in a later frame saves the unit as money and
    /// experience owed and no longer as a resource to refund. Lowering intakeCount here lets a
    /// waiting AccumulateRoutine send the next unit while this one is still shrinking.
    /// </summary>
    private void OnResourceConverted(CurrencyType type, PipeFlowBody resourceBody)
    {
        ResourceConverted?.Invoke();
        var record = activeFlows.TryGetValue(resourceBody, out var r) ? r : null;
        var test = record?.test ?? testMode;
        if (!test) SpendSourceCurrency(type, 1);
        var value = GetMoneyValue(type);
        intakeCount = Math.Max(0, intakeCount - 1);
        if (record != null)
        {
            record.kind = FlowKind.Consuming;
            record.value = value;
        }
        var centre = converterCenter != null ? converterCenter.Position : resourceBody.Transform.Position;
        resourceBody.PlayConsume(centre, () => OnResourceAbsorbed(value, test, resourceBody));
    }

    /// <summary>
    /// Stops at zero: a balance of 0 charged 1 stays 0. Without a handler the null check skips the
    /// whole call, including the balance read in its argument.
    /// </summary>
    private void SpendSourceCurrency(CurrencyType type, int amount)
    {
        var handler = Currencies?.GetHandler(type);
        handler?.Set(Math.Max(0, handler.Balance - amount));
    }

    /// <summary>
    /// Passes the value from the body's record to processingValues, which ProcessThenEmit fills in
    /// its first step. Each unit gets its own routine, so several can be processing at once.
    /// </summary>
    private void OnResourceAbsorbed(int value, bool test, PipeFlowBody resourceBody)
    {
        activeFlows.Remove(resourceBody);
        PoolManager.Despawn(resourceBody.GameObject);
        PlayProcessPulse();
        StartRoutine(ProcessThenEmit(value, test));
    }

    private void PlayProcessPulse()
    {
        sfxService?.PlayOneShot(SfxKeyContainer.sfx_converter_process_pulse, 0f);
        if (converterCenter == null) return;
        var c = converterCenter;
        // A pulse may start before the previous one ends. Killing it and restoring the rest pose
        // first keeps the punches from building on a displaced pose. The sequence names the centre
        // as its target so that this call can find it.
        Tweens.KillTarget(c);
        c.LocalScale = centerBaseScale;
        c.LocalRotation = centerBaseRotation;
        // With the default 15 this gives a size between 10.5 and 15, and the next line flips the
        // sign about half the time.
        var angle = processShakeAngle * GameRandom.Range(0.7f, 1f);
        if (GameRandom.Value < 0.5f) angle = -angle;
        Tweens.Sequence().WithTarget(c)
            .Join(c.TweenPunchScale(centerBaseScale * processPunchScale, processPunchDuration, 6, 0.6f))
            .Join(c.TweenPunchRotation(angle, processPunchDuration, 8, 0.6f));
    }

    private IEnumerator ProcessThenEmit(int value, bool test)
    {
        var entry = (value, test);
        processingValues.Add(entry);
        yield return Wait.Seconds(processPunchDuration);
        // Tuples compare by value, so this may remove another unit's equal entry. The two are
        // interchangeable and the count stays right. Both output bodies are emitted without a
        // yield in between, so the value is not missing from a later frame's capture.
        processingValues.Remove(entry);
        EmitMoney(value, test);
        EmitExp(value, test);
    }

    /// <summary>
    /// Called once per unit and before EmitExp, so the muzzle particle plays once for the pair.
    /// </summary>
    private void EmitMoney(int value, bool test)
    {
        outputMuzzleParticle?.Play();
        if (moneyBodyPrefab == null || outputPipe == null) return;
        var body = PoolManager.Spawn<PipeFlowBody>(moneyBodyPrefab, outputPipe.StartPoint, 0f);
        if (body == null) return;
        if (moneyCurrency != null) body.SetSprite(moneyCurrency.UiSprite);
        activeFlows[body] = new FlowRecord { kind = FlowKind.OutputMoney, value = value, test = test };
        body.Enter(outputPipe, () => OnOutputExited(value, isExp: false, body));
    }

    private void EmitExp(int value, bool test)
    {
        if (expBodyPrefab == null || outputPipe == null) return;
        var body = PoolManager.Spawn<PipeFlowBody>(expBodyPrefab, outputPipe.StartPoint, 0f);
        if (body == null) return;
        activeFlows[body] = new FlowRecord { kind = FlowKind.OutputExp, value = value, test = test };
        body.Enter(outputPipe, () => OnOutputExited(value, isExp: true, body));
    }

    private void OnOutputExited(int value, bool isExp, PipeFlowBody body)
    {
        // The position and the test flag are read before the record is removed and the body goes
        // back to the pool, because the pile starts where the body left the pipe.
        var position = body.Transform.Position;
        var test = activeFlows.TryGetValue(body, out var record) && record.test;
        activeFlows.Remove(body);
        PoolManager.Despawn(body.GameObject);
        if (isExp) SpawnPileExp(value, position, test);
        else SpawnPileMoney(value, position, playSfx: true, test);
        // Has to come after the record's removal, or the body that just left would still count as
        // activity.
        StopGearsIfIdle();
    }

    private void SpawnPileMoney(int value, Vector3 fromPos, bool playSfx, bool test)
    {
        if (playSfx) sfxService?.PlayOneShot(SfxKeyContainer.sfx_converter_money_out, 0f);
        if (moneyResourcePrefab == null) return;
        var item = PoolManager.Spawn<FloatingResource>(moneyResourcePrefab, fromPos, 0f);
        if (item == null) return;
        var entry = new PileEntry { item = item, isExp = false, value = value, test = test };
        piles.Add(entry);
        // A test pile gets no currency, so it has nothing to pay into. The callback takes the
        // entry off the list, which keeps a finished pile out of later captures.
        item.InitAsCurrency(test ? null : moneyCurrency, value, GetPileTarget(), () => piles.Remove(entry), pop: false);
    }

    private void SpawnPileExp(int value, Vector3 fromPos, bool test)
    {
        if (expResourcePrefab == null) return;
        var item = PoolManager.Spawn<FloatingResource>(expResourcePrefab, fromPos, 0f);
        if (item == null) return;
        var entry = new PileEntry { item = item, isExp = true, value = value, test = test };
        piles.Add(entry);
        // Experience has no currency to leave out, so a test pile is given the amount 0 instead,
        // while its entry keeps the real value.
        item.InitAsExperience(test ? 0 : value, GetPileTarget(), () => piles.Remove(entry), pop: false);
    }

    /// <summary>A point in the pile area: the collector point plus a random offset within the scatter range (x drawn first).</summary>
    private Vector3 GetPileTarget()
    {
        var at = collectorPoint != null ? collectorPoint.Position : Transform.Position;
        var x = GameRandom.Range(-scatterRange.X, scatterRange.X);
        var y = GameRandom.Range(-scatterRange.Y, scatterRange.Y);
        return at + new Vector3(x, y, 0f);
    }

    /// <summary>
    /// Ends the docking without losing cargo: units not yet fed are still in the hold, so clearing
    /// the list only forgets the plan. Bodies in the intake carry on and are charged as usual, and
    /// the gears turn until the last of them is through.
    /// </summary>
    private void HandleReleased()
    {
        docked = false;
        if (accumulateRoutine != null) StopRoutine(accumulateRoutine);
        accumulateRoutine = null;
        pendingUnits.Clear();
        activeHandler = null;
        drainBar?.Close();
        StopGearsIfIdle();
    }

    /// <summary>
    /// The machine rests only when nobody is docked and no value is in flight or being processed.
    /// Without the processingValues check it would stop in the pause between absorbing a unit and
    /// emitting its output.
    /// </summary>
    private void StopGearsIfIdle()
    {
        if (docked || activeFlows.Count > 0 || processingValues.Count > 0) return;
        SetMachineActive(false);
        intakePipe?.SetSpeedMultiplier(1f);
    }

    // ---- test run (for authoring tools; nothing in the game calls it) ----

    /// <summary>Feeds <see cref="testCount"/> units of <see cref="testType"/> without a submarine: nothing is charged or paid.</summary>
    public void TestFlow()
    {
        if (!Application.IsPlaying)
        {
            Log.Warning(TestOutsidePlayWarning);
            return;
        }
        // Has to come before the setup below, because it empties pendingUnits and sets testMode
        // back to false.
        StopAll();
        for (var i = 0; i < testCount; i++) pendingUnits.Add(testType);
        docked = false;
        testMode = true;
        activeHandler = null;
        SetMachineActive(true);
        if (testCount > 0 && drainBar != null) drainBar.Open(IntervalFor(testCount) * testCount);
        accumulateRoutine = StartRoutine(AccumulateRoutine());
    }

    public void StopTest() => StopAll();

    /// <summary>
    /// Discards the current run instead of finishing it: routines end, bodies and piles go back to
    /// the pool, and nothing is paid out. Routines are stopped first so that none adds a body or a
    /// value while the collections are being emptied.
    /// </summary>
    private void StopAll()
    {
        StopAllRoutines();
        accumulateRoutine = null;
        processingValues.Clear();
        intakeCount = 0;
        if (converterCenter != null)
        {
            Tweens.KillTarget(converterCenter);
            converterCenter.LocalScale = centerBaseScale;
            converterCenter.LocalRotation = centerBaseRotation;
        }
        // Walks over a copy of the keys, so the loop stays valid even if despawning a body changes
        // the dictionary.
        foreach (var body in activeFlows.Keys.ToArray())
            if (body) PoolManager.Despawn(body.GameObject);
        activeFlows.Clear();
        ClearPiles();
        pendingUnits.Clear();
        SetMachineActive(false);
        intakePipe?.SetSpeedMultiplier(1f);
        drainBar?.Close();
        docked = false;
        testMode = false;
        activeHandler = null;
    }

    private void ClearPiles()
    {
        // Copied because a pile's callback removes its entry from this list, which would break a
        // loop over the list itself if it ran during the despawn.
        foreach (var pile in piles.ToArray())
            if (pile.item) PoolManager.Despawn(pile.item.GameObject);
        piles.Clear();
    }

    // ---- saving ----

    public object? CaptureState()
    {
        // For example, one unit in the intake, one being consumed with a value of 10 and one money
        // pile of 10 give one pending resource and three outputs: money 10, money 10 and
        // experience 10. Units in pendingUnits are left out because those not yet fed are still in
        // the hold.
        var data = new ConverterSaveData();
        foreach (var pile in piles)
            if (!pile.test) data.outputs.Add(new PileSave { isExp = pile.isExp, value = pile.value });
        foreach (var record in activeFlows.Values)
        {
            if (record.test) continue;
            switch (record.kind)
            {
                case FlowKind.IntakeResource:
                    data.pendingResources.Add(record.type);
                    break;
                case FlowKind.Consuming:
                    data.outputs.Add(new PileSave { isExp = false, value = record.value });
                    data.outputs.Add(new PileSave { isExp = true, value = record.value });
                    break;
                case FlowKind.OutputMoney:
                    data.outputs.Add(new PileSave { isExp = false, value = record.value });
                    break;
                case FlowKind.OutputExp:
                    data.outputs.Add(new PileSave { isExp = true, value = record.value });
                    break;
            }
        }
        foreach (var (value, test) in processingValues)
        {
            if (test) continue;
            data.outputs.Add(new PileSave { isExp = false, value = value });
            data.outputs.Add(new PileSave { isExp = true, value = value });
        }
        // Still owed to the hold from the last restore: losing them here would lose the units for good.
        data.pendingResources.AddRange(refundWaiting);
        return data;
    }

    /// <summary>
    /// Takes a JSON token; any other state leaves the module as it is, and an unreadable one is
    /// logged and ignored. Existing piles are cleared before the saved ones are spawned, so
    /// restoring does not double them. Missing lists count as empty and null entries are skipped.
    /// </summary>
    public void RestoreState(object state)
    {
        ConverterSaveData? data;
        try { data = (state as JToken)?.ToObject<ConverterSaveData>(); }
        catch (Exception e)
        {
            Log.Warning($"[ConverterModule] '{SaveId}' could not be read and was ignored: {e.Message}");
            return;
        }
        if (data == null) return;

        ClearPiles();
        var at = collectorPoint != null ? collectorPoint.Position : Transform.Position;
        foreach (var output in data.outputs ?? new List<PileSave>())
        {
            if (output == null) continue;
            // Saved positions do not exist, so each pile starts at the collector point and gets a
            // fresh random target. Values owed at capture time come back as finished piles,
            // without another trip through the pipe.
            if (output.isExp) SpawnPileExp(output.value, at, test: false);
            else SpawnPileMoney(output.value, at, playSfx: false, test: false);
        }

        var pending = data.pendingResources ?? new List<CurrencyType>();
        if (!refundScheduled && pending.Count > 0)
        {
            refundScheduled = true;
            refundWaiting.AddRange(pending);
            StartRoutine(RefundPendingResources());
        }
    }

    /// <summary>
    /// Checks once per frame until the level has a player whose hold reports that it is restored,
    /// so the units are added on top of the hold's own saved contents. Adding and clearing happen
    /// in one step; until then refundWaiting keeps the units in every capture.
    /// </summary>
    private IEnumerator RefundPendingResources()
    {
        ResourceContainerHandler? hold = null;
        while (true)
        {
            var holder = ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder;
            hold = holder?.Player?.ResourceHandler;
            if (hold != null && hold.IsRestored) break;
            yield return null;
        }
        foreach (var type in refundWaiting) hold.AddRestoredResource(type, 1);
        refundWaiting.Clear();
    }
}
