using System.Numerics;
using Engine.Graphics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using EngineColor = Engine.Color;

namespace Engine.Backends.Raylib;

/// <summary>
/// Draws the engine's cameras and renderers with Raylib. The engine is Y-up; Raylib's screen is
/// Y-down, so every position is converted here and nowhere else.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly RaylibTextures _textures = new();

    /// <summary>Extra passes drawn after the world (UI, overlays), in order.</summary>
    public List<Action> OverlayPasses { get; } = new();

    /// <summary>When set, the world (every camera, before the overlays) is drawn into this target first (post-processing).</summary>
    public IWorldPassTarget? WorldTarget { get; set; }

    internal RaylibTextures Textures => _textures;

    public static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Render(EngineRuntime rt)
    {
        var reg = RenderRegistry.Of(rt);
        var redirected = WorldTarget?.BeginWorld(rt) == true;
        var cameras = reg.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        if (cameras.Count == 0) Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        var sorted = reg.SortedRenderers();
        foreach (var cam in cameras)
        {
            if (cam.Clear == CameraClear.SolidColor) Raylib_cs.Raylib.ClearBackground(ToRl(cam.BackgroundColor));
            foreach (var r in sorted)
            {
                if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
                Draw(cam, rt.Screen, r);
            }
        }
        if (redirected) WorldTarget!.EndWorld(rt);
        foreach (var pass in OverlayPasses) pass();
    }

    /// <summary>Screen pixel (Y-down) of a world point seen by a camera.</summary>
    public static Vector2 WorldToRaylib(Camera cam, ScreenState screen, Vector2 world)
    {
        var ppu = screen.Height / (cam.OrthographicSize * 2f);
        var local = Mathf.Rotate(world - cam.Transform.Position.XY(), -cam.Transform.Rotation);
        return new Vector2(screen.Width / 2f + local.X * ppu, screen.Height / 2f - local.Y * ppu);
    }

    private void Draw(Camera cam, ScreenState screen, Renderer r)
    {
        if (r is SpriteRenderer sr && sr.Sprite is { } sprite) DrawSprite(cam, screen, sr, sprite);
        else if (r is ICustomDraw custom) custom.Draw(new DrawContext(this, cam, screen));
    }

    private void DrawSprite(Camera cam, ScreenState screen, SpriteRenderer sr, Sprite sprite)
    {
        var tex = _textures.Get(sprite.Texture);
        var t = sr.Transform;
        var scale = t.LossyScale;
        var ppu = screen.Height / (cam.OrthographicSize * 2f);
        var w = sprite.Rect.width / sprite.PixelsPerUnit * MathF.Abs(scale.X) * ppu;
        var h = sprite.Rect.height / sprite.PixelsPerUnit * MathF.Abs(scale.Y) * ppu;
        if (w < 0.01f || h < 0.01f) return;
        var flipX = sr.FlipX ^ (scale.X < 0);
        var flipY = sr.FlipY ^ (scale.Y < 0);
        // Our rows start at the bottom; Raylib samples row 0 at the top, so a negative height flips it back.
        var src = new Rectangle(sprite.Rect.x, sprite.Rect.y, flipX ? -sprite.Rect.width : sprite.Rect.width,
            flipY ? sprite.Rect.height : -sprite.Rect.height);
        var pos = WorldToRaylib(cam, screen, t.Position.XY());
        var pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        var pivotY = flipY ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;
        var origin = new Vector2(pivotX * w, (1f - pivotY) * h);
        var rotation = -(t.Rotation - cam.Transform.Rotation);
        Raylib_cs.Raylib.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, w, h), origin, rotation, ToRl(sr.Color));
    }

    public void Dispose() => _textures.Dispose();
}

/// <summary>What a custom renderer gets to draw itself with.</summary>
public readonly record struct DrawContext(RaylibRenderer Renderer, Camera Camera, ScreenState Screen)
{
    public Vector2 ToScreen(Vector2 world) => RaylibRenderer.WorldToRaylib(Camera, Screen, world);
    public float PixelsPerUnit => Screen.Height / (Camera.OrthographicSize * 2f);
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
