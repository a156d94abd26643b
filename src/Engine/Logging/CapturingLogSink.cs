namespace Engine;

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
