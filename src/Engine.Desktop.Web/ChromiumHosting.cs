using Engine.Web;

namespace Engine.Desktop.Web;

/// <summary>Installs the real browser as the maker of a runtime's web views.</summary>
public static class ChromiumHosting
{
    /// <summary>Real pages in Debian's Chromium, driven over its DevTools protocol, one browser per view.</summary>
    public static void UseChromium(this WebViewFactory factory, ChromiumWebViewOptions? options = null)
    {
        var o = options ?? new ChromiumWebViewOptions();
        factory.Use(rt => new ChromiumWebView(rt, o), "Chromium");
    }

    /// <summary>Web views made from now on by this headless run show real pages in Chromium.</summary>
    public static void UseChromiumWebViews(this HeadlessHost host, ChromiumWebViewOptions? options = null) =>
        host.WebViewFactory.UseChromium(options);
}
