using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Destructible;

/// <summary>
/// A point on the half-pixel lattice: (X / 2, Y / 2) in pixel coordinates. Every collider vertex lies on it, so all
/// the geometric tests below are exact integer arithmetic.
/// </summary>
internal readonly record struct HalfPoint(int X, int Y);

internal static class HalfGeometry
{
    /// <summary>Twice the signed area of triangle a, b, c: positive when counter-clockwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Orient(HalfPoint a, HalfPoint b, HalfPoint c) =>
        (long)(b.X - a.X) * (c.Y - a.Y) - (long)(b.Y - a.Y) * (c.X - a.X);

    /// <summary>Twice the signed area of a closed polygon (positive when counter-clockwise).</summary>
    public static long TwiceArea(List<HalfPoint> poly, int start, int count) =>
        TwiceArea(CollectionsMarshal.AsSpan(poly).Slice(start, count));

    public static long TwiceArea(HalfPoint[] poly) => TwiceArea(poly.AsSpan());

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long TwiceArea(ReadOnlySpan<HalfPoint> poly)
    {
        if (poly.Length == 0) return 0;
        long sum = 0;
        var a = poly[^1];
        foreach (var b in poly)
        {
            sum += (long)a.X * b.Y - (long)b.X * a.Y;
            a = b;
        }
        return sum;
    }

    /// <summary>Whether closed segments ab and cd share at least one point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool SegmentsTouch(HalfPoint a, HalfPoint b, HalfPoint c, HalfPoint d)
    {
        var o1 = Math.Sign(Orient(a, b, c));
        var o2 = Math.Sign(Orient(a, b, d));
        var o3 = Math.Sign(Orient(c, d, a));
        var o4 = Math.Sign(Orient(c, d, b));
        if (o1 * o2 < 0 && o3 * o4 < 0) return true;
        return (o1 == 0 && Within(a, b, c)) || (o2 == 0 && Within(a, b, d))
            || (o3 == 0 && Within(c, d, a)) || (o4 == 0 && Within(c, d, b));
    }

    /// <summary>For p collinear with ab: whether p lies on the closed segment.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Within(HalfPoint a, HalfPoint b, HalfPoint p) =>
        p.X >= Math.Min(a.X, b.X) && p.X <= Math.Max(a.X, b.X) && p.Y >= Math.Min(a.Y, b.Y) && p.Y <= Math.Max(a.Y, b.Y);
}

/// <summary>
/// Cuts a simple counter-clockwise polygon into convex counter-clockwise pieces of at most
/// <see cref="MaxVertices"/> vertices, using only diagonals between its own vertices (no new points).
/// Two ways: splitting at reflex vertices (the normal path, few pieces) and ear clipping with the triangles merged
/// back into convex pieces (the fallback). Either one checks its own result: every piece strictly convex and the
/// pieces' areas adding up exactly to the polygon's; when that fails it returns false and leaves no pieces, so the
/// caller can try the other way or a less simplified outline. The pieces are read with <see cref="Piece"/> and stay
/// valid until the next call. Keeps its work buffers between calls and allocates nothing once they have grown;
/// not thread-safe.
/// </summary>
internal sealed class ConvexDecomposer
{
    public const int MaxVertices = 8;

    private HalfPoint[] _pts = new HalfPoint[64];
    private int _count;
    private readonly List<List<int>> _pieces = new();
    private readonly Stack<List<int>> _pool = new();
    private readonly Stack<List<int>> _work = new();
    private readonly List<(int U, int V)> _diagonals = new();
    private long[] _candidates = new long[64];
    private int[] _relX = new int[64];
    private int[] _relY = new int[64];
    private readonly List<int> _merged = new();
    private HalfPoint[] _clean = new HalfPoint[16];
    private int[] _prev = new int[64];
    private int[] _next = new int[64];

    // For diagonal d: the piece holding its edge u → v (slot 2d) and v → u (2d + 1), and where the edge starts in it;
    // and, to find them, a chain of slots per corner through the diagonals starting there.
    private int[] _edgeOwner = new int[64];
    private int[] _edgeAt = new int[64];
    private int[] _cutHead = new int[64];
    private int[] _cutNext = new int[64];
    private int[] _cutTo = new int[64];

