using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Destructible;

/// <summary>
/// What one collider tile's last build read and made: its solid mask and polygons, and of each loop it traced the
/// loop's window, its points and the convex polygons cut from it.
/// <see cref="TileColliderBuilder.BuildTile(PixelGrid, int, int, List{Vector2[]}, TileOutlineMemory?)"/> hands a tile
/// whose solid pixels are exactly as before its last polygons without tracing it (a bite that only thinned pixels
/// that stay solid, or emptied pixels already empty, changes no outline), and a loop that comes out exactly the same
/// again its remembered polygons instead of simplifying and cutting it anew. Keep one per tile; a memory is used by
/// one thread at a time. What a build calls is compiled fully optimised from its first call, like the builder's own
/// per-tile methods, since large rebuilds run them on every core at once.
/// </summary>
public sealed class TileOutlineMemory
{
    private List<Entry> _last = new();
    private List<Entry> _next = new();
    private float _tolerance = float.NaN;

    // The last build's solid mask (its window's samples plus the empty margin, row by row) and everything it output.
    private byte[] _mask = [];
    private int _maskLength = -1, _pendingMaskLength, _maskW, _maskLoX, _maskLoY;
    private readonly List<Vector2[]> _tile = new();
    private int _tileFallbacks, _tileFailures, _outputStart, _fallbacksAtStart, _failuresAtStart;

    // Pixels changed since the last build (when the owner reports every change: see TrackChanges).
    private bool _tracking, _changedAll = true;
    private PixelRect _changed = PixelRect.Empty;

    /// <summary>
    /// Promises that every change to the pixels the tile reads will be reported (<see cref="PixelsChanged"/>,
    /// <see cref="AllPixelsChanged"/>): a build then reads only the pixels changed since the last build and takes
    /// the rest of the solid mask from memory.
    /// </summary>
    public void TrackChanges()
    {
        _tracking = true;
        _changedAll = true;
    }

    /// <summary>Reports changed pixels (grid coordinates, inclusive).</summary>
    public void PixelsChanged(PixelRect rect)
    {
        if (_tracking) _changed = _changed.Union(rect);
    }

    /// <summary>Reports that any pixel may have changed (the next build reads them all).</summary>
    public void AllPixelsChanged() => _changedAll = true;

    /// <summary>
    /// With changes tracked and a last build of this same window, copies its mask into <paramref name="mask"/> and
    /// gives the rectangle of pixels changed since (to read again); false when every pixel must be read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool TryRecallMask(Span<byte> mask, int maskW, int loX, int loY, out PixelRect changed)
    {
        changed = _changed;
        if (!_tracking || _changedAll || _maskLength != mask.Length || _maskW != maskW || _maskLoX != loX || _maskLoY != loY) return false;
        _mask.AsSpan(0, _maskLength).CopyTo(mask);
        return true;
    }

    /// <summary>Whether a finished build is remembered.</summary>
    public bool HasBuild => _maskLength >= 0;

    /// <summary>Whether the last build found the tile's solid mask exactly as at the build before and handed back its polygons.</summary>
    public bool Unchanged { get; private set; }

    /// <summary>
    /// The pixel-to-local transform the owner last set the tile's collider with from this memory's polygons (the
    /// owner's own bookkeeping: with <see cref="Unchanged"/>, a collider set with the same transform is already right).
    /// </summary>
    internal Matrix3x2? AppliedWith { get; set; }

    /// <summary>Loops remembered from the last build.</summary>
    public int LoopCount => _last.Count;

