using System.Numerics;

namespace Engine;

/// <summary>
/// Every live scene object and component of a runtime, and the lifecycle calls between them.
/// Objects made while a scene or a template is being built wake together once the build is done,
/// so a builder can set every field before the first <c>Awake</c> reads it.
/// </summary>
public sealed class SceneGraph
{
    readonly EngineRuntime runtime;
    readonly List<SceneObject> objects = [];
    readonly List<Component> components = [];
    Component[]? snapshot;
    List<Component> pendingWake = [];
    int batchDepth;
    List<Component> startQueue = [];
    bool needsRelease;

    internal SceneGraph(EngineRuntime runtime) => this.runtime = runtime;

    internal void Register(SceneObject obj) => objects.Add(obj);

    public IEnumerable<SceneObject> RootObjects =>
        objects.Where(o => !o.Destroyed && o.Transform.Parent == null);

    public int ObjectCount => objects.Count(o => !o.Destroyed);

    // ---- building ----

    /// <summary>Defers every wake until the outermost batch ends. Dispose the result to end it.</summary>
    public BatchScope Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope(SceneGraph graph) : IDisposable
    {
        public void Dispose() => graph.EndBatch();
    }

    void EndBatch()
    {
        if (--batchDepth > 0) return;
        var list = pendingWake;
        pendingWake = [];
        foreach (var c in list)
        {
            if (!c.Destroyed && c.SceneObject.ActiveInHierarchy) Wake(c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        InsertSorted(c);
        if (batchDepth > 0) pendingWake.Add(c);
        else if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    void InsertSorted(Component c)
    {
        // Creation order of the object, then order on the object; appends are the common case.
        var i = components.Count;
        while (i > 0 && Compare(components[i - 1], c) > 0) i--;
        components.Insert(i, c);
        snapshot = null;
    }

    static int Compare(Component a, Component b)
    {
        var byObject = a.SceneObject.Id.CompareTo(b.SceneObject.Id);
        return byObject != 0 ? byObject : a.Order.CompareTo(b.Order);
    }

    void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c.Destroyed) return;
        }
        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.EnabledHookRan)
        {
            c.EnabledHookRan = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
            QueueStart(c);
        }
    }

    void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued || c.Destroyed) return;
        c.StartQueued = true;
        startQueue.Add(c);
    }

    internal void ComponentActivated(Component c)
    {
        if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.Awoken && pendingWake.Contains(c)) return; // the batch will wake it
        Wake(c);
    }

    internal void ComponentDeactivated(Component c)
    {
        if (c.Destroyed) return;
        if (!c.SceneObject.ActiveInHierarchy)
            runtime.Routines.StopAll(c);
        if (c.EnabledHookRan)
        {
            c.EnabledHookRan = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    // ---- destroying ----

    public void Destroy(SceneObject? obj)
    {
        if (!obj.IsAlive()) return;
        var subtree = new List<SceneObject>();
        Collect(obj!, subtree);
        // Dead first, hooks after: nothing a hook does can find a half-destroyed object.
        foreach (var o in subtree) o.MarkDestroyed();
        obj!.Transform.DetachFromParent();
        foreach (var o in subtree)
            foreach (var c in o.Components)
                DestroyComponentCore(c);
        needsRelease = true;

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into);
        }
    }

    public void Destroy(Component? c)
    {
        if (!c.IsAlive()) return;
        DestroyComponentCore(c!);
        needsRelease = true;
    }

    void DestroyComponentCore(Component c)
    {
        if (c.Destroyed) return;
        var hadEnable = c.EnabledHookRan;
        var awoken = c.Awoken;
        c.Destroyed = true;
        c.EnabledHookRan = false;
        runtime.Timers.CancelAll(c);
        runtime.Routines.StopAll(c);
        if (hadEnable) Call(c, static x => x.OnDisable(), "OnDisable");
        if (awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        snapshot = null;
    }

    internal void ReleaseDestroyed()
    {
        if (!needsRelease) return;
        needsRelease = false;
        components.RemoveAll(c => c.Destroyed);
        // A dead object lets go of its components, so a stale reference to it keeps nothing else alive.
        objects.RemoveAll(o =>
        {
            if (!o.Destroyed) return false;
            o.ReleaseComponents();
            return true;
        });
        startQueue.RemoveAll(c => c.Destroyed);
        snapshot = null;
    }

    /// <summary>Destroys everything that was not marked persistent; a scene load does this before it builds.</summary>
    internal void DestroyNonPersistent()
    {
        foreach (var root in RootObjects.ToArray())
            if (!root.Persistent) Destroy(root);
    }

    /// <summary>
    /// Destroys every object when the game ends: the scene's own first, then the persistent ones, so what a scene
    /// object's destroy hook hands to a persistent one (coins to the wallet, say) still finds it alive.
    /// </summary>
    internal void DestroyAll()
    {
        DestroyNonPersistent();
        foreach (var root in RootObjects.ToArray()) Destroy(root);
        ReleaseDestroyed();
    }

    public void DontDestroyOnLoad(SceneObject obj) => obj.Transform.Root.SceneObject.Persistent = true;

    // ---- frame steps ----

    internal void RunStarts()
    {
        if (startQueue.Count == 0) return;
        var due = startQueue;
        startQueue = [];
        foreach (var c in due)
        {
            c.StartQueued = false;
            if (c.Destroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when it is next activated
            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }
    }

    Component[] Snapshot() => snapshot ??= [.. components];

    internal void RunUpdates()
    {
        foreach (var c in Snapshot())
            if (c.Hooks.Update && c.Started && c.IsActiveAndEnabled)
                Call(c, static x => x.Update(), "Update");
    }

    internal void RunLateUpdates()
    {
        foreach (var c in Snapshot())
            if (c.Hooks.LateUpdate && c.Started && c.IsActiveAndEnabled)
                Call(c, static x => x.LateUpdate(), "LateUpdate");
    }

    static void Call(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception ex) { Log.Exception(ex, $"{name} of {c}"); }
    }

    // ---- queries ----

    /// <summary>The first component of type T on an active object, in creation order.</summary>
    public T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) list.Add(t);
        return [.. list];
    }

    /// <summary>Components of every live object, in update order. For hosts that draw or hit-test.</summary>
    public IReadOnlyList<Component> AllComponents => Snapshot();

    /// <summary>The same, as the array the frame runs over (kept until a component comes or goes).</summary>
    internal Component[] ComponentArray => Snapshot();

    public SceneObject? Find(string name) => objects.FirstOrDefault(o => !o.Destroyed && o.ActiveInHierarchy && o.Name == name);

    // ---- templates ----

    public SceneObject Instantiate(Template template, Vector3 position, float rotation = 0, Transform? parent = null)
    {
        using (Batch())
        {
            var obj = template.Build();
            if (parent != null) obj.Transform.SetParent(parent, false);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            return obj;
        }
    }

    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        using (Batch())
        {
            var obj = template.Build();
            if (parent != null) obj.Transform.SetParent(parent, false);
            return obj;
        }
    }
}
