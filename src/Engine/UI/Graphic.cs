namespace Engine;

/// <summary>
/// A widget that draws something. With <see cref="RaycastTarget"/> its rectangle catches the pointer:
/// the press goes to the nearest <see cref="Selectable"/> on it or above it, and nothing below it is hit
/// (world clicks included). Panels that only group widgets need no graphic at all.
/// </summary>
public abstract class Graphic : Component
{
    internal Selectable? TintSource;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws the widget; <paramref name="ctx"/> holds its rectangle, transform and tint.</summary>
    protected internal abstract void OnDraw(UiDrawContext ctx);

    /// <summary>The selectable whose state tints this graphic, if any.</summary>
    internal Selectable? FindTintSource()
    {
        if (TintSource.IsAlive() && TintSource!.TargetGraphic == this) return TintSource;
        foreach (var c in SceneObject.Components)
            if (c is Selectable s && !s.Destroyed && s.TargetGraphic == this) return s;
        return null;
    }
}
