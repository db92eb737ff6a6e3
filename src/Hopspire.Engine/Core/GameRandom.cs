namespace Hopspire.Engine;

/// <summary>Where a <see cref="GameRandom"/> stands: its seed and how many values it has drawn since.</summary>
public readonly record struct RandomState(int Seed, long Draws);

/// <summary>
/// The uniform random source. Only the host seeds it (<c>--seed</c>); game code draws from it and never seeds it.
///
/// The source can say where it stands (<see cref="State"/>) and go back there (<see cref="Restore"/>), so a replay
/// can start a race from the very draws the original race got. The runtime's seeded generator cannot export its
/// internals, so the state is the seed and the number of values drawn since: every draw below takes exactly one
/// value from the generator, and restoring draws that many values from a fresh generator of the same seed. Seeded
/// runs lay out the same towers as before. An unseeded source picks a seed of its own, so it can be restored too.
/// </summary>
public sealed class GameRandom
{
    private Random random;
    private int seed;
    private long draws;

    public GameRandom() : this(Random.Shared.Next())
    {
    }

    public GameRandom(int seed)
    {
        this.seed = seed;
        random = new Random(seed);
    }

    /// <summary>The seed and the draws since: enough to come back to this point with <see cref="Restore"/>.</summary>
    public RandomState State => new(seed, draws);

    public void Reseed(int seed) => Restore(new RandomState(seed, 0));

    /// <summary>Goes back (or forward) to <paramref name="state"/>: the next draws are the ones that followed it.
    /// A negative draw count counts as none.</summary>
    public void Restore(RandomState state)
    {
        seed = state.Seed;
        random = new Random(seed);
        long n = Math.Max(0, state.Draws);
        for (long i = 0; i < n; i++) random.Next();
        draws = n;
    }

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.
    /// An empty range returns <paramref name="minInclusive"/> and draws nothing.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        long range = (long)maxExclusive - minInclusive;
        if (range > int.MaxValue)
        {
            // Wider than one value can cover: two values, counted as two draws.
            draws += 2;
            ulong wide = ((ulong)(uint)random.Next() << 31) | (uint)random.Next();
            return (int)(minInclusive + (long)(wide % (ulong)range));
        }
        draws++;
        return random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1; scaling by 1 + ulp over the 2^53 grid would be overkill, so draw
        // an integer over [0, 2^24] and divide: both ends are reachable and the grid matches float precision.
        draws++;
        float t = random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public float Value => Range(0f, 1f);
}
