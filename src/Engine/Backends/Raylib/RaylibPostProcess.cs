using System.Numerics;
using Engine.PostProcessing;
using Raylib_cs;

namespace Engine.Backends.Raylib;

/// <summary>
/// The screen pass of the post-processing stack: the world is drawn into a render texture the size
/// of the window, which is then drawn full-screen, opaque, through one shader doing exposure, lens
/// distortion, chromatic aberration, bloom and vignette (the bloom's glow gathered beforehand at an eighth
/// of the size, from the last frame's picture while the look lasts), compiled with only the effects in play. Nothing is redirected while every value is neutral,
/// so the pass costs nothing when no effect plays.
/// </summary>
public sealed class RaylibPostProcess : IWorldPassTarget, IDisposable
{
    /// <summary>
    /// The screen shader. Each effect's code sits between #ifdef lines, and the pass compiles one program for each set
    /// of effects in play (at most sixteen, each once), because a software renderer runs every branch of a shader for
    /// every pixel: a look without fringes must not pay for three reads of the picture.
    /// </summary>
    private const string FragmentBody = VignetteFunction + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform float exposureScale;
        uniform float bloomIntensity;
        uniform vec4 bloomLayout;
        uniform vec2 bloomSize;
        uniform float lensDistortion;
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

        #ifdef BLOOM
        // The glow as if read, filtered, from one eighth-size image: the bloom pass stores that image in strips side by
        // side (see Engine.PostProcessing.BloomLayout), each with a spare row above and below, so a filtered read inside a strip never mixes
        // two strips; clamping to the image's outer texel centres gives what clamping at the edge gave.
        vec4 bloomAt(vec2 uv)
        {
            vec2 q = clamp(uv * bloomLayout.xy, vec2(0.5), bloomLayout.xy - 0.5);
            float strip = min(floor(q.y / bloomLayout.z), bloomLayout.w - 1.0);
            return texture(bloomTexture, vec2(q.x + strip * bloomLayout.x, q.y - strip * bloomLayout.z + 1.0) / bloomSize);
        }
        #endif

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
            // The glow was gathered at an eighth of the size (see the bloom pass) and is spread smoothly by the filter.
            vec4 glow = bloomAt(uv);
            col += glow.rgb * bloomIntensity;
        #endif

            col *= exposureScale;

        #if defined(VIGNETTE) && defined(BLOOM_VIGNETTE)
            // The bloom pass stored the vignette's factor beside the glow: it is smooth, so the filtered eighth-size
            // copy gives the same factor to within a few levels, without its arithmetic for every pixel.
            col *= glow.a;
        #elif defined(VIGNETTE)
            col *= vignetteFactor(fragTexCoord);
        #endif

            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>The vignette's darkening factor at a picture coordinate (the screen shader's, and the bloom pass's copy of it).</summary>
    private const string VignetteFunction = """
        uniform vec2 texel;
        uniform float vignetteIntensity;
        uniform float vignetteSmoothness;

        float vignetteFactor(vec2 uv)
        {
            vec2 c = (uv - 0.5) * vec2(texel.y / texel.x, 1.0) * 1.2;
            float d = length(c);
            float v = smoothstep(0.75, 0.75 - vignetteSmoothness * 0.9, d * (0.6 + vignetteIntensity * 0.8));
            return mix(1.0, v, vignetteIntensity);
        }

        """;

    [Flags]
    private enum Effects { None = 0, Distort = 1, Fringe = 2, Bloom = 4, Vignette = 8, BloomVignette = 16 }

    /// <summary>One compiled screen program: its effect set and its uniform locations.</summary>
    private sealed class ScreenProgram
    {
        public Shader Shader;
        public bool Ready;
        public int BloomTexture = -1;
        public readonly Dictionary<string, int> Locations = new();
    }

    private static readonly string[] UniformNames = { "texel", "exposureScale", "bloomIntensity", "bloomLayout", "bloomSize", "lensDistortion", "vignetteIntensity", "vignetteSmoothness", "chromatic" };

