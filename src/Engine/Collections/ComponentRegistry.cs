namespace Engine;

/// <summary>
/// The components of one kind that a system looks at every frame (cameras, renderers, colliders), kept in
/// creation order so queries and draw ties come out the same every run. Components join when they wake;
/// destroyed ones are dropped on the next look.
/// </summary>
internal sealed class ComponentRegistry<T> where T : Component
{
    readonly List<T> items = [];

    public void Add(T c)
    {
        // Wakes mostly come in creation order, so this is nearly always an append.
        var i = items.Count;
        while (i > 0 && Compare(items[i - 1], c) > 0) i--;
        items.Insert(i, c);
    }

    static int Compare(Component a, Component b)
    {
        var byObject = a.SceneObject.Id.CompareTo(b.SceneObject.Id);
        return byObject != 0 ? byObject : a.Order.CompareTo(b.Order);
    }

    /// <summary>The live members, in creation order (active or not).</summary>
    public List<T> Live()
    {
        items.RemoveAll(static c => c.Destroyed);
        return items;
    }
}
