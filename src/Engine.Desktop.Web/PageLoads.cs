using System.Text.Json;
using Engine.Web;

namespace Engine.Desktop.Web;

/// <summary>A script context of the page: its protocol id and the origin of the document it belongs to.</summary>
sealed record PageContext(int Id, string Origin);

/// <summary>
/// What the view's own page is doing, read from the protocol's events on the library's threads: which load is
/// current, its status, whether it failed, the address that stands, the page's main frame and its script
/// context. It tells the view what the player should see (address, started, finished, failed); only web pages
/// (https, or http on this machine) ever become the view's address.
/// </summary>
sealed class PageLoads(ChromiumWebView view, RequestGuard guard)
{
    readonly object gate = new();
    string mainFrameId = "";
    string? currentLoader;
    bool currentFailed, currentIsWeb;
    int currentStatus;
    string committedUrl = "";
    PageContext? mainContext;
    int crashReported;

    public string MainFrameId
    {
        get { lock (gate) return mainFrameId; }
        set { lock (gate) mainFrameId = value; }
    }

    /// <summary>True for the script context of the page's main frame as it stands.</summary>
    public bool IsMainContext(int contextId)
    {
        lock (gate) return mainContext != null && mainContext.Id == contextId;
    }

    /// <summary>The page has gone (the browser stopped): no load is current and no context stands.</summary>
    public void Forget()
    {
        lock (gate)
        {
            currentLoader = null;
            mainContext = null;
        }
    }

    /// <summary>True once after a crash of the page was reported, so the browser's end that follows is not reported again.</summary>
    public bool TakeCrashReported() => Interlocked.Exchange(ref crashReported, 0) != 0;

    public void OnRequest(JsonElement d)
    {
        if (d.GetProperty("type").GetString() != "Document") return;
        var requestId = d.GetProperty("requestId").GetString();
        var frameId = d.TryGetProperty("frameId", out var f) ? f.GetString() : null;
        var url = d.GetProperty("request").GetProperty("url").GetString() ?? "";
        var redirect = d.TryGetProperty("redirectResponse", out _);
        lock (gate)
        {
            if (frameId != mainFrameId || requestId != d.GetProperty("loaderId").GetString()) return;
            if (!redirect)
            {
                crashReported = 0;
                currentLoader = requestId;
                currentFailed = false;
                currentStatus = 0;
            }
            else if (requestId != currentLoader) return;
            currentIsWeb = WebViewPolicy.IsLoadable(url);
        }
        // An address that is not a web page is stopped by the guard and reported there; it never becomes the view's address.
        if (!WebViewPolicy.IsLoadable(url)) return;
        if (redirect) view.ShowAddress(url);
        else view.ShowStarted(url);
    }

    public void OnResponse(JsonElement d)
    {
        if (d.GetProperty("type").GetString() != "Document") return;
        lock (gate)
        {
            if (d.GetProperty("requestId").GetString() != currentLoader) return;
            currentStatus = d.GetProperty("response").GetProperty("status").GetInt32();
        }
    }

    public void OnLoadingFailed(JsonElement d)
    {
        var requestId = d.GetProperty("requestId").GetString();
        var blocked = guard.TakeBlocked(requestId);
        string stays;
        lock (gate)
        {
            if (requestId != currentLoader) return;
            blocked |= !currentIsWeb;
            currentFailed = true;
            currentLoader = null;
            stays = committedUrl;
        }
        var text = d.TryGetProperty("errorText", out var t) ? t.GetString() ?? "" : "";
        // The load went nowhere (stopped, refused, a download): the address is the page's that stays.
        if (WebViewPolicy.IsLoadable(stays)) view.ShowAddress(stays);
        if (blocked) view.PostError(WebViewErrors.Blocked, "Only http(s) pages are shown.");
        else view.PostError(WebViewErrors.LoadFailed, text);
    }

