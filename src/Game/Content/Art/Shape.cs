/*
 * Models 2D shapes as trees of signed-distance nodes. Static factories build the leaves, and
 * combinators wrap existing shapes in new nodes without changing them, so a shape can be reused in
 * several drawings. A query enters at the root's Distance, which asks its children and merges
 * their answers, while Bounds combines boxes in the same way. PixelCanvas walks the pixels inside
 * Bounds, grown by a margin, and turns the distance at the pixel centre into coverage. The sign
 * therefore decides the silhouette, and the size of the value near the edge decides how sharp it
 * looks.
 */
using System.Numerics;

namespace Game.Content.Art;

/// <summary>An axis-aligned box of canvas space used to limit how many pixels a shape visits.</summary>
public readonly record struct ShapeBounds(float MinX, float MinY, float MaxX, float MaxY)
{
    /// <summary>
    /// Finite limits, so growing the box or casting its sides to int stays in range. Intersecting
    /// it with a box that lies within those limits returns that box.
    /// </summary>
    public static ShapeBounds Everything => new(-1e6f, -1e6f, 1e6f, 1e6f);
    /// <summary>
    /// Moves all four sides outwards by d, so width and height gain 2d. A negative d shrinks the
    /// box.
    /// </summary>
    public ShapeBounds Grow(float d) => new(MinX - d, MinY - d, MaxX + d, MaxY + d);
    public ShapeBounds Union(ShapeBounds o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));
    /// <summary>
    /// Boxes that do not overlap give a minimum above the maximum: x ranges 0..4 and 6..9 become
    /// 6..4. A loop from minimum to maximum then runs zero times, unless a later Grow closes the
    /// gap.
    /// </summary>
    public ShapeBounds Intersect(ShapeBounds o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));
}

/// <summary>
/// A 2D shape as a signed distance in pixels (negative inside), with a bounding box.
/// Shapes combine (union, subtract, intersect, offset, outline) and move (translate, rotate, scale),
/// and the canvas turns the distance into anti-aliased coverage.
/// Coordinates are canvas pixels with y up, like the textures.
/// </summary>
public abstract class Shape
{
    /// <summary>
    /// Must enclose the points where Distance is zero or less, because the canvas does not look
    /// beyond this box plus its margin. A box that is too small cuts the shape off; one that is too
    /// large only costs extra distance queries.
    /// </summary>
    public abstract ShapeBounds Bounds { get; }

    /// <summary>Signed distance from (x, y) to the edge, in pixels; negative inside.</summary>
    public abstract float Distance(float x, float y);

