using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;

namespace Engine.Web;

/// <summary>
/// A real page in Debian's Chromium, headless, driven over its DevTools protocol; the page's pictures come
/// back as a screencast and are drawn by the game. One browser process per view, with a fresh profile in a
/// temporary folder that goes with it.
///
/// Threads: the main loop only queues work; one background worker sends the commands in order, and the
/// protocol's events arrive on the library's threads. Whatever the main loop sees (address, loading, picture,
/// events, completions) is handed over with <see cref="EngineRuntime.Post"/>.
///
/// Guards: only http(s) documents load (other addresses are stopped before any request leaves), downloads
/// are refused, windows the page opens come back into this view, and the page gets no binding into the game:
/// the close request travels as a console line carrying a token only this view knows.
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    readonly EngineRuntime runtime;
    readonly ChromiumWebViewOptions options;
    readonly ScriptCalls calls;
    readonly Channel<Func<Task>> work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource stopping = new();
    readonly string closeToken = "vq-close-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Main-loop state. The size asked for last, width and height in one value: the worker reads it too,
    // to skip sizes already replaced.
    long requestedSize;
    bool pointerHeld;
    Context? shownContext;
    readonly string? executable;

    // Browser-side state, under gate.
    readonly object gate = new();
    IBrowser? browser;
    IPage? page;
    ICDPSession? session;
    string? userDataDir;
    string mainFrameId = "";
    string? currentLoader;
    bool currentFailed, currentIsWeb;
    int currentStatus;
    string committedUrl = "";
    Context? mainContext;
    readonly HashSet<string> blockedRequests = [];
    (string Data, int SessionId)? pendingFrame;
    bool decoding;
    long framesSeen;
    int pageWidth, pageHeight;
    int crashReported;

    sealed record Context(int Id, string Origin);

    public ChromiumWebView(EngineRuntime runtime, ChromiumWebViewOptions? options = null)
    {
        this.runtime = runtime;
        this.options = options ?? new ChromiumWebViewOptions();
        calls = new ScriptCalls(runtime);
        pageWidth = Math.Max(1, this.options.InitialWidth);
        pageHeight = Math.Max(1, this.options.InitialHeight);
        requestedSize = Pack(pageWidth, pageHeight);
        executable = ChromiumWebViewOptions.FindBrowser(this.options.ExecutablePath);
        if (executable == null)
        {
            Log.Error(this.options.ExecutablePath != null
                ? "Web view: the configured browser program does not exist; pages cannot be shown."
                : $"Web view: no Chromium found (looked at {ChromiumWebViewOptions.PathVariable}, /usr/bin/chromium and PATH); pages cannot be shown.");
            work.Writer.TryComplete();
            calls.CloseAll();
            closed.TrySetResult();
            return;
        }
        _ = Task.Run(RunAsync);
    }

    public event Action<string>? PageStarted;
    public event Action<int, string>? PageFinished;
    public event Action<int, string>? PageErrorReceived;
    public event Action? CloseRequested;

    public string Url { get; private set; } = "";
    public bool IsLoading { get; private set; }
    public WebViewFrame? Frame { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>False when the browser is missing or could not start: nothing loads.</summary>
    public bool IsAvailable => executable != null && !startFailed;

    volatile bool startFailed;

    /// <summary>Completes once the browser process has ended and its profile folder is gone (after <see cref="Dispose"/>, or a failed start).</summary>
    public Task Closed => closed.Task;

    /// <summary>The browser's process id while it runs; for tests that check it ends.</summary>
    public int? BrowserProcessId
    {
        get
        {
            lock (gate)
            {
                try { return browser?.Process?.Id; }
                catch (Exception) { return null; }
            }
        }
    }

    // ---- IWebView (main loop) ----

    public bool Load(string url)
    {
        if (IsDisposed) return false;
        if (!IsAvailable)
        {
            Log.Warning("Web view: no browser is running; the page is not loaded.");
            return false;
        }
        if (!WebViewPolicy.IsLoadable(url))
        {
            Log.Warning($"Web view: refused to load a {WebViewPolicy.SchemeOf(url)} address; only https (or http on this machine) is loaded.");
            return false;
        }
        var encoded = WebViewPolicy.Encode(url);
        Enqueue(async s =>
        {
            var r = await s.SendAsync<JsonElement>("Page.navigate", new { url = encoded }, Command());
            // A failure before any request (a malformed address the browser rejects) has no event of its own.
            if (r.TryGetProperty("errorText", out var err) && err.GetString() is { Length: > 0 } text && !HasLoader(r))
                PostError(WebViewErrors.LoadFailed, text);
        });
        return true;
    }

    public void GoBack() => Enqueue(async s =>
    {
        var h = await s.SendAsync<JsonElement>("Page.getNavigationHistory", null, Command());
        var index = h.GetProperty("currentIndex").GetInt32();
        var entries = h.GetProperty("entries");
        for (var i = index - 1; i >= 0; i--)
        {
            var e = entries[i];
            // The blank page the browser starts on is not a page of the game's; never go back onto it.
            if (!WebViewPolicy.IsWebPage(e.GetProperty("url").GetString())) continue;
            await s.SendAsync("Page.navigateToHistoryEntry", new { entryId = e.GetProperty("id").GetInt32() }, true, Command());
            return;
        }
    });

    public void Stop() => Enqueue(s => s.SendAsync("Page.stopLoading", null, true, Command()));

    public void CleanCache() => Enqueue(s => s.SendAsync("Network.clearBrowserCache", null, true, Command()));

    public void SetBackgroundColor(Color color) => Enqueue(s => ApplyBackground(s, color));

    public void AddJavaScript(string script, Action<WebViewScriptResult>? completed = null) => RunScript(script, completed, keepValue: false);

    public void EvaluateJavaScript(string script, Action<WebViewScriptResult>? completed = null) => RunScript(script, completed, keepValue: true);

    public void Resize(int w, int h)
    {
        w = Math.Clamp(w, 1, 8192);
        h = Math.Clamp(h, 1, 8192);
        var size = Pack(w, h);
        if (IsDisposed || Interlocked.Read(ref requestedSize) == size) return;
        Interlocked.Exchange(ref requestedSize, size);
        // While a rectangle keeps changing, only the latest size is worth laying the page out for.
        Enqueue(s => Interlocked.Read(ref requestedSize) == size ? ApplySize(s, w, h) : Task.CompletedTask);
    }

    static long Pack(int w, int h) => ((long)w << 32) | (uint)h;

    public void SendInput(WebInput input)
    {
        if (IsDisposed) return;
        if (input.Kind == WebInputKind.PointerDown) pointerHeld = true;
        if (input.Kind == WebInputKind.PointerUp) pointerHeld = false;
        var held = pointerHeld;
        Enqueue(s => ChromiumInput.SendAsync(s, input, held, Command()));
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        calls.CloseAll();
        work.Writer.TryComplete();
        stopping.Cancel();
        lock (gate)
        {
            // A browser still starting is closed by the start itself once it sees the view is gone.
            if (browser == null) return;
        }
        _ = Task.Run(ShutDownAsync);
    }

    // ---- the worker ----

    async Task RunAsync()
    {
        try
        {
            await StartAsync();
        }
        catch (Exception ex)
        {
            var why = ex is OperationCanceledException ? "the view was closed" : $"{ex.GetType().Name}: {ex.Message}";
            if (!stopping.IsCancellationRequested)
            {
                startFailed = true;
                Log.Error($"Web view: the browser could not be started ({why}).");
                PostError(WebViewErrors.LoadFailed, "The browser could not be started.");
            }
            await ShutDownAsync();
            // Nothing queued can run now; the scripts among it complete as closed.
            work.Writer.TryComplete();
            calls.CloseAll();
            return;
        }

        try
        {
            await foreach (var job in work.Reader.ReadAllAsync(stopping.Token))
            {
                try { await job(); }
                catch (Exception ex) when (!stopping.IsCancellationRequested)
                {
                    Log.Warning($"Web view: a browser command failed ({ex.GetType().Name}: {ex.Message}).");
                }
                catch (Exception) { }
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task StartAsync()
    {
        var exe = executable!;
        var dir = Directory.CreateTempSubdirectory("vorandelquiste-web-").FullName;
        lock (gate) userDataDir = dir;

        var launch = new LaunchOptions
        {
            ExecutablePath = exe,
            Headless = true,
            UserDataDir = dir,
            Args = [.. ChromiumWebViewOptions.BrowserArguments(ChromiumWebViewOptions.RunningAsRoot())],
            DefaultViewport = new ViewPortOptions { Width = pageWidth, Height = pageHeight, DeviceScaleFactor = 1 },
            // Over a pipe, not a debugging port: no other program on the machine can attach to the checkout,
            // and the browser ends by itself when the game does.
            Pipe = true,
            // Checkout pages may turn away a browser that says it is automated; this one is the player's.
            IgnoredDefaultArgs = ["--enable-automation"],
            Timeout = (int)options.LaunchTimeout.TotalMilliseconds,
            ProtocolTimeout = (int)options.CommandTimeout.TotalMilliseconds,
        };
        var b = await Puppeteer.LaunchAsync(launch);
        lock (gate) browser = b;
        stopping.Token.ThrowIfCancellationRequested();

        var p = (await b.PagesAsync()).FirstOrDefault() ?? await b.NewPageAsync();
        var s = await p.CreateCDPSessionAsync();
        lock (gate)
        {
            page = p;
            session = s;
        }
        b.TargetCreated += OnTargetCreated;
        b.Disconnected += OnDisconnected;
        s.MessageReceived += OnEvent;

        await s.SendAsync("Page.enable", null, true, Command());
        await s.SendAsync("Runtime.enable", null, true, Command());
        await s.SendAsync("Network.enable", null, true, Command());
        var tree = await s.SendAsync<JsonElement>("Page.getFrameTree", null, Command());
        lock (gate) mainFrameId = tree.GetProperty("frameTree").GetProperty("frame").GetProperty("id").GetString() ?? "";
        // Every document request passes the guard first: only http(s) goes out.
        await s.SendAsync("Fetch.enable", new { patterns = new[] { new { urlPattern = "*", resourceType = "Document", requestStage = "Request" } } }, true, Command());
        await DenyDownloads(s);
        var agent = await b.GetUserAgentAsync();
        if (agent.Contains("HeadlessChrome", StringComparison.Ordinal))
            await s.SendAsync("Network.setUserAgentOverride", new { userAgent = agent.Replace("HeadlessChrome", "Chrome", StringComparison.Ordinal) }, true, Command());
        await s.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = CloseHook(closeToken) }, true, Command());
        await ApplySize(s, pageWidth, pageHeight);
        stopping.Token.ThrowIfCancellationRequested();
    }

    static async Task DenyDownloads(ICDPSession s)
    {
        try { await s.SendAsync("Browser.setDownloadBehavior", new { behavior = "deny" }); }
        catch (Exception)
        {
            // Older browsers only know the page-level switch.
            await s.SendAsync("Page.setDownloadBehavior", new { behavior = "deny" });
        }
    }

    /// <summary>
    /// Replaces window.close in top-level documents by a function that writes the token to the console.
    /// The token lives in the closure only: the page can neither read it nor get any other way into the game.
    /// </summary>
    static string CloseHook(string token) =>
        "(() => { if (window.top !== window) return; const say = console.debug.bind(console); const t = " + JsonSerializer.Serialize(token) + ";" +
        " Object.defineProperty(window, 'close', { value: function close() { say(t); }, writable: false, configurable: false }); })();";

    async Task ShutDownAsync()
    {
        IBrowser? b;
        string? dir;
        lock (gate)
        {
            b = browser;
            dir = userDataDir;
            browser = null;
            userDataDir = null;
            page = null;
            session = null;
        }
        if (b != null)
        {
            b.TargetCreated -= OnTargetCreated;
            b.Disconnected -= OnDisconnected;
            try
            {
                var close = b.CloseAsync();
                if (await Task.WhenAny(close, Task.Delay(TimeSpan.FromSeconds(10))) != close) Kill(b);
            }
            catch (Exception) { Kill(b); }
        }
        if (dir != null) DeleteProfile(dir);
        closed.TrySetResult();
    }

    static void Kill(IBrowser b)
    {
        try { b.Process?.Kill(entireProcessTree: true); }
        catch (Exception) { }
    }

    static void DeleteProfile(string dir)
    {
        for (var attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                return;
            }
            catch (Exception) { Thread.Sleep(100); }
        }
        Log.Warning("Web view: the browser's temporary profile folder could not be removed.");
    }

    void Enqueue(Func<ICDPSession, Task> job)
    {
        if (IsDisposed) return;
        work.Writer.TryWrite(async () =>
        {
            ICDPSession? s;
            lock (gate) s = session;
            if (s == null || stopping.IsCancellationRequested) return;
            await job(s);
        });
    }

    CommandOptions Command() => new() { Timeout = (int)options.CommandTimeout.TotalMilliseconds };

    static bool HasLoader(JsonElement navigateResult) =>
        navigateResult.TryGetProperty("loaderId", out var l) && l.GetString() is { Length: > 0 };

    static Task ApplyBackground(ICDPSession s, Color c) =>
        s.SendAsync("Emulation.setDefaultBackgroundColorOverride",
            new { color = new { r = (int)c.R, g = (int)c.G, b = (int)c.B, a = c.A / 255.0 } }, true);

    async Task ApplySize(ICDPSession s, int w, int h)
    {
        lock (gate)
        {
            pageWidth = w;
            pageHeight = h;
        }
        await s.SendAsync("Emulation.setDeviceMetricsOverride", new { width = w, height = h, deviceScaleFactor = 1, mobile = false }, true, Command());
        // The screencast keeps the size it started with; start it again at the new one.
        try { await s.SendAsync("Page.stopScreencast", null, true, Command()); }
        catch (Exception) { }
        await s.SendAsync("Page.startScreencast", new { format = "png", maxWidth = w, maxHeight = h, everyNthFrame = 1 }, true, Command());
        _ = CaptureIfSilentAsync(s);
    }

    // ---- scripts ----

    void RunScript(string script, Action<WebViewScriptResult>? completed, bool keepValue)
    {
        var id = calls.Begin(completed);
        if (IsDisposed) return;
        var context = shownContext;
        if (context == null || !WebViewPolicy.IsWebPage(context.Origin))
        {
            calls.Complete(id, WebViewResultCodes.NoPage, "No http(s) page is shown.");
            return;
        }
        if (!work.Writer.TryWrite(() => EvaluateAsync(id, script, context, keepValue)))
            calls.Complete(id, WebViewResultCodes.Closed, "The web view is closed.");
    }

    async Task EvaluateAsync(string id, string script, Context context, bool keepValue)
    {
        ICDPSession? s;
        lock (gate) s = session;
        if (s == null)
        {
            calls.Complete(id, WebViewResultCodes.Closed, "The web view is closed.");
            return;
        }
        try
        {
            var r = await s.SendAsync<JsonElement>("Runtime.evaluate", new
            {
                expression = script,
                contextId = context.Id,
                returnByValue = false,
                awaitPromise = false,
                silent = true,
                objectGroup = "game-scripts",
            }, Command());
            if (r.TryGetProperty("exceptionDetails", out var ex))
                calls.Complete(id, WebViewResultCodes.ScriptError, ExceptionText(ex));
            else
                calls.Complete(id, WebViewResultCodes.Success, keepValue ? ValueText(r.GetProperty("result")) : "");
            _ = s.SendAsync("Runtime.releaseObjectGroup", new { objectGroup = "game-scripts" }, false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !stopping.IsCancellationRequested)
        {
            // The document the call was made for has gone (the page moved on): its context no longer exists.
            var gone = e.Message.Contains("context", StringComparison.OrdinalIgnoreCase);
            calls.Complete(id, gone ? WebViewResultCodes.NoPage : WebViewResultCodes.ScriptError, gone ? "The page changed before the script ran." : e.Message);
        }
        catch (Exception)
        {
            calls.Complete(id, WebViewResultCodes.Closed, "The web view is closed.");
        }
    }

    static string ExceptionText(JsonElement details)
    {
        if (details.TryGetProperty("exception", out var e) && e.TryGetProperty("description", out var d) && d.GetString() is { Length: > 0 } text)
            return text;
        return details.TryGetProperty("text", out var t) ? t.GetString() ?? "Script error" : "Script error";
    }

    /// <summary>A value as text: strings as they are, numbers and flags as JavaScript writes them, objects by their description.</summary>
    internal static string ValueText(JsonElement result)
    {
        var type = result.TryGetProperty("type", out var t) ? t.GetString() : null;
        if (type == "undefined") return "";
        if (result.TryGetProperty("unserializableValue", out var u)) return u.GetString() ?? "";
        if (result.TryGetProperty("value", out var v))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? "",
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Null => "null",
                JsonValueKind.Number => v.GetDouble().ToString("R", CultureInfo.InvariantCulture),
                _ => v.GetRawText(),
            };
        }
        return result.TryGetProperty("description", out var d) ? d.GetString() ?? "" : "";
    }

    // ---- protocol events (library threads) ----

    void OnEvent(object? sender, MessageEventArgs e)
    {
        try
        {
            if (stopping.IsCancellationRequested) return;
            var d = e.MessageData is JsonElement j ? j : default;
            switch (e.MessageID)
            {
                case "Fetch.requestPaused": OnRequestPaused(d); break;
                case "Network.requestWillBeSent": OnRequest(d); break;
                case "Network.responseReceived": OnResponse(d); break;
                case "Network.loadingFailed": OnLoadingFailed(d); break;
                case "Page.frameNavigated": OnFrameNavigated(d); break;
                case "Page.navigatedWithinDocument": OnSameDocument(d); break;
                case "Page.loadEventFired": OnLoaded(); break;
                case "Page.frameStoppedLoading": OnStoppedLoading(d); break;
                case "Page.screencastFrame": OnScreencastFrame(d); break;
                case "Page.javascriptDialogOpening": OnDialog(d); break;
                case "Page.windowOpen": OnWindowOpen(d); break;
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

    void OnRequestPaused(JsonElement d)
    {
        // A paused request waits for an answer forever: whatever goes wrong here, it gets one, and the answer is no.
        var id = d.GetProperty("requestId").GetString();
        string? url = null;
        try
        {
            url = d.GetProperty("request").GetProperty("url").GetString();
            if (WebViewPolicy.IsWebPage(url))
            {
                Fire("Fetch.continueRequest", new { requestId = id });
                return;
            }
            if (d.TryGetProperty("networkId", out var n) && n.GetString() is { } networkId)
                lock (gate) blockedRequests.Add(networkId);
        }
        catch (Exception) { }
        Log.Warning($"Web view: stopped a page from opening a {WebViewPolicy.SchemeOf(url)} address; only http(s) pages are shown.");
        // Aborted, not failed: the page the player is on stays instead of an error page.
        Fire("Fetch.failRequest", new { requestId = id, errorReason = "Aborted" });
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
            if (frameId != mainFrameId || requestId != d.GetProperty("loaderId").GetString()) return;
            if (!redirect)
            {
                crashReported = 0;
                currentLoader = requestId;
                currentFailed = false;
                currentStatus = 0;
            }
            else if (requestId != currentLoader) return;
            currentIsWeb = WebViewPolicy.IsWebPage(url);
        }
        // An address that is not a web page is stopped by the guard and reported there; it never becomes the view's address.
        if (!WebViewPolicy.IsWebPage(url)) return;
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
            blocked = requestId != null && blockedRequests.Remove(requestId);
            if (requestId != currentLoader) return;
            blocked |= !currentIsWeb;
            currentFailed = true;
            currentLoader = null;
        }
        var text = d.TryGetProperty("errorText", out var t) ? t.GetString() ?? "" : "";
        // The load went nowhere (stopped, refused, a download): the address is the page's that stays.
        string stays;
        lock (gate) stays = committedUrl;
        if (WebViewPolicy.IsWebPage(stays)) Post(() => Url = stays);
        if (blocked) PostError(WebViewErrors.Blocked, "Only http(s) pages are shown.");
        else PostError(WebViewErrors.LoadFailed, text);
    }

    void OnFrameNavigated(JsonElement d)
    {
        var frame = d.GetProperty("frame");
        if (frame.TryGetProperty("parentId", out _)) return;
        var url = frame.GetProperty("url").GetString() ?? "";
        lock (gate) mainFrameId = frame.GetProperty("id").GetString() ?? mainFrameId;
        if (url.StartsWith("chrome-error:", StringComparison.OrdinalIgnoreCase))
        {
            // The browser's page for a failed load stands at the address that failed, as in a browser's address bar.
            var failed = frame.TryGetProperty("unreachableUrl", out var u) ? u.GetString() : null;
            if (!WebViewPolicy.IsWebPage(failed)) return;
            lock (gate) committedUrl = failed!;
            Post(() => Url = failed!);
            return;
        }
        if (WebViewPolicy.IsWebPage(url))
        {
            lock (gate) committedUrl = url;
            Post(() => Url = url);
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
        Fire("Page.navigate", new { url = "about:blank" });
        PostError(WebViewErrors.Blocked, "Only http(s) pages are shown.");
    }

    void OnSameDocument(JsonElement d)
    {
        string url;
        lock (gate)
        {
            if (d.GetProperty("frameId").GetString() != mainFrameId) return;
            url = d.GetProperty("url").GetString() ?? "";
            if (!WebViewPolicy.IsWebPage(url)) return;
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
            if (currentLoader == null || currentFailed) return;
            currentLoader = null;
            status = currentStatus;
            url = committedUrl;
            context = mainContext;
        }
        if (!WebViewPolicy.IsWebPage(url)) return;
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
        if (!aux.TryGetProperty("isDefault", out var isDefault) || !isDefault.GetBoolean()) return;
        lock (gate)
        {
            if (aux.GetProperty("frameId").GetString() != mainFrameId) return;
            mainContext = new Context(c.GetProperty("id").GetInt32(), c.GetProperty("origin").GetString() ?? "");
        }
    }

    void OnContextDestroyed(JsonElement d)
    {
        var id = d.TryGetProperty("executionContextId", out var i) ? i.GetInt32() : -1;
        lock (gate)
        {
            if (mainContext?.Id == id) mainContext = null;
        }
    }

    void OnConsole(JsonElement d)
    {
        if (d.GetProperty("type").GetString() != "debug") return;
        var args = d.GetProperty("args");
        if (args.GetArrayLength() != 1 || !args[0].TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.String) return;
        if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(v.GetString() ?? ""), System.Text.Encoding.UTF8.GetBytes(closeToken))) return;
        lock (gate)
        {
            if (mainContext == null || d.GetProperty("executionContextId").GetInt32() != mainContext.Id) return;
        }
        Post(() =>
        {
            try { CloseRequested?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "Web view event handler"); }
        });
    }

    void OnDialog(JsonElement d)
    {
        // There is no dialog to show inside the game, and an open one would freeze the page: accept it.
        var type = d.TryGetProperty("type", out var t) ? t.GetString() : "dialog";
        var prompt = d.TryGetProperty("defaultPrompt", out var p) ? p.GetString() ?? "" : "";
        Log.Info($"Web view: the page opened a {type} dialog; it was accepted.");
        Fire("Page.handleJavaScriptDialog", new { accept = true, promptText = prompt });
    }

    void OnWindowOpen(JsonElement d)
    {
        var url = d.GetProperty("url").GetString();
        if (!WebViewPolicy.IsWebPage(url))
        {
            Log.Warning($"Web view: the page tried to open a window on a {WebViewPolicy.SchemeOf(url)} address; refused.");
            return;
        }
        // A view has one window: what the page opens elsewhere comes into this one.
        Fire("Page.navigate", new { url });
    }

    async void OnTargetCreated(object? sender, TargetChangedArgs e)
    {
        try
        {
            IPage? ours;
            lock (gate) ours = page;
            if (e.Target.Type != TargetType.Page || ours == null) return;
            var other = await e.Target.PageAsync();
            if (other != null && !ReferenceEquals(other, ours)) await other.CloseAsync();
        }
        catch (Exception) { }
    }

    void OnDisconnected(object? sender, EventArgs e)
    {
        if (stopping.IsCancellationRequested) return;
        // The browser went away by itself (killed, crashed): nothing can load any more.
        startFailed = true;
        lock (gate)
        {
            session = null;
            currentLoader = null;
            mainContext = null;
        }
        Log.Error("Web view: the browser stopped unexpectedly.");
        calls.CloseAll();
        // A page whose crash was just reported is not reported a second time for the same end.
        if (Interlocked.Exchange(ref crashReported, 0) == 0) PostError(WebViewErrors.Gone, "The browser stopped.");
        _ = Task.Run(ShutDownAsync);
    }

    void OnCrashed()
    {
        lock (gate)
        {
            currentLoader = null;
            mainContext = null;
        }
        if (stopping.IsCancellationRequested || startFailed) return;
        Interlocked.Exchange(ref crashReported, 1);
        Log.Error("Web view: the page's process crashed.");
        PostError(WebViewErrors.Gone, "The page crashed.");
    }

    // ---- pictures ----

    void OnScreencastFrame(JsonElement d)
    {
        var data = d.GetProperty("data").GetString() ?? "";
        var sessionId = d.GetProperty("sessionId").GetInt32();
        int? replaced = null;
        var start = false;
        lock (gate)
        {
            framesSeen++;
            if (pendingFrame is { } old) replaced = old.SessionId;
            pendingFrame = (data, sessionId);
            if (!decoding) decoding = start = true;
        }
        if (replaced is { } r) Fire("Page.screencastFrameAck", new { sessionId = r });
        if (start) _ = Task.Run(DecodeFrames);
    }

    void DecodeFrames()
    {
        while (true)
        {
            (string Data, int SessionId) next;
            lock (gate)
            {
                if (pendingFrame == null || stopping.IsCancellationRequested)
                {
                    decoding = false;
                    return;
                }
                next = pendingFrame.Value;
                pendingFrame = null;
            }
            Publish(Convert.FromBase64String(next.Data));
            // The acknowledgement asks for the next picture: decoding paces the screencast.
            Fire("Page.screencastFrameAck", new { sessionId = next.SessionId });
        }
    }

    void Publish(byte[] png)
    {
        try
        {
            var (w, h, rgba) = PngDecoder.Decode(png);
            var frame = new WebViewFrame(w, h, rgba, WebViewFrame.NextVersion());
            Post(() => Frame = frame);
        }
        catch (Exception ex)
        {
            Log.Warning($"Web view: a picture of the page could not be read ({ex.Message}).");
        }
    }

    /// <summary>A page that does not change sends no screencast picture; after a moment, take one by hand.</summary>
    async Task CaptureIfSilentAsync(ICDPSession s)
    {
        long seen;
        lock (gate) seen = framesSeen;
        try
        {
            await Task.Delay(500, stopping.Token);
            lock (gate)
            {
                if (framesSeen != seen) return;
            }
            var shot = await s.SendAsync<JsonElement>("Page.captureScreenshot", new { format = "png" }, Command());
            lock (gate)
            {
                if (framesSeen != seen) return;
            }
            Publish(Convert.FromBase64String(shot.GetProperty("data").GetString() ?? ""));
        }
        catch (Exception) { }
    }

    // ---- to the main loop ----

    void Fire(string method, object args)
    {
        ICDPSession? s;
        lock (gate) s = session;
        if (s == null) return;
        _ = s.SendAsync(method, args, true).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    void Post(Action action) => runtime.Post(() =>
    {
        if (IsDisposed) return;
        action();
    });

    void PostError(int code, string message) => Post(() =>
    {
        IsLoading = false;
        WebViewEvents.Raise(PageErrorReceived, code, message);
    });
}
