/*
 * Turns label markup into a flat list of styled runs in one left-to-right scan. Colour and size
 * are kept on stacks and bold and italic as depth counters, so an end tag undoes only its own kind
 * and different kinds may close in any order. Plain characters gather in a buffer, which becomes a
 * run just before a tag changes the style. Stripping runs the same scan and joins the run texts,
 * so both agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>One stretch of text in one style.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold = false, bool Italic = false);

/// <summary>
/// The label markup: &lt;color=#RRGGBB[AA] or name&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=N or N%&gt;, each closed by its
/// end tag and nestable. Anything else that looks like a tag (or a tag with a value it cannot read) is kept
/// as text, so a message with a stray "&lt;" shows as written. An end tag with nothing open is dropped.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, Color color, float size)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;

        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();

        Color CurColor() => colors.Count > 0 ? colors.Peek() : color;
        float CurSize() => sizes.Count > 0 ? sizes.Peek() : size;

        // Takes the style in force at the moment of the call, so it must run before a stack or
        // counter changes; otherwise the waiting text would get the new style.
        void Flush()
        {
            if (sb.Length == 0) return;
            var run = new TextRun(sb.ToString(), CurColor(), CurSize(), bold > 0, italic > 0);
            sb.Clear();
            // Joins neighbours of equal style: "a<b></b>b" gives one run "ab", since nothing was
            // buffered between the tags.
            if (runs.Count > 0 && SameStyle(runs[^1], run)) runs[^1] = runs[^1] with { Text = runs[^1].Text + run.Text };
            else runs.Add(run);
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // After a rejected tag only the "<" becomes text and the scan resumes right behind it,
            // so in "<<b>x" the second "<" still opens a bold tag.
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;

        bool TryApply(string tag)
        {
            // Tags are written tight ("<b>", "<size=20>"): "a < b > c" is text, not a bold tag.
            var t = tag;
            var lower = t.ToLowerInvariant();
            switch (lower)
            {
                case "b": Flush(); bold++; return true;
                // The counter stays at zero or above, so a stray end tag cannot cancel a later
                // start tag. With "<b><b>x</b>y</b>", y is still bold.
                case "/b": Flush(); if (bold > 0) bold--; return true;
                case "i": Flush(); italic++; return true;
                case "/i": Flush(); if (italic > 0) italic--; return true;
                case "/color": Flush(); if (colors.Count > 0) colors.Pop(); return true;
                case "/size": Flush(); if (sizes.Count > 0) sizes.Pop(); return true;
            }
            if (lower.StartsWith("color=", StringComparison.Ordinal))
            {
                // The value is read before the flush, so a rejected tag leaves the buffer and the
                // stacks untouched.
                if (!TryColor(t[6..], out var c)) return false;
                Flush();
                colors.Push(c);
                return true;
            }
            if (lower.StartsWith("size=", StringComparison.Ordinal))
            {
                var v = t[5..].Trim().Trim('"', '\'');
                float s;
                if (v.EndsWith('%'))
                {
                    if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
                    // A percentage applies to the size in force, so nesting multiplies: from 40,
                    // 50% gives 20 and another 50% inside it gives 10.
                    s = CurSize() * pct / 100f;
                }
                else if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out s)) return false;
                // Zero is accepted; the parser can also yield NaN or infinity, which are refused
                // here.
                if (s < 0 || float.IsNaN(s) || float.IsInfinity(s)) return false;
                Flush();
                sizes.Push(s);
                return true;
            }
            return false;
        }
    }

    /// <summary>The text without the tags that <see cref="Parse"/> understands.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, Color.White, 1)) sb.Append(r.Text);
        return sb.ToString();
    }

    static bool SameStyle(TextRun a, TextRun b) => a.Color == b.Color && a.Size == b.Size && a.Bold == b.Bold && a.Italic == b.Italic;

    static bool TryColor(string value, out Color c)
    {
        // The names below are tried only when this fails, and they also match with quotes or
        // spaces around them.
        if (Color.TryParse(value, out c)) return true;
        switch (value.Trim().Trim('"', '\'').ToLowerInvariant())
        {
            case "purple": c = new Color(128, 0, 128); return true;
            case "brown": c = new Color(165, 42, 42); return true;
            case "navy": c = new Color(0, 0, 128); return true;
            case "teal": c = new Color(0, 128, 128); return true;
            case "olive": c = new Color(128, 128, 0); return true;
            case "maroon": c = new Color(128, 0, 0); return true;
            case "silver": c = new Color(192, 192, 192); return true;
            case "lightblue": c = new Color(173, 216, 230); return true;
            case "darkblue": c = new Color(0, 0, 139); return true;
            default: return false;
        }
    }
}
