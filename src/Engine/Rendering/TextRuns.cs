namespace Engine;

/// <summary>
/// Rich text for world text, line by line. The markup is the UI's (<see cref="RichText"/>), so a message reads
/// the same on a label and in the world; world text keeps the colours only.
/// </summary>
public static class TextRuns
{
    public static List<List<TextRun>> SplitLines(string? text, Color baseColor)
    {
        var lines = new List<List<TextRun>> { new() };
        foreach (var run in RichText.Parse(text?.Replace("\r", ""), baseColor, 1))
        {
            var parts = run.Text.Split('\n');
            for (var i = 0; i < parts.Length; i++)
            {
                if (i > 0) lines.Add([]);
                if (parts[i].Length == 0) continue;
                // World text has one size and face: only a change of colour starts a new run.
                var line = lines[^1];
                if (line.Count > 0 && line[^1].Color == run.Color) line[^1] = line[^1] with { Text = line[^1].Text + parts[i] };
                else line.Add(new TextRun(parts[i], run.Color, 1));
            }
        }
        return lines;
    }

    /// <summary>The text with every honoured tag taken out.</summary>
    public static string Strip(string? text) => RichText.Strip(text);
}
