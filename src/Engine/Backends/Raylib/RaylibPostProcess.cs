using System.Numerics;
using Engine.PostProcessing;
using Raylib_cs;

namespace Engine.Backends.Raylib;

/// <summary>
/// The screen pass of the post-processing stack: the world is drawn into a render texture the size
/// of the window, which is then drawn full-screen through one shader doing exposure, lens
/// distortion, chromatic aberration, bloom and vignette. Nothing is redirected while every value is
/// neutral, so the pass costs nothing when no effect plays.
/// </summary>
public sealed class RaylibPostProcess : IWorldPassTarget, IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float exposure;
        uniform float bloomIntensity;
        uniform float bloomThreshold;
        uniform float lensDistortion;
        uniform float vignetteIntensity;
        uniform float vignetteSmoothness;
        uniform float chromatic;
        out vec4 finalColor;

        vec2 distort(vec2 uv)
        {
            vec2 c = uv - 0.5;
            float r2 = dot(c, c);
            // Positive bends outward (barrel), negative inward; the scale keeps the corners on screen.
            float k = lensDistortion * 0.5;
            vec2 d = c * (1.0 + k * r2) / (1.0 + k * 0.5);
            return d + 0.5;
        }

        vec3 sampleFringed(vec2 uv)
        {
            vec2 dir = (uv - 0.5) * chromatic * 0.03;
            float r = texture(texture0, uv + dir).r;
            float g = texture(texture0, uv).g;
            float b = texture(texture0, uv - dir).b;
            return vec3(r, g, b);
        }

        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float l = max(c.r, max(c.g, c.b));
            float soft = clamp((l - bloomThreshold) / max(1e-3, 1.0 - bloomThreshold + 0.25), 0.0, 1.0);
            return c * soft;
        }

        void main()
        {
            vec2 uv = distort(fragTexCoord);
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
            vec3 col = chromatic > 0.0 ? sampleFringed(uv) : texture(texture0, uv).rgb;

            if (bloomIntensity > 0.0)
            {
                // Two rings of taps around the pixel: a cheap wide glow from the bright parts.
                vec3 glow = vec3(0.0);
                float total = 0.0;
                for (int ring = 1; ring <= 3; ring++)
                {
                    float radius = float(ring) * 6.0;
                    float w = 1.0 / float(ring);
                    for (int i = 0; i < 8; i++)
                    {
                        float a = float(i) * 0.785398 + float(ring) * 0.4;
                        glow += bright(uv + vec2(cos(a), sin(a)) * texel * radius) * w;
                        total += w;
                    }
                }
                col += glow / total * bloomIntensity;
            }

            col *= exp2(exposure);

            if (vignetteIntensity > 0.0)
            {
                vec2 c = (fragTexCoord - 0.5) * vec2(texel.y / texel.x, 1.0) * 1.2;
                float d = length(c);
                float v = smoothstep(0.75, 0.75 - vignetteSmoothness * 0.9, d * (0.6 + vignetteIntensity * 0.8));
                col *= mix(1.0, v, vignetteIntensity);
            }

            finalColor = vec4(col, 1.0);
        }
        """;

    private readonly PostProcessStack _stack;
    private Shader _shader;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _shaderReady;
    private PostProcessSettings _settings;
    private readonly Dictionary<string, int> _locations = new();

    public RaylibPostProcess(EngineRuntime runtime)
    {
        _stack = PostProcessStack.Of(runtime);
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, FragmentSource);
        _shaderReady = Raylib_cs.Raylib.IsShaderValid(_shader);
        if (!_shaderReady) runtime.Logger.Warning("[PostProcess] The screen shader did not compile; effects are off.");
        foreach (var name in new[] { "texel", "exposure", "bloomIntensity", "bloomThreshold", "lensDistortion", "vignetteIntensity", "vignetteSmoothness", "chromatic" })
            _locations[name] = Raylib_cs.Raylib.GetShaderLocation(_shader, name);
    }

    /// <summary>Hooks the pass into a renderer.</summary>
    public static RaylibPostProcess AttachTo(RaylibRenderer renderer, EngineRuntime runtime)
    {
        var pass = new RaylibPostProcess(runtime);
        renderer.WorldTarget = pass;
        return pass;
    }

    public bool BeginWorld(EngineRuntime runtime)
    {
        if (!_shaderReady) return false;
        _settings = _stack.Resolve();
        if (_settings.IsNeutral) return false;
        var w = Math.Max(1, runtime.Screen.Width);
        var h = Math.Max(1, runtime.Screen.Height);
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_hasTarget) Raylib_cs.Raylib.UnloadRenderTexture(_target);
            _target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _hasTarget = true;
        }
        Raylib_cs.Raylib.BeginTextureMode(_target);
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        return true;
    }

    public void EndWorld(EngineRuntime runtime)
    {
        Raylib_cs.Raylib.EndTextureMode();
        var s = _settings;
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        Set("texel", new Vector2(1f / w, 1f / h));
        Set("exposure", s.PostExposure);
        Set("bloomIntensity", s.BloomIntensity);
        Set("bloomThreshold", s.BloomThreshold);
        Set("lensDistortion", s.LensDistortion);
        Set("vignetteIntensity", s.VignetteIntensity);
        Set("vignetteSmoothness", s.VignetteSmoothness);
        Set("chromatic", s.ChromaticAberration);
        Raylib_cs.Raylib.BeginShaderMode(_shader);
        // Render textures are stored bottom-up: a negative source height draws them the right way round.
        Raylib_cs.Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(0, 0, runtime.Screen.Width, runtime.Screen.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
    }

    private void Set(string name, float value)
    {
        if (_locations.TryGetValue(name, out var loc) && loc >= 0)
            Raylib_cs.Raylib.SetShaderValue(_shader, loc, value, ShaderUniformDataType.Float);
    }

    private void Set(string name, Vector2 value)
    {
        if (_locations.TryGetValue(name, out var loc) && loc >= 0)
            Raylib_cs.Raylib.SetShaderValue(_shader, loc, value, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        if (_shaderReady) Raylib_cs.Raylib.UnloadShader(_shader);
        _shaderReady = false;
    }
}
