namespace Game.Presentation;

/// <summary>The five post-processing values a feedback preset can drive. The numbers are stored in authored data.</summary>
public enum PPPresetType
{
    PostExposure = 0,
    ChromaticAberrationIntensity = 1,
    VignetteIntensity = 2,
    LensDistortionIntensity = 3,
    BloomIntensity = 4,
}

/// <summary>Game moments with a feedback preset. The numbers are stored in authored data.</summary>
public enum PPEffectType
{
    DashKillFX = 0,
}

/// <summary>One authored entry of the feedback service: which preset plays for a moment.</summary>
[Serializable]
public struct FeedBackEffect
{
    public PPEffectType EffectType;
    public FxPresetData? fxPreset;

    public FeedBackEffect(PPEffectType effectType, FxPresetData? fxPreset)
    {
        EffectType = effectType;
        this.fxPreset = fxPreset;
    }
}
