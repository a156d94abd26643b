using Engine.Web;

namespace Engine.Desktop.Web;

/// <summary>Installs the real browser as the maker of a runtime's web views.</summary>
public static class ChromiumHosting
{
    /// <summary>Real pages in Debian's Chromium, driven over its DevTools protocol, one browser per view.</summary>
    public static void UseChromium(this WebViewFactory factory, ChromiumWebViewOptions? options = null)
    {
        var o = options ?? new ChromiumWebViewOptions();
        factory.Use(rt => Track(new ChromiumWebView(rt, o)), "Chromium");
        if (Interlocked.Exchange(ref exitHooked, 1) == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForClosed(TimeSpan.FromSeconds(10));
    }

    static readonly List<ChromiumWebView> views = [];
    static int exitHooked;

    static ChromiumWebView Track(ChromiumWebView view)
    {
        lock (views)
        {
            views.RemoveAll(v => v.Closed.IsCompleted);
            views.Add(view);
        }
        return view;
    }

    /// <summary>
    /// Waits (at most <paramref name="limit"/>) for the browsers of disposed views to end and their profiles to
    /// go; the game's exit waits for it, so a quit leaves nothing behind. Views still open are not waited for.
    /// </summary>
    public static bool WaitForClosed(TimeSpan limit)
    {
        Task[] closing;
        lock (views) closing = [.. views.Where(v => v.IsDisposed).Select(v => v.Closed)];
        return closing.Length == 0 || Task.WaitAll(closing, limit);
    }

    /// <summary>Web views made from now on by this headless run show real pages in Chromium.</summary>
    public static void UseChromiumWebViews(this HeadlessHost host, ChromiumWebViewOptions? options = null) =>
        host.WebViewFactory.UseChromium(options);
}
