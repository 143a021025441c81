using System.Numerics;

namespace Engine.Graphics;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A texture made from pixel data at run time. Pixels are RGBA, row 0 at the bottom,
/// pixel (x, y) at index y * Width + x. The window backend mirrors it on the GPU and
/// re-uploads only the rectangle marked dirty since the last upload.
/// </summary>
public sealed class Texture2D
{
    private PixelRect _dirty = PixelRect.Empty;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color32[width * height];
        MarkDirty(new PixelRect(0, width - 1, 0, height - 1));
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>The pixel array itself; call <see cref="Apply"/> or <see cref="MarkDirty"/> after writing to it.</summary>
    public Color32[] Pixels { get; private set; }

    /// <summary>Bumped whenever the whole array is replaced, so the backend knows to recreate.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned GPU handle (opaque to the engine).</summary>
    public object? NativeHandle { get; set; }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException("Pixel array does not match the texture size.", nameof(pixels));
        Pixels = pixels;
        Version++;
        MarkDirty(new PixelRect(0, Width - 1, 0, Height - 1));
    }

    /// <summary>Marks the whole texture for upload.</summary>
    public void Apply() => MarkDirty(new PixelRect(0, Width - 1, 0, Height - 1));

    public void MarkDirty(PixelRect rect)
    {
        if (rect.IsEmpty) return;
        var clipped = new PixelRect(Math.Max(0, rect.MinX), Math.Min(Width - 1, rect.MaxX), Math.Max(0, rect.MinY), Math.Min(Height - 1, rect.MaxY));
        if (clipped.IsEmpty) return;
        _dirty = _dirty.Union(clipped);
    }

    /// <summary>Takes the pending dirty rectangle (empty when nothing changed) and clears it.</summary>
    public PixelRect TakeDirty()
    {
        var d = _dirty;
        _dirty = PixelRect.Empty;
        return d;
    }

    public bool HasPendingUpload => !_dirty.IsEmpty;
}

/// <summary>A region of a texture drawn as a sprite.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, Vector2? pivot = null) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public string Name { get; set; }
    public Texture2D Texture { get; }
    /// <summary>Pixel rectangle inside the texture.</summary>
    public Rect Rect { get; }
    /// <summary>Normalised pivot inside the rectangle (0,0 bottom-left).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);
}
