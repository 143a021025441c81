using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Graphics;
using Engine.Physics;

namespace Engine.Destructible;

/// <summary>How <see cref="DestructibleSprite.TryFracture"/> breaks a sprite.</summary>
public enum FractureKind
{
    /// <summary>Every separate island of solid pixels becomes a piece.</summary>
    Islands,

    /// <summary>The solid pixels are cut into Voronoi cells (each cell split into its islands).</summary>
    Cells,
}

/// <summary>What a finished fracture made.</summary>
public sealed record FractureResult(DestructibleSprite Source, IReadOnlyList<DestructibleSprite> Pieces, FractureKind Kind);

/// <summary>
/// A sprite whose pixels can be carved away. It owns a <see cref="PixelGrid"/> built from its sprite (or
/// <see cref="SourceTexture"/>) when the object is created, draws it through one texture of its own (only the
/// modified rectangle is re-uploaded, once a frame) and keeps colliders that follow the pixels: one
/// <see cref="PolygonCollider2D"/> per tile on a child object, rebuilt only for the tiles a stamp touched, outside the
/// physics step. The tile colliders join the nearest ancestor body, so a sprite under a turning pivot turns with it.
/// <para>
/// Grid placement in local space: pixel coordinate p (pixel (x, y) spans [x, x + 1] × [y, y + 1], its centre at
/// (x + 0.5, y + 0.5), row 0 at the bottom) sits at <c>GridOffset + p * GridScale</c>. The pixel-to-world transform
/// is that followed by the object's transform.
/// </para>
/// </summary>
public sealed class DestructibleSprite : Behaviour
{
    private PixelGrid? _grid;
    private Texture2D? _texture;
    private Vector2 _gridOffset;
    private Vector2 _gridScale = Vector2.One;
    private PixelRect _textureDirty = PixelRect.Empty;
    private readonly HashSet<int> _pendingTiles = new();
    private readonly Dictionary<int, PolygonCollider2D> _tiles = new();
    /// <summary>Each tile's loops and polygons from its last build, so a rebuild cuts only the loops that changed.</summary>
    private TileOutlineMemory?[] _outlines = [];
    /// <summary>A tile's polygons in local space, one after another, while they are handed to its collider.</summary>
    private Vector2[] _localPoints = [];
    private int[] _pathLengths = [];
    private int _tileColumns, _tileRows;
    private bool _building;

    // ---- authored ----

    /// <summary>The pixels to start from; without it the sprite renderer's sprite is used.</summary>
    public Texture2D? SourceTexture { get; set; }

    /// <summary>Pixels per world unit for <see cref="SourceTexture"/> (a sprite brings its own).</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Normalised pivot of <see cref="SourceTexture"/> (0,0 bottom-left; a sprite brings its own).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public ChannelMode ChannelMode { get; set; } = ChannelMode.FullColor;

    /// <summary>Factor on how much alpha each stamp removes.</summary>
    public float PaintMultiplier { get; set; } = 1f;

    /// <summary>Whether the pixels get colliders.</summary>
    public bool GenerateColliders { get; set; } = true;

    /// <summary>
    /// Whether the tile colliders hand their pieces to the physics engine only while a dynamic body, a trigger or a
    /// query comes near the tile (for large sprites on a moving body that is not dynamic, such as the turning ground:
    /// the engine then works through a few tiles a step instead of all of them). Contacts and queries see the same
    /// shapes either way.
    /// </summary>
    public bool CollidersOnDemand
    {
        get => _collidersOnDemand;
        set
        {
            if (_collidersOnDemand == value) return;
            _collidersOnDemand = value;
            foreach (var c in _tiles.Values)
                if (c) c.OnDemand = value;
        }
    }

    private bool _collidersOnDemand;

    /// <summary>Edge of a collider tile in pixels.</summary>
    public int TileSize { get; set; } = 64;

    /// <summary>Whether <see cref="TryFracture"/> may break this sprite.</summary>
    public bool Fracturable { get; set; } = true;

    /// <summary>Fewest solid pixels of a piece; smaller crumbs vanish, and a sprite below it does not break.</summary>
    public int MinPiecePixels { get; set; } = Fracture.DefaultMinPixelCount;

