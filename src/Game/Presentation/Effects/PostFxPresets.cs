using Engine.PostProcessing;

namespace Game.Presentation;

/// <summary>Named looks that can be forced over the scene's volumes (the desktop's --post-fx option, checks).</summary>
public static class PostFxPresets
{
    public static IReadOnlyList<string> Names { get; } = new[] { "showcase" };

    /// <summary>The named look, or null for an unknown name.</summary>
    public static VolumeProfile? Create(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "showcase":
                var p = new VolumeProfile { Name = "Showcase" };
                p.Add<Vignette>().Intensity.Override(0.6f);
                var bloom = p.Add<Bloom>();
                bloom.Intensity.Override(1.1f);
                bloom.Threshold.Override(0.5f);
                p.Add<ColorAdjustments>().PostExposure.Override(0.15f);
                p.Add<ChromaticAberration>().Intensity.Override(0.25f);
                return p;
            default:
                return null;
        }
    }
}
