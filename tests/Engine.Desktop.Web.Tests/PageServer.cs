/*
 * Serves fixed HTML pages, redirects and a download to a real browser, so tests can watch how a
 * view reacts to pages that try to lead it elsewhere. The constructor binds a port and starts
 * Serve, which takes one request at a time and hands it to Answer. Answer records the path and
 * query, then picks a response by path alone. The recorded list is shared between the serving loop
 * and the test, so both sides take its lock. Dispose stops the listener, which also ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Desktop.Web.Tests;

/// <summary>A few fixed pages on 127.0.0.1 and a free port, for the real browser; it records the paths asked for.</summary>
public sealed class PageServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly List<string> asked = [];

    public PageServer()
    {
        // The port is only known to be free when it is picked; another process can take it before
        // Start. A failed start is retried with a new port on attempts 0 to 4, and a failure on
        // attempt 5 leaves the constructor as an exception.
        for (var attempt = 0; ; attempt++)
        {
            Port = Loopback.FreePort();
            // Drops the prefixes of a failed attempt, which still name the old port.
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            // The same pages under another name of this machine: another origin, for cross-origin frames.
            listener.Prefixes.Add($"http://localhost:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        // Not awaited: the loop runs beside the test until the listener stops.
        _ = Serve();
    }

    public int Port { get; private set; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public string OtherOriginUrl(string path) => $"http://localhost:{Port}{path}";

    public IReadOnlyList<string> Asked
    {
        // Returns a copy made under the lock, so a test can go through it while further requests
        // are being recorded.
        get { lock (asked) return asked.ToList(); }
    }


    const string StartPage = """
        <!doctype html>
        <html><head><title>start</title></head>
        <body style="margin:0;background:#00c000">
          <a id="next" href="/hop" style="position:absolute;left:20px;top:20px;width:200px;height:60px;background:#0000ff;display:block">next</a>
          <input id="card" style="position:absolute;left:20px;top:120px;width:300px;height:40px;font-size:20px">
          <div style="height:3000px"></div>
        </body></html>
        """;

    const string LandedPage = """
        <!doctype html>
        <html><head><title>landed</title></head><body style="margin:0;background:#d00000"><p>landed</p></body></html>
        """;

    /// <summary>
    /// The script closes its own window 50 ms after it runs, as a finished checkout popup might.
    /// </summary>
    const string CloserPage = """
        <!doctype html>
        <html><head><title>closer</title></head>
        <body><p>done</p><script>setTimeout(function () { window.close(); }, 50);</script></body></html>
        """;

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // A failure while answering, such as a browser that dropped the connection, costs only
            // that request; the loop goes on to the next.
            try { Answer(ctx); }
            catch (Exception) { }
        }
    }

    /// <summary>
    /// A page whose whole area (400 x 600) is one button: a tap on it runs <paramref name="onTap"/> with the player's
    /// gesture, as a click on a real checkout would. Once it is drawn it asks for "/painted?" and its title, so a
    /// test knows when a tap can reach it (inside a frame too).
    /// </summary>
    static string TapPage(string title, string onTap) => $$"""
        <!doctype html>
        <html><head><title>{{title}}</title></head>
        <body style="margin:0;background:#00c000">
          <button id="tap" style="position:absolute;left:0;top:0;width:400px;height:600px;border:0;background:#00c000" onclick="{{WebUtility.HtmlEncode(onTap)}}">tap</button>
          <script>requestAnimationFrame(() => requestAnimationFrame(() => fetch('/painted?{{title}}')));</script>
        </body></html>
        """;

    /// <summary>
    /// Turns a string into a quoted script literal. In the opener page the whole handler is then
    /// HTML-encoded by TapPage, so the quotes around the address become &amp;quot; in the onclick
    /// attribute and the browser turns them back before running the script.
    /// </summary>
    static string Js(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    void Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        // Recorded before the answer is sent, and with the query, so "/painted?opener" is listed
        // even though that path falls through to the 404 below.
        lock (asked) asked.Add(ctx.Request.Url.PathAndQuery);
        var r = ctx.Response;
        // Without a "to" parameter the target is an empty string, not null.
        var to = ctx.Request.QueryString["to"] ?? "";
        switch (path)
        {
            // Hostile pages: each sends the view towards the address in "to" another way.
            case "/redirect": Redirect(r, to); return;
            case "/opener": Html(r, TapPage("opener", $"window.open({Js(to)}); return false;")); return;
            case "/blank-link":
                Html(r, $"""<!doctype html><title>link</title><body style="margin:0"><a target="_blank" href="{WebUtility.HtmlEncode(to)}" style="position:absolute;left:0;top:0;width:400px;height:600px;display:block;background:#00c000">link</a></body>""");
                return;
            case "/framed":
                Html(r, $"""<!doctype html><title>framed</title><body style="margin:0"><iframe src="{WebUtility.HtmlEncode(to)}" style="position:absolute;left:0;top:0;width:400px;height:600px;border:0"></iframe></body>""");
                return;
            // Lands in two requests, "/hop" and then "/landed?x=1"; the query is recorded but
            // plays no part in choosing the landed page.
            case "/hop":
                Redirect(r, "/landed?x=1");
                return;
            case "/tofile":
                Redirect(r, "file:///etc/hostname");
                return;
            case "/start": Html(r, StartPage); return;
            case "/landed": Html(r, LandedPage); return;
            case "/closer": Html(r, CloserPage); return;
            case "/download":
                r.ContentType = "application/octet-stream";
                // The attachment header makes the browser treat the body as a file to save instead
                // of a page to show.
                r.AddHeader("Content-Disposition", "attachment; filename=\"payload.bin\"");
                Body(r, "not for the player's disk");
                return;
            default:
                r.StatusCode = 404;
                Html(r, "<!doctype html><title>missing</title><p>missing</p>");
                return;
        }
    }

    static void Redirect(HttpListenerResponse r, string location)
    {
        r.StatusCode = 302;
        r.RedirectLocation = location;
        // Closing sends the status and the Location header with an empty body.
        r.Close();
    }

    static void Html(HttpListenerResponse r, string html)
    {
        r.ContentType = "text/html; charset=utf-8";
        Body(r, html);
    }

    static void Body(HttpListenerResponse r, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The length counts encoded bytes, not characters, and has to be set before the first
        // write, which sends the headers.
        r.ContentLength64 = bytes.Length;
        r.OutputStream.Write(bytes);
        r.Close();
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); }
        catch (Exception) { }
    }
}
