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
        var lines = Lines(px, measurer);
        var top = anchor.Y - lines.Count * px / 2;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var widths = lineWidths![l];
            var total = 0f;
            for (var i = 0; i < line.Count; i++) total += widths[i];
            var x = Alignment switch
            {
                TextAlign.Left => anchor.X,
                TextAlign.Right => anchor.X - total,
                _ => anchor.X - total / 2,
            };
            for (var i = 0; i < line.Count; i++)
            {
                list.Add(DrawCommand.Text(DrawLayer.World, line[i].Text, new Vector2(x, top), px, line[i].Color));
                x += widths[i];
            }
            top += px;
        }
    }

    // The text split into coloured runs and their widths: made again only when the text, colour, size or measurer change.
    List<List<TextRun>>? lines;
    float[][]? lineWidths;
    (string Text, Color Color, float Px, ITextMeasurer Measurer) linesFrom;

    List<List<TextRun>> Lines(float px, ITextMeasurer measurer)
    {
        var key = (Text, Color, px, measurer);
        if (lines != null && key.Equals(linesFrom)) return lines;
        lines = TextRuns.SplitLines(Text, Color);
        lineWidths = new float[lines.Count][];
        for (var l = 0; l < lines.Count; l++)
        {
            lineWidths[l] = new float[lines[l].Count];
            for (var i = 0; i < lines[l].Count; i++) lineWidths[l][i] = measurer.Measure(lines[l][i].Text, px).X;
        }
        linesFrom = key;
        return lines;
    }
}
