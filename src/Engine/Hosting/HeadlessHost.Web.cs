using System.Diagnostics;
using Engine.Web;

namespace Engine;

// Web views in headless runs: scripted by default, the real browser on request.
public sealed partial class HeadlessHost
{
    public WebViewFactory WebViewFactory => Runtime.WebViews;

    /// <summary>The scripted web views made in this run, oldest first.</summary>
    public IReadOnlyList<ScriptedWebView> WebViews => WebViewFactory.Scripted;

    /// <summary>The scripted web view made last; fails when none was made.</summary>
    public ScriptedWebView LastWebView =>
        WebViewFactory.Scripted.Count > 0 ? WebViewFactory.Scripted[^1]
            : throw new InvalidOperationException(WebViewFactory.Kind == WebViewFactory.ScriptedKind
                ? "No web view was made in this run."
                : $"This run makes {WebViewFactory.Kind} web views, not scripted ones.");

    /// <summary>
    /// Steps frames, letting real time pass between them, until <paramref name="condition"/> holds or
    /// <paramref name="timeoutSeconds"/> of wall time are gone; for work done outside the main loop (a browser, a server).
    /// Returns whether the condition held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 10, float dt = DefaultStep)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) return false;
            Step(dt);
            Thread.Sleep(5);
        }
        return true;
    }
}
