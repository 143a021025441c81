using System.Numerics;

namespace Engine.Destructible;

/// <summary>
/// One connected piece of solid pixels found by <see cref="Fracture.FindIslands"/>. Remembers which pixels are
/// its own, so <see cref="Fracture.Crop"/> can cut it out of the grid it was found in (as long as that grid's
/// pixels have not changed since).
/// </summary>
public sealed class Island
{
    private readonly int[] _labels;

    internal Island(int id, int[] labels, int gridWidth, int gridHeight, PixelRect bounds, int pixelCount, Vector2 centroid)
    {
        Id = id;
        _labels = labels;
        GridWidth = gridWidth;
        GridHeight = gridHeight;
        Bounds = bounds;
        PixelCount = pixelCount;
        Centroid = centroid;
    }

    /// <summary>1-based number of the island within its search, in the order the search met them (bottom row first).</summary>
    public int Id { get; }

    /// <summary>Inclusive bounding rectangle in the source grid's pixels.</summary>
    public PixelRect Bounds { get; }

    /// <summary>Number of solid pixels.</summary>
    public int PixelCount { get; }

    /// <summary>Mean of the island's pixel centres, in the source grid's pixel coordinates.</summary>
    public Vector2 Centroid { get; }

    internal int GridWidth { get; }
    internal int GridHeight { get; }

    public bool Contains(int x, int y) =>
        (uint)x < (uint)GridWidth && (uint)y < (uint)GridHeight && _labels[y * GridWidth + x] == Id;

    /// <summary>
    /// Maps a cropped piece's pixel coordinates to the source grid's: piece pixel (x, y) is source pixel
    /// (x + Bounds.MinX, y + Bounds.MinY). A piece's pixel-to-world is <c>PieceToSource * sourcePixelToWorld</c>.
    /// </summary>
    public Matrix3x2 PieceToSource => Matrix3x2.CreateTranslation(Bounds.MinX, Bounds.MinY);
}

/// <summary>
/// Splitting a destructible sprite into pieces: its connected islands after a carve cut it apart, or cells of a
/// breaking rock. Pixels are connected through their four edge neighbours only; pixels that touch at a corner
/// belong to different islands (matching the collider outline, which keeps such pixels apart).
/// </summary>
public static class Fracture
{
    /// <summary>Default smallest piece, in solid pixels, worth turning into its own body.</summary>
    public const int DefaultMinPixelCount = 16;

    /// <summary>Every island of solid pixels, in scan order (bottom row first, then left to right).</summary>
    public static IReadOnlyList<Island> FindIslands(PixelGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return Label(grid, null);
    }

