using System.Net;
using System.Net.Sockets;
using Engine;
using Sandbox;

namespace Game.App;

/// <summary>
/// Makes the coin store work from the play command: when the settings are the sandbox's own (its published test
/// keys on a loopback address) and nothing answers at that address, the sandbox game server and gateway are
/// started inside the game, on that address, just before the first money request leaves. Any other settings
/// start nothing. <see cref="DisposeAsync"/> stops what was started.
/// </summary>
public sealed class EmbeddedSandbox : IAsyncDisposable
{
    readonly EngineRuntime runtime;
    readonly object gate = new();
    Task? starting;
    // Kept as the interface, so the sandbox's assemblies load only when it is started.
    IAsyncDisposable? server;

    EmbeddedSandbox(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Hooks the sandbox start to the first money request of <paramref name="runtime"/>.</summary>
    public static EmbeddedSandbox Install(EngineRuntime runtime)
    {
        var sandbox = new EmbeddedSandbox(runtime);
        MoneyServerGate.For(runtime).BeforeFirstRequest(sandbox.StartIfNeeded);
        return sandbox;
    }

    /// <summary>The base URL's loopback end point when <paramref name="settings"/> are the sandbox's own; null otherwise.</summary>
    public static IPEndPoint? SandboxEndPoint(GameSettings settings)
    {
        if (settings.PayCenterAppKey != SandboxOptions.DefaultAppKey
            || settings.PayCenterAppSecret != SandboxOptions.DefaultAppSecret
            || settings.AuthKey != SandboxOptions.DefaultSigningKey
            || settings.MessageEncryptKey != SandboxOptions.DefaultMessageEncryptKey)
            return null;
        if (!Uri.TryCreate(settings.PayCenterUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/")
            return null;
        IPAddress? ip = string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
            : IPAddress.TryParse(uri.Host.Trim('[', ']'), out var parsed) ? parsed : null;
        return ip != null && IPAddress.IsLoopback(ip) ? new IPEndPoint(ip, uri.Port) : null;
    }

    Task StartIfNeeded(GameSettings settings)
    {
        if (SandboxEndPoint(settings) is not { } endPoint) return Task.CompletedTask;
        lock (gate) return starting ??= Task.Run(() => StartAsync(endPoint));
    }

    async Task StartAsync(IPEndPoint endPoint)
    {
        if (await AnswersAsync(endPoint)) return;
        try
        {
            var started = await StartServerAsync(endPoint);
            lock (gate) server = started.Server;
            runtime.Post(() => Log.Info($"Started the local sandbox game server and gateway on {started.Url} (test keys only); it stops when the game quits."));
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException)
        {
            runtime.Post(() => Log.Warning($"The local sandbox could not be started on {endPoint}: {ex.Message}; the coin store cannot reach its servers."));
        }
    }

    static async Task<(IAsyncDisposable Server, string Url)> StartServerAsync(IPEndPoint endPoint)
    {
        var host = endPoint.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{endPoint.Address}]" : endPoint.Address.ToString();
        var server = await SandboxServer.StartAsync(new SandboxOptions { Url = $"http://{host}:{endPoint.Port}" });
        return (server, server.BaseUrl);
    }

    /// <summary>Whether something already listens there (a sandbox run by hand, say).</summary>
    static async Task<bool> AnswersAsync(IPEndPoint endPoint)
    {
        using var client = new TcpClient(endPoint.AddressFamily);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            await client.ConnectAsync(endPoint, timeout.Token);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task? pending;
        lock (gate) pending = starting;
        if (pending != null) await pending;
        IAsyncDisposable? running;
        lock (gate) (running, server) = (server, null);
        if (running != null) await running.DisposeAsync();
    }
}
