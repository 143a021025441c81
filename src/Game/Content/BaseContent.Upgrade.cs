using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.CameraRig;
using Engine.Graphics;
using Engine.Particles;
using Game.Content.Art;
using Game.Economy;

namespace Game.Content;

public static partial class BaseContent
{
    /// <summary>Where the upgrade platform stands (its bottom centre), on the right of the base.</summary>
    public static readonly Vector2 UpgradeAt = new(6.5f, 12f);

    /// <summary>The upgrade dock in the water left of the platform; the crane reaches it from the mast on the right.</summary>
    public static readonly Vector2 UpgradeDockAt = new(3.7f, 13.3f);
    public static readonly Vector2 UpgradeDockSize = new(2.2f, 1.8f);

    public const string UpgradeName = "Upgrades";

    // The hook's poses, in the platform's space: its top (where the cable ties on) at rest high over the holder,
    // high over the dock, down on a boat in the dock, and down on a boat in the holder.
    private static readonly Vector2 Seat = SpriteFactory.UpgradeAnchors.Seat;
    private static readonly Vector2 DockLocal = UpgradeDockAt - UpgradeAt;
    private const float HookHigh = 3.1f;
    private const float AttachBelowHook = 0.72f;
    private static Vector3 HookAt(float x, float top) => new(x, top, 0f);
    private static Vector3 RestHigh => HookAt(Seat.X, HookHigh);
    private static Vector3 DockHigh => HookAt(DockLocal.X, HookHigh);
    private static Vector3 DockLow => HookAt(DockLocal.X, DockLocal.Y + AttachBelowHook);
    private static Vector3 SeatLow => HookAt(Seat.X, Seat.Y + AttachBelowHook);

