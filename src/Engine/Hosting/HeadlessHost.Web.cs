using Engine.Web;

namespace Engine;

// Web views in headless runs (scripted by default, the real browser on request), and frames that wait for the
// network (the wire gate).
public sealed partial class HeadlessHost
{
    public WebViewFactory WebViewFactory => Runtime.WebViewFactory;

    /// <summary>The scripted web views made in this run, oldest first.</summary>
    public IReadOnlyList<ScriptedWebView> WebViews => WebViewFactory.Scripted;

    /// <summary>The scripted web view made last; fails when none was made.</summary>
    public ScriptedWebView LastWebView =>
        WebViewFactory.Scripted.Count > 0 ? WebViewFactory.Scripted[^1]
            : throw new InvalidOperationException(WebViewFactory.Kind == WebViewFactory.ScriptedKind
                ? "No web view was made in this run."
                : $"This run makes {WebViewFactory.Kind} web views, not scripted ones.");

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="timeoutSeconds"/> of wall time are
    /// gone; for work done outside the main loop (a browser, a server). Frames are not paced: before each one the
    /// host waits only while a request is on the wire (see <see cref="WaitForWire"/>), or, in a run with the real
    /// browser, until the browser posts its next event or a frame's time has passed. Returns whether the condition held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 10, float dt = DefaultStep)
    {
        var end = Environment.TickCount64 + (long)(timeoutSeconds * 1000);
        var browser = WebViewFactory.Kind != WebViewFactory.ScriptedKind;
        while (!condition())
        {
            if (Environment.TickCount64 > end) return false;
            var seen = Runtime.PostedCount;
            WaitForWire();
            if (browser) Runtime.WaitForPost(seen, TimeSpan.FromSeconds(dt));
            Step(dt);
        }
        return true;
    }

    /// <summary>The longest a frame waits for an answer from the wire before it is stepped anyway.</summary>
    public static readonly TimeSpan WireWaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Blocks while a request of this run is on the wire and no peer holds it on the step clock (see
    /// <see cref="UseStepClock"/>); while a request whose time ran out has not ended yet; and while a peer
    /// still holds a request its client gave up on. The frames wait for the network instead of racing past it.
    /// Returns at once when the wire is quiet.
    /// </summary>
    public void WaitForWire() => wire.Wait();

    /// <summary>
    /// Request time limits of this run go on <paramref name="time"/>, a clock that moves only with the frames:
    /// each <see cref="Step"/> first waits for the wire (<see cref="WaitForWire"/>), then moves it by the frame's
    /// delta through <paramref name="advance"/>. <paramref name="held"/> counts the requests a peer is holding
    /// on the same clock (a sandbox's scripted delays, a held connection): while every request in flight is
    /// held, frames go on, so a delay past a time limit takes frames, not seconds.
    /// </summary>
    public void UseStepClock(TimeProvider time, Action<TimeSpan> advance, Func<int>? held = null) => wire.UseStepClock(time, advance, held);
}
