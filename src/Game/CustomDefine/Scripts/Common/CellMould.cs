using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// What a list screen keeps about its list: the content area, the row template "CellTemp" inside it with the
/// template's size, the spacing between rows and the rows made so far.
/// </summary>
public class CellMould
{
    public readonly float cellSpace;
    public readonly List<BaseCell> cells = [];
    public readonly SceneObject? cellTemp;
    public readonly RectTransform content;
    public readonly float cellWidth;
    public readonly float cellHeight;

    public CellMould(RectTransform _content, float _cellSpace)
    {
        content = _content;
        cellSpace = _cellSpace;
        cellTemp = content.Find("CellTemp")?.SceneObject;
        if (cellTemp?.RectTransform is { } template)
        {
            var size = template.Rect.Size;
            cellWidth = size.X;
            cellHeight = size.Y;
        }
        else
        {
            Log.Warning($"CellMould '{content.SceneObject.Name}': no UI child \"CellTemp\" to lay rows out from");
        }
    }
}
