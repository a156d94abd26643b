using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Engine;
using Sandbox;
using Sandbox.Orders;
using Xunit.Abstractions;

namespace Game.Tests.Checkout;

/// <summary>
/// A real purchase in a child game process against the sandbox, killed at a random moment between the tap on the
/// channel and a while after the credit; then a fresh process on the same preferences file. Whatever the moment,
/// the order the sandbox holds paid is credited exactly once, and nothing is credited that the sandbox does not
/// hold paid. 30 kills in an ordinary run, 200 with VORANDELQUISTE_SOAK=1.
/// </summary>
public sealed class OrderKillTests(ITestOutputHelper output)
{
    const int Coins = 2000;
    /// <summary>
    /// Each kill waits for one of the child's steps, then a random while: the steps follow each other within
    /// milliseconds, so waiting for a step spreads the kills over the whole purchase, the credit included.
    /// </summary>
    static readonly (string Step, int UpToMs)[] KillAfter = [("launch", 120), ("page", 6), ("paid", 6), ("end", 100), ("confirming", 25), ("credited", 200)];

    static int Kills => Environment.GetEnvironmentVariable("VORANDELQUISTE_SOAK") == "1" ? 200 : 30;

    sealed record Outcome(int Seed, string Route, string Point, string? Key, bool PaidOnSandbox, int Balance, string[] Credited, string[] Open);

    [Fact]
    public async Task A_purchase_killed_at_any_moment_is_credited_exactly_once_by_the_next_start()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        var outcomes = new ConcurrentBag<Outcome>();
        var clock = Stopwatch.StartNew();
        var parallel = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        await Parallel.ForEachAsync(Enumerable.Range(1, Kills), new ParallelOptions { MaxDegreeOfParallelism = parallel },
            async (seed, _) => outcomes.Add(await KillAndRestart(sandbox, seed)));

        var all = outcomes.OrderBy(o => o.Seed).ToArray();
        output.WriteLine($"{all.Length} kills in {clock.Elapsed.TotalSeconds:F0} s, {parallel} at a time");
        foreach (var g in all.GroupBy(o => o.Point).OrderBy(g => g.Key, StringComparer.Ordinal))
            output.WriteLine($"  {g.Key}: {g.Count()} ({g.Count(o => o.Route == OrderJournal.GatewayRoute)} through the gateway)");

        foreach (var o in all)
        {
            var what = $"seed {o.Seed} ({o.Route}, killed {o.Point}, order {o.Key}): balance {o.Balance}, credited [{string.Join(", ", o.Credited)}], open [{string.Join(", ", o.Open)}]";
            if (o.PaidOnSandbox)
            {
                Assert.True(o.Balance == Coins, what);
                Assert.True(o.Credited.Length == 1 && o.Credited[0].EndsWith("|" + o.Key, StringComparison.Ordinal), what);
                Assert.True(o.Open.Length == 0, what);
            }
            else
            {
                Assert.True(o.Balance == 0 && o.Credited.Length == 0, what);
            }
        }
        // Every order the sandbox holds paid was paid by one of these runs and credited by that run alone.
        var paid = sandbox.Orders.All.Where(o => o.State == OrderStates.PaySuccess).Select(o => o.Key).Order(StringComparer.Ordinal).ToArray();
        var credited = all.SelectMany(o => o.Credited).Select(c => c[(c.LastIndexOf('|') + 1)..]).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(paid, credited);
    }

    async Task<Outcome> KillAndRestart(SandboxServer sandbox, int seed)
    {
        var random = new Random(seed * 7919);
        var route = seed % 2 == 0 ? OrderJournal.GatewayRoute : OrderJournal.GameServerRoute;
        var folder = Directory.CreateTempSubdirectory("vq-kill-").FullName;
        try
        {
            var prefs = Path.Combine(folder, "preferences.json");
            // A user of its own, so that the gateway's orders of parallel runs are told apart.
            PreferenceStore.Open(prefs).SetInt(FunctionDefine.UserIdKey, 10000 + seed);

            var lines = new List<string>();
            using (var buyer = Child("buy", sandbox.BaseUrl, prefs, route))
            {
                var (step, upTo) = KillAfter[random.Next(KillAfter.Length)];
                var reached = new TaskCompletionSource();
                var reading = Task.Run(async () =>
                {
                    while (await buyer.StandardOutput.ReadLineAsync() is { } line)
                    {
                        lock (lines) lines.Add(line);
                        if (line == step || line.StartsWith(step + " ", StringComparison.Ordinal)) reached.TrySetResult();
                    }
                    reached.TrySetResult();
                });
                await reached.Task.WaitAsync(TimeSpan.FromSeconds(60));
                await Task.Delay(random.Next(0, upTo));
                try { buyer.Kill(); } catch (InvalidOperationException) { }
                await buyer.WaitForExitAsync();
                await reading;
            }

            string[] seen;
            lock (lines) seen = [.. lines];
            var key = seen.FirstOrDefault(l => l.StartsWith("page ", StringComparison.Ordinal))?[5..];

            using var next = Child("recover", sandbox.BaseUrl, prefs);
            var report = await next.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(90));
            await next.WaitForExitAsync();
            Assert.True(next.ExitCode == 0, $"seed {seed}: the next start ended with {next.ExitCode}: {report}");
            string Value(string name) => report.Split('\n').Single(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim();

            var point = PointOf(sandbox, route, key, seen, JsonSerializer.Deserialize<string[]>(Value("before"))!.Length > 0);
            var paid = key != null && sandbox.Orders.Get(key)?.State == OrderStates.PaySuccess;
            // No order of this run's user that the run did not see: the gateway may hold one whose launch answer never arrived.
            var unseenPaid = sandbox.Orders.All.Any(o => o.UserId == 10000 + seed && o.Key != key && o.State == OrderStates.PaySuccess);
            Assert.False(unseenPaid, $"seed {seed}: an order of this run was paid that the run never saw");
            return new Outcome(seed, route, point, key, paid, int.Parse(Value("balance"), System.Globalization.CultureInfo.InvariantCulture),
                JsonSerializer.Deserialize<string[]>(Value("credited"))!, JsonSerializer.Deserialize<string[]>(Value("open"))!);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>How far the purchase got: the child's own steps, and for the last stretch whether the sandbox saw the confirmation.</summary>
    static string PointOf(SandboxServer sandbox, string route, string? key, string[] seen, bool creditedBefore)
    {
        if (seen.Contains("credited")) return "8 after the credit";
        if (creditedBefore) return "7 credited, before the child said so";
        if (seen.Contains("confirming"))
        {
            var path = route == OrderJournal.GatewayRoute ? SandboxPaths.QueryOrder : SandboxPaths.ChargeWebviewCommit;
            var field = route == OrderJournal.GatewayRoute ? "order_no" : "order_id";
            return sandbox.Recorder.ForPath(path).Any(r => r.Field(field) == key)
                ? "6 confirmation received by the server, before the credit"
                : "5 confirmation sending, not yet received";
        }
        if (seen.Contains("end")) return "4 end of the page reached, before the confirmation";
        if (seen.Contains("paid")) return "3 paid, before the end of the page";
        if (key != null) return "2 page open (order written down), paying";
        return "1 between the tap and the page";
    }

    static Process Child(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PurchaseChild.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var child = Process.Start(psi)!;
        // Its log goes to stderr; read it so that a full pipe never stalls the child.
        _ = child.StandardError.BaseStream.CopyToAsync(Stream.Null);
        return child;
    }
}