    private static UpgradeModule BuildUpgradeModule(Transform parent)
    {
        var root = new GameObject("Upgrade Module", parent);
        root.Transform.LocalPosition = new Vector3(UpgradeAt, 0f);
        Stilts(root.Transform, -0.9f, 0f, 0.9f);
        Sprite(root.Transform, "Platform", SpriteNames.UpgradePlatform, Vector2.Zero, MachineOrder);

        var holder = new GameObject("Holder Slot", root.Transform).Transform;
        holder.LocalPosition = new Vector3(Seat, 0f);

        // The machine's arms on the deck, working on the boat in the holder.
        var arms = new GameObject("Machine Arms", root.Transform);
        arms.Transform.LocalPosition = new Vector3(SpriteFactory.UpgradeAnchors.DeckLeft + new Vector2(0.2f, 0.05f), 0f);
        var lower = Sprite(arms.Transform, "Arm Low", SpriteNames.MachineArm, Vector2.Zero, PartOrder, 20f);
        lower.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        var upper = Sprite(arms.Transform, "Arm High", SpriteNames.MachineArm, new Vector2(0f, 0.5f), PartOrder, 40f);
        upper.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        var machine = arms.AddComponent<Animator>(a => a.Controller = MachineController());

        // The crane: a mast on the deck's right end and an arm reaching left over the holder and the dock.
        var craneRoot = new GameObject("Crane", root.Transform);
        var mastAt = SpriteFactory.UpgradeAnchors.DeckRight + new Vector2(-0.25f, 0f);
        Sprite(craneRoot.Transform, "Mast", SpriteNames.CraneMast, mastAt, MachineOrder + 1);
        var arm = Sprite(craneRoot.Transform, "Arm", SpriteNames.CraneArm, mastAt + new Vector2(0f, 2.4f), MachineOrder + 1);
        arm.Transform.LocalScale = new Vector3(-1.85f, 1f, 1f);
        var hook = Sprite(craneRoot.Transform, "Hook", SpriteNames.CraneHook, RestHigh.XY(), PartOrder + 2);
        var attach = new GameObject("Hook Attach", hook.Transform).Transform;
        attach.LocalPosition = new Vector3(0f, -AttachBelowHook, 0f);
        var cable = new GameObject("Cable", craneRoot.Transform);
        cable.AddComponent<LineRenderer>(l =>
        {
            l.Width = 0.06f;
            l.StartColor = l.EndColor = Palette.MetalOutline;
            l.SortingLayer = SortingLayers.World;
            l.SortingOrder = PartOrder + 1;
            l.SetPositions(new[] { Vector2.Zero, Vector2.Zero });
        });
        cable.AddComponent<CraneCable>(c => { c.hook = hook.Transform; c.trolleyY = mastAt.Y + 2.33f; });

        var splash = new GameObject("Splash", root.Transform);
        splash.Transform.LocalPosition = new Vector3(DockLocal + new Vector2(0f, -0.4f), 0f);
        var splashParticle = splash.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.Bubble);
            p.SortingLayer = SortingLayers.Effects;
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.3f;
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 18));
            p.Lifetime = new FloatRange(0.5f, 0.9f);
            p.StartSize = new FloatRange(0.1f, 0.26f);
            p.StartSpeed = new FloatRange(1.5f, 3.5f);
            p.Direction = 90f;
            p.Spread = 140f;
            p.Drag = 2f;
            p.Gravity = new Vector2(0f, -2f);
            p.StartColor = Palette.WaterSurface.WithAlpha(0.9f);
        });
        var craneAnimator = craneRoot.AddComponent<Animator>(a => a.Controller = CraneController());
        var crane = craneRoot.AddComponent<HookCraneController>(c =>
        {
            c.animator = craneAnimator;
            c.hookAttachPoint = attach;
            c.holderSlot = holder;
            c.splashParticle = splashParticle;
        });

        var glow = new GameObject("Upgrade Glow", holder);
        var glowParticle = glow.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.Sparkle);
            p.SortingLayer = SortingLayers.Effects;
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.3f;
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 24));
            p.Lifetime = new FloatRange(0.5f, 0.9f);
            p.StartSize = new FloatRange(0.12f, 0.3f);
            p.StartSpeed = new FloatRange(0.8f, 2.4f);
            p.Spread = 360f;
            p.ShapeRadius = 0.5f;
            p.Drag = 2f;
            p.StartColor = Palette.SignalGreen;
            p.EndColor = Palette.CoinLight;
            p.Blend = BlendMode.Additive;
        });

        var badge = Sprite(root.Transform, "Notification Badge", SpriteNames.NotificationBadge, new Vector2(0.9f, 2.2f), PartOrder + 3).GameObject;

        var upgradeCameraObject = new GameObject("Upgrade Camera", root.Transform);
        // The sheet covers the lower half of the screen: the holder sits in the upper part of this view.
        upgradeCameraObject.Transform.Position = new Vector3(UpgradeAt.X - 0.3f, UpgradeAt.Y + Seat.Y - 2.4f, -10f);
        var upgradeCamera = upgradeCameraObject.AddComponent<VirtualCamera>(v => v.OrthographicSize = 4.2f);

        Dock(root.Transform, "Upgrade Dock", DockLocal, UpgradeDockSize, Vector2.Zero,
            new Vector3(UpgradeAt.X - 1.2f, UpgradeAt.Y + 1.6f, 0f), 4.6f, releaseOnMoveHold: false);

        return root.AddComponent<UpgradeModule>(m =>
        {
            m.moduleData = new UpgradeModuleData { moduleName = UpgradeName, Name = UpgradeName };
            m.crane = crane;
            m.machineAnimator = machine;
            m.upgradeCamera = upgradeCamera;
            m.upgradeGlowParticle = glowParticle;
            m.notificationBadge = badge;
        });
    }

    /// <summary>
    /// The crane's states. "Rest" holds the hook over the holder; "Hook" fetches the boat from the dock into the
    /// holder (grab at 1.0 s, deliver at 2.4 s) and holds; "HookTake" takes it back down into the water (pick at
    /// 0.3 s, splash at 1.7 s, release at 1.8 s); "Idle" brings the empty hook home.
    /// </summary>
    public static AnimatorController CraneController()
    {
        const string hook = "Hook";
        var rest = new AnimationClip { Name = "Rest", Length = 0.1f }
            .AddCurve(hook, AnimatedProperty.LocalPosition, KeyInterpolation.Linear, Keyframe.Vector(0f, RestHigh));
        var outbound = new AnimationClip { Name = HookCraneController.OUTBOUND }
            .AddCurve(hook, AnimatedProperty.LocalPosition, KeyInterpolation.Linear,
                Keyframe.Vector(0f, RestHigh), Keyframe.Vector(0.6f, DockHigh), Keyframe.Vector(1.0f, DockLow),
                Keyframe.Vector(1.4f, DockHigh), Keyframe.Vector(2.0f, RestHigh), Keyframe.Vector(2.4f, SeatLow), Keyframe.Vector(2.6f, SeatLow + new Vector3(0f, 0.15f, 0f)))
            .AddEvent(1.0f, nameof(HookCraneController.OnBoatGrabbed))
            .AddEvent(2.4f, nameof(HookCraneController.OnBoatDelivered));
        var back = new AnimationClip { Name = HookCraneController.RETURN }
            .AddCurve(hook, AnimatedProperty.LocalPosition, KeyInterpolation.Linear,
                Keyframe.Vector(0f, SeatLow + new Vector3(0f, 0.15f, 0f)), Keyframe.Vector(0.3f, SeatLow), Keyframe.Vector(0.7f, RestHigh),
                Keyframe.Vector(1.3f, DockHigh), Keyframe.Vector(1.7f, DockLow), Keyframe.Vector(1.9f, DockLow))
            .AddEvent(0.3f, nameof(HookCraneController.OnBoatPicked))
            .AddEvent(1.7f, nameof(HookCraneController.OnBoatHitWater))
            .AddEvent(1.8f, nameof(HookCraneController.OnBoatReleased));
        var home = new AnimationClip { Name = HookCraneController.IDLE }
            .AddCurve(hook, AnimatedProperty.LocalPosition, KeyInterpolation.Linear,
                Keyframe.Vector(0f, DockLow), Keyframe.Vector(0.4f, DockHigh), Keyframe.Vector(1.0f, RestHigh));
        return new AnimatorController { Name = "Crane", DefaultState = "Rest" }
            .AddState("Rest", rest)
            .AddState(HookCraneController.OUTBOUND, outbound)
            .AddState(HookCraneController.RETURN, back)
            .AddState(HookCraneController.IDLE, home);
    }

    /// <summary>The machine's arms: still, or swinging at the boat while "IsWorking" is set.</summary>
    private static AnimatorController MachineController()
    {
        var still = new AnimationClip { Name = "Still", Length = 0.1f }
            .AddCurve("Arm Low", AnimatedProperty.LocalRotation, KeyInterpolation.Linear, Keyframe.Scalar(0f, 20f))
            .AddCurve("Arm High", AnimatedProperty.LocalRotation, KeyInterpolation.Linear, Keyframe.Scalar(0f, 40f));
        var work = new AnimationClip { Name = "Working", Loop = true, Length = 0.4f }
            .AddCurve("Arm Low", AnimatedProperty.LocalRotation, KeyInterpolation.Linear,
                Keyframe.Scalar(0f, 20f), Keyframe.Scalar(0.2f, 2f), Keyframe.Scalar(0.4f, 20f))
            .AddCurve("Arm High", AnimatedProperty.LocalRotation, KeyInterpolation.Linear,
                Keyframe.Scalar(0f, 40f), Keyframe.Scalar(0.2f, 12f), Keyframe.Scalar(0.4f, 40f));
        return new AnimatorController { Name = "Machine", DefaultState = "Still" }
            .AddState("Still", still)
            .AddState("Working", work)
            .AddParameter(UpgradeModule.MACHINE_WORKING, AnimatorParameterType.Bool)
            .AddTransition("Still", "Working", new AnimatorCondition(UpgradeModule.MACHINE_WORKING))
            .AddTransition("Working", "Still", new AnimatorCondition(UpgradeModule.MACHINE_WORKING, AnimatorConditionMode.IfNot));
    }
}

/// <summary>Keeps the crane's cable line running from the trolley on the arm down to the hook.</summary>
public sealed class CraneCable : Behaviour
{
    public Transform? hook;
    /// <summary>Height of the arm's underside in the parent's space.</summary>
    public float trolleyY;

    protected override void LateUpdate()
    {
        if (hook == null || GetComponent<LineRenderer>() is not { } line) return;
        var top = hook.Position;
        var parent = Transform.Parent;
        var trolley = parent != null ? parent.TransformPoint(new Vector2(hook.LocalPosition.X, trolleyY)) : new Vector2(top.X, trolleyY);
        line.SetPosition(0, new Vector3(trolley, 0f));
        line.SetPosition(1, top);
    }
}
