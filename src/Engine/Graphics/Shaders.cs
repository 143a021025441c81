using System.Numerics;

namespace Engine.Graphics;

public enum ShaderValueKind { Float, Int, Vector, Color, VectorArray, FloatArray, Matrix, Texture }

/// <summary>One uniform value: a float, int, vector, colour, vector or float array, 4×4 matrix or texture.</summary>
public readonly struct ShaderValue
{
    private ShaderValue(ShaderValueKind kind, float f = 0, int i = 0, Vector4 v = default, Vector4[]? va = null,
        float[]? fa = null, Matrix4x4 m = default, Texture2D? t = null)
    {
        Kind = kind; Float = f; Int = i; Vector = v; VectorArray = va; FloatArray = fa; Matrix = m; Texture = t;
    }

    public ShaderValueKind Kind { get; }
    public float Float { get; }
    public int Int { get; }
    /// <summary>A vector, or a colour as (r, g, b, a).</summary>
    public Vector4 Vector { get; }
    public Vector4[]? VectorArray { get; }
    public float[]? FloatArray { get; }
    /// <summary>A matrix in .NET's convention (row vectors, translation in M41..M43).</summary>
    public Matrix4x4 Matrix { get; }
    public Texture2D? Texture { get; }

    public static ShaderValue Of(float f) => new(ShaderValueKind.Float, f: f);
    public static ShaderValue Of(int i) => new(ShaderValueKind.Int, i: i);
    public static ShaderValue Of(Vector4 v) => new(ShaderValueKind.Vector, v: v);
    public static ShaderValue Of(Color c) => new(ShaderValueKind.Color, v: new Vector4(c.r, c.g, c.b, c.a));
    public static ShaderValue Of(Vector4[] a) => new(ShaderValueKind.VectorArray, va: a);
    public static ShaderValue Of(float[] a) => new(ShaderValueKind.FloatArray, fa: a);
    public static ShaderValue Of(Matrix4x4 m) => new(ShaderValueKind.Matrix, m: m);
    public static ShaderValue Of(Texture2D t) => new(ShaderValueKind.Texture, t: t);

    public override string ToString() => Kind switch
    {
        ShaderValueKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.VectorArray => $"vec4[{VectorArray?.Length ?? 0}]",
        ShaderValueKind.FloatArray => $"float[{FloatArray?.Length ?? 0}]",
        ShaderValueKind.Texture => "texture " + Texture?.Name,
        _ => Kind.ToString(),
    };
}

/// <summary>A set of named uniform values (the base of materials and global shader values).</summary>
public class ShaderProperties
{
    private readonly Dictionary<string, ShaderValue> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, ShaderValue> Values => _values;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public void Set(string name, ShaderValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value;
        Version++;
    }

    public void SetFloat(string name, float value) => Set(name, ShaderValue.Of(value));
    public void SetInt(string name, int value) => Set(name, ShaderValue.Of(value));
    public void SetVector(string name, Vector4 value) => Set(name, ShaderValue.Of(value));
    public void SetColor(string name, Color value) => Set(name, ShaderValue.Of(value));
    /// <summary>
    /// Stores a copy of the values, so the caller may keep reusing its buffer. Setting the same length again copies
    /// into the stored array instead of making a new one, so a value set every frame allocates nothing (an array
    /// read from <see cref="GetVectorArray"/> earlier sees the new values).
    /// </summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        if (_values.TryGetValue(name, out var old) && old.Kind == ShaderValueKind.VectorArray && old.VectorArray is { } stored && stored.Length == values.Length)
        {
            values.CopyTo(stored);
            Version++;
            return;
        }
        Set(name, ShaderValue.Of(values.ToArray()));
    }
    public void SetFloatArray(string name, ReadOnlySpan<float> values) => Set(name, ShaderValue.Of(values.ToArray()));
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, ShaderValue.Of(value));
    public void SetTexture(string name, Texture2D value) => Set(name, ShaderValue.Of(value));

    public bool TryGet(string name, out ShaderValue value) => _values.TryGetValue(name, out value);
    public bool Has(string name) => _values.ContainsKey(name);

    public float GetFloat(string name, float fallback = 0f) => _values.TryGetValue(name, out var v) ? v.Kind == ShaderValueKind.Int ? v.Int : v.Float : fallback;
    public int GetInt(string name, int fallback = 0) => _values.TryGetValue(name, out var v) ? v.Kind == ShaderValueKind.Float ? (int)v.Float : v.Int : fallback;
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v.Vector : default;
    public Color GetColor(string name) => _values.TryGetValue(name, out var v) ? new Color(v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W) : Color.White;
    public Vector4[] GetVectorArray(string name) => _values.TryGetValue(name, out var v) && v.VectorArray != null ? v.VectorArray : Array.Empty<Vector4>();
    public Matrix4x4 GetMatrix(string name) => _values.TryGetValue(name, out var v) ? v.Matrix : Matrix4x4.Identity;
    public Texture2D? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v.Texture : null;

    public void Remove(string name)
    {
        if (_values.Remove(name)) Version++;
    }

    public void Clear()
    {
        _values.Clear();
        Version++;
    }

    protected void CopyFrom(ShaderProperties other)
    {
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
        Version++;
    }
}

