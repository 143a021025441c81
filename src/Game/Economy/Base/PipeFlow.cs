using System.Numerics;
using Engine;
using Engine.Splines;

namespace Game.Economy;

/// <summary>
/// A pipe of the converter: a <see cref="Spline"/> on the same object along which <see cref="PipeFlowBody"/>
/// bodies are pushed. The speed multiplier scales the push, the centre spring and the speed cap together, so a
/// faster pipe keeps the same shape of flow.
/// </summary>
public sealed class PipeFlow : Behaviour
{
    public float flowForce = 30f;
    public float centerSpring = 40f;
    public float maxSpeed = 6f;
    public float endPercent = 0.96f;
    public float lookAhead = 0.06f;
    public Spline? spline;
    public float speedMultiplier = 1f;

    public float FlowForce => flowForce * speedMultiplier;
    public float CenterSpring => centerSpring * speedMultiplier;
    public float MaxSpeed => maxSpeed * speedMultiplier;
    public float EndPercent => endPercent;
    public float LookAhead => lookAhead;

    /// <summary>Where the pipe begins (percent 0).</summary>
    public Vector3 StartPoint => Evaluate(0);

    /// <summary>Where the pipe ends (percent 1).</summary>
    public Vector3 EndPoint => Evaluate(1);

    protected override void Awake() => spline ??= GetComponent<Spline>();

    /// <summary>Stores the multiplier, never below 0.01 (a pipe never stops outright).</summary>
    public void SetSpeedMultiplier(float value) => speedMultiplier = MathF.Max(value, 0.01f);

    /// <summary>Projects a world point onto the whole pipe.</summary>
    public void Sample(Vector3 worldPosition, out SplineSample sample)
    {
        if (Spline() is { } s) s.Project(worldPosition, out sample);
        else sample = new SplineSample(Transform.Position, Vector3.Zero, 0);
    }

    /// <summary>The pipe's point at <paramref name="percent"/>, clamped to [0, 1].</summary>
    public Vector3 Evaluate(double percent) =>
        Spline() is { } s ? s.EvaluatePosition(Math.Clamp(percent, 0, 1)) : Transform.Position;

    private Spline? Spline() => spline ??= GetComponent<Spline>();
}
