/*
 * Hands food types out first in, first out: both enqueue methods append, and TryDequeue removes
 * the oldest.
 */
using Engine;

namespace Game.MyAssets.Scripts.Board;

/// <summary>The food types still waiting at one extra-tray point, in level-file order.</summary>
public class ExtraLayerQueue : Component
{
    public Queue<int> pendingTypes = new();

    public void Enqueue(int type) => pendingTypes.Enqueue(type);

    public bool TryDequeue(out int type)
    {
        if (pendingTypes.Count > 0)
        {
            type = pendingTypes.Dequeue();
            return true;
        }
        // Only the returned false tells this 0 from a queued 0.
        type = 0;
        return false;
    }

    public void EnqueueMany(IEnumerable<int> types)
    {
        // Keeps the order of the sequence, behind types already waiting.
        foreach (var t in types) pendingTypes.Enqueue(t);
    }

    public bool HasItems() => pendingTypes.Count > 0;
}
