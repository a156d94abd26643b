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

/// <summary>
/// One clock for a test's request time limits and its sandbox's scripted delays, moved by the frames the test
/// steps: a delay past a time-out costs frames, not seconds, and frames never step past an answer on its way.
/// </summary>
sealed class StepClock
{
    public Microsoft.Extensions.Time.Testing.FakeTimeProvider Time { get; } = new();

    /// <summary>Sandbox options whose scripted delays run on this clock.</summary>
    public Sandbox.SandboxOptions SandboxOptions() => new() { Time = Time, HostileTestPages = true };

    /// <summary>The host's requests time out on this clock; requests the sandbox (or a held connection) holds let frames go on.</summary>
    public void Attach(HeadlessHost host, Sandbox.SandboxServer sandbox, Engine.Net.HttpTransport? transport = null) =>
        host.UseStepClock(Time, Time.Advance, () => sandbox.Script.Holding + (transport?.Holding ?? 0));
}
