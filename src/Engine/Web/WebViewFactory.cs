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

    readonly List<IWebView> made = [];

    public IWebView Create(EngineRuntime runtime)
    {
        IWebView view;
        if (create != null) view = create(runtime);
        else
        {
            var scripted = new ScriptedWebView(runtime);
            Scripted.Add(scripted);
            view = scripted;
        }
        lock (made)
        {
            made.RemoveAll(v => v.IsDisposed);
            made.Add(view);
        }
        return view;
    }

    /// <summary>
    /// Disposes every view this factory made that is still open: the host calls it when its window closes, so no
    /// browser (and none of its files) outlives the game's window.
    /// </summary>
    public void DisposeAll()
    {
        IWebView[] open;
        lock (made)
        {
            open = [.. made];
            made.Clear();
        }
        foreach (var v in open)
        {
            try { v.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, "Web view dispose"); }
        }
    }

    /// <summary>Views made from now on come from <paramref name="factory"/>; <paramref name="kind"/> names them in messages.</summary>
    public void Use(Func<EngineRuntime, IWebView> factory, string kind = "custom")
    {
        create = factory ?? throw new ArgumentNullException(nameof(factory));
        Kind = kind;
        Scripted.Clear();
    }
}
