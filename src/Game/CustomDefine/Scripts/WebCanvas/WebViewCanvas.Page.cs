using Engine;
using Engine.Web;
using NetWork;
using NetWorkPayC;

namespace Game.CustomDefine.Scripts.WebCanvas;

// The page's own events: its log lines, the scripts injected into the pages that match, and a page or browser that
// ends the checkout.
public sealed partial class WebViewCanvas
{
    // ---- the page's events ----

    void PageStarted(WebViewComponent view, string url)
    {
        if (desc != null) desc.Text = "LumweaveCanvas PageStarted: " + url;
        Log.Info("LumweaveCanvas" + Q + "PageStarted" + Q + ": " + url);
    }

    /// <summary>Injects the open checkout's script for the page that has loaded, then has the page run its <c>all</c>.</summary>
    void PageFinished(WebViewComponent view, int statusCode, string url)
    {
        if (desc != null) desc.Text = "LumweaveCanvas PageFinished: " + url;
        Log.Info("LumweaveCanvas" + Q + "PageFinished" + Q + ": " + url);
        if (buyStatus != 0 || webViewParams == null || view != webView) return;
        var entry = webViewParams.MatchJavaScript(url);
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
        if (code != WebViewErrors.Gone || view != webView) return;
        Log.Warning("LumweaveCanvas: " + message + " The checkout is confirmed as closed.");
        OnClose(true);
    }

    /// <summary>The page asked to close: the checkout ends as a close does, and the view may go.</summary>
    bool ShouldClose(WebViewComponent view)
    {
        if (view == webView) OnClose(false);
        return true;
    }
}
