namespace Engine.Web;

/// <summary>How a scripted page answers a load: its status, an address it redirects to, or an error.</summary>
public sealed record ScriptedPage(int StatusCode = 200, string? RedirectTo = null, int ErrorCode = 0, string? ErrorMessage = null)
{
    public static ScriptedPage Error(string message, int code = WebViewErrors.LoadFailed) => new(0, null, code, message);
}

/// <summary>
/// A web view for tests: no browser, but the same contract as the real one. Calls are recorded; pages
/// load as the test scripts them (<see cref="Pages"/>, or by hand with <see cref="AutoFinish"/> off);
/// events and completions arrive on the main loop one frame after their cause, like a real page's.
/// </summary>
public sealed class ScriptedWebView : IWebView
{
    readonly EngineRuntime runtime;
    readonly ScriptCalls calls;
    readonly List<string> history = [];
    // Grows with every navigation, so that what was scheduled for an older one is dropped.
    int navigation;
    // Grows with every new document, so that scripts called for an older one fail as the page moved on.
    int document;
    string? loadingUrl;

    public ScriptedWebView(EngineRuntime runtime)
    {
        this.runtime = runtime;
        calls = new ScriptCalls(runtime);
    }

    public event Action<string>? PageStarted;
    public event Action<int, string>? PageFinished;
    public event Action<int, string>? PageErrorReceived;
    public event Action? CloseRequested;

    public string Url { get; private set; } = "";
    public bool IsLoading { get; private set; }
    public WebViewFrame? Frame { get; private set; }
    public bool IsDisposed { get; private set; }

    // ---- what the test scripts ----

    /// <summary>Loads finish by themselves one frame after they start, as <see cref="Pages"/> says; off, they wait for <see cref="FinishLoad"/> or <see cref="FailLoad"/>.</summary>
    public bool AutoFinish { get; set; } = true;

    /// <summary>How the page at an address answers; an address not listed loads with status 200.</summary>
    public Dictionary<string, ScriptedPage> Pages { get; } = [];

    /// <summary>The result code and data of a script (added or evaluated); by default every script succeeds with no data.</summary>
    public Func<string, (string ResultCode, string Data)>? ScriptResults { get; set; }

    // ---- what the test reads ----

    /// <summary>Every address handed to the browser, encoded, refused ones not included.</summary>
    public List<string> Loads { get; } = [];
    public List<string> AddedScripts { get; } = [];
    public List<string> EvaluatedScripts { get; } = [];
    public List<WebInput> Inputs { get; } = [];
    public int GoBackCount { get; private set; }
    public int StopCount { get; private set; }
    public int CleanCacheCount { get; private set; }
    public Color? BackgroundColor { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Script calls not completed yet.</summary>
    public int PendingScripts => calls.Count;

    // ---- IWebView ----

    public bool Load(string url)
    {
        if (IsDisposed) return false;
        if (!WebViewPolicy.IsLoadable(url))
        {
            Log.Warning($"Web view: refused to load a {WebViewPolicy.SchemeOf(url)} address; only https (or http on this machine) is loaded.");
            return false;
        }
        var encoded = WebViewPolicy.Encode(url);
        Loads.Add(encoded);
        Begin(encoded);
        return true;
    }

    public void GoBack()
    {
        if (IsDisposed) return;
        GoBackCount++;
        if (history.Count < 2) return;
        history.RemoveAt(history.Count - 1);
        var previous = history[^1];
        history.RemoveAt(history.Count - 1);
        Begin(previous);
    }

    public void Stop()
    {
        if (IsDisposed) return;
        StopCount++;
        if (loadingUrl == null) return;
        var nav = ++navigation;
        loadingUrl = null;
        Post(nav, () =>
        {
            IsLoading = false;
            WebViewEvents.Raise(PageErrorReceived, WebViewErrors.LoadFailed, "net::ERR_ABORTED");
        });
    }

    public void CleanCache()
    {
        if (!IsDisposed) CleanCacheCount++;
    }

    public void SetBackgroundColor(Color color)
    {
        if (!IsDisposed) BackgroundColor = color;
    }

    public void AddJavaScript(string script, Action<WebViewScriptResult>? completed = null)
    {
        AddedScripts.Add(script);
        RunScript(script, completed);
    }

    public void EvaluateJavaScript(string script, Action<WebViewScriptResult>? completed = null)
    {
        EvaluatedScripts.Add(script);
        RunScript(script, completed);
    }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void SendInput(WebInput input)
    {
        if (!IsDisposed) Inputs.Add(input);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        navigation++;
        calls.CloseAll();
    }

    // ---- scripting the page ----

    /// <summary>The page that is loading finishes with this status at this address (by default the one it is loading).</summary>
    public void FinishLoad(int statusCode = 200, string? url = null)
    {
        var at = url ?? loadingUrl ?? Url;
        var nav = navigation;
        loadingUrl = null;
        Post(nav, () => Commit(statusCode, at));
    }

    /// <summary>The page that is loading fails.</summary>
    public void FailLoad(string message = "net::ERR_CONNECTION_REFUSED", int code = WebViewErrors.LoadFailed)
    {
        var nav = navigation;
        loadingUrl = null;
        Post(nav, () =>
        {
            IsLoading = false;
            WebViewEvents.Raise(PageErrorReceived, code, message);
        });
    }

    /// <summary>The page that is loading is redirected: the address changes, the load goes on.</summary>
    public void Redirect(string url)
    {
        var nav = navigation;
        loadingUrl = url;
        Post(nav, () => Url = url);
    }

    /// <summary>The page itself goes to another address (a link, a form, a script), as a player's click would.</summary>
    public void Navigate(string url)
    {
        if (!WebViewPolicy.IsLoadable(url))
        {
            var nav = ++navigation;
            Post(nav, () => WebViewEvents.Raise(PageErrorReceived, WebViewErrors.Blocked, $"Blocked a {WebViewPolicy.SchemeOf(url)} address: only https (or http on this machine) is shown."));
            return;
        }
        Begin(url);
    }

    /// <summary>The address changes inside the page (history or fragment change): no load, no events.</summary>
    public void SetUrl(string url)
    {
        var nav = navigation;
        Post(nav, () => Url = url);
    }

    /// <summary>The page calls window.close().</summary>
    public void RequestClose()
    {
        var nav = navigation;
        Post(nav, () =>
        {
            try { CloseRequested?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "Web view event handler"); }
        }, keepAcrossNavigations: true);
    }

