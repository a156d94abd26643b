using System.Text.Json;
using Engine.Web;
using PuppeteerSharp;

namespace Engine.Desktop.Web;

/// <summary>
/// The request guard: every request of the browser, of the page itself, of any of its frames (cross-origin ones
/// included) and of any window it tries to open, waits here before it leaves: documents, and just as much what a
/// page asks for on its own (fetch and XHR, pictures, scripts, styles), whether from a web page, a javascript: URL
/// or a blob: document. It runs on a session of the browser as a whole, so no target of the browser escapes it.
/// Only addresses the game may load go out (https, or http on this machine); a window the page opens gets nothing
/// at all and is closed.
/// </summary>
/// <param name="mainFrameId">The id of the view's own page frame, as it stands now.</param>
sealed class RequestGuard(Func<string> mainFrameId, Func<CommandOptions> command, CancellationToken stopping)
{
    readonly object gate = new();
    ICDPSession? session;
    // Requests the guard refused, by network id, until their failed load is reported.
    readonly HashSet<string> blocked = [];

    public async Task StartAsync(IBrowser b)
    {
        var g = await b.Target.CreateCDPSessionAsync();
        lock (gate) session = g;
        g.MessageReceived += OnEvent;
        await g.SendAsync("Fetch.enable", new { patterns = new[] { new { urlPattern = "*", requestStage = "Request" } } }, true, command());
    }

    /// <summary>The browser has gone: nothing more is guarded or answered.</summary>
    public void Detach()
    {
        lock (gate) session = null;
    }

    /// <summary>True once for a failed request the guard refused (its failure is a refusal, not a network fault).</summary>
    public bool TakeBlocked(string? requestId)
    {
        if (requestId == null) return false;
        lock (gate) return blocked.Remove(requestId);
    }

    void OnEvent(object? sender, MessageEventArgs e)
    {
        if (e.MessageID != "Fetch.requestPaused" || stopping.IsCancellationRequested) return;
        _ = GuardAsync(e.MessageData);
    }

    /// <summary>Which part of the browser asked for a document.</summary>
    enum Asker { Page, Frame, Window }

    async Task GuardAsync(JsonElement d)
    {
        // A paused request waits for an answer forever: whatever goes wrong here, it gets one, and the answer is no.
        string? id = null, url = null;
        var asker = Asker.Frame;
        try
        {
            id = d.GetProperty("requestId").GetString();
            url = d.GetProperty("request").GetProperty("url").GetString();
            var frameId = d.TryGetProperty("frameId", out var f) ? f.GetString() ?? "" : "";
            asker = await WhoAskedAsync(frameId);
            if (asker == Asker.Window)
            {
                // A view has one window: what a page opens elsewhere gets nothing, not even its first request.
                Log.Warning("Web view: the page tried to open a window; nothing was opened or loaded.");
                Fire("Fetch.failRequest", new { requestId = id, errorReason = "Aborted" });
                Fire("Target.closeTarget", new { targetId = frameId });
                return;
            }
            if (WebViewPolicy.IsLoadable(url))
            {
                Fire("Fetch.continueRequest", new { requestId = id });
                return;
            }
            if (d.TryGetProperty("networkId", out var n) && n.GetString() is { } networkId)
                lock (gate) blocked.Add(networkId);
        }
        catch (Exception ex)
        {
            Log.Warning($"Web view: a paused request could not be read ({ex.GetType().Name}); it is refused.");
        }
        if (id == null) return;
        var where = asker == Asker.Page ? "the page" : "a frame of the page";
        Log.Warning($"Web view: stopped {where} from loading a {WebViewPolicy.SchemeOf(url)} address that is not allowed; only https (or http on this machine) is shown.");
        // Aborted, not failed: the page the player is on stays instead of an error page.
        Fire("Fetch.failRequest", new { requestId = id, errorReason = "Aborted" });
    }

    /// <summary>
    /// The view's own page, one of its frames, or another window: a window's main frame carries the id of a
    /// page target of its own, a frame's does not name a page.
    /// </summary>
    async Task<Asker> WhoAskedAsync(string frameId)
    {
        if (frameId == mainFrameId()) return Asker.Page;
        ICDPSession? g;
        lock (gate) g = session;
        if (g == null || frameId.Length == 0) return Asker.Frame;
        try
        {
            var info = await g.SendAsync<JsonElement>("Target.getTargetInfo", new { targetId = frameId }, command());
            return info.GetProperty("targetInfo").GetProperty("type").GetString() == "page" ? Asker.Window : Asker.Frame;
        }
        // A frame that runs in its page's process is no target at all: the browser answers that it knows no such target.
        catch (Exception) { return Asker.Frame; }
    }

    void Fire(string method, object args)
    {
        ICDPSession? g;
        lock (gate) g = session;
        if (g == null) return;
        _ = g.SendAsync(method, args, true).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }
}
