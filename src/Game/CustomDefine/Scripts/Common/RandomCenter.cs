using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// The money side's door to the engine's one shared random generator; it keeps no generator of its own,
/// so every draw here advances the same sequence the game draws from.
/// </summary>
public sealed class RandomCenter : CSingleton<RandomCenter>
{
    // No reseeding when it is made: the shared generator seeds itself once from a cryptographic source on first
    // use. A seed from the clock's millisecond would allow only a thousand different order-id sequences.
    public RandomCenter() { }

    public void InitState(int seed) => SharedRandom.InitState(seed);

    /// <summary>From 0 to 1, both included.</summary>
    public float GetRandom() => SharedRandom.Value;

    /// <summary>From <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float GetFloatRange(float min, float max) => SharedRandom.Range(min, max);

    /// <summary>From <paramref name="min"/> up to but not including <paramref name="max"/>.</summary>
    public int GetIntRange(int min, int max) => SharedRandom.Range(min, max);

    /// <summary>
    /// Up to <paramref name="count"/> distinct values from [min, max) in draw order; when the range holds no more
    /// than <paramref name="count"/> values, all of them in increasing order.
    /// </summary>
    public List<int> GetRandomList(int min, int max, int count)
    {
        var list = new List<int>();
        if ((long)max - min > count)
        {
            var seen = new HashSet<int>();
            for (var i = 0; i < 100000 && list.Count < count; i++)
            {
                var v = GetIntRange(min, max);
                if (seen.Add(v)) list.Add(v);
            }
        }
        else
        {
            for (var v = min; v < max; v++) list.Add(v);
        }
        return list;
    }
}
