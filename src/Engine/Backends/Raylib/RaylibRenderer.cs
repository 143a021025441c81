using System.Numerics;
using Engine.Graphics;
using Engine.Particles;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlBlend = Raylib_cs.BlendMode;
using EngineColor = Engine.Color;
using EngineBlend = Engine.Graphics.BlendMode;

namespace Engine.Backends.Raylib;

/// <summary>
/// Draws the engine's cameras and renderers with Raylib: sprites (optionally through a custom shader),
/// lines, lights, particles and text. The engine is Y-up; Raylib's screen is Y-down, so every position
/// is converted here and nowhere else.
/// <para>A frame: the cameras in depth order (each clears when asked and draws the renderers on its
/// culling mask, back to front), redirected into <see cref="WorldTarget"/> when one takes the world
/// (post-processing); then the cameras that opt out of post-processing; then screen-space text; then the
/// <see cref="OverlayPasses"/> (the UI).</para>
/// </summary>
public sealed partial class RaylibRenderer : IDisposable
{
    private readonly RaylibTextures _textures = new();
    private readonly Logger _log;
    private EngineBlend _blend = EngineBlend.Alpha;
    private EngineRuntime? _runtime;

    public RaylibRenderer() : this(EngineRuntime.Current?.Logger ?? new Logger()) { }

    public RaylibRenderer(Logger log)
    {
        _log = log;
        Fonts = new RaylibFonts(log);
        Shaders = new RaylibShaders(log, _textures);
    }

    /// <summary>The GPU driver's own name for the device that draws (for example "llvmpipe" under Mesa's software renderer).</summary>
    public string DeviceName => _deviceName ??= ReadDeviceName();

