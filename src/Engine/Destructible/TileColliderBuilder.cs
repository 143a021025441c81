using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Destructible;

/// <summary>
/// Builds the collision outline of a destructible sprite one square tile at a time, so a carve only rebuilds the
/// few tiles it touched.
/// <para>
/// Outline: marching squares over the pixel centres (solid = alpha ≥ 128), with the crossing halfway between a
/// solid and an empty centre. Straight runs therefore follow pixel edges exactly and corners are cut at 45°; every
/// vertex lies on the half-pixel lattice, which keeps all the geometry exact. Diagonal-only neighbours are not
/// joined (the same 4-connectivity as <see cref="Fracture.FindIslands"/>).
/// </para>
/// <para>
/// Tiles: tile (tx, ty) covers pixels x0 = tx × TileSize .. x1 = min(x0 + TileSize, Width) − 1 (likewise in y) and
/// reads one pixel beyond them (x1 + 1) so neighbours meet. Its polygons lie in
/// [x0 + 0.5, x1 + 1.5] × [y0 + 0.5, y1 + 1.5] in pixel coordinates (the first tile of a row or column starts at the
/// grid's edge instead): the seam between two tiles runs through the centres of the later tile's first pixel column
/// or row. Together the tiles cover the whole outline with no overlap and no gap.
/// </para>
/// <para>
/// Each polygon is convex, counter-clockwise, has 3 to <see cref="MaxVertices"/> vertices and is in pixel
/// coordinates (pixel (x, y) spans [x, x + 1] × [y, y + 1]); map it with the sprite's pixel-to-world transform
/// (a mirroring transform turns it clockwise). A tile with holes in it is cut in two through a hole, again and
/// again, until no piece has a hole. Outlines are simplified within <see cref="SimplifyTolerance"/> pixels, vertices
/// on a seam are kept so neighbouring tiles still meet.
/// </para>
/// Keeps its work buffers between calls: use one builder per thread. Its per-tile methods (and the decomposer's) are
/// compiled fully optimised from their first call, since large rebuilds run them on every core at once (see
/// <c>DestructibleSprite.TraceInParallel</c>).
/// </summary>
public sealed class TileColliderBuilder
{
    /// <summary>Most area, in px² per px of outline, that simplifying may add or remove along one stretch.</summary>
    private const double MaxAreaDrift = 0.1;

    /// <summary>Most vertices per polygon (the physics engine's limit).</summary>
    public const int MaxVertices = ConvexDecomposer.MaxVertices;

    private readonly ConvexDecomposer _decomposer = new();
    private readonly List<HalfPoint> _loops = new();
    private readonly List<int> _loopStart = new();
    private readonly List<HalfPoint> _candidate = new();
    private readonly Stack<Window> _windows = new();
    private byte[] _mask = [];
    private byte[] _cases = [];
    private int[] _px = [], _py = [];
    private byte[] _win = [];
    private bool[] _keep = [];
    private int[] _anchors = [], _chains = [];
    private int _maskLoX, _maskLoY, _maskW, _maskH;

    public TileColliderBuilder(int tileSize = 64, float simplifyTolerance = 0.5f)
    {
        if (tileSize < 2) throw new ArgumentOutOfRangeException(nameof(tileSize), "Tiles must be at least 2 pixels wide.");
        if (!(simplifyTolerance >= 0f)) throw new ArgumentOutOfRangeException(nameof(simplifyTolerance), "The tolerance cannot be negative.");
        TileSize = tileSize;
        SimplifyTolerance = simplifyTolerance;
    }

    public int TileSize { get; }

    /// <summary>Largest distance, in pixels, by which a simplified outline may leave the traced one.</summary>
    public float SimplifyTolerance { get; }

    /// <summary>Outlines that needed a fallback (ear clipping, or the unsimplified outline) since creation.</summary>
    public int FallbackCount { get; private set; }

    /// <summary>Outlines that no method could cut into valid pieces and were left out (should stay 0).</summary>
    public int FailureCount { get; private set; }

