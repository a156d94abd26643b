using System.Numerics;

namespace Engine;

/// <summary>
/// Text standing in the world (a price on a lock, a label over the board). Its lines are stacked around the
/// object's position; <see cref="Alignment"/> decides whether that position is the left end, the middle or
/// the right end of each line. Colour tags in the text are honoured. The text does not turn with its object.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    /// <summary>Line height in world units at scale 1.</summary>
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;

    internal override void Draw(DrawList list, in CameraView view)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var px = FontSize * MathF.Abs(Transform.LossyScale.Y) * view.PixelsPerUnit;
        if (px < 0.5f) return;
        var measurer = SceneObject.Runtime.TextMeasurer;
        var p = Transform.Position;
        var anchor = view.ToScreen(new Vector2(p.X, p.Y));
        var lines = TextRuns.SplitLines(Text, Color);
        var top = anchor.Y - lines.Count * px / 2;
        foreach (var line in lines)
        {
            var widths = new float[line.Count];
            var total = 0f;
            for (var i = 0; i < line.Count; i++) total += widths[i] = measurer.Measure(line[i].Text, px).X;
            var x = Alignment switch
            {
                TextAlign.Left => anchor.X,
                TextAlign.Right => anchor.X - total,
                _ => anchor.X - total / 2,
            };
            for (var i = 0; i < line.Count; i++)
            {
                list.Add(new DrawText(line[i].Text, new Vector2(x, top), px, line[i].Color) { Layer = DrawLayer.World });
                x += widths[i];
            }
            top += px;
        }
    }
}
