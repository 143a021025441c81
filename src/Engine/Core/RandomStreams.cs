namespace Engine;

/// <summary>
/// Every random draw of a run comes from one seed: each user asks for its own named stream, derived
/// from the runtime's seed and the stream's name, so two runs with the same seed and the same script
/// end in the same place, and one user drawing more never shifts another's numbers.
/// </summary>
/// <remarks>
/// Stream seeds use a fixed hash of the name (FNV-1a), never <see cref="string.GetHashCode()"/>, which
/// changes from process to process.
/// </remarks>
public static class RandomStreams
{
    /// <summary>The seed of a stream named <paramref name="stream"/> under <paramref name="seed"/>.</summary>
    public static int Derive(int seed, string stream)
    {
        unchecked
        {
            var h = 2166136261u ^ (uint)seed;
            h *= 16777619u;
            foreach (var c in stream)
            {
                h ^= c;
                h *= 16777619u;
            }
            // A final mix so near names land far apart.
            h ^= h >> 15;
            h *= 0x2c1b3c6du;
            h ^= h >> 12;
            return (int)(h & 0x7fffffff);
        }
    }
}
