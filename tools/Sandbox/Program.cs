using System.Runtime.InteropServices;
using Sandbox;

// A user run: the local peers for trying the store by hand.
//   dotnet run --project tools/Sandbox -- [--urls http://127.0.0.1:5080] [--settings path/to/sandbox.settings.json]
// Without --settings the file next to the program is read; without it the built-in test values serve.

string? urls = null, settingsPath = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--urls" when i + 1 < args.Length: urls = args[++i]; break;
        case "--settings" when i + 1 < args.Length: settingsPath = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("usage: Sandbox [--urls http://127.0.0.1:PORT] [--settings FILE]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}' (try --help)");
            return 2;
    }
}

SandboxOptions options;
try
{
    var file = settingsPath ?? Path.Combine(AppContext.BaseDirectory, SandboxOptions.SettingsFileName);
    options = File.Exists(file) ? SandboxOptions.Load(file) : new SandboxOptions();
    if (settingsPath is not null && !File.Exists(file)) throw new FileNotFoundException($"no settings file at {file}");
    // ASP.NET's --urls may list several addresses; the sandbox listens on one.
    if (urls is not null) options.Url = urls.Split(';', StringSplitOptions.RemoveEmptyEntries)[0];
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("sandbox: " + e.Message);
    return 2;
}

SandboxServer server;
try
{
    server = await SandboxServer.StartAsync(options);
}
catch (Exception e) when (e is ArgumentException or IOException)
{
    Console.Error.WriteLine("sandbox: " + e.Message);
    return 2;
}

await using (server)
{
    server.Recorder.Recorded += r => Console.WriteLine(r.Summary);
    Console.WriteLine($"Sandbox on {server.BaseUrl}  (game server {server.GameServerUrl}, gateway {server.GatewayUrl})");
    Console.WriteLine("Test keys only. Press Ctrl+C to stop.");

    var stop = new TaskCompletionSource();
    using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
    using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
    await stop.Task;
}
return 0;
