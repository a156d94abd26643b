using System.Text.Json;
using Engine.Web;
using PuppeteerSharp;

namespace Engine.Desktop.Web;

/// <summary>
/// The page's size and its pictures: the screencast at the view's size, decoded off the main loop one picture
/// at a time (a picture that arrives while one is decoding replaces the waiting one), and a picture taken by
/// hand when a still page sends none.
/// </summary>
/// <param name="fire">Sends a protocol command on the page's session without waiting for it.</param>
/// <param name="publish">Hands a decoded picture to the main loop.</param>
sealed class Screencast(int width, int height, Action<string, object> fire, Action<WebViewFrame> publish,
    Func<CommandOptions> command, CancellationToken stopping)
{
    readonly object gate = new();
    int pageWidth = width, pageHeight = height;
    (string Data, int SessionId)? pending;
    bool decoding;
    long framesSeen;

    /// <summary>The size the page is laid out at.</summary>
    public (int Width, int Height) Size
    {
        get { lock (gate) return (pageWidth, pageHeight); }
    }

    /// <summary>Lays the page out at a new size and starts the screencast there.</summary>
    public async Task ApplySize(ICDPSession s, int w, int h)
    {
        lock (gate)
        {
            pageWidth = w;
            pageHeight = h;
        }
        await s.SendAsync("Emulation.setDeviceMetricsOverride", new { width = w, height = h, deviceScaleFactor = 1, mobile = false }, true, command());
        // The screencast keeps the size it started with; start it again at the new one.
        // Before the first start there is no screencast to stop, and the browser says so: nothing to report.
        try { await s.SendAsync("Page.stopScreencast", null, true, command()); }
        catch (Exception) { }
        await s.SendAsync("Page.startScreencast", new { format = "png", maxWidth = w, maxHeight = h, everyNthFrame = 1 }, true, command());
        _ = CaptureIfSilentAsync(s);
    }

    /// <summary>A <c>Page.screencastFrame</c> event (library thread).</summary>
    public void OnFrame(JsonElement d)
    {
        var data = d.GetProperty("data").GetString() ?? "";
        var sessionId = d.GetProperty("sessionId").GetInt32();
        int? replaced = null;
        var start = false;
        lock (gate)
        {
            framesSeen++;
            if (pending is { } old) replaced = old.SessionId;
            pending = (data, sessionId);
            if (!decoding) decoding = start = true;
        }
        if (replaced is { } r) fire("Page.screencastFrameAck", new { sessionId = r });
        if (start) _ = Task.Run(DecodeFrames);
    }

    void DecodeFrames()
    {
        while (true)
        {
            (string Data, int SessionId) next;
            lock (gate)
            {
                if (pending == null || stopping.IsCancellationRequested)
                {
                    decoding = false;
                    return;
                }
                next = pending.Value;
                pending = null;
            }
            Publish(Convert.FromBase64String(next.Data));
            // The acknowledgement asks for the next picture: decoding paces the screencast.
            fire("Page.screencastFrameAck", new { sessionId = next.SessionId });
        }
    }

    void Publish(byte[] png)
    {
        try
        {
            var (w, h, rgba) = PagePicture.Decode(png);
            publish(new WebViewFrame(w, h, rgba, WebViewFrame.NextVersion()));
        }
        catch (Exception ex)
        {
            Log.Warning($"Web view: a picture of the page could not be read ({ex.Message}).");
        }
    }

    /// <summary>A page that does not change sends no screencast picture; after a moment, take one by hand.</summary>
    public async Task CaptureIfSilentAsync(ICDPSession s)
    {
        long seen;
        lock (gate) seen = framesSeen;
        try
        {
            await Task.Delay(500, stopping);
            lock (gate)
            {
                if (framesSeen != seen) return;
            }
            var shot = await s.SendAsync<JsonElement>("Page.captureScreenshot", new { format = "png" }, command());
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
