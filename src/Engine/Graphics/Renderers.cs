using System.Numerics;

namespace Engine.Graphics;

/// <summary>Every renderer and camera that is active and enabled, for the window backend to draw.</summary>
public sealed class RenderRegistry : IEngineModule
{
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Camera> cameras = new();

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;

    public void Attach(EngineRuntime runtime) { }

    public static RenderRegistry Of(EngineRuntime rt) => rt.GetModule<RenderRegistry>();

    /// <summary>Renderers in draw order: sorting layer, then order in layer, then registration.</summary>
    public List<Renderer> SortedRenderers()
    {
        var list = new List<Renderer>(renderers.Count);
        foreach (var r in renderers) if (r.IsVisible) list.Add(r);
        list.Sort(static (a, b) =>
        {
            var c = a.SortingLayer.CompareTo(b.SortingLayer);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.registrationOrder.CompareTo(b.registrationOrder);
        });
        return list;
    }

    private long _seq;
    internal long NextSeq() => ++_seq;
}

/// <summary>How a renderer's pixels combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Ordinary alpha blending.</summary>
    Alpha,
    /// <summary>Adds light: glows, lamps, sparks.</summary>
    Additive,
    /// <summary>Darkens by multiplying: shadows, tints.</summary>
    Multiply,
}

/// <summary>Base of everything drawn in the world.</summary>
public abstract partial class Renderer : Behaviour
{
    internal long registrationOrder;
    private Material? _sharedMaterial;
    private Material? _ownMaterial;

    public Color Color { get; set; } = Color.White;
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>
    /// The material this renderer draws with (shared with other renderers; null draws the plain way).
    /// A material with a <see cref="Shader"/> runs that shader's fragment program.
    /// </summary>
    public Material? SharedMaterial
    {
        get => _ownMaterial ?? _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownMaterial = null;
        }
    }

    /// <summary>
    /// This renderer's own material instance: a copy of the shared material made on first access, so
    /// setting its properties changes this renderer only.
    /// </summary>
    public Material Material
    {
        get => _ownMaterial ??= _sharedMaterial != null ? new Material(_sharedMaterial) : new Material();
        set
        {
            _ownMaterial = value;
        }
    }

    /// <summary>
    /// The colour property a plain sprite (one without a custom shader) adds over itself as light, read
    /// from the property block first, then the material: how hit flashes and highlights show.
    /// </summary>
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>Whether <see cref="Material"/> was made (the backend only reads materials that exist).</summary>
    public bool HasOwnMaterial => _ownMaterial != null;
    /// <summary>Coarse draw order (see <see cref="SortingLayers"/>); higher draws on top.</summary>
    public int SortingLayer { get; set; }
    /// <summary>Fine draw order inside a layer; higher draws on top.</summary>
    public int SortingOrder { get; set; }

    public virtual bool IsVisible => IsActiveAndEnabled && Color.a > 0f;

    protected override void OnEnable()
    {
        var reg = RenderRegistry.Of(EngineRuntime.Require());
        registrationOrder = reg.NextSeq();
        reg.renderers.Add(this);
    }

    protected override void OnDisable() => EngineRuntime.Current?.GetModule<RenderRegistry>().renderers.Remove(this);
}

/// <summary>Standard sorting layers of the game, back to front.</summary>
public static class SortingLayers
{
    public const int Background = -100;
    public const int Default = 0;
    public const int World = 10;
    public const int Foreground = 50;
    public const int Effects = 80;
}

/// <summary>Draws a sprite at its object's transform.</summary>
public partial class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override bool IsVisible => base.IsVisible && Sprite != null;

    /// <summary>World-space size of the drawn sprite (before the transform's scale).</summary>
    public Vector2 Size => Sprite?.WorldSize ?? Vector2.Zero;
}

public enum CameraClear { SolidColor, Nothing }

