using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// The engine's one shared random generator (xoshiro128**). It seeds itself once from a cryptographic
/// source; <see cref="InitState"/> reseeds it, which tests use for repeatable runs.
/// Integer ranges exclude the upper bound; float ranges and <see cref="Value"/> include both ends.
/// </summary>
public static class SharedRandom
{
    static uint s0, s1, s2, s3;
    static readonly object Gate = new();

    static SharedRandom() => InitState(RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue));

    public static void InitState(int seed)
    {
        lock (Gate)
        {
            // splitmix32 spreads one int over the four words; an all-zero state is impossible.
            var x = (uint)seed;
            s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
            if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        }
    }

    static uint Mix(ref uint x)
    {
        var z = x += 0x9E3779B9;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }

    static uint Next()
    {
        lock (Gate)
        {
            var result = BitRotate(s1 * 5, 7) * 9;
            var t = s1 << 9;
            s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
            s2 ^= t;
            s3 = BitRotate(s3, 11);
            return result;
        }
    }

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
