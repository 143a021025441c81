using System.Numerics;

namespace Engine.Destructible;

/// <summary>
/// What one collider tile's last build made of each loop it traced: the loop's window, its points and the convex
/// polygons cut from it. <see cref="TileColliderBuilder.BuildTile(PixelGrid, int, int, List{Vector2[]}, TileOutlineMemory?)"/>
/// hands a loop that comes out exactly the same again its remembered polygons instead of simplifying and cutting it
/// anew. Keep one per tile; a memory is used by one thread at a time.
/// </summary>
public sealed class TileOutlineMemory
{
    private List<Entry> _last = new();
    private List<Entry> _next = new();
    private float _tolerance = float.NaN;

    /// <summary>Loops remembered from the last build.</summary>
    public int LoopCount => _last.Count;

    /// <summary>A loop's window and a hash of its points: entries with another key are never compared point by point.</summary>
    internal readonly struct Key
    {
        public readonly int LoX, HiX, LoY, HiY, Hash;

        public Key(int loX, int hiX, int loY, int hiY, ReadOnlySpan<HalfPoint> loop)
        {
            LoX = loX;
            HiX = hiX;
            LoY = loY;
            HiY = hiY;
            var h = new HashCode();
            h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(loop));
            Hash = h.ToHashCode();
        }

        public bool Matches(in Key o) => Hash == o.Hash && LoX == o.LoX && HiX == o.HiX && LoY == o.LoY && HiY == o.HiY;
    }

    private readonly record struct Entry(Key Key, HalfPoint[] Points, Vector2[][] Polygons, int Fallbacks, int Failures);

    /// <summary>Starts a build by a builder with this simplifying tolerance (what was made with another one is dropped).</summary>
    internal void BeginBuild(float tolerance)
    {
        if (!tolerance.Equals(_tolerance))
        {
            _last.Clear();
            _tolerance = tolerance;
        }
        _next.Clear();
    }

    /// <summary>Adds the remembered polygons of an identical loop to <paramref name="output"/>; false when there is none.</summary>
    internal bool TryRecall(in Key key, ReadOnlySpan<HalfPoint> loop, List<Vector2[]> output, out int fallbacks, out int failures)
    {
        foreach (var e in _last)
        {
            if (!e.Key.Matches(key) || !loop.SequenceEqual(e.Points)) continue;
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
    internal void Remember(in Key key, ReadOnlySpan<HalfPoint> loop, List<Vector2[]> output, int first, int fallbacks, int failures)
    {
        var polygons = new Vector2[output.Count - first][];
        output.CopyTo(first, polygons, 0, polygons.Length);
        _next.Add(new Entry(key, loop.ToArray(), polygons, fallbacks, failures));
    }

    /// <summary>Ends a build: its loops are what the next build compares with.</summary>
    internal void EndBuild()
    {
        (_last, _next) = (_next, _last);
        _next.Clear();
    }

    /// <summary>Drops everything (the tile has no solid pixel left, or its pixels were replaced).</summary>
    public void Forget()
    {
        _last.Clear();
        _next.Clear();
    }
}
