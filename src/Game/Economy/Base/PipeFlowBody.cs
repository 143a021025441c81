using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.Splines;
using Engine.Tweening;
using Game.Framework;

namespace Game.Economy;

/// <summary>
/// One loose object riding a <see cref="PipeFlow"/>: a gravity-free body pushed toward a point a little ahead on
/// the pipe, pulled back to a wandering centre line, spun, capped in speed and kicked when it stalls, so a stream
/// of them tumbles through the tube. It reports reaching the pipe's end once per <see cref="Enter"/>; after that the
/// pipe no longer pushes it and its owner consumes it (<see cref="PlayConsume"/>) or takes it back.
/// <para>Pooled: when it is disabled everything of its last trip is reset, so a reused body carries nothing over.</para>
/// </summary>
public sealed class PipeFlowBody : Behaviour
{
    public const float StallProgressEpsilon = 0.002f;

    public SpriteRenderer? spriteRenderer;
    public float spawnPush = 3f;
    public Vector2 spinSpeedRange = new(40f, 200f);
    public float spinSteer = 0.05f;
    public Vector2 flowMultiplierRange = new(0.7f, 1.3f);
    public float lateralWander = 0.3f;
    public float wanderFrequency = 0.6f;
    public float speedNoiseAmount = 0.45f;
    public float speedNoiseFrequency = 0.9f;
    public bool growFromZeroOnEnter;
    public float growDuration = 0.18f;
    public float consumePeakScale = 1.3f;
    public float consumeUpDuration = 0.1f;
    public float consumeDownDuration = 0.22f;
    public float stallTimeout = 1f;
    public float stallImpulse = 2f;

    private Rigidbody2D? body;
    private PipeFlow? flow;
    private Action? onReachedEnd;
    private bool flowing;
    private float spinTarget;
    private float flowMul = 1f;
    private float wanderSeed;
    private double maxPercent;
    private float stallTimer;
    private Vector3 baseScale = Vector3.One;
    private Tween? scaleTween;
    private SplineSample sample;

    public Rigidbody2D? Body => body;
    public bool IsFlowing => flowing;
    public float SpinTarget => spinTarget;
    public float FlowMultiplier => flowMul;
    public SplineSample LastSample => sample;
    public Vector3 BaseScale => baseScale;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
        if (body != null) body.GravityScale = 0f;
        baseScale = Transform.LocalScale;
    }

    public void SetSprite(Sprite? sprite)
    {
        if (spriteRenderer is { } r && r) r.Sprite = sprite;
    }

    /// <summary>Starts riding <paramref name="pipe"/> from where the body is; <paramref name="reachedEnd"/> runs once at the pipe's end.</summary>
    public void Enter(PipeFlow pipe, Action? reachedEnd)
    {
        flow = pipe;
        onReachedEnd = reachedEnd;
        flowing = true;
        if (body != null)
        {
            body.Simulated = true;
            body.Velocity = Vector2.Zero;
        }

        var spin = GameRandom.Range(spinSpeedRange.X, spinSpeedRange.Y);
        if (GameRandom.Value < 0.5f) spin = -spin;
        spinTarget = spin;
        if (body != null) body.AngularVelocity = spin;
        flowMul = GameRandom.Range(flowMultiplierRange.X, flowMultiplierRange.Y);
        wanderSeed = GameRandom.Value * 100f;

        scaleTween?.Kill();
        scaleTween = null;
        if (growFromZeroOnEnter)
        {
            Transform.LocalScale = Vector3.Zero;
            scaleTween = Transform.TweenScale(baseScale, growDuration).WithEase(Ease.OutBack);
        }
        else Transform.LocalScale = baseScale;

        pipe.Sample(Transform.Position, out sample);
        if (body != null) body.Velocity = Normalised(sample.Forward.XY()) * spawnPush * flowMul;
        stallTimer = 0f;
        maxPercent = sample.Percent;
    }

    protected override void FixedUpdate()
    {
        if (!flowing || flow is not { } pipe || !pipe || body == null) return;
        var position = Transform.Position;
        var here = position.XY();
        pipe.Sample(position, out sample);

        var aim = pipe.Evaluate(sample.Percent + pipe.LookAhead).XY() - here;
        var direction = Normalised(aim.LengthSquared() > 1e-4f ? aim : sample.Forward.XY());

        var time = Time.GameTime;
        var wander = PerlinNoise.Sample(wanderSeed, time * wanderFrequency);
        var speedNoise = PerlinNoise.Sample(wanderSeed + 17.3f, time * speedNoiseFrequency);

        var push = (1f - speedNoiseAmount + speedNoise * speedNoiseAmount) * pipe.FlowForce * flowMul;
        body.AddForce(direction * push);

        var offset = lateralWander * (wander - 0.5f) * 2f;
        var target = sample.Position.XY() + offset * new Vector2(-direction.Y, direction.X);
        body.AddForce((target - here) * pipe.CenterSpring);

        if (stallImpulse > 0f) ResolveStall(direction);

        body.AngularVelocity += (spinTarget - body.AngularVelocity) * Math.Clamp(spinSteer, 0f, 1f);

        var cap = pipe.MaxSpeed * flowMul;
        var velocity = body.Velocity;
        if (velocity.Length() > cap) body.Velocity = velocity / velocity.Length() * cap;

        if (sample.Percent >= pipe.EndPercent)
        {
            flowing = false;
            var callback = onReachedEnd;
            onReachedEnd = null;
            callback?.Invoke();
        }
    }

    private void ResolveStall(Vector2 direction)
    {
        if (sample.Percent > maxPercent + StallProgressEpsilon)
        {
            maxPercent = sample.Percent;
            stallTimer = 0f;
            return;
        }
        stallTimer += Time.FixedDeltaTime;
        if (stallTimer >= stallTimeout)
        {
            body!.AddForce(direction * stallImpulse, ForceMode2D.Impulse);
            stallTimer = 0f;
        }
    }

    /// <summary>
    /// Leaves the pipe and the physics, swells, then shrinks to nothing while it moves into <paramref name="center"/>
    /// and keeps turning; <paramref name="done"/> runs when the shrink ends.
    /// </summary>
    public void PlayConsume(Vector3 center, Action? done)
    {
        onReachedEnd = null;
        flowing = false;
        if (body != null)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.Simulated = false;
        }
        scaleTween?.Kill();
        var total = consumeUpDuration + consumeDownDuration;
        var sequence = Tweens.Sequence().WithTarget(this);
        sequence.Append(Transform.TweenScale(baseScale * consumePeakScale, consumeUpDuration).WithEase(Ease.OutQuad));
        sequence.Append(Transform.TweenScale(0f, consumeDownDuration).WithEase(Ease.InBack));
        sequence.Insert(0f, Transform.TweenPosition(center, total).WithEase(Ease.InQuad));
        sequence.Insert(0f, Transform.TweenRotationBy(total * spinTarget, total).WithEase(Ease.Linear));
        sequence.OnComplete(() => done?.Invoke());
        scaleTween = sequence;
    }

    protected override void OnDisable()
    {
        flowing = false;
        flow = null;
        onReachedEnd = null;
        scaleTween?.Kill();
        scaleTween = null;
        Transform.LocalScale = baseScale;
        if (body != null)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.Simulated = true;
        }
    }

    private static Vector2 Normalised(Vector2 v)
    {
        var length = v.Length();
        return length <= 1e-5f ? Vector2.Zero : v / length;
    }
}
