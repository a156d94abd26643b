using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>Where a request stands. The numbers are part of the contract: callers turn them into codes.</summary>
public enum WebRequestState
{
    Initial = 0,
    Queued = 1,
    Processing = 2,
    Finished = 3,
    Error = 4,
    Aborted = 5,
    ConnectionTimedOut = 6,
    TimedOut = 7,
}

/// <summary>
/// One HTTP request and, once it is done, its response. Fill in the URL, method, headers and either a
/// <see cref="Form"/> or a raw body, then <see cref="Send"/>. The completion always arrives on the main loop
/// in a later frame, never inside <see cref="Send"/>, and exactly once; the state and the response change
/// only then. A request is sent once.
///
/// Finished means an HTTP answer arrived, whatever its status (see <see cref="IsSuccess"/>). No connection
/// within the connect time gives <see cref="WebRequestState.ConnectionTimedOut"/>; no complete answer
/// within <see cref="TimeoutSeconds"/> gives <see cref="WebRequestState.TimedOut"/>; refused or broken
/// connections give <see cref="WebRequestState.Error"/>. Parameters and bodies are never logged here.
/// </summary>
public sealed class WebRequest
{
    public const string Get = "GET";
    public const string Post = "POST";

    volatile WebRequestState state;
    Action<WebRequest>? onComplete;
    CancellationTokenSource? cancel;
    volatile bool abortRequested;
    volatile bool transferDone;
    int expired; // 1 once the whole-request time has run out
    bool counted;
    bool completed;
    byte[] body = [];
    string? text;
    Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    public WebRequest(string url, string method = Get, Action<WebRequest>? onComplete = null)
    {
        Url = url;
        Method = method;
        this.onComplete = onComplete;
    }

    public string Url { get; set; }
    public string Method { get; set; }
    public WebHeaders Headers { get; } = new();

    /// <summary>Form fields to send as the body; ignored when <see cref="RawBody"/> is set.</summary>
    public WebForm? Form { get; set; }

    /// <summary>A body sent as it stands, with <see cref="RawContentType"/> (or a "Content-Type" header).</summary>
    public byte[]? RawBody { get; set; }
    public string? RawContentType { get; set; }

    /// <summary>Seconds the whole request may take, connection and answer included; 0 for no limit.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>Seconds a connection may take to open; 0 leaves only <see cref="TimeoutSeconds"/> in charge.</summary>
    public double ConnectTimeoutSeconds { get; set; }

    /// <summary>The transport to use; by default the runtime's (<see cref="Http.Transport"/>).</summary>
    public HttpTransport? Transport { get; set; }

    public WebRequestState State => state;
    public bool IsDone => state >= WebRequestState.Finished;

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The reason phrase of the answer ("OK", "Internal Server Error" ...).</summary>
    public string StatusText { get; private set; } = "";
    /// <summary>An answer arrived with a status from 200 to 299, or 304.</summary>
    public bool IsSuccess => state == WebRequestState.Finished && (StatusCode is >= 200 and <= 299 || StatusCode == 304);
    public byte[] Body => body;
    /// <summary>The body as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => text ??= DecodeText(body);
    public string? GetResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>Why the request failed; null after a finished request.</summary>
    public Exception? Exception { get; private set; }
    public string ErrorMessage => Exception?.Message ?? "";
    /// <summary>Where the failure arose: the stack trace of the exception, or of the first inner one that has one.</summary>
    public string ErrorTrace
    {
        get
        {
            for (var e = Exception; e != null; e = e.InnerException)
                if (!string.IsNullOrEmpty(e.StackTrace)) return e.StackTrace;
            return "";
        }
    }

    /// <summary>The transfer has ended; its completion may still wait for the next frame. For tests.</summary>
    internal bool TransferDone => transferDone;

