using Engine;

namespace Game.Scenes.Shared;

/// <summary>
/// The face of a text field in the game's look: a rounded white box with a soft rim that turns thick and orange
/// while the field has the focus, so the player sees at once where the typing goes.
/// </summary>
public sealed class FieldFace : Graphic
{
    public static readonly Color Rim = new(70, 44, 30, 70);
    public static readonly Color FocusRim = UiKit.Accent;
    public const float RimWidth = 3, FocusRimWidth = 6;

    TextInput? input;

    public float CornerRadius { get; set; } = 28;

    protected override void OnDraw(UiDrawContext ctx)
    {
        input ??= GetComponent<TextInput>();
        var focused = input != null && input.IsFocused;
        var rim = focused ? FocusRimWidth : RimWidth;
        var r = ctx.Rect;
        ctx.FillRect(r, focused ? FocusRim : Rim, CornerRadius);
        ctx.FillRect(new UiRect(r.X + rim, r.Y + rim, MathF.Max(0, r.Width - 2 * rim), MathF.Max(0, r.Height - 2 * rim)), Color, MathF.Max(0, CornerRadius - rim));
    }
}
