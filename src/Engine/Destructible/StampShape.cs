using Engine.Graphics;

namespace Engine.Destructible;

/// <summary>
/// The shape a stamp removes, as a strength from 0 to 1 over the unit square of shape space: u runs left to
/// right and v bottom to top, both from 0 to 1; outside that square the strength is 0. A stamp stretches the
/// unit square to its size and centres it on its position (the shape's centre is (0.5, 0.5)).
/// </summary>
public abstract class StampShape
{
    /// <summary>Strength at (u, v) in shape space, 0 to 1; 0 outside the unit square.</summary>
    public abstract float Sample(float u, float v);

    /// <summary>
    /// A texture-less hard circle: strength 1 inside the circle inscribed in the unit square (radius 0.5 about
    /// the centre, edge included), 0 outside. The stamp size is then the circle's diameter.
    /// </summary>
    public static StampShape Circle { get; } = new CircleShape();

    /// <summary>
    /// The texture's alpha channel as the shape (copied, so later edits to the texture do not change it).
    /// Sampled bilinearly between texel centres, clamped to the edge texels inside the unit square.
    /// Row 0 of the texture is the bottom of the shape.
    /// </summary>
    public static StampShape FromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var alpha = new float[texture.Width * texture.Height];
        var src = texture.Pixels;
        for (var i = 0; i < alpha.Length; i++) alpha[i] = src[i].a / 255f;
        return new AlphaShape(texture.Width, texture.Height, alpha);
    }

    /// <summary>A shape from alpha bytes (row 0 at the bottom), sampled like <see cref="FromTexture"/>.</summary>
    public static StampShape FromAlpha(int width, int height, ReadOnlySpan<byte> alpha)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A shape needs a positive size.");
        if (alpha.Length != width * height) throw new ArgumentException($"Expected {width * height} alpha values, got {alpha.Length}.", nameof(alpha));
        var a = new float[alpha.Length];
        for (var i = 0; i < a.Length; i++) a[i] = alpha[i] / 255f;
        return new AlphaShape(width, height, a);
    }

    /// <summary>A circle texture: texels whose centre lies inside the inscribed circle are opaque, the rest clear.</summary>
    public static StampShape HardCircle(int resolution = 32) =>
        Generate(resolution, r => r <= 1f ? 1f : 0f);

    /// <summary>
    /// A circle with a soft rim: opaque out to <paramref name="hardness"/> of the radius, then fading linearly to
    /// clear at the radius.
    /// </summary>
    public static StampShape SoftCircle(int resolution = 32, float hardness = 0.5f)
    {
        hardness = Mathf.Clamp(hardness, 0f, 0.999f);
        return Generate(resolution, r => r <= hardness ? 1f : Mathf.Clamp01((1f - r) / (1f - hardness)));
    }

    /// <summary>
    /// A jagged drill bite: a disc whose rim has <paramref name="teeth"/> saw teeth cutting up to
    /// <paramref name="toothDepth"/> of the radius inward, with a little seeded jitter so bites do not look stamped.
    /// </summary>
    public static StampShape Drill(int resolution = 32, int teeth = 9, float toothDepth = 0.25f, int seed = 1)
    {
        if (teeth < 1) throw new ArgumentOutOfRangeException(nameof(teeth), "A drill needs at least one tooth.");
        toothDepth = Mathf.Clamp(toothDepth, 0f, 0.9f);
        var rng = new Random(seed);
        var jitter = new float[teeth];
        for (var i = 0; i < teeth; i++) jitter[i] = (float)rng.NextDouble() * 0.5f;
        return GenerateAngular(resolution, (r, angle01) =>
        {
            var t = angle01 * teeth;
            var tooth = (int)t % teeth;
            var saw = t - MathF.Floor(t); // 0 at a tooth's root, 1 at its tip
            var limit = 1f - toothDepth * (1f - saw) * (0.5f + jitter[tooth]);
            return r <= limit ? 1f : 0f;
        });
    }

    /// <summary>
    /// The shape as a texture (for the crack and debris effects that draw the same bite), or nothing for the
    /// texture-less <see cref="Circle"/>.
    /// </summary>
    public virtual Texture2D? ToTexture() => null;

    private static StampShape Generate(int resolution, Func<float, float> byRadius) =>
        GenerateAngular(resolution, (r, _) => byRadius(r));

    /// <summary>Fills a square texture; the function gets the texel centre's distance from the centre (1 at the inscribed circle) and its angle as a 0..1 turn.</summary>
    private static StampShape GenerateAngular(int resolution, Func<float, float, float> strength)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution), "A generated shape needs at least 2 texels a side.");
        var a = new float[resolution * resolution];
        var half = resolution * 0.5f;
        for (var y = 0; y < resolution; y++)
            for (var x = 0; x < resolution; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var turn = MathF.Atan2(dy, dx) / (2f * MathF.PI);
                if (turn < 0) turn += 1f;
                a[y * resolution + x] = Mathf.Clamp01(strength(r, turn));
            }
        return new AlphaShape(resolution, resolution, a);
    }

    private sealed class CircleShape : StampShape
    {
        public override float Sample(float u, float v)
        {
            var du = u - 0.5f;
            var dv = v - 0.5f;
            return du * du + dv * dv <= 0.25f ? 1f : 0f;
        }
    }

    /// <summary>
    /// An alpha map. The grid's stamp reads its fields directly and repeats <see cref="Sample"/>'s arithmetic
    /// step for step, so any change to the sampling here must be made there too (the stamp tests compare them).
    /// </summary>
    internal sealed class AlphaShape(int width, int height, float[] alpha) : StampShape
    {
        internal int Width => width;
        internal int Height => height;
        internal float[] Alpha => alpha;

        private float[]? _corners;

        /// <summary>
        /// For texel i, the four values a bilinear sample with its lower-left corner there reads, at 4i .. 4i + 3:
        /// (x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1), each clamped to the edge as <see cref="Sample"/> clamps it.
        /// The wide stamp reads one lane's corners with a single load instead of four gathers.
        /// </summary>
        internal float[] Corners => _corners ??= BuildCorners();

        private float[] BuildCorners()
        {
            var c = new float[alpha.Length * 4];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var x1 = Math.Min(x + 1, width - 1);
                    var y1 = Math.Min(y + 1, height - 1);
                    var o = (y * width + x) * 4;
                    c[o] = alpha[y * width + x];
                    c[o + 1] = alpha[y * width + x1];
                    c[o + 2] = alpha[y1 * width + x];
                    c[o + 3] = alpha[y1 * width + x1];
                }
            return c;
        }

        public override float Sample(float u, float v)
        {
            if (!(u >= 0f && u <= 1f && v >= 0f && v <= 1f)) return 0f; // also rejects NaN
            var fx = Mathf.Clamp(u * width - 0.5f, 0f, width - 1);
            var fy = Mathf.Clamp(v * height - 0.5f, 0f, height - 1);
            var x0 = (int)fx;
            var y0 = (int)fy;
            var x1 = Math.Min(x0 + 1, width - 1);
            var y1 = Math.Min(y0 + 1, height - 1);
            var tx = fx - x0;
            var ty = fy - y0;
            var bottom = alpha[y0 * width + x0] + (alpha[y0 * width + x1] - alpha[y0 * width + x0]) * tx;
            var top = alpha[y1 * width + x0] + (alpha[y1 * width + x1] - alpha[y1 * width + x0]) * tx;
            return bottom + (top - bottom) * ty;
        }

        public override Texture2D ToTexture()
        {
            var tex = new Texture2D(width, height, "stamp shape");
            for (var i = 0; i < alpha.Length; i++)
                tex.Pixels[i] = new Color32(255, 255, 255, (byte)MathF.Round(alpha[i] * 255f));
            tex.Apply();
            return tex;
        }
    }
}
