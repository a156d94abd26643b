using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// A plain wrapper of one scene object of a screen (a form row, a list entry, a notice area). Wrapping an object
/// makes it active; <see cref="rectTransform"/> is empty when the object is not a UI object.
/// </summary>
public class BaseCell
{
    public readonly RectTransform? rectTransform;
    public readonly SceneObject sceneObject;
    public readonly Transform transform;

    public BaseCell(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        transform = t;
        rectTransform = t as RectTransform;
        sceneObject = t.SceneObject;
        sceneObject.SetActive(true);
    }

    /// <summary>The object's own active flag; a write that would not change it does nothing.</summary>
    public bool activeSelf
    {
        get => sceneObject.ActiveSelf;
        set
        {
            if (sceneObject.ActiveSelf != value) sceneObject.SetActive(value);
        }
    }
}
