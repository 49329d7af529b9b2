namespace Engine.Particles;

/// <summary>
/// An emitter's random draws, held in the emitter itself: a seeded generator object would be made anew for every
/// emitter copied into a scene (an effect shown at each hit) and for every reseeding start. The same seed gives the
/// same draws. A 64-bit counter stepped by the golden ratio and mixed into each draw, which spreads neighbouring
/// seeds far apart.
/// </summary>
internal struct EmitterRandom
{
    private ulong state;

    public EmitterRandom(long seed) => state = unchecked((ulong)seed);

    /// <summary>A number from 0 up to but not including 1, on the 24 bits a float holds.</summary>
    public float NextSingle() => (Next() >> 40) * (1f / (1 << 24));

    private ulong Next()
    {
        unchecked
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
