using System.Net;
using System.Net.Sockets;

namespace Engine.Desktop.Web.Tests;

/// <summary>
/// The server a hostile page wants to reach: it listens on 127.0.0.1 and a free port, and is addressed as
/// <c>evil.localhost</c>, a name the browser takes for this machine but the game's load rule does not. It only
/// counts the connections made to it (a request, or only a connection opened ahead of one) and closes them; a
/// test passes when it counts none.
/// </summary>
public sealed class HostileServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    int connections;

    public HostileServer()
    {
        listener.Start();
        _ = Accept();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://evil.localhost:{Port}{path}";
    public int Connections => Volatile.Read(ref connections);

    async Task Accept()
    {
        while (true)
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref connections);
            }
            catch (Exception) { return; }
        }
    }

    public void Dispose() => listener.Stop();
}
