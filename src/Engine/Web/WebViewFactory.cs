namespace Engine.Web;

/// <summary>
/// Makes the web views of one runtime. A runtime starts with scripted views (no browser), as the headless
/// host runs; the window host installs the real browser with <see cref="UseChromium"/>.
/// </summary>
public sealed class WebViewFactory
{
    Func<EngineRuntime, IWebView>? create;

    /// <summary>The factory of a runtime (the current one by default).</summary>
    public static WebViewFactory For(EngineRuntime? runtime = null) => (runtime ?? EngineRuntime.Current).Service<WebViewFactory>();

    /// <summary>The scripted views this factory made, oldest first (empty once another kind is installed).</summary>
    public List<ScriptedWebView> Scripted { get; } = [];

    /// <summary>"Scripted", "Chromium" or "Custom".</summary>
    public string Kind { get; private set; } = "Scripted";

    public IWebView Create(EngineRuntime runtime)
    {
        if (create != null) return create(runtime);
        var view = new ScriptedWebView(runtime);
        Scripted.Add(view);
        return view;
    }

    public void UseScripted()
    {
        create = null;
        Kind = "Scripted";
    }

    /// <summary>Real pages in Debian's Chromium, driven over its DevTools protocol, one browser per view.</summary>
    public void UseChromium(ChromiumWebViewOptions? options = null)
    {
        var o = options ?? new ChromiumWebViewOptions();
        create = rt => new ChromiumWebView(rt, o);
        Kind = "Chromium";
        Scripted.Clear();
    }

    public void Use(Func<EngineRuntime, IWebView> factory)
    {
        create = factory ?? throw new ArgumentNullException(nameof(factory));
        Kind = "Custom";
        Scripted.Clear();
    }
}
