using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Persistence;
using Game.Content;
using Game.Content.Scenes;
using Game.Submarine;
using Game.Economy;
using Game.Framework;
using Game.Tutorial;
using Game.World;
using Newtonsoft.Json.Linq;
using Tests.Base;

namespace Tests.Tutorial;

/// <summary>
/// A new player's first run through the real level, played by a scripted finger: each step's goal is shown with the
/// stick dead, then the step waits for its one event — a piece dug out of the sand, a piece vacuumed up, a unit
/// converted, an upgrade bought through the copied button — and the finish saves once.
/// </summary>
public class FirstRunTutorialTests
{
    private const float EntrySeconds = 2.5f, MarkerAt = 0.75f;

    /// <summary>What the tutorial showed frame by frame: when each step started and how its entry went.</summary>
    private sealed class Watch
    {
        public readonly Dictionary<string, double> StartedAt = new();
        public readonly List<(string Step, double Since, bool Input, bool Marker, bool Steering)> Frames = new();
    }

    private static TutorialStepSequencer Sequencer(BaseWorld w) => w.Host.Get(() => EngineObject.FindFirstObjectByType<TutorialStepSequencer>()!);

    private static string Active(BaseWorld w, TutorialStepSequencer s) => w.Host.Get(() => s.ActiveStep?.saveID ?? "");

    /// <summary>Steps one frame, noting what the tutorial shows.</summary>
    private static void Step(BaseWorld w, TutorialStepSequencer s, Watch watch)
    {
        w.Host.Step();
        var step = Active(w, s);
        var now = w.Host.Clock.GameTimeD;
        if (step != "" && !watch.StartedAt.ContainsKey(step)) watch.StartedAt[step] = now - 1.0 / 60.0;
        if (step == "") return;
        watch.Frames.Add((step, now - watch.StartedAt[step], w.Host.Get(() => w.Boat!.InputHandler!.IsInputEnabled),
            w.Host.Get(() => s.marker!.IsShowing), w.Host.Get(() => w.Boat!.MovementSystem!.HasMoveInput)));
    }

    /// <summary>Holds the stick down through a step's entry and checks that nothing moved before it ended.</summary>
    private static void SitOutEntry(BaseWorld w, TutorialStepSequencer s, Watch watch, string step, Vector2 stick)
    {
        Assert.True(w.Host.Until(() => s.ActiveStep?.saveID == step, 600), $"the {step} step never started (active: {Active(w, s)})");
        // The step may have started frames ago (the first one starts while the level comes up): its log line says when.
        var started = w.Host.Logs.Entries.Last(e => e.Message == $"[Tutorial] Step '{step}' starts.");
        watch.StartedAt[step] = w.Host.Clock.GameTimeD - (w.Host.Clock.FrameCount - started.Frame) / 60.0;
        for (var i = 0; i < (EntrySeconds + 0.3f) * 60; i++)
        {
            w.Stick(stick);
            Step(w, s, watch);
        }
        var entry = watch.Frames.Where(f => f.Step == step).ToList();
        Assert.All(entry.Where(f => f.Since < EntrySeconds - 0.02), f => Assert.False(f.Input, $"{step}: the stick was live {f.Since:F2} s in"));
        Assert.All(entry.Where(f => f.Since < EntrySeconds - 0.02), f => Assert.False(f.Steering, $"{step}: the stick steered {f.Since:F2} s in"));
        Assert.All(entry.Where(f => f.Since < MarkerAt - 0.02), f => Assert.False(f.Marker, $"{step}: the marker showed {f.Since:F2} s in"));
        Assert.All(entry.Where(f => f.Since > MarkerAt + 0.02 && f.Since < EntrySeconds), f => Assert.True(f.Marker, $"{step}: no marker {f.Since:F2} s in"));
        Assert.True(entry[^1].Input && entry[^1].Steering, $"{step}: the stick is still dead after the entry");
    }

