using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the hooks you need:
/// <c>Awake</c> once when the object first exists in an active hierarchy, <c>OnEnable</c> on every activation,
/// <c>Start</c> before the first <c>Update</c> (never in the call that created the component),
/// <c>Update</c> / <c>LateUpdate</c> every frame while active, <c>OnDisable</c>, <c>OnDestroy</c>.
/// Timers by method name (<see cref="Invoke(string, float)"/>) and routines (<see cref="StartCoroutine"/>)
/// belong to the component and die with it.
/// </summary>
public abstract class Component
{
    bool enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    internal int Order { get; private set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool EnabledHookRan { get; set; }
    internal bool Destroyed { get; set; }
    internal ComponentHooks Hooks { get; private set; } = null!;

    internal void Attach(SceneObject owner, int order)
    {
        SceneObject = owner;
        Order = order;
        Hooks = ComponentHooks.For(GetType());
    }

    /// <summary>A disabled component keeps its timers but gets no updates.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || Destroyed) return;
            enabled = value;
            if (value) SceneObject.Runtime.SceneGraph.ComponentActivated(this);
            else SceneObject.Runtime.SceneGraph.ComponentDeactivated(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !Destroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- timers by name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) =>
        SceneObject.Runtime.Timers.Schedule(this, methodName, delay, -1);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        SceneObject.Runtime.Timers.Schedule(this, methodName, delay, repeatRate);

    public void CancelInvoke(string methodName) => SceneObject.Runtime.Timers.Cancel(this, methodName);
    public void CancelInvoke() => SceneObject.Runtime.Timers.Cancel(this, null);
    public bool IsInvoking(string methodName) => SceneObject.Runtime.Timers.IsPending(this, methodName);
    public bool IsInvoking() => SceneObject.Runtime.Timers.IsPending(this, null);

    // ---- routines ----

    /// <summary>
    /// Starts a routine. Its first step runs now, up to its first <c>yield</c>; see <see cref="Routine"/> for what it may yield.
    /// It stops when the component is destroyed or its object becomes inactive.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => SceneObject.Runtime.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopAllCoroutines() => SceneObject.Runtime.Routines.StopAll(this);

    // ---- scene access ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name} on {SceneObject}";
}

/// <summary>Which hooks a component type overrides, found once per type so empty hooks cost nothing per frame.</summary>
sealed class ComponentHooks
{
    static readonly Dictionary<Type, ComponentHooks> Cache = [];

    public bool Update, LateUpdate;

    public static ComponentHooks For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = new ComponentHooks
            {
                Update = Overrides(t, nameof(Component.Update)),
                LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
            };
            Cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
