using PuppeteerSharp;

namespace Engine.Desktop.Web;

/// <summary>
/// One view's browser: the Chromium process with its fresh profile folder, the private context its one page
/// lives in, and the page's protocol session. Started once, shut down once (the dispose, a failed start and
/// the browser's own end may all ask), and the profile folder goes with the process.
/// </summary>
sealed class BrowserProcess(string executable, ChromiumWebViewOptions options, CancellationToken stopping)
{
    readonly object gate = new();
    readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    IBrowser? browser;
    IPage? page;
    ICDPSession? session;
    string? userDataDir;
    Task? shutdown;

    /// <summary>The browser went away by itself (killed, crashed); raised on the library's thread, not when closing down.</summary>
    public event Action? Lost;

    /// <summary>Completes once the process has ended and its profile folder is gone.</summary>
    public Task Closed => closed.Task;

    /// <summary>The page's session while the browser runs; null before the start and after the end.</summary>
    public ICDPSession? Session
    {
        get { lock (gate) return session; }
    }

    public string? ProfileFolder
    {
        get { lock (gate) return userDataDir; }
    }

    public int? ProcessId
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

    /// <summary>
    /// Launches the browser and opens its one page; throws when it cannot (the caller shuts down). A stop asked
    /// for while the browser launches is seen here, right after the launch, and ends the start.
    /// </summary>
    public async Task<(IBrowser Browser, IBrowserContext Context, ICDPSession Session)> StartAsync(int width, int height)
    {
        var dir = BrowserProfile.Create(options);
        lock (gate) userDataDir = dir;

        var launch = new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            UserDataDir = dir,
            Args = [.. ChromiumWebViewOptions.BrowserArguments(ChromiumWebViewOptions.RunningAsRoot())],
            DefaultViewport = new ViewPortOptions { Width = width, Height = height, DeviceScaleFactor = 1 },
            // Over a pipe, not a debugging port: no other program on the machine can attach to the checkout,
            // and the browser ends by itself when the game does.
            Pipe = true,
            IgnoredDefaultArgs = ChromiumWebViewOptions.DroppedDriverArguments,
            Timeout = (int)options.LaunchTimeout.TotalMilliseconds,
            ProtocolTimeout = (int)options.CommandTimeout.TotalMilliseconds,
        };
        var b = await Puppeteer.LaunchAsync(launch);
        lock (gate) browser = b;
        stopping.ThrowIfCancellationRequested();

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
        return (b, context, s);
    }

    /// <summary>Shuts down a browser that has launched; one still launching is ended by its start, which sees the stop.</summary>
    public void ShutDownIfLaunched()
    {
        lock (gate)
        {
            if (browser == null) return;
        }
        _ = ShutDown();
    }

    /// <summary>Closes the browser and removes its profile, once.</summary>
    public Task ShutDown()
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
        lock (gate) session = null;
        Lost?.Invoke();
        _ = ShutDown();
    }
}
