using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Art;

/// <summary>How a fill combines with what is already on the canvas.</summary>
public enum Blend
{
    /// <summary>Paint over (source-over).</summary>
    Normal,
    /// <summary>Paint under what is there (destination-over): shadows and glows drawn after the object.</summary>
    Behind,
    /// <summary>Paint only where there is already paint, keeping its alpha: shading and highlights.</summary>
    Atop,
    /// <summary>Brighten where there is already paint, keeping its alpha: glints.</summary>
    Add,
    /// <summary>Add colour and alpha: light cones and glows on an empty canvas.</summary>
    Plus,
    /// <summary>Darken by multiplying, only where there is paint.</summary>
    Multiply,
    /// <summary>Cut away by the coverage.</summary>
    Erase,
}

/// <summary>
/// A small software painter. Pixels are premultiplied float RGBA, row 0 at the bottom like
/// <see cref="Texture2D"/>, pixel centres at (x + 0.5, y + 0.5). Shapes are filled through their
/// signed distance, which gives anti-aliased edges, soft edges and outer glows for free.
/// </summary>
public sealed class PixelCanvas
{
    private readonly float[] _p;

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        Width = width;
        Height = height;
        _p = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Placement of everything drawn from now on: shapes, paints, softness and glow radii are given in
    /// this local space and land on the canvas through the transform (like a 2D drawing context).
    /// </summary>
    public Matrix3x2 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            Matrix3x2.Invert(value, out _inverse);
            _scale = MathF.Sqrt(MathF.Abs(value.GetDeterminant()));
        }
    }

    private Matrix3x2 _transform = Matrix3x2.Identity;
    private Matrix3x2 _inverse = Matrix3x2.Identity;
    private float _scale = 1f;

    /// <summary>Runs a drawing routine with the local space scaled by k about the origin and moved to (ox, oy).</summary>
    public void Placed(float ox, float oy, float k, Action draw)
    {
        var saved = _transform;
        Transform = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(ox, oy) * saved;
        try { draw(); }
        finally { Transform = saved; }
    }

    public float CenterX => Width * 0.5f;
    public float CenterY => Height * 0.5f;

    public void Clear(Color c)
    {
        for (var i = 0; i < _p.Length; i += 4)
        {
            _p[i] = c.r * c.a; _p[i + 1] = c.g * c.a; _p[i + 2] = c.b * c.a; _p[i + 3] = c.a;
        }
    }

    /// <summary>The straight-alpha colour of a pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = _p[i + 3];
        if (a <= 1e-6f) return new Color(0, 0, 0, 0);
        return new Color(_p[i] / a, _p[i + 1] / a, _p[i + 2] / a, a);
    }

    public float GetAlpha(int x, int y) => _p[(y * Width + x) * 4 + 3];

    /// <summary>Fills a shape. Softness (pixels) widens the edge into a smooth falloff, for shadows and blurs.</summary>
    public void Fill(Shape shape, Paint paint, Blend blend = Blend.Normal, float opacity = 1f, float softness = 0f)
    {
        shape = shape.Transform(_transform);
        paint = Local(paint);
        softness *= _scale;
        var pad = 1.5f + softness;
        Visit(shape.Bounds.Grow(pad), (x, y, px, py) =>
        {
            var d = shape.Distance(px, py);
            float cov;
            if (softness > 0.5f)
            {
                var t = Math.Clamp((d + softness) / (2f * softness), 0f, 1f);
                cov = 1f - t * t * (3f - 2f * t);
            }
            else cov = Math.Clamp(0.5f - d, 0f, 1f);
            if (cov <= 0f) return;
            Put(x, y, paint.At(px, py), cov * opacity, blend);
        });
    }

    /// <summary>A shape with an outline of the given width drawn inside its edge, so the silhouette keeps its size.</summary>
    public void FillOutlined(Shape shape, Paint fill, Color outline, float outlineWidth, Blend blend = Blend.Normal)
    {
        Fill(shape, outline, blend);
        Fill(shape.Offset(-outlineWidth), fill, blend == Blend.Behind ? Blend.Atop : blend);
    }

    /// <summary>A line of the given width along the edge of a shape.</summary>
    public void Stroke(Shape shape, Paint color, float width, Blend blend = Blend.Normal, float opacity = 1f) =>
        Fill(shape.Shell(width), color, blend, opacity);

    /// <summary>A soft drop shadow painted under what is already there.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, float opacity, Color? color = null) =>
        Fill(shape.Translate(dx, dy).Offset(-blur * 0.25f), color ?? Palette.Shadow, Blend.Behind, opacity, blur);

    /// <summary>A glow that fades out over the given radius from the edge of the shape.</summary>
    public void Glow(Shape shape, Color color, float radius, float opacity = 1f, Blend blend = Blend.Behind, float power = 2f)
    {
        shape = shape.Transform(_transform);
        radius *= _scale;
        Visit(shape.Bounds.Grow(radius + 1.5f), (x, y, px, py) =>
        {
            var d = shape.Distance(px, py);
            var t = Math.Clamp(d / radius, 0f, 1f);
            var cov = MathF.Pow(1f - t, power);
            if (cov <= 0f) return;
            Put(x, y, color, cov * opacity, blend);
        });
    }

    /// <summary>A four-pointed sparkle: two thin tapered rays and a soft dot.</summary>
    public void Sparkle(float cx, float cy, float size, Color color, float opacity = 1f, Blend blend = Blend.Normal, float angleDeg = 0f)
    {
        var w = MathF.Max(1.1f, size * 0.16f);
        var rays = Shape.Polygon(cx - size, cy, cx - w * 0.7f, cy + w * 0.7f, cx, cy + size, cx + w * 0.7f, cy + w * 0.7f,
            cx + size, cy, cx + w * 0.7f, cy - w * 0.7f, cx, cy - size, cx - w * 0.7f, cy - w * 0.7f);
        if (angleDeg != 0f) rays = rays.Rotate(angleDeg, cx, cy);
        Glow(Shape.Circle(cx, cy, size * 0.12f), color, size * 0.55f, opacity * 0.6f, blend);
        Fill(rays, color, blend, opacity);
    }

    /// <summary>Copies another canvas in with its lower-left corner at (ox, oy).</summary>
    public void Draw(PixelCanvas src, int ox, int oy, Blend blend = Blend.Normal, float opacity = 1f)
    {
        for (var y = 0; y < src.Height; y++)
        {
            var ty = y + oy;
            if (ty < 0 || ty >= Height) continue;
            for (var x = 0; x < src.Width; x++)
            {
                var tx = x + ox;
                if (tx < 0 || tx >= Width) continue;
                var c = src.GetPixel(x, y);
                if (c.a <= 0f) continue;
                Put(tx, ty, new Color(c.r, c.g, c.b, 1f), c.a * opacity, blend);
            }
        }
    }

    /// <summary>Multiplies every pixel's alpha (and premultiplied colour) by a factor.</summary>
    public void Fade(float factor)
    {
        for (var i = 0; i < _p.Length; i++) _p[i] *= factor;
    }

    /// <summary>Blends a straight colour into one pixel with the given coverage.</summary>
    public void Put(int x, int y, Color c, float a, Blend blend)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        a *= c.a;
        if (a <= 0f) return;
        if (a > 1f) a = 1f;
        var i = (y * Width + x) * 4;
        var p = _p;
        switch (blend)
        {
            case Blend.Normal:
                p[i] = c.r * a + p[i] * (1f - a);
                p[i + 1] = c.g * a + p[i + 1] * (1f - a);
                p[i + 2] = c.b * a + p[i + 2] * (1f - a);
                p[i + 3] = a + p[i + 3] * (1f - a);
                break;
            case Blend.Behind:
            {
                var k = a * (1f - p[i + 3]);
                p[i] += c.r * k; p[i + 1] += c.g * k; p[i + 2] += c.b * k; p[i + 3] += k;
                break;
            }
            case Blend.Atop:
            {
                var da = p[i + 3];
                p[i] = c.r * a * da + p[i] * (1f - a);
                p[i + 1] = c.g * a * da + p[i + 1] * (1f - a);
                p[i + 2] = c.b * a * da + p[i + 2] * (1f - a);
                break;
            }
            case Blend.Add:
            {
                var da = p[i + 3];
                var k = a * da;
                p[i] = MathF.Min(da, p[i] + c.r * k);
                p[i + 1] = MathF.Min(da, p[i + 1] + c.g * k);
                p[i + 2] = MathF.Min(da, p[i + 2] + c.b * k);
                break;
            }
            case Blend.Plus:
            {
                var na = MathF.Min(1f, p[i + 3] + a);
                p[i] = MathF.Min(na, p[i] + c.r * a);
                p[i + 1] = MathF.Min(na, p[i + 1] + c.g * a);
                p[i + 2] = MathF.Min(na, p[i + 2] + c.b * a);
                p[i + 3] = na;
                break;
            }
            case Blend.Multiply:
                p[i] *= 1f - a + a * c.r;
                p[i + 1] *= 1f - a + a * c.g;
                p[i + 2] *= 1f - a + a * c.b;
                break;
            case Blend.Erase:
                p[i] *= 1f - a; p[i + 1] *= 1f - a; p[i + 2] *= 1f - a; p[i + 3] *= 1f - a;
                break;
        }
    }

    private Paint Local(Paint paint) => _transform.IsIdentity ? paint : new LocalPaint(paint, _inverse);

    private sealed class LocalPaint(Paint inner, Matrix3x2 inverse) : Paint
    {
        public override Color At(float x, float y)
        {
            var p = Vector2.Transform(new Vector2(x, y), inverse);
            return inner.At(p.X, p.Y);
        }
    }

    private delegate void PixelVisitor(int x, int y, float px, float py);

    private void Visit(ShapeBounds b, PixelVisitor visit)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(b.MinX));
        var y0 = Math.Max(0, (int)MathF.Floor(b.MinY));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(b.MaxX));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(b.MaxY));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                visit(x, y, x + 0.5f, y + 0.5f);
    }

    /// <summary>
    /// The canvas as straight-alpha pixels. Fully transparent pixels take the colour of their
    /// painted neighbours so that bilinear filtering never pulls dark fringes into the edges.
    /// </summary>
    public Color32[] ToPixels()
    {
        var n = Width * Height;
        var rgb = new float[n * 3];
        var alpha = new float[n];
        var known = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var a = _p[i * 4 + 3];
            alpha[i] = a;
            if (a > 0.5f / 255f)
            {
                rgb[i * 3] = _p[i * 4] / a; rgb[i * 3 + 1] = _p[i * 4 + 1] / a; rgb[i * 3 + 2] = _p[i * 4 + 2] / a;
                known[i] = true;
            }
        }
        BleedEdges(rgb, known, 3);
        var px = new Color32[n];
        for (var i = 0; i < n; i++)
            px[i] = new Color32(ToByte(rgb[i * 3]), ToByte(rgb[i * 3 + 1]), ToByte(rgb[i * 3 + 2]), ToByte(alpha[i]));
        return px;
    }

    private void BleedEdges(float[] rgb, bool[] known, int passes)
    {
        var w = Width; var h = Height;
        var newly = new List<int>();
        for (var pass = 0; pass < passes; pass++)
        {
            newly.Clear();
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var i = y * w + x;
                    if (known[i]) continue;
                    float r = 0, g = 0, b = 0; var count = 0;
                    for (var oy = -1; oy <= 1; oy++)
                    {
                        var ny = y + oy;
                        if (ny < 0 || ny >= h) continue;
                        for (var ox = -1; ox <= 1; ox++)
                        {
                            var nx = x + ox;
                            if (nx < 0 || nx >= w) continue;
                            var j = ny * w + nx;
                            if (!known[j]) continue;
                            r += rgb[j * 3]; g += rgb[j * 3 + 1]; b += rgb[j * 3 + 2]; count++;
                        }
                    }
                    if (count == 0) continue;
                    rgb[i * 3] = r / count; rgb[i * 3 + 1] = g / count; rgb[i * 3 + 2] = b / count;
                    newly.Add(i);
                }
            if (newly.Count == 0) break;
            foreach (var i in newly) known[i] = true;
        }
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public Texture2D ToTexture(string name, FilterMode filter = FilterMode.Bilinear)
    {
        var tex = new Texture2D(Width, Height, name) { Filter = filter };
        tex.SetPixels(ToPixels());
        return tex;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit, Vector2? pivot = null, Vector4 border = default)
    {
        var tex = ToTexture(name);
        return new Sprite(tex, new Rect(0, 0, Width, Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, name) { Border = border };
    }
}
