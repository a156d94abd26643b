using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;
using Engine.Web;

namespace Engine.Desktop.Web;

/// <summary>
/// A real page in Debian's Chromium, headless, driven over its DevTools protocol; the page's pictures come
/// back as a screencast and are drawn by the game. One browser process per view, with a fresh profile in a
/// temporary folder that goes with it.
///
/// Threads: the main loop only queues work; one background worker sends the commands in order, and the
/// protocol's events arrive on the library's threads. Whatever the main loop sees (address, loading, picture,
/// events, completions) is handed over with <see cref="EngineRuntime.Post"/>.
///
/// Its collaborators each own their state: the browser process (<see cref="BrowserProcess"/>), the request
/// guard every document request waits at (<see cref="RequestGuard"/>), the page's loads
/// (<see cref="PageLoads"/>), its pictures (<see cref="Screencast"/>) and the game's scripts with the page's
/// close request (<see cref="PageScripts"/>). Downloads are refused, and the page gets no binding into the game.
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    readonly EngineRuntime runtime;
    readonly ChromiumWebViewOptions options;
    readonly Channel<Func<Task>> work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource stopping = new();
    readonly BrowserProcess? process;
    readonly RequestGuard guard;
    readonly PageLoads loads;
    readonly Screencast screencast;
    readonly PageScripts scripts;

    // Main-loop state. The size asked for last, width and height in one value: the worker reads it too,
    // to skip sizes already replaced.
    long requestedSize;
    bool pointerHeld;
    PageContext? shownContext;
    readonly string? executable;

    public ChromiumWebView(EngineRuntime runtime, ChromiumWebViewOptions? options = null)
    {
        this.runtime = runtime;
        this.options = options ?? new ChromiumWebViewOptions();
        var width = Math.Max(1, this.options.InitialWidth);
        var height = Math.Max(1, this.options.InitialHeight);
        requestedSize = Pack(width, height);
        guard = new RequestGuard(() => loads!.MainFrameId, Command, stopping.Token);
        loads = new PageLoads(this, guard);
        screencast = new Screencast(width, height, Fire, frame => Post(() => Frame = frame), Command, stopping.Token);
        scripts = new PageScripts(runtime, () => process?.Session, Command, stopping.Token);
        executable = ChromiumWebViewOptions.FindBrowser(this.options.ExecutablePath, this.options.SearchPath);
        if (executable == null)
        {
            var why = this.options.ExecutablePath != null
                ? "Web view: the configured browser program does not exist; pages cannot be shown."
                : "Web view: no Chromium found (looked at /usr/bin/chromium and the program search path); pages cannot be shown.";
            Log.Error(this.options.MissingBrowserHint is { Length: > 0 } hint ? why + " " + hint : why);
            work.Writer.TryComplete();
            scripts.CloseAll();
            return;
        }
        process = new BrowserProcess(executable, this.options, stopping.Token);
        process.Lost += OnBrowserLost;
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
    public Task Closed => process?.Closed ?? Task.CompletedTask;

    /// <summary>The browser's profile folder while it runs; for tests of what reaches the disk.</summary>
    internal string? ProfileFolder => process?.ProfileFolder;

    /// <summary>The browser's process id while it runs; for tests that check it ends.</summary>
    public int? BrowserProcessId => process?.ProcessId;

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
            if (!WebViewPolicy.IsLoadable(e.GetProperty("url").GetString())) continue;
            await s.SendAsync("Page.navigateToHistoryEntry", new { entryId = e.GetProperty("id").GetInt32() }, true, Command());
            return;
        }
    });

    public void Stop() => Enqueue(s => s.SendAsync("Page.stopLoading", null, true, Command()));

    public void CleanCache() => Enqueue(s => s.SendAsync("Network.clearBrowserCache", null, true, Command()));

    public void SetBackgroundColor(Color color) => Enqueue(s => ApplyBackground(s, color));

    public void AddJavaScript(string script, Action<WebViewScriptResult>? completed = null) =>
        scripts.Run(script, completed, keepValue: false, shownContext, IsDisposed, work.Writer.TryWrite);

    public void EvaluateJavaScript(string script, Action<WebViewScriptResult>? completed = null) =>
        scripts.Run(script, completed, keepValue: true, shownContext, IsDisposed, work.Writer.TryWrite);

    public void Resize(int width, int height)
    {
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        var size = Pack(width, height);
        if (IsDisposed || Interlocked.Read(ref requestedSize) == size) return;
        Interlocked.Exchange(ref requestedSize, size);
        // While a rectangle keeps changing, only the latest size is worth laying the page out for.
        Enqueue(s => Interlocked.Read(ref requestedSize) == size ? screencast.ApplySize(s, width, height) : Task.CompletedTask);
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
        scripts.CloseAll();
        work.Writer.TryComplete();
        stopping.Cancel();
        guard.Detach();
        process?.ShutDownIfLaunched();
    }

    void Enqueue(Func<ICDPSession, Task> job)
    {
        if (IsDisposed) return;
        work.Writer.TryWrite(async () =>
        {
            var s = process?.Session;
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

    // ---- the worker ----

    async Task RunAsync()
    {
        // The worker, the browser's connection and its events log to this view's run, whoever started the worker.
        runtime.MakeCurrent();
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
            guard.Detach();
            await process!.ShutDown();
            // Nothing queued can run now; the scripts among it complete as closed.
            work.Writer.TryComplete();
            scripts.CloseAll();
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
                // The view is closing: a command cut off by the browser going away is expected, not worth a line.
                catch (Exception) { }
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task StartAsync()
    {
        var (width, height) = screencast.Size;
        var (b, context, s) = await process!.StartAsync(width, height);
        s.MessageReceived += OnEvent;

        await s.SendAsync("Page.enable", null, true, Command());
        await s.SendAsync("Runtime.enable", null, true, Command());
        await s.SendAsync("Network.enable", null, true, Command());
        var tree = await s.SendAsync<JsonElement>("Page.getFrameTree", null, Command());
        loads.MainFrameId = tree.GetProperty("frameTree").GetProperty("frame").GetProperty("id").GetString() ?? "";
        // Every document request passes the guard first: only what the game may load goes out.
        await guard.StartAsync(b);
        await DenyDownloads(s, context.Id);
        var agent = await b.GetUserAgentAsync();
        if (agent.Contains("HeadlessChrome", StringComparison.Ordinal))
            await s.SendAsync("Network.setUserAgentOverride", new { userAgent = agent.Replace("HeadlessChrome", "Chrome", StringComparison.Ordinal) }, true, Command());
        await s.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = scripts.CloseHook() }, true, Command());
        (width, height) = screencast.Size;
        await screencast.ApplySize(s, width, height);
        stopping.Token.ThrowIfCancellationRequested();
    }

    static async Task DenyDownloads(ICDPSession s, string contextId)
    {
        try { await s.SendAsync("Browser.setDownloadBehavior", new { behavior = "deny", browserContextId = contextId }); }
        catch (Exception)
        {
            // Older browsers only know the page-level switch.
            await s.SendAsync("Page.setDownloadBehavior", new { behavior = "deny" });
        }
    }

    void OnBrowserLost()
    {
        // The browser went away by itself (killed, crashed): nothing can load any more.
        startFailed = true;
        guard.Detach();
        loads.Forget();
        Log.Error("Web view: the browser stopped unexpectedly.");
        scripts.CloseAll();
        // A page whose crash was just reported is not reported a second time for the same end.
        if (!loads.TakeCrashReported()) PostError(WebViewErrors.Gone, "The browser stopped.");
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
                case "Network.requestWillBeSent": loads.OnRequest(d); break;
                case "Network.responseReceived": loads.OnResponse(d); break;
                case "Network.loadingFailed": loads.OnLoadingFailed(d); break;
                case "Page.frameNavigated": loads.OnFrameNavigated(d); break;
                case "Page.navigatedWithinDocument": loads.OnSameDocument(d); break;
                case "Page.loadEventFired": loads.OnLoaded(); break;
                case "Page.frameStoppedLoading": loads.OnStoppedLoading(d); break;
                case "Page.screencastFrame": screencast.OnFrame(d); break;
                case "Page.javascriptDialogOpening": OnDialog(d); break;
                case "Runtime.executionContextCreated": loads.OnContextCreated(d); break;
                case "Runtime.executionContextDestroyed": loads.OnContextDestroyed(d); break;
                case "Runtime.executionContextsCleared": loads.OnContextsCleared(); break;
                case "Runtime.consoleAPICalled": OnConsole(d); break;
                case "Inspector.targetCrashed": loads.OnCrashed(quiet: stopping.IsCancellationRequested || startFailed); break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"Web view: could not read a browser event {e.MessageID} ({ex.GetType().Name}: {ex.Message}).");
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

    void OnConsole(JsonElement d)
    {
        if (scripts.CloseRequestContext(d) is not { } context || !loads.IsMainContext(context)) return;
        Post(() =>
        {
            try { CloseRequested?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "Web view event handler"); }
        });
    }

    // ---- to the main loop (called by the collaborators on the library's threads) ----

    internal void ShowAddress(string url) => Post(() => Url = url);

    internal void ShowStarted(string url) => Post(() =>
    {
        Url = url;
        IsLoading = true;
        WebViewEvents.Raise(PageStarted, url);
    });

    internal void ShowFinished(int status, string url, PageContext? context)
    {
        Post(() =>
        {
            Url = url;
            IsLoading = false;
            shownContext = context;
            WebViewEvents.Raise(PageFinished, status, url);
        });
        if (process?.Session is { } s) _ = screencast.CaptureIfSilentAsync(s);
    }

    internal void ShowStopped() => Post(() => IsLoading = false);

    internal void Fire(string method, object args)
    {
        var s = process?.Session;
        if (s == null) return;
        _ = s.SendAsync(method, args, true).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    void Post(Action action) => runtime.Post(() =>
    {
        if (IsDisposed) return;
        action();
    });

    internal void PostError(int code, string message) => Post(() =>
    {
        IsLoading = false;
        WebViewEvents.Raise(PageErrorReceived, code, message);
    });
}
