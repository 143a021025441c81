namespace Engine.PostProcessing;

/// <summary>The resolved values the screen pass draws with (all neutral = nothing to do).</summary>
public readonly record struct PostProcessSettings(
    float PostExposure,
    float BloomIntensity,
    float BloomThreshold,
    float LensDistortion,
    float VignetteIntensity,
    float VignetteSmoothness,
    float ChromaticAberration)
{
    public static PostProcessSettings Neutral => new(0f, 0f, 0.8f, 0f, 0f, 0.4f, 0f);

    public bool IsNeutral =>
        PostExposure == 0f && BloomIntensity <= 0f && LensDistortion == 0f && VignetteIntensity <= 0f && ChromaticAberration <= 0f;
}

/// <summary>
/// The post-processing state of the engine: the volumes that are enabled (the last enabled wins
/// where two override the same value) and an optional forced profile set by the game, which wins
/// over every volume. The window backend reads <see cref="Resolve"/> each frame.
/// </summary>
public sealed class PostProcessStack : IEngineModule
{
    internal readonly List<PostProcessVolume> volumes = new();

    public void Attach(EngineRuntime runtime) { }

    public static PostProcessStack Of(EngineRuntime rt) => rt.GetModule<PostProcessStack>();

    /// <summary>A profile applied over every volume (a showcase, a debug look); null for none.</summary>
    public VolumeProfile? ForcedProfile { get; set; }

    public IReadOnlyList<PostProcessVolume> Volumes => volumes;

    public PostProcessSettings Resolve()
    {
        var n = PostProcessSettings.Neutral;
        float exposure = n.PostExposure, bloom = n.BloomIntensity, threshold = n.BloomThreshold, lens = n.LensDistortion,
            vignette = n.VignetteIntensity, smooth = n.VignetteSmoothness, chroma = n.ChromaticAberration;

        void Apply(VolumeProfile p, float weight)
        {
            if (weight <= 0f) return;
            if (p.TryGet<ColorAdjustments>(out var ca) && ca.Active) exposure = Blend(exposure, ca.PostExposure, weight);
            if (p.TryGet<Bloom>(out var b) && b.Active) { bloom = Blend(bloom, b.Intensity, weight); threshold = Blend(threshold, b.Threshold, weight); }
            if (p.TryGet<LensDistortion>(out var l) && l.Active) lens = Blend(lens, l.Intensity, weight);
            if (p.TryGet<Vignette>(out var v) && v.Active) { vignette = Blend(vignette, v.Intensity, weight); smooth = Blend(smooth, v.Smoothness, weight); }
            if (p.TryGet<ChromaticAberration>(out var c) && c.Active) chroma = Blend(chroma, c.Intensity, weight);
        }

        foreach (var vol in volumes)
            if (vol.IsActiveAndEnabled && vol.Profile != null) Apply(vol.Profile, Mathf.Clamp01(vol.Weight));
        if (ForcedProfile != null) Apply(ForcedProfile, 1f);
        return new PostProcessSettings(exposure, bloom, threshold, lens, vignette, smooth, chroma);
    }

    private static float Blend(float current, FloatParameter p, float weight) =>
        p.OverrideState ? Mathf.LerpUnclamped(current, p.Value, weight) : current;
}

/// <summary>A scene object's post-processing: its profile applies while it is enabled.</summary>
public sealed class PostProcessVolume : Behaviour
{
    public VolumeProfile? Profile { get; set; }
    /// <summary>0..1 how much of the profile applies.</summary>
    public float Weight { get; set; } = 1f;

    protected override void OnEnable() => PostProcessStack.Of(EngineRuntime.Require()).volumes.Add(this);
    protected override void OnDisable() => EngineRuntime.Current?.GetModule<PostProcessStack>().volumes.Remove(this);
}
