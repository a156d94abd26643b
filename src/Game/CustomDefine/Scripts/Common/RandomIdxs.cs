using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>Draws 0 to count − 1 in random order, each once: <see cref="Reset"/>, then up to count <see cref="GetValue"/> calls.</summary>
public class RandomIdxs
{
    public readonly List<int> ranIdxs = [];
    public int idxTemp;
    public int valueTemp;

    public void Reset(int count)
    {
        ranIdxs.Clear();
        for (var i = 0; i < count; i++) ranIdxs.Add(i);
    }

    /// <summary>The next index, uniformly among those not drawn yet; -1 (with a warning) once all are drawn.</summary>
    public int GetValue()
    {
        if (ranIdxs.Count == 0)
        {
            Log.Warning("RandomIdxs.GetValue: every index has been drawn; call Reset first");
            return -1;
        }
        idxTemp = SharedRandom.Range(0, ranIdxs.Count);
        valueTemp = ranIdxs[idxTemp];
        ranIdxs.RemoveAt(idxTemp);
        return valueTemp;
    }
}
