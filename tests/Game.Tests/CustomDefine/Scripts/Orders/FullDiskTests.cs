using System.Diagnostics;
using System.Text.Json;
using Engine;
using Sandbox;
using Sandbox.Orders;

namespace Game.Tests.Checkout;

/// <summary>
/// A real purchase in a child game process whose data folder is a 64 KB tmpfs that fills up: before the tap, or
/// while the player pays. The tmpfs is mounted in a mount namespace of its own (unshare -m), so nothing of it is seen
/// outside the test; the test is skipped where the machine does not allow that.
/// </summary>
public sealed class FullDiskTests : IAsyncLifetime
{
    const string Mount = "/tmp/vq-full-disk";
    SandboxServer sandbox = null!;
    readonly string outside = Directory.CreateTempSubdirectory("vq-full-disk-").FullName;

    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync();

    public async Task DisposeAsync()
    {
        await sandbox.DisposeAsync();
        try { Directory.Delete(outside, true); } catch (IOException) { }
    }

    /// <summary>Runs <paramref name="steps"/> in a shell in a mount namespace with <see cref="Mount"/> a fresh 64 KB tmpfs; its output.</summary>
    static async Task<string> InFullDiskNamespace(string steps)
    {
        var child = $"\"{Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet"}\" exec \"{Path.Combine(AppContext.BaseDirectory, "PurchaseChild.dll")}\"";
        var script = $"""
            set -u
            mkdir -p {Mount} && mount -t tmpfs -o size=64k tmpfs {Mount} || exit 90
            prefs={Mount}/preferences.json
            avail() {"{"} df --output=avail {Mount} | tail -1 | tr -d ' '; {"}"}
            # Full means no page left and no write of the game's under way: a write that had its page before the disk
            # filled would free the old file's page when it lands, and every later write would fit in that page.
            fill() {"{"}
              for i in $(seq 1 500); do
                dd if=/dev/zero of={Mount}/fill bs=1k count=200 oflag=append conv=notrunc 2>/dev/null
                [ "$(avail)" = 0 ] && [ ! -e $prefs.tmp ] && [ "$(avail)" = 0 ] && return 0
                sleep 0.01
              done
              return 1
            {"}"}
            child() {"{"} timeout 90 {child} "$@" 2>/dev/null; {"}"}
            {steps}
            """;
        var psi = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-m", "bash", "-c", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(4));
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await output}\n{await errors}");
        return await output;
    }

    static string Value(string report, string name) =>
        report.Split('\n').Single(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim();

    [FullDiskFact]
    public async Task A_tap_on_a_full_disk_launches_no_order_and_the_next_start_finds_none()
    {
        var report = await InFullDiskNamespace($"""
            fill || exit 91
            child buy {sandbox.BaseUrl} $prefs gateway; echo "buy=$?"
            rm {Mount}/fill
            child recover {sandbox.BaseUrl} $prefs
            """);

        // The child waited in vain for the checkout page (its exit 3).
        Assert.Equal("3", Value(report, "buy"));
        Assert.Empty(sandbox.Orders.All);
        Assert.Equal("0", Value(report, "balance"));
        Assert.Equal("[]", Value(report, "open"));
    }

    [FullDiskFact]
    public async Task A_disk_that_fills_while_the_player_pays_loses_nothing_and_the_next_start_credits_the_order()
    {
        var copy = Path.Combine(outside, "preferences.json");
        var report = await InFullDiskNamespace($"""
            VORANDELQUISTE_PAY_AFTER={outside}/pay child buy {sandbox.BaseUrl} $prefs gateway > {outside}/buy.txt &
            buyer=$!
            for i in $(seq 1 1200); do grep -q '^page ' {outside}/buy.txt && break; sleep 0.05; done
            fill || exit 91
            touch {outside}/pay
            wait $buyer; echo "buy=$?"
            cp $prefs {copy}
            rm {Mount}/fill
            child recover {sandbox.BaseUrl} $prefs
            """);
        var key = File.ReadAllLines(Path.Combine(outside, "buy.txt")).Single(l => l.StartsWith("page ", StringComparison.Ordinal))[5..];

        // The run credited the coins in memory; the full disk kept the order open and no coins for it.
        Assert.Equal("0", Value(report, "buy"));
        Assert.Contains("credited", File.ReadAllLines(Path.Combine(outside, "buy.txt")));
        Assert.Equal(OrderStates.PaySuccess, sandbox.Orders.Get(key)?.State);
        var stored = PreferenceStore.Open(copy);
        Assert.Equal(0, stored.GetInt(PaidOrders.CoinsKey));
        Assert.Contains(key, stored.GetString(OrderJournal.PreferenceKey));
        // With room again the next start asks about it and credits it once.
        Assert.Equal("2000", Value(report, "balance"));
        Assert.Single(JsonSerializer.Deserialize<string[]>(Value(report, "credited"))!);
        Assert.Equal("[]", Value(report, "open"));
    }
}

/// <summary>A test that needs a tmpfs mounted in a mount namespace of its own: skipped where unshare or mount is not allowed.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    static readonly Lazy<string?> Reason = new(Probe);

    public FullDiskFactAttribute() => Skip = Reason.Value;

    static string? Probe()
    {
        try
        {
            var psi = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-m", "sh", "-c", "d=$(mktemp -d) && mount -t tmpfs -o size=64k tmpfs $d && umount $d && rmdir $d" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            if (!p.WaitForExit(10_000)) return "unshare did not answer within 10 s";
            return p.ExitCode == 0 ? null : "this machine does not allow a tmpfs in a mount namespace of its own (unshare -m, mount): " + p.StandardError.ReadToEnd().Trim();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "unshare is not installed: " + ex.Message;
        }
    }
}
