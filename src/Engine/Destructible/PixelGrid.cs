using System.Numerics;
using System.Runtime.Intrinsics;
using Engine.Graphics;

namespace Engine.Destructible;

/// <summary>How a destructible sprite uses the colour channels of its pixels.</summary>
public enum ChannelMode
{
    /// <summary>Only alpha matters; red, green and blue are kept at 255 (the sprite's look comes from its material).</summary>
    AlphaWithWhite,

    /// <summary>Every pixel keeps its own colour; stamps still only lower alpha.</summary>
    FullColor,
}

/// <summary>
/// The pixel data of one destructible sprite: a width × height array of <see cref="Color32"/>,
/// pixel (x, y) at index y * Width + x with row 0 at the bottom (the same layout as <see cref="Texture2D"/>).
/// In pixel coordinates pixel (x, y) covers [x, x + 1] × [y, y + 1], so its centre is (x + 0.5, y + 0.5).
/// <para>
/// A pixel is solid when its alpha is <see cref="SolidAlpha"/> or more. <see cref="SolidCount"/> is kept exact by
/// every stamp (only the pixels a stamp touches are looked at); <see cref="PristineCount"/> is counted once when
/// the grid is built. Code that writes <see cref="Pixels"/> directly must call <see cref="MarkForRecount"/>.
/// </para>
/// Not thread-safe: use a grid from one thread at a time.
/// </summary>
public sealed partial class PixelGrid
{
    /// <summary>Alpha at or above which a pixel counts as solid.</summary>
    public const byte SolidAlpha = 128;

    private int _solidCount;
    private bool _recountPending;

    /// <summary>Edge of the square blocks of pixels the grid keeps a "some alpha left" mark for, as a power of two.</summary>
    private const int BlockShift = 5;
    private const int BlockSize = 1 << BlockShift;

    /// <summary>
    /// Per block of <see cref="BlockSize"/>² pixels (row by row from the bottom): 1 when a pixel of it may still have
    /// alpha, 0 when every pixel's alpha is 0. Made wherever every pixel is counted, and trusted only while no recount
    /// is pending (a grid made transparent has none until its first count). Stamps only ever lower alpha, so an empty
    /// block stays empty, and a stamp over empty blocks alone need not read a pixel: the ground's outer layers are
    /// mostly hole where the inner ones are bitten, and a random spot's rows are in main memory, not in the cache.
    /// </summary>
    private byte[] _blockHasAlpha = [];
    private int _blockColumns;

    /// <summary>A grid of fully transparent pixels.</summary>
    public PixelGrid(int width, int height, ChannelMode mode = ChannelMode.FullColor)
        : this(width, height, mode, NewPixels(width, height))
    {
        if (mode == ChannelMode.AlphaWithWhite) ForceWhite(Pixels);
    }

    private PixelGrid(int width, int height, ChannelMode mode, Color32[] pixels)
    {
        Width = width;
        Height = height;
        Mode = mode;
        Pixels = pixels;
    }

    private static Color32[] NewPixels(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A pixel grid needs a positive size, got {width}x{height}.");
        return new Color32[width * height];
    }

