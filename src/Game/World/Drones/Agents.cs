using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.World;

/// <summary>How an agent moves: set up once by its agent, then switched on and off.</summary>
public interface IAgentMovement
{
    void Init(AgentBase agent);
    void SetEnabled(bool enabled);
}

/// <summary>Where an agent aims.</summary>
public interface IAgentTargeter
{
    bool TryGetAimPoint(out Vector2 worldPoint);
}

/// <summary>Wander tuning of an agent: speeds, the arrival radius, the pause between legs and the sideways wave.</summary>
public sealed class AgentData : DataAsset
{
    /// <summary>Units per second along a leg.</summary>
    public float patrolSpeed = 2f;
    public float arriveThreshold = 0.2f;
    /// <summary>Seconds of pause at the end of a leg.</summary>
    public float repathDelay = 0.5f;
    /// <summary>Degrees per second while turning to face the next point.</summary>
    public float faceTurnSpeed = 360f;
    public float waveAmplitude = 0.4f;
    /// <summary>Radians per second of the wave's phase.</summary>
    public float waveFrequency = 4f;

    public float PatrolSpeed => patrolSpeed;
    public float ArriveThreshold => arriveThreshold;
    public float RepathDelay => repathDelay;
    public float FaceTurnSpeed => faceTurnSpeed;
    public float WaveAmplitude => waveAmplitude;
    public float WaveFrequency => waveFrequency;
}

/// <summary>
/// An agent of the world: when it starts it finds its movement (on its object or below), sets it up, switches it on
/// and then runs its own set-up (<see cref="OnInit"/>).
/// </summary>
public abstract class AgentBase : Behaviour
{
    public IAgentMovement? Movement { get; private set; }

    protected override void Start()
    {
        Movement = GetComponentInChildren<IAgentMovement>(true);
        Movement?.Init(this);
        Movement?.SetEnabled(true);
        OnInit();
    }

    protected virtual void OnInit() { }
}

/// <summary>Aims at the turning ground's pivot (the ground service's, unless one is authored).</summary>
public sealed class PivotAimTargeter : Behaviour, IAgentTargeter
{
    public Transform? pivot;

    public bool TryGetAimPoint(out Vector2 worldPoint)
    {
        if (pivot == null && ServiceProvider.HasService<GroundLayerService>())
            pivot = ServiceProvider.GetService<GroundLayerService>()?.RotationPivot;
        worldPoint = pivot != null ? pivot.Position.XY() : Vector2.Zero;
        return true;
    }
}

/// <summary>Spins its object about its own z axis.</summary>
public sealed class PropellerSpinner : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float spinSpeed = 720f;

    protected override void Update() => Transform.LocalRotation += spinSpeed * Time.DeltaTime;
}
