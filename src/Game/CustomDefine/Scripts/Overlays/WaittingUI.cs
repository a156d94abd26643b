using Engine;

namespace Game.CustomDefine.Scripts.Overlays;

/// <summary>
/// The busy overlay shown while a server request is on its way, one overlay per text key. The first Show of a
/// key makes its overlay from the "CellTemp" child; later calls show and hide that same object. There is no
/// counting: one Hide hides it whatever number of Shows came before.
/// </summary>
public class WaittingUI : InstanceComponentBase<WaittingUI>
{
    public sealed class Cell
    {
        public required RectTransform? rectTransform;
        public required SceneObject sceneObject;
        public required Label? text_desc;
    }

    /// <summary>The starts of the log lines every Show and Hide writes, the key after them.</summary>
    public const string ShowLine = "WaittingUI Show ", HideLine = "WaittingUI Hide ";

    public List<Cell> cells = [];
    public Dictionary<string, Cell> usedCells = [];
    public Transform? cellTemp;
    Template? cellTemplate;

    /// <summary>How the scene builds one overlay copy; the scene sets it with the template's look.</summary>
    public Func<SceneObject>? buildCell;

    protected override void _Awake()
    {
        cells = [];
        usedCells = [];
        cellTemp = Transform.Find("CellTemp");
        cellTemp?.SceneObject.SetActive(false);
        if (buildCell != null) cellTemplate = new Template("CellTemp", buildCell);
    }

    public void Show(string key, Transform? parent, string? desc)
    {
        Log.Info(ShowLine + key);
        if (!usedCells.TryGetValue(key, out var cell))
        {
            var under = parent.IsAlive() ? parent! : Transform;
            if (cellTemplate == null)
            {
                Log.Error("WaittingUI: no overlay template; \"" + key + "\" cannot be shown");
                return;
            }
            var copy = Scene.Instantiate(cellTemplate, under);
            var tplRect = cellTemp?.SceneObject.RectTransform;
            if (copy.RectTransform is { } r && tplRect != null)
            {
                r.AnchorMin = tplRect.AnchorMin;
                r.AnchorMax = tplRect.AnchorMax;
                r.Pivot = tplRect.Pivot;
                r.SizeDelta = tplRect.SizeDelta;
                r.AnchoredPosition = tplRect.AnchoredPosition;
            }
            copy.Name = "Waitting_" + under.SceneObject.Name;
            cell = new Cell
            {
                rectTransform = copy.RectTransform,
                sceneObject = copy,
                text_desc = copy.Transform.Find("Content/Text")?.GetComponent<Label>(),
            };
            copy.SetActive(true);
            usedCells[key] = cell;
            cells.Add(cell);
        }
        if (!cell.sceneObject.IsAlive()) return;
        cell.sceneObject.SetActive(true);
        if (cell.text_desc.OrNull() is { } label)
        {
            if (string.IsNullOrEmpty(desc)) label.SceneObject.SetActive(false);
            else
            {
                label.SceneObject.SetActive(true);
                label.Text = desc;
            }
        }
    }

    public void Show(Transform parent, string? desc) => Show(parent.SceneObject.Name, parent, desc);

    public void Hide(string key)
    {
        Log.Info(HideLine + key);
        if (usedCells.TryGetValue(key, out var cell)) cell.sceneObject.OrNull()?.SetActive(false);
    }

    public bool HasOpenedUI() => cells.Any(c => c.sceneObject.IsAlive() && c.sceneObject.ActiveSelf);
}
