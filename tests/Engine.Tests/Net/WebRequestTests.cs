/*
 * Drives WebRequest against a loopback HTTP server and checks what went over the wire, the state
 * it ends in and how its completion arrives. The transfer runs in the background, but the
 * completion is delivered in a host frame, so a test sends, steps the host until the callback has
 * run, and only then reads the result and what the server recorded. Servers go into one list that
 * Dispose stops; xUnit makes a new instance for each test case, so neither the host nor that list
 * is shared between cases.
 */
using System.Diagnostics;

using System.Text;
using System.Text.RegularExpressions;
using Engine.Net;

namespace Engine.Tests.Net;

public class WebRequestTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<LoopbackServer> servers = [];

    public void Dispose() => servers.ForEach(s => s.Dispose());

    /// <summary>
    /// Without a handler the server answers 200 with an empty body. It is put in the list at once,
    /// so Dispose stops it even when a later assertion throws.
    /// </summary>
    LoopbackServer Serve(Func<ReceivedRequest, Reply>? handler = null)
    {
        var s = new LoopbackServer(handler);
        servers.Add(s);
        return s;
    }

    /// <summary>Sends and steps frames (each waiting for the wire) until the completion arrived; returns how often it arrived.</summary>
    int SendAndWait(WebRequest r, double seconds = 10)
    {
        var calls = 0;
        // Counts instead of setting a flag, so a completion delivered twice shows up as 2.
        r.Send(_ => calls++);
        // If the wait ends without a completion, calls stays 0 and the caller's comparison with 1
        // fails.
        host.StepUntil(() => calls > 0, seconds);
        // Three more frames let a repeated completion arrive; returning at the first one would
        // hide it.
        host.Steps(3);
        return calls;
    }

    /// <summary>
    /// Cuts a multipart body at the boundary named in its Content-Type and maps each part's name to
    /// its text. The names also go into order, because a dictionary does not promise to keep the
    /// order of the wire.
    /// </summary>
    static Dictionary<string, string> Parts(ReceivedRequest req, out List<string> order)
    {
        var boundary = Regex.Match(req.Header("Content-Type")!, "boundary=\"?([^\";]+)\"?").Groups[1].Value;
        var parts = new Dictionary<string, string>();
        order = [];
        // Skip(1) drops what stands before the first boundary, which is no part.
        foreach (var chunk in req.BodyText.Split("--" + boundary).Skip(1))
        {
            // The closing delimiter is the boundary followed by two more dashes, so the chunk
            // after it starts with them.
            if (chunk.StartsWith("--")) break;
            var split = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var head = chunk[..split];
            // The first match counts: name= has to come before filename=, which the pattern would
            // match as well.
            var name = Regex.Match(head, "name=\"?([^\";\r]+)\"?").Groups[1].Value;
            // The 4 skips the blank line after the part's head, and ^2 cuts the line break that
            // belongs to the next delimiter: a chunk ending in "\r\n\r\n1\r\n" gives "1".
            parts[name] = chunk[(split + 4)..^2];
            order.Add(name);
        }
        return parts;
    }

    [Fact]
    public void A_form_post_keeps_its_field_order_and_its_headers()
    {
        var server = Serve();
        var form = new WebForm();
        form.AddField("name", "paypal");
        form.AddField("charge_id", 12);
        form.AddField("url_params", "a=1&b=2 ü");
        form.AddField("signature", "abc");
        var r = new WebRequest(server.Url("/api/charge/create/"), WebRequest.Post) { Form = form, TimeoutSeconds = 10 };
        r.Headers.Set("VelmoraVer", "1.0");
        r.Headers.Set("AppVer", "0.9");
        r.Headers.Set("AppPlatform", "Android");
        // Differs from AppVer only in case. The expected list below wants one header in the old
        // place, with the new spelling and the new value.
        r.Headers.Set("appver", "2.0");

        Assert.Equal(1, SendAndWait(r));

        Assert.Equal(WebRequestState.Finished, r.State);
        var got = Assert.Single(server.Received);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/api/charge/create/", got.Target);
        Assert.StartsWith("application/x-www-form-urlencoded", got.Header("Content-Type"));
        // Splits before decoding: the & and = inside url_params arrive percent-encoded, so they do
        // not cut the pair apart.
        var fields = got.BodyText.Split('&').Select(p => p.Split('=')).Select(p => (System.Net.WebUtility.UrlDecode(p[0]), System.Net.WebUtility.UrlDecode(p[1]))).ToList();
        Assert.Equal([("name", "paypal"), ("charge_id", "12"), ("url_params", "a=1&b=2 ü"), ("signature", "abc")], fields);
        // Matches both spellings by exact case, so an AppVer left beside appver would show as a
        // fourth header.
        var mine = got.Headers.Where(h => h.Key is "VelmoraVer" or "AppVer" or "appver" or "AppPlatform").ToList();
        Assert.Equal([new("VelmoraVer", "1.0"), new("appver", "2.0"), new("AppPlatform", "Android")], mine);
    }

    [Theory]
    [InlineData(256, false)]
    [InlineData(257, true)]
    public void A_value_longer_than_256_characters_makes_the_form_multipart(int length, bool multipart)
    {
        var server = Serve();
        var form = new WebForm();
        form.AddField("end_url", "x");
        // The two characters at the end bring the value to exactly length. At 256 it is 254
        // letters plus "&=", which grows to 260 once encoded and still has to stay urlencoded, so
        // the limit counts characters before encoding.
        form.AddField("url_params", new string('p', length - 2) + "&=");
        form.AddField("timestamp", "1700000000");
        Assert.Equal(multipart, form.IsMultipart);

        Assert.Equal(1, SendAndWait(new WebRequest(server.Url(), WebRequest.Post) { Form = form }));

        var got = Assert.Single(server.Received);
        if (!multipart)
        {
            Assert.StartsWith("application/x-www-form-urlencoded", got.Header("Content-Type"));
            Assert.Contains("url_params=" + new string('p', length - 2) + "%26%3D", got.BodyText);
            return;
        }
        Assert.StartsWith("multipart/form-data", got.Header("Content-Type"));
        var parts = Parts(got, out var order);
        Assert.Equal(["end_url", "url_params", "timestamp"], order);
        // A multipart value travels unescaped, so "&=" is compared as it stands, unlike the %26%3D
        // of the urlencoded case.
        Assert.Equal(new string('p', length - 2) + "&=", parts["url_params"]);
        Assert.Equal("1700000000", parts["timestamp"]);
    }

    [Fact]
    public void A_binary_part_makes_the_form_multipart_with_its_file_name()
    {
        var server = Serve();
        var form = new WebForm();
        form.AddField("a", "1");
        form.AddBinaryData("file", Encoding.ASCII.GetBytes("BYTES"), "pic.png", "image/png");
        Assert.Equal(1, SendAndWait(new WebRequest(server.Url(), WebRequest.Post) { Form = form }));

        var got = Assert.Single(server.Received);
        // Parts reads the body as UTF-8 text, which fits here because the file's bytes are plain
        // ASCII.
        Assert.Equal("BYTES", Parts(got, out var order)["file"]);
        Assert.Equal(["a", "file"], order);
        Assert.Contains("filename=\"pic.png\"", got.BodyText);
        Assert.Contains("Content-Type: image/png", got.BodyText);
    }

    [Fact]
    public void A_raw_body_is_sent_as_it_stands_with_the_content_type_header()
    {
        var server = Serve(_ => new Reply(Body: "{\"code\":0}"));
        var json = "{\"charge_id\":\"12\",\"signature\":\"ab\"}";
        var r = new WebRequest(server.Url("/api/x"), WebRequest.Post) { RawBody = Encoding.UTF8.GetBytes(json) };
        r.Headers.Set("Content-Type", "application/json");

        Assert.Equal(1, SendAndWait(r));

        var got = Assert.Single(server.Received);
        // Comparing the whole body shows that nothing was wrapped around the JSON or escaped in
        // it.
        Assert.Equal(json, got.BodyText);
        Assert.Equal("application/json", got.Header("Content-Type"));
        Assert.Equal("{\"code\":0}", r.Text);
        Assert.True(r.IsSuccess);
    }

    [Fact]
    public void A_get_sends_its_query_and_no_body()
    {
        // The body starts with the UTF-8 byte order mark, and the reply names no charset. Text has
        // to come back without the mark and with é decoded as UTF-8.
        var server = Serve(_ => new Reply(RawBody: [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"info\":\"é\"}")]));
        var r = new WebRequest(server.Url("/api/v1/order/query?signature=ab&order_no=O%26 1"));
        r.Headers.Set("Content-Type", "application/json");
        Assert.Equal(1, SendAndWait(r));

        var got = Assert.Single(server.Received);
        Assert.Equal("GET", got.Method);
        // The space becomes %20, while the %26 already in the address must not turn into %2526.
        Assert.Equal("/api/v1/order/query?signature=ab&order_no=O%26%201", got.Target);
        // Content-Type describes a body, so on a GET without one the header set above is not sent.
        Assert.Null(got.Header("Content-Type"));
        Assert.Empty(got.Body);
        Assert.Equal("{\"info\":\"é\"}", r.Text);
    }

    [Theory]
    [InlineData(200, "OK", true)]
    [InlineData(204, "No Content", true)]
    [InlineData(304, "Not Modified", true)]
    [InlineData(404, "Not Found", false)]
    [InlineData(500, "Internal Server Error", false)]
    [InlineData(503, "Busy Right Now", false)]
    public void Any_answer_finishes_the_request_and_success_means_2xx_or_304(int status, string reason, bool success)
    {
        // HTTP allows no body with 204 and 304, so these two answer with an empty one.
        var server = Serve(_ => new Reply(status, reason, status is 204 or 304 ? "" : "body " + status));
        var r = new WebRequest(server.Url()) { TimeoutSeconds = 10 };

        Assert.Equal(1, SendAndWait(r));

        // Finished means that an answer arrived, not that it was a good one: a 500 ends here too,
        // with IsSuccess false and no exception.
        Assert.Equal(WebRequestState.Finished, r.State);
        // Pins the number behind the state, so reordering the enum's members fails here.
        Assert.Equal(3, (int)r.State);
        Assert.Equal(status, r.StatusCode);
        // "Busy Right Now" is not the standard phrase for 503, so the text must come from the
        // answer and not from a table.
        Assert.Equal(reason, r.StatusText);
        Assert.Equal(success, r.IsSuccess);
        Assert.Equal(status is 204 or 304 ? "" : "body " + status, r.Text);
        Assert.Null(r.Exception);
    }

    [Theory]
    [InlineData(302, "GET", "/new")]
    [InlineData(301, "POST", "/new")]
    [InlineData(303, "POST", "/new")]
    [InlineData(307, "POST", "http://pay.example.com/steal")]
    [InlineData(308, "GET", "https://evil.localhost/steal")]
    public void A_redirect_is_not_followed_it_is_an_http_error_with_its_status(int status, string method, string location)
    {
        // Every connection the client tries is recorded and only this machine is ever reached.
        var tried = new List<string>();
        host.UseHttpTransport(new HttpTransport(async (ep, ct) =>
        {
            // The connect callback can run on another thread than the test, hence the lock. The
            // host is noted before the check below, so a forbidden attempt is recorded even though
            // it then throws.
            lock (tried) tried.Add(ep.Host);
            if (ep.Host != "127.0.0.1") throw new HttpRequestException($"the test allows no connection to {ep.Host}");
            return await HttpTransport.ConnectSocket(ep, ct);
        }));
        // Only /old redirects. A client that followed to /new would get a 200 and leave a second
        // entry in Received.
        var server = Serve(req => req.Target == "/old" ? new Reply(status, "Moved", Location: location) : new Reply(Body: "here"));
        var form = new WebForm();
        form.AddField("card_number", "4111111111111111");
        form.AddField("cvc", "123");
        var r = new WebRequest(server.Url("/old"), method) { Form = method == "POST" ? form : null };

        Assert.Equal(1, SendAndWait(r));

        Assert.Equal(WebRequestState.Finished, r.State);
        Assert.Equal(status, r.StatusCode);
        Assert.False(r.IsSuccess);
        Assert.Equal(["/old"], server.Received.Select(x => x.Target));
        // Received reveals a redirect followed on this server; this list reveals one followed to
        // another host, which would never show up there.
        lock (tried) Assert.Equal(["127.0.0.1"], tried);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    public void A_request_dropped_on_a_kept_connection_is_sent_once_and_fails(string method)
    {
        // The first answer leaves the connection open for reuse; the second request is read and then dropped.
        var server = new LoopbackServer(req => req.Target == "/drop" ? new Reply(Drop: true) : new Reply(Body: "ok"), keepAlive: true);
        // Built without Serve, which has no keepAlive option, so it must be added by hand for
        // Dispose to stop it.
        servers.Add(server);
        WebRequest Make(string path) => new(server.Url(path), method) { Form = method == "POST" ? new WebForm() : null, TimeoutSeconds = 5 };

        var first = Make("/ok");
        Assert.Equal(1, SendAndWait(first));
        Assert.True(first.IsSuccess);
        var dropped = Make("/drop");
        Assert.Equal(1, SendAndWait(dropped));

        Assert.Equal(WebRequestState.Error, dropped.State);
        // The server records a request before it drops the connection, so a silent resend would
        // show as a second /drop.
        Assert.Equal(["/ok", "/drop"], server.Received.Select(x => x.Target));
    }

    [Fact]
    public void No_complete_answer_within_the_time_out_is_timed_out()
    {
        // The answer is held far longer than the 0.3 s limit, so an elapsed time under 3 s shows
        // that the client gave up by itself.
        var server = Serve(_ => new Reply(Body: "late", Delay: TimeSpan.FromSeconds(5)));
        var r = new WebRequest(server.Url()) { TimeoutSeconds = 0.3 };
        var clock = Stopwatch.StartNew();

        Assert.Equal(1, SendAndWait(r));

        Assert.Equal(WebRequestState.TimedOut, r.State);
        Assert.Equal(7, (int)r.State);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 3);
        // No status line had arrived when the time ran out, so the status stays 0.
        Assert.Equal(0, r.StatusCode);
        Assert.False(r.IsSuccess);
        Assert.Contains("0.3 s", r.ErrorMessage);
        Assert.NotEqual("", r.ErrorTrace);
    }

    [Theory]
    [InlineData(0.3, 0)]   // the whole time runs out while connecting
    [InlineData(10, 0.3)]  // the connect time runs out
    public void No_connection_in_time_is_a_connection_time_out(double timeout, double connectTimeout)
    {
        var server = Serve();
        // The 5 s connect delay outlasts both limits. A ConnectTimeoutSeconds of 0 sets no limit
        // of its own, so the first case ends by TimeoutSeconds alone.
        var r = new WebRequest(server.Url())
        {
            TimeoutSeconds = timeout,
            ConnectTimeoutSeconds = connectTimeout,
            Transport = HttpTransport.WithConnectDelay(TimeSpan.FromSeconds(5)),
        };
        var clock = Stopwatch.StartNew();

        Assert.Equal(1, SendAndWait(r));

        // What the request was doing decides the state, not which limit ran out: both cases were
        // still connecting.
        Assert.Equal(WebRequestState.ConnectionTimedOut, r.State);
        Assert.Equal(6, (int)r.State);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 3);
        Assert.Empty(server.Received);
        Assert.NotEqual("", r.ErrorMessage);
    }

    [Theory]
    [InlineData(2.0, 0, false)]  // the answer is held past the whole time
    [InlineData(2.0, 0, true)]   // the whole time runs out while connecting
    [InlineData(10, 2.0, true)]  // the connect time runs out
    public void On_a_step_clock_time_limits_run_out_after_their_frames_and_not_before(double timeout, double connectTimeout, bool slowConnect)
    {
        // This clock moves only when it is advanced, which the host does as it steps, so the
        // limits are measured in frames and not in real seconds.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var server = Serve(_ => new Reply(Body: "late", Delay: TimeSpan.FromSeconds(30)));
        // The connect delay runs on the same fake clock; the server's own delay runs on real time.
        var transport = slowConnect ? HttpTransport.WithConnectDelay(TimeSpan.FromSeconds(30), clock) : null;
        var r = new WebRequest(server.Url()) { TimeoutSeconds = timeout, ConnectTimeoutSeconds = connectTimeout, Transport = transport };
        // The server holds what it received until the client lets go; a slow connection is held by the transport.
        host.UseStepClock(clock, clock.Advance, () => (r.TransferDone ? 0 : server.Received.Count) + (transport?.Holding ?? 0));
        var calls = 0;
        r.Send(_ => calls++);
        // Read right after Send, so the range below measures engine time from the moment of
        // sending.
        var sent = host.Runtime.Clock.RealTime;

        Assert.True(host.StepUntil(() => calls > 0, 20));

        // Frames are not paced, so a limit on the wall clock would have let thousands of frames go by.
        var limit = slowConnect ? (connectTimeout > 0 ? connectTimeout : timeout) : timeout;
        // In the third case the limit is the connect time of 2.0, so the end must fall between 2.0
        // and 2.1 s. The lower bound catches a limit that fires early, the upper one a limit that
        // fires frames too late.
        Assert.InRange(host.Runtime.Clock.RealTime - sent, limit, limit + 0.1);
        Assert.Equal(slowConnect ? WebRequestState.ConnectionTimedOut : WebRequestState.TimedOut, r.State);
        // A held answer means that the request got through once; a held connection means that the
        // server saw nothing.
        Assert.Equal(slowConnect ? 0 : 1, server.Received.Count);
    }

    [Fact]
    public void The_host_can_slow_every_connection_of_its_run()
    {
        var server = Serve();
        host.UseHttpTransport(HttpTransport.WithConnectDelay(TimeSpan.FromSeconds(5)));
        // Sets no Transport of its own, so the delay can only come from the one given to the host.
        var r = new WebRequest(server.Url()) { TimeoutSeconds = 0.3 };
        Assert.Equal(1, SendAndWait(r));
        Assert.Equal(WebRequestState.ConnectionTimedOut, r.State);

        new HeadlessHost().Step(); // a new run uses the shared transport again
        Assert.Same(HttpTransport.Shared, Http.Transport);
    }

    [Fact]
    public void A_refused_connection_is_an_error_with_a_message_and_trace()
    {
        // ClosedPort takes a free port and lets it go again, so nothing listens there when the
        // request connects.
        var r = new WebRequest($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/api") { TimeoutSeconds = 5 };

        Assert.Equal(1, SendAndWait(r));

        Assert.Equal(WebRequestState.Error, r.State);
        Assert.Equal(4, (int)r.State);
        Assert.IsType<HttpRequestException>(r.Exception);
        Assert.NotEqual("", r.ErrorMessage);
        Assert.NotEqual("", r.ErrorTrace);
    }

    [Fact]
    public void A_connection_reset_before_the_answer_is_an_error()
    {
        var server = Serve(_ => new Reply(Drop: true));
        var r = new WebRequest(server.Url(), WebRequest.Post) { Form = new WebForm(), TimeoutSeconds = 5 };
        Assert.Equal(1, SendAndWait(r));
        // The request was read but no status line came back, so this is an Error and not a
        // Finished request with a bad status.
        Assert.Equal(WebRequestState.Error, r.State);
    }

    [Theory]
    [InlineData("http://example.com/api")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("/api/relative")]
    public void Refused_addresses_fail_as_errors_without_touching_the_network(string url)
    {
        // The four fail for different reasons: plain http to another machine, a scheme that is not
        // http, text that does not parse, and an address without a host. Send does not throw for
        // them; the error comes through the completion like any other.
        var r = new WebRequest(url);
        Assert.Equal(1, SendAndWait(r, 2));
        Assert.Equal(WebRequestState.Error, r.State);
        Assert.NotEqual("", r.ErrorMessage);
    }

    [Fact]
    public void The_completion_comes_in_a_later_frame_exactly_once_and_never_inside_send()
    {
        var server = Serve(_ => new Reply(Body: "ok"));
        var r = new WebRequest(server.Url());
        var calls = new List<long>();
        // Taken before Send, so that a count above it means this request's completion has been
        // posted.
        var posted = host.Runtime.PostedCount;
        r.Send(x => calls.Add(Time.FrameCount));
        Assert.Empty(calls);
        // The transfer may already have begun in the background, so either state is right here.
        Assert.True(r.State is WebRequestState.Queued or WebRequestState.Processing);

        // Done on the wire and its completion handed to the main loop, but nothing changes outside a frame.
        Assert.True(SpinWait.SpinUntil(() => r.TransferDone && host.Runtime.PostedCount > posted, TimeSpan.FromSeconds(10)));
        // The host has not been stepped since Send, so neither the callback nor IsDone may have
        // changed, although the transfer is over.
        Assert.Empty(calls);
        Assert.False(r.IsDone);

        host.Step();
        // One step is enough, and the callback sees the number of that very frame.
        Assert.Equal([Time.FrameCount], calls);
        Assert.True(r.IsDone);
        host.Steps(5);
        Assert.Single(calls);
        // A request can be sent only once; another try needs a new object.
        Assert.Throws<InvalidOperationException>(() => r.Send());
    }

    [Fact]
    public void An_aborted_request_completes_once_as_aborted()
    {
        var server = Serve(_ => new Reply(Body: "late", Delay: TimeSpan.FromSeconds(5)));
        var r = new WebRequest(server.Url()) { TimeoutSeconds = 10 };
        var calls = 0;
        r.Send(_ => calls++);
        // One frame after sending, the request is under way, and the 5 s delay keeps the answer
        // from arriving before the abort.
        host.Step();
        r.Abort();
        // Abort does not call the completion itself; that waits for a later frame.
        Assert.Equal(0, calls);
        host.StepUntil(() => calls > 0, 3);
        // Aborting a completed request must change nothing: the count stays 1 and the state
        // Aborted.
        r.Abort();
        host.Steps(3);

        Assert.Equal(1, calls);
        Assert.Equal(WebRequestState.Aborted, r.State);
        Assert.Equal(5, (int)r.State);
        Assert.Equal(0, r.StatusCode);
    }

    [Fact]
    public void A_request_aborted_before_it_is_sent_never_goes_out()
    {
        var server = Serve();
        var r = new WebRequest(server.Url());
        r.Abort();
        // With nothing under way the state changes at once, without a frame, and Send then refuses
        // the request.
        Assert.Equal(WebRequestState.Aborted, r.State);
        Assert.Throws<InvalidOperationException>(() => r.Send());
        Assert.Empty(server.Received);
    }

    [Fact]
    public void Nothing_of_the_request_reaches_the_log()
    {
        // Attached before the first request, so it would see anything logged from sending to
        // completion.
        var log = LogCapture.Attach();
        var server = Serve(_ => new Reply(500, "Internal Server Error", "server body"));
        var form = new WebForm();
        form.AddField("card_no", "4111111111111111");
        Assert.Equal(1, SendAndWait(new WebRequest(server.Url(), WebRequest.Post) { Form = form }));
        // A refused connection beside the 500 above covers both ways to fail, and its query
        // string, like the card number in the form, must stay out of the log.
        Assert.Equal(1, SendAndWait(new WebRequest($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/?secret=1")));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("https://pay.example.com", true)]
    [InlineData("https://pay.example.com/base/", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://pay.example.com", false)]
    [InlineData("http://192.168.1.10", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("file:///tmp/x", false)]
    [InlineData("pay.example.com", false)]
    [InlineData("https://", false)]
    [InlineData(" https://pay.example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_base_url_must_be_https_unless_it_is_this_machine(string? url, bool allowed) =>
        Assert.Equal(allowed, TransportPolicy.IsAllowedBaseUrl(url));
}
