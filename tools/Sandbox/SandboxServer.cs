using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Sandbox.Checkout;
using Sandbox.GameServer;
using Sandbox.Gateway;
using Sandbox.Orders;
using Sandbox.Recording;
using Sandbox.Scripting;

namespace Sandbox;

/// <summary>
/// The game server ("/api/..."), the payment gateway ("/api/v1/...") and the checkout pages ("/checkout/...")
/// in one Kestrel process on loopback. Tests start one per test or class:
/// <code>
/// await using var sandbox = await SandboxServer.StartAsync();
/// sandbox.Script.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.Http(500));
/// var requests = await sandbox.Recorder.WaitForAsync(SandboxPaths.QueryOrder);
/// </code>
/// </summary>
public sealed class SandboxServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly CancellationTokenSource stopping;
    /// <summary>
    /// 0 while running, 1 once a stop has begun; changed only by the atomic exchange in StopAsync.
    /// </summary>
    int stopped;

    /// <summary>
    /// Private, so an instance comes only from StartAsync and its app is already listening.
    /// </summary>
    SandboxServer(WebApplication app, CancellationTokenSource stopping, SandboxOptions options, string baseUrl, Recorder recorder, Script script, OrderStore orders)
    {
        this.app = app;
        this.stopping = stopping;
        Options = options;
        BaseUrl = baseUrl;
        Recorder = recorder;
        Script = script;
        Orders = orders;
    }

    public SandboxOptions Options { get; }
    /// <summary>http://127.0.0.1:port, without a trailing "/": the base URL the game's settings name.</summary>
    public string BaseUrl { get; }
    /// <summary>The game server's base (BaseUrl + "/api").</summary>
    public string GameServerUrl => BaseUrl + "/api";
    /// <summary>The gateway's base (BaseUrl + "/api/v1").</summary>
    public string GatewayUrl => BaseUrl + "/api/v1";
    /// <summary>Cancelled when the sandbox's web host begins to stop, whatever stops it.</summary>
    public CancellationToken HostStopping => app.Lifetime.ApplicationStopping;
    public Recorder Recorder { get; }
    public Script Script { get; }
    public OrderStore Orders { get; }

    /// <summary>Starts listening (a free port unless the options name one) and returns once requests are served.</summary>
    public static async Task<SandboxServer> StartAsync(SandboxOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new SandboxOptions();
        options.Validate();
        var endPoint = options.ListenEndPoint();

        var recorder = new Recorder();
        var script = new Script();
        var orders = new OrderStore();
        var game = new GameServerPeer(options, recorder, script, orders).Configure();
        var gateway = new GatewayPeer(options, recorder, script, orders);
        var pages = new CheckoutPages(options, recorder, script, orders);
        var stopping = new CancellationTokenSource();
        game.Stopping = gateway.Stopping = pages.Stopping = stopping.Token;

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(SandboxServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 4 * 1024 * 1024;
            k.Listen(endPoint);
        });
        // The process's signals belong to whoever runs the sandbox (the game, a test, the sandbox's own program):
        // the default console lifetime would take SIGTERM and SIGINT for itself and stop only the sandbox.
        builder.Services.AddSingleton<IHostLifetime, NoSignalsLifetime>();
        var app = builder.Build();
        app.Run(context => Dispatch(context, game, gateway, pages));
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            stopping.Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("Kestrel reported no address.");
        // Kestrel reports the bound port; the host part is ours, so the URL reads as the settings expect.
        var port = new Uri(address).Port;
        var host = endPoint.Address.Equals(IPAddress.IPv6Loopback) ? "[::1]" : endPoint.Address.ToString();
        return new SandboxServer(app, stopping, options, $"http://{host}:{port}", recorder, script, orders);
    }

    static async Task Dispatch(HttpContext context, GameServerPeer game, GatewayPeer gateway, CheckoutPages pages)
    {
        var path = context.Request.Path.Value ?? "/";
        try
        {
            // The gateway must be tested first, since "/api/v1/" also begins with "/api/". The
            // peer gets the rest of the path: "/api/v1/payments/paypal" becomes "payments/paypal",
            // and "/api/charge/create/" becomes "charge/create/" with its last slash kept.
            // Matching is case-sensitive.
            if (path.StartsWith(SandboxPaths.GatewayRoot, StringComparison.Ordinal))
                await gateway.HandleAsync(context, path[SandboxPaths.GatewayRoot.Length..]);
            else if (path.StartsWith(SandboxPaths.GameServerRoot, StringComparison.Ordinal))
                await game.HandleAsync(context, path[SandboxPaths.GameServerRoot.Length..]);
            else if (path.StartsWith("/checkout/", StringComparison.Ordinal) || path.StartsWith(SandboxPaths.HostileRoot, StringComparison.Ordinal))
                await pages.HandleAsync(context);
            else if (path == "/")
                await WriteIndex(context);
            else
            {
                // Also reached by "/api" without its closing slash. Neither this answer nor the
                // index is recorded.
                context.Response.StatusCode = 404;
                await context.Response.WriteAsync("The sandbox serves /api/..., /api/v1/... and /checkout/....");
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away mid-request; there is no one left to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // A sandbox fault must look like a server fault to the client, not like a dropped connection.
            context.Response.StatusCode = 500;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("sandbox fault: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// The list is written by hand, not built from SandboxPaths, so a new path must be added here
    /// too.
    /// </summary>
    static Task WriteIndex(HttpContext context)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(
            "Vorandelquiste sandbox\n\n" +
            "Game server (POST, signed, headers VelmoraVer/AppVer/AppPlatform):\n" +
            "  /api/charge/create/  /api/charge/webview/commit  /api/charge/channel  /api/charge/mall\n" +
            "  /api/charge/create/credit_card  /api/charge/recommend/channel  /api/charge/form/commit\n" +
            "  /api/payment/user/channel  /api/payment/order  /api/payment/query  /api/kyc/{token,submit,info,reward,status}\n\n" +
            "Gateway (signed):\n" +
            "  POST /api/v1/payments/paypal  /api/v1/payments/citcon_cashapp  /api/v1/payments/credit_card\n" +
            "  GET  /api/v1/client/orders/query\n\n" +
            "Checkout pages: /checkout/pay/{order}, /checkout/return/success/{order}, /checkout/return/cancel/{order},\n" +
            "  /checkout/close/{order}\n");
    }

    public async Task StopAsync()
    {
        // Exchange returns the old value, so only the first caller goes on. A later one, such as
        // DisposeAsync after an explicit stop, returns at once without waiting for the first to
        // finish.
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        // Cancelled first, so the peers are told of the stop before the host begins its wait of up
        // to two seconds for open requests.
        await stopping.CancelAsync();
        await app.StopAsync(TimeSpan.FromSeconds(2));
        await app.DisposeAsync();
        // Last, because the peers hold this source's token until the host is gone.
        stopping.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>A host lifetime that starts and stops with the calls made to it and listens to no signal.</summary>
sealed class NoSignalsLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
