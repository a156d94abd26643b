using System.Text;

namespace Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A run placed in a text box: <see cref="X"/>, <see cref="Y"/> are its top-left from the box's top-left, y down.</summary>
public readonly record struct PlacedRun(string Text, float X, float Y, float Size, Color Color, bool Bold, bool Italic);

/// <summary>
/// Lays runs out in a box: lines break at "\n" and, with word wrap, before a word that would pass the
/// right edge (a word longer than the line stays whole on its own line). Lines are aligned by the anchor;
/// text that does not fit overflows the box rather than being cut.
/// </summary>
public static class TextLayout
{
    sealed class Line
    {
        public readonly List<(string Text, TextRun Style, float Width)> Pieces = [];
        public float Width;          // up to the last non-space piece
        public float FullWidth;      // including trailing spaces
        public float MaxSize;
        public bool Wrapped;
    }

    public static (List<PlacedRun> Runs, float Width, float Height) Layout(
        IReadOnlyList<TextRun> runs, float boxWidth, float boxHeight, bool wordWrap, TextAnchor anchor,
        float lineSpacing, ITextMeasurer measurer, float emptySize = 0)
    {
        var lines = new List<Line> { new() };
        foreach (var run in runs)
        {
            foreach (var token in Tokens(run.Text))
            {
                var line = lines[^1];
                if (token == "\n")
                {
                    if (line.MaxSize == 0) line.MaxSize = run.Size;
                    lines.Add(new Line());
                    continue;
                }
                var isSpace = token[0] == ' ';
                if (isSpace && line.Wrapped && line.Pieces.Count == 0) continue; // no leading blanks after a wrap
                var w = measurer.Measure(token, run.Size).X;
                if (wordWrap && !isSpace && line.Pieces.Count > 0 && line.FullWidth + w > boxWidth + 0.01f)
                {
                    line = new Line { Wrapped = true };
                    lines.Add(line);
                }
                Append(line, token, run with { Text = "" }, w, isSpace);
            }
        }

        var placed = new List<PlacedRun>();
        float total = 0, widest = 0;
        foreach (var l in lines)
        {
            if (l.MaxSize == 0) l.MaxSize = emptySize > 0 ? emptySize : runs.Count > 0 ? runs[^1].Size : 0;
            total += l.MaxSize * lineSpacing;
            widest = MathF.Max(widest, l.Width);
        }
        var y = ((int)anchor / 3) switch
        {
            0 => 0f,
            1 => (boxHeight - total) / 2,
            _ => boxHeight - total,
        };
        foreach (var l in lines)
        {
            var x = ((int)anchor % 3) switch
            {
                0 => 0f,
                1 => (boxWidth - l.Width) / 2,
                _ => boxWidth - l.Width,
            };
            foreach (var (text, style, width) in l.Pieces)
            {
                if (text.Trim().Length > 0)
                    placed.Add(new PlacedRun(text, x, y + (l.MaxSize - style.Size), style.Size, style.Color, style.Bold, style.Italic));
                x += width;
            }
            y += l.MaxSize * lineSpacing;
        }
        return (placed, widest, total);
    }

    static void Append(Line line, string token, TextRun style, float width, bool isSpace)
    {
        var n = line.Pieces.Count;
        if (n > 0 && line.Pieces[n - 1].Style == style)
        {
            var last = line.Pieces[n - 1];
            line.Pieces[n - 1] = (last.Text + token, last.Style, last.Width + width);
        }
        else line.Pieces.Add((token, style, width));
        line.FullWidth += width;
        if (!isSpace) line.Width = line.FullWidth;
        line.MaxSize = MathF.Max(line.MaxSize, style.Size);
    }

    /// <summary>Words, runs of spaces and line breaks, in order.</summary>
    static IEnumerable<string> Tokens(string text)
    {
        var sb = new StringBuilder();
        var inSpace = false;
        foreach (var raw in text)
        {
            var ch = raw == '\t' ? ' ' : raw;
            if (ch == '\r') continue;
            if (ch == '\n')
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                yield return "\n";
                inSpace = false;
                continue;
            }
            var space = ch == ' ';
            if (sb.Length > 0 && space != inSpace) { yield return sb.ToString(); sb.Clear(); }
            inSpace = space;
            sb.Append(ch);
        }
        if (sb.Length > 0) yield return sb.ToString();
    }
}
