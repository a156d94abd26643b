using System.Globalization;
using System.Security.Cryptography;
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
/// Guards: every document request of the page, its frames and any window it opens waits at the request guard
/// (<c>ChromiumWebView.Guard.cs</c>): only addresses the game may load go out (https, or http on this machine),
/// a window the page opens gets nothing at all and is closed, downloads are refused, and the page gets no
/// binding into the game: the close request travels as a console line carrying a token only this view knows.
/// </summary>
public sealed partial class ChromiumWebView : IWebView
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
        executable = ChromiumWebViewOptions.FindBrowser(this.options.ExecutablePath, this.options.SearchPath);
        if (executable == null)
        {
            var why = this.options.ExecutablePath != null
                ? "Web view: the configured browser program does not exist; pages cannot be shown."
                : "Web view: no Chromium found (looked at /usr/bin/chromium and the program search path); pages cannot be shown.";
            Log.Error(this.options.MissingBrowserHint is { Length: > 0 } hint ? why + " " + hint : why);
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

    /// <summary>The browser's profile folder while it runs; for tests of what reaches the disk.</summary>
    internal string? ProfileFolder
    {
        get { lock (gate) return userDataDir; }
    }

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
            if (!WebViewPolicy.IsLoadable(e.GetProperty("url").GetString())) continue;
            await s.SendAsync("Page.navigateToHistoryEntry", new { entryId = e.GetProperty("id").GetInt32() }, true, Command());
            return;
        }
    });

    public void Stop() => Enqueue(s => s.SendAsync("Page.stopLoading", null, true, Command()));

    public void CleanCache() => Enqueue(s => s.SendAsync("Network.clearBrowserCache", null, true, Command()));

    public void SetBackgroundColor(Color color) => Enqueue(s => ApplyBackground(s, color));

    public void AddJavaScript(string script, Action<WebViewScriptResult>? completed = null) => RunScript(script, completed, keepValue: false);

    public void EvaluateJavaScript(string script, Action<WebViewScriptResult>? completed = null) => RunScript(script, completed, keepValue: true);

    public void Resize(int width, int height)
    {
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        var size = Pack(width, height);
        if (IsDisposed || Interlocked.Read(ref requestedSize) == size) return;
        Interlocked.Exchange(ref requestedSize, size);
        // While a rectangle keeps changing, only the latest size is worth laying the page out for.
        Enqueue(s => Interlocked.Read(ref requestedSize) == size ? ApplySize(s, width, height) : Task.CompletedTask);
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
        _ = ShutDown();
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
