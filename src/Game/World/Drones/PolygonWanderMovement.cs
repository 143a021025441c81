using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweening;

namespace Game.World;

/// <summary>
/// The drones' wander: pick a random point inside the level's drone patrol polygon, turn to face it, glide there
/// along a sideways sine wave, pause, and again. While it runs, the body is mirrored vertically whenever it faces
/// left, so its sprite stays upright. Disabling drops the routine (a turn in progress stops with it); enabling starts
/// a fresh one from a new target.
/// </summary>
public sealed class PolygonWanderMovement : Behaviour, IAgentMovement
{
    public AgentData? data;
    /// <summary>Seconds of a facing flip.</summary>
    public float flipDuration = 0.15f;
    /// <summary>Optional part whose local rotation about z is mirrored on a flip.</summary>
    public Transform? mirrorTransform;

    public const int MaxSampleTries = 30;
    /// <summary>No flip while the body's x axis is this close to vertical.</summary>
    public const float FlipDeadzone = 0.01f;

    private PolygonCollider2D? bounds;
    private Transform? body;
    private Routine? wanderRoutine;
    private bool active;
    private int facingSign = 1;
    private TweenSequence? flipTween;
    private float baseScaleY;
    private float baseMirrorZ;

    public AgentData Data => data ??= new AgentData();
    public bool IsActive => active;
    public bool IsWandering => wanderRoutine is { IsRunning: true };
    public int FacingSign => facingSign;
    /// <summary>The leg being flown (the last target picked).</summary>
    public Vector2 CurrentTarget { get; private set; }
    /// <summary>How many targets were picked so far.</summary>
    public int TargetsPicked { get; private set; }

    public void Init(AgentBase agent)
    {
        body = agent.Transform;
        baseScaleY = MathF.Abs(body.LocalScale.Y);
        if (mirrorTransform != null)
        {
            var z = Mathf.Repeat360(mirrorTransform.LocalRotation);
            baseMirrorZ = z > 180f ? z - 360f : z;
        }
        bounds = WorldMath.FindLevel()?.DronePatrolArea;
    }

    public void SetEnabled(bool enabled)
    {
        active = enabled;
        if (enabled && !IsWandering) wanderRoutine = StartRoutine(Wander());
        else if (!enabled && wanderRoutine != null)
        {
            StopRoutine(wanderRoutine);
            wanderRoutine = null;
        }
    }

    /// <summary>A random point inside the patrol polygon: 30 tries over its box, else the box's centre.</summary>
    public Vector2 RandomPointInside()
    {
        if (bounds == null || !bounds) return body != null ? body.Position.XY() : Vector2.Zero;
        return WorldMath.RandomPointInside(bounds, MaxSampleTries);
    }

    private IEnumerator Wander()
    {
        var d = Data;
        while (true)
        {
            if (body == null) yield break;
            var yielded = false;
            var target = RandomPointInside();
            CurrentTarget = target;
            TargetsPicked++;

            var toTarget = target - body.Position.XY();
            if (toTarget.LengthSquared() > 0.0001f)
            {
                var goal = WorldMath.AngleOf(toTarget);
                while (!WorldMath.TurnStep(body, goal, d.FaceTurnSpeed * Time.DeltaTime))
                {
                    yielded = true;
                    yield return null;
                }
            }

            var centre = body.Position.XY();
            var v = target - centre;
            v = v.LengthSquared() > 0.0001f ? WorldMath.SafeNormalize(v) : AxisX(body);
            var perp = new Vector2(-v.Y, v.X);
            var phase = 0f;
            var arrive = d.ArriveThreshold * d.ArriveThreshold;
            while (Vector2.DistanceSquared(centre, target) > arrive)
            {
                var dt = Time.DeltaTime;
                centre = Mathf.MoveTowards(centre, target, d.PatrolSpeed * dt);
                phase += d.WaveFrequency * dt;
                var at = centre + perp * (d.WaveAmplitude * MathF.Sin(phase));
                body.Position = new Vector3(at.X, at.Y, 0f);
                // The leg ends in the frame the centre arrives, so the next target is picked in that same frame.
                if (Vector2.DistanceSquared(centre, target) <= arrive) break;
                yielded = true;
                yield return null;
            }

            if (d.RepathDelay > 0f) yield return Wait.Seconds(d.RepathDelay);
            // A leg that took no frame at all (a target where the body already is) with no pause would spin here
            // for ever inside one frame: give the frame back before the next pick.
            else if (!yielded) yield return null;
        }
    }

    protected override void LateUpdate()
    {
        if (!active || body == null) return;
        var rx = AxisX(body).X;
        if (MathF.Abs(rx) <= FlipDeadzone) return;
        var sign = rx >= 0f ? 1 : -1;
        if (sign == facingSign) return;
        facingSign = sign;
        flipTween?.Kill();
        var b = body;
        var targetY = baseScaleY * sign;
        var seq = Tweens.Sequence().Append(Tweens.To(() => b.LocalScale.Y, y => b.LocalScale = new Vector3(b.LocalScale.X, y, b.LocalScale.Z), targetY, flipDuration, b));
        if (mirrorTransform != null)
        {
            var m = mirrorTransform;
            seq.Join(m.TweenLocalRotation(baseMirrorZ * sign, flipDuration));
        }
        flipTween = seq.WithEase(Ease.OutQuad);
    }

    /// <summary>The body's x axis in world space, of unit length (zero for a degenerate transform).</summary>
    private static Vector2 AxisX(Transform t)
    {
        var m = t.LocalToWorld;
        return WorldMath.SafeNormalize(new Vector2(m.M11, m.M12));
    }

    protected override void OnDestroy() => flipTween?.Kill();
}
