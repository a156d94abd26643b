using System.Text.Json;
using Engine.Web;
using PuppeteerSharp;

namespace Engine.Desktop.Web;

// The page's pictures: the screencast at the view's size, decoded off the main loop.
public sealed partial class ChromiumWebView
{
    async Task ApplySize(ICDPSession s, int w, int h)
    {
        lock (gate)
        {
            pageWidth = w;
            pageHeight = h;
        }
        await s.SendAsync("Emulation.setDeviceMetricsOverride", new { width = w, height = h, deviceScaleFactor = 1, mobile = false }, true, Command());
        // The screencast keeps the size it started with; start it again at the new one.
        // Before the first start there is no screencast to stop, and the browser says so: nothing to report.
        try { await s.SendAsync("Page.stopScreencast", null, true, Command()); }
        catch (Exception) { }
        await s.SendAsync("Page.startScreencast", new { format = "png", maxWidth = w, maxHeight = h, everyNthFrame = 1 }, true, Command());
        _ = CaptureIfSilentAsync(s);
    }


    // ---- pictures ----

    void OnScreencastFrame(JsonElement d)
    {
        var data = d.GetProperty("data").GetString() ?? "";
        var sessionId = d.GetProperty("sessionId").GetInt32();
        int? replaced = null;
        var start = false;
        lock (gate)
        {
            framesSeen++;
            if (pendingFrame is { } old) replaced = old.SessionId;
            pendingFrame = (data, sessionId);
            if (!decoding) decoding = start = true;
        }
        if (replaced is { } r) Fire("Page.screencastFrameAck", new { sessionId = r });
        if (start) _ = Task.Run(DecodeFrames);
    }

    void DecodeFrames()
    {
        while (true)
        {
            (string Data, int SessionId) next;
            lock (gate)
            {
                if (pendingFrame == null || stopping.IsCancellationRequested)
                {
                    decoding = false;
                    return;
                }
                next = pendingFrame.Value;
                pendingFrame = null;
            }
            Publish(Convert.FromBase64String(next.Data));
            // The acknowledgement asks for the next picture: decoding paces the screencast.
            Fire("Page.screencastFrameAck", new { sessionId = next.SessionId });
        }
    }

    void Publish(byte[] png)
    {
        try
        {
            var (w, h, rgba) = PagePicture.Decode(png);
            var frame = new WebViewFrame(w, h, rgba, WebViewFrame.NextVersion());
            Post(() => Frame = frame);
        }
        catch (Exception ex)
        {
            Log.Warning($"Web view: a picture of the page could not be read ({ex.Message}).");
        }
    }

    /// <summary>A page that does not change sends no screencast picture; after a moment, take one by hand.</summary>
    async Task CaptureIfSilentAsync(ICDPSession s)
    {
        long seen;
        lock (gate) seen = framesSeen;
        try
        {
            await Task.Delay(500, stopping.Token);
            lock (gate)
            {
                if (framesSeen != seen) return;
            }
            var shot = await s.SendAsync<JsonElement>("Page.captureScreenshot", new { format = "png" }, Command());
            lock (gate)
            {
                if (framesSeen != seen) return;
            }
            Publish(Convert.FromBase64String(shot.GetProperty("data").GetString() ?? ""));
        }
        catch (Exception ex) when (!stopping.IsCancellationRequested)
        {
            Log.Warning($"Web view: a picture of the still page could not be taken ({ex.GetType().Name}: {ex.Message}).");
        }
        // The view closed while waiting: no picture is wanted.
        catch (Exception) { }
    }
}
