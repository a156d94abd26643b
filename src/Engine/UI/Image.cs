namespace Engine;

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>Where a partial fill starts: left or bottom (<see cref="Start"/>), right or top (<see cref="End"/>).</summary>
public enum FillOrigin { Start, End }

/// <summary>
/// A sprite (by resource name, stretched over the rectangle) or, without one, a plain rectangle with
/// optional rounded corners, in <see cref="Graphic.Color"/>. A fill shows only part of it, for bars.
/// </summary>
public sealed class Image : Graphic
{
    float fillAmount = 1;

    /// <summary>Sprite resource name ("Food03"); null or empty draws a plain rectangle.</summary>
    public string? Sprite { get; set; }
    /// <summary>Corner radius in canvas units, for the plain rectangle.</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineThickness { get; set; }
    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; }
    /// <summary>0 to 1: the share of the image shown when <see cref="FillMethod"/> is set.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1); }

    protected internal override void OnDraw(UiDrawContext ctx)
    {
        var r = ctx.Rect;
        if (FillMethod != FillMethod.None)
        {
            if (fillAmount <= 0) return;
            var shown = FilledPart(r);
            if (string.IsNullOrEmpty(Sprite))
            {
                ctx.FillRect(shown, Color, CornerRadius);
                return;
            }
            // A sprite is cut, not squeezed: draw it whole inside a clip of the filled part.
            ctx.PushClip(shown);
            ctx.Sprite(Sprite, r, Color);
            ctx.PopClip();
            return;
        }

        if (string.IsNullOrEmpty(Sprite)) ctx.FillRect(r, Color, CornerRadius);
        else ctx.Sprite(Sprite, r, Color);
        if (OutlineThickness > 0) ctx.OutlineRect(r, OutlineColor, OutlineThickness);
    }

    UiRect FilledPart(UiRect r)
    {
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * fillAmount;
            return FillOrigin == FillOrigin.Start ? r with { Width = w } : new UiRect(r.XMax - w, r.Y, w, r.Height);
        }
        var h = r.Height * fillAmount;
        return FillOrigin == FillOrigin.Start ? r with { Height = h } : new UiRect(r.X, r.YMax - h, r.Width, h);
    }
}