    /// <summary>The page draws a new picture.</summary>
    public void ShowFrame(int width, int height, byte[] rgba)
    {
        var frame = new WebViewFrame(width, height, rgba, WebViewFrame.NextVersion());
        runtime.Post(() =>
        {
            if (!IsDisposed) Frame = frame;
        });
    }

    // ---- inside ----

    void Begin(string url)
    {
        var nav = ++navigation;
        loadingUrl = url;
        Post(nav, () =>
        {
            document++;
            Url = url;
            IsLoading = true;
            WebViewEvents.Raise(PageStarted, url);
            if (!AutoFinish) return;
            var page = Pages.GetValueOrDefault(url) ?? new ScriptedPage();
            Post(nav, () =>
            {
                loadingUrl = null;
                if (page.ErrorMessage != null)
                {
                    IsLoading = false;
                    WebViewEvents.Raise(PageErrorReceived, page.ErrorCode == 0 ? WebViewErrors.LoadFailed : page.ErrorCode, page.ErrorMessage);
                    return;
                }
                Commit(page.StatusCode, page.RedirectTo ?? url);
            });
        });
    }

    void Commit(int status, string url)
    {
        Url = url;
        IsLoading = false;
        history.Add(url);
        WebViewEvents.Raise(PageFinished, status, url);
    }

    void RunScript(string script, Action<WebViewScriptResult>? completed)
    {
        var id = calls.Begin(completed);
        if (IsDisposed) return;
        var doc = document;
        var page = Url;
        // The script reaches the page a frame later and answers a frame after that, as a real round trip does;
        // a page that moves on meanwhile is no longer the one the script was meant for.
        runtime.Post(() => runtime.Post(() =>
        {
            if (IsDisposed) return;
            if (!WebViewPolicy.IsWebPage(page) || doc != document)
            {
                calls.Complete(id, WebViewResultCodes.NoPage, "No http(s) page is shown.");
                return;
            }
            var (code, data) = ScriptResults?.Invoke(script) ?? (WebViewResultCodes.Success, "");
            calls.Complete(id, code, data);
        }));
    }

    void Post(int nav, Action action, bool keepAcrossNavigations = false) => runtime.Post(() =>
    {
        if (IsDisposed || (!keepAcrossNavigations && nav != navigation)) return;
        action();
    });
}