/// <summary>The tags of the game's cameras.</summary>
public static class CameraTags
{
    /// <summary>The world camera that follows the submarine.</summary>
    public const string Main = Camera.MainCameraTag;
    /// <summary>The camera that draws the interface over everything.</summary>
    public const string UI = "UICamera";
    /// <summary>A camera for screen effects drawn between the world and the interface.</summary>
    public const string Effects = "EffectsCamera";
}

/// <summary>An orthographic camera. Y up; <see cref="OrthographicSize"/> is half the view height in world units.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize { get; set; } = 8f;

    /// <summary>
    /// When set (a width ÷ height, e.g. 9/16), <see cref="OrthographicSize"/> is the half height at that shape and
    /// the view keeps that width in every window: a landscape window shows less height, never more sides than
    /// the world is built for. 0 keeps the half height instead.
    /// </summary>
    public float ReferenceAspect { get; set; }

    /// <summary>Half the view height in world units in a window of this size.</summary>
    public float ViewHalfHeightFor(float width, float height)
    {
        if (ReferenceAspect <= 0f || width <= 0f || height <= 0f) return OrthographicSize;
        return OrthographicSize * ReferenceAspect * height / width;
    }

    /// <summary>Half the view height in world units in the current window.</summary>
    public float ViewHalfHeight => ViewHalfHeightFor(Engine.Screen.Width, Engine.Screen.Height);
    public Color BackgroundColor { get; set; } = new(0.05f, 0.12f, 0.25f, 1f);
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }
    /// <summary>Bit mask of the object layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return null;
            foreach (var c in rt.GetModule<RenderRegistry>().cameras)
                if (c.IsActiveAndEnabled && c.GameObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>The first enabled camera whose object has <paramref name="tag"/>.</summary>
    public static Camera? FindWithTag(string tag)
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return null;
        foreach (var c in rt.GetModule<RenderRegistry>().cameras)
            if (c.IsActiveAndEnabled && c.GameObject.CompareTag(tag)) return c;
        return null;
    }

    /// <summary>Whether this camera draws objects of <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Runs the world post-processing on this camera's picture (when the backend has any).</summary>
    public bool PostProcessing { get; set; } = true;

    /// <summary>
    /// When set, the camera is not drawn with the world: the UI painter draws its picture between the
    /// canvases, before those whose sort order is at least this (the coin-effect camera uses
    /// <c>UiSortOrders.Effects</c>: over the HUD and menus, under the popups).
    /// </summary>
    public int? OverlayOrder { get; set; }

    /// <summary>
    /// When set, the camera draws only into this rectangle of the window (pixels, origin bottom-left, Y up),
    /// its view fitted to the rectangle's height: a picture-in-picture such as the HUD's cargo bin.
    /// </summary>
    public Rect? PixelRect { get; set; }

    public static IReadOnlyList<Camera> AllCameras => EngineRuntime.Require().GetModule<RenderRegistry>().cameras;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => ViewHalfHeight * 2f / Math.Max(1, Engine.Screen.Height);

    public Vector2 ViewSize => new(ViewHalfHeight * 2f * Engine.Screen.Width / Math.Max(1, Engine.Screen.Height), ViewHalfHeight * 2f);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Mathf.Rotate(new Vector2(world.X, world.Y) - Transform.Position.XY(), -Transform.Rotation);
        var ppu = 1f / UnitsPerPixel;
        return new Vector3(local.X * ppu + Engine.Screen.Width / 2f, local.Y * ppu + Engine.Screen.Height / 2f, world.Z - Transform.Position.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var upp = UnitsPerPixel;
        var local = new Vector2((screen.X - Engine.Screen.Width / 2f) * upp, (screen.Y - Engine.Screen.Height / 2f) * upp);
        var world = Mathf.Rotate(local, Transform.Rotation) + Transform.Position.XY();
        return new Vector3(world, Transform.Position.Z + screen.Z);
    }

    protected override void OnEnable() => RenderRegistry.Of(EngineRuntime.Require()).cameras.Add(this);
    protected override void OnDisable() => EngineRuntime.Current?.GetModule<RenderRegistry>().cameras.Remove(this);
}
