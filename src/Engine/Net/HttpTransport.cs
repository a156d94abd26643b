using System.Net;
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>A connection could not be made within the request's connect time.</summary>
public sealed class ConnectTimeoutException(string message) : TimeoutException(message);

/// <summary>
/// The HTTP client behind <see cref="WebRequest"/>, shared by every request (<see cref="Shared"/>): a
/// <see cref="SocketsHttpHandler"/> with certificates checked the default way and no cookies.
/// Redirects are not followed: a redirect answer is an HTTP error with its status, so a request never goes
/// anywhere but the address its caller checked. Each request is exactly one request on the wire: it gets a
/// connection of its own, and when that connection breaks before an answer the handler's own quiet re-send
/// (on a fresh connection, for requests without a body) is refused, so a server sees only the repeats the
/// game's request managers make. The handler opens connections through our own connect step, which is also
/// what lets a request tell "no connection in time" from "no answer in time". A transport with another connect
/// step (<see cref="WithConnectDelay"/>) lets tests force the first.
/// </summary>
public sealed class HttpTransport
{
    /// <summary>Opens a stream to the end point; it must stop when the token fires.</summary>
    public delegate ValueTask<Stream> ConnectFunc(DnsEndPoint endPoint, CancellationToken cancellationToken);

    internal static readonly HttpRequestOptionsKey<ConnectPhase> PhaseKey = new("Engine.ConnectPhase");

    static readonly Lazy<HttpTransport> shared = new(() => new HttpTransport());

    /// <summary>The one transport the game's requests use unless a runtime is given another.</summary>
    public static HttpTransport Shared => shared.Value;

    readonly ConnectFunc connect;

    public HttpTransport(ConnectFunc? connect = null)
    {
        this.connect = connect ?? ConnectSocket;
    }

    /// <summary>
    /// Sends one request on a connection of its own and hands the answer to <paramref name="read"/> before the
    /// connection closes. The handler lives as long as the request: nothing is
    /// pooled, so no later request can be re-sent on a broken kept connection, and a second connection asked
    /// for the same request (the handler's re-send) fails instead of going out.
    /// </summary>
    internal async Task<T> SendAsync<T>(HttpRequestMessage message, Func<HttpResponseMessage, Task<T>> read, CancellationToken cancellationToken)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = ConnectAsync,
            // The connect step keeps its own time per request; the handler's limit stays out of the way.
            ConnectTimeout = Timeout.InfiniteTimeSpan,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            // Requests stand alone: nothing the servers set travels into the next request.
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.Zero,
        };
        using var client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        return await read(response);
    }

    /// <summary>
    /// A transport whose connections open only after <paramref name="delay"/> on <paramref name="time"/> (the
    /// system clock by default): for tests of the connect time-out. <see cref="Holding"/> counts the connections waiting.
    /// </summary>
    public static HttpTransport WithConnectDelay(TimeSpan delay, TimeProvider? time = null)
    {
        HttpTransport? transport = null;
        transport = new(async (ep, ct) =>
        {
            using (var hold = new Hold(transport!))
            {
                // Let go the moment the clock or the caller ends the wait, not when the awaiting code resumes.
                using var stop = ct.Register(hold.Release);
                await Task.Delay(delay, time ?? TimeProvider.System, ct);
            }
            return await ConnectSocket(ep, ct);
        });
        return transport;
    }

    int holding;

    sealed class Hold : IDisposable
    {
        readonly HttpTransport owner;
        int released;

        public Hold(HttpTransport owner)
        {
            this.owner = owner;
            Interlocked.Increment(ref owner.holding);
        }

        public void Release()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) Interlocked.Decrement(ref owner.holding);
        }

        public void Dispose() => Release();
    }

    /// <summary>Connections this transport is holding back before they open (see <see cref="WithConnectDelay"/>).</summary>
    public int Holding => Volatile.Read(ref holding);

    /// <summary>A plain TCP connection, the default connect step.</summary>
    public static async ValueTask<Stream> ConnectSocket(DnsEndPoint endPoint, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, cancellationToken);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        context.InitialRequestMessage.Options.TryGetValue(PhaseKey, out var phase);
        if (phase != null && !phase.MarkConnecting())
            throw new HttpRequestException("The connection closed before an answer arrived; the request is not sent again.");
        var limit = phase?.ConnectLimit() ?? Timeout.InfiniteTimeSpan;
        if (limit != Timeout.InfiniteTimeSpan && limit <= TimeSpan.Zero) throw ConnectTimedOut(context);

        using var timer = limit != Timeout.InfiniteTimeSpan && phase != null
            ? new CancellationTokenSource(limit, phase.Time)
            : new CancellationTokenSource();
        using var link = cancellationToken.Register(static t => ((CancellationTokenSource)t!).Cancel(), timer);
        try
        {
            var stream = await connect(context.DnsEndPoint, timer.Token);
            phase?.MarkConnected();
            return stream;
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw ConnectTimedOut(context);
        }
    }

    static ConnectTimeoutException ConnectTimedOut(SocketsHttpConnectionContext context) =>
        new($"No connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} could be made in time.");
}

/// <summary>How far one request got with its own connection; read by the connect step and the classifier.</summary>
sealed class ConnectPhase(TimeSpan connectTimeout, TimeSpan totalTimeout, TimeProvider time)
{
    readonly long started = time.GetTimestamp();
    int state; // 0 not begun, 1 connecting, 2 connected

    /// <summary>False when this request already had a connection: a second one would send it again.</summary>
    public bool MarkConnecting() => Interlocked.CompareExchange(ref state, 1, 0) == 0;
    public void MarkConnected() => Volatile.Write(ref state, 2);
    public bool StillConnecting => Volatile.Read(ref state) == 1;
    public TimeProvider Time => time;

    /// <summary>The time left for a connection: its own limit, and never past the request's whole time.</summary>
    public TimeSpan ConnectLimit()
    {
        var limit = connectTimeout;
        if (totalTimeout != Timeout.InfiniteTimeSpan)
        {
            var left = totalTimeout - time.GetElapsedTime(started);
            if (limit == Timeout.InfiniteTimeSpan || left < limit) limit = left;
        }
        return limit;
    }
}

