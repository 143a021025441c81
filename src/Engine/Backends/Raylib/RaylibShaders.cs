using System.Numerics;
using Engine.Graphics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using EngineShader = Engine.Graphics.Shader;

namespace Engine.Backends.Raylib;

/// <summary>
/// Compiles the engine's custom shaders once and feeds them their uniforms: every global value, then
/// the material's, then the renderer's property values, each by name (names a shader does not use are
/// skipped), plus the built-ins <c>u_time</c>, <c>u_uvToWorld</c>, <c>u_worldToUv</c> and <c>u_texelSize</c>.
/// </summary>
public sealed class RaylibShaders : IDisposable
{
    private sealed class Compiled
    {
        public RlShader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        /// <summary>The keywords the last material switched on, so the next one can switch them off.</summary>
        public readonly HashSet<string> Keywords = new(StringComparer.Ordinal);
    }

    private readonly Logger _log;
    private readonly RaylibTextures _textures;
    private readonly List<Compiled> _all = new();
    private float[] _floats = new float[64];

    internal RaylibShaders(Logger log, RaylibTextures textures)
    {
        _log = log;
        _textures = textures;
    }

    /// <summary>The compiled program, or null when the shader failed to compile.</summary>
    public RlShader? Get(EngineShader shader)
    {
        if (shader.Failed) return null;
        if (shader.NativeHandle is Compiled c) return c.Shader;
        var compiled = Compile(shader);
        if (compiled == null)
        {
            shader.Failed = true;
            return null;
        }
        shader.NativeHandle = compiled;
        _all.Add(compiled);
        return compiled.Shader;
    }

    private Compiled? Compile(EngineShader shader)
    {
        try
        {
            var s = RL.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
            if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            {
                _log.Warning("[Shaders] '" + shader.Name + "' did not compile; its renderers draw without it.");
                return null;
            }
            return new Compiled { Shader = s };
        }
        catch (Exception e)
        {
            _log.Warning("[Shaders] Compiling '" + shader.Name + "' threw: " + e.Message);
            return null;
        }
    }

    /// <summary>Sets one uniform by name (once the shader is in use).</summary>
    public void Set(EngineShader shader, string name, in ShaderValue value)
    {
        if (shader.NativeHandle is not Compiled c) return;
        if (!c.Locations.TryGetValue(name, out var loc))
        {
            loc = RL.GetShaderLocation(c.Shader, name);
            c.Locations[name] = loc;
        }
        if (loc < 0) return;
        Apply(c.Shader, loc, value);
    }

    /// <summary>
    /// Feeds the material's keywords as int uniforms of the same names: 1 for each enabled one, 0 for one the
    /// previous material of this shader had on (uniforms stay set in the program between draws).
    /// </summary>
    public void SetKeywords(EngineShader shader, Engine.Graphics.Material? material)
    {
        if (shader.NativeHandle is not Compiled c) return;
        foreach (var k in c.Keywords)
            if (material == null || !material.IsKeywordEnabled(k)) Set(shader, k, ShaderValue.Of(0));
        c.Keywords.Clear();
        if (material == null) return;
        foreach (var k in material.EnabledKeywords)
        {
            Set(shader, k, ShaderValue.Of(1));
            c.Keywords.Add(k);
        }
    }

    public void SetAll(EngineShader shader, ShaderProperties? values)
    {
        if (values == null) return;
        foreach (var kv in values.Values) Set(shader, kv.Key, kv.Value);
    }

    private unsafe void Apply(RlShader s, int loc, in ShaderValue v)
    {
        switch (v.Kind)
        {
            case ShaderValueKind.Float:
                RL.SetShaderValue(s, loc, v.Float, ShaderUniformDataType.Float);
                break;
            case ShaderValueKind.Int:
                RL.SetShaderValue(s, loc, v.Int, ShaderUniformDataType.Int);
                break;
            case ShaderValueKind.Vector:
            case ShaderValueKind.Color:
                RL.SetShaderValue(s, loc, v.Vector, ShaderUniformDataType.Vec4);
                break;
            case ShaderValueKind.VectorArray when v.VectorArray is { Length: > 0 } arr:
                RL.SetShaderValueV(s, loc, arr, ShaderUniformDataType.Vec4, arr.Length);
                break;
            case ShaderValueKind.FloatArray when v.FloatArray is { Length: > 0 } fa:
                RL.SetShaderValueV(s, loc, fa, ShaderUniformDataType.Float, fa.Length);
                break;
            case ShaderValueKind.Matrix:
                // .NET matrices use row vectors; GLSL code multiplies `m * v`, so hand over the transpose.
                RL.SetShaderValueMatrix(s, loc, Matrix4x4.Transpose(v.Matrix));
                break;
            case ShaderValueKind.Texture when v.Texture != null:
                RL.SetShaderValueTexture(s, loc, _textures.Get(v.Texture));
                break;
        }
    }

    public void Dispose()
    {
        foreach (var c in _all) RL.UnloadShader(c.Shader);
        _all.Clear();
    }
}
