using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>What the server received: the request line, headers in arrival order and the body bytes.</summary>
sealed record ReceivedRequest(string Method, string Target, List<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>How to answer: a status with its reason and body, after a delay; or drop the connection.</summary>
sealed record Reply(int Status = 200, string Reason = "OK", string Body = "", TimeSpan Delay = default, bool Drop = false,
    string? Location = null, byte[]? RawBody = null);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port, answering each request with what the test's handler
/// says. One request per connection, so what a test sees is exactly what the client sent; with
/// <c>keepAlive</c> a connection stays open for the next request, as a real server's does, until a reply drops it.
/// </summary>
sealed class LoopbackServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<ReceivedRequest, Reply> handler;
    readonly CancellationTokenSource stop = new();
    readonly List<ReceivedRequest> received = [];
    readonly bool keepAlive;
    int connections;

    public LoopbackServer(Func<ReceivedRequest, Reply>? handler = null, bool keepAlive = false)
    {
        this.handler = handler ?? (_ => new Reply());
        this.keepAlive = keepAlive;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<ReceivedRequest> Received
    {
        get { lock (received) return received.ToList(); }
    }

    /// <summary>How many connections were accepted.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>A port on which nothing listens: connections to it are refused.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref connections);
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                do
                {
                    var request = await ReadRequest(stream);
                    lock (received) received.Add(request);
                    var reply = handler(request);
                    if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, stop.Token);
                    if (reply.Drop)
                    {
                        client.Client.LingerState = new LingerOption(true, 0); // close with a reset
                        return;
                    }
                    var body = reply.RawBody ?? Encoding.UTF8.GetBytes(reply.Body);
                    var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
                    head.Append($"Content-Length: {body.Length}\r\n");
                    if (!keepAlive) head.Append("Connection: close\r\n");
                    if (reply.Location != null) head.Append($"Location: {reply.Location}\r\n");
                    head.Append("\r\n");
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                    await stream.WriteAsync(body, stop.Token);
                } while (keepAlive);
            }
            catch (Exception) { }
        }
    }

    static async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray())) < 0)
        {
            var n = await stream.ReadAsync(one);
            if (n == 0) throw new IOException("closed before the head ended");
            buffer.AddRange(one.AsSpan(0, n).ToArray());
        }
        var lines = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Select(p => new KeyValuePair<string, string>(p[0], p[1].Trim())).ToList();
        var length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0");
        var body = buffer.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            var n = await stream.ReadAsync(one);
            if (n == 0) break;
            body.AddRange(one.AsSpan(0, n).ToArray());
        }
        return new ReceivedRequest(first[0], first[1], headers, body.ToArray());
    }

    static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (var i = 0; i + pattern.Length <= data.Count; i++)
        {
            var ok = true;
            for (var j = 0; j < pattern.Length && ok; j++) ok = data[i + j] == pattern[j];
            if (ok) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
