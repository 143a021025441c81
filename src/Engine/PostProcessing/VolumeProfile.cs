namespace Engine.PostProcessing;

/// <summary>A float of a post-processing effect that only counts while its override switch is on.</summary>
public sealed class FloatParameter
{
    public FloatParameter(float value = 0f, bool overrideState = false, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        Min = min;
        Max = max;
        Value = value;
        OverrideState = overrideState;
    }

    private float _value;

    public float Min { get; }
    public float Max { get; }

    /// <summary>The value, kept inside the parameter's range; a non-finite value is refused.</summary>
    public float Value
    {
        get => _value;
        set { if (float.IsFinite(value)) _value = Math.Clamp(value, Min, Max); }
    }

    public bool OverrideState { get; set; }

    /// <summary>Sets the value and switches the override on.</summary>
    public void Override(float value)
    {
        Value = value;
        OverrideState = true;
    }

    /// <summary>The value when overridden, else <paramref name="fallback"/>.</summary>
    public float Resolve(float fallback) => OverrideState ? _value : fallback;
}

/// <summary>One effect of a profile (colour adjustments, bloom...).</summary>
public abstract class VolumeComponent
{
    public bool Active { get; set; } = true;
    public abstract IEnumerable<FloatParameter> Parameters { get; }
}

/// <summary>Exposure in stops: 0 leaves the picture alone, +1 doubles its brightness.</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    public FloatParameter PostExposure { get; } = new(0f, min: -10f, max: 10f);
    public override IEnumerable<FloatParameter> Parameters { get { yield return PostExposure; } }
}

/// <summary>Glow around bright parts: intensity 0 is off; pixels above <see cref="Threshold"/> bleed.</summary>
public sealed class Bloom : VolumeComponent
{
    public FloatParameter Intensity { get; } = new(0f, min: 0f, max: 20f);
    public FloatParameter Threshold { get; } = new(0.8f, min: 0f, max: 4f);
    public override IEnumerable<FloatParameter> Parameters { get { yield return Intensity; yield return Threshold; } }
}

/// <summary>Barrel (positive) or pincushion (negative) bend of the picture, -1..1.</summary>
public sealed class LensDistortion : VolumeComponent
{
    public FloatParameter Intensity { get; } = new(0f, min: -1f, max: 1f);
    public override IEnumerable<FloatParameter> Parameters { get { yield return Intensity; } }
}

/// <summary>Darkened corners, 0..1.</summary>
public sealed class Vignette : VolumeComponent
{
    public FloatParameter Intensity { get; } = new(0f, min: 0f, max: 1f);
    public FloatParameter Smoothness { get; } = new(0.4f, min: 0.01f, max: 1f);
    public override IEnumerable<FloatParameter> Parameters { get { yield return Intensity; yield return Smoothness; } }
}

/// <summary>Colour fringes toward the edges, 0..1.</summary>
public sealed class ChromaticAberration : VolumeComponent
{
    public FloatParameter Intensity { get; } = new(0f, min: 0f, max: 1f);
    public override IEnumerable<FloatParameter> Parameters { get { yield return Intensity; } }
}

/// <summary>The effects a volume applies, at most one of each kind.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> _components = new();

    public string Name { get; set; } = "Profile";
    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds an effect (or returns the one the profile has).</summary>
    public T Add<T>() where T : VolumeComponent, new()
    {
        if (TryGet<T>(out var existing)) return existing;
        var c = new T();
        _components.Add(c);
        return c;
    }

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var c in _components)
            if (c is T t) { component = t; return true; }
        component = null!;
        return false;
    }

    public bool Has<T>() where T : VolumeComponent => TryGet<T>(out _);

    public bool Remove<T>() where T : VolumeComponent => _components.RemoveAll(c => c is T) > 0;

    /// <summary>A profile with all five effects present, every override off.</summary>
    public static VolumeProfile CreateFull(string name = "Profile")
    {
        var p = new VolumeProfile { Name = name };
        p.Add<ColorAdjustments>();
        p.Add<Bloom>();
        p.Add<LensDistortion>();
        p.Add<Vignette>();
        p.Add<ChromaticAberration>();
        return p;
    }
}
