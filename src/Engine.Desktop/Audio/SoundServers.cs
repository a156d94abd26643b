using System.Net.Sockets;

namespace Engine.Desktop;

/// <summary>
/// Whether a sound server named by the session answers. A name that leads nowhere would send the sound library on
/// to the ALSA devices, which print dozens of lines where there is no sound card; asking first keeps it quiet.
/// </summary>
static class SoundServers
{
    static readonly TimeSpan ConnectLimit = TimeSpan.FromMilliseconds(300);
    const int DefaultPort = 4713;

    /// <summary>
    /// True when one of the servers in <paramref name="address"/> accepts a connection. The address is written the
    /// way the sound server's clients read it: entries separated by spaces, each "unix:PATH", a bare path,
    /// "tcp:HOST[:PORT]" (also tcp4/tcp6) or "HOST[:PORT]", optionally after a "{machine id}".
    /// </summary>
    public static bool Answers(string address)
    {
        foreach (var entry in address.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            if (Parse(entry) is { } endpoint && Connects(endpoint)) return true;
        return false;
    }

    internal abstract record Endpoint;
    internal sealed record UnixEndpoint(string Path) : Endpoint;
    internal sealed record TcpEndpoint(string Host, int Port) : Endpoint;

    internal static Endpoint? Parse(string entry)
    {
        if (entry.StartsWith('{'))
        {
            var close = entry.IndexOf('}', StringComparison.Ordinal);
            if (close < 0) return null;
            entry = entry[(close + 1)..];
        }
        if (entry.StartsWith("unix:", StringComparison.Ordinal)) return entry.Length > 5 ? new UnixEndpoint(entry[5..]) : null;
        if (entry.StartsWith('/')) return new UnixEndpoint(entry);
        foreach (var prefix in new[] { "tcp:", "tcp4:", "tcp6:" })
            if (entry.StartsWith(prefix, StringComparison.Ordinal)) { entry = entry[prefix.Length..]; break; }
        return HostAndPort(entry);
    }

    static TcpEndpoint? HostAndPort(string text)
    {
        string host;
        var rest = "";
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0) return null;
            host = text[1..close];
            rest = text[(close + 1)..];
        }
        else
        {
            var colon = text.LastIndexOf(':');
            host = colon < 0 ? text : text[..colon];
            rest = colon < 0 ? "" : text[colon..];
        }
        if (host.Length == 0) return null;
        if (rest.Length == 0) return new TcpEndpoint(host, DefaultPort);
        return rest[0] == ':' && int.TryParse(rest.AsSpan(1), out var port) && port is > 0 and < 65536
            ? new TcpEndpoint(host, port)
            : null;
    }

    static bool Connects(Endpoint endpoint)
    {
        try
        {
            using var socket = endpoint is UnixEndpoint
                ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                : new Socket(SocketType.Stream, ProtocolType.Tcp);
            using var limit = new CancellationTokenSource(ConnectLimit);
            var connecting = endpoint switch
            {
                UnixEndpoint u => socket.ConnectAsync(new UnixDomainSocketEndPoint(u.Path), limit.Token),
                TcpEndpoint t => socket.ConnectAsync(t.Host, t.Port, limit.Token),
                _ => ValueTask.FromException(new ArgumentException("unknown endpoint")),
            };
            connecting.AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (SocketException) { return false; }
        catch (OperationCanceledException) { return false; }
        catch (ArgumentException) { return false; }
        catch (IOException) { return false; }
    }
}
