namespace Engine.Web;

/// <summary>
/// Makes the web views of one runtime. A runtime starts with scripted views (no browser), as the headless
/// host runs; the app installs the real browser with <see cref="Use"/>. Reach it as <see cref="EngineRuntime.WebViewFactory"/>.
/// </summary>
public sealed class WebViewFactory
{
    Func<EngineRuntime, IWebView>? create;

    /// <summary>The scripted views this factory made, oldest first (empty once another kind is installed).</summary>
    public List<ScriptedWebView> Scripted { get; } = [];

    /// <summary>What the views made from now on are, for messages: "scripted", or the name given to <see cref="Use"/>.</summary>
    public string Kind { get; private set; } = ScriptedKind;

    public const string ScriptedKind = "scripted";

    public IWebView Create(EngineRuntime runtime)
    {
        if (create != null) return create(runtime);
        var view = new ScriptedWebView(runtime);
        Scripted.Add(view);
        return view;
    }

    /// <summary>Views made from now on come from <paramref name="factory"/>; <paramref name="kind"/> names them in messages.</summary>
    public void Use(Func<EngineRuntime, IWebView> factory, string kind = "custom")
    {
        create = factory ?? throw new ArgumentNullException(nameof(factory));
        Kind = kind;
        Scripted.Clear();
    }
}
