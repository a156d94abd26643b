using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Window;

/// <summary>
/// A sound server of the tests' own with one silent output whose monitor is recorded: what the game sends to it
/// arrives as the float samples the server mixed, unclipped, so a mix past full scale shows as values past 1.
/// It runs with a home and runtime folder of its own, so it never meets a user's sound server.
/// </summary>
public sealed class RecordingSoundServer : IDisposable
{
    public const int Rate = 48000;
    readonly string folder = Directory.CreateTempSubdirectory("vq-sound-").FullName;
    readonly Process? server;

    /// <summary>Why the sound tests cannot run here, or null. On CI a missing sound server is a failure, not a skip.</summary>
    public static string? SkipReason =>
        (Machine.FindProgram("pulseaudio") != null && Machine.FindProgram("parec") != null) || Machine.IsCi
            ? null
            : "No pulseaudio and parec (apt-get install pulseaudio pulseaudio-utils); the sound tests are skipped.";

    /// <summary>The address a client names the server by, as PULSE_SERVER.</summary>
    public string Address { get; }

    public RecordingSoundServer()
    {
        var socket = Path.Combine(folder, "run", "native");
        Directory.CreateDirectory(Path.Combine(folder, "run"));
        Directory.CreateDirectory(Path.Combine(folder, "home"));
        Address = "unix:" + socket;
        var start = Prepare(Machine.FindProgram("pulseaudio") ?? throw new InvalidOperationException("pulseaudio is not installed (apt-get install pulseaudio)."),
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--log-target=stderr",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
            "--load=module-null-sink sink_name=recorded format=float32le rate=48000 channels=2");
        server = Process.Start(start)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!File.Exists(socket) || !Answers(socket))
        {
            if (server.HasExited) throw new InvalidOperationException($"The sound server stopped at once (exit {server.ExitCode}).");
            if (DateTime.UtcNow > end) throw new TimeoutException("The sound server did not open its socket within 20 s.");
            Thread.Sleep(20);
        }
    }

    static bool Answers(string socket)
    {
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    ProcessStartInfo Prepare(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = Path.Combine(folder, "home");
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run");
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(folder, "run");
        start.Environment.Remove("PULSE_SERVER");
        return start;
    }

    /// <summary>Starts recording everything the server plays from now on.</summary>
    public Recording Record()
    {
        var start = Prepare(Machine.FindProgram("parec") ?? throw new InvalidOperationException("parec is not installed (apt-get install pulseaudio-utils)."),
            "--server", Address, "-d", "recorded.monitor", "--format=float32le", $"--rate={Rate}", "--channels=2", "--raw", "--latency-msec=10");
        return new Recording(Process.Start(start)!);
    }

    public void Dispose()
    {
        if (server != null)
        {
            try
            {
                if (!server.HasExited) server.Kill(entireProcessTree: true);
                server.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            server.Dispose();
        }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// One recording: the server's mixed output, as interleaved stereo floats. <see cref="Started"/> runs from the first
/// sample received, so a moment on it is a moment in the recording.
/// </summary>
public sealed class Recording
{
    readonly Process recorder;
    readonly MemoryStream bytes = new();
    readonly Task copying;
    readonly TaskCompletionSource firstBytes = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Stopwatch Started { get; } = new();

    internal Recording(Process recorder)
    {
        this.recorder = recorder;
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
        copying = Task.Run(Copy);
        // The recorder takes a moment to connect; until its first samples arrive nothing would be heard.
        if (!firstBytes.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            recorder.Kill();
            throw new TimeoutException("The recorder delivered nothing within 20 s.");
        }
    }

    async Task Copy()
    {
        var buffer = new byte[16384];
        var stream = recorder.StandardOutput.BaseStream;
        int n;
        while ((n = await stream.ReadAsync(buffer)) > 0)
        {
            lock (bytes)
            {
                if (bytes.Length == 0) Started.Start();
                bytes.Write(buffer, 0, n);
            }
            firstBytes.TrySetResult();
        }
    }

    /// <summary>What has been heard so far.</summary>
    public float[] Snapshot()
    {
        byte[] raw;
        lock (bytes) raw = bytes.ToArray();
        return MemoryMarshal.Cast<byte, float>(raw.AsSpan(0, raw.Length / 8 * 8)).ToArray();
    }

    /// <summary>
    /// Waits until at least <paramref name="sounds"/> separate sounds at least <paramref name="loud"/> have been
    /// heard since <paramref name="since"/> (seconds of the recording) and the last of them has been followed by a
    /// second of quiet (long enough for what the game plays a moment later, even when a busy machine slows its
    /// frames), and gives the moment the quiet began.
    /// </summary>
    public double WaitForSounds(double since, int sounds, float loud, TimeSpan limit)
    {
        const double quiet = 1.0;
        var end = DateTime.UtcNow + limit;
        while (true)
        {
            var heard = Snapshot();
            var length = heard.Length / 2.0 / RecordingSoundServer.Rate;
            if (Onsets(heard, since, length, loud) >= sounds && Peak(heard, length - quiet, length) < loud / 3)
                return length - quiet;
            if (DateTime.UtcNow > end)
                throw new TimeoutException($"{sounds} sound(s) were not heard within {limit.TotalSeconds:F0} s ({Onsets(heard, since, length, loud)} were)");
            Thread.Sleep(50);
        }
    }

    /// <summary>Stops the recording and gives what was heard.</summary>
    public float[] Stop()
    {
        using (recorder)
        {
            if (!recorder.HasExited) recorder.Kill();
            recorder.WaitForExit(5000);
        }
        copying.Wait(TimeSpan.FromSeconds(5));
        return Snapshot();
    }

    /// <summary>The loudest sample between two moments of the recording (seconds since it started).</summary>
    public static float Peak(float[] samples, double from, double to)
    {
        var a = Math.Clamp((int)(from * RecordingSoundServer.Rate) * 2, 0, samples.Length);
        var b = Math.Clamp((int)(to * RecordingSoundServer.Rate) * 2, a, samples.Length);
        var peak = 0f;
        for (var i = a; i < b; i++) peak = Math.Max(peak, Math.Abs(samples[i]));
        return peak;
    }

    /// <summary>When the first sound at least <paramref name="loud"/> is heard (seconds since the recording started).</summary>
    public static double? FirstOnset(float[] samples, float loud)
    {
        for (var i = 0; i < samples.Length; i++)
            if (Math.Abs(samples[i]) >= loud) return i / 2.0 / RecordingSoundServer.Rate;
        return null;
    }

    /// <summary>How many separate sounds start between two moments: each one loud after at least 30 ms of quiet.</summary>
    public static int Onsets(float[] samples, double from, double to, float loud)
    {
        const double step = 0.01;
        var onsets = 0;
        var quiet = 0;
        var armed = true;
        for (var t = from; t < to; t += step)
        {
            var p = Peak(samples, t, t + step);
            quiet = p < loud / 3 ? quiet + 1 : 0;
            if (quiet >= 3) armed = true;
            if (p >= loud && armed)
            {
                onsets++;
                armed = false;
            }
        }
        return onsets;
    }
}
