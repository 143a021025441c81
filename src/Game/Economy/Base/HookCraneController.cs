using Engine;
using Engine.Animation;
using Engine.Particles;
using Game.Submarine;

namespace Game.Economy;

/// <summary>
/// The upgrade module's crane. Its animator plays "Hook" (out to the water and back into the holder) and
/// "HookTake" (from the holder back into the water); the clips call, at their keyed times, the five events below
/// in this order: grab, deliver; pick, hit water, release. While it carries the boat, the boat hangs from the hook
/// with its physics off and its input off; the crane never switches the input back on (the docking area's release
/// does).
/// </summary>
public sealed class HookCraneController : Behaviour, IAnimationEventReceiver
{
    public const string OUTBOUND = "Hook";
    public const string RETURN = "HookTake";
    public const string IDLE = "Idle";

    public Animator? animator;
    public Transform? hookAttachPoint;
    public Transform? holderSlot;
    public ParticleSystem? splashParticle;

    public event Action? OnDelivered;
    public event Action? OnReturned;

    private UBoatCharacter? boat;
    private Transform? boatOriginalParent;

    public UBoatCharacter? Boat => boat;

    public void RegisterAnimationEvents(AnimationEventTable table)
    {
        table.Register(nameof(OnBoatGrabbed), OnBoatGrabbed);
        table.Register(nameof(OnBoatDelivered), OnBoatDelivered);
        table.Register(nameof(OnBoatPicked), OnBoatPicked);
        table.Register(nameof(OnBoatHitWater), OnBoatHitWater);
        table.Register(nameof(OnBoatReleased), OnBoatReleased);
    }

    public void BeginOutbound(UBoatCharacter player)
    {
        boat = player;
        animator?.Play(OUTBOUND, 0, 0f);
    }

    public void BeginReturn() => animator?.Play(RETURN, 0, 0f);

    public void OnBoatGrabbed()
    {
        if (boat == null) return;
        boatOriginalParent = boat.Transform.Parent;
        if (hookAttachPoint != null) boat.Transform.SetParent(hookAttachPoint, worldPositionStays: true);
        boat.MovementSystem?.SetCarried(true);
        boat.InputHandler?.SetInputEnabled(false);
    }

    public void OnBoatDelivered()
    {
        if (boat != null && holderSlot != null) boat.Transform.SetParent(holderSlot, worldPositionStays: true);
        OnDelivered?.Invoke();
    }

    public void OnBoatPicked()
    {
        if (boat != null && hookAttachPoint != null) boat.Transform.SetParent(hookAttachPoint, worldPositionStays: true);
    }

    public void OnBoatHitWater() => splashParticle?.Play();

    public void OnBoatReleased()
    {
        if (boat != null)
        {
            boat.Transform.SetParent(boatOriginalParent, worldPositionStays: true);
            boat.MovementSystem?.SetCarried(false);
        }
        animator?.Play(IDLE, 0, 0f);
        OnReturned?.Invoke();
        boat = null;
        boatOriginalParent = null;
    }
}
