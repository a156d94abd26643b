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
/// The engine's log. Everything the game writes goes through here, to every attached sink.
/// A sink that throws is detached rather than allowed to break the caller.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Detaches every sink; used by the engine reset between tests.</summary>
    internal static void ClearSinks()
    {
        lock (Gate) sinks = [];
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public static void Write(LogLevel level, string? text)
    {
        var entry = new LogEntry(level, text ?? "", EngineRuntime.CurrentOrNull?.Clock.RealTime ?? 0);
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { RemoveSink(sink); }
        }
    }
}
