using System.Numerics;

namespace Engine;

/// <summary>Where a UI rectangle is: its layout in its parent and its full transform to the screen (scale and rotation of it and its ancestors).</summary>
static class UiFrames
{
    /// <summary>The rectangle's layout and its full transform to the screen; false when it is on no canvas.</summary>
    public static bool TryGetFrame(RectTransform rt, out UiRect rect, out Matrix3x2 matrix)
    {
        if (rt.Parent is RectTransform parent)
        {
            if (!TryGetFrame(parent, out var pr, out var pm))
            {
                rect = default;
                matrix = default;
                return false;
            }
            ChildFrame(rt, pr, pr.Min + parent.Pivot * pr.Size, pm, out rect, out matrix);
            return true;
        }
        var canvas = rt.SceneObject.GetComponent<Canvas>();
        if (canvas == null)
        {
            rect = default;
            matrix = default;
            return false;
        }
        rect = rt.LayoutAsRoot(canvas);
        matrix = canvas.RootMatrix;
        return true;
    }

    public static void ChildFrame(RectTransform child, UiRect parentRect, Vector2 parentPivot, Matrix3x2 parentMatrix, out UiRect rect, out Matrix3x2 matrix)
    {
        rect = child.LayoutIn(parentRect, parentPivot);
        var pivot = rect.Min + child.Pivot * rect.Size;
        var s = child.LocalScale;
        var local = Matrix3x2.CreateScale(s.X, s.Y, pivot);
        if (child.LocalRotation != 0) local *= Matrix3x2.CreateRotation(child.LocalRotation * MathF.PI / 180f, pivot);
        matrix = local * parentMatrix;
    }

    /// <summary>Scaled away to nothing: nothing of it can be drawn or hit.</summary>
    public static bool Degenerate(Matrix3x2 m) => MathF.Abs(m.GetDeterminant()) < 1e-9f;
}
