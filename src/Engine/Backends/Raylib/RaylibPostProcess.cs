using System.Numerics;
using Engine.PostProcessing;
using Raylib_cs;

namespace Engine.Backends.Raylib;

/// <summary>
/// The screen pass of the post-processing stack: the world is drawn into a render texture the size
/// of the window, which is then drawn full-screen through one shader doing exposure, lens
/// distortion, chromatic aberration, bloom and vignette (the bloom's glow gathered beforehand into a
/// target a quarter the size). Nothing is redirected while every value is
/// neutral, so the pass costs nothing when no effect plays.
/// </summary>
public sealed class RaylibPostProcess : IWorldPassTarget, IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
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

        void main()
        {
            vec2 uv = distort(fragTexCoord);
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
            vec3 col = chromatic > 0.0 ? sampleFringed(uv) : texture(texture0, uv).rgb;

            // The glow was gathered at a quarter of the size (see the bloom pass) and is spread smoothly by the filter.
            if (bloomIntensity > 0.0) col += texture(bloomTexture, uv).rgb * bloomIntensity;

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

    /// <summary>
    /// The glow from the bright parts: three rings of eight taps, 6, 12 and 18 screen pixels out, weighted by
    /// closeness. It is drawn into a target a quarter the window's width and height, so its 24 taps run for one
    /// pixel in 16; the glow is wide and soft, so the filtered read-back looks the same as gathering it everywhere.
    /// </summary>
    private const string BloomSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float bloomThreshold;
        out vec4 finalColor;

        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float l = max(c.r, max(c.g, c.b));
            float soft = clamp((l - bloomThreshold) / max(1e-3, 1.0 - bloomThreshold + 0.25), 0.0, 1.0);
            return c * soft;
        }

        void main()
        {
            vec3 glow = vec3(0.0);
            float total = 0.0;
            for (int ring = 1; ring <= 3; ring++)
            {
                float radius = float(ring) * 6.0;
                float w = 1.0 / float(ring);
                for (int i = 0; i < 8; i++)
                {
                    float a = float(i) * 0.785398 + float(ring) * 0.4;
                    glow += bright(fragTexCoord + vec2(cos(a), sin(a)) * texel * radius) * w;
                    total += w;
                }
            }
            finalColor = vec4(glow / total, 1.0);
        }
        """;

    /// <summary>How many times smaller the glow target is than the window, each way.</summary>
    public const int BloomDownsample = 4;

    private readonly PostProcessStack _stack;
    private Shader _bloomShader;
    private bool _bloomReady;
    private RenderTexture2D _bloom;
    private bool _hasBloom;
    private int _bloomTexel = -1, _bloomThreshold = -1, _bloomTextureLoc = -1;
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
        _bloomShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, BloomSource);
        _bloomReady = Raylib_cs.Raylib.IsShaderValid(_bloomShader);
        if (!_bloomReady) runtime.Logger.Warning("[PostProcess] The bloom shader did not compile; bloom is off.");
        _bloomTexel = Raylib_cs.Raylib.GetShaderLocation(_bloomShader, "texel");
        _bloomThreshold = Raylib_cs.Raylib.GetShaderLocation(_bloomShader, "bloomThreshold");
        _bloomTextureLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "bloomTexture");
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
        var bloom = s.BloomIntensity > 0f && _bloomReady && DrawBloom(w, h, s.BloomThreshold);
        Set("texel", new Vector2(1f / w, 1f / h));
        Set("exposure", s.PostExposure);
        Set("bloomIntensity", bloom ? s.BloomIntensity : 0f);
        Set("bloomThreshold", s.BloomThreshold);
        Set("lensDistortion", s.LensDistortion);
        Set("vignetteIntensity", s.VignetteIntensity);
        Set("vignetteSmoothness", s.VignetteSmoothness);
        Set("chromatic", s.ChromaticAberration);
        Raylib_cs.Raylib.BeginShaderMode(_shader);
        if (bloom && _bloomTextureLoc >= 0) Raylib_cs.Raylib.SetShaderValueTexture(_shader, _bloomTextureLoc, _bloom.Texture);
        // Render textures are stored bottom-up: a negative source height draws them the right way round.
        Raylib_cs.Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(0, 0, runtime.Screen.Width, runtime.Screen.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>Gathers the glow of the world target into the small bloom target; false when it cannot.</summary>
    private bool DrawBloom(int w, int h, float threshold)
    {
        var bw = Math.Max(1, (w + BloomDownsample - 1) / BloomDownsample);
        var bh = Math.Max(1, (h + BloomDownsample - 1) / BloomDownsample);
        if (!_hasBloom || _bloom.Texture.Width != bw || _bloom.Texture.Height != bh)
        {
            if (_hasBloom) Raylib_cs.Raylib.UnloadRenderTexture(_bloom);
            _bloom = Raylib_cs.Raylib.LoadRenderTexture(bw, bh);
            Raylib_cs.Raylib.SetTextureFilter(_bloom.Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(_bloom.Texture, TextureWrap.Clamp);
            _hasBloom = true;
        }
        Raylib_cs.Raylib.BeginTextureMode(_bloom);
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (_bloomTexel >= 0) Raylib_cs.Raylib.SetShaderValue(_bloomShader, _bloomTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        if (_bloomThreshold >= 0) Raylib_cs.Raylib.SetShaderValue(_bloomShader, _bloomThreshold, threshold, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.BeginShaderMode(_bloomShader);
        // Drawn the same way round as the world target is stored, so both are read with the same coordinates.
        Raylib_cs.Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Raylib.EndTextureMode();
        return true;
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
        if (_hasBloom) Raylib_cs.Raylib.UnloadRenderTexture(_bloom);
        _hasBloom = false;
        if (_bloomReady) Raylib_cs.Raylib.UnloadShader(_bloomShader);
        _bloomReady = false;
        if (_shaderReady) Raylib_cs.Raylib.UnloadShader(_shader);
        _shaderReady = false;
    }
}
