using System.Collections;
using Engine;
using Engine.Graphics;
using Engine.Tweening;

namespace Game.Presentation;

/// <summary>
/// Flashes and pulses the emission colour of the object's materials (hit flashes). Materials are
/// the own instances of the renderers of the object and its active children whose material has
/// the <see cref="shaderKey"/> colour.
/// </summary>
public class EmissionController : Behaviour
{
    public Color hitColor = new(1f, 1f, 1f, 1f);
    public Color critHitColor = new(1f, 0f, 0f, 1f);
    public List<Material> materials = new();
    public Color originalEmissionColor;
    public string shaderKey = "_EmissionColor";
    private Routine? emissionRoutine;
    private TweenSequence? hlSequence;

    protected override void Awake() => CollectMaterials();

    protected virtual void CollectMaterials()
    {
        materials.Clear();
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            // Only renderers that carry the colour get an own instance; the rest keep sharing theirs.
            if (r.SharedMaterial == null || !r.SharedMaterial.Has(shaderKey)) continue;
            materials.Add(r.Material);
        }
        if (materials.Count > 0) originalEmissionColor = materials[0].GetColor(shaderKey);
    }

    public virtual void EmissionActivate(Color color)
    {
        if (emissionRoutine != null) StopRoutine(emissionRoutine);
        SetAll(originalEmissionColor);
        emissionRoutine = StartRoutine(FlashEmission(color, 0.15f));
    }

    public IEnumerator FlashEmission(Color color, float duration)
    {
        SetAll(color);
        yield return Wait.Seconds(duration);
        SetAll(originalEmissionColor);
    }

    /// <summary>
    /// Pulses to white and back <paramref name="flashCount"/> times in <paramref name="duration"/> seconds of
    /// game time; a new call stops a running pulse where it is.
    /// </summary>
    public void HighlightEmission(float duration, int flashCount)
    {
        if (hlSequence is { IsActive: true }) hlSequence.Kill();
        hlSequence = null;
        if (flashCount <= 0 || materials.Count == 0) return;
        var half = duration / flashCount * 0.5f;
        var seq = Tweens.Sequence().WithTarget(this);
        AddStep(seq, new Color(1f, 1f, 1f, 1f), half);
        AddStep(seq, originalEmissionColor, half);
        hlSequence = seq.WithLoops(flashCount, LoopMode.Restart);
    }

    private void AddStep(TweenSequence seq, Color to, float seconds)
    {
        for (var i = 0; i < materials.Count; i++)
        {
            var m = materials[i];
            var tween = Tweens.To(() => m.GetColor(shaderKey), c => m.SetColor(shaderKey, c), to, seconds)
                .WithEase(i == 0 ? Ease.InOutSine : Ease.OutSine);
            if (i == 0) seq.Append(tween);
            else seq.Join(tween);
        }
    }

    protected void SetAll(Color color)
    {
        foreach (var m in materials) m.SetColor(shaderKey, color);
    }
}
