using System.Numerics;

namespace Engine;

/// <summary>
/// A vertical list that scrolls: its <see cref="Content"/> (a child rectangle, usually anchored to the top)
/// is moved up and down inside the view's rectangle, which clips it. Dragging anywhere over the view
/// (a button in the list included: the press turns into a drag once the pointer has moved a few pixels,
/// and that button gets no click) or turning the wheel over it scrolls, within the content's height.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? Content { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;

    RectTransform View => (RectTransform)Transform;

    /// <summary>How far the content's top is above the view's top, canvas units; 0 shows the top.</summary>
    public float ScrollOffset
    {
        get => Content.IsAlive() ? Content!.Rect.YMax - View.Rect.YMax : 0;
        set
        {
            if (!Content.IsAlive()) return;
            var target = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, MaxScroll);
            var delta = target - ScrollOffset;
            if (delta != 0) Content!.AnchoredPosition += new Vector2(0, delta);
        }
    }

    /// <summary>How far the content can scroll: its height beyond the view's.</summary>
    public float MaxScroll => Content.IsAlive() ? MathF.Max(0, Content!.Rect.Height - View.Rect.Height) : 0;

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxScroll <= 0 ? 1 : 1 - ScrollOffset / MaxScroll;
        set => ScrollOffset = (1 - Math.Clamp(value, 0, 1)) * MaxScroll;
    }

    internal void DragBy(float canvasDy) => ScrollOffset += canvasDy;

    internal void Wheel(float notches) => ScrollOffset -= notches * WheelStep;
}
