/*
 * Launches the game as a child process for the end-to-end tests and gathers what it prints and how
 * it ends. A start picks the program, lays the caller's environment over fresh per-run defaults
 * and hands the process to a `RunningGame`, which reads both output streams in the background from
 * then on. A test may then wait for a printed text or signal the process, and finishes with one
 * wait or kill, which also disposes the process. The `Run` forms do start and wait in one call,
 * with 60 seconds as the default limit.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace EndToEnd.Tests.Window;

public sealed record GameExit(int ExitCode, string Output, string Errors);

/// <summary>
/// Starts the built game executable as a user would. It is found next to this test's own build
/// (src/Game.App/bin/&lt;configuration&gt;/&lt;framework&gt;), or wherever VORANDELQUISTE_EXE points.
/// </summary>
public static class GameProcess
{
    public static GameExit Run(VirtualDisplay display, IEnumerable<string> args, string? contentRoot = null, TimeSpan? timeout = null) =>
        Start(display, args, contentRoot).WaitForExit(timeout ?? TimeSpan.FromSeconds(60));

    /// <summary>
    /// A null `contentRoot` removes the content variable, even one inherited from the test process.
    /// </summary>
    public static RunningGame Start(VirtualDisplay display, IEnumerable<string> args, string? contentRoot = null) =>
        Start(args, new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["VORANDELQUISTE_CONTENT"] = contentRoot });

    /// <summary>
    /// Starts the game (the built one, or <paramref name="executable"/>) in <paramref name="workingDirectory"/> with
    /// <paramref name="environment"/> laid over this process's; a null value removes the variable.
    /// </summary>
    public static RunningGame Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment,
        string? executable = null, string? workingDirectory = null)
    {
        // An explicit `executable` bypasses the search, including VORANDELQUISTE_EXE.
        var (file, leading) = executable != null ? Launch(executable) : Locate();
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        // The leading part must come first: `dotnet` takes the dll's path, and what follows it
        // goes to the game.
        foreach (var a in leading.Concat(args)) start.ArgumentList.Add(a);
        // Each run keeps its progress in a folder of its own, never in the user's, and reads no settings of the user's.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "vq-e2e-data-" + Guid.NewGuid().ToString("N"));
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "vq-e2e-config-" + Guid.NewGuid().ToString("N"));
        start.Environment.Remove("VORANDELQUISTE_SETTINGS");
        start.Environment.Remove("VORANDELQUISTE_CONTENT");
        // Applied last so the caller wins over the defaults above: the quit tests pass their own
        // XDG_DATA_HOME to read the stored coins afterwards.
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return new RunningGame(Process.Start(start)!);
    }

    public static GameExit Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, string? executable = null,
        string? workingDirectory = null, TimeSpan? timeout = null) =>
        Start(args, environment, executable, workingDirectory).WaitForExit(timeout ?? TimeSpan.FromSeconds(60));

    static (string File, string[] Leading) Locate()
    {
        var given = Environment.GetEnvironmentVariable("VORANDELQUISTE_EXE");
        // The given path is not checked here, so a wrong one only shows when the process starts.
        if (!string.IsNullOrEmpty(given)) return Launch(given);

        // This test sits in tests/EndToEnd.Tests/bin/<configuration>/<framework>/; the game is built the same way.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        // Climbs from the test's output folder to the nearest folder holding the solution file;
        // past the root `Parent` is null and the loop ends.
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Vorandelquiste.slnx"))) continue;
            var bin = Path.Combine(dir.FullName, "src", "Game.App", "bin", configuration, framework);
            var host = Path.Combine(bin, OperatingSystem.IsWindows() ? "Vorandelquiste.exe" : "Vorandelquiste");
            // The native host is preferred; with only the dll built, the game runs through
            // `dotnet`.
            if (File.Exists(host)) return (host, []);
            var dll = Path.Combine(bin, "Vorandelquiste.dll");
            if (File.Exists(dll)) return Launch(dll);
            throw new FileNotFoundException($"The game is not built at {bin}; build src/Game.App (dotnet build) first.");
        }
        throw new DirectoryNotFoundException($"No Vorandelquiste.slnx above {here.FullName}; set VORANDELQUISTE_EXE to the game executable.");
    }

    /// <summary>
    /// Gives the program and the arguments it needs ahead of the game's own: "/x/Game.dll" becomes
    /// `dotnet` (or a non-empty DOTNET_HOST_PATH) with ["/x/Game.dll"], while "/x/Game" runs as
    /// itself with none.
    /// </summary>
    static (string, string[]) Launch(string path) =>
        path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet", [path])
            : (path, []);
}

/// <summary>
/// Owns the process: call either `Kill` or `WaitForExit`, once, and don't use `Id` or `HasExited`
/// after it.
/// </summary>
public sealed class RunningGame
{
    readonly Process process;
    readonly StringBuilder output = new(), errors = new();
    readonly TaskCompletionSource outputClosed = new(), errorsClosed = new();

    internal RunningGame(Process process)
    {
        this.process = process;
        // Both streams are drained continuously, since a full pipe would block the game in its
        // next write.
        process.OutputDataReceived += (_, e) => Collect(output, outputClosed, e.Data);
        process.ErrorDataReceived += (_, e) => Collect(errors, errorsClosed, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    static void Collect(StringBuilder into, TaskCompletionSource closed, string? line)
    {
        // A null line marks the end of the stream. The lock is needed because lines arrive on
        // other threads while a test reads the text.
        if (line == null) closed.TrySetResult();
        else lock (into) into.AppendLine(line);
    }

    /// <summary>The game's process id, for signals sent to it.</summary>
    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    string Output { get { lock (output) return output.ToString(); } }
    string Errors { get { lock (errors) return errors.ToString(); } }

    /// <summary>Waits until the game has printed a line containing <paramref name="text"/>.</summary>
    public void WaitForOutput(string text, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        // Searches everything printed since the start, so a text that came before this call
        // matches at once.
        while (!Output.Contains(text))
        {
            if (process.HasExited) throw new InvalidOperationException($"The game exited before printing '{text}'.\n{Output}\n{Errors}");
            if (DateTime.UtcNow > end) throw new TimeoutException($"The game did not print '{text}' within {limit.TotalSeconds:F0} s.\n{Output}\n{Errors}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Ends a game that runs until its window closes.</summary>
    public void Kill()
    {
        using (process)
        {
            // The whole tree is killed so that processes the game started don't outlive it.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    public GameExit WaitForExit(TimeSpan limit)
    {
        using (process)
        {
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"The game did not exit within {limit.TotalSeconds:F0} s.\n{Output}\n{Errors}");
            }
            // The timed wait above covers only the process's exit, so the last lines may still be
            // on their way. The cap is there because a surviving child that inherited the pipes
            // can hold them open; the text collected by then is returned.
            Task.WaitAll([outputClosed.Task, errorsClosed.Task], TimeSpan.FromSeconds(10));
            return new GameExit(process.ExitCode, Output, Errors);
        }
    }
}
