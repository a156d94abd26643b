using Engine;

/// <summary>
/// Stand-in for the busy overlay while the real one is built elsewhere: same calls, and it only writes them down
/// in <see cref="Journal"/> ("Show:key" / "Hide:key") so the request managers' use of it can be checked.
/// </summary>
public sealed class WaittingUI : InstanceComponentBase<WaittingUI>
{
    /// <summary>Every Show and Hide in order, as "Show:key" and "Hide:key".</summary>
    internal static readonly List<string> Journal = [];

    readonly HashSet<string> opened = new(StringComparer.Ordinal);

    static WaittingUI()
    {
        EngineRuntime.StaticsReset += static () => Journal.Clear();
    }

    public void Show(string key, Transform? parent, string? desc)
    {
        Journal.Add("Show:" + key);
        opened.Add(key);
    }

    public void Show(Transform parent, string? desc) => Show(parent.SceneObject.Name, parent, desc);

    public void Hide(string key)
    {
        Journal.Add("Hide:" + key);
        opened.Remove(key);
    }

    public bool HasOpenedUI() => opened.Count > 0;
}