    /// <summary>Starts the request. <paramref name="onComplete"/> (or the constructor's) runs later on the main loop.</summary>
    public void Send(Action<WebRequest>? onComplete = null)
    {
        if (state != WebRequestState.Initial) throw new InvalidOperationException("A web request is sent only once.");
        if (onComplete != null) this.onComplete = onComplete;
        var runtime = EngineRuntime.Current;
        state = WebRequestState.Queued;

        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (RequestRefusedException ex)
        {
            Finish(runtime, Outcome.Failed(WebRequestState.Error, ex));
            return;
        }

        cancel = new CancellationTokenSource();
        // The clock of the whole request starts here, with the connect clock inside the message.
        var wire = Http.WireOf(runtime);
        var timeLimit = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds), wire.Time) : new CancellationTokenSource();
        counted = true;
        Interlocked.Increment(ref wire.InFlight);
        if (TimeoutSeconds > 0)
            timeLimit.Token.Register(() =>
            {
                if (!transferDone && Interlocked.Exchange(ref expired, 1) == 0) Interlocked.Increment(ref wire.Expired);
            });
        var transport = Transport ?? Http.TransportOf(runtime);
        var seconds = TimeoutSeconds;
        _ = Task.Run(() => Transfer(runtime, transport, message, cancel, timeLimit, seconds));
    }

    /// <summary>Stops the request; its completion arrives with <see cref="WebRequestState.Aborted"/>. Nothing after the end.</summary>
    public void Abort()
    {
        if (state == WebRequestState.Initial) { state = WebRequestState.Aborted; return; }
        if (completed || abortRequested) return;
        abortRequested = true;
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    HttpRequestMessage BuildMessage()
    {
        if (!TransportPolicy.TryParseHttp(Url, out var uri))
            throw new RequestRefusedException("The address is not an absolute http or https URL.");
        if (uri.Scheme != Uri.UriSchemeHttps && !uri.IsLoopback)
            throw new RequestRefusedException("Plain http is only allowed to this machine; use https.");

        HttpMethod method;
        try { method = new HttpMethod(string.IsNullOrWhiteSpace(Method) ? Get : Method.Trim().ToUpperInvariant()); }
        catch (FormatException) { throw new RequestRefusedException($"\"{Method}\" is not an HTTP method."); }

        // One connection per request (see HttpTransport): the server is told it closes after the answer.
        var message = new HttpRequestMessage(method, uri) { Headers = { ConnectionClose = true } };
        if (RawBody != null)
        {
            message.Content = new ByteArrayContent(RawBody);
            var type = RawContentType ?? Headers.Get("Content-Type") ?? "application/octet-stream";
            if (!MediaTypeHeaderValue.TryParse(type, out var mt))
                throw new RequestRefusedException("The content type of the body is not valid.");
            message.Content.Headers.ContentType = mt;
        }
        else if (Form != null)
        {
            message.Content = Form.ToContent();
        }

        foreach (var (name, value) in Headers)
        {
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                // Content headers belong to the body; without a body there is nothing to describe.
                if (message.Content == null) continue;
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) && RawBody == null && Form != null)
                    continue; // a form's own type carries its boundary; a caller's value would break it
                message.Content.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new RequestRefusedException($"Header \"{name}\" could not be set.");
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new RequestRefusedException($"Header \"{name}\" could not be set.");
            }
        }

        var total = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        var connect = ConnectTimeoutSeconds > 0 ? TimeSpan.FromSeconds(ConnectTimeoutSeconds) : Timeout.InfiniteTimeSpan;
        message.Options.Set(HttpTransport.PhaseKey, new ConnectPhase(connect, total, Http.WireOf(EngineRuntime.Current).Time));
        return message;
    }

    async Task Transfer(EngineRuntime runtime, HttpTransport transport, HttpRequestMessage message,
        CancellationTokenSource cts, CancellationTokenSource timeLimit, double totalSeconds)
    {
        state = WebRequestState.Processing;
        using var _ = timeLimit;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cts.Token, timeLimit.Token);
        message.Options.TryGetValue(HttpTransport.PhaseKey, out var phase);
        Outcome outcome;
        try
        {
            using (message)
            {
                outcome = await transport.SendAsync(message, async response =>
                {
                    var bytes = await response.Content.ReadAsByteArrayAsync(linked.Token);
                    var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                    foreach (var h in response.Headers.Concat(response.Content.Headers))
                        headers[h.Key] = string.Join(", ", h.Value);
                    return new Outcome(WebRequestState.Finished, (int)response.StatusCode, response.ReasonPhrase ?? "", bytes, headers, null);
                }, linked.Token);
            }
        }
        catch (Exception ex) when (abortRequested)
        {
            outcome = Outcome.Failed(WebRequestState.Aborted, new OperationCanceledException("The request was aborted.", ex));
        }
        catch (Exception ex) when (FindConnectTimeout(ex) != null)
        {
            outcome = Outcome.Failed(WebRequestState.ConnectionTimedOut, ex);
        }
        catch (OperationCanceledException ex) when (timeLimit.IsCancellationRequested)
        {
            var seconds = totalSeconds.ToString(CultureInfo.InvariantCulture);
            outcome = phase is { StillConnecting: true }
                ? Outcome.Failed(WebRequestState.ConnectionTimedOut, new ConnectTimeoutException($"No connection could be made within the request's {seconds} s."))
                : Outcome.Failed(WebRequestState.TimedOut, new TimeoutException($"The request did not complete within {seconds} s.", ex));
        }
        catch (Exception ex)
        {
            outcome = Outcome.Failed(WebRequestState.Error, ex);
        }
        Finish(runtime, outcome);
    }

    static ConnectTimeoutException? FindConnectTimeout(Exception? ex)
    {
        for (; ex != null; ex = ex.InnerException)
            if (ex is ConnectTimeoutException c) return c;
        return null;
    }

    void Finish(EngineRuntime runtime, Outcome outcome)
    {
        if (counted)
        {
            var wire = Http.WireOf(runtime);
            // Counted off before the completion is posted, so a host that sees the post also sees the wire quiet.
            if (Interlocked.Exchange(ref expired, 2) == 1) Interlocked.Decrement(ref wire.Expired);
            Interlocked.Decrement(ref wire.InFlight);
        }
        transferDone = true;
        runtime.Post(() => Complete(outcome));
    }

    void Complete(Outcome outcome)
    {
        if (completed) return;
        completed = true;
        cancel?.Dispose();
        if (abortRequested && outcome.State != WebRequestState.Aborted)
            outcome = Outcome.Failed(WebRequestState.Aborted, new OperationCanceledException("The request was aborted."));
        StatusCode = outcome.StatusCode;
        StatusText = outcome.StatusText;
        body = outcome.Body;
        responseHeaders = outcome.Headers;
        Exception = outcome.Exception;
        state = outcome.State;
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke(this);
    }

    static string DecodeText(byte[] bytes)
    {
        var s = Encoding.UTF8.GetString(bytes);
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }

    sealed class RequestRefusedException(string message) : InvalidOperationException(message);

    readonly record struct Outcome(WebRequestState State, int StatusCode, string StatusText, byte[] Body,
        Dictionary<string, string> Headers, Exception? Exception)
    {
        public static Outcome Failed(WebRequestState state, Exception ex) =>
            new(state, 0, "", [], new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase), ex);
    }
}

