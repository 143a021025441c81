namespace Engine.Graphics;

/// <summary>
/// Property values for one renderer on top of its material (named colours, floats, vectors...),
/// so a flash or tint changes one object without making it a material of its own. Fill a block, then
/// hand it to <see cref="Renderer.SetPropertyBlock"/>, which copies the values: later changes to the
/// block need another call.
/// </summary>
public sealed class MaterialPropertyBlock : ShaderProperties
{
    /// <summary>Whether the block holds no value.</summary>
    public bool IsEmpty => Values.Count == 0;

    public void SetColor(int id, Color value) => SetColor(ShaderPropertyIds.NameOf(id), value);
    public Color GetColor(int id) => GetColor(ShaderPropertyIds.NameOf(id));
    public void SetFloat(int id, float value) => SetFloat(ShaderPropertyIds.NameOf(id), value);
    public float GetFloat(int id, float fallback = 0f) => GetFloat(ShaderPropertyIds.NameOf(id), fallback);
    public void SetVector(int id, System.Numerics.Vector4 value) => SetVector(ShaderPropertyIds.NameOf(id), value);
    public System.Numerics.Vector4 GetVector(int id) => GetVector(ShaderPropertyIds.NameOf(id));

    /// <summary>Replaces every value of this block with those of <paramref name="source"/>.</summary>
    public void CopyValuesFrom(ShaderProperties source)
    {
        Clear();
        CopyFrom(source);
    }
}

/// <summary>Whole-number ids of shader property names, stable for the whole process.</summary>
public static class ShaderPropertyIds
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly object Gate = new();

    /// <summary>The id of <paramref name="name"/> (the same name always gives the same id).</summary>
    public static int Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Gate)
        {
            if (id < 0 || id >= Names.Count) throw new ArgumentOutOfRangeException(nameof(id), id, "Not a shader property id.");
            return Names[id];
        }
    }
}

public abstract partial class Renderer
{
    private MaterialPropertyBlock? _propertyBlock;

    /// <summary>This renderer's own property values (null when none were set); the backend reads them by name.</summary>
    public ShaderProperties? PropertyBlock => _propertyBlock;

    public bool HasPropertyBlock => _propertyBlock is { IsEmpty: false };

    /// <summary>Copies the values of <paramref name="block"/> onto this renderer; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) { _propertyBlock = null; return; }
        (_propertyBlock ??= new MaterialPropertyBlock()).CopyValuesFrom(block);
    }

    /// <summary>Fills <paramref name="into"/> with this renderer's property values (empty when none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_propertyBlock == null) into.Clear();
        else into.CopyValuesFrom(_propertyBlock);
    }
}
