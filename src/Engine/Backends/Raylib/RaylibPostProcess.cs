using System.Numerics;
using Engine.PostProcessing;
using Raylib_cs;

namespace Engine.Backends.Raylib;

/// <summary>
/// The screen pass of the post-processing stack: the world is drawn into a render texture the size
/// of the window, which is then drawn full-screen, opaque, through one shader doing exposure, lens
/// distortion, chromatic aberration, bloom and vignette (the bloom's glow gathered beforehand into a
/// target a quarter the size), compiled with only the effects in play. Nothing is redirected while every
/// value is neutral, so the pass costs nothing when no effect plays.
/// </summary>
public sealed class RaylibPostProcess : IWorldPassTarget, IDisposable
{
    /// <summary>
    /// The screen shader. Each effect's code sits between #ifdef lines, and the pass compiles one program for each set
    /// of effects in play (at most sixteen, each once), because a software renderer runs every branch of a shader for
    /// every pixel: a look without fringes must not pay for three reads of the picture.
    /// </summary>
    private const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform vec2 texel;
        uniform float exposure;
        uniform float bloomIntensity;
        uniform float lensDistortion;
        uniform float vignetteIntensity;
        uniform float vignetteSmoothness;
        uniform float chromatic;
        out vec4 finalColor;

        #ifdef DISTORT
        #define CENTRE(uv) texture(texture0, uv)
        #else
        // Undistorted, each pixel reads its own texel of the picture, which is the window's size: no filtering.
        #define CENTRE(uv) texelFetch(texture0, ivec2(gl_FragCoord.xy), 0)
        #endif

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
            float g = CENTRE(uv).g;
            float b = texture(texture0, uv - dir).b;
            return vec3(r, g, b);
        }

        void main()
        {
        #ifdef DISTORT
            vec2 uv = distort(fragTexCoord);
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
        #else
            vec2 uv = fragTexCoord;
        #endif
        #ifdef FRINGE
            vec3 col = sampleFringed(uv);
        #else
            vec3 col = CENTRE(uv).rgb;
        #endif

        #ifdef BLOOM
            // The glow was gathered at a quarter of the size (see the bloom pass) and is spread smoothly by the filter.
            col += texture(bloomTexture, uv).rgb * bloomIntensity;
        #endif

            col *= exp2(exposure);

        #ifdef VIGNETTE
            vec2 c = (fragTexCoord - 0.5) * vec2(texel.y / texel.x, 1.0) * 1.2;
            float d = length(c);
            float v = smoothstep(0.75, 0.75 - vignetteSmoothness * 0.9, d * (0.6 + vignetteIntensity * 0.8));
            col *= mix(1.0, v, vignetteIntensity);
        #endif

            finalColor = vec4(col, 1.0);
        }
        """;

    [Flags]
    private enum Effects { None = 0, Distort = 1, Fringe = 2, Bloom = 4, Vignette = 8 }

    /// <summary>One compiled screen program: its effect set and its uniform locations.</summary>
    private sealed class ScreenProgram
    {
        public Shader Shader;
        public bool Ready;
        public int BloomTexture = -1;
        public readonly Dictionary<string, int> Locations = new();
    }

    private static readonly string[] UniformNames = { "texel", "exposure", "bloomIntensity", "lensDistortion", "vignetteIntensity", "vignetteSmoothness", "chromatic" };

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
    private int _bloomTexel = -1, _bloomThreshold = -1;
    private readonly Dictionary<Effects, ScreenProgram> _programs = new();
    private ScreenProgram _program;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _shaderReady;
    private PostProcessSettings _settings;
    private readonly Logger _log;

    public RaylibPostProcess(EngineRuntime runtime)
    {
        _stack = PostProcessStack.Of(runtime);
        _log = runtime.Logger;
        // The full program first: if it does not compile, no variant will, and effects stay off.
        _program = Program(Effects.Distort | Effects.Fringe | Effects.Bloom | Effects.Vignette);
        _shaderReady = _program.Ready;
        if (!_shaderReady) runtime.Logger.Warning("[PostProcess] The screen shader did not compile; effects are off.");
        _bloomShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, BloomSource);
        _bloomReady = Raylib_cs.Raylib.IsShaderValid(_bloomShader);
        if (!_bloomReady) runtime.Logger.Warning("[PostProcess] The bloom shader did not compile; bloom is off.");
        _bloomTexel = Raylib_cs.Raylib.GetShaderLocation(_bloomShader, "texel");
        _bloomThreshold = Raylib_cs.Raylib.GetShaderLocation(_bloomShader, "bloomThreshold");
    }

    /// <summary>The screen program for a set of effects, compiled on first use.</summary>
    private ScreenProgram Program(Effects effects)
    {
        if (_programs.TryGetValue(effects, out var p)) return p;
        var source = new System.Text.StringBuilder("#version 330\n");
        foreach (var (flag, name) in new[] { (Effects.Distort, "DISTORT"), (Effects.Fringe, "FRINGE"), (Effects.Bloom, "BLOOM"), (Effects.Vignette, "VIGNETTE") })
            if ((effects & flag) != 0) source.Append("#define ").Append(name).Append('\n');
        source.Append(FragmentBody);
        p = new ScreenProgram { Shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, source.ToString()) };
        p.Ready = Raylib_cs.Raylib.IsShaderValid(p.Shader);
        if (p.Ready)
        {
            p.BloomTexture = Raylib_cs.Raylib.GetShaderLocation(p.Shader, "bloomTexture");
            foreach (var name in UniformNames) p.Locations[name] = Raylib_cs.Raylib.GetShaderLocation(p.Shader, name);
        }
        else if (_shaderReady) _log.Warning("[PostProcess] A screen shader variant (" + effects + ") did not compile; that look draws without post-processing.");
        _programs[effects] = p;
        return p;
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
        var effects = (s.LensDistortion != 0f ? Effects.Distort : 0) | (s.ChromaticAberration > 0f ? Effects.Fringe : 0)
            | (bloom ? Effects.Bloom : 0) | (s.VignetteIntensity > 0f ? Effects.Vignette : 0);
        var program = Program(effects);
        if (!program.Ready) program = _program;
        Set(program, "texel", new Vector2(1f / w, 1f / h));
        Set(program, "exposure", s.PostExposure);
        Set(program, "bloomIntensity", bloom ? s.BloomIntensity : 0f);
        Set(program, "lensDistortion", s.LensDistortion);
        Set(program, "vignetteIntensity", s.VignetteIntensity);
        Set(program, "vignetteSmoothness", s.VignetteSmoothness);
        Set(program, "chromatic", s.ChromaticAberration);
        Raylib_cs.Raylib.BeginShaderMode(program.Shader);
        // The picture is opaque and covers the window: blending it would only read back what it replaces. (Switched
        // before the bloom texture is bound: a batch flush forgets the textures bound for the next draw.)
        Rlgl.DisableColorBlend();
        if (bloom && program.BloomTexture >= 0) Raylib_cs.Raylib.SetShaderValueTexture(program.Shader, program.BloomTexture, _bloom.Texture);
        // Render textures are stored bottom-up: a negative source height draws them the right way round.
        Raylib_cs.Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(0, 0, runtime.Screen.Width, runtime.Screen.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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

    private static void Set(ScreenProgram p, string name, float value)
    {
        if (p.Locations.TryGetValue(name, out var loc) && loc >= 0)
            Raylib_cs.Raylib.SetShaderValue(p.Shader, loc, value, ShaderUniformDataType.Float);
    }

    private static void Set(ScreenProgram p, string name, Vector2 value)
    {
        if (p.Locations.TryGetValue(name, out var loc) && loc >= 0)
            Raylib_cs.Raylib.SetShaderValue(p.Shader, loc, value, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        if (_hasBloom) Raylib_cs.Raylib.UnloadRenderTexture(_bloom);
        _hasBloom = false;
        if (_bloomReady) Raylib_cs.Raylib.UnloadShader(_bloomShader);
        _bloomReady = false;
        foreach (var p in _programs.Values)
            if (p.Ready) Raylib_cs.Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        _shaderReady = false;
    }
}
