using System.Collections;
using Engine;

namespace Testing;

/// <summary>A log line with the game and real time of the run's clock when it was written.</summary>
public sealed record TimedLine(LogLevel Level, string Text, double GameTime, double RealTime);

/// <summary>
/// Keeps every log line of a run, with the run's clocks at the time. Safe to write from any thread (answers and
/// browsers log from their own). Dispose detaches it.
/// </summary>
public sealed class LogCapture : ILogSink, IReadOnlyList<LogEntry>, IDisposable
{
    readonly List<LogEntry> entries = [];
    readonly List<TimedLine> lines = [];
    EngineRuntime? run;

    /// <summary>A capture of what the current run logs from now on: make the run first.</summary>
    public static LogCapture Attach()
    {
        var c = new LogCapture { run = EngineRuntime.Current };
        c.run.LogSinks.Add(c);
        return c;
    }

    public void Write(in LogEntry entry)
    {
        var clock = EngineRuntime.CurrentOrNull?.Clock;
        lock (entries)
        {
            entries.Add(entry);
            lines.Add(new TimedLine(entry.Level, entry.Text, clock?.GameTime ?? 0, clock?.RealTime ?? 0));
        }
    }

    /// <summary>Detaches the capture from its run, whichever run is current where it is disposed.</summary>
    public void Dispose() => run?.LogSinks.Remove(this);

    /// <summary>The lines so far, as the log handed them over.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>The lines so far with the game time they were written at.</summary>
    public IReadOnlyList<TimedLine> Lines
    {
        get { lock (entries) return lines.ToArray(); }
    }

    public int Count
    {
        get { lock (entries) return entries.Count; }
    }

    public LogEntry this[int index]
    {
        get { lock (entries) return entries[index]; }
    }

    /// <summary>Forgets the lines so far.</summary>
    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
            lines.Clear();
        }
    }

    public IEnumerator<LogEntry> GetEnumerator() => ((IEnumerable<LogEntry>)Entries).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public IEnumerable<string> Texts => Entries.Select(e => e.Text);
    public IEnumerable<string> At(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    /// <summary>Whether a line of <paramref name="level"/> holds <paramref name="fragment"/>.</summary>
    public bool Contains(LogLevel level, string fragment) => Entries.Any(e => e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The last lines as one text, for a failure message.</summary>
    public string Tail(int count = 30) => "[" + string.Join(" | ", Texts.TakeLast(count)) + "]";
}
