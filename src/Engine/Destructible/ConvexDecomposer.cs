using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long TwiceArea(List<HalfPoint> poly, int start, int count)
    {
        long sum = 0;
        for (var i = 0; i < count; i++)
        {
            var a = poly[start + i];
            var b = poly[start + (i + 1) % count];
            sum += (long)a.X * b.Y - (long)b.X * a.Y;
        }
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long TwiceArea(HalfPoint[] poly)
    {
        long sum = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            sum += (long)a.X * b.Y - (long)b.X * a.Y;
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
/// pieces' areas adding up exactly to the polygon's; when that fails it returns false and adds nothing, so the
/// caller can try the other way or a less simplified outline. Keeps its work lists between calls; not thread-safe.
/// </summary>
internal sealed class ConvexDecomposer
{
    public const int MaxVertices = 8;

    private readonly List<HalfPoint> _pts = new();
    private readonly List<List<int>> _pieces = new();
    private readonly Stack<List<int>> _pool = new();
    private readonly Stack<List<int>> _work = new();
    private readonly List<(int U, int V)> _diagonals = new();
    private readonly List<long> _candidates = new();
    private readonly Dictionary<long, int> _edgeOwner = new();
    private readonly List<int> _merged = new();
    private readonly List<HalfPoint> _clean = new();
    private readonly List<HalfPoint[]> _out = new();
    private int[] _prev = new int[64];
    private int[] _next = new int[64];

    /// <summary>Times the validation rejected a result since creation (for diagnostics and tests).</summary>
    public int Rejections { get; private set; }

    /// <summary>Splits at reflex vertices. <paramref name="poly"/> must be counter-clockwise without repeated points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool DecomposeBySplitting(List<HalfPoint> poly, int start, int count, List<HalfPoint[]> output)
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
            for (var i = k; ; i = (i + 1) % q.Count) { a.Add(q[i]); if (i == j) break; }
            for (var i = j; ; i = (i + 1) % q.Count) { b.Add(q[i]); if (i == k) break; }
            _diagonals.Add((q[k], q[j]));
            Return(q);
            _work.Push(a);
            _work.Push(b);
        }
        return Finish(output);
    }

    /// <summary>Ear clipping, then merging neighbouring triangles while the union stays convex and small enough.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool DecomposeByEarClipping(List<HalfPoint> poly, int start, int count, List<HalfPoint[]> output)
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
        var remaining = count;
        var v = 0;
        var sinceClip = 0;
        while (remaining > 3)
        {
            var p = _prev[v];
            var n = _next[v];
            var turn = HalfGeometry.Orient(_pts[p], _pts[v], _pts[n]);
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
        if (HalfGeometry.Orient(_pts[last[0]], _pts[last[1]], _pts[last[2]]) > 0) _pieces.Add(last);
        else Return(last);
        return Finish(output);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Begin(List<HalfPoint> poly, int start, int count)
    {
        _pts.Clear();
        for (var i = 0; i < count; i++) _pts.Add(poly[start + i]);
        foreach (var p in _pieces) Return(p);
        _pieces.Clear();
        _diagonals.Clear();
        return count >= 3;
    }

    private bool Fail()
    {
        Rejections++;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FindReflex(List<int> q)
    {
        var qs = CollectionsMarshal.AsSpan(q);
        var pts = CollectionsMarshal.AsSpan(_pts);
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ChooseDiagonal(List<int> q, int k)
    {
        var qs = CollectionsMarshal.AsSpan(q);
        var pts = CollectionsMarshal.AsSpan(_pts);
        var m = qs.Length;
        var pk = pts[qs[k]];
        var pkPrev = pts[qs[k == 0 ? m - 1 : k - 1]];
        var pkNext = pts[qs[k + 1 == m ? 0 : k + 1]];
        _candidates.Clear();
        // j runs from k + 2 to k + m - 2 round the ring.
        var j = k + 2 >= m ? k + 2 - m : k + 2;
        for (var off = 2; off <= m - 2; off++, j = j + 1 == m ? 0 : j + 1)
        {
            var pj = pts[qs[j]];
            var pjPrev = pts[qs[j == 0 ? m - 1 : j - 1]];
            var pjNext = pts[qs[j + 1 == m ? 0 : j + 1]];
            if (!InCone(pkPrev, pk, pkNext, pj) || !InCone(pjPrev, pj, pjNext, pk)) continue;
            var resolvesK = HalfGeometry.Orient(pj, pk, pkNext) >= 0 && HalfGeometry.Orient(pkPrev, pk, pj) >= 0;
            var jReflex = HalfGeometry.Orient(pjPrev, pj, pjNext) < 0;
            var resolvesJ = HalfGeometry.Orient(pjPrev, pj, pk) >= 0 && HalfGeometry.Orient(pk, pj, pjNext) >= 0;
            long category = resolvesK ? (jReflex && resolvesJ ? 0 : 1) : 2;
            long dx = pj.X - pk.X, dy = pj.Y - pk.Y;
            var len2 = Math.Min(dx * dx + dy * dy, (1L << 38) - 1);
            _candidates.Add((category << 60) | (len2 << 20) | (long)j);
        }
        // Best first; usually the first or second one is clear, so pick minima rather than sort.
        var candidates = CollectionsMarshal.AsSpan(_candidates);
        for (var tries = 0; tries < candidates.Length; tries++)
        {
            var best = 0;
            for (var c = 1; c < candidates.Length; c++)
                if (candidates[c] < candidates[best]) best = c;
            var key = candidates[best];
            if (key == long.MaxValue) break;
            var end = (int)(key & ((1 << 20) - 1));
            if (DiagonalClear(qs, pts, k, end)) return end;
            candidates[best] = long.MaxValue;
        }
        return -1;
    }

    /// <summary>Whether the segment from a to b starts into the polygon's inside at a (a's neighbours are prev and next).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool InCone(HalfPoint prev, HalfPoint a, HalfPoint next, HalfPoint b)
    {
        if (HalfGeometry.Orient(prev, a, next) >= 0)
            return HalfGeometry.Orient(a, b, prev) > 0 && HalfGeometry.Orient(b, a, next) > 0;
        return !(HalfGeometry.Orient(a, b, next) >= 0 && HalfGeometry.Orient(b, a, prev) >= 0);
    }

    /// <summary>Whether the diagonal k–j meets no edge of q other than the ones ending at k or j.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool DiagonalClear(ReadOnlySpan<int> q, ReadOnlySpan<HalfPoint> pts, int k, int j)
    {
        var m = q.Length;
        var a = pts[q[k]];
        var b = pts[q[j]];
        int minX = Math.Min(a.X, b.X), maxX = Math.Max(a.X, b.X), minY = Math.Min(a.Y, b.Y), maxY = Math.Max(a.Y, b.Y);
        var c = pts[q[m - 1]];
        for (var e = 0; e < m; e++)
        {
            // Edge from q[e - 1] (c) to q[e] (d).
            var d = pts[q[e]];
            var skip = (c.X < minX && d.X < minX) || (c.X > maxX && d.X > maxX) || (c.Y < minY && d.Y < minY) || (c.Y > maxY && d.Y > maxY);
            var from = e == 0 ? m - 1 : e - 1;
            if (!skip && from != k && from != j && e != k && e != j && HalfGeometry.SegmentsTouch(a, b, c, d)) return false;
            c = d;
        }
        return true;
    }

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
    private bool Finish(List<HalfPoint[]> output)
    {
        MergeAcrossDiagonals();
        _out.Clear();
        long total = 0;
        foreach (var piece in _pieces)
        {
            if (piece.Count == 0) continue; // merged away
            if (!EmitConvex(piece, ref total)) return Fail();
        }
        if (total != HalfGeometry.TwiceArea(_pts, 0, _pts.Count)) return Fail();
        output.AddRange(_out);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MergeAcrossDiagonals()
    {
        if (_diagonals.Count == 0) return;
        var n = (long)_pts.Count;
        _edgeOwner.Clear();
        for (var pi = 0; pi < _pieces.Count; pi++) Own(pi, n);

        // Later diagonals cut smaller pieces, so undo them first.
        for (var d = _diagonals.Count - 1; d >= 0; d--)
        {
            var (u, v) = _diagonals[d];
            if (!_edgeOwner.TryGetValue(u * n + v, out var pa) || !_edgeOwner.TryGetValue(v * n + u, out var pb) || pa == pb) continue;
            var a = _pieces[pa];
            var b = _pieces[pb];
            var iu = IndexOfEdge(a, u, v);
            var jv = IndexOfEdge(b, v, u);
            if (iu < 0 || jv < 0) continue;
            int am = a.Count, bm = b.Count;
            var aPrevU = _pts[a[(iu + am - 1) % am]];
            var aNextV = _pts[a[(iu + 2) % am]];
            var bPrevV = _pts[b[(jv + bm - 1) % bm]];
            var bNextU = _pts[b[(jv + 2) % bm]];
            if (HalfGeometry.Orient(aPrevU, _pts[u], bNextU) < 0) continue;
            if (HalfGeometry.Orient(bPrevV, _pts[v], aNextV) < 0) continue;

            // Merged outline: all of a from v round to u, then b's vertices strictly between u and v.
            _merged.Clear();
            for (var s = 0; s < am; s++) _merged.Add(a[(iu + 1 + s) % am]);
            for (var s = 2; s < bm; s++) _merged.Add(b[(jv + s) % bm]);
            if (CountCorners(_merged) > MaxVertices) continue;

            a.Clear();
            a.AddRange(_merged);
            b.Clear();
            Own(pa, n);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Own(int pieceIndex, long n)
    {
        var piece = _pieces[pieceIndex];
        for (var i = 0; i < piece.Count; i++) _edgeOwner[piece[i] * n + piece[(i + 1) % piece.Count]] = pieceIndex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int IndexOfEdge(List<int> piece, int from, int to)
    {
        for (var i = 0; i < piece.Count; i++)
            if (piece[i] == from && piece[(i + 1) % piece.Count] == to) return i;
        return -1;
    }

    /// <summary>Vertices that are real corners (not on a straight line between their neighbours).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CountCorners(List<int> piece)
    {
        var m = piece.Count;
        var corners = 0;
        for (var i = 0; i < m; i++)
            if (HalfGeometry.Orient(_pts[piece[(i + m - 1) % m]], _pts[piece[i]], _pts[piece[(i + 1) % m]]) != 0) corners++;
        return corners;
    }

    /// <summary>
    /// Writes a convex piece without its straight-line vertices, fanned into several pieces when it still has more
    /// than <see cref="MaxVertices"/> corners. False when the piece is not strictly convex.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool EmitConvex(List<int> piece, ref long total)
    {
        _clean.Clear();
        var m = piece.Count;
        for (var i = 0; i < m; i++)
        {
            var o = HalfGeometry.Orient(_pts[piece[(i + m - 1) % m]], _pts[piece[i]], _pts[piece[(i + 1) % m]]);
            if (o < 0) return false;
            if (o > 0) _clean.Add(_pts[piece[i]]);
        }
        var c = _clean.Count;
        if (c < 3) return false;
        // Dropping straight vertices of a convex outline keeps it convex, but check: a degenerate outline
        // (doubling back on itself) would show up here.
        for (var i = 0; i < c; i++)
            if (HalfGeometry.Orient(_clean[(i + c - 1) % c], _clean[i], _clean[(i + 1) % c]) <= 0) return false;

        for (var s = 1; s < c - 1;)
        {
            var end = Math.Min(s + MaxVertices - 2, c - 1);
            var poly = new HalfPoint[end - s + 2];
            poly[0] = _clean[0];
            for (var i = s; i <= end; i++) poly[i - s + 1] = _clean[i];
            var area = HalfGeometry.TwiceArea(poly);
            if (area <= 0) return false;
            total += area;
            _out.Add(poly);
            s = end;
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
