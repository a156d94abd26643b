using System.Net;
using System.Net.Sockets;

namespace Testing;

/// <summary>Ports on this machine for the local servers a test starts, and whether one still listens.</summary>
public static class Loopback
{
    /// <summary>A port nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Whether something accepts a connection on <paramref name="port"/>.</summary>
    public static bool Answers(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }
}