    /// <summary>Number of tile columns and rows for a grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (int Columns, int Rows) TileCounts(PixelGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return ((grid.Width + TileSize - 1) / TileSize, (grid.Height + TileSize - 1) / TileSize);
    }

    /// <summary>
    /// The tiles (as an inclusive rectangle of tile indices) whose polygons can change when the pixels in
    /// <paramref name="changed"/> change: the pixels' own tiles plus the tile before whenever a changed pixel is the
    /// first column or row of its tile (that tile reads it as its one-pixel border). Empty for an empty rectangle or
    /// one outside the grid.
    /// </summary>
    public PixelRect TilesTouched(PixelGrid grid, PixelRect changed)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var r = grid.Clip(changed);
        if (r.IsEmpty) return PixelRect.Empty;
        // A pixel is read by the marching-squares cells to its lower left and its own; cell c belongs to tile c / TileSize.
        return new PixelRect(Math.Max(r.MinX - 1, 0) / TileSize, r.MaxX / TileSize, Math.Max(r.MinY - 1, 0) / TileSize, r.MaxY / TileSize);
    }

    /// <summary>The convex polygons of one tile, in pixel coordinates.</summary>
    public IReadOnlyList<Vector2[]> BuildTile(PixelGrid grid, int tileX, int tileY)
    {
        var list = new List<Vector2[]>();
        BuildTile(grid, tileX, tileY, list);
        return list;
    }

    /// <summary>
    /// Adds the convex polygons of one tile to <paramref name="output"/> (which is not cleared). With
    /// <paramref name="memory"/> (one per tile, kept by the caller between builds of that tile), a tile whose solid
    /// mask is exactly as at its last build gets that build's polygons (the same arrays) without being traced, and a
    /// loop traced exactly as at the last build, in the same window, gets that loop's polygons instead of being
    /// simplified and cut again: the outline is a function of the mask, and cutting one of the loop and its window
    /// alone, so the result is the same. A bite usually changes one loop of a tile and leaves the others as they were.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BuildTile(PixelGrid grid, int tileX, int tileY, List<Vector2[]> output, TileOutlineMemory? memory = null)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(output);
        var (cols, rows) = TileCounts(grid);
        if ((uint)tileX >= (uint)cols || (uint)tileY >= (uint)rows)
            throw new ArgumentOutOfRangeException(nameof(tileX), $"Tile ({tileX}, {tileY}) is outside the {cols}x{rows} tiles of the grid.");

        var x0 = tileX * TileSize;
        var y0 = tileY * TileSize;
        var x1 = Math.Min(x0 + TileSize, grid.Width) - 1;
        var y1 = Math.Min(y0 + TileSize, grid.Height) - 1;
        // Sample window: the tile's pixels and one more column and row; the first tile also starts one early, at an
        // empty sample outside the grid, so the grid's own edge is traced.
        var win = new Window(tileX == 0 ? -1 : x0, x1 + 1, tileY == 0 ? -1 : y0, y1 + 1);
        var filled = FillMask(grid, win, memory);
        if (memory != null)
        {
            var h = win.HiY - win.LoY + 3;
            if (memory.BeginBuild(SimplifyTolerance, _mask.AsSpan(0, _maskW * h), _maskW, _maskLoX, _maskLoY, output,
                    FallbackCount, FailureCount, out var tileFallbacks, out var tileFailures))
            {
                FallbackCount += tileFallbacks;
                FailureCount += tileFailures;
                return;
            }
        }
        if (!filled)
        {
            memory?.EndBuild(output, FallbackCount, FailureCount);
            return;
        }

        _windows.Clear();
        _windows.Push(win);
        while (_windows.Count > 0)
        {
            var w = _windows.Pop();
            Trace(w);
            if (FindHole(w, out var hx, out var hy))
            {
                // Cut through the hole's empty sample: both halves then have it on their border, so the hole opens up.
                if (w.HiX - w.LoX >= w.HiY - w.LoY)
                {
                    _windows.Push(w with { HiX = hx });
                    _windows.Push(w with { LoX = hx });
                }
                else
                {
                    _windows.Push(w with { HiY = hy });
                    _windows.Push(w with { LoY = hy });
                }
                continue;
            }
            for (var l = 0; l + 1 < _loopStart.Count; l++)
            {
                var start = _loopStart[l];
                var count = _loopStart[l + 1] - start;
                if (memory == null)
                {
                    EmitLoop(w, start, count, output);
                    continue;
                }
                var loop = CollectionsMarshal.AsSpan(_loops).Slice(start, count);
                var key = new TileOutlineMemory.Key(w.LoX, w.HiX, w.LoY, w.HiY, loop);
                if (memory.TryRecall(key, loop, output, out var fallbacks, out var failures))
                {
                    FallbackCount += fallbacks;
                    FailureCount += failures;
                    continue;
                }
                var first = output.Count;
                var fallbacksBefore = FallbackCount;
                var failuresBefore = FailureCount;
                EmitLoop(w, start, count, output);
                memory.Remember(key, loop, output, first, FallbackCount - fallbacksBefore, FailureCount - failuresBefore);
            }
        }
        memory?.EndBuild(output, FallbackCount, FailureCount);
    }

    /// <summary>
    /// Copies the solid mask of the window plus a one-sample margin. False when nothing in it is solid. A memory that
    /// is told of every pixel change gives the last build's mask, and only the pixels changed since are read again:
    /// the tile's rows lie far apart in a large grid, and reading them all costs more than tracing them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool FillMask(PixelGrid grid, Window w, TileOutlineMemory? memory)
    {
        _maskLoX = w.LoX - 1;
        _maskLoY = w.LoY - 1;
        _maskW = w.HiX - w.LoX + 3;
        var h = _maskH = w.HiY - w.LoY + 3;
        if (_mask.Length < _maskW * h) _mask = new byte[_maskW * h];
        var pixels = grid.Pixels;
        var gx0 = Math.Max(w.LoX, 0);
        var gx1 = Math.Min(w.HiX, grid.Width - 1);
        var gy0 = Math.Max(w.LoY, 0);
        var gy1 = Math.Min(w.HiY, grid.Height - 1);
        var mask = _mask.AsSpan(0, _maskW * h);
        if (memory != null && memory.TryRecallMask(mask, _maskW, _maskLoX, _maskLoY, out var changed))
        {
            int cx0 = Math.Max(gx0, changed.MinX), cx1 = Math.Min(gx1, changed.MaxX);
            int cy0 = Math.Max(gy0, changed.MinY), cy1 = Math.Min(gy1, changed.MaxY);
            for (var y = cy0; cx0 <= cx1 && y <= cy1; y++)
                SolidRow(pixels.AsSpan(y * grid.Width + cx0, cx1 - cx0 + 1), mask.Slice((y - _maskLoY) * _maskW - _maskLoX + cx0, cx1 - cx0 + 1));
            return mask.IndexOfAnyExcept((byte)0) >= 0;
        }
        mask.Clear();
        if (gx0 > gx1) return false;
        var n = gx1 - gx0 + 1;
        grid.Prefetch(new PixelRect(gx0, gx1, gy0, gy1));
        var seen = 0;
        for (var y = gy0; y <= gy1; y++)
        {
            var src = y * grid.Width + gx0;
            var dst = (y - _maskLoY) * _maskW - _maskLoX + gx0;
            seen |= SolidRow(pixels.AsSpan(src, n), _mask.AsSpan(dst, n));
        }
        return seen != 0;
    }

    /// <summary>
    /// Writes 1 for every solid pixel of a row and 0 for the rest; returns non-zero when any was solid. Thirty-two
    /// pixels at a time where the machine has wide vectors: alpha is the high byte of a pixel read as a little-endian
    /// word, and solid means alpha ≥ 128, the word's top bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SolidRow(ReadOnlySpan<Color32> pixels, Span<byte> mask)
    {
        var fast = PixelGrid.SolidAlpha == 128 && BitConverter.IsLittleEndian && Vector256.IsHardwareAccelerated;
        if (fast && pixels.Length >= 32)
        {
            var row = MemoryMarshal.Cast<Color32, uint>(pixels);
            var acc = Vector256<byte>.Zero;
            // The last block ends at the row's end, overlapping the one before: it writes the same bits again.
            for (var block = 0; ; block += 32)
            {
                if (block + 32 > row.Length) block = row.Length - 32;
                var a = Vector256.Create(row.Slice(block, 8)) >>> 31;
                var b = Vector256.Create(row.Slice(block + 8, 8)) >>> 31;
                var c = Vector256.Create(row.Slice(block + 16, 8)) >>> 31;
                var d = Vector256.Create(row.Slice(block + 24, 8)) >>> 31;
                var bits = Vector256.Narrow(Vector256.Narrow(a, b), Vector256.Narrow(c, d));
                bits.CopyTo(mask.Slice(block, 32));
                acc |= bits;
                if (block + 32 == row.Length) break;
            }
            return acc == Vector256<byte>.Zero ? 0 : 1;
        }
        if (fast && pixels.Length >= 8)
        {
            // A bite's rows in a tile are short: 8 pixels at a time, the last block again overlapping.
            var row = MemoryMarshal.Cast<Color32, uint>(pixels);
            var acc = Vector128<byte>.Zero;
            for (var block = 0; ; block += 8)
            {
                if (block + 8 > row.Length) block = row.Length - 8;
                var words = Vector256.Create(row.Slice(block, 8)) >>> 31;
                var halves = Vector256.Narrow(words, Vector256<uint>.Zero).GetLower();
                var bits = Vector128.Narrow(halves, Vector128<ushort>.Zero);
                MemoryMarshal.Write(mask.Slice(block, 8), bits.AsUInt64().ToScalar());
                acc |= bits;
                if (block + 8 == row.Length) break;
            }
            return acc == Vector128<byte>.Zero ? 0 : 1;
        }
        var seen = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            var bit = pixels[i].a >= PixelGrid.SolidAlpha ? 1 : 0;
            mask[i] = (byte)bit;
            seen |= bit;
        }
        return seen;
    }

    /// <summary>
    /// Marching squares over the window's samples, with the samples just outside the window counted empty. A
    /// crossing between a window sample and an outside one is put on the window sample itself, so the outline
    /// runs straight along the window's border instead of bulging past it. Fills _loops / _loopStart with
    /// closed counter-clockwise outlines (holes clockwise), without repeated or straight-line points.
    /// <para>
    /// Every cell's case is worked out first; then the cells are visited row by row, left to right, and each
    /// segment not yet walked starts a loop that is followed from cell to cell, segment by segment (the first segment
    /// of a two-segment case first). A walked segment is struck from its cell's case, so no segment is walked twice.
    /// A loop drops its repeated and straight-line points as it is walked, the same way a pass over the whole loop
    /// afterwards would: every dropped point is the last one kept, so the walk and such a pass keep the same points.
    /// </para>
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Trace(Window w)
    {
        _loops.Clear();
        _loopStart.Clear();
        var nx = w.HiX - w.LoX + 3; // samples LoX-1 .. HiX+1
        var ny = w.HiY - w.LoY + 3;
        var cx = nx - 1; // cells per row
        var cy = ny - 1;

        // Where each edge of a cell is crossed, by edge (0 bottom, 1 top, 2 left, 3 right): _px[edge * nx + a],
        // _py[edge * ny + b] for the cell in column a and row b. Crossings beside the outside samples sit on the
        // window's own sample.
        if (_px.Length < 4 * nx) _px = new int[8 * nx];
        if (_py.Length < 4 * ny) _py = new int[8 * ny];
        for (var a = 0; a < nx; a++)
        {
            var h = a == 0 ? 2 * w.LoX + 1 : a == nx - 2 ? 2 * w.HiX + 1 : 2 * (w.LoX + a);
            _px[a] = h;
            _px[nx + a] = h;
            _px[2 * nx + a] = 2 * (w.LoX - 1 + a) + 1;
            _px[3 * nx + a] = 2 * (w.LoX + a) + 1;
        }
        for (var b = 0; b < ny; b++)
        {
            var v = b == 0 ? 2 * w.LoY + 1 : b == ny - 2 ? 2 * w.HiY + 1 : 2 * (w.LoY + b);
            _py[b] = 2 * (w.LoY - 1 + b) + 1;
            _py[ny + b] = 2 * (w.LoY + b) + 1;
            _py[2 * ny + b] = v;
            _py[3 * ny + b] = v;
        }

        // The window's samples with an empty ring around them, row by row. The tile's own window is the mask itself
        // (its margin is always empty); a window cut through a hole copies its part.
        Span<byte> win;
        if (w.LoX - 1 == _maskLoX && w.LoY - 1 == _maskLoY && nx == _maskW && ny == _maskH)
            win = _mask.AsSpan(0, nx * ny);
        else
        {
            if (_win.Length < nx * ny) _win = new byte[nx * ny * 2];
            win = _win.AsSpan(0, nx * ny);
            win.Clear();
            for (var b = 1; b < ny - 1; b++)
            {
                var src = (w.LoY - 1 + b - _maskLoY) * _maskW + (w.LoX - _maskLoX);
                _mask.AsSpan(src, nx - 2).CopyTo(win.Slice(b * nx + 1, nx - 2));
            }
        }

        // Each cell's case. Bits: 1 bottom-left, 2 bottom-right, 4 top-right, 8 top-left sample solid; where the
        // machine has wide vectors, 32 cells of a row at a time (a row's last block overlaps the one before).
        if (_cases.Length < cx * cy) _cases = new byte[cx * cy * 2];
        var cases = _cases.AsSpan(0, cx * cy);
        var wide = Vector256.IsHardwareAccelerated && cx >= 32;
        ref var s0 = ref MemoryMarshal.GetReference(win);
        ref var c0 = ref MemoryMarshal.GetReference(cases);
        for (var b = 0; b < cy; b++)
        {
            var row = b * nx;
            if (wide)
            {
                for (var a = 0; ; a += 32)
                {
                    if (a + 32 > cx) a = cx - 32;
                    var bl = Vector256.LoadUnsafe(ref s0, (nuint)(row + a));
                    var br = Vector256.LoadUnsafe(ref s0, (nuint)(row + a + 1));
                    var tr = Vector256.LoadUnsafe(ref s0, (nuint)(row + nx + a + 1));
                    var tl = Vector256.LoadUnsafe(ref s0, (nuint)(row + nx + a));
                    var c = tl + tl + tr;
                    c = c + c + br;
                    c = c + c + bl;
                    c.StoreUnsafe(ref c0, (nuint)(b * cx + a));
                    if (a + 32 == cx) break;
                }
            }
            else
            {
                for (var a = 0; a < cx; a++)
                    cases[b * cx + a] = (byte)(win[row + a] | (win[row + a + 1] << 1) | (win[row + nx + a + 1] << 2) | (win[row + nx + a] << 3));
            }
        }

        // Most cells are all solid or all empty and have no segment: where the machine has wide vectors, 32 cells
        // of a row are checked at once and only the mixed ones are visited, left to right as one by one.
        var fifteen = Vector256.Create((byte)15);
        for (var b = 0; b < cy; b++)
        {
            var rowStart = b * cx;
            if (wide)
            {
                for (var a = 0; ; a += 32)
                {
                    var skip = 0;
                    if (a + 32 > cx)
                    {
                        skip = a - (cx - 32); // cells of the overlap, visited by the block before
                        a = cx - 32;
                    }
                    var c = Vector256.LoadUnsafe(ref c0, (nuint)(rowStart + a));
                    var bare = Vector256.Equals(c, Vector256<byte>.Zero) | Vector256.Equals(c, fifteen);
                    var mixed = ~bare.ExtractMostSignificantBits() >> skip << skip;
                    while (mixed != 0)
                    {
                        var at = a + BitOperations.TrailingZeroCount(mixed);
                        if (cases[rowStart + at] != 0) StartLoops(cases, rowStart + at, at, b, cx, nx, ny); // most were walked since
                        mixed &= mixed - 1;
                    }
                    if (a + 32 == cx) break;
                }
            }
            else
            {
                for (var a = 0; a < cx; a++)
                    if (cases[rowStart + a] is not (0 or 15)) StartLoops(cases, rowStart + a, a, b, cx, nx, ny);
            }
        }
        _loopStart.Add(_loops.Count);
    }

    /// <summary>
    /// What walking into a cell over one of its edges does, by case × 4 + edge (0 bottom, 1 top, 2 left, 3 right):
    /// the edge the segment leaves by (bits 0-3) and the cell's case without that segment (bits 4-7); 0xFF where the
    /// case has no segment from that edge. Segments run with the solid side on their left; the two diagonal cases
    /// (5 and 10) have two segments, kept apart.
    /// </summary>
    private static ReadOnlySpan<byte> Steps =>
    [
        0xFF, 0xFF, 0xFF, 0xFF, 0x02, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0xFF, 0xFF, 0xFF, 0x02,
        0xFF, 0x03, 0xFF, 0xFF, 0x42, 0x13, 0xFF, 0xFF, 0xFF, 0x00, 0xFF, 0xFF, 0xFF, 0x02, 0xFF, 0xFF,
        0xFF, 0xFF, 0x01, 0xFF, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x21, 0x80, 0xFF, 0xFF, 0xFF, 0x01,
        0xFF, 0xFF, 0x03, 0xFF, 0x03, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
    ];

    /// <summary>The step to the neighbouring cell over each edge (0 bottom, 1 top, 2 left, 3 right).</summary>
    private static ReadOnlySpan<sbyte> StepX => [0, 0, -1, 1];

    private static ReadOnlySpan<sbyte> StepY => [-1, 1, 0, 0];

    /// <summary>The edge a case's first segment starts from (the diagonal cases: the segment listed first).</summary>
    private static ReadOnlySpan<byte> FirstEdge => [0, 0, 3, 3, 1, 0, 1, 1, 2, 0, 3, 3, 2, 0, 2, 0];

    /// <summary>Walks a loop from each segment a cell still has, the first segment first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StartLoops(Span<byte> cases, int cell, int a, int b, int cx, int nx, int ny)
    {
        int c;
        while ((c = cases[cell]) is not (0 or 15))
        {
            Walk(cases, cell, a, b, FirstEdge[c], cx, nx, ny);
            if (cases[cell] == c) break; // struck nothing (cannot happen with a consistent case table): no endless loop
        }
    }

    /// <summary>
    /// Follows one loop from the segment of the cell in column a and row b that starts at edge
    /// <paramref name="edge"/>, striking each segment it walks, and keeps it when it has three points or more.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(Span<byte> cases, int cell, int a, int b, int edge, int cx, int nx, int ny)
    {
        var begin = _loops.Count;
        // A loop walks each segment at most once, one point per segment: room for the most it can have.
        CollectionsMarshal.SetCount(_loops, begin + cases.Length * 2);
        var loop = CollectionsMarshal.AsSpan(_loops).Slice(begin);
        var px = _px;
        var py = _py;
        var n = 0;
        while (true)
        {
            var c = cases[cell];
            var step = Steps[c * 4 + edge];
            if (step == 0xFF) break; // back at the first segment
            var leave = step & 15;
            int da = StepX[leave], db = StepY[leave];
            var stride = db * cx + da;
            // A segment straight across its cell (it leaves by the edge facing the one it came in by) often starts a
            // run of cells with the same case, along a wall or the window's border: their points lie on one line, in
            // order, so of the run's points only the first two and the last one need be added. A run always ends
            // inside the window: the cells on its outside ring have empty samples on that side, so another case.
            var run = 1;
            if (leave == (edge ^ 1))
                while (cases[cell + run * stride] == c) run++;
            for (var k = 0; k < run; k++) cases[cell + k * stride] = (byte)(step >> 4);
            // The segment's point is where it crosses the edge it starts from.
            var p = new HalfPoint(px[edge * nx + a], py[edge * ny + b]);
            if (n == 0 || loop[n - 1] != p)
            {
                while (n >= 2 && HalfGeometry.Orient(loop[n - 2], loop[n - 1], p) == 0) n--;
                loop[n++] = p;
            }
            if (run >= 2)
            {
                // The second point makes the run's line the last stretch; each later one on that line would then
                // only replace the last point (the loop's points are all different, so none folds back over it).
                p = new HalfPoint(px[edge * nx + a + da], py[edge * ny + b + db]);
                while (n >= 2 && HalfGeometry.Orient(loop[n - 2], loop[n - 1], p) == 0) n--;
                loop[n++] = p;
                if (run >= 3) loop[n - 1] = new HalfPoint(px[edge * nx + a + (run - 1) * da], py[edge * ny + b + (run - 1) * db]);
            }
            // Into the neighbour over the edge the segment leaves by, entering it over the same edge from its side.
            a += run * da;
            b += run * db;
            cell += run * stride;
            edge = leave ^ 1;
        }
        if (n > 1 && loop[n - 1] == loop[0]) n--;
        n = CloseRing(loop, n);
        CollectionsMarshal.SetCount(_loops, n < 3 ? begin : begin + n);
        if (n >= 3) _loopStart.Add(begin);
    }

    /// <summary>
    /// Drops the straight-line points where a walked loop closes on itself (the seam between its last and first
    /// points), last point first; returns the loop's new length (its points stay at the span's start).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int CloseRing(Span<HalfPoint> loop, int n)
    {
        var head = 0;
        var changed = true;
        while (changed && n - head >= 3)
        {
            changed = false;
            if (HalfGeometry.Orient(loop[n - 2], loop[n - 1], loop[head]) == 0)
            {
                n--;
                changed = true;
                continue;
            }
            if (HalfGeometry.Orient(loop[n - 1], loop[head], loop[head + 1]) == 0)
            {
                head++;
                changed = true;
            }
        }
        if (head == 0) return n;
        loop[head..n].CopyTo(loop);
        return n - head;
    }

    /// <summary>Whether a traced loop is a hole; if so, an empty sample inside it (strictly inside the window).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool FindHole(Window w, out int hx, out int hy)
    {
        for (var l = 0; l + 1 < _loopStart.Count; l++)
        {
            var s = _loopStart[l];
            var n = _loopStart[l + 1] - s;
            if (HalfGeometry.TwiceArea(_loops, s, n) >= 0) continue;
            // A hole never reaches the window's border, so its points are all crossings halfway between a solid
            // and an empty pixel centre: one coordinate even (a pixel edge), the other odd (a centre line).
            // The empty one of the two centres lies inside the hole.
            for (var i = s; i < s + n; i++)
            {
                var p = _loops[i];
                int cx, cy;
                if ((p.X & 1) == 0 && (p.Y & 1) != 0)
                {
                    cy = (p.Y - 1) / 2;
                    cx = p.X / 2 - 1;
                    if (IsSolidAt(cx, cy)) cx++;
                }
                else if ((p.X & 1) != 0 && (p.Y & 1) == 0)
                {
                    cx = (p.X - 1) / 2;
                    cy = p.Y / 2 - 1;
                    if (IsSolidAt(cx, cy)) cy++;
                }
                else continue;
                if (cx > w.LoX && cx < w.HiX && cy > w.LoY && cy < w.HiY && !IsSolidAt(cx, cy))
                {
                    hx = cx;
                    hy = cy;
                    return true;
                }
            }
        }
        hx = hy = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsSolidAt(int x, int y) => _mask[(y - _maskLoY) * _maskW + (x - _maskLoX)] != 0;

    /// <summary>
    /// Simplifies one outer loop and writes its convex pieces. Order of attempts: the simplified outline split at
    /// its reflex corners, the same by ear clipping, then the traced outline both ways (the traced outline is always
    /// a simple polygon, so ear clipping it cannot fail).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EmitLoop(Window w, int start, int count, List<Vector2[]> output)
    {
        if (HalfGeometry.TwiceArea(_loops, start, count) <= 0) return;
        var attempt = 0;
        var ok = false;
        if (Simplify(w, start, count))
        {
            ok = _decomposer.DecomposeBySplitting(_candidate, 0, _candidate.Count);
            attempt++;
            if (!ok)
            {
                ok = _decomposer.DecomposeByEarClipping(_candidate, 0, _candidate.Count);
                attempt++;
            }
        }
        if (!ok)
        {
            ok = _decomposer.DecomposeBySplitting(_loops, start, count);
            attempt++;
        }
        if (!ok)
        {
            ok = _decomposer.DecomposeByEarClipping(_loops, start, count);
            attempt++;
        }
        if (!ok)
        {
            FailureCount++;
            return;
        }
        if (attempt > 1) FallbackCount++;
        for (var p = 0; p < _decomposer.PieceCount; p++)
        {
            var piece = _decomposer.Piece(p);
            var poly = new Vector2[piece.Length];
            for (var i = 0; i < piece.Length; i++) poly[i] = new Vector2(piece[i].X * 0.5f, piece[i].Y * 0.5f);
            output.Add(poly);
        }
    }

    /// <summary>
    /// Douglas–Peucker on the loop into _candidate, keeping every point on the window's border (so seams stay
    /// shared with the neighbour). False when simplifying removed nothing or left an unusable outline; the caller
    /// then uses the loop as traced.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Simplify(Window w, int start, int count)
    {
        _candidate.Clear();
        if (SimplifyTolerance <= 0f || count <= 4) return false;
        if (_keep.Length < count)
        {
            _keep = new bool[count * 2];
            _anchors = new int[count * 2];
            _chains = new int[count * 8];
        }
        var keep = _keep.AsSpan(0, count);
        keep.Clear();
        var loop = CollectionsMarshal.AsSpan(_loops).Slice(start, count);
        var anchors = _anchors;
        var anchorCount = 0;
        int bx0 = 2 * w.LoX + 1, bx1 = 2 * w.HiX + 1, by0 = 2 * w.LoY + 1, by1 = 2 * w.HiY + 1;
        for (var i = 0; i < loop.Length; i++)
        {
            var p = loop[i];
            if (p.X == bx0 || p.X == bx1 || p.Y == by0 || p.Y == by1)
            {
                keep[i] = true;
                anchors[anchorCount++] = i;
            }
        }
        if (anchorCount == 0)
        {
            keep[0] = true;
            anchors[anchorCount++] = 0;
        }
        if (anchorCount == 1)
        {
            // Add the point farthest from the only anchor, so the ring is split into two chains.
            var a = loop[anchors[0]];
            long best = -1;
            var bi = -1;
            for (var i = 0; i < loop.Length; i++)
            {
                var p = loop[i];
                long dx = p.X - a.X, dy = p.Y - a.Y;
                if (dx * dx + dy * dy > best) { best = dx * dx + dy * dy; bi = i; }
            }
            keep[bi] = true;
            if (bi < anchors[0])
            {
                anchors[1] = anchors[0];
                anchors[0] = bi;
            }
            else anchors[1] = bi;
            anchorCount = 2;
        }

        var tol = 2.0 * SimplifyTolerance; // in half pixels
        var tol2 = tol * tol;
        // Net area a chord may cut off or add, per unit of its length: MaxAreaDrift px² per px is
        // 8 × MaxAreaDrift (twice area in half-pixel units) per 2 half pixels.
        var areaPerHalfLength = 4.0 * MaxAreaDrift;
        // Chains run past the loop's end back to its start: index i < 2 × count is point i or i − count. The chains
        // still to look at are pairs (lo, hi) on a stack; each split adds one, so it never holds more than the loop.
        var chains = _chains;
        for (var s = 0; s < anchorCount; s++)
        {
            var from = anchors[s];
            var to = anchors[s + 1 < anchorCount ? s + 1 : 0];
            if (to <= from) to += count;
            var depth = 0;
            chains[depth++] = from;
            chains[depth++] = to;
            while (depth > 0)
            {
                var hi = chains[--depth];
                var lo = chains[--depth];
                if (hi - lo < 2) continue;
                var a = loop[lo < count ? lo : lo - count];
                var b = loop[hi < count ? hi : hi - count];
                var far = -1;
                var farD = -1.0;
                long twiceArea = 0; // of the chain closed by the chord, as a fan from a
                var prev = a;
                double abx = b.X - a.X, aby = b.Y - a.Y;
                var len2 = abx * abx + aby * aby;
                if (len2 <= 0) len2 = 1; // a chord of no length: every point is measured from its start (abx = aby = 0)
                for (var i = lo + 1; i <= hi; i++)
                {
                    var p = loop[i < count ? i : i - count];
                    twiceArea += HalfGeometry.Orient(a, prev, p);
                    prev = p;
                    if (i == hi) break;
                    var d = SegmentDistance2(abx, aby, len2, p.X - a.X, p.Y - a.Y);
                    // The first farthest point, chosen without a branch (the distances come in no order to predict).
                    far = d > farD ? i : far;
                    farD = Math.Max(d, farD);
                }
                // Split where the chain strays too far from the chord, or where it bulges to one side of it on
                // the whole: zigzags along a slope cancel out, a cut corner does not.
                long cx = b.X - a.X, cy = b.Y - a.Y;
                var bulges = Math.Abs(twiceArea) > areaPerHalfLength * Math.Sqrt(cx * cx + cy * cy);
                if (farD <= tol2 && !bulges) continue;
                keep[far < count ? far : far - count] = true;
                chains[depth++] = lo;
                chains[depth++] = far;
                chains[depth++] = far;
                chains[depth++] = hi;
            }
        }

        var kept = 0;
        foreach (var k in keep)
            if (k) kept++;
        if (kept == count) return false;
        CollectionsMarshal.SetCount(_candidate, kept);
        var candidate = CollectionsMarshal.AsSpan(_candidate);
        // Straight points can appear again once their neighbours went.
        var n = 0;
        for (var i = 0; i < loop.Length; i++)
        {
            if (!keep[i]) continue;
            var p = loop[i];
            while (n >= 2 && HalfGeometry.Orient(candidate[n - 2], candidate[n - 1], p) == 0) n--;
            candidate[n++] = p;
        }
        while (n >= 3 && HalfGeometry.Orient(candidate[n - 2], candidate[n - 1], candidate[0]) == 0) n--;
        var head = 0;
        while (n - head >= 3 && HalfGeometry.Orient(candidate[n - 1], candidate[head], candidate[head + 1]) == 0) head++;
        if (head > 0) candidate[head..n].CopyTo(candidate);
        n -= head;
        CollectionsMarshal.SetCount(_candidate, n);
        return n >= 3 && HalfGeometry.TwiceArea(_candidate, 0, n) > 0;
    }

    /// <summary>
    /// Squared distance from a point to a chord of positive length, both from the chord's start (ab, ap): the
    /// point's factor along the chord clamped to [0, 1], without a branch (the points come in no order a branch could
    /// predict). Beside an end the factor is exactly 0 or 1, so the sum is that end's distance, however it is reached.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SegmentDistance2(double abx, double aby, double len2, double apx, double apy)
    {
        var t = Math.Max(0.0, Math.Min(1.0, (apx * abx + apy * aby) / len2));
        double dx = apx - t * abx, dy = apy - t * aby;
        return dx * dx + dy * dy;
    }

    /// <summary>An inclusive window of sample (pixel) indices.</summary>
    private readonly record struct Window(int LoX, int HiX, int LoY, int HiY);
}