    // The result: piece i is _outPts[_outStart[i] .. _outStart[i + 1]).
    private HalfPoint[] _outPts = new HalfPoint[64];
    private int[] _outStart = new int[17];
    private int _outCount;

    /// <summary>Times the validation rejected a result since creation (for diagnostics and tests).</summary>
    public int Rejections { get; private set; }

    /// <summary>Pieces of the last successful call (none after a failed one).</summary>
    public int PieceCount => _outCount;

    /// <summary>Vertices of piece <paramref name="index"/> of the last call, counter-clockwise; valid until the next call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<HalfPoint> Piece(int index)
    {
        if ((uint)index >= (uint)_outCount) throw new ArgumentOutOfRangeException(nameof(index));
        return new ReadOnlySpan<HalfPoint>(_outPts, _outStart[index], _outStart[index + 1] - _outStart[index]);
    }

    /// <summary>Splits at reflex vertices. <paramref name="poly"/> must be counter-clockwise without repeated points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool DecomposeBySplitting(List<HalfPoint> poly, int start, int count)
    {
        if (!Begin(poly, start, count)) return false;
        var all = Rent();
        for (var i = 0; i < count; i++) all.Add(i);
        _work.Push(all);
        // Every split leaves two strictly smaller polygons, so the loop ends; a bad outline may still stall a
        // split (no usable diagonal), which then fails the whole attempt.
        while (_work.Count > 0)
        {
            var q = _work.Pop();
            var k = FindReflex(q);
            if (k < 0)
            {
                _pieces.Add(q);
                continue;
            }
            var j = ChooseDiagonal(q, k);
            if (j < 0)
            {
                Return(q);
                while (_work.Count > 0) Return(_work.Pop());
                return Fail();
            }
            var a = Rent();
            var b = Rent();
            var qs = CollectionsMarshal.AsSpan(q);
            AddRound(a, qs, k, j);
            AddRound(b, qs, j, k);
            _diagonals.Add((qs[k], qs[j]));
            Return(q);
            _work.Push(a);
            _work.Push(b);
        }
        return Finish();
    }

    /// <summary>Adds ring[from], ring[from + 1], ... round to ring[through], both included.</summary>
    private static void AddRound(List<int> to, ReadOnlySpan<int> ring, int from, int through)
    {
        if (from <= through)
        {
            to.AddRange(ring[from..(through + 1)]);
            return;
        }
        to.AddRange(ring[from..]);
        to.AddRange(ring[..(through + 1)]);
    }

