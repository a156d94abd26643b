using System.Numerics;
using Engine;
using Engine.Web;

namespace Testing;

/// <summary>
/// A 540 x 960 screen: a button "Below" on the game's canvas, and over it an overlay canvas with a web view of
/// 800 x 1200 canvas units in the middle (400 x 600 pixels from (70, 180)). Events of the view are recorded.
/// </summary>
public sealed class WebFixture
{
    public readonly UiFixture Ui = new();
    public readonly Button Below;
    public readonly WebViewComponent View;
    public readonly List<string> Events = [];
    /// <summary>The run's log from before the view was made.</summary>
    public readonly LogCapture Log;

    /// <summary>The log's lines as "Level: text".</summary>
    public IEnumerable<string> Logs => Log.Entries.Select(e => $"{e.Level}: {e.Text}");

    public HeadlessHost Host => Ui.Host;

    /// <param name="setUp">Runs on the host before the view is made (the real browser's tests install it here).</param>
    public WebFixture(Action<HeadlessHost>? setUp = null)
    {
        setUp?.Invoke(Host);
        Log = LogCapture.Attach();
        Below = Ui.Button(Ui.Root, "Below", new(1000, 1800));
        var overlay = UiFixture.MakeCanvas("Checkout", DrawLayer.Overlay);
        var rect = UiFixture.Panel(overlay.Transform, "Lumweave", new(800, 1200));
        View = rect.SceneObject.AddComponent<WebViewComponent>();
        View.PageStarted += url => Events.Add($"started {url}");
        View.PageFinished += (status, url) => Events.Add($"finished {status} {url}");
        View.PageErrorReceived += (code, message) => Events.Add($"error {code} {message}");
    }

    public ScriptedWebView Scripted => (ScriptedWebView)View.View!;

    /// <summary>Screen pixel of a point of the page (page pixels from its top-left corner).</summary>
    public static Vector2 OnPage(float x, float y) => new(70 + x, 180 + y);
}
