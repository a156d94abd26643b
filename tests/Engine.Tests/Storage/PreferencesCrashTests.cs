/*
 * Starts a separate writer process on one preferences file, kills it after a short random delay,
 * and opens the file as the next start would. Thirty rounds run on the same file, so each round
 * also checks that the counter never falls below that of the round before. The three stored values
 * are compared with each other to show that the file matches one point in the writer's sequence.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Engine.Tests.Storage;

/// <summary>
/// Kills a process that writes preferences nonstop, at random moments, and checks after every kill that
/// the file reads back whole: the state before some write or after it, never a mix.
/// </summary>
public class PreferencesCrashTests
{
    [Fact]
    public async Task A_kill_at_any_moment_leaves_the_old_or_the_new_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsCrashWriter.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // The fixed seed repeats the same delays in each run, though where the kill lands still
        // depends on how the processes are scheduled.
        var random = new Random(20240506);
        var lastCounter = 0;

        using var run = new EngineRun();

        var log = run.Log;

        for (var round = 0; round < 30; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(path);
            using var child = Process.Start(psi)!;
            // Waiting for this line keeps the child's startup out of the random delay, so the kill
            // falls after it has reported ready.
            var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal("ready", ready);
            await Task.Delay(random.Next(0, 40));
            child.Kill();
            await child.WaitForExitAsync();

            using (var doc = JsonDocument.Parse(File.ReadAllBytes(path))) // throws on a torn file
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);

            var store = PreferenceStore.Open(path);
            var counter = store.GetInt("Counter");
            var blob = store.GetString("Blob");
            var colon = blob.IndexOf(':');
            var blobRound = int.Parse(blob[..colon]);
            var half = store.GetFloat("Half");

            // The blob is a round number, a colon and 20,000 copies of one letter picked by the
            // round: round 27 gives 27 % 26 = 1, so "b". A blob mixed from two neighbouring rounds
            // would show two letters.
            Assert.Equal(20_000, blob.Length - colon - 1);
            Assert.All(blob[(colon + 1)..], c => Assert.Equal((char)('a' + blobRound % 26), c));
            // The checks allow for a counter, then blob, then half being written in turn. With
            // counter 8 the blob's round and twice the half may be 7 and 7, 8 and 7, or 8 and 8. A
            // half ahead of its blob fails.
            Assert.InRange(blobRound, counter - 1, counter);
            Assert.InRange(half * 2, blobRound - 1, blobRound);
            if (blobRound == counter - 1) Assert.Equal(blobRound, half * 2);
            Assert.True(counter >= lastCounter, "a kill undid a finished write");
            lastCounter = counter;
        }

        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        Assert.True(lastCounter > 30);
    }
}