    /// <summary>A grid holding a copy of <paramref name="pixels"/> (length must be width × height).</summary>
    public static PixelGrid FromPixels(int width, int height, ReadOnlySpan<Color32> pixels, ChannelMode mode = ChannelMode.FullColor)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A pixel grid needs a positive size, got {width}x{height}.");
        if (pixels.Length != width * height)
            throw new ArgumentException($"Expected {width * height} pixels for {width}x{height}, got {pixels.Length}.", nameof(pixels));
        return Adopt(width, height, pixels.ToArray(), mode);
    }

    /// <summary>A grid holding a copy of the texture's pixels (same size and row order).</summary>
    public static PixelGrid FromTexture(Texture2D texture, ChannelMode mode = ChannelMode.FullColor)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return FromPixels(texture.Width, texture.Height, texture.Pixels, mode);
    }

    public int Width { get; }
    public int Height { get; }
    public ChannelMode Mode { get; }

    /// <summary>The pixel array itself (row 0 at the bottom). After writing to it, call <see cref="MarkForRecount"/>.</summary>
    public Color32[] Pixels { get; private set; }

    /// <summary>Bumped on every change made through the grid (a stamp that changed something, a replace).</summary>
    public int Revision { get; private set; }

    /// <summary>The whole grid as an inclusive pixel rectangle.</summary>
    public PixelRect Bounds => new(0, Width - 1, 0, Height - 1);

    /// <summary>Current number of solid pixels. Recounts first when <see cref="MarkForRecount"/> was called.</summary>
    public int SolidCount
    {
        get
        {
            if (_recountPending) Recount();
            return _solidCount;
        }
    }

    /// <summary>Number of solid pixels the grid had when it was built; replacing pixels does not change it.</summary>
    public int PristineCount { get; private set; }

    /// <summary>Remaining solid fraction: <see cref="SolidCount"/> / <see cref="PristineCount"/>, or 0 when the pristine count is 0.</summary>
    public float Ratio
    {
        get
        {
            var pristine = PristineCount;
            return pristine == 0 ? 0f : (float)SolidCount / pristine;
        }
    }

    public static bool IsSolid(Color32 pixel) => pixel.a >= SolidAlpha;

    public bool IsSolid(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height && Pixels[y * Width + x].a >= SolidAlpha;

    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    /// <summary>Centre of pixel (x, y) in pixel coordinates.</summary>
    public static System.Numerics.Vector2 PixelCenter(int x, int y) => new(x + 0.5f, y + 0.5f);

    /// <summary>The next read of <see cref="SolidCount"/> counts every pixel again.</summary>
    public void MarkForRecount() => _recountPending = true;

    /// <summary>Counts the solid pixels now, stores and returns the count.</summary>
    public int Recount()
    {
        _solidCount = CountAll();
        _recountPending = false;
        return _solidCount;
    }

    /// <summary>
    /// Takes <paramref name="pixels"/> as the grid's new pixel array (no copy: the grid owns it from now on; it may be
    /// the current array). Refuses and returns false, leaving the grid untouched, when the length is not
    /// Width × Height, so the caller can log and carry on. In <see cref="ChannelMode.AlphaWithWhite"/> the colour
    /// channels are set to white. The solid count is recounted on its next read; the pristine count stays.
    /// </summary>
    public bool ReplacePixels(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Width * Height) return false;
        if (Mode == ChannelMode.AlphaWithWhite) ForceWhite(pixels);
        Pixels = pixels;
        _recountPending = true;
        Revision++;
        return true;
    }

    /// <summary>A deep copy, with the same pristine count.</summary>
    public PixelGrid Clone()
    {
        var solid = SolidCount;
        return new PixelGrid(Width, Height, Mode, (Color32[])Pixels.Clone())
        {
            _solidCount = solid,
            PristineCount = PristineCount,
            _blockHasAlpha = (byte[])_blockHasAlpha.Clone(),
            _blockColumns = _blockColumns,
        };
    }

    /// <summary>Copies a rectangle of this grid into a texture of the same size and marks it for upload.</summary>
    public void WriteTo(Texture2D texture, PixelRect region)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Width != Width || texture.Height != Height)
            throw new ArgumentException($"Texture is {texture.Width}x{texture.Height}, grid is {Width}x{Height}.", nameof(texture));
        var r = Clip(region);
        if (r.IsEmpty) return;
        var dst = texture.Pixels;
        for (var y = r.MinY; y <= r.MaxY; y++)
            Array.Copy(Pixels, y * Width + r.MinX, dst, y * Width + r.MinX, r.Width);
        texture.MarkDirty(r);
    }

    /// <summary>The part of <paramref name="rect"/> inside the grid (empty when they do not overlap).</summary>
    public PixelRect Clip(PixelRect rect)
    {
        if (rect.IsEmpty) return PixelRect.Empty;
        var c = new PixelRect(Math.Max(0, rect.MinX), Math.Min(Width - 1, rect.MaxX), Math.Max(0, rect.MinY), Math.Min(Height - 1, rect.MaxY));
        return c.IsEmpty ? PixelRect.Empty : c;
    }

    /// <summary>Called after the pixel array was filled at build time: colour rule, counts.</summary>
    private void Adopted()
    {
        if (Mode == ChannelMode.AlphaWithWhite) ForceWhite(Pixels);
        _solidCount = CountAll();
        PristineCount = _solidCount;
        _recountPending = false;
    }

    /// <summary>Builds a grid around an array the caller just filled for it (no copy).</summary>
    internal static PixelGrid Adopt(int width, int height, Color32[] pixels, ChannelMode mode)
    {
        var grid = new PixelGrid(width, height, mode, pixels);
        grid.Adopted();
        return grid;
    }

    /// <summary>Counts the solid pixels and marks the blocks that have any alpha, in one pass over the pixels.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private int CountAll()
    {
        var columns = (Width + BlockSize - 1) >> BlockShift;
        var blocks = columns * ((Height + BlockSize - 1) >> BlockShift);
        if (_blockHasAlpha.Length != blocks) _blockHasAlpha = new byte[blocks];
        else Array.Clear(_blockHasAlpha);
        _blockColumns = columns;
        // Color32 is r, g, b, a in memory: as a little-endian word, alpha is the top byte, so a solid pixel (alpha 128
        // or more) is a word with its top bit set.
        ref var first = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(
            System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(Pixels.AsSpan()));
        var wide = Vector256.IsHardwareAccelerated ? Width / BlockSize : 0;
        var alphaBits = Vector256.Create(0xFF000000u);
        var n = 0;
        for (var y = 0; y < Height; y++)
        {
            ref var row = ref System.Runtime.CompilerServices.Unsafe.Add(ref first, y * Width);
            var marks = _blockHasAlpha.AsSpan((y >> BlockShift) * columns, columns);
            for (var bx = 0; bx < wide; bx++)
            {
                var x = (nuint)(bx << BlockShift);
                var v0 = Vector256.LoadUnsafe(ref row, x);
                var v1 = Vector256.LoadUnsafe(ref row, x + 8);
                var v2 = Vector256.LoadUnsafe(ref row, x + 16);
                var v3 = Vector256.LoadUnsafe(ref row, x + 24);
                n += BitOperations.PopCount(v0.ExtractMostSignificantBits() | (v1.ExtractMostSignificantBits() << 8)
                                            | (v2.ExtractMostSignificantBits() << 16) | (v3.ExtractMostSignificantBits() << 24));
                if (((v0 | v1 | v2 | v3) & alphaBits) != Vector256<uint>.Zero) marks[bx] = 1;
            }
            for (var x = wide * BlockSize; x < Width; x++)
            {
                var a = System.Runtime.CompilerServices.Unsafe.Add(ref row, x) >> 24;
                if (a >= SolidAlpha) n++;
                if (a != 0) marks[x >> BlockShift] = 1;
            }
        }
        return n;
    }

    /// <summary>
    /// Asks for the memory of a rectangle's rows (clipped to the grid) ahead of reading them: rows lie a grid's width
    /// apart, each on a cache line and page of its own, and read one after the other each would wait for main memory
    /// in turn. A hint only; nothing is read or written. Compiled fully optimised from its first call: the collider
    /// tiles of a large rebuild call it from every core at once.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal unsafe void Prefetch(PixelRect rect)
    {
        var r = Clip(rect);
        if (r.IsEmpty || !System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        var bytes = (r.Width - 1) * sizeof(Color32);
        fixed (Color32* first = Pixels)
            for (var y = r.MinY; y <= r.MaxY; y++)
            {
                var line = (byte*)(first + y * Width + r.MinX);
                for (var b = 0; b < bytes; b += 64) System.Runtime.Intrinsics.X86.Sse.Prefetch0(line + b);
                System.Runtime.Intrinsics.X86.Sse.Prefetch0(line + bytes);
            }
    }

    /// <summary>
    /// Whether any pixel of the inclusive rectangle (inside the grid) may have alpha, by the block marks; true whenever
    /// the marks cannot be trusted.
    /// </summary>
    private bool MayHaveAlpha(int x0, int x1, int y0, int y1)
    {
        var marks = _blockHasAlpha;
        if (_recountPending || marks.Length == 0) return true; // a grid made empty has never been counted
        var columns = _blockColumns;
        int bx0 = x0 >> BlockShift, bx1 = x1 >> BlockShift;
        for (int by = y0 >> BlockShift, by1 = y1 >> BlockShift; by <= by1; by++)
            for (var bx = bx0; bx <= bx1; bx++)
                if (marks[by * columns + bx] != 0) return true;
        return false;
    }

    private static void ForceWhite(Color32[] pixels)
    {
        for (var i = 0; i < pixels.Length; i++)
        {
            ref var p = ref pixels[i];
            p.r = 255; p.g = 255; p.b = 255;
        }
    }
}