    /// <summary>A ready grid to adopt instead of reading a texture (fracture pieces are made this way).</summary>
    internal PixelGrid? SourceGrid { get; set; }

    // ---- events ----

    /// <summary>Raised with the inclusive modified rectangle (pixel coordinates) before the stamp call returns.</summary>
    public event Action<DestructibleSprite, PixelRect>? Modified;

    /// <summary>Raised by a fracture with the new pieces, just before this sprite's object is destroyed.</summary>
    public event Action<FractureResult>? SplitFinished;

    // ---- state ----

    /// <summary>Whether the pixel grid has been built.</summary>
    public bool IsReady => _grid != null;

    /// <summary>The pixel grid (built on first use when the object has not woken yet).</summary>
    public PixelGrid Grid
    {
        get
        {
            EnsureReady();
            return _grid ?? throw new InvalidOperationException($"The destructible sprite on '{GameObject.Name}' has no pixels to build from.");
        }
    }

    public int Width => _grid?.Width ?? 0;
    public int Height => _grid?.Height ?? 0;

    /// <summary>The colour-and-alpha pixel array (row 0 at the bottom); after writing it, call <see cref="MarkForRecount"/> and <see cref="Rebuild"/>.</summary>
    public Color32[]? Pixels => _grid?.Pixels;

    /// <summary>Current solid pixel count (0 before the grid is built).</summary>
    public int SolidCount => _grid?.SolidCount ?? 0;

    /// <summary>Solid pixel count of the pristine sprite.</summary>
    public int PristineCount => _grid?.PristineCount ?? 0;

    /// <summary>Remaining solid fraction, 0 when the pristine sprite had no solid pixel.</summary>
    public float Ratio => _grid?.Ratio ?? 0f;

    /// <summary>Largest distance of the grid's origin from the object, in local units, that a placement may have.</summary>
    public const float MaxGridOffset = 1e4f;
    /// <summary>Smallest and largest local size of one pixel that a placement may have (either sign).</summary>
    public const float MinGridScale = 1e-5f, MaxGridScale = 1e3f;

    /// <summary>
    /// Whether a grid placement keeps every outline well inside float range: finite, an offset within
    /// <see cref="MaxGridOffset"/>, and a pixel size from <see cref="MinGridScale"/> to <see cref="MaxGridScale"/>.
    /// </summary>
    public static bool IsSanePlacement(Vector2 offset, Vector2 scale) =>
        float.IsFinite(offset.X) && float.IsFinite(offset.Y) && MathF.Abs(offset.X) <= MaxGridOffset && MathF.Abs(offset.Y) <= MaxGridOffset &&
        IsSaneScale(scale.X) && IsSaneScale(scale.Y);

    private static bool IsSaneScale(float s) => float.IsFinite(s) && MathF.Abs(s) >= MinGridScale && MathF.Abs(s) <= MaxGridScale;

    /// <summary>Local position of pixel coordinate (0, 0). A value outside sane bounds is refused with a warning.</summary>
    public Vector2 GridOffset
    {
        get => _gridOffset;
        set
        {
            if (IsSanePlacement(value, _gridScale)) _gridOffset = value;
            else Log.Warning($"[DestructibleSprite] '{GameObject.Name}': the grid offset {value} is outside sane bounds; {_gridOffset} is kept.");
        }
    }

    /// <summary>Local size of one pixel. A value outside sane bounds is refused with a warning.</summary>
    public Vector2 GridScale
    {
        get => _gridScale;
        set
        {
            if (IsSanePlacement(_gridOffset, value)) _gridScale = value;
            else Log.Warning($"[DestructibleSprite] '{GameObject.Name}': the grid scale {value} is outside sane bounds; {_gridScale} is kept.");
        }
    }

    /// <summary>The texture the renderer draws (shares the grid's pixel array).</summary>
    public Texture2D? Texture => _texture;

    public Matrix3x2 PixelToLocal => Matrix3x2.CreateScale(_gridScale) * Matrix3x2.CreateTranslation(_gridOffset);

    /// <summary>Maps pixel coordinates (pixel centres at x + 0.5, y + 0.5) to world space through the object's transform.</summary>
    public Matrix3x2 PixelToWorld => PixelToLocal * Transform.LocalToWorld;

