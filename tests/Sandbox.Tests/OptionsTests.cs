/*
 * Checks how the sandbox server takes its settings and how it behaves inside the process that
 * hosts it. OptionsTests loads settings files from disk, starts servers on real loopback ports and
 * compares order keys made by separate stores. SignalTests sends a real signal to the test process
 * itself and then asks the server for a page. Servers are held with await using, so they are shut
 * down even when an assertion fails.
 */
using System.Runtime.InteropServices;
using Sandbox.Tests.Support;

namespace Sandbox.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void The_settings_file_holds_the_default_test_values_and_port()
    {
        // Reads the copy beside the test binaries and compares it with freshly constructed
        // options, so the file and the defaults in code cannot drift apart unnoticed.
        var options = SandboxOptions.Load(Path.Combine(AppContext.BaseDirectory, SandboxOptions.SettingsFileName));
        var defaults = new SandboxOptions();

        Assert.Equal($"http://127.0.0.1:{SandboxOptions.DefaultPort}", options.Url);
        Assert.Equal(defaults.AppKey, options.AppKey);
        Assert.Equal(defaults.AppSecret, options.AppSecret);
        Assert.Equal(defaults.SigningKey, options.SigningKey);
        Assert.Equal(defaults.MessageEncryptKey, options.MessageEncryptKey);
        Assert.Null(options.MaxClockSkewSeconds);
    }

    [Theory]
    [InlineData("url", "http://0.0.0.0:5080")]
    [InlineData("url", "http://example.com:5080")]
    [InlineData("url", "https://127.0.0.1:5080")]
    [InlineData("appSecret", "sixteen-is-fine?x")]
    [InlineData("messageEncryptKey", "short")]
    public async Task A_non_loopback_address_or_a_key_of_the_wrong_size_is_refused_at_start(string member, string value)
    {
        // Starts from the defaults and spoils one member, so a refusal comes from that value
        // alone. The bad secret has 17 characters, the bad message key 5.
        var options = new SandboxOptions();
        switch (member)
        {
            case "url": options.Url = value; break;
            case "appSecret": options.AppSecret = value; break;
            // A new member name in the data needs its own case, or its value would land here.
            default: options.MessageEncryptKey = value; break;
        }

        // ThrowsAsync wants exactly ArgumentException; a derived type would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() => SandboxServer.StartAsync(options));
    }

    [Fact]
    public async Task Unknown_members_of_a_settings_file_are_refused()
    {
        var path = Path.GetTempFileName();
        await File.WriteAllTextAsync(path, "{\"appkey\":\"k\",\"appSecert\":\"typo\"}");
        try
        {
            Assert.Throws<InvalidDataException>(() => SandboxOptions.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task A_default_start_takes_a_free_loopback_port_and_another_can_run_beside_it()
    {
        await using var a = await SandboxServer.StartAsync();
        await using var b = await SandboxServer.StartAsync();
        using var http = new HttpClient();

        // The port may not begin with 0, so an address still showing the requested port 0 fails.
        Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*$", a.BaseUrl);
        Assert.NotEqual(a.BaseUrl, b.BaseUrl);
        Assert.Equal(a.BaseUrl + "/api", a.GameServerUrl);
        Assert.Equal(a.BaseUrl + "/api/v1", a.GatewayUrl);
        Assert.Contains("/api/v1/payments/paypal", await http.GetStringAsync(a.BaseUrl + "/"));
        await a.StopAsync();
        // The page answered before the stop, so this failure shows the listener is gone. The
        // server is disposed again at the end of the method.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetStringAsync(a.BaseUrl + "/"));
    }

    [Fact]
    public void Order_keys_of_two_runs_never_repeat_and_keep_the_channel_readable()
    {
        // Two runs of the sandbox, as two starts of the program: each numbers its orders from the same start.
        var first = new Sandbox.Orders.OrderStore();
        var second = new Sandbox.Orders.OrderStore();
        // Both stores get identical arguments, giving four keys in which only the store differs.
        // ToArray fixes them, as a second enumeration would create new orders.
        var keys = new[] { first, second }.SelectMany(store => new[]
        {
            store.CreateGameServerOrder("paypal", 3).Key,
            store.GetOrCreateGatewayOrder("paypal", 23456, "20270101-120000-0001-23456", "4.99", "USD").Key,
        }).ToArray();

        Assert.Equal(keys.Length, keys.Distinct().Count());
        // Cutting at the last underscore lets a channel name hold underscores itself. A key with
        // none makes the range throw, which also fails the test.
        Assert.All(keys.Where(k => !k.StartsWith("SB", StringComparison.Ordinal)), k => Assert.Equal("paypal", k[..k.LastIndexOf('_')]));
    }
}

/// <summary>The process's signals belong to whoever runs the sandbox: the game quits on them, the sandbox's own program stops on them.</summary>
public sealed class SignalTests
{
    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public async Task A_signal_to_the_process_leaves_a_running_sandbox_to_its_owner(PosixSignal signal)
    {
        await using var sandbox = await SandboxServer.StartAsync();
        var seen = new TaskCompletionSource();
        // Registered after the sandbox's start, so a handler the sandbox registered has already run when this one runs.
        using var owner = PosixSignalRegistration.Create(signal, c =>
        {
            // Without this the signal's default action would end the test process.
            c.Cancel = true;
            seen.TrySetResult();
        });
        // PosixSignal's values are .NET's own, not the system's numbers, hence the mapping to 15
        // and 2.
        Assert.Equal(0, kill(Environment.ProcessId, signal == PosixSignal.SIGTERM ? 15 : 2));
        await seen.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // WaitOne returns false when the time runs out, so the half second gives a late stop the
        // chance to show.
        Assert.False(sandbox.HostStopping.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(500)), "the sandbox stopped on the process's signal");
        using var http = new HttpClient();
        Assert.True((await http.GetAsync(sandbox.BaseUrl + "/")).IsSuccessStatusCode);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
}
