namespace Engine;

/// <summary>One stretch of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Splits rich text into plain coloured runs, line by line. &lt;color=...&gt; (a name or #RRGGBB[AA]) is
/// honoured and nests; &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt; and &lt;size=...&gt; are dropped; anything else
/// that looks like a tag, and a colour that cannot be read, is shown as written.
/// </summary>
public static class TextRuns
{
    public static List<List<TextRun>> SplitLines(string? text, Color baseColor)
    {
        var lines = new List<List<TextRun>> { new() };
        if (string.IsNullOrEmpty(text)) return lines;
        var colours = new Stack<Color>();
        var colour = baseColor;
        var sb = new System.Text.StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            lines[^1].Add(new TextRun(sb.ToString(), colour));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                lines.Add([]);
                i++;
                continue;
            }
            if (ch == '<' && TryTag(text, i, out var end, out var name, out var value, out var closing))
            {
                switch (name)
                {
                    case "color" when closing:
                        Flush();
                        colour = colours.Count > 0 ? colours.Pop() : baseColor;
                        i = end;
                        continue;
                    case "color" when Color.TryParse(value ?? "", out var c):
                        Flush();
                        colours.Push(colour);
                        colour = c;
                        i = end;
                        continue;
                    case "b" or "i" or "u" or "s" or "size":
                        i = end;
                        continue;
                }
            }
            if (ch != '\r') sb.Append(ch);
            i++;
        }
        Flush();
        return lines;
    }

    /// <summary>The text with every honoured or dropped tag taken out.</summary>
    public static string Strip(string? text, Color baseColor = default) =>
        string.Join('\n', SplitLines(text, baseColor).Select(l => string.Concat(l.Select(r => r.Text))));

    static bool TryTag(string text, int start, out int end, out string name, out string? value, out bool closing)
    {
        end = text.IndexOf('>', start + 1);
        name = "";
        value = null;
        closing = false;
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        end++;
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        var eq = body.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            value = body[(eq + 1)..].ToString();
            body = body[..eq];
        }
        name = body.ToString().Trim().ToLowerInvariant();
        return name.Length > 0;
    }
}
