namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log, exactly as the caller wrote it (colour tags included).</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, double RealTime);

/// <summary>Receives every log line. Sinks see the raw text; writers that show it decide what to do with tags.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Everything the game writes goes through here, to every sink attached to the current run.
/// A sink that throws is detached rather than allowed to break the caller. Code that runs outside any run (a codec
/// or a check called on its own) may log too: with no run to hear it the line is dropped.
/// </summary>
public static class Log
{
    /// <summary>Attaches a sink to the current run's log (make the host first).</summary>
    public static void AddSink(ILogSink sink) => EngineRuntime.Current.LogSinks.Add(sink);

    public static void RemoveSink(ILogSink sink) => EngineRuntime.CurrentOrNull?.LogSinks.Remove(sink);

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public static void Write(LogLevel level, string? text)
    {
        if (EngineRuntime.CurrentOrNull is not { } run) return;
        run.LogSinks.Write(new LogEntry(level, text ?? "", run.Clock.RealTime));
    }
}

/// <summary>The sinks of one run's log. Safe to use from any thread; a write sees the sinks as they were when it began.</summary>
sealed class LogSinks
{
    readonly object gate = new();
    ILogSink[] sinks = [];

    public void Add(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public void Remove(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public void Write(in LogEntry entry)
    {
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try { sink.Write(entry); }
            catch { Remove(sink); }
        }
    }
}
