/*
 * Connects feedback presets to the post-processing volume on the same object. Initialize files the
 * float parameters of the profile's components by PPPresetType; before that, and after
 * DeInitialize, lookups give null. PlayFeedback starts a preset, which fetches the FXService from
 * ServiceProvider and injects it into its effects; these call back for GetFloatParameter,
 * CameraService or HapticService.
 */
using Engine;
using Engine.PostProcessing;
using Game.Framework;

namespace Game.Presentation;

/// <summary>
/// Sits on the level's post-processing volume: maps the five drivable values to the volume's
/// parameters and plays the feedback preset configured for a game moment.
/// </summary>
public sealed class FXService : ServiceScopeBase<FXService>
{
    private PostProcessVolume? volume;
    private ColorAdjustments? colorAdjustments;
    private Bloom? bloom;
    private LensDistortion? lensDistortion;
    private Vignette? vignette;
    private ChromaticAberration? chromaticAberration;
    /// <summary>
    /// Holds references to the profile's parameter objects, so a tween that writes Value changes
    /// the profile's component directly.
    /// </summary>
    private readonly Dictionary<PPPresetType, FloatParameter> parameterMap = new();
    public List<FeedBackEffect> feedBackEffects = new();
    private CameraService? cameraService;
    private HapticService? hapticService;

    /// <summary>
    /// A null result is not kept, so the lookup repeats on each access until the service exists.
    /// </summary>
    public CameraService? CameraService => cameraService ??= ServiceProvider.GetService<CameraService>();
    public HapticService? HapticService => hapticService ??= ServiceProvider.GetService<HapticService>();

    public override void Initialize()
    {
        base.Initialize();
        ProcesSetup();
    }

    public void ProcesSetup()
    {
        volume = GetComponent<PostProcessVolume>();
        var profile = volume?.Profile;
        if (profile == null)
        {
            Log.Warning("[FXService] No post-processing volume with a profile on '" + GameObject.Name + "': feedback presets cannot drive it.");
            return;
        }
        colorAdjustments = Find<ColorAdjustments>(profile);
        bloom = Find<Bloom>(profile);
        lensDistortion = Find<LensDistortion>(profile);
        vignette = Find<Vignette>(profile);
        chromaticAberration = Find<ChromaticAberration>(profile);
        // A component the profile lacks leaves its key out of the map; GetFloatParameter then
        // returns null and PPEffectData.PlayEffect does nothing.
        if (colorAdjustments != null) parameterMap[PPPresetType.PostExposure] = colorAdjustments.PostExposure;
        if (bloom != null) parameterMap[PPPresetType.BloomIntensity] = bloom.Intensity;
        if (lensDistortion != null) parameterMap[PPPresetType.LensDistortionIntensity] = lensDistortion.Intensity;
        if (vignette != null) parameterMap[PPPresetType.VignetteIntensity] = vignette.Intensity;
        if (chromaticAberration != null) parameterMap[PPPresetType.ChromaticAberrationIntensity] = chromaticAberration.Intensity;
        // Values written later must take effect.
        foreach (var p in parameterMap.Values) p.OverrideState = true;
    }

    private static T? Find<T>(VolumeProfile profile) where T : VolumeComponent => profile.TryGet<T>(out var c) ? c : null;

    public override void DeInitialize()
    {
        // Stops new lookups only: a sequence already playing holds its own reference to the
        // parameter.
        parameterMap.Clear();
        base.DeInitialize();
    }

    public FloatParameter? GetFloatParameter(PPPresetType type) => parameterMap.GetValueOrDefault(type);

    /// <summary>Plays the preset of the first entry for <paramref name="type"/>; nothing without one.</summary>
    public void PlayFeedback(PPEffectType type)
    {
        foreach (var entry in feedBackEffects)
        {
            if (entry.EffectType != type) continue;
            // The first match ends the search even when its preset is null, so a later entry of
            // the same type is not reached.
            entry.fxPreset?.PlayPreset();
            return;
        }
    }
}
