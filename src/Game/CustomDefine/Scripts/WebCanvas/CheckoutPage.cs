using Engine;
using Engine.Web;

namespace Game.CustomDefine.Scripts.WebCanvas;

/// <summary>
/// The checkout page's own events on <paramref name="screen"/>: its log lines, the scripts injected into the pages
/// that match, and a page or browser that ends the checkout. Only the screen's current view counts.
/// </summary>
sealed class CheckoutPage(WebViewCanvas screen)
{
    // Two U+FFFD each: part of this screen's log texts.
    const string Q = "\uFFFD\uFFFD";

    /// <summary>Hooks the page events of a view made for the screen, once per view.</summary>
    public void Watch(WebViewComponent view)
    {
        view.PageStarted += url => PageStarted(url);
        view.PageFinished += (status, url) => PageFinished(view, status, url);
        view.ShouldClose += () => ShouldClose(view);
        view.PageErrorReceived += (code, message) => PageError(view, code, message);
    }

    void PageStarted(string url)
    {
        if (screen.desc != null) screen.desc.Text = "LumweaveCanvas PageStarted: " + url;
        Log.Info("LumweaveCanvas" + Q + "PageStarted" + Q + ": " + url);
    }

    /// <summary>Injects the open checkout's script for the page that has loaded, then has the page run its <c>all</c>.</summary>
    void PageFinished(WebViewComponent view, int statusCode, string url)
    {
        if (screen.desc != null) screen.desc.Text = "LumweaveCanvas PageFinished: " + url;
        Log.Info("LumweaveCanvas" + Q + "PageFinished" + Q + ": " + url);
        if (screen.buyStatus != 0 || screen.webViewParams is not { } p || view != screen.webView) return;
        var entry = p.MatchJavaScript(url);
        var js = entry?.script;
        if (string.IsNullOrEmpty(js)) return;

        CheckoutScripts.Inject(view, entry!.sub_string, js);
    }

    /// <summary>
    /// Page errors leave the checkout open (the player may go back or close it), except a browser that stopped or a
    /// page that crashed: nothing more can happen on that page, so the checkout is confirmed at once as a close is.
    /// </summary>
    void PageError(WebViewComponent view, int code, string message)
    {
        if (code != WebViewErrors.Gone || view != screen.webView) return;
        Log.Warning("LumweaveCanvas: " + message + " The checkout is confirmed as closed.");
        screen.OnClose(true);
    }

    /// <summary>The page asked to close: the checkout ends as a close does, and the view may go.</summary>
    bool ShouldClose(WebViewComponent view)
    {
        if (view == screen.webView) screen.OnClose(false);
        return true;
    }
}
