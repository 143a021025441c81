namespace Game.Content.Art;

/// <summary>Integer hashing used by every generator: same inputs, same output, on every machine.</summary>
public static class Hash
{
    public static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    public static uint Of(int x, int y, int seed) =>
        Mix((uint)x * 0x8DA6B343u ^ Mix((uint)y * 0xD8163841u ^ Mix((uint)seed * 0xCB1AB31Fu + 0x9E3779B9u)));

    public static uint Of(int x, int seed) => Mix((uint)x * 0x8DA6B343u ^ Mix((uint)seed + 0x9E3779B9u));

    /// <summary>A float in [0, 1) from a lattice point and a seed.</summary>
    public static float Float01(int x, int y, int seed) => (Of(x, y, seed) >> 8) * (1f / 16777216f);

    public static float Float01(int x, int seed) => (Of(x, seed) >> 8) * (1f / 16777216f);
}

/// <summary>A small deterministic random stream (SplitMix64), independent of the runtime's Random.</summary>
public struct Rng
{
    private ulong _state;

    public Rng(int seed) => _state = 0x9E3779B97F4A7C15ul ^ ((ulong)(uint)seed * 0xBF58476D1CE4E5B9ul);

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    /// <summary>A float in [-1, 1).</summary>
    public float Signed() => Next() * 2f - 1f;
}

/// <summary>
/// Smooth value noise on an integer lattice with a seed. Sample returns 0..1;
/// Fbm layers octaves, Ridged gives thin bright creases (good for veins).
/// </summary>
public readonly struct ValueNoise
{
    public ValueNoise(int seed) => Seed = seed;

    public int Seed { get; }

    public float Sample(float x, float y)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var ix = (int)fx;
        var iy = (int)fy;
        var tx = x - fx;
        var ty = y - fy;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        var a = Hash.Float01(ix, iy, Seed);
        var b = Hash.Float01(ix + 1, iy, Seed);
        var c = Hash.Float01(ix, iy + 1, Seed);
        var d = Hash.Float01(ix + 1, iy + 1, Seed);
        var top = a + (b - a) * tx;
        var bottom = c + (d - c) * tx;
        return top + (bottom - top) * ty;
    }

    /// <summary>One-dimensional value noise, 0..1.</summary>
    public float Sample(float x)
    {
        var fx = MathF.Floor(x);
        var ix = (int)fx;
        var t = x - fx;
        t = t * t * (3f - 2f * t);
        var a = Hash.Float01(ix, Seed);
        var b = Hash.Float01(ix + 1, Seed);
        return a + (b - a) * t;
    }

    /// <summary>Fractal sum of octaves, normalised to 0..1.</summary>
    public float Fbm(float x, float y, int octaves = 4, float lacunarity = 2.03f, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += new ValueNoise(Seed + i * 1013).Sample(x, y) * amp;
            norm += amp;
            amp *= gain;
            x = x * lacunarity + 17.3f;
            y = y * lacunarity - 9.1f;
        }
        return sum / norm;
    }

    /// <summary>1 along thin creases, falling to 0 away from them.</summary>
    public float Ridged(float x, float y, int octaves = 2)
    {
        var n = Fbm(x, y, octaves);
        var r = 1f - MathF.Abs(n * 2f - 1f);
        return r * r;
    }
}
