using Engine;
using NetWork;

/// <summary>
/// Stands in for the web checkout screen until it is built: it records every checkout it is asked to open and
/// opens nothing, so a checkout opened here never ends (the log says so).
/// </summary>
public class WebViewCanvas : InstanceComponentBase<WebViewCanvas>
{
    /// <summary>Every Show in order, for tests of the screens that open checkouts.</summary>
    internal static readonly List<(Commodity Commodity, WebViewParams Params)> Journal = [];

    static WebViewCanvas() => EngineRuntime.StaticsReset += Journal.Clear;

    public void Show(Commodity _commodity, WebViewParams _params)
    {
        Journal.Add((_commodity, _params));
        Log.Warning("WebViewCanvas: the web checkout is not available in this build; the checkout of pack " + _commodity.id + " is not shown");
    }
}