/// <summary>The current runtime's HTTP settings.</summary>
public static class Http
{
    sealed class Holder
    {
        public HttpTransport? Transport;
        public readonly Wire Wire = new();
    }

    /// <summary>The requests of one runtime on the wire, and the clock their time limits run on.</summary>
    internal sealed class Wire
    {
        public TimeProvider Time = TimeProvider.System;
        /// <summary>Requests sent whose transfer has not ended.</summary>
        public int InFlight;
        /// <summary>Of those, the ones whose whole-request time has run out; their end is on its way.</summary>
        public int Expired;
    }

    /// <summary>
    /// The clock that request time limits of the current runtime run on (the system's unless replaced); a test
    /// host replaces it with one that moves only as frames are stepped.
    /// </summary>
    public static TimeProvider Time
    {
        get => WireOf(EngineRuntime.Current).Time;
        set => WireOf(EngineRuntime.Current).Time = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static Wire WireOf(EngineRuntime runtime) => runtime.Service<Holder>().Wire;

    /// <summary>The transport new requests of the current runtime use; <see cref="HttpTransport.Shared"/> unless replaced.</summary>
    public static HttpTransport Transport
    {
        get => TransportOf(EngineRuntime.Current);
        set => SetTransport(EngineRuntime.Current, value);
    }

    internal static void SetTransport(EngineRuntime runtime, HttpTransport transport) =>
        runtime.Service<Holder>().Transport = transport;

    internal static HttpTransport TransportOf(EngineRuntime runtime) =>
        runtime.Service<Holder>().Transport ?? HttpTransport.Shared;
}