    /// <summary>A loop's window and a hash of its points: entries with another key are never compared point by point.</summary>
    internal readonly struct Key
    {
        public readonly int LoX, HiX, LoY, HiY, Hash;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Key(int loX, int hiX, int loY, int hiY, ReadOnlySpan<HalfPoint> loop)
        {
            LoX = loX;
            HiX = hiX;
            LoY = loY;
            HiY = hiY;
            // FNV-1a over the coordinates, written out: generic span helpers over this struct would each be compiled
            // at their first call, on every tracing thread at once.
            var h = 2166136261u;
            foreach (var p in loop)
            {
                h = (h ^ (uint)p.X) * 16777619u;
                h = (h ^ (uint)p.Y) * 16777619u;
            }
            Hash = (int)h;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Matches(in Key o) => Hash == o.Hash && LoX == o.LoX && HiX == o.HiX && LoY == o.LoY && HiY == o.HiY;
    }

    // A class, not a struct: lists of it then run the runtime's shared precompiled code (see the builder's note on
    // first calls from many threads at once).
    private sealed record Entry(Key Key, HalfPoint[] Points, Vector2[][] Polygons, int Fallbacks, int Failures);

    /// <summary>
    /// Starts a build by a builder with this simplifying tolerance (what was made with another one is dropped) of a
    /// tile whose window reads <paramref name="mask"/> (rows of <paramref name="maskW"/> samples from sample
    /// (<paramref name="loX"/>, <paramref name="loY"/>)). True, with the last build's polygons added to
    /// <paramref name="output"/>, when the last build read exactly this mask: the build is then done.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool BeginBuild(float tolerance, ReadOnlySpan<byte> mask, int maskW, int loX, int loY, List<Vector2[]> output,
        int fallbacks, int failures, out int recalledFallbacks, out int recalledFailures)
    {
        if (!tolerance.Equals(_tolerance))
        {
            Forget();
            _tolerance = tolerance;
        }
        // The mask is read: changes from here on are the next build's.
        _changed = PixelRect.Empty;
        _changedAll = false;
        if (_maskLength == mask.Length && _maskW == maskW && _maskLoX == loX && _maskLoY == loY && mask.SequenceEqual(_mask.AsSpan(0, _maskLength)))
        {
            output.AddRange(_tile);
            Unchanged = true;
            recalledFallbacks = _tileFallbacks;
            recalledFailures = _tileFailures;
            return true;
        }
        Unchanged = false;
        recalledFallbacks = recalledFailures = 0;
        // Only a build that finishes makes the mask count: one that threw leaves nothing to hand back.
        _maskLength = -1;
        _pendingMaskLength = mask.Length;
        if (_mask.Length < mask.Length) _mask = new byte[mask.Length];
        mask.CopyTo(_mask);
        (_maskW, _maskLoX, _maskLoY) = (maskW, loX, loY);
        _outputStart = output.Count;
        _fallbacksAtStart = fallbacks;
        _failuresAtStart = failures;
        _next.Clear();
        return false;
    }

    /// <summary>Adds the remembered polygons of an identical loop to <paramref name="output"/>; false when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool TryRecall(in Key key, ReadOnlySpan<HalfPoint> loop, List<Vector2[]> output, out int fallbacks, out int failures)
    {
        foreach (var e in _last)
        {
            if (!e.Key.Matches(key) || !SamePoints(loop, e.Points)) continue;
            output.AddRange(e.Polygons);
            _next.Add(e);
            fallbacks = e.Fallbacks;
            failures = e.Failures;
            return true;
        }
        fallbacks = failures = 0;
        return false;
    }

    /// <summary>Remembers a loop and the polygons it made (<paramref name="output"/> from <paramref name="first"/> on).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Remember(in Key key, ReadOnlySpan<HalfPoint> loop, List<Vector2[]> output, int first, int fallbacks, int failures)
    {
        var polygons = new Vector2[output.Count - first][];
        output.CopyTo(first, polygons, 0, polygons.Length);
        var points = new HalfPoint[loop.Length];
        for (var i = 0; i < points.Length; i++) points[i] = loop[i];
        _next.Add(new Entry(key, points, polygons, fallbacks, failures));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SamePoints(ReadOnlySpan<HalfPoint> a, HalfPoint[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (a[i].X != b[i].X || a[i].Y != b[i].Y) return false;
        return true;
    }

    /// <summary>Ends a build that traced the tile: its mask, polygons and loops are what the next build compares with.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void EndBuild(List<Vector2[]> output, int fallbacks, int failures)
    {
        (_last, _next) = (_next, _last);
        _next.Clear();
        _tile.Clear();
        for (var i = _outputStart; i < output.Count; i++) _tile.Add(output[i]);
        _tileFallbacks = fallbacks - _fallbacksAtStart;
        _tileFailures = failures - _failuresAtStart;
        _maskLength = _pendingMaskLength;
    }

    /// <summary>Drops everything (the tile has no solid pixel left, or its collider was set some other way).</summary>
    public void Forget()
    {
        _last.Clear();
        _next.Clear();
        _tile.Clear();
        _maskLength = -1;
        Unchanged = false;
        AppliedWith = null;
    }
}
