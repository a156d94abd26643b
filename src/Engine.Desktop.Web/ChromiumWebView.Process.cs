using System.Text.Json;
using Engine.Web;
using PuppeteerSharp;

namespace Engine.Desktop.Web;

// The browser process: starting it with its profile, the command worker, and shutting it down.
public sealed partial class ChromiumWebView
{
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
            await ShutDown();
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
                // The view is closing: a command cut off by the browser going away is expected, not worth a line.
                catch (Exception) { }
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task StartAsync()
    {
        var exe = executable!;
        var dir = BrowserProfile.Create(options);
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
            IgnoredDefaultArgs = ChromiumWebViewOptions.DroppedDriverArguments,
            Timeout = (int)options.LaunchTimeout.TotalMilliseconds,
            ProtocolTimeout = (int)options.CommandTimeout.TotalMilliseconds,
        };
        var b = await Puppeteer.LaunchAsync(launch);
        lock (gate) browser = b;
        stopping.Token.ThrowIfCancellationRequested();

        // The page lives in a context of its own that keeps everything in memory: no history, form entries or
        // session files of the checkout reach the disk.
        var context = await b.CreateBrowserContextAsync();
        var p = await context.NewPageAsync();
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
        // Every document request passes the guard first: only what the game may load goes out.
        await StartGuardAsync(b);
        await DenyDownloads(s, context.Id);
        var agent = await b.GetUserAgentAsync();
        if (agent.Contains("HeadlessChrome", StringComparison.Ordinal))
            await s.SendAsync("Network.setUserAgentOverride", new { userAgent = agent.Replace("HeadlessChrome", "Chrome", StringComparison.Ordinal) }, true, Command());
        await s.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = CloseHook(closeToken) }, true, Command());
        await ApplySize(s, pageWidth, pageHeight);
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

    Task? shutdown;

    /// <summary>Closes the browser and removes its profile, once: the dispose, a failed start and the browser's own end may all ask.</summary>
    Task ShutDown()
    {
        lock (gate) return shutdown ??= Task.Run(ShutDownAsync);
    }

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
            guard = null;
        }
        if (b != null)
        {
            b.TargetCreated -= OnTargetCreated;
            b.Disconnected -= OnDisconnected;
            System.Diagnostics.Process? process = null;
            try { process = b.Process; }
            catch (Exception) { }
            try
            {
                var close = b.CloseAsync();
                if (await Task.WhenAny(close, Task.Delay(TimeSpan.FromSeconds(10))) != close) Kill(b);
            }
            catch (Exception) { Kill(b); }
            // The browser still writes its profile while it ends: the folder can only go once it has.
            if (process != null && !await ExitedAsync(process, TimeSpan.FromSeconds(5)))
            {
                Kill(b);
                await ExitedAsync(process, TimeSpan.FromSeconds(5));
            }
        }
        if (dir != null) BrowserProfile.Delete(dir);
        closed.TrySetResult();
    }

    static async Task<bool> ExitedAsync(System.Diagnostics.Process process, TimeSpan limit)
    {
        try
        {
            using var timer = new CancellationTokenSource(limit);
            await process.WaitForExitAsync(timer.Token);
            return true;
        }
        catch (OperationCanceledException) { return false; }
        // Not a process this one started or can watch: nothing to wait for.
        catch (InvalidOperationException) { return true; }
    }

    static void Kill(IBrowser b)
    {
        try { b.Process?.Kill(entireProcessTree: true); }
        catch (Exception ex) { Log.Warning($"Web view: the browser process could not be ended ({ex.GetType().Name}: {ex.Message})."); }
    }

    void OnTargetCreated(object? sender, TargetChangedArgs e) => _ = CloseOtherPageAsync(e.Target);

    /// <summary>A view has one window: any other page the browser makes (a pop-up) is closed.</summary>
    async Task CloseOtherPageAsync(ITarget target)
    {
        try
        {
            IPage? ours;
            lock (gate) ours = page;
            if (target.Type != TargetType.Page || ours == null) return;
            var other = await target.PageAsync();
            if (other != null && !ReferenceEquals(other, ours)) await other.CloseAsync();
        }
        catch (Exception ex) when (!stopping.IsCancellationRequested)
        {
            Log.Warning($"Web view: a window the page opened could not be closed ({ex.GetType().Name}: {ex.Message}).");
        }
        // Closing down: the browser and the window go together.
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
            guard = null;
            currentLoader = null;
            mainContext = null;
        }
        Log.Error("Web view: the browser stopped unexpectedly.");
        calls.CloseAll();
        // A page whose crash was just reported is not reported a second time for the same end.
        if (Interlocked.Exchange(ref crashReported, 0) == 0) PostError(WebViewErrors.Gone, "The browser stopped.");
        _ = ShutDown();
    }
}