    public Vector2 PixelToWorldPoint(Vector2 pixel) => Vector2.Transform(pixel, PixelToWorld);

    public Vector2 WorldToPixelPoint(Vector2 world) =>
        Matrix3x2.Invert(PixelToWorld, out var inv) ? Vector2.Transform(world, inv) : new Vector2(float.NaN);

    /// <summary>Number of tile colliders that exist (tiles that ever had solid pixels).</summary>
    public int TileColliderCount => _tiles.Count;

    /// <summary>Whether collider tiles wait for a rebuild.</summary>
    public bool HasPendingColliders => _pendingTiles.Count > 0;

    // ---- life cycle ----

    protected override void Awake() => EnsureReady();

    protected override void OnEnable()
    {
        EnsureReady();
        DestructibleSystem.Of(EngineRuntime.Require()).Add(this);
    }

    protected override void OnDisable() => EngineRuntime.Current?.GetModule<DestructibleSystem>().Remove(this);

    /// <summary>Builds the grid, texture and colliders now if that has not happened yet.</summary>
    public void EnsureReady()
    {
        if (_grid != null || _building || IsDestroyed) return;
        _building = true;
        try
        {
            Build();
        }
        finally
        {
            _building = false;
        }
    }

    private void Build()
    {
        var renderer = GameObject.GetComponent<SpriteRenderer>();
        PixelGrid grid;
        if (SourceGrid != null)
        {
            grid = SourceGrid;
            SourceGrid = null;
        }
        else if (SourceTexture != null)
        {
            grid = PixelGrid.FromTexture(SourceTexture, ChannelMode);
            _gridScale = new Vector2(1f / PixelsPerUnit);
            _gridOffset = -Pivot * new Vector2(grid.Width, grid.Height) * _gridScale;
        }
        else if (renderer?.Sprite is { } sprite)
        {
            var r = sprite.Rect;
            int x0 = (int)r.x, y0 = (int)r.y, w = (int)r.width, h = (int)r.height;
            var src = sprite.Texture;
            var px = new Color32[w * h];
            for (var y = 0; y < h; y++)
                Array.Copy(src.Pixels, (y + y0) * src.Width + x0, px, y * w, w);
            grid = PixelGrid.FromPixels(w, h, px, ChannelMode);
            _gridScale = new Vector2(1f / sprite.PixelsPerUnit);
            _gridOffset = -sprite.Pivot * new Vector2(w, h) * _gridScale;
        }
        else
        {
            return;
        }

        _grid = grid;
        _texture = new Texture2D(grid.Width, grid.Height, (renderer?.Sprite?.Name ?? GameObject.Name) + " (destructible)")
        {
            Filter = renderer?.Sprite?.Texture.Filter ?? FilterMode.Bilinear,
        };
        _texture.SetPixels(grid.Pixels);
        if (renderer != null) renderer.Sprite = MakeSprite();

        var (cols, rows) = TileCounts(grid);
        _tileColumns = cols;
        _tileRows = rows;
        _outlines = new TileOutlineMemory?[cols * rows];
        QueueAllTiles();
        // The first outline is made at once so queries and steps see the ground from the very first frame.
        FlushColliders();
    }

    private Sprite MakeSprite()
    {
        var g = _grid!;
        var size = new Vector2(g.Width, g.Height);
        var ppu = _gridScale.X != 0f ? 1f / _gridScale.X : 100f;
        var pivot = _gridScale.X != 0f && _gridScale.Y != 0f ? -_gridOffset / (size * _gridScale) : new Vector2(0.5f);
        return new Sprite(_texture!, new Rect(0, 0, g.Width, g.Height), pivot, ppu, _texture!.Name);
    }

    private (int, int) TileCounts(PixelGrid grid) =>
        ((grid.Width + TileSize - 1) / TileSize, (grid.Height + TileSize - 1) / TileSize);

    // ---- stamping ----

