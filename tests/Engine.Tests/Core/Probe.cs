using System.Collections;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Records every hook it gets into a shared journal.</summary>
sealed class Probe : Component
{
    /// <summary>The hooks of this run's probes, in order: each run starts with an empty one, so tests side by side never mix.</summary>
    public static List<string> Journal => EngineRuntime.Current.Service<JournalSlot>().Lines;

    sealed class JournalSlot
    {
        public List<string> Lines { get; } = [];
    }

    public string Tag => Name;
    public Action<Probe>? OnAwake, OnUpdate;

    /// <summary>A new object named <paramref name="tag"/> with a probe on it.</summary>
    public static Probe Make(string tag, Transform? parent = null) => new SceneObject(tag, parent).AddComponent<Probe>();

    void Note(string what) => Journal.Add($"{Tag}.{what}@{Time.FrameCount}");
    /// <summary>
    /// The entry is written before the callback runs, so it is there even when the callback throws.
    /// </summary>
    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// Started by name through Invoke, so it shows when timers run.
    /// </summary>
    public void Tick() => Journal.Add($"{Tag}.Tick@{Time.FrameCount}");
    /// <summary>
    /// Split by one yield, so the journal shows in which frame each half ran.
    /// </summary>
    public IEnumerator Steps()
    {
        Journal.Add($"{Tag}.Routine0@{Time.FrameCount}");
        yield return null;
        Journal.Add($"{Tag}.Routine1@{Time.FrameCount}");
    }
}
