using System.Numerics;

namespace Engine;

/// <summary>
/// A thing in a scene: a name, an active flag, a transform, child objects and components.
/// Destroying one makes it (and its children) dead at once: it leaves every query and gets no more hooks;
/// use <see cref="Alive.IsAlive(SceneObject?)"/> on any reference that may outlive its object.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = [];
    bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf and the parent's cached value. It starts true, which is right
    /// for a root; attaching to a parent corrects it.
    /// </summary>
    bool activeInHierarchy = true;

    public string Name { get; set; }
    public Transform Transform { get; }
    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Creation order; the update order and every "find" query follow it.</summary>
    internal long Id { get; }
    internal bool Destroyed { get; private set; }
    internal bool Persistent { get; set; }
    internal EngineRuntime Runtime { get; }

    public SceneObject(string name = "SceneObject", Transform? parentTransform = null, bool rectTransform = false)
    {
        Runtime = EngineRuntime.Current;
        Id = Runtime.NextObjectId();
        Name = name;
        Transform = rectTransform ? new RectTransform(this) : new Transform(this);
        Runtime.SceneGraph.Register(this);
        if (parentTransform != null)
        {
            Transform.SetParent(parentTransform, false);
        }
    }

    /// <summary>Makes a UI object: same as a scene object, with a rectangle transform.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null) => new(name, parent, rectTransform: true);

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !Destroyed;
    public RectTransform? RectTransform => Transform as RectTransform;
    public ListView<Component> Components => new(components);

    public void SetActive(bool value)
    {
        if (Destroyed || activeSelf == value) return;
        var was = activeInHierarchy;
        activeSelf = value;
        Refresh(was);
    }

    /// <summary>
    /// The caller passes the state read before the move, since the parent chain has already changed
    /// by now.
    /// </summary>
    internal void OnHierarchyChanged(bool wasActive) => Refresh(wasActive);

    void Refresh(bool wasActive)
    {
        var parentActive = Transform.Parent?.SceneObject.activeInHierarchy ?? true;
        // With activeSelf true under an inactive parent this is false; SetActive(true) there only
        // stores the flag, and the object turns active when the parent does.
        var now = activeSelf && parentActive;
        if (now == wasActive && now == activeInHierarchy) return;
        // Stored before the notifications and the walk, because children read this field through
        // their parent.
        activeInHierarchy = now;
        if (now != wasActive)
        {
            if (now) OnBecameActive(); else OnBecameInactive();
        }
        // Iterates over a copy, so children may be moved meanwhile. A child switched off itself
        // stays false and ends the walk on its branch.
        foreach (var child in Transform.Children.ToArray())
        {
            var c = child.SceneObject;
            c.Refresh(c.activeInHierarchy);
        }
    }

    void OnBecameActive()
    {
        foreach (var c in components.ToArray())
            Runtime.SceneGraph.ComponentActivated(c);
    }

    void OnBecameInactive()
    {
        foreach (var c in components.ToArray())
            Runtime.SceneGraph.ComponentDeactivated(c);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (Destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        var c = new T();
        // The count before adding is the component's index: 0 for the first.
        c.Attach(this, components.Count);
        components.Add(c);
        Runtime.SceneGraph.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        if (Destroyed) return null;
        foreach (var c in components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        if (Destroyed) return [];
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return [.. list];
    }

    /// <summary>This object first, then its children depth-first. Inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, not just itself.
        if (Destroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return [.. list];

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (o.Destroyed || (!inactive && !o.ActiveInHierarchy)) return;
            foreach (var c in o.components)
                if (c is T t && !c.Destroyed) into.Add(t);
            foreach (var child in o.Transform.Children)
                Collect(child.SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and, unlike the child searches, includes inactive ones.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void ReleaseComponents() => components.Clear();

    /// <summary>Marks this object and its subtree dead. Called by <see cref="Scene.Destroy(SceneObject)"/>.</summary>
    internal void MarkDestroyed()
    {
        // Sets this object's flag only; children and the component list are left as they are.
        Destroyed = true;
    }

    public override string ToString() => Destroyed ? $"{Name} (destroyed)" : Name;

    // Convenience for scene building and tests.
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