    /// <summary>
    /// Subtracts <paramref name="shape"/> (its unit square stretched to <paramref name="worldSize"/>, turned by
    /// <paramref name="angleDegrees"/>, centred on <paramref name="worldPosition"/>) from the pixels, scaled by
    /// <paramref name="colorAlpha"/> and <see cref="PaintMultiplier"/>. When pixels changed, <see cref="Modified"/> is
    /// raised before this returns; the texture and the touched collider tiles follow later in the frame.
    /// </summary>
    public StampResult Stamp(StampShape shape, Vector2 worldPosition, Vector2 worldSize, float angleDegrees, float colorAlpha = 1f) =>
        Stamp(shape, StampPlacement.ShapeToWorld(worldPosition, worldSize, angleDegrees), colorAlpha);

    /// <summary>The same with the stamp's shape-to-world matrix (<see cref="StampPlacement.ShapeToWorld"/>).</summary>
    internal StampResult Stamp(StampShape shape, Matrix3x2 shapeToWorld, float colorAlpha)
    {
        ArgumentNullException.ThrowIfNull(shape);
        EnsureReady();
        if (_grid == null || IsDestroyed) return StampResult.None;
        if (!StampPlacement.TryShapeToGrid(shapeToWorld, PixelToWorld, out var shapeToGrid)) return StampResult.None;
        var result = _grid.Stamp(shape, shapeToGrid, colorAlpha, PaintMultiplier);
        if (!result.Changed) return result;
        PixelsChanged(result.Modified);
        Modified?.Invoke(this, result.Modified);
        return result;
    }

    private void PixelsChanged(PixelRect rect)
    {
        _textureDirty = _textureDirty.Union(rect);
        var g = _grid!;
        var r = g.Clip(rect);
        if (!r.IsEmpty && (GenerateColliders || _outlines.Length > 0))
        {
            var t = new PixelRect(Math.Max(r.MinX - 1, 0) / TileSize, r.MaxX / TileSize, Math.Max(r.MinY - 1, 0) / TileSize, r.MaxY / TileSize);
            for (var ty = t.MinY; ty <= t.MaxY; ty++)
                for (var tx = t.MinX; tx <= t.MaxX; tx++)
                {
                    var index = ty * _tileColumns + tx;
                    if (GenerateColliders)
                    {
                        _pendingTiles.Add(index);
                        OutlineMemory(index).PixelsChanged(r);
                    }
                    else _outlines[index]?.PixelsChanged(r); // kept up to date for when colliders come back on
                }
        }
        if (EngineRuntime.Current is { } rt) rt.GetModule<DestructibleSystem>().MarkPending(this);
    }

    // ---- replacing the pixels ----

    /// <summary>The next read of the solid count counts every pixel again (the pristine count stays).</summary>
    public void MarkForRecount() => _grid?.MarkForRecount();

    /// <summary>
    /// Takes <paramref name="pixels"/> as the new pixel array and rebuilds. Refused (false, nothing changed) when the
    /// sprite is not built or the array does not hold exactly Width × Height pixels.
    /// </summary>
    public bool ReplacePixels(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        EnsureReady();
        if (_grid == null || !_grid.ReplacePixels(pixels)) return false;
        Rebuild();
        return true;
    }

    /// <summary>
    /// Takes pixels the caller wrote straight into <see cref="Pixels"/> inside <paramref name="rect"/> (offset and
    /// scale unchanged): the solid count is recounted on its next read, and the texture region and the collider tiles
    /// there follow like a stamp's, so a few changed tiles cost a few tile rebuilds, not the whole sprite's.
    /// </summary>
    public void PixelsWritten(PixelRect rect)
    {
        EnsureReady();
        if (_grid == null || rect.IsEmpty) return;
        _grid.MarkForRecount();
        PixelsChanged(rect);
    }

    /// <summary>
    /// Rebuilds everything from the current pixel array, offset and scale: the texture (whole), the renderer's sprite
    /// and every collider tile (queued like a stamp's). Call after writing <see cref="Pixels"/> directly.
    /// </summary>
    public void Rebuild()
    {
        EnsureReady();
        if (_grid == null || _texture == null) return;
        if (!ReferenceEquals(_texture.Pixels, _grid.Pixels)) _texture.SetPixels(_grid.Pixels);
        else _texture.Apply();
        _textureDirty = PixelRect.Empty;
        var renderer = GameObject.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = MakeSprite();
        // Existing tile colliders carry pixel-to-local geometry; a new offset or scale moves them all.
        QueueAllTiles();
        if (EngineRuntime.Current is { } rt) rt.GetModule<DestructibleSystem>().MarkPending(this);
    }

