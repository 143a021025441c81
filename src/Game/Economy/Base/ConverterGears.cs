using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.Framework;

namespace Game.Economy;

/// <summary>
/// The converter's gears: while spinning each turns at <see cref="gearSpeed"/> in its own direction (picked at
/// random once) and breathes in scale on an endless yoyo whose size, length and starting point are drawn per gear,
/// so the gears never pulse together. Stopping puts every gear back to its authored scale.
/// </summary>
public sealed class ConverterGears : Behaviour
{
    public Transform?[] gears = Array.Empty<Transform?>();
    public float gearSpeed = 180f;
    public Vector2 gearPulseScaleRange = new(1.05f, 1.18f);
    public Vector2 gearPulseDurationRange = new(0.4f, 0.8f);

    private bool spinning;
    private Vector3[] gearBaseScales = Array.Empty<Vector3>();
    private Tween?[] gearPulseTweens = Array.Empty<Tween?>();
    private float[] gearDirections = Array.Empty<float>();

    public bool IsSpinning => spinning;
    public IReadOnlyList<float> Directions => gearDirections;
    public IReadOnlyList<Tween?> PulseTweens => gearPulseTweens;

    protected override void Awake()
    {
        var n = gears.Length;
        gearBaseScales = new Vector3[n];
        gearPulseTweens = new Tween?[n];
        gearDirections = new float[n];
        for (var i = 0; i < n; i++)
        {
            if (gears[i] is { } g && g) gearBaseScales[i] = g.LocalScale;
            gearDirections[i] = GameRandom.Value < 0.5f ? -1f : 1f;
        }
    }

    public void SetSpinning(bool on)
    {
        if (on == spinning) return;
        spinning = on;
        if (on) StartGearPulses();
        else StopGearPulses();
    }

    protected override void Update()
    {
        if (!spinning) return;
        var step = gearSpeed * Time.DeltaTime;
        for (var i = 0; i < gears.Length; i++)
            if (gears[i] is { } g && g) g.LocalRotation += step * gearDirections[i];
    }

    private void StartGearPulses()
    {
        for (var i = 0; i < gears.Length; i++)
        {
            if (gears[i] is not { } g || !g) continue;
            var factor = GameRandom.Range(gearPulseScaleRange.X, gearPulseScaleRange.Y);
            var duration = GameRandom.Range(gearPulseDurationRange.X, gearPulseDurationRange.Y);
            gearPulseTweens[i]?.Kill();
            g.LocalScale = gearBaseScales[i];
            var pulse = g.TweenScale(gearBaseScales[i] * factor, duration).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.Yoyo);
            pulse.Seek(GameRandom.Range(0f, duration));
            gearPulseTweens[i] = pulse;
        }
    }

    private void StopGearPulses()
    {
        for (var i = 0; i < gears.Length; i++)
        {
            gearPulseTweens[i]?.Kill();
            gearPulseTweens[i] = null;
            if (gears[i] is { } g && g) g.LocalScale = gearBaseScales[i];
        }
    }
}
