using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// The run's shared random generator (xoshiro128**): each run has its own, seeded from a cryptographic source when
/// first used; <see cref="InitState"/> reseeds the current run's, which tests use for repeatable runs. Outside any
/// run the draws come from the process's shared generator.
/// Integer ranges exclude the upper bound; float ranges and <see cref="Value"/> include both ends.
/// </summary>
public static class SharedRandom
{
    /// <summary>One run's generator state.</summary>
    sealed class State
    {
        readonly object gate = new();
        public uint S0, S1, S2, S3;

        public State() => Seed(RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue));

        public void Seed(int seed)
        {
            lock (gate)
            {
                // splitmix32 spreads one int over the four words; an all-zero state is impossible.
                var x = (uint)seed;
                S0 = Mix(ref x); S1 = Mix(ref x); S2 = Mix(ref x); S3 = Mix(ref x);
                if ((S0 | S1 | S2 | S3) == 0) S0 = 1;
            }
        }

        public uint Next()
        {
            lock (gate)
            {
                var result = BitRotate(S1 * 5, 7) * 9;
                var t = S1 << 9;
                S2 ^= S0; S3 ^= S1; S1 ^= S2; S0 ^= S3;
                S2 ^= t;
                S3 = BitRotate(S3, 11);
                return result;
            }
        }
    }

    public static void InitState(int seed) => EngineRuntime.Current.Service<State>().Seed(seed);

    static uint Mix(ref uint x)
    {
        var z = x += 0x9E3779B9;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }

    static uint Next() => EngineRuntime.CurrentOrNull is { } run ? run.Service<State>().Next() : (uint)System.Random.Shared.NextInt64(0, 1L << 32);

    static uint BitRotate(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (ulong)((long)maxExclusive - min);
        // Rejection keeps every value equally likely.
        var limit = (ulong.MaxValue >> 32) - ((ulong.MaxValue >> 32) + 1) % span;
        ulong r;
        do r = Next(); while (r > limit);
        return (int)(min + (long)(r % span));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => (Next() >> 8) / (float)((1 << 24) - 1);
}