    /// <summary>Ear clipping, then merging neighbouring triangles while the union stays convex and small enough.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool DecomposeByEarClipping(List<HalfPoint> poly, int start, int count)
    {
        if (!Begin(poly, start, count)) return false;
        if (_prev.Length < count)
        {
            _prev = new int[count * 2];
            _next = new int[count * 2];
        }
        for (var i = 0; i < count; i++)
        {
            _prev[i] = (i + count - 1) % count;
            _next[i] = (i + 1) % count;
        }
        var pts = _pts;
        var remaining = count;
        var v = 0;
        var sinceClip = 0;
        while (remaining > 3)
        {
            var p = _prev[v];
            var n = _next[v];
            var turn = HalfGeometry.Orient(pts[p], pts[v], pts[n]);
            if ((turn > 0 && IsEar(p, v, n)) || (turn == 0 && sinceClip >= remaining))
            {
                if (turn > 0)
                {
                    var tri = Rent();
                    tri.Add(p); tri.Add(v); tri.Add(n);
                    _pieces.Add(tri);
                    _diagonals.Add((p, n));
                }
                // A straight (or folded back) vertex with no ear left anywhere: drop it, it has no area.
                _next[p] = n;
                _prev[n] = p;
                remaining--;
                sinceClip = 0;
                v = p;
                continue;
            }
            v = n;
            if (++sinceClip > 2 * remaining + 2) return Fail();
        }
        var last = Rent();
        last.Add(_prev[v]); last.Add(v); last.Add(_next[v]);
        if (HalfGeometry.Orient(pts[last[0]], pts[last[1]], pts[last[2]]) > 0) _pieces.Add(last);
        else Return(last);
        return Finish();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Begin(List<HalfPoint> poly, int start, int count)
    {
        if (_pts.Length < count) _pts = new HalfPoint[count * 2];
        CollectionsMarshal.AsSpan(poly).Slice(start, count).CopyTo(_pts);
        _count = count;
        foreach (var p in _pieces) Return(p);
        _pieces.Clear();
        _diagonals.Clear();
        _outCount = 0;
        return count >= 3;
    }

    private bool Fail()
    {
        Rejections++;
        _outCount = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FindReflex(List<int> q)
    {
        var qs = CollectionsMarshal.AsSpan(q);
        var pts = new ReadOnlySpan<HalfPoint>(_pts, 0, _count);
        var m = qs.Length;
        if (m == 0) return -1;
        var prev = pts[qs[m - 1]];
        var cur = pts[qs[0]];
        for (var i = 0; i < m; i++)
        {
            var next = pts[qs[i + 1 == m ? 0 : i + 1]];
            if (HalfGeometry.Orient(prev, cur, next) < 0) return i;
            prev = cur;
            cur = next;
        }
        return -1;
    }

    /// <summary>
    /// Picks the other end of a diagonal from reflex vertex k: preferably one that leaves k convex on both sides
    /// and ends at another reflex vertex it also resolves, then the shortest. -1 when no diagonal is usable.
    /// </summary>
    /// <remarks>
    /// The ring is first copied as offsets from k's point, so every test is a sign of a triangle's area with k at a
    /// corner: each candidate j needs four of them (A, B against k's edges, D, E against j's) and j's own turn. The
    /// cone rule, with the areas turned round by Orient(a, b, c) = Orient(b, c, a) = −Orient(b, a, c): a diagonal
    /// from corner a (neighbours prev, next) towards b starts into the polygon when Orient(a, b, prev) &gt; 0 and
    /// Orient(b, a, next) &gt; 0 for a convex a, and unless Orient(a, b, next) ≥ 0 and Orient(b, a, prev) ≥ 0 for a
    /// reflex one.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ChooseDiagonal(List<int> q, int k)
    {
        var qs = CollectionsMarshal.AsSpan(q);
        var pts = new ReadOnlySpan<HalfPoint>(_pts, 0, _count);
        var m = qs.Length;
        // The ring from k round to k - 1, as offsets from k's point: (rx[0], ry[0]) is k itself, (rx[o], ry[o]) the
        // corner o steps on, and (rx[m], ry[m]) k again. Room beyond for a last group of eight.
        if (_relX.Length < m + 9)
        {
            _relX = new int[m * 2 + 9];
            _relY = new int[m * 2 + 9];
        }
        var rx = _relX.AsSpan(0, m + 1);
        var ry = _relY.AsSpan(0, m + 1);
        var pk = pts[qs[k]];
        var o = 0;
        var spread = 0;
        foreach (var i in qs[k..])
        {
            var p = pts[i];
            int x = p.X - pk.X, y = p.Y - pk.Y;
            rx[o] = x;
            ry[o++] = y;
            spread |= (x ^ (x >> 31)) | (y ^ (y >> 31));
        }
        foreach (var i in qs[..k])
        {
            var p = pts[i];
            int x = p.X - pk.X, y = p.Y - pk.Y;
            rx[o] = x;
            ry[o++] = y;
            spread |= (x ^ (x >> 31)) | (y ^ (y >> 31));
        }
        rx[m] = 0;
        ry[m] = 0;
        var kReflex = (long)rx[m - 1] * ry[1] - (long)ry[m - 1] * rx[1] > 0; // Orient(pkPrev, pk, pkNext) < 0
        if (_candidates.Length < m) _candidates = new long[m * 2];
        var candidates = _candidates.AsSpan();
        // Offsets under 2^13 keep every product below 2^29, so eight corners can be tested at once in 32 bits.
        var eightAtOnce = Vector256.IsHardwareAccelerated && spread < 1 << 13;
        var found = eightAtOnce && kReflex
            ? CandidatesEightAtOnce(k, m, candidates)
            : Candidates(k, m, kReflex, candidates);
        // Best first; usually the first or second one is clear, so pick minima rather than sort.
        candidates = candidates[..found];
        for (var tries = 0; tries < candidates.Length; tries++)
        {
            var best = 0;
            for (var c = 1; c < candidates.Length; c++)
                if (candidates[c] < candidates[best]) best = c;
            var key = candidates[best];
            if (key == long.MaxValue) break;
            var end = (int)(key & ((1 << 20) - 1));
            var off = end >= k ? end - k : end - k + m;
            if (eightAtOnce ? DiagonalClearEightAtOnce(m, off) : DiagonalClear(rx, ry, off)) return end;
            candidates[best] = long.MaxValue;
        }
        return -1;
    }

    /// <summary>
    /// Writes the key of every usable diagonal from k, in the offsets <see cref="ChooseDiagonal"/> made: category
    /// (0 best) in the top bits, then the squared length, then the other end's place in the ring.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Candidates(int k, int m, bool kReflex, Span<long> candidates)
    {
        var rx = _relX.AsSpan(0, m + 1);
        var ry = _relY.AsSpan(0, m + 1);
        long toNextX = rx[1], toNextY = ry[1], toPrevX = rx[m - 1], toPrevY = ry[m - 1];
        var found = 0;
        for (var off = 2; off <= m - 2; off++)
        {
            long dx = rx[off], dy = ry[off];
            var a = dx * toNextY - dy * toNextX; // Orient(pk, pj, pkNext)
            var b = dy * toPrevX - dx * toPrevY; // Orient(pj, pk, pkPrev)
            if (kReflex ? a >= 0 && b >= 0 : a >= 0 || b >= 0) continue; // pj outside k's cone
            long prevX = rx[off - 1], prevY = ry[off - 1], nextX = rx[off + 1], nextY = ry[off + 1];
            var d = dx * nextY - dy * nextX; // Orient(pk, pj, pjNext)
            var e = dx * prevY - dy * prevX; // Orient(pk, pj, pjPrev)
            var jReflex = (dx - prevX) * (nextY - prevY) - (dy - prevY) * (nextX - prevX) < 0; // Orient(pjPrev, pj, pjNext)
            if (jReflex ? d <= 0 && e >= 0 : e >= 0 || d <= 0) continue; // pk outside j's cone
            var resolvesK = a <= 0 && b <= 0;
            var resolvesJ = e <= 0 && d >= 0;
            long category = resolvesK ? (jReflex && resolvesJ ? 0 : 1) : 2;
            var len2 = Math.Min(dx * dx + dy * dy, (1L << 38) - 1);
            var j = k + off < m ? k + off : k + off - m;
            candidates[found++] = (category << 60) | (len2 << 20) | (long)j;
        }
        return found;
    }

    /// <summary>
    /// <see cref="Candidates"/> for a reflex k with offsets under 2^13, eight corners at a time in 32-bit lanes with
    /// the same tests, sign for sign.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CandidatesEightAtOnce(int k, int m, Span<long> candidates)
    {
        ref var x0 = ref MemoryMarshal.GetArrayDataReference(_relX);
        ref var y0 = ref MemoryMarshal.GetArrayDataReference(_relY);
        var toNextX = Vector256.Create(_relX[1]);
        var toNextY = Vector256.Create(_relY[1]);
        var toPrevX = Vector256.Create(_relX[m - 1]);
        var toPrevY = Vector256.Create(_relY[m - 1]);
        var two = Vector256.Create(2);
        Span<int> keys = stackalloc int[8];
        var found = 0;
        // Lanes off .. off + 7 read off - 1 .. off + 8, within the m + 9 entries; lanes past m - 2 are masked off.
        for (var off = 2; off <= m - 2; off += 8)
        {
            var at = (nuint)off;
            var x = Vector256.LoadUnsafe(ref x0, at);
            var y = Vector256.LoadUnsafe(ref y0, at);
            var prevX = Vector256.LoadUnsafe(ref x0, at - 1);
            var prevY = Vector256.LoadUnsafe(ref y0, at - 1);
            var nextX = Vector256.LoadUnsafe(ref x0, at + 1);
            var nextY = Vector256.LoadUnsafe(ref y0, at + 1);
            var a = x * toNextY - y * toNextX;
            var b = y * toPrevX - x * toPrevY;
            var d = x * nextY - y * nextX;
            var e = x * prevY - y * prevX;
            var turn = (x - prevX) * (nextY - prevY) - (y - prevY) * (nextX - prevX);
            var zero = Vector256<int>.Zero;
            var jReflex = Vector256.LessThan(turn, zero);
            var insideK = Vector256.LessThan(a, zero) | Vector256.LessThan(b, zero);
            var dAtMost0 = Vector256.LessThanOrEqual(d, zero);
            var eAtLeast0 = Vector256.GreaterThanOrEqual(e, zero);
            var outsideJ = (dAtMost0 & eAtLeast0) | Vector256.AndNot(eAtLeast0 | dAtMost0, jReflex);
            var resolvesK = Vector256.LessThanOrEqual(a, zero) & Vector256.LessThanOrEqual(b, zero);
            var resolvesBoth = resolvesK & jReflex & Vector256.LessThanOrEqual(e, zero) & Vector256.GreaterThanOrEqual(d, zero);
            var category = two + resolvesK + resolvesBoth; // the masks are -1 where true
            (((category << 29) | (x * x + y * y))).CopyTo(keys);
            var lanes = Vector256.AndNot(insideK, outsideJ).ExtractMostSignificantBits();
            if (m - 1 - off < 8) lanes &= (1u << (m - 1 - off)) - 1;
            while (lanes != 0)
            {
                var lane = BitOperations.TrailingZeroCount(lanes);
                lanes &= lanes - 1;
                var key = keys[lane];
                var j = k + off + lane;
                if (j >= m) j -= m;
                candidates[found++] = ((long)(key >> 29) << 60) | ((long)(key & ((1 << 29) - 1)) << 20) | (long)j;
            }
        }
        return found;
    }

    /// <summary>
    /// Whether the diagonal from k (the origin) to the corner <paramref name="off"/> steps on meets no edge of the
    /// ring other than the ones ending at either.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool DiagonalClear(ReadOnlySpan<int> rx, ReadOnlySpan<int> ry, int off)
    {
        var m = rx.Length - 1;
        var a = new HalfPoint(0, 0);
        var b = new HalfPoint(rx[off], ry[off]);
        int minX = Math.Min(0, b.X), maxX = Math.Max(0, b.X), minY = Math.Min(0, b.Y), maxY = Math.Max(0, b.Y);
        // Edges e → e + 1, leaving out the two at k (e = 0, e = m - 1) and the two at the other end.
        for (var e = 1; e < m - 1; e++)
        {
            if (e == off - 1)
            {
                e++;
                continue;
            }
            int cx = rx[e], cy = ry[e], dx = rx[e + 1], dy = ry[e + 1];
            var skip = (cx < minX && dx < minX) || (cx > maxX && dx > maxX) || (cy < minY && dy < minY) || (cy > maxY && dy > maxY);
            if (!skip && HalfGeometry.SegmentsTouch(a, b, new HalfPoint(cx, cy), new HalfPoint(dx, dy))) return false;
        }
        return true;
    }

    /// <summary>
    /// <see cref="DiagonalClear"/> for offsets under 2^13, eight edges at a time in 32-bit lanes: the same closed
    /// segment test, lane for lane (the boxes that let the plain path skip an edge only ever skip edges that
    /// cannot touch, so they are left out here).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool DiagonalClearEightAtOnce(int m, int off)
    {
        ref var x0 = ref MemoryMarshal.GetArrayDataReference(_relX);
        ref var y0 = ref MemoryMarshal.GetArrayDataReference(_relY);
        int endX = _relX[off], endY = _relY[off];
        var bx = Vector256.Create(endX);
        var by = Vector256.Create(endY);
        var minX = Vector256.Create(Math.Min(0, endX));
        var maxX = Vector256.Create(Math.Max(0, endX));
        var minY = Vector256.Create(Math.Min(0, endY));
        var maxY = Vector256.Create(Math.Max(0, endY));
        var zero = Vector256<int>.Zero;
        // Edges e → e + 1 for e = 1 .. m - 2, leaving out the two at the other end (e = off - 1, off).
        for (var e = 1; e <= m - 2; e += 8)
        {
            var at = (nuint)e;
            var cx = Vector256.LoadUnsafe(ref x0, at);
            var cy = Vector256.LoadUnsafe(ref y0, at);
            var dx = Vector256.LoadUnsafe(ref x0, at + 1);
            var dy = Vector256.LoadUnsafe(ref y0, at + 1);
            var ex = dx - cx;
            var ey = dy - cy;
            var o1 = bx * cy - by * cx; // Orient(k, end, c)
            var o2 = bx * dy - by * dx; // Orient(k, end, d)
            var o3 = ey * cx - ex * cy; // Orient(c, d, k)
            var o4 = ex * (by - cy) - ey * (bx - cx); // Orient(c, d, end)
            var crossing = Opposite(o1, o2) & Opposite(o3, o4);
            var onDiagonal = (Vector256.Equals(o1, zero) & Inside(cx, cy, minX, maxX, minY, maxY))
                | (Vector256.Equals(o2, zero) & Inside(dx, dy, minX, maxX, minY, maxY));
            var edgeMinX = Vector256.Min(cx, dx);
            var edgeMaxX = Vector256.Max(cx, dx);
            var edgeMinY = Vector256.Min(cy, dy);
            var edgeMaxY = Vector256.Max(cy, dy);
            var onEdge = (Vector256.Equals(o3, zero) & Inside(zero, zero, edgeMinX, edgeMaxX, edgeMinY, edgeMaxY))
                | (Vector256.Equals(o4, zero) & Inside(bx, by, edgeMinX, edgeMaxX, edgeMinY, edgeMaxY));
            var lanes = (crossing | onDiagonal | onEdge).ExtractMostSignificantBits();
            if (m - 1 - e < 8) lanes &= (1u << (m - 1 - e)) - 1;
            var skipFrom = off - 1 - e;
            if ((uint)skipFrom < 8) lanes &= ~(1u << skipFrom);
            if ((uint)(skipFrom + 1) < 8) lanes &= ~(1u << (skipFrom + 1));
            if (lanes != 0) return false;
        }
        return true;
    }

    /// <summary>Lanes where one value is below zero and the other above.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Opposite(Vector256<int> p, Vector256<int> q)
    {
        var zero = Vector256<int>.Zero;
        return (Vector256.LessThan(p, zero) & Vector256.GreaterThan(q, zero)) | (Vector256.GreaterThan(p, zero) & Vector256.LessThan(q, zero));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Inside(Vector256<int> x, Vector256<int> y, Vector256<int> minX, Vector256<int> maxX, Vector256<int> minY, Vector256<int> maxY) =>
        Vector256.GreaterThanOrEqual(x, minX) & Vector256.LessThanOrEqual(x, maxX) & Vector256.GreaterThanOrEqual(y, minY) & Vector256.LessThanOrEqual(y, maxY);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool IsEar(int p, int v, int n)
    {
        HalfPoint a = _pts[p], b = _pts[v], c = _pts[n];
        for (var r = _next[n]; r != p; r = _next[r])
        {
            var pr = _pts[r];
            if (pr == a || pr == b || pr == c) continue;
            if (HalfGeometry.Orient(a, b, pr) >= 0 && HalfGeometry.Orient(b, c, pr) >= 0 && HalfGeometry.Orient(c, a, pr) >= 0)
                return false;
        }
        return true;
    }

    /// <summary>Merges pieces across the diagonals, then checks and writes the result.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Finish()
    {
        MergeAcrossDiagonals();
        _outCount = 0;
        _outStart[0] = 0;
        long total = 0;
        foreach (var piece in _pieces)
        {
            if (piece.Count == 0) continue; // merged away
            if (!EmitConvex(piece, ref total)) return Fail();
        }
        if (total != HalfGeometry.TwiceArea(new ReadOnlySpan<HalfPoint>(_pts, 0, _count))) return Fail();
        return true;
    }

    /// <summary>
    /// Undoes cuts where the two pieces beside a diagonal make one convex piece small enough. Needs, for each
    /// diagonal d, the piece holding its edge u → v (slot 2d) and v → u (slot 2d + 1) and where the edge starts in it,
    /// or -1 where no piece holds it (see <see cref="FindOwners"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MergeAcrossDiagonals()
    {
        if (_diagonals.Count == 0) return;
        FindOwners();
        var pts = new ReadOnlySpan<HalfPoint>(_pts, 0, _count);
        // Later diagonals cut smaller pieces, so undo them first.
        for (var d = _diagonals.Count - 1; d >= 0; d--)
        {
            var (u, v) = _diagonals[d];
            int pa = _edgeOwner[2 * d], pb = _edgeOwner[2 * d + 1];
            if (pa < 0 || pb < 0 || pa == pb) continue;
            var a = _pieces[pa];
            var b = _pieces[pb];
            int iu = _edgeAt[2 * d], jv = _edgeAt[2 * d + 1];
            var aSpan = CollectionsMarshal.AsSpan(a);
            var bSpan = CollectionsMarshal.AsSpan(b);
            int am = aSpan.Length, bm = bSpan.Length;
            var aPrevU = pts[aSpan[iu == 0 ? am - 1 : iu - 1]];
            var aNextV = pts[aSpan[iu + 2 >= am ? iu + 2 - am : iu + 2]];
            var bPrevV = pts[bSpan[jv == 0 ? bm - 1 : jv - 1]];
            var bNextU = pts[bSpan[jv + 2 >= bm ? jv + 2 - bm : jv + 2]];
            if (HalfGeometry.Orient(aPrevU, pts[u], bNextU) < 0) continue;
            if (HalfGeometry.Orient(bPrevV, pts[v], aNextV) < 0) continue;

            // Merged outline: all of a from v round to u, then b's vertices strictly between u and v.
            _merged.Clear();
            AddRound(_merged, aSpan, iu + 1 == am ? 0 : iu + 1, iu);
            if (bm > 2) AddRound(_merged, bSpan, jv + 2 >= bm ? jv + 2 - bm : jv + 2, jv == 0 ? bm - 1 : jv - 1);
            if (CountCorners(_merged) > MaxVertices) continue;

            a.Clear();
            a.AddRange(_merged);
            b.Clear();
            // The diagonals still to come that border a or b now border the merged piece: a's edges moved back by
            // iu + 1 places, b's edge after u comes at am - 1.
            for (var c = 0; c < 2 * d; c++)
            {
                if (_edgeOwner[c] == pa)
                {
                    var at = _edgeAt[c] - (iu + 1);
                    _edgeAt[c] = at < 0 ? at + am : at;
                }
                else if (_edgeOwner[c] == pb)
                {
                    var at = _edgeAt[c] - (jv + 1);
                    _edgeOwner[c] = pa;
                    _edgeAt[c] = am - 1 + (at < 0 ? at + bm : at);
                }
            }
        }
    }

    /// <summary>
    /// Finds where each diagonal's two edges lie among the pieces. Every edge of a piece is either an edge of the
    /// polygon, i → i + 1, or runs along a diagonal, and a directed edge lies in at most one piece, so only the
    /// other edges are looked up, among the few diagonals that start at the same corner.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindOwners()
    {
        var n = _count;
        var slots = 2 * _diagonals.Count;
        if (_cutHead.Length < n) _cutHead = new int[n * 2];
        if (_edgeOwner.Length < slots)
        {
            _edgeOwner = new int[slots * 2];
            _edgeAt = new int[slots * 2];
            _cutNext = new int[slots * 2];
            _cutTo = new int[slots * 2];
        }
        var heads = _cutHead.AsSpan(0, n);
        heads.Fill(-1);
        for (var d = 0; d < _diagonals.Count; d++)
        {
            var (u, v) = _diagonals[d];
            _cutTo[2 * d] = v;
            _cutNext[2 * d] = heads[u];
            heads[u] = 2 * d;
            _cutTo[2 * d + 1] = u;
            _cutNext[2 * d + 1] = heads[v];
            heads[v] = 2 * d + 1;
        }
        _edgeOwner.AsSpan(0, slots).Fill(-1);
        for (var pi = 0; pi < _pieces.Count; pi++)
        {
            var piece = CollectionsMarshal.AsSpan(_pieces[pi]);
            for (var i = 0; i < piece.Length; i++)
            {
                var from = piece[i];
                var to = piece[i + 1 == piece.Length ? 0 : i + 1];
                if (to == (from + 1 == n ? 0 : from + 1)) continue;
                for (var c = heads[from]; c >= 0; c = _cutNext[c])
                {
                    if (_cutTo[c] != to) continue;
                    _edgeOwner[c] = pi;
                    _edgeAt[c] = i;
                    break;
                }
            }
        }
    }

    /// <summary>Vertices that are real corners (not on a straight line between their neighbours).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CountCorners(List<int> piece)
    {
        var s = CollectionsMarshal.AsSpan(piece);
        var pts = new ReadOnlySpan<HalfPoint>(_pts, 0, _count);
        var m = s.Length;
        if (m == 0) return 0;
        var corners = 0;
        var prev = pts[s[m - 1]];
        var cur = pts[s[0]];
        for (var i = 0; i < m; i++)
        {
            var next = pts[s[i + 1 == m ? 0 : i + 1]];
            if (HalfGeometry.Orient(prev, cur, next) != 0) corners++;
            prev = cur;
            cur = next;
        }
        return corners;
    }

    /// <summary>
    /// Writes a convex piece without its straight-line vertices, fanned into several pieces when it still has more
    /// than <see cref="MaxVertices"/> corners. False when the piece is not strictly convex.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool EmitConvex(List<int> piece, ref long total)
    {
        var s = CollectionsMarshal.AsSpan(piece);
        var pts = new ReadOnlySpan<HalfPoint>(_pts, 0, _count);
        var m = s.Length;
        // The corners go straight to the end of the output: when there are few enough, that is the piece itself.
        var at = _outStart[_outCount];
        if (_outPts.Length < at + m) Array.Resize(ref _outPts, Math.Max(_outPts.Length * 2, at + m));
        if (_outStart.Length < _outCount + 2) Array.Resize(ref _outStart, _outStart.Length * 2);
        var clean = new Span<HalfPoint>(_outPts, at, m);
        var c = 0;
        var prev = pts[s[m - 1]];
        var cur = pts[s[0]];
        for (var i = 0; i < m; i++)
        {
            var next = pts[s[i + 1 == m ? 0 : i + 1]];
            var o = HalfGeometry.Orient(prev, cur, next);
            if (o < 0) return false;
            if (o > 0) clean[c++] = cur;
            prev = cur;
            cur = next;
        }
        if (c < 3) return false;
        clean = clean[..c];
        // Dropping straight vertices of a convex outline keeps it convex, but check: a degenerate outline
        // (doubling back on itself) would show up here.
        long area = 0;
        prev = clean[c - 1];
        cur = clean[0];
        for (var i = 0; i < c; i++)
        {
            var next = clean[i + 1 == c ? 0 : i + 1];
            if (HalfGeometry.Orient(prev, cur, next) <= 0) return false;
            area += (long)prev.X * cur.Y - (long)cur.X * prev.Y;
            prev = cur;
            cur = next;
        }
        if (c <= MaxVertices)
        {
            if (area <= 0) return false;
            total += area;
            _outStart[++_outCount] = at + c;
            return true;
        }

        // Too many corners: fan them out from the first into pieces of at most MaxVertices.
        if (_clean.Length < c) _clean = new HalfPoint[c * 2];
        clean.CopyTo(_clean);
        var corners = new ReadOnlySpan<HalfPoint>(_clean, 0, c);
        for (var f = 1; f < c - 1;)
        {
            var end = Math.Min(f + MaxVertices - 2, c - 1);
            var length = end - f + 2;
            at = _outStart[_outCount];
            if (_outPts.Length < at + length) Array.Resize(ref _outPts, Math.Max(_outPts.Length * 2, at + length));
            if (_outStart.Length < _outCount + 2) Array.Resize(ref _outStart, _outStart.Length * 2);
            var poly = new Span<HalfPoint>(_outPts, at, length);
            poly[0] = corners[0];
            corners[f..(end + 1)].CopyTo(poly[1..]);
            area = HalfGeometry.TwiceArea(poly);
            if (area <= 0) return false;
            total += area;
            _outStart[++_outCount] = at + length;
            f = end;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<int> Rent()
    {
        if (_pool.Count > 0) return _pool.Pop();
        return new List<int>(16);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Return(List<int> list)
    {
        list.Clear();
        _pool.Push(list);
    }
}
