using System.Globalization;
using Engine;

namespace Game.Tests.Common;

/// <summary>Keeps every log line; attach it after the host is made (a new runtime detaches all sinks).</summary>
sealed class LogCapture : ILogSink
{
    public List<LogEntry> Entries { get; } = [];

    public static LogCapture Attach()
    {
        var c = new LogCapture();
        Log.AddSink(c);
        return c;
    }

    public void Write(in LogEntry entry) => Entries.Add(entry);

    public IEnumerable<string> Texts => Entries.Select(e => e.Text);
    public IEnumerable<string> At(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);
}

/// <summary>Runs a block under another current culture and UI culture, then puts the old ones back.</summary>
sealed class CultureScope : IDisposable
{
    readonly CultureInfo culture, uiCulture;

    public CultureScope(string name)
    {
        culture = CultureInfo.CurrentCulture;
        uiCulture = CultureInfo.CurrentUICulture;
        var c = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentCulture = c;
        CultureInfo.CurrentUICulture = c;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
    }
}
