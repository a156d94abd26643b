namespace Testing;

/// <summary>The waiting overlay's calls in a log, in order, as "Show:key" and "Hide:key".</summary>
public static class OverlayLog
{
    public static string[] OverlayCalls(this IEnumerable<string> texts) =>
        texts.Select(t => t.StartsWith(WaittingUI.ShowLine, StringComparison.Ordinal) ? "Show:" + t[WaittingUI.ShowLine.Length..]
                : t.StartsWith(WaittingUI.HideLine, StringComparison.Ordinal) ? "Hide:" + t[WaittingUI.HideLine.Length..]
                : null)
            .OfType<string>().ToArray();
}

/// <summary>The web checkouts of a run: each one shown writes one line, and the screen holds the last one.</summary>
public static class CheckoutLog
{
    public const string ShowLine = "LumweaveCanvas Show";

    public static int CheckoutsShown(this LogCapture log) => log.Texts.Count(t => t == ShowLine);

    /// <summary>The one checkout shown in this run, its pack and parameters as they were handed over; fails unless exactly one was.</summary>
    public static (NetWork.Commodity Commodity, WebViewParams Params) SingleCheckout(this LogCapture log)
    {
        Assert.Equal(1, log.CheckoutsShown());
        var screen = WebViewCanvas.Instance;
        return (screen.commodity!, screen.webViewParams!);
    }
}

/// <summary>What a form field's notice shows: "hidden", or its warning (W) and/or tick (R) marks and its text.</summary>
public static class NoticeStates
{
    public static string Of(NoticeInputField field)
    {
        var p = field.noticePanel!;
        if (!p.activeSelf) return "hidden";
        return (p.gob_w!.ActiveSelf ? "W" : "") + (p.gob_r!.ActiveSelf ? "R" : "") + ":" + p.text_desc!.Text;
    }
}
