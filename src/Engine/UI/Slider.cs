using System.Numerics;

namespace Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar showing a value between <see cref="MinValue"/> and <see cref="MaxValue"/>. It is display-only
/// unless made <see cref="Selectable.Interactable"/>; then a press or drag along it sets the value.
/// With a <see cref="FillRect"/> the slider stretches that rectangle to the value (its own image draws it);
/// without one it draws a plain bar in <see cref="BackgroundColor"/> and <see cref="FillColor"/>.
/// </summary>
public sealed class Slider : Selectable, IUiDrawable
{
    float min, max = 1, value;

    public Slider() => Interactable = false;

    // A display-only bar must not look disabled: its images keep their colours unless a target is set.
    protected override bool TintsOwnGraphic => false;

    public UiEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; }
    public bool WholeNumbers { get; set; }
    public RectTransform? FillRect { get; set; }
    public Color BackgroundColor { get; set; } = new(60, 60, 60);
    public Color FillColor { get; set; } = new(90, 200, 90);
    public float CornerRadius { get; set; }

    public float MinValue { get => min; set { min = value; SetValue(this.value, true); } }
    public float MaxValue { get => max; set { max = value; SetValue(this.value, true); } }

    /// <summary>Clamped to the range (and rounded with <see cref="WholeNumbers"/>); a change notifies <see cref="OnValueChanged"/>.</summary>
    public float Value { get => value; set => SetValue(value, true); }

    public float NormalizedValue
    {
        get => max == min ? 0 : (value - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => SetValue(v, false);

    void SetValue(float v, bool notify)
    {
        if (float.IsNaN(v)) v = min;
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        UpdateFill();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateFill()
    {
        if (!FillRect.IsAlive()) return;
        var t = NormalizedValue;
        FillRect!.AnchorMin = Direction switch
        {
            SliderDirection.RightToLeft => new Vector2(1 - t, 0),
            SliderDirection.TopToBottom => new Vector2(0, 1 - t),
            _ => Vector2.Zero,
        };
        FillRect.AnchorMax = Direction switch
        {
            SliderDirection.LeftToRight => new Vector2(t, 1),
            SliderDirection.BottomToTop => new Vector2(1, t),
            _ => Vector2.One,
        };
    }

    protected internal override void OnPointerDown(PointerEvent e) => SetFromPointer(e);
    protected internal override void OnPointerDrag(PointerEvent e) => SetFromPointer(e);

    void SetFromPointer(PointerEvent e)
    {
        if (Transform is not RectTransform rt) return;
        var local = SceneObject.Runtime.Ui.ScreenToLocal(rt, e.Screen);
        if (local == null) return;
        var r = rt.Rect;
        var p = local.Value;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (p.X - r.XMin) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - p.X) / r.Width,
            SliderDirection.BottomToTop => (p.Y - r.YMin) / r.Height,
            _ => (r.YMax - p.Y) / r.Height,
        };
        if (float.IsFinite(t)) NormalizedValue = t;
    }

    void IUiDrawable.Draw(UiDrawContext ctx)
    {
        if (FillRect.IsAlive()) return;
        var r = ctx.Rect;
        ctx.FillRect(r, BackgroundColor, CornerRadius);
        var t = NormalizedValue;
        if (t <= 0) return;
        var fill = Direction switch
        {
            SliderDirection.LeftToRight => r with { Width = r.Width * t },
            SliderDirection.RightToLeft => new UiRect(r.XMax - r.Width * t, r.Y, r.Width * t, r.Height),
            SliderDirection.BottomToTop => r with { Height = r.Height * t },
            _ => new UiRect(r.X, r.YMax - r.Height * t, r.Width, r.Height * t),
        };
        ctx.FillRect(fill, FillColor, CornerRadius);
    }
}

/// <summary>Non-graphic widgets that still draw something of their own (a slider's bar, an input's text).</summary>
interface IUiDrawable
{
    void Draw(UiDrawContext ctx);
}