    [Fact]
    public void A_new_player_is_walked_through_dig_sweep_convert_and_upgrade_and_the_finish_is_saved_once()
    {
        var store = new MemoryKeyValueStore();
        using var w = new BaseWorld(store, firstRun: true);
        var s = Sequencer(w);
        var watch = new Watch();
        var sand = w.Host.Get(() => EngineObject.FindObjectsByType<GroundLayer>().First(l => l.Name == "Ground_Sand"));
        var clay = w.Host.Get(() => EngineObject.FindObjectsByType<GroundLayer>().First(l => l.Name == "Ground_Clay"));
        var converterArea = w.Host.Get(() => w.Converter.InteractArea!);
        var upgradeArea = w.Host.Get(() => w.Upgrade.InteractArea!);
        Assert.False(w.Host.Get(() => SaveService.CaptureEnabled));

        // Dig: only the sand's own pieces count, and the hose is off so they float free.
        SitOutEntry(w, s, watch, FirstRunTutorialContent.DigId, new Vector2(0f, -1f));
        Assert.True(w.Host.Get(() => converterArea.IsTutorialBlocked && upgradeArea.IsTutorialBlocked));
        Assert.False(w.Host.Get(() => w.Boat!.Vacuum!.IsSuctionEnabled));
        var clayReleases = 0;
        w.Host.Do(() =>
        {
            clay.GetComponent<ResourceSpawner>()!.OnResourceSpawned += _ => clayReleases++;
            var crust = clay.destructible!;
            var centre = WorldContent.GroundCentre.XY();
            for (var angle = 200f; angle <= 340f; angle += 3f)
            {
                var a = angle * MathF.PI / 180f;
                DestructibleStamp.Stamp(~0, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 9.3f, new Vector2(1.4f), 0f,
                    StampShape.Circle, Color.White, d => d == crust);
            }
        });
        Assert.True(clayReleases > 0, "the clay let no piece out");
        Assert.Equal(FirstRunTutorialContent.DigId, Active(w, s));

        var spot = w.Host.Get(() => s.Steps[0].focusTarget!.Position.XY());
        for (var f = 0; f < 60 * 30 && Active(w, s) == FirstRunTutorialContent.DigId; f++)
        {
            var toSpot = spot - w.BoatAt;
            w.Stick(toSpot.Length() > 0.01f ? Vector2.Normalize(toSpot) * 0.6f : new Vector2(0f, -0.5f));
            Step(w, s, watch);
        }
        Assert.Equal(FirstRunTutorialContent.SweepId, Active(w, s));
        Assert.Equal(1, w.Host.Get(() => sand.GetComponent<ResourceSpawner>()!.TotalSpawned) > 0 ? 1 : 0);
        Assert.False(store.HasKey(SaveService.SNAPSHOT_KEY));

        // Sweep: the hose is back on after the entry; the first piece taken in ends the step.
        w.LetGo();
        SitOutEntry(w, s, watch, FirstRunTutorialContent.SweepId, new Vector2(0f, 1f));
        Assert.True(w.Host.Get(() => w.Boat!.Vacuum!.IsSuctionEnabled));
        w.Host.Pause(true);
        w.Host.Pause(false);
        Assert.False(store.HasKey(SaveService.SNAPSHOT_KEY), "an app pause during the tutorial wrote a snapshot");
        for (var f = 0; f < 60 * 40 && Active(w, s) == FirstRunTutorialContent.SweepId; f++)
        {
            var here = w.BoatAt;
            var nearest = w.Host.Get(() => EngineObject.FindObjectsByType<FloatingResource>().Where(p => p.GameObject.ActiveInHierarchy)
                .Select(p => p.Transform.Position.XY()).OrderBy(p => Vector2.Distance(p, here)).Cast<Vector2?>().FirstOrDefault());
            if (nearest is { } target && Vector2.Distance(target, here) > 0.8f) w.Stick(Vector2.Normalize(target - here) * 0.8f);
            else w.LetGo();
            Step(w, s, watch);
        }
        w.LetGo();
        Assert.Equal(FirstRunTutorialContent.ConvertId, Active(w, s));
        Assert.True(w.Host.Get(() => w.Hold!.CurrentResources) > 0);

        // Convert: only the converter docks; holding the stick there releases nothing until its unit is in.
        SitOutEntry(w, s, watch, FirstRunTutorialContent.ConvertId, new Vector2(-1f, 0.4f));
        Assert.False(w.Host.Get(() => converterArea.IsTutorialBlocked));
        Assert.True(w.Host.Get(() => upgradeArea.IsTutorialBlocked));
        w.DockAt(converterArea);
        Assert.True(w.Host.Get(() => converterArea.IsReleaseLocked));
        var heldDocked = 0;
        while (w.Host.Get(() => Active(w, s) == FirstRunTutorialContent.ConvertId) && heldDocked < 60 * 20)
        {
            w.Stick(new Vector2(0.3f, -1f));
            w.Host.Step();
            heldDocked++;
            if (Active(w, s) == FirstRunTutorialContent.ConvertId) Assert.True(w.Host.Get(() => converterArea.IsLocked), "holding the stick undocked the boat mid-delivery");
        }
        w.LetGo();
        Assert.Equal(FirstRunTutorialContent.UpgradeId, Active(w, s));
        Assert.False(w.Host.Get(() => converterArea.IsReleaseLocked));

        // The upgrade step's entry lifts only its own block: the converter still holds the boat until it is left.
        w.Host.Seconds(EntrySeconds + 0.2f);
        Assert.True(w.Host.Get(() => converterArea.IsLocked));
        Assert.False(w.Host.Get(() => w.Boat!.InputHandler!.IsInputEnabled), "the tutorial's unblock freed a docked boat");
        w.HoldToLeave(converterArea, new Vector2(0.6f, -1f));
        Assert.True(w.Host.Get(() => upgradeArea.IsTutorialBlocked) == false);

        // Upgrade: an empty wallet, the copied button on its row, one tap.
        w.Host.Do(() => ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Money)!.Set(0));
        w.DockAt(upgradeArea);
        Assert.True(w.Host.Until(() => w.Upgrade.BoatDelivered, 300), "the crane never delivered the boat");
        w.Host.Seconds(0.5f);
        var popup = w.Host.Get(() => EngineObject.FindFirstObjectByType<TutorialUpgradeButtonPopup>()!);
        Assert.NotNull(popup);
        var capacity = w.Host.Get(() => w.Boat!.StatHandler!.GetStat(StatKeys.ResourceCapacity)!);
        var row = w.Row(StatKeys.ResourceCapacity);
        // The copy covers the row exactly (the row is laid out stretched across the sheet, the copy is not).
        Assert.True(Vector2.Distance(w.Host.Get(() => row.RectTransform.WorldCenter), w.Host.Get(() => popup.clone!.WorldCenter)) < 0.01f);
        Assert.True(Vector2.Distance(w.Host.Get(() => row.RectTransform.Size), w.Host.Get(() => popup.clone!.Size)) < 0.01f);
        Assert.Equal(TutorialUpgradeButtonPopup.CloneName, w.Host.Get(() => popup.clone!.GameObject.Name));
        Assert.False(store.HasKey(SaveService.SNAPSHOT_KEY));
        w.Tap(w.Host.Get(() => popup.clone!.GameObject.GetComponentInChildren<Engine.UI.Button>(includeInactive: true)!));
        Assert.Equal(1, w.Host.Get(() => w.Boat!.StatHandler!.GetLevel(capacity)));
        Assert.Equal(0, w.Wallet(CurrencyType.Money).Balance);

        // The finish: four flags, one snapshot with the new level, everything on and every dock open.
        Assert.Equal("", Active(w, s));
        Assert.All(FirstRunTutorialContent.SaveKeys, key => Assert.Equal("true", store.GetString(key)));
        Assert.True(w.Host.Get(() => SaveService.CaptureEnabled));
        var snapshot = JObject.Parse(store.GetString(SaveService.SNAPSHOT_KEY));
        Assert.Equal(1, (int)snapshot["CharacterStats"]![StatKeys.ResourceCapacity]!);
        Assert.True(w.Host.Get(() => w.Boat!.Vacuum!.IsSuctionEnabled));
        Assert.False(w.Host.Get(() => converterArea.IsTutorialBlocked || upgradeArea.IsTutorialBlocked));
        Assert.True(w.Host.Until(() => popup == null, 60), "the copied button outlived its press");
        w.Tap(w.Host.Get(() => w.Hud.UpgradePanel!.closeButton!));
        Assert.True(w.Host.Until(() => !upgradeArea.IsLocked, 300), "the boat was never released");
        Assert.True(w.Host.Get(() => w.Boat!.InputHandler!.IsInputEnabled && w.Boat.MovementSystem!.IsMovementEnabled));
    }
}
