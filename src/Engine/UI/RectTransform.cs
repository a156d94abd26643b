namespace Engine;

/// <summary>A transform with a rectangle anchored to its parent's rectangle. (Filled in by the UI module.)</summary>
public class RectTransform : Transform
{
    protected internal RectTransform(SceneObject owner) : base(owner) { }
}