    private void QueueAllTiles()
    {
        foreach (var memory in _outlines) memory?.AllPixelsChanged();
        if (!GenerateColliders) return;
        for (var i = 0; i < _tileColumns * _tileRows; i++) _pendingTiles.Add(i);
    }

    // ---- deferred work ----

    /// <summary>Marks the modified rectangle of the texture for upload (once a frame, before drawing).</summary>
    public void FlushTexture()
    {
        if (_texture == null || _textureDirty.IsEmpty) return;
        if (!ReferenceEquals(_texture.Pixels, _grid!.Pixels)) _texture.SetPixels(_grid.Pixels);
        else _texture.MarkDirty(_textureDirty);
        _textureDirty = PixelRect.Empty;
    }

    /// <summary>
    /// From this many queued tiles on (a snapshot load, a rebuild), the outlines are traced on worker threads: tracing
    /// reads the pixels only, each worker has its own builder, and the colliders are still made and set on this
    /// thread in the queue's order, so the result is the same as one by one. A bite's few tiles stay on this thread.
    /// </summary>
    internal const int ParallelTileCount = 24;

    /// <summary>Rebuilds the queued collider tiles now. Never call it from inside the physics step.</summary>
    public void FlushColliders()
    {
        if (_grid == null || _pendingTiles.Count == 0 || IsDestroyed) return;
        var rt = EngineRuntime.Require();
        var sys = rt.GetModule<DestructibleSystem>();
        if (rt.GetModule<PhysicsWorld>().IsStepping)
            throw new InvalidOperationException("Destructible colliders cannot be rebuilt inside the physics step.");
        var toLocal = PixelToLocal;
        var refused = 0;
        string? firstFault = null;
        if (_pendingTiles.Count >= ParallelTileCount)
        {
            var indices = new int[_pendingTiles.Count];
            _pendingTiles.CopyTo(indices);
            var outlines = TraceInParallel(sys, indices);
            for (var i = 0; i < indices.Length; i++)
            {
                try
                {
                    if (outlines[i].Fault is { } fault) throw new InvalidOperationException(fault);
                    if (!SetTile(indices[i], outlines[i].Polys!, toLocal)) refused++;
                }
                catch (Exception e)
                {
                    refused++;
                    firstFault ??= e.Message;
                    LeaveWithoutCollider(indices[i]);
                }
            }
        }
        else
        {
            var builder = sys.BuilderFor(TileSize);
            var polys = sys.PolygonScratch;
            foreach (var index in _pendingTiles)
            {
                // One bad tile must not stall the rest: it is left without a collider, and the queue still empties.
                try
                {
                    polys.Clear();
                    builder.BuildTile(_grid!, index % _tileColumns, index / _tileColumns, polys, OutlineMemory(index));
                    if (!SetTile(index, polys, toLocal)) refused++;
                }
                catch (Exception e)
                {
                    refused++;
                    firstFault ??= e.Message;
                    LeaveWithoutCollider(index);
                }
            }
        }
        _pendingTiles.Clear();
        if (refused > 0)
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[DestructibleSprite] '{0}': {1} collider tile(s) have no finite outline and were left without a collider{2}.",
                GameObject.Name, refused, firstFault == null ? "" : " (" + firstFault + ")"));
    }

    /// <summary>
    /// Traces the outlines of the given tiles on worker threads; a tile that threw carries its message instead. The
    /// body and the tracer it calls are compiled fully optimised from their first call: the first large trace comes at
    /// the level's build, while the start still compiles much else, so the runtime's tiering would leave them in their
    /// first, counted form, and sixteen threads calling counted methods at once contend on the counters (a trace of
    /// the whole ground then took about 60 ms instead of 5).
    /// </summary>
    private (List<Vector2[]>? Polys, string? Fault)[] TraceInParallel(DestructibleSystem sys, int[] indices)
    {
        var grid = _grid!;
        var columns = _tileColumns;
        var tileSize = TileSize;
        var outlines = new (List<Vector2[]>? Polys, string? Fault)[indices.Length];
        // Only tiles already built with a memory (bitten since) use it here: remembering every tile of a level as it
        // is built or loaded would cost that frame more than it saves; a tile's first bite starts its memory.
        var memories = _outlines;
        Parallel.For(0, indices.Length, () => sys.RentBuilder(tileSize), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, _, builder) =>
        {
            try
            {
                var polys = new List<Vector2[]>();
                var memory = memories[indices[i]] is { HasBuild: true } m ? m : null;
                builder.BuildTile(grid, indices[i] % columns, indices[i] / columns, polys, memory);
                outlines[i] = (polys, null);
            }
            catch (Exception e)
            {
                outlines[i] = (null, e.Message);
            }
            return builder;
        }, sys.ReturnBuilder);
        return outlines;
    }

    /// <summary>A tile's memory; every pixel change is reported to it (stamps and writes here, a rebuild as all pixels).</summary>
    private TileOutlineMemory OutlineMemory(int index)
    {
        if (_outlines[index] is { } memory) return memory;
        memory = _outlines[index] = new TileOutlineMemory();
        memory.TrackChanges();
        return memory;
    }

    /// <summary>
    /// Sets one tile's collider to its freshly built outline, unless the build found the tile's solid pixels as they
    /// were and the collider was set from those very polygons with this placement: then it is already right, and
    /// leaving it alone spares the physics world rebuilding its pieces. False when the outline is not finite.
    /// </summary>
    private bool SetTile(int index, List<Vector2[]> polys, Matrix3x2 toLocal)
    {
        var memory = OutlineMemory(index);
        var alive = !_tiles.TryGetValue(index, out var collider) || collider;
        if (memory.Unchanged && memory.AppliedWith == toLocal && alive) return true;
        var ok = ApplyTile(index, polys, toLocal);
        memory.AppliedWith = ok ? toLocal : null;
        return ok;
    }

    private void LeaveWithoutCollider(int index)
    {
        if (_tiles.TryGetValue(index, out var broken)) broken.ClearPaths();
        OutlineMemory(index).Forget();
    }

    /// <summary>
    /// Sets one tile's collider to a traced outline; false (and no collider) when the outline is not finite. The
    /// polygons are mapped to local space once, into one buffer, and handed to the collider in one go.
    /// </summary>
    private bool ApplyTile(int index, List<Vector2[]> polys, Matrix3x2 toLocal)
    {
        var tx = index % _tileColumns;
        var ty = index / _tileColumns;
        _tiles.TryGetValue(index, out var collider);
        if (polys.Count == 0)
        {
            if (collider != null) collider.ClearPaths();
            return true;
        }
        var total = 0;
        foreach (var poly in polys) total += poly.Length;
        if (_localPoints.Length < total) _localPoints = new Vector2[Math.Max(total, 2 * _localPoints.Length)];
        if (_pathLengths.Length < polys.Count) _pathLengths = new int[Math.Max(polys.Count, 2 * _pathLengths.Length)];
        var at = 0;
        for (var i = 0; i < polys.Count; i++)
        {
            var poly = polys[i];
            _pathLengths[i] = poly.Length;
            foreach (var p in poly)
            {
                var q = Vector2.Transform(p, toLocal);
                if (!float.IsFinite(q.X) || !float.IsFinite(q.Y))
                {
                    if (collider != null) collider.ClearPaths();
                    return false;
                }
                _localPoints[at++] = q;
            }
        }
        if (collider == null)
        {
            var go = new GameObject("Tile " + tx.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," +
                                    ty.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform)
            {
                Layer = GameObject.Layer,
            };
            collider = go.AddComponent<PolygonCollider2D>(p => p.OnDemand = _collidersOnDemand);
            _tiles[index] = collider;
        }
        collider.SetPaths(_localPoints.AsSpan(0, total), _pathLengths.AsSpan(0, polys.Count));
        return true;
    }

    /// <summary>The tile collider covering pixel (x, y), or nothing.</summary>
    public PolygonCollider2D? TileColliderAt(int x, int y)
    {
        if (_grid == null || !_grid.Contains(x, y)) return null;
        return _tiles.TryGetValue(y / TileSize * _tileColumns + x / TileSize, out var c) ? c : null;
    }

    /// <summary>World-space bounding box of the grid.</summary>
    public Bounds2D WorldBounds
    {
        get
        {
            if (_grid == null) { var o = new Vector2(Transform.Position.X, Transform.Position.Y); return new Bounds2D(o, o); }
            var m = PixelToWorld;
            var a = Vector2.Transform(Vector2.Zero, m);
            var b = Vector2.Transform(new Vector2(_grid.Width, 0), m);
            var c = Vector2.Transform(new Vector2(0, _grid.Height), m);
            var d = Vector2.Transform(new Vector2(_grid.Width, _grid.Height), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new Bounds2D(min, max);
        }
    }

    // ---- fracture ----

    /// <summary>
    /// Breaks the sprite into pieces: each a new object beside this one with its cropped grid, its colliders and a
    /// dynamic body that keeps the velocity this sprite had at the piece's centroid, re-centred on that centroid.
    /// <see cref="SplitFinished"/> is raised with the pieces and this object is destroyed. Returns false (and changes
    /// nothing) when the sprite may not break, is too small, or would not come apart into two or more pieces.
    /// </summary>
    public bool TryFracture(FractureKind kind = FractureKind.Islands, int cellCount = 5, Random? random = null)
    {
        EnsureReady();
        if (!Fracturable || _grid == null || IsDestroyed) return false;
        var minPixels = Math.Max(1, MinPiecePixels);
        if (!Fracture.CanFracture(_grid, minPixels * 2)) return false;
        var parts = kind == FractureKind.Cells
            ? Fracture.SplitIntoCells(_grid, cellCount, random ?? EngineRuntime.Require().GetRandom("fracture"), minPixels, out _)
            : Fracture.SplitIslands(_grid, minPixels, out _);
        if (parts.Count < 2) return false;

        var body = GameObject.GetComponentInParent<Rigidbody2D>();
        var renderer = GameObject.GetComponent<SpriteRenderer>();
        var toWorld = PixelToWorld;
        var toParent = PixelToLocal * Transform.LocalMatrix;
        var pieces = new List<DestructibleSprite>(parts.Count);
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var centroid = part.Island.Centroid;
            var go = new GameObject(GameObject.Name + " piece " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = GameObject.Layer, Tag = GameObject.Tag };
            go.Transform.SetParent(Transform.Parent, false);
            var at = Vector2.Transform(centroid, toParent);
            go.Transform.LocalPosition = new Vector3(at, Transform.LocalPosition.Z);
            go.Transform.LocalRotation = Transform.LocalRotation;
            go.Transform.LocalScale = Transform.LocalScale;
            var velocity = body != null ? body.GetPointVelocity(Vector2.Transform(centroid, toWorld)) : Vector2.Zero;
            var spin = body?.AngularVelocity ?? 0f;
            go.AddComponent<Rigidbody2D>(rb =>
            {
                rb.BodyType = RigidbodyType2D.Dynamic;
                rb.Velocity = velocity;
                rb.AngularVelocity = spin;
            });
            if (renderer != null)
                go.AddComponent<SpriteRenderer>(r =>
                {
                    r.Color = renderer.Color;
                    r.Blend = renderer.Blend;
                    r.SortingLayer = renderer.SortingLayer;
                    r.SortingOrder = renderer.SortingOrder;
                    r.SharedMaterial = renderer.SharedMaterial;
                });
            var min = new Vector2(part.Island.Bounds.MinX, part.Island.Bounds.MinY);
            var piece = go.AddComponent<DestructibleSprite>(d =>
            {
                d.SourceGrid = part.Grid;
                d._gridScale = _gridScale;
                d._gridOffset = (min - centroid) * _gridScale;
                d.ChannelMode = ChannelMode;
                d.PaintMultiplier = PaintMultiplier;
                d.GenerateColliders = GenerateColliders;
                d.TileSize = TileSize;
                d.Fracturable = Fracturable;
                d.MinPiecePixels = MinPiecePixels;
            });
            pieces.Add(piece);
        }
        SplitFinished?.Invoke(new FractureResult(this, pieces, kind));
        Destroy(GameObject);
        return true;
    }
}