    public void OnFrameNavigated(JsonElement d)
    {
        var frame = d.GetProperty("frame");
        if (frame.TryGetProperty("parentId", out _)) return;
        var url = frame.GetProperty("url").GetString() ?? "";
        lock (gate) mainFrameId = frame.GetProperty("id").GetString() ?? mainFrameId;
        if (url.StartsWith("chrome-error:", StringComparison.OrdinalIgnoreCase))
        {
            // The browser's page for a failed load stands at the address that failed, as in a browser's address bar.
            var failed = frame.TryGetProperty("unreachableUrl", out var u) ? u.GetString() : null;
            if (!WebViewPolicy.IsLoadable(failed)) return;
            lock (gate) committedUrl = failed!;
            view.ShowAddress(failed!);
            return;
        }
        if (WebViewPolicy.IsLoadable(url))
        {
            lock (gate) committedUrl = url;
            view.ShowAddress(url);
            return;
        }
        if (url.Equals("about:blank", StringComparison.OrdinalIgnoreCase)) return;
        // A document that is no web page (data:, blob: ...) got past the request guard: take it off the screen.
        Log.Warning($"Web view: a {WebViewPolicy.SchemeOf(url)} document was shown; it is replaced by a blank page.");
        lock (gate)
        {
            currentFailed = true;
            currentLoader = null;
        }
        view.Fire("Page.navigate", new { url = "about:blank" });
        view.PostError(WebViewErrors.Blocked, "Only http(s) pages are shown.");
    }

    public void OnSameDocument(JsonElement d)
    {
        string url;
        lock (gate)
        {
            if (d.GetProperty("frameId").GetString() != mainFrameId) return;
            url = d.GetProperty("url").GetString() ?? "";
            if (!WebViewPolicy.IsLoadable(url)) return;
            committedUrl = url;
        }
        view.ShowAddress(url);
    }

    public void OnLoaded()
    {
        int status;
        string url;
        PageContext? context;
        lock (gate)
        {
            if (currentLoader == null || currentFailed) return;
            currentLoader = null;
            status = currentStatus;
            url = committedUrl;
            context = mainContext;
        }
        if (!WebViewPolicy.IsLoadable(url)) return;
        view.ShowFinished(status, url, context);
    }

    public void OnStoppedLoading(JsonElement d)
    {
        bool unfinished;
        lock (gate)
        {
            if (d.GetProperty("frameId").GetString() != mainFrameId) return;
            unfinished = currentLoader != null && !currentFailed;
        }
        // Stopped after its document arrived but before its load event: the page stands as it is, so it has finished.
        if (unfinished) OnLoaded();
        else view.ShowStopped();
    }

    public void OnContextCreated(JsonElement d)
    {
        var c = d.GetProperty("context");
        var aux = c.TryGetProperty("auxData", out var a) ? a : default;
        if (aux.ValueKind != JsonValueKind.Object) return;
        if (!aux.TryGetProperty("isDefault", out var isDefault) || !isDefault.GetBoolean()) return;
        lock (gate)
        {
            if (aux.GetProperty("frameId").GetString() != mainFrameId) return;
            mainContext = new PageContext(c.GetProperty("id").GetInt32(), c.GetProperty("origin").GetString() ?? "");
        }
    }

    public void OnContextDestroyed(JsonElement d)
    {
        var id = d.TryGetProperty("executionContextId", out var i) ? i.GetInt32() : -1;
        lock (gate)
        {
            if (mainContext?.Id == id) mainContext = null;
        }
    }

    public void OnContextsCleared()
    {
        lock (gate) mainContext = null;
    }

    /// <summary>The page's process crashed: reported once, unless the view is closing or never started.</summary>
    public void OnCrashed(bool quiet)
    {
        Forget();
        if (quiet) return;
        Interlocked.Exchange(ref crashReported, 1);
        Log.Error("Web view: the page's process crashed.");
        view.PostError(WebViewErrors.Gone, "The page crashed.");
    }
}
