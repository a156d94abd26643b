/*
 * Checks how sound server addresses are parsed and whether a server is found at them. Parsing is
 * tested on text alone, while the second test opens a real Unix socket and a loopback TCP listener
 * and probes them through SoundServers.Answers.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Desktop;

namespace EndToEnd.Tests.Desktop;

public sealed class SoundServersTests
{
    [Theory]
    [InlineData("unix:/run/user/1/pulse/native", "unix /run/user/1/pulse/native")]
    [InlineData("/tmp/pulse-socket", "unix /tmp/pulse-socket")]
    [InlineData("{4b1c}unix:/run/pulse", "unix /run/pulse")]
    [InlineData("tcp:sound.local:4714", "tcp sound.local 4714")]
    [InlineData("tcp6:[::1]:4713", "tcp ::1 4713")]
    [InlineData("sound.local", "tcp sound.local 4713")]
    [InlineData("unix:", null)]
    [InlineData("tcp:host:0", null)]
    [InlineData("tcp:host:notaport", null)]
    [InlineData("{unclosed", null)]
    public void Addresses_are_read_as_the_sound_servers_clients_read_them(string entry, string? expected)
    {
        // Turns the endpoint into text so that one string covers kind, path, host and port. A bare
        // host gets port 4713, a prefix in braces is dropped, and a refused entry gives null.
        var described = SoundServers.Parse(entry) switch
        {
            SoundServers.UnixEndpoint u => $"unix {u.Path}",
            SoundServers.TcpEndpoint t => $"tcp {t.Host} {t.Port}",
            _ => null,
        };
        Assert.Equal(expected, described);
    }

    [Fact]
    public void A_server_answers_only_where_something_listens()
    {
        var folder = Directory.CreateTempSubdirectory("vq-sound-server-").FullName;
        try
        {
            var path = Path.Combine(folder, "native");
            using var unix = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            unix.Bind(new UnixDomainSocketEndPoint(path));
            unix.Listen();
            // Port 0 lets the system pick a free port, which is known only after Start.
            using var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            var port = ((IPEndPoint)tcp.LocalEndpoint).Port;

            Assert.True(SoundServers.Answers("unix:" + path));
            Assert.True(SoundServers.Answers($"tcp:127.0.0.1:{port}"));
            // The first of a list that answers is enough.
            Assert.True(SoundServers.Answers($"unix:{folder}/missing tcp:127.0.0.1:{port}"));
            Assert.False(SoundServers.Answers($"unix:{folder}/missing"));
            // The same port answered above, so the listener alone makes the difference.
            tcp.Stop();
            Assert.False(SoundServers.Answers($"tcp:127.0.0.1:{port}"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