/// <summary>
/// A custom fragment program for sprites, compiled once by the backend. The source is GLSL 330:
/// <code>
/// #version 330
/// in vec2 fragTexCoord;      // 0..1 over the texture, y up (row 0 is the bottom)
/// in vec4 fragColor;         // the renderer's colour
/// uniform sampler2D texture0; // the sprite's texture
/// uniform vec4 colDiffuse;
/// out vec4 finalColor;
/// </code>
/// Besides every global value (<see cref="ShaderGlobals"/>) and the renderer's material and property
/// block values (by name), the backend sets <c>u_time</c> (vec4: game time, unscaled time, delta, frame),
/// <c>u_uvToWorld</c> and <c>u_worldToUv</c> (mat4: texture coordinates to world position and back, used
/// as <c>u_uvToWorld * vec4(fragTexCoord, 0, 1)</c>) and <c>u_texelSize</c> (vec4: 1/width, 1/height, width, height).
/// </summary>
public sealed class Shader
{
    public Shader(string name, string fragmentSource, string? vertexSource = null)
    {
        Name = name;
        FragmentSource = fragmentSource;
        VertexSource = vertexSource;
    }

    public string Name { get; }
    public string FragmentSource { get; }
    /// <summary>Optional vertex program; null uses the backend's default.</summary>
    public string? VertexSource { get; }

    /// <summary>Backend-owned compiled program (opaque to the engine).</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Set by the backend when compiling failed (the renderer then draws the plain way).</summary>
    public bool Failed { get; set; }

    // Global values, Unity-style: forwards to the running engine's ShaderGlobals.
    public static void SetGlobalFloat(string name, float value) => ShaderGlobals.Current.SetFloat(name, value);
    public static void SetGlobalInt(string name, int value) => ShaderGlobals.Current.SetInt(name, value);
    public static void SetGlobalVector(string name, Vector4 value) => ShaderGlobals.Current.SetVector(name, value);
    public static void SetGlobalColor(string name, Color value) => ShaderGlobals.Current.SetColor(name, value);
    public static void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> values) => ShaderGlobals.Current.SetVectorArray(name, values);
    public static void SetGlobalFloatArray(string name, ReadOnlySpan<float> values) => ShaderGlobals.Current.SetFloatArray(name, values);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => ShaderGlobals.Current.SetMatrix(name, value);
    public static void SetGlobalTexture(string name, Texture2D value) => ShaderGlobals.Current.SetTexture(name, value);

    public override string ToString() => "Shader '" + Name + "'";
}

/// <summary>A shader plus its own property values. Renderers share a material, or own a copy.</summary>
public sealed class Material : ShaderProperties
{
    public Material(Shader? shader = null, string name = "material")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A copy of <paramref name="source"/> (shader and every value).</summary>
    public Material(Material source) : this(source.Shader, source.Name + " (instance)")
    {
        CopyFrom(source);
        foreach (var k in source._keywords) _keywords.Add(k);
        EffectArea = source.EffectArea;
    }

    public string Name { get; set; }
    public Shader? Shader { get; set; }

    /// <summary>
    /// Where the shader can change the picture, as a world-space box: outside it the shader must give exactly the
    /// plain sprite (texture × tint), and the backend then draws the plain sprite there instead, which under a
    /// software renderer costs a small part of running the shader over every pixel. Null (the default): the shader
    /// runs everywhere; a box without area: nowhere. Whoever drives the shader's effect keeps this up to date (the
    /// ground's crack marks set it to the cracks' bounds every frame).
    /// </summary>
    public Rect? EffectArea { get; set; }

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    /// <summary>
    /// The shader keywords switched on, a variant switch of the material's shader. The backend feeds each
    /// enabled keyword as an int uniform of the same name set to 1 (a shader without it ignores it).
    /// </summary>
    public IReadOnlyCollection<string> EnabledKeywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword)) _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public override string ToString() => "Material '" + Name + "'";
}

/// <summary>
/// Global shader values by name that every custom shader can read (vector arrays, ints, floats,
/// matrices, textures). The ground writes its crack marks here.
/// </summary>
public sealed class ShaderGlobals : ShaderProperties, IEngineModule
{
    public void Attach(EngineRuntime runtime) { }

    public static ShaderGlobals Of(EngineRuntime runtime) => runtime.GetModule<ShaderGlobals>();
    public static ShaderGlobals Current => EngineRuntime.Require().GetModule<ShaderGlobals>();
}