    /// <summary>
    /// Whether a grid is big enough to break: it has at least <paramref name="minPixelCount"/> solid pixels.
    /// </summary>
    public static bool CanFracture(PixelGrid grid, int minPixelCount = DefaultMinPixelCount)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return grid.SolidCount >= Math.Max(1, minPixelCount);
    }

    /// <summary>
    /// A new grid holding only the island's pixels, sized to its bounds (see <see cref="Island.PieceToSource"/>).
    /// Every other pixel is cleared (alpha 0; white in <see cref="ChannelMode.AlphaWithWhite"/>, black otherwise),
    /// including pixels of the source that are not solid. The piece's pristine count is its own solid count.
    /// </summary>
    public static PixelGrid Crop(PixelGrid grid, Island island)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(island);
        if (grid.Width != island.GridWidth || grid.Height != island.GridHeight)
            throw new ArgumentException("The island was found in a grid of another size.", nameof(island));
        var b = island.Bounds;
        var w = b.Width;
        var h = b.Height;
        var pixels = new Color32[w * h];
        var clear = grid.Mode == ChannelMode.AlphaWithWhite ? new Color32(255, 255, 255, 0) : default;
        var src = grid.Pixels;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var sx = x + b.MinX;
                var sy = y + b.MinY;
                pixels[y * w + x] = island.Contains(sx, sy) ? src[sy * grid.Width + sx] : clear;
            }
        }
        return PixelGrid.Adopt(w, h, pixels, grid.Mode);
    }

    /// <summary>
    /// Crops every island of at least <paramref name="minPixelCount"/> pixels; smaller ones are left out (crumbs
    /// that should just vanish). <paramref name="droppedPixels"/> tells how many solid pixels they held.
    /// </summary>
    public static IReadOnlyList<FracturePiece> SplitIslands(PixelGrid grid, int minPixelCount, out int droppedPixels)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return CropAll(grid, Label(grid, null), minPixelCount, out droppedPixels);
    }

    /// <summary>
    /// Breaks a grid into about <paramref name="cellCount"/> pieces: seeds are picked among its solid pixels and every
    /// solid pixel joins its nearest seed (Voronoi cells), each cell split further into its connected islands. Pieces
    /// under <paramref name="minPixelCount"/> are left out and counted in <paramref name="droppedPixels"/>. Nothing is
    /// returned for a grid below the minimum itself (see <see cref="CanFracture"/>).
    /// </summary>
    public static IReadOnlyList<FracturePiece> SplitIntoCells(PixelGrid grid, int cellCount, Random random, int minPixelCount, out int droppedPixels)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(random);
        droppedPixels = 0;
        if (!CanFracture(grid, minPixelCount)) return [];
        cellCount = Math.Max(1, cellCount);

        var w = grid.Width;
        var solid = new List<int>(grid.SolidCount);
        var px = grid.Pixels;
        for (var i = 0; i < px.Length; i++)
            if (px[i].a >= PixelGrid.SolidAlpha) solid.Add(i);
        var seeds = new Vector2[Math.Min(cellCount, solid.Count)];
        for (var s = 0; s < seeds.Length; s++)
        {
            // Partial shuffle: distinct seed pixels.
            var pick = random.Next(s, solid.Count);
            (solid[s], solid[pick]) = (solid[pick], solid[s]);
            seeds[s] = new Vector2(solid[s] % w, solid[s] / w);
        }

        var cell = new int[px.Length];
        foreach (var i in solid)
        {
            var p = new Vector2(i % w, i / w);
            var best = 0;
            var bestD = float.MaxValue;
            for (var s = 0; s < seeds.Length; s++)
            {
                var d = Vector2.DistanceSquared(p, seeds[s]);
                if (d < bestD) { bestD = d; best = s; }
            }
            cell[i] = best + 1;
        }
        return CropAll(grid, Label(grid, cell), minPixelCount, out droppedPixels);
    }

    private static List<FracturePiece> CropAll(PixelGrid grid, IReadOnlyList<Island> islands, int minPixelCount, out int droppedPixels)
    {
        droppedPixels = 0;
        var pieces = new List<FracturePiece>(islands.Count);
        foreach (var island in islands)
        {
            if (island.PixelCount < minPixelCount)
            {
                droppedPixels += island.PixelCount;
                continue;
            }
            pieces.Add(new FracturePiece(island, Crop(grid, island)));
        }
        return pieces;
    }

    /// <summary>
    /// Labels 4-connected solid pixels (flood fill with an explicit stack, no recursion). With
    /// <paramref name="region"/>, pixels only join neighbours of the same region number.
    /// </summary>
    private static List<Island> Label(PixelGrid grid, int[]? region)
    {
        int w = grid.Width, h = grid.Height;
        var px = grid.Pixels;
        var labels = new int[w * h];
        var islands = new List<Island>();
        var stack = new Stack<int>();
        var next = 0;
        for (var start = 0; start < px.Length; start++)
        {
            if (labels[start] != 0 || px[start].a < PixelGrid.SolidAlpha) continue;
            var id = ++next;
            var reg = region?[start] ?? 0;
            labels[start] = id;
            stack.Push(start);
            int count = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
            double sumX = 0, sumY = 0;
            while (stack.Count > 0)
            {
                var i = stack.Pop();
                int x = i % w, y = i / w;
                count++;
                sumX += x;
                sumY += y;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
                if (x > 0) Visit(i - 1);
                if (x < w - 1) Visit(i + 1);
                if (y > 0) Visit(i - w);
                if (y < h - 1) Visit(i + w);
            }
            var centroid = new Vector2((float)(sumX / count) + 0.5f, (float)(sumY / count) + 0.5f);
            islands.Add(new Island(id, labels, w, h, new PixelRect(minX, maxX, minY, maxY), count, centroid));

            void Visit(int j)
            {
                if (labels[j] != 0 || px[j].a < PixelGrid.SolidAlpha) return;
                if (region != null && region[j] != reg) return;
                labels[j] = id;
                stack.Push(j);
            }
        }
        return islands;
    }
}

/// <summary>A piece cut out of a grid: the island it came from (bounds, centroid, placement) and its own grid.</summary>
public sealed record FracturePiece(Island Island, PixelGrid Grid);
