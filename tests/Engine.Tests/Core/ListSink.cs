using Engine;

namespace Engine.Tests.Core;

/// <summary>A log sink that keeps every entry, for tests that look at what was logged.</summary>
sealed class ListSink(List<LogEntry> into) : ILogSink
{
    public void Write(in LogEntry entry) => into.Add(entry);
}
