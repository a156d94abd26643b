using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>One program per data folder: a second one is refused while the first runs, and a killed one leaves nothing that blocks.</summary>
public class InstanceLockTests
{
    [Fact]
    public void A_second_lock_on_the_folder_is_refused_until_the_first_is_let_go()
    {
        using var dir = new TempFolder();
        var first = InstanceLock.TryAcquire(dir.Path);
        Assert.NotNull(first);
        Assert.Null(InstanceLock.TryAcquire(dir.Path));
        // Another folder is another game.
        using (var other = InstanceLock.TryAcquire(Path.Combine(dir.Path, "other"))) Assert.NotNull(other);

        first!.Dispose();
        using var again = InstanceLock.TryAcquire(dir.Path);
        Assert.NotNull(again);
    }

    [Fact]
    public async Task A_lock_held_by_another_process_blocks_and_a_killed_holder_leaves_none()
    {
        using var dir = new TempFolder();
        using var holder = StartHolder(dir.Path);
        Assert.Equal("locked", await holder.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)));

        Assert.Null(InstanceLock.TryAcquire(dir.Path));
        using (var second = StartHolder(dir.Path))
        {
            Assert.Equal("busy", await second.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)));
            await second.WaitForExitAsync();
        }

        holder.Kill();
        await holder.WaitForExitAsync();
        // The lock file is still there, with the dead holder's id in it; it blocks nothing.
        Assert.True(File.Exists(Path.Combine(dir.Path, InstanceLock.FileName)));
        using var mine = InstanceLock.TryAcquire(dir.Path);
        Assert.NotNull(mine);
    }

    static Process StartHolder(string folder)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrefsCrashWriter.dll"));
        psi.ArgumentList.Add("--hold-lock");
        psi.ArgumentList.Add(folder);
        return Process.Start(psi)!;
    }
}
