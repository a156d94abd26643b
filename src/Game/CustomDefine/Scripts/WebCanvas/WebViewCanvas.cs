using NetWork;

/// <summary>The web checkout screen. This build only records what it is asked to show.</summary>
public class WebViewCanvas : InstanceComponentBase<WebViewCanvas>
{
    /// <summary>Every checkout asked for, in order.</summary>
    internal static List<(Commodity, WebViewParams)> Journal = [];

    static WebViewCanvas() => Engine.EngineRuntime.StaticsReset += () => Journal.Clear();

    public void Show(Commodity c, WebViewParams p) => Journal.Add((c, p));
}
