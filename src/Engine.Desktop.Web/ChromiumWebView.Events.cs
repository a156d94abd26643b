/*
 * Follows the main frame's page load from the browser's events and turns it into the view's
 * address, loading flag and page events. OnEvent sends each message to its handler, which updates
 * the load's state under gate and hands changes the game can see to Post. A load starts in
 * OnRequest, gets its status in OnResponse and ends in OnLoaded, OnLoadingFailed or OnCrashed.
 * currentLoader names the load in progress and is null once it has ended, so late events for it
 * are ignored.
 */
using System.Text.Json;
using Engine.Web;
using PuppeteerSharp;

namespace Engine.Desktop.Web;

// The protocol's events, on the library's threads: the request guard, loads, the address, dialogs and crashes.
public sealed partial class ChromiumWebView
{
    // ---- protocol events (library threads) ----

    void OnEvent(object? sender, MessageEventArgs e)
    {
        // Handlers read required properties without checking, so a message of another shape
        // throws; catching it here costs that one event and leaves later ones working.
        try
        {
            if (stopping.IsCancellationRequested) return;
            // OnLoaded and OnCrashed take no data, so a message without a JSON body still reaches
            // them.
            var d = e.MessageData is JsonElement j ? j : default;
            switch (e.MessageID)
            {
                case "Network.requestWillBeSent": OnRequest(d); break;
                case "Network.responseReceived": OnResponse(d); break;
                case "Network.loadingFailed": OnLoadingFailed(d); break;
                case "Page.frameNavigated": OnFrameNavigated(d); break;
                case "Page.navigatedWithinDocument": OnSameDocument(d); break;
                case "Page.loadEventFired": OnLoaded(); break;
                case "Page.frameStoppedLoading": OnStoppedLoading(d); break;
                case "Page.screencastFrame": OnScreencastFrame(d); break;
                case "Page.javascriptDialogOpening": OnDialog(d); break;
                case "Runtime.executionContextCreated": OnContextCreated(d); break;
                case "Runtime.executionContextDestroyed": OnContextDestroyed(d); break;
                case "Runtime.executionContextsCleared": lock (gate) mainContext = null; break;
                case "Runtime.consoleAPICalled": OnConsole(d); break;
                case "Inspector.targetCrashed": OnCrashed(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"Web view: could not read a browser event {e.MessageID} ({ex.GetType().Name}: {ex.Message}).");
        }
    }

    void OnRequest(JsonElement d)
    {
        if (d.GetProperty("type").GetString() != "Document") return;
        var requestId = d.GetProperty("requestId").GetString();
        var frameId = d.TryGetProperty("frameId", out var f) ? f.GetString() : null;
        var url = d.GetProperty("request").GetProperty("url").GetString() ?? "";
        var redirect = d.TryGetProperty("redirectResponse", out _);
        lock (gate)
        {
            // A document request that starts a navigation has its loader's id as request id;
            // requests from embedded frames fail the frame test.
            if (frameId != mainFrameId || requestId != d.GetProperty("loaderId").GetString()) return;
            if (!redirect)
            {
                // A redirect keeps the request id of its load, so only the first request resets
                // this state. If /a redirects to /b, PageStarted is raised once, for /a, and Url
                // then moves on to /b.
                crashReported = 0;
                currentLoader = requestId;
                currentFailed = false;
                currentStatus = 0;
            }
            else if (requestId != currentLoader) return;
            // Updated for redirects too, so OnLoadingFailed can tell a load stopped at a non-web
            // address from an ordinary failure.
            currentIsWeb = WebViewPolicy.IsLoadable(url);
        }
        // An address that is not a web page is stopped by the guard and reported there; it never becomes the view's address.
        if (!WebViewPolicy.IsLoadable(url)) return;
        if (redirect)
            Post(() => Url = url);
        else
            Post(() =>
            {
                Url = url;
                IsLoading = true;
                WebViewEvents.Raise(PageStarted, url);
            });
    }

    void OnResponse(JsonElement d)
    {
        if (d.GetProperty("type").GetString() != "Document") return;
        lock (gate)
        {
            if (d.GetProperty("requestId").GetString() != currentLoader) return;
            currentStatus = d.GetProperty("response").GetProperty("status").GetInt32();
        }
    }

    void OnLoadingFailed(JsonElement d)
    {
        var requestId = d.GetProperty("requestId").GetString();
        bool blocked;
        lock (gate)
        {
            // Removed before the loader test, so the entry goes even when the failed request is
            // not the current load.
            blocked = requestId != null && blockedRequests.Remove(requestId);
            if (requestId != currentLoader) return;
            blocked |= !currentIsWeb;
            currentFailed = true;
            // With no current loader, a load event that still follows cannot report this load as
            // finished.
            currentLoader = null;
        }
        var text = d.TryGetProperty("errorText", out var t) ? t.GetString() ?? "" : "";
        // The load went nowhere (stopped, refused, a download): the address is the page's that stays.
        string stays;
        lock (gate) stays = committedUrl;
        if (WebViewPolicy.IsLoadable(stays)) Post(() => Url = stays);
        if (blocked) PostError(WebViewErrors.Blocked, "Only http(s) pages are shown.");
        else PostError(WebViewErrors.LoadFailed, text);
    }

    void OnFrameNavigated(JsonElement d)
    {
        var frame = d.GetProperty("frame");
        // Only embedded frames have a parent; the main frame alone decides the view's address.
        if (frame.TryGetProperty("parentId", out _)) return;
        var url = frame.GetProperty("url").GetString() ?? "";
        lock (gate) mainFrameId = frame.GetProperty("id").GetString() ?? mainFrameId;
        if (url.StartsWith("chrome-error:", StringComparison.OrdinalIgnoreCase))
        {
            // The browser's page for a failed load stands at the address that failed, as in a browser's address bar.
            var failed = frame.TryGetProperty("unreachableUrl", out var u) ? u.GetString() : null;
            // Also covers a missing unreachableUrl, which leaves failed null; the committed
            // address then stays as it was.
            if (!WebViewPolicy.IsLoadable(failed)) return;
            lock (gate) committedUrl = failed!;
            Post(() => Url = failed!);
            return;
        }
        if (WebViewPolicy.IsLoadable(url))
        {
            lock (gate) committedUrl = url;
            Post(() => Url = url);
            return;
        }
        if (url.Equals("about:blank", StringComparison.OrdinalIgnoreCase)) return;
        // A document that is no web page (data:, blob: ...) got past the request guard: take it off the screen.
        Log.Warning($"Web view: a {WebViewPolicy.SchemeOf(url)} document was shown; it is replaced by a blank page.");
        // Ends the current load first, so the blank page requested next is not announced as this
        // load finishing.
        lock (gate)
        {
            currentFailed = true;
            currentLoader = null;
        }
        Fire("Page.navigate", new { url = "about:blank" });
        PostError(WebViewErrors.Blocked, "Only http(s) pages are shown.");
    }

    /// <summary>
    /// Address changes without a new document, such as a fragment or history.pushState, move Url
    /// but raise no page event.
    /// </summary>
    void OnSameDocument(JsonElement d)
    {
        string url;
        lock (gate)
        {
            if (d.GetProperty("frameId").GetString() != mainFrameId) return;
            url = d.GetProperty("url").GetString() ?? "";
            if (!WebViewPolicy.IsLoadable(url)) return;
            committedUrl = url;
        }
        Post(() => Url = url);
    }

    void OnLoaded()
    {
        int status;
        string url;
        Context? context;
        lock (gate)
        {
            // Taking the loader under the lock makes each load finish once, whether the load event
            // or OnStoppedLoading gets here first.
            if (currentLoader == null || currentFailed) return;
            currentLoader = null;
            status = currentStatus;
            url = committedUrl;
            // Copied together with the status and address, so the posted action uses this page's
            // context even if mainContext has changed by then.
            context = mainContext;
        }
        if (!WebViewPolicy.IsLoadable(url)) return;
        Post(() =>
        {
            Url = url;
            IsLoading = false;
            shownContext = context;
            WebViewEvents.Raise(PageFinished, status, url);
        });
        ICDPSession? s;
        lock (gate) s = session;
        if (s != null) _ = CaptureIfSilentAsync(s);
    }

    void OnStoppedLoading(JsonElement d)
    {
        bool unfinished;
        lock (gate)
        {
            if (d.GetProperty("frameId").GetString() != mainFrameId) return;
            // False after a normal load or a failure, as both have cleared currentLoader; then
            // only the loading flag is left to drop.
            unfinished = currentLoader != null && !currentFailed;
        }
        // Stopped after its document arrived but before its load event: the page stands as it is, so it has finished.
        if (unfinished) OnLoaded();
        else Post(() => IsLoading = false);
    }

    void OnContextCreated(JsonElement d)
    {
        var c = d.GetProperty("context");
        var aux = c.TryGetProperty("auxData", out var a) ? a : default;
        if (aux.ValueKind != JsonValueKind.Object) return;
        // Scripts can also run in isolated worlds, which have contexts of their own; only the
        // page's default one is kept.
        if (!aux.TryGetProperty("isDefault", out var isDefault) || !isDefault.GetBoolean()) return;
        lock (gate)
        {
            if (aux.GetProperty("frameId").GetString() != mainFrameId) return;
            mainContext = new Context(c.GetProperty("id").GetInt32(), c.GetProperty("origin").GetString() ?? "");
        }
    }

    void OnContextDestroyed(JsonElement d)
    {
        // A missing id becomes -1, meant to match no context, so mainContext stays.
        var id = d.TryGetProperty("executionContextId", out var i) ? i.GetInt32() : -1;
        lock (gate)
        {
            // A new page's context may already have replaced the destroyed one, so it is cleared
            // only when the ids match.
            if (mainContext?.Id == id) mainContext = null;
        }
    }

    void OnDialog(JsonElement d)
    {
        // There is no dialog to show inside the game, and an open one would freeze the page: accept it.
        var type = d.TryGetProperty("type", out var t) ? t.GetString() : "dialog";
        var prompt = d.TryGetProperty("defaultPrompt", out var p) ? p.GetString() ?? "" : "";
        Log.Info($"Web view: the page opened a {type} dialog; it was accepted.");
        Fire("Page.handleJavaScriptDialog", new { accept = true, promptText = prompt });
    }

    void OnCrashed()
    {
        lock (gate)
        {
            currentLoader = null;
            mainContext = null;
        }
        if (stopping.IsCancellationRequested || startFailed) return;
        // Stays set until OnRequest sees the main frame start a new load.
        Interlocked.Exchange(ref crashReported, 1);
        Log.Error("Web view: the page's process crashed.");
        PostError(WebViewErrors.Gone, "The page crashed.");
    }
}
