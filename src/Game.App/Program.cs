using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;
using Game.App;

// Everything the command line and the environment say is read here, once; the rest only gets values.
var launch = LaunchRecord.Read(args, Environment.GetEnvironmentVariable, AppContext.BaseDirectory,
    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
var options = launch.Options;

if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
IReadOnlyList<string> problems = GameApp.SceneProblem(options.Scene) is { } sceneProblem ? [.. options.Problems, sceneProblem] : options.Problems;
if (problems.Count > 0)
{
    foreach (var problem in problems) Console.Error.WriteLine(problem);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

// A settings file the player named must be the one used: a missing or broken one stops the game.
// Only when the default file is missing does the game run with its money side off.
var settings = GameSettingsLoader.Load(launch.Settings);
if (settings.Named && !settings.Ok)
{
    foreach (var error in settings.Errors) Console.Error.WriteLine(error);
    Console.Error.WriteLine("The game does not start with settings it cannot use; fix the file or name another one.");
    return 1;
}

if (launch.ContentRoot is not { } contentRoot)
{
    Console.Error.WriteLine($"No game content found at {string.Join(", ", launch.ContentLookedAt)}: the levels, pictures, sounds " +
                            $"and fonts belong in a 'content' folder next to the program. Build or publish the game again, " +
                            $"or name the folder in ${LaunchRecord.ContentVariable}.");
    return 1;
}

// One game per data folder: two would overwrite each other's progress and purchases.
InstanceLock? held;
try { held = InstanceLock.TryAcquire(launch.DataFolder); }
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    // Nothing earned or paid could be kept there, so the game does not start on it.
    Console.Error.WriteLine($"The data folder {launch.DataFolder} cannot be used ({ex.Message}): progress and purchases are kept there. " +
                            "Make it writable, or point XDG_DATA_HOME at a folder the game can write.");
    return 1;
}
using var instanceLock = held;
if (instanceLock is null)
{
    Console.Error.WriteLine($"The game is already running with the data folder {launch.DataFolder}.");
    return 1;
}

// The window library crashes outright without a display, so ask before it starts.
if (OperatingSystem.IsLinux() && (launch.Display is null || !DisplayCheck.CanOpenDisplay()))
{
    var which = launch.Display is { } name ? $" (the display '{name}' cannot be opened)" : "";
    Console.Error.WriteLine($"no display: set DISPLAY, or run under xvfb-run (xvfb-run -a ...){which}");
    return 1;
}

var host = new DesktopHost(options) { Title = LaunchRecord.GameName, SoundServer = launch.SoundServer, ContentRoot = contentRoot };
// A signal quits the game as its close button does (the scene torn down, progress written, browsers and the sandbox
// stopped); a second one while that runs ends the process at once.
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => c.Cancel = host.RequestQuit("SIGTERM"));
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => c.Cancel = host.RequestQuit("SIGINT"));

EmbeddedSandbox? sandbox = null;
try
{
    // Setting the game up needs no window, so it runs while the window opens.
    return host.Run(options.Scene, beforeScene: () =>
    {
        // Progress lives in the user's data folder; the desktop stands in for the phone's device services.
        Preferences.Use(PreferenceStore.OpenIn(launch.DataFolder));
        host.Runtime.Device.UseDesktop(appName: LaunchRecord.GameName);
        // The web checkout runs in the installed Chromium, or in the browser program the launch names.
        GameApp.UseBrowser(host.Runtime, launch);
        if (options.Level is int level) Preferences.SetInt("Level", level);

        sandbox = GameApp.Install(host.Runtime, settings);
        // The window check scene (drawing, clicks, typing) stays reachable with --scene 99.
        DemoScene.Install(host.Runtime, options.Level);
    });
}
finally
{
    // A sandbox started for the coin store stops with the game.
    if (sandbox != null && !sandbox.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)))
        Console.Error.WriteLine("The local sandbox did not stop within 5 s.");
}
