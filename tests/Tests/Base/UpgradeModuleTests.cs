/*
 * Plays visits to the upgrade module in a full BaseWorld and checks what the player sees and
 * hears: the crane's trip out and back, the buying sequence, the cameras, the HUD and the
 * affordability badge. A visit runs in a fixed order: docking starts the crane, the crane grabs
 * the boat and delivers it, the sheet sells upgrades, and closing the sheet sends the crane back
 * before the area releases the boat. The tests tap real buttons and wait on states such as
 * BoatDelivered or the animator's state name, with a limit so a stuck crane fails the test. Scene
 * objects are mostly read through Host.Get and changed through Host.Do.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;

namespace Tests.Base;

public class UpgradeModuleTests
{
    private static (UpgradeModule Module, InteractableAreaBase Area, HookCraneController Crane) Parts(BaseWorld w) =>
        w.Host.Get(() => { var m = w.Upgrade; return (m, m.InteractArea!, m.crane!); });

    /// <summary>Money for a few buys and player level 5, so the first hold upgrades are open.</summary>
    private static void Afford(BaseWorld w, int money) => w.Host.Do(() =>
    {
        ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Money)!.Add(money);
        // Each pass adds exactly the experience still missing for the next level and reads the
        // requirement afresh, so the loop works whatever each level costs. A player already at
        // level 5 or above gets nothing.
        var xp = ServiceProvider.GetService<ExperienceService>()!.Handler!;
        while (xp.Level < 5) xp.AddExp(xp.RequiredExp - xp.Exp);
    });

    /// <summary>
    /// Counts the arms sounds still audible now, whereas the Sounds checks expect totals that grow
    /// over a visit. Clips match by the start of their name, so a suffix after the key is accepted,
    /// and a player without a clip is compared as an empty name instead of failing.
    /// </summary>
    private static int PlayingArms(BaseWorld w) => w.Host.Get(() => EngineObject.FindObjectsByType<SFXPlayer>()
        .Count(p => p.AudioSource is { IsPlaying: true } s && (s.Clip?.Name ?? "").StartsWith(SfxKeyContainer.sfx_upgrade_arms)));

    [Fact]
    public void The_crane_lifts_the_docked_boat_into_the_holder_the_sheet_buys_and_closing_brings_it_back()
    {
        using var w = new BaseWorld();
        var (module, area, crane) = Parts(w);
        Afford(w, 500);
        var boat = w.Boat!;
        var hud = w.Hud;
        float DigBarsY() => w.Host.Get(() => ((Engine.UI.RectTransform)hud.UIProgressionHandler!.Transform).AnchoredPosition.Y);
        // Taken before docking, as the resting height for two later checks: the bars must move up
        // by more than 20 while the boat is in the holder, and return here after the release.
        var digBarsShown = DigBarsY();

        w.DockAt(area);
        Assert.False(w.Host.Get(() => hud.CapacityPanel!.GameObject.ActiveSelf)); // the cargo badge goes
        Assert.True(w.Host.Get(() => hud.UpgradePanel!.IsVisible));
        Assert.Equal(HookCraneController.OUTBOUND, w.Host.Get(() => crane.animator!.CurrentStateName));
        Assert.Equal(1, w.Sounds(SfxKeyContainer.sfx_crane_move));

        // The grab: input off, carried on the hook.
        Assert.True(w.Host.Until(() => boat.MovementSystem!.IsCarried, 120), "the crane never grabbed the boat");
        Assert.False(w.Host.Get(() => boat.InputHandler!.IsInputEnabled));
        Assert.Same(crane.hookAttachPoint, w.Host.Get(() => boat.Transform.Parent));

        // The delivery: in the holder, under the upgrade camera.
        Assert.True(w.Host.Until(() => module.BoatDelivered, 180), "the crane never delivered the boat");
        Assert.Same(crane.holderSlot, w.Host.Get(() => boat.Transform.Parent));
        Assert.Same(module.upgradeCamera, w.Host.Get(() => ServiceProvider.GetService<CameraService>()!.ActiveVirtualCamera));
        w.Host.Seconds(0.5f);
        Assert.True(DigBarsY() > digBarsShown + 20f, "the dig bars stayed in view");

        // Three quick buys play one sequence: the arms, their sound, then the glow, the chime and a pop.
        var row = w.Row("ResourceCapacity");
        var stats = w.Host.Get(() => boat.StatHandler!);
        // Level and scale are read before the first buy, so the later checks are relative to them
        // and do not depend on the boat's starting values.
        var level = w.Host.Get(() => stats.GetLevel(row.StatData!));
        var baseScale = w.Host.Get(() => boat.Transform.LocalScale);
        // All three taps must raise the level, but the second and third arrive while the sequence
        // is running and must not restart it, so the arms sound is expected once.
        for (var i = 0; i < 3; i++) w.Tap(w.Host.Get(() => row.levelUpButton!));
        Assert.Equal(level + 3, w.Host.Get(() => stats.GetLevel(row.StatData!)));
        Assert.True(w.Host.Get(() => module.machineAnimator!.GetBool(UpgradeModule.MACHINE_WORKING)));
        Assert.Equal(1, w.Sounds(SfxKeyContainer.sfx_upgrade_arms));
        // By 0.85 s the arms are done: the working flag is down and the completion sound has
        // played. The pop is caught 0.05 s later, when the boat must be over 2% larger than its
        // base scale.
        w.Host.Seconds(0.85f);
        Assert.False(w.Host.Get(() => module.machineAnimator!.GetBool(UpgradeModule.MACHINE_WORKING)));
        Assert.Equal(1, w.Sounds(SfxKeyContainer.sfx_upgrade_complete));
        w.Host.Seconds(0.05f);
        Assert.True(w.Host.Get(() => boat.Transform.LocalScale.X) > baseScale.X * 1.02f); // the pop
        w.Host.Seconds(0.5f);
        // The scale must come back exactly, because any remainder would add up over repeated
        // purchases.
        Assert.Equal(baseScale, w.Host.Get(() => boat.Transform.LocalScale));
        Assert.False(module.IsSequenceRunning);
        w.Tap(w.Host.Get(() => row.levelUpButton!)); // after it ended, the next buy plays another
        Assert.Equal(2, w.Sounds(SfxKeyContainer.sfx_upgrade_arms));
        // Lets the second sequence finish before closing. The first was over within 0.85 + 0.05 +
        // 0.5 = 1.4 s, so 1.5 s is enough.
        w.Host.Seconds(1.5f);

        // Close: the zone camera, the way back, the splash, the release.
        var recorder = AudioSystem.Of(w.Host.Runtime).Recorder!;
        w.Tap(w.Host.Get(() => hud.UpgradePanel!.closeButton!));
        Assert.True(w.Host.Until(() => crane.animator!.CurrentStateName == HookCraneController.RETURN, 60), "the crane did not start back");
        Assert.Same(area.zoneCamera, w.Host.Get(() => ServiceProvider.GetService<CameraService>()!.ActiveVirtualCamera));
        Assert.Equal(2, w.Sounds(SfxKeyContainer.sfx_crane_move));
        // Closing the sheet does not hand control back. Input stays off while the crane carries
        // the boat, and returns with the release.
        Assert.False(w.Host.Get(() => boat.InputHandler!.IsInputEnabled));
        Assert.True(w.Host.Until(() => !area.IsLocked, 240), "the boat was never released");
        Assert.True(w.Host.Get(() => crane.splashParticle!.IsPlaying));
        // The boat was a child of the hook and then of the holder; it must end with no parent, or
        // it would go on following the crane's parts.
        Assert.Null(w.Host.Get(() => boat.Transform.Parent));
        Assert.False(w.Host.Get(() => boat.MovementSystem!.IsCarried));
        Assert.True(w.Host.Get(() => boat.InputHandler!.IsInputEnabled));
        Assert.Equal(HookCraneController.IDLE, w.Host.Get(() => crane.animator!.CurrentStateName));
        Assert.Same(w.Host.Get(() => ServiceProvider.GetService<CameraService>()!.GetCamera(CameraTypes.PlayerCam)),
            w.Host.Get(() => ServiceProvider.GetService<CameraService>()!.ActiveVirtualCamera));
        Assert.True(w.Host.Get(() => hud.CapacityPanel!.GameObject.ActiveSelf));
        w.Host.Seconds(1f);
        Assert.Equal(digBarsShown, DigBarsY(), 1);
        Assert.Null(module.DockedPlayer);
        _ = recorder;
    }

    [Fact]
    public void Closing_the_sheet_during_the_outbound_lets_the_crane_deliver_and_turn_straight_back()
    {
        using var w = new BaseWorld();
        var (module, area, crane) = Parts(w);
        w.DockAt(area);
        w.Host.Seconds(0.5f); // the sheet has slid in; the crane is on its way out
        w.Tap(w.Host.Get(() => w.Hud.UpgradePanel!.closeButton!));
        w.Host.Seconds(0.5f);
        // The close is only remembered: the crane stays in its outbound state and turns round
        // after the delivery, so the boat is not dropped halfway.
        Assert.True(module.ReturnQueued);
        Assert.Equal(HookCraneController.OUTBOUND, w.Host.Get(() => crane.animator!.CurrentStateName));
        Assert.True(w.Host.Until(() => crane.animator!.CurrentStateName == HookCraneController.RETURN, 240));
        // With a return already queued, the delivery must not leave the view on the upgrade
        // camera.
        Assert.NotSame(module.upgradeCamera, w.Host.Get(() => ServiceProvider.GetService<CameraService>()!.ActiveVirtualCamera));
        Assert.True(w.Host.Until(() => !area.IsLocked, 240), "the boat was never released");
        Assert.True(w.Host.Get(() => w.Boat!.InputHandler!.IsInputEnabled));
    }

    [Fact]
    public void Closing_during_the_arms_stops_the_sequence_and_removes_its_sound()
    {
        using var w = new BaseWorld();
        var (module, area, _) = Parts(w);
        Afford(w, 500);
        w.DockAt(area);
        Assert.True(w.Host.Until(() => module.BoatDelivered, 240));
        w.Host.Seconds(0.5f);
        w.Tap(w.Host.Get(() => w.Row("ResourceCapacity").levelUpButton!));
        // 0.2 s after the buy falls inside the arms stage, so the flag, the sequence and its sound
        // are all live when the sheet closes.
        w.Host.Seconds(0.2f);
        Assert.True(module.IsSequenceRunning);
        Assert.Equal(1, PlayingArms(w));
        w.Tap(w.Host.Get(() => w.Hud.UpgradePanel!.closeButton!));
        w.Host.Seconds(0.5f);
        Assert.False(module.IsSequenceRunning);
        Assert.False(w.Host.Get(() => module.machineAnimator!.GetBool(UpgradeModule.MACHINE_WORKING)));
        // The sound has to be stopped along with the sequence, since a clip that has started would
        // otherwise play on by itself.
        Assert.Equal(0, PlayingArms(w));
        Assert.Equal(0, w.Sounds(SfxKeyContainer.sfx_upgrade_complete));
    }

    [Fact]
    public void The_badge_shows_while_some_upgrade_is_affordable_and_follows_every_balance_change()
    {
        using var w = new BaseWorld();
        var module = w.Upgrade;
        var badge = w.Host.Get(() => module.notificationBadge!);
        var money = w.Wallet(CurrencyType.Money);
        // Relies on the new world starting with an empty wallet.
        Assert.False(w.Host.Get(() => badge.ActiveSelf)); // nothing is affordable with no money

        Afford(w, 500);
        // Read straight after the money is added, with no wait in between: the badge follows the
        // balance change itself.
        Assert.True(w.Host.Get(() => badge.ActiveSelf));
        w.Host.Seconds(0.2f);
        Assert.NotEqual(0f, w.Host.Get(() => badge.Transform.LocalRotation)); // it wobbles

        w.Host.Do(() => money.Set(0));
        Assert.False(w.Host.Get(() => badge.ActiveSelf));
        // Hiding must also reset the tilt left by the wobble, so the badge is upright when it is
        // next shown.
        Assert.Equal(0f, w.Host.Get(() => badge.Transform.LocalRotation));
    }
}