    /// <summary>
    /// The glow from the bright parts: three rings of eight taps, 6, 12 and 18 screen pixels out, weighted by
    /// closeness. It is drawn at an eighth of the window's width and height, so its 24 taps run for one pixel in 64;
    /// the glow is wide and soft, so the filtered read-back looks the same as gathering it everywhere. (At a quarter
    /// the gather took four times the reads, about 0.25 ms more a frame under llvmpipe, for the same look.) With the vignette in
    /// play the pass also stores the vignette's factor in alpha (see the screen shader).
    /// </summary>
    private const string BloomBody = VignetteFunction + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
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
        #ifdef VIGNETTE
            finalColor = vec4(glow / total, vignetteFactor(fragTexCoord));
        #else
            finalColor = vec4(glow / total, 1.0);
        #endif
        }
        """;

    /// <summary>One compiled bloom program (plain, or storing the vignette's factor too) and its uniform locations.</summary>
    private sealed class BloomProgram
    {
        public Shader Shader;
        public bool Ready;
        public int Texel = -1, Threshold = -1, VignetteIntensity = -1, VignetteSmoothness = -1;
    }

    /// <summary>How many times smaller the glow target is than the window, each way.</summary>
    public const int BloomDownsample = 8;

    /// <summary>The renderer's worker threads, as llvmpipe counts them (its variable, else one per processor).</summary>
    private static int RasterThreads()
    {
        var set = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        return int.TryParse(set, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : Math.Min(32, Environment.ProcessorCount);
    }

    private readonly PostProcessStack _stack;
    private readonly BloomProgram _bloomPlain, _bloomVignette;
    private RenderTexture2D _bloom;
    private BloomLayout _bloomLayout;
    private bool _hasBloom;
    private readonly int _rasterThreads = RasterThreads();
    private readonly Dictionary<Effects, ScreenProgram> _programs = new();
    private ScreenProgram _program;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _shaderReady;
    private bool _glowGathered;
    /// <summary>The frame whose world picture the target holds (<see cref="NoPicture"/> when none is kept).</summary>
    private long _pictureFrame = NoPicture;
    private const long NoPicture = long.MinValue;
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
        _bloomPlain = LoadBloom(vignette: false);
        _bloomVignette = LoadBloom(vignette: true);
        if (!_bloomPlain.Ready) runtime.Logger.Warning("[PostProcess] The bloom shader did not compile; bloom is off.");
        else if (!_bloomVignette.Ready) runtime.Logger.Warning("[PostProcess] The bloom shader with the vignette did not compile; the screen shader draws the vignette.");
    }

    private static BloomProgram LoadBloom(bool vignette)
    {
        var p = new BloomProgram { Shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, "#version 330\n" + (vignette ? "#define VIGNETTE\n" : "") + BloomBody) };
        p.Ready = Raylib_cs.Raylib.IsShaderValid(p.Shader);
        if (!p.Ready) return p;
        p.Texel = Raylib_cs.Raylib.GetShaderLocation(p.Shader, "texel");
        p.Threshold = Raylib_cs.Raylib.GetShaderLocation(p.Shader, "bloomThreshold");
        p.VignetteIntensity = Raylib_cs.Raylib.GetShaderLocation(p.Shader, "vignetteIntensity");
        p.VignetteSmoothness = Raylib_cs.Raylib.GetShaderLocation(p.Shader, "vignetteSmoothness");
        return p;
    }

    /// <summary>The screen program for a set of effects, compiled on first use.</summary>
    private ScreenProgram Program(Effects effects)
    {
        if (_programs.TryGetValue(effects, out var p)) return p;
        var source = new System.Text.StringBuilder("#version 330\n");
        foreach (var (flag, name) in new[] { (Effects.Distort, "DISTORT"), (Effects.Fringe, "FRINGE"), (Effects.Bloom, "BLOOM"), (Effects.Vignette, "VIGNETTE"), (Effects.BloomVignette, "BLOOM_VIGNETTE") })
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
            _pictureFrame = NoPicture;
        }
        // The glow is gathered from the last frame's picture, before this frame's is drawn over it. A software
        // renderer (llvmpipe) makes our thread wait until every queued draw is done whenever a texture it is still
        // drawing is read, and each such wait costs about a millisecond of its threads' hand-overs, however little
        // is left to draw: gathered after this frame's picture, the glow cost one wait for the picture and another
        // for the glow before the screen could be drawn. The last frame's picture was finished by its swap, so only
        // the screen pass waits now; the glow trails the picture by one frame, which a soft glow does not show.
        // The first frame of a look, or after a resize, gathers from its own picture as before.
        _glowGathered = false;
        if (_pictureFrame == runtime.Clock.FrameCount - 1 && _settings.BloomIntensity > 0f && _bloomPlain.Ready)
            _glowGathered = DrawBloom(w, h, _settings, BloomProgramFor(_settings));
        Raylib_cs.Raylib.BeginTextureMode(_target);
        // The first camera clears the target itself; a second, black clear of the whole picture would only cost time.
        if (!FirstCameraClears(runtime)) Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        return true;
    }

    /// <summary>Whether the first camera the renderer draws into the target (the lowest depth) clears it with a colour.</summary>
    private static bool FirstCameraClears(EngineRuntime runtime)
    {
        Engine.Graphics.Camera? first = null;
        foreach (var c in Engine.Graphics.RenderRegistry.Of(runtime).Cameras)
            if (c.IsActiveAndEnabled && c.OverlayOrder == null && (first == null || c.Depth < first.Depth)) first = c;
        return first is { PostProcessing: true, Clear: Engine.Graphics.CameraClear.SolidColor };
    }

    public void EndWorld(EngineRuntime runtime)
    {
        Raylib_cs.Raylib.EndTextureMode();
        var s = _settings;
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        var vignette = s.VignetteIntensity > 0f;
        var vignetteInBloom = BloomProgramFor(s) == _bloomVignette;
        var bloom = s.BloomIntensity > 0f && _bloomPlain.Ready && (_glowGathered || DrawBloom(w, h, s, BloomProgramFor(s)));
        _pictureFrame = runtime.Clock.FrameCount;
        var effects = (s.LensDistortion != 0f ? Effects.Distort : 0) | (s.ChromaticAberration > 0f ? Effects.Fringe : 0)
            | (bloom ? Effects.Bloom : 0) | (vignette ? Effects.Vignette : 0) | (bloom && vignetteInBloom ? Effects.BloomVignette : 0);
        var program = Program(effects);
        if (!program.Ready) program = _program;
        Set(program, "texel", new Vector2(1f / w, 1f / h));
        Set(program, "exposureScale", MathF.Pow(2f, s.PostExposure));
        Set(program, "bloomIntensity", bloom ? s.BloomIntensity : 0f);
        var layout = _bloomLayout;
        Set(program, "bloomLayout", new Vector4(layout.ImageWidth, layout.ImageHeight, layout.StripHeight, layout.Strips));
        Set(program, "bloomSize", new Vector2(layout.Width, layout.Height));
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

    /// <summary>The vignette rides with the glow unless the lens bends the glow's coordinates away from the picture's.</summary>
    private BloomProgram BloomProgramFor(PostProcessSettings s) =>
        s.VignetteIntensity > 0f && s.LensDistortion == 0f && _bloomVignette.Ready ? _bloomVignette : _bloomPlain;

    /// <summary>Gathers the glow of the world target into the bloom target, in strips (see <see cref="BloomLayout"/>); false when it cannot.</summary>
    private bool DrawBloom(int w, int h, PostProcessSettings s, BloomProgram program)
    {
        var bw = Math.Max(1, (w + BloomDownsample - 1) / BloomDownsample);
        var bh = Math.Max(1, (h + BloomDownsample - 1) / BloomDownsample);
        if (!_hasBloom || _bloomLayout.ImageWidth != bw || _bloomLayout.ImageHeight != bh)
        {
            if (_hasBloom) Raylib_cs.Raylib.UnloadRenderTexture(_bloom);
            _bloomLayout = BloomLayout.For(bw, bh, _rasterThreads);
            _bloom = Raylib_cs.Raylib.LoadRenderTexture(_bloomLayout.Width, _bloomLayout.Height);
            Raylib_cs.Raylib.SetTextureFilter(_bloom.Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(_bloom.Texture, TextureWrap.Clamp);
            _hasBloom = true;
        }
        var layout = _bloomLayout;
        Raylib_cs.Raylib.BeginTextureMode(_bloom);
        if (program.Texel >= 0) Raylib_cs.Raylib.SetShaderValue(program.Shader, program.Texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        if (program.Threshold >= 0) Raylib_cs.Raylib.SetShaderValue(program.Shader, program.Threshold, s.BloomThreshold, ShaderUniformDataType.Float);
        if (program.VignetteIntensity >= 0) Raylib_cs.Raylib.SetShaderValue(program.Shader, program.VignetteIntensity, s.VignetteIntensity, ShaderUniformDataType.Float);
        if (program.VignetteSmoothness >= 0) Raylib_cs.Raylib.SetShaderValue(program.Shader, program.VignetteSmoothness, s.VignetteSmoothness, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.BeginShaderMode(program.Shader);
        // The strips cover the target and are written as they are (alpha carries the vignette): no clear, no blending.
        Rlgl.DisableColorBlend();
        // Each strip is drawn the same way round as the world target is stored, so both are read with the same
        // coordinates: strip k's rows hold the image's rows k * StripHeight - 1 onwards.
        for (var k = 0; k < layout.Strips; k++)
        {
            var firstRow = k * layout.StripHeight - 1;
            Raylib_cs.Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, firstRow * (float)h / bh, w, -layout.Height * (float)h / bh),
                new Rectangle(k * bw, 0, bw, layout.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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

    private static void Set(ScreenProgram p, string name, Vector4 value)
    {
        if (p.Locations.TryGetValue(name, out var loc) && loc >= 0)
            Raylib_cs.Raylib.SetShaderValue(p.Shader, loc, value, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        if (_hasBloom) Raylib_cs.Raylib.UnloadRenderTexture(_bloom);
        _hasBloom = false;
        foreach (var b in new[] { _bloomPlain, _bloomVignette })
            if (b.Ready) { Raylib_cs.Raylib.UnloadShader(b.Shader); b.Ready = false; }
        foreach (var p in _programs.Values)
            if (p.Ready) Raylib_cs.Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        _shaderReady = false;
    }
}
