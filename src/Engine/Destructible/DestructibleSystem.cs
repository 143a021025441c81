using System.Numerics;
using Engine.Graphics;
using Engine.Physics;

namespace Engine.Destructible;

/// <summary>
/// Every enabled <see cref="DestructibleSprite"/> of a runtime, and the deferred work of their stamps: texture
/// uploads once a frame before drawing, collider rebuilds right after each physics step (for stamps made in
/// FixedUpdate) and at the end of the frame (for stamps made in Update or later), never inside the step.
/// </summary>
public sealed class DestructibleSystem : IEngineModule
{
    private readonly List<DestructibleSprite> _sprites = new();
    private readonly List<DestructibleSprite> _pending = new();
    private readonly HashSet<DestructibleSprite> _pendingSet = new();
    private readonly Dictionary<int, TileColliderBuilder> _builders = new();
    private DestructibleSprite[] _scratch = [];

    internal readonly List<Vector2[]> PolygonScratch = new();

    public static DestructibleSystem Of(EngineRuntime runtime) => runtime.GetModule<DestructibleSystem>();

    public void Attach(EngineRuntime runtime)
    {
        runtime.AddSystem(FramePhase.FixedStep, 100, FlushColliders);
        runtime.AddSystem(FramePhase.AfterLateUpdate, 1000, FlushTextures);
        runtime.AddSystem(FramePhase.EndOfFrame, 0, FlushColliders);
    }

    /// <summary>The enabled destructible sprites, in the order they were enabled.</summary>
    public IReadOnlyList<DestructibleSprite> Sprites => _sprites;

    internal void Add(DestructibleSprite s)
    {
        if (!_sprites.Contains(s)) _sprites.Add(s);
    }

    internal void Remove(DestructibleSprite s) => _sprites.Remove(s);

    internal void MarkPending(DestructibleSprite s)
    {
        if (_pendingSet.Add(s)) _pending.Add(s);
    }

    internal TileColliderBuilder BuilderFor(int tileSize)
    {
        if (!_builders.TryGetValue(tileSize, out var b)) _builders[tileSize] = b = new TileColliderBuilder(tileSize);
        return b;
    }

    /// <summary>Builders for worker threads (each traces with one at a time), kept for the next large flush.</summary>
    private readonly System.Collections.Concurrent.ConcurrentBag<TileColliderBuilder> _spareBuilders = new();

    internal TileColliderBuilder RentBuilder(int tileSize)
    {
        var skipped = new List<TileColliderBuilder>();
        TileColliderBuilder? found = null;
        while (_spareBuilders.TryTake(out var b))
        {
            if (b.TileSize == tileSize) { found = b; break; }
            skipped.Add(b);
        }
        foreach (var b in skipped) _spareBuilders.Add(b);
        return found ?? new TileColliderBuilder(tileSize);
    }

    internal void ReturnBuilder(TileColliderBuilder builder) => _spareBuilders.Add(builder);

    /// <summary>Rebuilds every queued collider tile now (outside the physics step).</summary>
    public void FlushColliders()
    {
        foreach (var s in _pending)
            if (s) s.FlushColliders();
    }

    /// <summary>Marks every sprite's modified rectangle for upload and forgets the pending list.</summary>
    public void FlushTextures()
    {
        foreach (var s in _pending)
            if (s) s.FlushTexture();
        // A sprite whose colliders still wait stays listed until the end of the frame.
        _pending.RemoveAll(s => !s || !s.HasPendingColliders);
        _pendingSet.Clear();
        foreach (var s in _pending) _pendingSet.Add(s);
    }

    /// <summary>Both flushes at once (tools and benchmarks that stamp outside the frame loop).</summary>
    public void FlushAll()
    {
        FlushColliders();
        FlushTextures();
    }

    /// <summary>
    /// Subtracts a shape from every enabled destructible sprite on the layers of <paramref name="layerMask"/> that
    /// the stamp's square overlaps and that <paramref name="filter"/> (when given) accepts: sprites of one physics
    /// layer may still differ in whether this stamp may touch them. Returns how many sprites changed.
    /// </summary>
    public int StampAll(int layerMask, Vector2 worldPosition, Vector2 worldSize, float angleDegrees, StampShape shape, float colorAlpha,
        Func<DestructibleSprite, bool>? filter = null)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var reach = new Vector2(MathF.Abs(worldSize.X), MathF.Abs(worldSize.Y)) * 0.7072f;
        var stampBounds = new Bounds2D(worldPosition - reach, worldPosition + reach);
        var shapeToWorld = StampPlacement.ShapeToWorld(worldPosition, worldSize, angleDegrees);
        // Handlers of the modified event may destroy or add sprites: work on a copy.
        var n = _sprites.Count;
        if (_scratch.Length < n) _scratch = new DestructibleSprite[Math.Max(n, _scratch.Length * 2)];
        _sprites.CopyTo(_scratch);
        var changed = 0;
        for (var i = 0; i < n; i++)
        {
            var s = _scratch[i];
            _scratch[i] = null!;
            if (!s || !s.IsActiveAndEnabled || !LayerMask.Contains(layerMask, s.GameObject.Layer)) continue;
            if (!s.WorldBounds.Intersects(stampBounds)) continue;
            if (filter != null && !filter(s)) continue;
            if (s.Stamp(shape, shapeToWorld, colorAlpha).Changed) changed++;
        }
        return changed;
    }
}

/// <summary>The stamp over all destructibles that the drill, the laser and projectiles call.</summary>
public static class DestructibleStamp
{
    /// <summary>
    /// Subtracts <paramref name="shape"/> at a world position, size (world units) and angle (degrees,
    /// counter-clockwise) from every destructible sprite on the layers of <paramref name="layerMask"/>; the colour's
    /// alpha scales how much is removed; <paramref name="filter"/>, when given, picks which sprites it may touch.
    /// Returns how many sprites changed.
    /// </summary>
    public static int Stamp(int layerMask, Vector2 worldPosition, Vector2 worldSize, float angleDegrees, StampShape shape, Color color,
        Func<DestructibleSprite, bool>? filter = null) =>
        DestructibleSystem.Of(EngineRuntime.Require()).StampAll(layerMask, worldPosition, worldSize, angleDegrees, shape, color.a, filter);

    /// <summary>The same with a shape texture (its alpha is the shape; the converted shape is kept per texture).</summary>
    public static int Stamp(int layerMask, Vector2 worldPosition, Vector2 worldSize, float angleDegrees, Texture2D shapeTexture, Color color,
        Func<DestructibleSprite, bool>? filter = null) =>
        Stamp(layerMask, worldPosition, worldSize, angleDegrees, ShapeOf(shapeTexture), color, filter);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, ShapeEntry> Shapes = new();

    private sealed class ShapeEntry(int version, StampShape shape)
    {
        public readonly int Version = version;
        public readonly StampShape Shape = shape;
    }

    /// <summary>The stamp shape of a texture, made once per texture version.</summary>
    public static StampShape ShapeOf(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (Shapes.TryGetValue(texture, out var e) && e.Version == texture.Version) return e.Shape;
        var shape = StampShape.FromTexture(texture);
        Shapes.AddOrUpdate(texture, new ShapeEntry(texture.Version, shape));
        return shape;
    }
}
