namespace Hopspire.Engine;

/// <summary>
/// The uniform random source. Only the host seeds it (<c>--seed</c>); game code draws from it and never seeds it.
/// </summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom() => random = new Random();

    public GameRandom(int seed) => random = new Random(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.
    /// An empty range returns <paramref name="minInclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1; scaling by 1 + ulp over the 2^53 grid would be overkill, so draw
        // an integer over [0, 2^24] and divide: both ends are reachable and the grid matches float precision.
        float t = random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public float Value => Range(0f, 1f);
}