    private string? _deviceName;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetStringLinux(uint name);

    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    private static string ReadDeviceName()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return "OpenGL " + Rlgl.GetVersion();
            var renderer = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetStringLinux(GlRenderer));
            var version = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetStringLinux(GlVersion));
            return $"{renderer ?? "unknown renderer"} (OpenGL {version ?? "?"})";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "OpenGL " + Rlgl.GetVersion();
        }
    }

    /// <summary>Extra passes drawn after the world (UI, overlays), in order.</summary>
    public List<Action> OverlayPasses { get; } = new();

    /// <summary>When set, the world (every camera, before the overlays) is drawn into this target first (post-processing).</summary>
    public IWorldPassTarget? WorldTarget { get; set; }

    /// <summary>The TTF glyph atlases (world text, screen text, and any pass that draws text).</summary>
    public RaylibFonts Fonts { get; }

    /// <summary>The compiled custom shaders.</summary>
    public RaylibShaders Shaders { get; }

    internal RaylibTextures Textures => _textures;

    /// <summary>The GPU copy of an engine texture (uploading what changed).</summary>
    public Raylib_cs.Texture2D Texture(Engine.Graphics.Texture2D texture) => _textures.Get(texture);

    public static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Render(EngineRuntime rt)
    {
        _runtime = rt;
        var reg = RenderRegistry.Of(rt);
        var cameras = reg.Cameras.Where(c => c.IsActiveAndEnabled && c.OverlayOrder == null).OrderBy(c => c.Depth).ToList();
        var sorted = reg.SortedRenderers();

        var redirected = WorldTarget?.BeginWorld(rt) == true;
        if (cameras.Count == 0) RL.ClearBackground(RlColor.Black);
        foreach (var cam in cameras)
            if (!redirected || cam.PostProcessing) DrawCamera(rt, cam, sorted);
        if (redirected)
        {
            WorldTarget!.EndWorld(rt);
            foreach (var cam in cameras)
                if (!cam.PostProcessing) DrawCamera(rt, cam, sorted);
        }
        // The world is shaded while the overlays are prepared.
        GlQueue.Start();

        DrawScreenText(rt, sorted);
        SetBlend(EngineBlend.Alpha);
        foreach (var pass in OverlayPasses) pass();
    }

    /// <summary>Draws the cameras that belong to the UI pass of <paramref name="order"/> (never clearing the picture).</summary>
    public void DrawOverlayCameras(EngineRuntime rt, int order)
    {
        var reg = RenderRegistry.Of(rt);
        List<Renderer>? sorted = null;
        foreach (var cam in reg.Cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.OverlayOrder != order) continue;
            sorted ??= reg.SortedRenderers();
            if (cam.PixelRect is { } rect) DrawIntoRect(rt, cam, sorted, rect);
            else DrawRenderers(cam, rt.Screen, sorted);
        }
    }

    private readonly ScreenState _viewportScreen = new();

    /// <summary>True while a camera draws into a window rectangle (under its scissor, so nothing else may set one).</summary>
    private bool _inRect;

    /// <summary>Draws a camera into a rectangle of the window only, its view fitted to the rectangle.</summary>
    private void DrawIntoRect(EngineRuntime rt, Camera cam, List<Renderer> sorted, Rect rect)
    {
        var w = Math.Max(1, (int)MathF.Round(rect.width));
        var h = Math.Max(1, (int)MathF.Round(rect.height));
        var left = (int)MathF.Round(rect.x);
        var top = rt.Screen.Height - (int)MathF.Round(rect.y) - h;
        _viewportScreen.Resize(w, h);
        _inRect = true;
        RL.BeginScissorMode(left, top, w, h);
        Rlgl.PushMatrix();
        Rlgl.Translatef(left, top, 0f);
        if (cam.Clear == CameraClear.SolidColor) RL.DrawRectangle(0, 0, w, h, ToRl(cam.BackgroundColor));
        DrawRenderers(cam, _viewportScreen, sorted);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        RL.EndScissorMode();
        _inRect = false;
    }

    private void DrawRenderers(Camera cam, ScreenState screen, List<Renderer> sorted)
    {
        foreach (var r in sorted)
        {
            if (!cam.Sees(r.GameObject.Layer) || r is TextRenderer { Space: TextSpace.Screen }) continue;
            try { Draw(cam, screen, r); }
            catch (Exception e) { _log.Warning("[Renderer] Drawing '" + r.GameObject.Name + "' threw: " + e.Message); }
        }
        SetBlend(EngineBlend.Alpha);
    }

    private void DrawCamera(EngineRuntime rt, Camera cam, List<Renderer> sorted)
    {
        if (cam.Clear == CameraClear.SolidColor) RL.ClearBackground(ToRl(cam.BackgroundColor));
        foreach (var r in sorted)
        {
            if (!cam.Sees(r.GameObject.Layer)) continue;
            if (r is TextRenderer { Space: TextSpace.Screen }) continue;
            try
            {
                Draw(cam, rt.Screen, r);
                // A sprite drawn through a shader (the water over the whole window, the ground) is the costly shading of
                // the frame: it is shaded while the rest is prepared.
                if (r is SpriteRenderer { SharedMaterial.Shader: not null }) GlQueue.Start();
            }
            catch (Exception e)
            {
                // One broken renderer must not blank the frame; say which, once per frame at most.
                _log.Warning("[Renderer] Drawing '" + r.GameObject.Name + "' threw: " + e.Message);
            }
        }
        SetBlend(EngineBlend.Alpha);
    }

    /// <summary>Screen pixel (Y-down) of a world point seen by a camera.</summary>
    public static Vector2 WorldToRaylib(Camera cam, ScreenState screen, Vector2 world)
    {
        var ppu = screen.Height / (cam.ViewHalfHeightFor(screen.Width, screen.Height) * 2f);
        var local = Mathf.Rotate(world - cam.Transform.Position.XY(), -cam.Transform.Rotation);
        return new Vector2(screen.Width / 2f + local.X * ppu, screen.Height / 2f - local.Y * ppu);
    }

    private void Draw(Camera cam, ScreenState screen, Renderer r)
    {
        SetBlend(r.Blend);
        switch (r)
        {
            case SpriteRenderer sr when sr.Sprite is { } sprite:
                DrawSprite(cam, screen, sr, sprite);
                break;
            case ParticleSystem ps:
                DrawParticles(cam, screen, ps);
                break;
            case LineRenderer lr:
                DrawLine(cam, screen, lr);
                break;
            case Light2D light:
                DrawLight(cam, screen, light);
                break;
            case TextRenderer tr:
                DrawWorldText(cam, screen, tr);
                break;
            case ICustomDraw custom:
                custom.Draw(new DrawContext(this, cam, screen));
                break;
        }
    }

    private void SetBlend(EngineBlend blend)
    {
        if (blend == _blend) return;
        if (_blend != EngineBlend.Alpha) RL.EndBlendMode();
        _blend = blend;
        switch (blend)
        {
            case EngineBlend.Additive: RL.BeginBlendMode(RlBlend.Additive); break;
            case EngineBlend.Multiply: RL.BeginBlendMode(RlBlend.Multiplied); break;
        }
    }

    private static float Ppu(Camera cam, ScreenState screen) => screen.Height / (cam.ViewHalfHeightFor(screen.Width, screen.Height) * 2f);

    // ---- sprites ----

    private void DrawSprite(Camera cam, ScreenState screen, SpriteRenderer sr, Sprite sprite)
    {
        var tex = _textures.Get(sprite.Texture);
        var t = sr.Transform;
        // Angle and mirror come from the world matrix, so a child turned under a mirrored parent (the boat facing
        // left) is drawn where its colliders and TransformPoint put it, not at the plain sum of the turns.
        var angle = t.WorldAngle(out var scale);
        var ppu = Ppu(cam, screen);
        var w = sprite.Rect.width / sprite.PixelsPerUnit * scale.X * ppu;
        var h = sprite.Rect.height / sprite.PixelsPerUnit * MathF.Abs(scale.Y) * ppu;
        if (w < 0.01f || h < 0.01f) return;
        var flipX = sr.FlipX;
        var flipY = sr.FlipY ^ (scale.Y < 0);
        // Our rows start at the bottom; Raylib samples row 0 at the top, so a negative height flips it back.
        var src = new Rectangle(sprite.Rect.x, sprite.Rect.y, flipX ? -sprite.Rect.width : sprite.Rect.width,
            flipY ? sprite.Rect.height : -sprite.Rect.height);
        var pos = WorldToRaylib(cam, screen, t.Position.XY());
        var pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        var pivotY = flipY ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;
        var origin = new Vector2(pivotX * w, (1f - pivotY) * h);
        var rotation = -(angle - cam.Transform.Rotation);

        // The renderer's own material when it has one, else the shared one.
        var material = sr.SharedMaterial;
        var shader = material?.Shader;
        var compiled = shader != null ? Shaders.Get(shader) : null;
        if (shader == null || compiled == null)
        {
            RL.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, w, h), origin, rotation, ToRl(sr.Color));
            // Plain sprites show an emission colour (a hit flash) as light added over the sprite.
            if (EmissionOf(sr, material) is { } glow)
            {
                var was = _blend;
                SetBlend(EngineBlend.Additive);
                RL.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, w, h), origin, rotation, ToRl(glow));
                SetBlend(was);
            }
            return;
        }

        var dest = new Rectangle(pos.X, pos.Y, w, h);
        if (material!.EffectArea is { } area && !_inRect)
        {
            // Only the part of the sprite where the effect can show goes through the shader; the rest is the plain
            // sprite, which the shader would give there anyway. The box splits the window's pixels between the two,
            // so every pixel is drawn exactly once.
            var effect = Intersect(ScreenBox(cam, screen, area, pad: 1), QuadBox(pos, w, h, origin, rotation));
            effect = Intersect(effect, (0, 0, screen.Width, screen.Height));
            if (effect.W <= 0 || effect.H <= 0)
            {
                RL.DrawTexturePro(tex, src, dest, origin, rotation, ToRl(sr.Color));
                return;
            }
            var (ex, ey, ew, eh) = effect;
            if (Shaders.Get(_outsideBox) is { } outside)
            {
                // One draw of the plain sprite that drops the box's pixels: under a software renderer a dropped pixel
                // costs next to nothing, and each scissored draw costs about as much as a small sprite.
                RL.BeginShaderMode(outside);
                Shaders.Set(_outsideBox, "u_box", ShaderValue.Of(new Vector4(ex, screen.Height - ey - eh, ex + ew, screen.Height - ey)));
                RL.DrawTexturePro(tex, src, dest, origin, rotation, ToRl(sr.Color));
                RL.EndShaderMode();
            }
            else
            {
                DrawClipped(tex, src, dest, origin, rotation, sr.Color, (0, 0, screen.Width, ey));
                DrawClipped(tex, src, dest, origin, rotation, sr.Color, (0, ey + eh, screen.Width, screen.Height - ey - eh));
                DrawClipped(tex, src, dest, origin, rotation, sr.Color, (0, ey, ex, eh));
                DrawClipped(tex, src, dest, origin, rotation, sr.Color, (ex + ew, ey, screen.Width - ex - ew, eh));
            }
            RL.BeginScissorMode(ex, ey, ew, eh);
            DrawWithShader(compiled.Value, shader, sr, sprite, material, tex, src, dest, origin, rotation);
            RL.EndScissorMode();
            return;
        }
        DrawWithShader(compiled.Value, shader, sr, sprite, material, tex, src, dest, origin, rotation);
    }

    /// <summary>
    /// The plain sprite shader (what Raylib's own gives) less a box of window pixels, "u_box" (x0, y0, x1, y1 in GL's
    /// window pixels, y up, the ends excluded): the rest of a sprite whose effect shader draws inside the box.
    /// </summary>
    private readonly Engine.Graphics.Shader _outsideBox = new("outside_box", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 u_box;
        out vec4 finalColor;

        void main()
        {
            vec2 p = gl_FragCoord.xy;
            if (p.x >= u_box.x && p.x < u_box.z && p.y >= u_box.y && p.y < u_box.w) discard;
            vec4 texelColor = texture(texture0, fragTexCoord);
            finalColor = texelColor * colDiffuse * fragColor;
        }
        """);

    private void DrawWithShader(Raylib_cs.Shader compiled, Engine.Graphics.Shader shader, SpriteRenderer sr, Sprite sprite, Engine.Graphics.Material? material,
        Raylib_cs.Texture2D tex, Rectangle src, Rectangle dest, Vector2 origin, float rotation)
    {
        RL.BeginShaderMode(compiled);
        SetBuiltIns(shader, sr, sprite, sr.FlipX, sr.FlipY);
        Shaders.SetAll(shader, _runtime != null ? ShaderGlobals.Of(_runtime) : null);
        Shaders.SetAll(shader, material);
        Shaders.SetKeywords(shader, material);
        SetPropertyBlock(shader, sr);
        RL.DrawTexturePro(tex, src, dest, origin, rotation, ToRl(sr.Color));
        RL.EndShaderMode();
    }

    /// <summary>Draws the plain sprite inside a window rectangle only (top-left origin, pixels); nothing when it is empty.</summary>
    private static void DrawClipped(Raylib_cs.Texture2D tex, Rectangle src, Rectangle dest, Vector2 origin, float rotation, EngineColor tint, (int X, int Y, int W, int H) clip)
    {
        if (clip.W <= 0 || clip.H <= 0) return;
        RL.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
        RL.DrawTexturePro(tex, src, dest, origin, rotation, ToRl(tint));
        RL.EndScissorMode();
    }

    /// <summary>The window pixels (top-left origin) covering a world box as a camera sees it, widened by <paramref name="pad"/>.</summary>
    private static (int X, int Y, int W, int H) ScreenBox(Camera cam, ScreenState screen, Rect world, int pad)
    {
        if (world.width <= 0 || world.height <= 0) return default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = 0; k < 4; k++)
        {
            var p = WorldToRaylib(cam, screen, new Vector2((k & 1) == 0 ? world.xMin : world.xMax, (k & 2) == 0 ? world.yMin : world.yMax));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return FromMinMax(min, max, pad);
    }

    /// <summary>The window pixels covering a quad drawn by DrawTexturePro (turned about its origin).</summary>
    private static (int X, int Y, int W, int H) QuadBox(Vector2 pos, float w, float h, Vector2 origin, float rotationDeg)
    {
        var (sin, cos) = MathF.SinCos(rotationDeg * (MathF.PI / 180f));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = 0; k < 4; k++)
        {
            var local = new Vector2((k & 1) == 0 ? 0f : w, (k & 2) == 0 ? 0f : h) - origin;
            var p = pos + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return FromMinMax(min, max, 1);
    }

    private static (int X, int Y, int W, int H) FromMinMax(Vector2 min, Vector2 max, int pad)
    {
        // Clamped well inside int range: a box far off screen only needs to stay off screen.
        var x0 = (int)MathF.Floor(Math.Clamp(min.X, -1e6f, 1e6f)) - pad;
        var y0 = (int)MathF.Floor(Math.Clamp(min.Y, -1e6f, 1e6f)) - pad;
        var x1 = (int)MathF.Ceiling(Math.Clamp(max.X, -1e6f, 1e6f)) + pad;
        var y1 = (int)MathF.Ceiling(Math.Clamp(max.Y, -1e6f, 1e6f)) + pad;
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private static (int X, int Y, int W, int H) Intersect((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.W, b.X + b.W);
        var y1 = Math.Min(a.Y + a.H, b.Y + b.H);
        return x1 <= x0 || y1 <= y0 ? default : (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Per-renderer values (property blocks) go over the material's.</summary>
    private void SetPropertyBlock(Engine.Graphics.Shader shader, Renderer renderer)
    {
        if (renderer.HasPropertyBlock) Shaders.SetAll(shader, renderer.PropertyBlock);
    }

    /// <summary>The emission colour of a plain sprite (property block over material), when it gives any light.</summary>
    private static EngineColor? EmissionOf(Renderer r, Engine.Graphics.Material? material)
    {
        ShaderValue v = default;
        var found = (r.HasPropertyBlock && r.PropertyBlock!.TryGet(Renderer.EmissionColorProperty, out v)) ||
                    (material != null && material.TryGet(Renderer.EmissionColorProperty, out v));
        if (!found || v.Kind is not (ShaderValueKind.Color or ShaderValueKind.Vector)) return null;
        var c = new EngineColor(v.Vector.X, v.Vector.Y, v.Vector.Z, 1f);
        if (c.r + c.g + c.b < 0.06f) return null;
        c.a = Math.Clamp(r.Color.a, 0f, 1f);
        return c;
    }

    private void SetBuiltIns(Engine.Graphics.Shader shader, SpriteRenderer sr, Sprite sprite, bool flipX, bool flipY)
    {
        var clock = _runtime?.Clock;
        if (clock != null)
            Shaders.Set(shader, "u_time", ShaderValue.Of(new Vector4((float)clock.GameTimeD, (float)clock.UnscaledTimeD, clock.DeltaTime, clock.FrameCount)));
        var texW = sprite.Texture.Width;
        var texH = sprite.Texture.Height;
        Shaders.Set(shader, "u_texelSize", ShaderValue.Of(new Vector4(1f / texW, 1f / texH, texW, texH)));

        // Texture coordinates (0..1, y up) to the sprite's local units (the renderer's own flips), then to the
        // world (the transform's matrix, which carries every scale and mirror of the chain).
        var fx = flipX ? -1f : 1f;
        var fy = flipY ? -1f : 1f;
        var ppu = sprite.PixelsPerUnit;
        var uvToLocal = new Matrix4x4(
            texW / ppu * fx, 0, 0, 0,
            0, texH / ppu * fy, 0, 0,
            0, 0, 1, 0,
            -(sprite.Rect.x + sprite.Pivot.X * sprite.Rect.width) / ppu * fx, -(sprite.Rect.y + sprite.Pivot.Y * sprite.Rect.height) / ppu * fy, 0, 1);
        var l2w = sr.Transform.LocalToWorld;
        var localToWorld = new Matrix4x4(
            l2w.M11, l2w.M12, 0, 0,
            l2w.M21, l2w.M22, 0, 0,
            0, 0, 1, 0,
            l2w.M31, l2w.M32, 0, 1);
        var uvToWorld = uvToLocal * localToWorld;
        Shaders.Set(shader, "u_uvToWorld", ShaderValue.Of(uvToWorld));
        if (Matrix4x4.Invert(uvToWorld, out var worldToUv)) Shaders.Set(shader, "u_worldToUv", ShaderValue.Of(worldToUv));
    }

    // ---- particles ----

    private void DrawParticles(Camera cam, ScreenState screen, ParticleSystem ps)
    {
        var sprite = ps.Sprite;
        var tex = _textures.Get(sprite?.Texture ?? ParticleSystem.DefaultTexture);
        var src = sprite != null
            ? new Rectangle(sprite.Rect.x, sprite.Rect.y, sprite.Rect.width, -sprite.Rect.height)
            : new Rectangle(0, 0, tex.Width, -tex.Height);
        var aspect = sprite != null ? sprite.Rect.width / Math.Max(1f, sprite.Rect.height) : 1f;
        var ppu = Ppu(cam, screen);
        var toWorld = ps.ParticleToWorld;
        var local = ps.SimulationSpace == ParticleSpace.Local;
        var scale = local ? ps.Transform.LossyScale.X : 1f;
        var camRot = cam.Transform.Rotation;
        foreach (ref readonly var p in ps.Particles)
        {
            var size = ps.SizeOf(p) * scale * ppu;
            if (size < 0.2f) continue;
            var color = ps.ColorOf(p);
            if (color.a <= 0.002f) continue;
            var world = local ? Vector2.Transform(p.Position, toWorld) : p.Position;
            var pos = WorldToRaylib(cam, screen, world);
            var h = size;
            var w = size * aspect;
            var rot = p.Rotation;
            if (ps.AlignToVelocity && p.Velocity.LengthSquared() > 1e-6f)
            {
                rot = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI;
                w *= Math.Max(0.1f, ps.Stretch);
            }
            RL.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, w, h), new Vector2(w / 2f, h / 2f), -(rot - camRot), ToRl(color));
        }
    }

    // ---- lines ----

    private void DrawLine(Camera cam, ScreenState screen, LineRenderer lr)
    {
        var n = lr.PositionCount;
        var ppu = Ppu(cam, screen);
        var segments = lr.Loop ? n : n - 1;
        // A line of one colour (the usual case) is the same paint in every segment and joint, so the order they go down
        // in cannot change a pixel: all segments first, then all joints, is two draw calls where the interleaved order
        // takes two per point (the software renderer sets each one up on this thread).
        var uniform = true;
        var first = SegmentColor(lr, 0, segments);
        for (var i = 1; i < segments && uniform; i++) uniform = SameColor(SegmentColor(lr, i, segments), first);
        for (var i = 0; i < segments; i++)
        {
            var (pa, pb, width, color) = Segment(cam, screen, lr, i, n, segments, ppu);
            RL.DrawLineEx(pa, pb, width, color);
            if (!uniform) DrawJoints(lr, i, pa, pb, width, color);
        }
        if (!uniform) return;
        for (var i = 0; i < segments; i++)
        {
            var (pa, pb, width, color) = Segment(cam, screen, lr, i, n, segments, ppu);
            DrawJoints(lr, i, pa, pb, width, color);
        }
    }

    private static (Vector2 A, Vector2 B, float Width, RlColor Color) Segment(Camera cam, ScreenState screen, LineRenderer lr, int i, int n, int segments, float ppu)
    {
        var mid = SegmentMid(i, segments);
        var width = Math.Max(1f, Mathf.Lerp(lr.StartWidth, lr.EndWidth, mid) * ppu);
        var color = SegmentColor(lr, i, segments);
        return (WorldToRaylib(cam, screen, lr.WorldPoint(i)), WorldToRaylib(cam, screen, lr.WorldPoint((i + 1) % n)), width, color);
    }

    private static float SegmentMid(int i, int segments)
    {
        var t0 = segments <= 1 ? 0f : i / (float)segments;
        var t1 = segments <= 1 ? 1f : (i + 1f) / segments;
        return (t0 + t1) * 0.5f;
    }

    private static RlColor SegmentColor(LineRenderer lr, int i, int segments) =>
        ToRl(EngineColor.Lerp(lr.StartColor, lr.EndColor, SegmentMid(i, segments)) * lr.Color);

    private static bool SameColor(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Round joints at a segment's end (and the line's start); translucent lines skip them, where the overlap would show as darker dots.</summary>
    private static void DrawJoints(LineRenderer lr, int i, Vector2 pa, Vector2 pb, float width, RlColor color)
    {
        if (!lr.RoundCaps || width <= 2.5f || color.A != 255) return;
        if (i == 0 && !lr.Loop) RL.DrawCircleV(pa, width / 2f, color);
        RL.DrawCircleV(pb, width / 2f, color);
    }

    // ---- lights ----

    private void DrawLight(Camera cam, ScreenState screen, Light2D light)
    {
        var tex = _textures.Get(light.FalloffTexture());
        var ppu = Ppu(cam, screen);
        var scale = MathF.Abs(light.Transform.LossyScale.X);
        var range = light.Range * scale * ppu;
        var color = light.Color;
        color.a = Math.Clamp(color.a * light.Intensity, 0f, 1f);
        var pos = WorldToRaylib(cam, screen, light.Transform.Position.XY());
        var src = new Rectangle(0, 0, tex.Width, -tex.Height);
        if (light.Shape == LightShape.Point)
        {
            RL.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, range * 2f, range * 2f), new Vector2(range, range), 0f, ToRl(color));
            return;
        }
        var h = range * tex.Height / (float)tex.Width;
        var rotation = -(light.WorldAngle - cam.Transform.Rotation);
        RL.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, range, h), new Vector2(0f, h / 2f), rotation, ToRl(color));
    }

    // ---- text ----

    private void DrawWorldText(Camera cam, ScreenState screen, TextRenderer tr)
    {
        var ppu = Ppu(cam, screen);
        var scale = MathF.Abs(tr.Transform.LossyScale.Y);
        var px = tr.Size * scale * ppu;
        if (px < 2f) return;
        var anchor = WorldToRaylib(cam, screen, tr.Transform.Position.XY());
        // Text far outside the view draws nothing: skip it before its glyphs are laid out (or, the first time, an
        // atlas is made for its size). The reach is generous: every line at its longest, outline and shadow included.
        var reach = px * (LongestLine(tr.Text) + 2) * (1f + MathF.Abs(tr.LetterSpacing)) + px * (tr.OutlineWidth + tr.ShadowOffset.Length()) * 2f;
        if (anchor.X < -reach || anchor.Y < -reach || anchor.X > screen.Width + reach || anchor.Y > screen.Height + reach) return;
        DrawText(tr, anchor, px, -(tr.Transform.Rotation - cam.Transform.Rotation));
    }

    /// <summary>The text's extent in characters: its longest line, plus two for every further line (their height).</summary>
    private static int LongestLine(string text)
    {
        int longest = 0, run = 0, lines = 0;
        foreach (var c in text)
        {
            if (c == '\n') { longest = Math.Max(longest, run); run = 0; lines++; }
            else run++;
        }
        return Math.Max(longest, run) + lines * 2;
    }

    private void DrawScreenText(EngineRuntime rt, List<Renderer> sorted)
    {
        foreach (var r in sorted)
        {
            if (r is not TextRenderer { Space: TextSpace.Screen } tr) continue;
            SetBlend(tr.Blend);
            var p = tr.Transform.Position;
            var scale = MathF.Abs(tr.Transform.LossyScale.Y);
            DrawText(tr, new Vector2(p.X, rt.Screen.Height - p.Y), tr.Size * scale, -tr.Transform.Rotation);
        }
        SetBlend(EngineBlend.Alpha);
    }

    private void DrawText(TextRenderer tr, Vector2 anchor, float px, float rotation)
    {
        var alignX = tr.Alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => 1f, _ => 0.5f };
        var pivot = new Vector2(alignX, 1f - tr.Pivot);
        var fill = ToRl(tr.Color);
        var outline = ToRl(tr.OutlineColor.WithAlpha(tr.OutlineColor.a * tr.Color.a));
        var shadow = ToRl(tr.ShadowColor.WithAlpha(tr.ShadowColor.a * tr.Color.a));
        var shadowPx = new Vector2(tr.ShadowOffset.X * px, -tr.ShadowOffset.Y * px);
        Fonts.DrawStyled(tr.Font, tr.Text, anchor, px, rotation, alignX, pivot, tr.LetterSpacing, fill, outline, tr.OutlineWidth * px, shadow, shadowPx);
    }

    public void Dispose()
    {
        Shaders.Dispose();
        Fonts.Dispose();
        _textures.Dispose();
    }
}

/// <summary>What a custom renderer gets to draw itself with.</summary>
public readonly record struct DrawContext(RaylibRenderer Renderer, Camera Camera, ScreenState Screen)
{
    public Vector2 ToScreen(Vector2 world) => RaylibRenderer.WorldToRaylib(Camera, Screen, world);
    public float PixelsPerUnit => Screen.Height / (Camera.ViewHalfHeightFor(Screen.Width, Screen.Height) * 2f);
    public Raylib_cs.Texture2D Texture(Engine.Graphics.Texture2D t) => Renderer.Textures.Get(t);
}

/// <summary>Takes the drawn world before the overlays: begin redirects drawing (false = draw straight to the screen), end presents it.</summary>
public interface IWorldPassTarget
{
    bool BeginWorld(EngineRuntime runtime);
    void EndWorld(EngineRuntime runtime);
}

/// <summary>Implemented by backend-aware renderers that draw themselves.</summary>
public interface ICustomDraw
{
    void Draw(DrawContext context);
}