    // ---- primitives ----

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);

    /// <summary>
    /// Nearly equal radii use the circle, whose distance is exact everywhere, instead of the
    /// ellipse's approximation.
    /// </summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        MathF.Abs(rx - ry) < 1e-3f ? new CircleShape(cx, cy, rx) : new EllipseShape(cx, cy, rx, ry);

    /// <summary>A box from (x0, y0) to (x1, y1) with rounded corners of the given radius.</summary>
    public static Shape RoundRect(float x0, float y0, float x1, float y1, float radius) =>
        new BoxShape(x0, y0, x1, y1, radius);

    public static Shape Rect(float x0, float y0, float x1, float y1) => new BoxShape(x0, y0, x1, y1, 0f);

    /// <summary>A line from a to b with round caps and the given total thickness.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float thickness) =>
        new CapsuleShape(new Vector2(x0, y0), new Vector2(x1, y1), thickness * 0.5f);

    /// <summary>A tapering line: radius r0 at a, r1 at b.</summary>
    public static Shape Taper(float x0, float y0, float r0, float x1, float y1, float r1) =>
        new TaperShape(new Vector2(x0, y0), r0, new Vector2(x1, y1), r1);

    /// <summary>
    /// The array is kept, not copied, and its bounds are computed once. Changing the points
    /// afterwards would move the edge but not the box.
    /// </summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>
    /// Takes x, y pairs. The halved length drops an odd last number, so 7 values give 3 points;
    /// fewer than 6 values fail in the PolygonShape constructor.
    /// </summary>
    public static Shape Polygon(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return new PolygonShape(pts);
    }

    /// <summary>A polyline of joined round-capped segments.</summary>
    public static Shape Polyline(float thickness, params Vector2[] points)
    {
        // The first segment is built before the loop, so at least two points are required. Later
        // segments start where the previous one ended, and their round caps overlap to form the
        // joins.
        Shape s = Line(points[0].X, points[0].Y, points[1].X, points[1].Y, thickness);
        for (var i = 2; i < points.Length; i++)
            s = s.Union(Line(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, thickness));
        return s;
    }

    /// <summary>A quadratic curve from a through control c to b, drawn with the given thickness.</summary>
    public static Shape Curve(Vector2 a, Vector2 c, Vector2 b, float thickness, int steps = 12)
    {
        // One more point than segments: 12 steps give 13 points. Steps must be at least 1, since
        // it divides i below and Polyline needs two points.
        var pts = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            // Quadratic Bézier weights, which sum to 1. At t = 0.5 they are 0.25, 0.5 and 0.25, so
            // the curve is pulled towards c without passing through it unless the points line up.
            pts[i] = u * u * a + 2 * u * t * c + t * t * b;
        }
        return Polyline(thickness, pts);
    }

    public static Shape Ring(float cx, float cy, float radius, float thickness) =>
        Circle(cx, cy, radius).Shell(thickness);

    /// <summary>An n-pointed star.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotationDeg = 90f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            // Tips and notches alternate at half the tip spacing. With 5 points there are 10
            // vertices 36 degrees apart, and the default rotation puts the first tip straight up.
            var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return new PolygonShape(pts);
    }

    /// <summary>A regular polygon with n corners.</summary>
    public static Shape RegularPolygon(float cx, float cy, float r, int sides, float rotationDeg = 90f)
    {
        // Fewer than 3 sides is rejected by the PolygonShape constructor.
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (rotationDeg + i * 360f / sides) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return new PolygonShape(pts);
    }

    /// <summary>A pie slice of a circle between two angles (degrees, counter-clockwise from +x).</summary>
    public static Shape Wedge(float cx, float cy, float r, float fromDeg, float toDeg)
    {
        // Splits the angle into steps of at most 15 degrees, with a minimum of 2. A 90 degree
        // slice gets 6 steps, hence 7 rim points plus the centre.
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(toDeg - fromDeg) / 15f));
        var pts = new Vector2[steps + 2];
        pts[0] = new Vector2(cx, cy);
        // The polygon only supplies the two straight cuts; the circle supplies the round edge. Its
        // chords sag inwards to cos(7.5°), about 0.991 of their radius, and 1.08 × 0.991 is about
        // 1.07, so they stay outside the circle. With rr equal to r the chords would flatten the
        // arc.
        var rr = r * 1.08f;
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i + 1] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        return Circle(cx, cy, r).Intersect(new PolygonShape(pts));
    }

    /// <summary>A gear: a disc with rectangular teeth around it.</summary>
    public static Shape Gear(float cx, float cy, float radius, float toothDepth, int teeth, float rotationDeg = 0f)
    {
        var pts = new Vector2[teeth * 4];
        for (var i = 0; i < teeth; i++)
        {
            var a0 = (rotationDeg + i * 360f / teeth) * MathF.PI / 180f;
            var step = 2 * MathF.PI / teeth;
            // Corner angles as fractions of the tooth pitch, paired with the radii below: root,
            // tip, tip, root. With 12 teeth the pitch is 30 degrees, so a tooth spans ±9 degrees
            // at its root and ±5.4 at its tip, giving sloped sides. The angles must keep rising or
            // the outline would cross itself.
            float[] offs = { -0.30f, -0.18f, 0.18f, 0.30f };
            float[] rads = { radius, radius + toothDepth, radius + toothDepth, radius };
            for (var k = 0; k < 4; k++)
            {
                var a = a0 + offs[k] * step;
                pts[i * 4 + k] = new Vector2(cx + MathF.Cos(a) * rads[k], cy + MathF.Sin(a) * rads[k]);
            }
        }
        // The offset rounds the outward corners and adds 0.8 to the reach, so the tips end at
        // radius + toothDepth + 0.8.
        return new PolygonShape(pts).Offset(0.8f);
    }

    // ---- combinators ----

    public Shape Union(Shape other) => new UnionShape(this, other);
    public Shape Intersect(Shape other) => new IntersectShape(this, other);
    /// <summary>
    /// Order matters: this keeps the part of the current shape that lies outside other.
    /// </summary>
    public Shape Subtract(Shape other) => new SubtractShape(this, other);
    /// <summary>A blobby union that melts the two shapes together over k pixels.</summary>
    public Shape SmoothUnion(Shape other, float k) => new SmoothUnionShape(this, other, k);
    /// <summary>Grows the shape by d pixels (shrinks with negative d).</summary>
    public Shape Offset(float d) => new OffsetShape(this, d);
    /// <summary>The band of the given thickness centred on the edge.</summary>
    public Shape Shell(float thickness) => new ShellShape(this, thickness * 0.5f);
    /// <summary>
    /// Chained moves apply in call order, because the newer node wraps the older one. Rotating (1,
    /// 0) by 90 degrees about the origin and then translating by (5, 0) gives (5, 1); the reverse
    /// order gives (0, 6).
    /// </summary>
    public Shape Translate(float dx, float dy) => new TransformShape(this, Matrix3x2.CreateTranslation(dx, dy));
    /// <summary>
    /// Positive degrees turn counter-clockwise with y up, about the pivot (px, py).
    /// </summary>
    public Shape Rotate(float degrees, float px, float py) =>
        new TransformShape(this, Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new Vector2(px, py)));
    /// <summary>Scales about a point; distances are corrected by the smaller factor.</summary>
    public Shape Scale(float sx, float sy, float px, float py) =>
        new TransformShape(this, Matrix3x2.CreateScale(sx, sy, new Vector2(px, py)));
    /// <summary>Moves the shape by an affine transform.</summary>
    public Shape Transform(Matrix3x2 forward) => forward.IsIdentity ? this : new TransformShape(this, forward);

    /// <summary>
    /// Needs at least one shape, and a single one is returned as it is. Further shapes nest one
    /// level deeper, and a distance query visits them all.
    /// </summary>
    public static Shape UnionAll(params Shape[] shapes)
    {
        var s = shapes[0];
        for (var i = 1; i < shapes.Length; i++) s = s.Union(shapes[i]);
        return s;
    }

    // ---- implementations ----

    private sealed class CircleShape(float cx, float cy, float r) : Shape
    {
        public override ShapeBounds Bounds => new(cx - r, cy - r, cx + r, cy + r);
        public override float Distance(float x, float y)
        {
            var dx = x - cx; var dy = y - cy;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }
    }

    /// <summary>
    /// Both radii must be non-zero, since they divide the coordinates.
    /// </summary>
    private sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
    {
        public override ShapeBounds Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
        public override float Distance(float x, float y)
        {
            // Gradient-scaled implicit distance: exact on the edge, good enough nearby.
            var px = (x - cx) / rx; var py = (y - cy) / ry;
            // k0 is 1 on the edge, below 1 inside and above it outside; dividing by k1 turns that
            // into pixels. For radii 10 and 5, the point 12 to the right of the centre has k0 =
            // 1.2 and k1 = 0.12, giving 1.2 × 0.2 / 0.12 = 2.
            var k0 = MathF.Sqrt(px * px + py * py);
            var qx = (x - cx) / (rx * rx); var qy = (y - cy) / (ry * ry);
            var k1 = MathF.Sqrt(qx * qx + qy * qy);
            // At the centre k0 and k1 both reach zero, so the division is replaced by the true
            // depth, the smaller radius.
            if (k1 < 1e-6f) return -MathF.Min(rx, ry);
            return k0 * (k0 - 1f) / k1;
        }
    }

    private sealed class BoxShape(float x0, float y0, float x1, float y1, float radius) : Shape
    {
        /// <summary>
        /// Centre and half sizes use absolute differences, so the two corners may be given in
        /// either order.
        /// </summary>
        private readonly float _cx = (x0 + x1) * 0.5f, _cy = (y0 + y1) * 0.5f;
        private readonly float _hx = MathF.Abs(x1 - x0) * 0.5f, _hy = MathF.Abs(y1 - y0) * 0.5f;
        /// <summary>
        /// Caps the radius at half the shorter side: a 10 by 4 box asked for radius 5 gets 2. A
        /// larger value would push the inner box below zero size.
        /// </summary>
        private readonly float _r = MathF.Min(radius, MathF.Min(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) * 0.5f);
        public override ShapeBounds Bounds => new(_cx - _hx, _cy - _hy, _cx + _hx, _cy + _hy);
        public override float Distance(float x, float y)
        {
            // Measures against the box shrunk by the corner radius, then subtracts that radius at
            // the end, which rounds the corners. The square root handles points outside the shrunk
            // box, the Min term those inside it. At the centre of a 10 by 4 box with radius 2, qx
            // = -3 and qy = 0, so the result is 0 + 0 - 2 = -2.
            var qx = MathF.Abs(x - _cx) - _hx + _r;
            var qy = MathF.Abs(y - _cy) - _hy + _r;
            var ox = MathF.Max(qx, 0f); var oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - _r;
        }
    }

    private sealed class CapsuleShape(Vector2 a, Vector2 b, float r) : Shape
    {
        public override ShapeBounds Bounds => new(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
        public override float Distance(float x, float y)
        {
            var pa = new Vector2(x, y) - a; var ba = b - a;
            var len2 = Vector2.Dot(ba, ba);
            // h is the position of the nearest point on the segment, 0 at a and 1 at b. The clamp
            // creates the round caps, and coinciding ends use h = 0, which draws a dot instead of
            // dividing by zero.
            var h = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
            return (pa - ba * h).Length() - r;
        }
    }

    private sealed class TaperShape(Vector2 a, float ra, Vector2 b, float rb) : Shape
    {
        public override ShapeBounds Bounds
        {
            get
            {
                // Uses the larger radius at both ends, so the box may be loose around the thin end
                // but still encloses the shape.
                var r = MathF.Max(ra, rb);
                return new(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
            }
        }
        public override float Distance(float x, float y)
        {
            var pa = new Vector2(x, y) - a; var ba = b - a;
            var len2 = Vector2.Dot(ba, ba);
            var h = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
            // The radius is blended at the nearest axis point, so distance is measured square to
            // the axis, not to the slanted side. With radii 4 and 0 over a length of 10, a point 3
            // off the middle gives 3 - 2 = 1, while the slanted side is about 0.93 away.
            return (pa - ba * h).Length() - (ra + (rb - ra) * h);
        }
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] _p;
        private readonly ShapeBounds _bounds;
        public PolygonShape(Vector2[] p)
        {
            if (p.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(p));
            _p = p;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in p)
            {
                minX = MathF.Min(minX, v.X); minY = MathF.Min(minY, v.Y);
                maxX = MathF.Max(maxX, v.X); maxY = MathF.Max(maxY, v.Y);
            }
            _bounds = new ShapeBounds(minX, minY, maxX, maxY);
        }
        public override ShapeBounds Bounds => _bounds;
        public override float Distance(float x, float y)
        {
            var p = new Vector2(x, y);
            // Holds the squared distance to the nearest edge, so the root is taken just once, at
            // the end.
            var d = Vector2.DistanceSquared(p, _p[0]);
            // Starts as outside and flips for each edge crossed by a horizontal ray from the
            // point; an odd number of crossings means inside. Winding direction therefore does not
            // matter, and areas overlapped twice count as outside.
            var s = 1f;
            for (int i = 0, j = _p.Length - 1; i < _p.Length; j = i, i++)
            {
                var e = _p[j] - _p[i];
                var w = p - _p[i];
                var len2 = Vector2.Dot(e, e);
                // Repeated points make a zero-length edge, which is measured as a single point.
                // Such an edge cannot flip the sign, as c1 and c2 are then opposites.
                var h = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f);
                var b = w - e * h;
                d = MathF.Min(d, Vector2.Dot(b, b));
                // One comparison includes equality and the other does not, so a vertex level with
                // the point is not counted for both of its edges.
                var c1 = p.Y >= _p[i].Y;
                var c2 = p.Y < _p[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }
    }

    private sealed class UnionShape(Shape a, Shape b) : Shape
    {
        public override ShapeBounds Bounds => a.Bounds.Union(b.Bounds);
        /// <summary>
        /// The smaller distance wins, so edges buried in the other shape vanish: a point on a's
        /// edge but 3 deep in b gives min(0, -3) = -3. A Shell of the union thus leaves out that
        /// hidden edge.
        /// </summary>
        public override float Distance(float x, float y) => MathF.Min(a.Distance(x, y), b.Distance(x, y));
    }

    private sealed class IntersectShape(Shape a, Shape b) : Shape
    {
        public override ShapeBounds Bounds => a.Bounds.Intersect(b.Bounds);
        /// <summary>
        /// The larger distance wins, so a point is inside only when it is inside both.
        /// </summary>
        public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    }

    private sealed class SubtractShape(Shape a, Shape b) : Shape
    {
        /// <summary>
        /// Cutting never adds area, so the box of a is enough.
        /// </summary>
        public override ShapeBounds Bounds => a.Bounds;
        /// <summary>
        /// Negating b swaps its inside and outside, which makes this an intersection with
        /// everything outside b.
        /// </summary>
        public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    }

    private sealed class SmoothUnionShape(Shape a, Shape b, float k) : Shape
    {
        /// <summary>
        /// The blend adds at most k / 4, reached where both distances are equal, so the box grows
        /// by that much.
        /// </summary>
        public override ShapeBounds Bounds => a.Bounds.Union(b.Bounds).Grow(k * 0.25f);
        public override float Distance(float x, float y)
        {
            var d1 = a.Distance(x, y); var d2 = b.Distance(x, y);
            // h shifts from b to a as a becomes nearer. Once the distances differ by k or more it
            // is 0 or 1 and the result is a plain union. With k = 8 and both distances 2, h = 0.5
            // and the result is 2 - 8 × 0.25 = 0, so the edge bulges out to that point. k must be
            // above zero because it divides here.
            var h = Math.Clamp(0.5f + 0.5f * (d2 - d1) / k, 0f, 1f);
            return d2 + (d1 - d2) * h - k * h * (1f - h);
        }
    }

    private sealed class OffsetShape(Shape a, float d) : Shape
    {
        /// <summary>
        /// Shrinking keeps the original box, which still encloses the smaller shape.
        /// </summary>
        public override ShapeBounds Bounds => d > 0 ? a.Bounds.Grow(d) : a.Bounds;
        public override float Distance(float x, float y) => a.Distance(x, y) - d;
    }

    private sealed class ShellShape(Shape a, float half) : Shape
    {
        public override ShapeBounds Bounds => a.Bounds.Grow(half);
        /// <summary>
        /// Folding the sign makes both sides of the edge count alike, which hollows out the
        /// interior. For a circle of radius 10 and half 2, radii 8 and 12 give 0, while the centre
        /// gives 10 - 2 = 8, outside.
        /// </summary>
        public override float Distance(float x, float y) => MathF.Abs(a.Distance(x, y)) - half;
    }

    /// <summary>
    /// Leaves the wrapped shape where it is and moves the query point back into its space instead.
    /// The matrix must be invertible for that to work.
    /// </summary>
    private sealed class TransformShape : Shape
    {
        private readonly Shape _a;
        private readonly Matrix3x2 _inverse;
        private readonly float _scale;
        private readonly ShapeBounds _bounds;

        public TransformShape(Shape a, Matrix3x2 forward)
        {
            _a = a;
            Matrix3x2.Invert(forward, out _inverse);
            // Lengths of the transformed x and y unit axes. Rotation and translation leave both at
            // 1; a uniform scale of 2 makes both 2.
            var sx = new Vector2(forward.M11, forward.M12).Length();
            var sy = new Vector2(forward.M21, forward.M22).Length();
            // One factor has to serve all directions. Scaling by (3, 1) uses 1, so a point 3
            // pixels beyond the stretched side reports 1, and edges facing x come out softer.
            _scale = MathF.Min(sx, sy);
            var b = a.Bounds;
            // All four corners are needed because rotation or mirroring changes which one is
            // outermost. The new box encloses the turned old box, so repeated rotations can loosen
            // it.
            var c0 = Vector2.Transform(new Vector2(b.MinX, b.MinY), forward);
            var c1 = Vector2.Transform(new Vector2(b.MaxX, b.MinY), forward);
            var c2 = Vector2.Transform(new Vector2(b.MinX, b.MaxY), forward);
            var c3 = Vector2.Transform(new Vector2(b.MaxX, b.MaxY), forward);
            _bounds = new ShapeBounds(
                MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X)),
                MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y)),
                MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X)),
                MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y)));
        }

        public override ShapeBounds Bounds => _bounds;
        public override float Distance(float x, float y)
        {
            var p = Vector2.Transform(new Vector2(x, y), _inverse);
            // The wrapped shape answers in its own units, and the factor converts that to outer
            // pixels. Without it, enlarged shapes would get blurred edges and reduced ones hard
            // edges.
            return _a.Distance(p.X, p.Y) * _scale;
        }
    }
}
