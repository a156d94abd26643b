using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Shows log lines on a text stream (the terminal, a file). Each line starts with its level; the game's
/// rich-text tags (colour, bold, italic, size) are removed, or, with <c>ansi</c> on, turned into terminal
/// colours and styles. Safe to call from any thread.
/// </summary>
public sealed partial class ConsoleLogWriter : ILogSink
{
    readonly TextWriter writer;
    readonly object gate = new();

    public bool Ansi { get; }

    public ConsoleLogWriter(TextWriter writer, bool ansi = false)
    {
        this.writer = writer;
        Ansi = ansi;
    }

    public void Write(in LogEntry entry)
    {
        var line = Format(entry.Level, entry.Text, Ansi);
        lock (gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };

    /// <summary>The line as this writer shows it.</summary>
    public static string Format(LogLevel level, string text, bool ansi)
    {
        if (!ansi) return Prefix(level) + StripTags(text);
        var levelColour = level switch
        {
            LogLevel.Warning => "\e[33m",
            LogLevel.Error => "\e[31m",
            _ => "",
        };
        var sb = new StringBuilder();
        sb.Append(levelColour).Append(Prefix(level));
        if (levelColour.Length > 0) sb.Append("\e[39m");
        AppendAnsi(sb, text);
        sb.Append("\e[0m");
        return sb.ToString();
    }

    [GeneratedRegex(@"</?(?:color|b|i|size)(?:=[^<>]*)?>")]
    private static partial Regex TagPattern();

    /// <summary>The text without its rich-text tags; anything that is not such a tag stays.</summary>
    public static string StripTags(string text) => TagPattern().Replace(text, "");

    static void AppendAnsi(StringBuilder sb, string text)
    {
        var colours = new Stack<string>();
        int bold = 0, italic = 0, at = 0;
        foreach (Match m in TagPattern().Matches(text))
        {
            sb.Append(text, at, m.Index - at);
            at = m.Index + m.Length;
            var tag = m.Value;
            if (tag.StartsWith("<color=", StringComparison.Ordinal))
            {
                var code = ColourCode(tag[7..^1]);
                colours.Push(code);
                sb.Append(code);
            }
            else if (tag == "</color>")
            {
                if (colours.Count > 0) colours.Pop();
                sb.Append(colours.Count > 0 ? colours.Peek() : "\e[39m");
            }
            else if (tag == "<b>") { if (bold++ == 0) sb.Append("\e[1m"); }
            else if (tag == "</b>") { if (bold > 0 && --bold == 0) sb.Append("\e[22m"); }
            else if (tag == "<i>") { if (italic++ == 0) sb.Append("\e[3m"); }
            else if (tag == "</i>") { if (italic > 0 && --italic == 0) sb.Append("\e[23m"); }
            // size has no terminal form: dropped.
        }
        sb.Append(text, at, text.Length - at);
    }

    static string ColourCode(string value)
    {
        var v = value.Trim().Trim('"', '\'');
        if (v.Equals("purple", StringComparison.OrdinalIgnoreCase)) return "\e[38;2;160;32;240m";
        if (Color.TryParse(v, out var c)) return $"\e[38;2;{c.R};{c.G};{c.B}m";
        return "\e[39m";
    }
}

/// <summary>
/// Keeps every log line in memory so a test can look at what was written. Safe to write from any thread.
/// </summary>
public sealed class CapturingLogSink : ILogSink
{
    readonly List<LogEntry> entries = [];

    /// <summary>Makes a sink and attaches it to the log (of the current runtime: make the host first).</summary>
    public static CapturingLogSink Attach()
    {
        var s = new CapturingLogSink();
        Log.AddSink(s);
        return s;
    }

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToList(); }
    }

    public IReadOnlyList<string> Texts(LogLevel? level = null)
    {
        lock (entries) return entries.Where(e => level == null || e.Level == level).Select(e => e.Text).ToList();
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (entries) return entries.Any(e => e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}

/// <summary>Start-up wiring of the terminal log for the hosts.</summary>
public static class ConsoleLog
{
    /// <summary>
    /// Attaches a writer to standard output, with colours when <paramref name="ansi"/> says the terminal wants them
    /// (the caller knows: output not redirected, NO_COLOR unset, TERM not "dumb").
    /// Call it after the runtime is made: a new runtime starts with no sinks.
    /// </summary>
    public static ConsoleLogWriter Attach(bool ansi = false)
    {
        var w = new ConsoleLogWriter(Console.Out, ansi && !Console.IsOutputRedirected);
        Log.AddSink(w);
        return w;
    }
}
