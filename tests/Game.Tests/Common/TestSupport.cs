using System.Globalization;
using Engine;
using NetWork;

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

/// <summary>The waiting overlay's calls in a log, in order, as "Show:key" and "Hide:key".</summary>
static class OverlayLog
{
    public static string[] OverlayCalls(this IEnumerable<string> texts) =>
        texts.Select(t => t.StartsWith(WaittingUI.ShowLine, StringComparison.Ordinal) ? "Show:" + t[WaittingUI.ShowLine.Length..]
                : t.StartsWith(WaittingUI.HideLine, StringComparison.Ordinal) ? "Hide:" + t[WaittingUI.HideLine.Length..]
                : null)
            .OfType<string>().ToArray();
}

/// <summary>The web checkouts of a run: each one shown writes one line, and the screen holds the last one.</summary>
static class CheckoutLog
{
    public const string ShowLine = "LumweaveCanvas Show";

    public static int CheckoutsShown(this LogCapture log) => log.Texts.Count(t => t == ShowLine);

    /// <summary>The one checkout shown in this run, its pack and parameters as they were handed over; fails unless exactly one was.</summary>
    public static (Commodity Commodity, WebViewParams Params) SingleCheckout(this LogCapture log)
    {
        Assert.Equal(1, log.CheckoutsShown());
        var screen = WebViewCanvas.Instance;
        return (screen.commodity!, screen.webViewParams!);
    }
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
