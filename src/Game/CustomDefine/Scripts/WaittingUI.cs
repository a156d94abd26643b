using Engine;

/// <summary>
/// Stand-in for the busy overlay, keyed by text: it only notes what the request managers asked of it, so
/// their show and hide points can be checked. Replaced by the real overlay.
/// </summary>
public sealed class WaittingUI : InstanceComponentBase<WaittingUI>
{
    /// <summary>Every call in order: "Show:" or "Hide:" followed by the key.</summary>
    internal static readonly List<string> Journal = [];

    static readonly HashSet<string> opened = new(StringComparer.Ordinal);

    static WaittingUI()
    {
        EngineRuntime.StaticsReset += static () => { Journal.Clear(); opened.Clear(); };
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
