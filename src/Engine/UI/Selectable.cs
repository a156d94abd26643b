using System.Numerics;

namespace Engine;

/// <summary>Where the pointer is, for a widget's pointer hooks.</summary>
public readonly record struct PointerEvent(Vector2 Screen, Vector2 Canvas);

/// <summary>
/// A widget the pointer can work: it receives presses over its own rectangle or over any raycast-target
/// graphic below it that has no nearer selectable. It ignores the pointer while not <see cref="Interactable"/>
/// (or under a canvas group that is not), but still keeps the pointer from what lies below it.
/// Its <see cref="TargetGraphic"/> (by default the graphic on its own object) is tinted by its state.
/// </summary>
public abstract class Selectable : Component
{
    Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(200, 200, 200);
    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    public Graphic? TargetGraphic
    {
        get => targetGraphic.IsAlive() ? targetGraphic : TintsOwnGraphic ? SceneObject.GetComponent<Graphic>() : null;
        set
        {
            targetGraphic = value;
            if (value != null) value.TintSource = this;
        }
    }

    /// <summary>Whether the graphic on the widget's own object is its target when none is set.</summary>
    protected virtual bool TintsOwnGraphic => true;

    /// <summary>Interactable here, active, enabled, and no canvas group above switches it off.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.SceneObject.GetComponent<CanvasGroup>();
                if (g != null && !g.Interactable) return false;
            }
            return true;
        }
    }

    /// <summary>The pointer went down on this widget and has not been released.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>While pressed: the pointer is still over this widget.</summary>
    public bool IsPointerInside { get; internal set; }

    internal Color StateTint =>
        !IsInteractable ? DisabledColor : IsPressed && IsPointerInside ? PressedColor : NormalColor;

    protected internal virtual void OnPointerDown(PointerEvent e) { }
    /// <summary>The pointer moved while this widget holds the press.</summary>
    protected internal virtual void OnPointerDrag(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }
    /// <summary>Press and release both over this widget.</summary>
    protected internal virtual void OnPointerClick(PointerEvent e) { }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsPointerInside = false;
    }
}

/// <summary>A clickable widget: a press and a release over it, while interactable, runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    protected internal override void OnPointerClick(PointerEvent e) => OnClick.Invoke();
}
