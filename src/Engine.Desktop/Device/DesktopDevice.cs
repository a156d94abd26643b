using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Desktop;

/// <summary>Puts a desktop machine's own services in place of the scripted device a runtime starts with.</summary>
public static class DesktopDevice
{
    /// <summary>
    /// The real services of a desktop machine; <paramref name="platform"/> is the platform the game behaves as,
    /// <paramref name="appName"/> the app's name that its device id is made with.
    /// </summary>
    public static void UseDesktop(this DeviceServices device, string platform = DesktopDeviceInfo.DesktopPlatform, string appName = "")
    {
        device.UrlOpener = new DesktopUrlOpener();
        device.Permissions = new DesktopPermissions();
        device.Vibration = new DesktopVibration();
        device.Info = new DesktopDeviceInfo(platform, appName: appName);
        device.Clipboard = new SystemClipboard();
        device.Scripted = null;
    }
}

/// <summary>
/// Hands a URL to the desktop's handler ("xdg-open"). The URL goes as one argument to the program itself,
/// never through a shell, and only after <see cref="UrlPolicy"/> accepted it. What the handler prints is its own
/// business and stays out of the game's output; a handler that finds no program for the address (no mail
/// program, say) leaves one warning line in the log.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    readonly Func<ProcessStartInfo, Action?, bool> start;

    public string Command { get; }

    /// <param name="start">Starts the process and tells whether it started; tests pass a recorder.</param>
    public DesktopUrlOpener(Func<ProcessStartInfo, bool>? start = null, string command = "xdg-open")
    {
        this.start = start is null ? StartProcess : (psi, _) => start(psi);
        Command = command;
    }

    public bool Open(string url) => Open(url, null);

    public bool Open(string url, Action? notOpened)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            // The address itself is not written: it may carry an order token or a mail body.
            Log.Warning("Refused to open a URL that is not an absolute http, https or mailto address.");
            return false;
        }
        var psi = new ProcessStartInfo(Command)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(url);
        try
        {
            if (start(psi, notOpened)) return true;
            Log.Warning($"Could not open the URL: \"{Command}\" did not start.");
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open the URL: \"{Command}\" could not be started ({ex.GetType().Name}: {ex.Message}).");
        }
        return false;
    }

    // The handler's verdict comes after Open has answered: notOpened hears it on the main loop.
    static bool StartProcess(ProcessStartInfo psi, Action? notOpened)
    {
        var p = Process.Start(psi);
        if (p == null) return false;
        var runtime = EngineRuntime.CurrentOrNull;
        var command = psi.FileName;
        // The handler may run as long as the program it starts; it is watched off the main loop and its
        // verdict is logged on it.
        _ = Task.Run(async () =>
        {
            using (p)
            {
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                await p.WaitForExitAsync().ConfigureAwait(false);
                await Task.WhenAll(output, errors).ConfigureAwait(false);
                if (p.ExitCode == 0) return;
                var line = $"Could not open the URL: \"{command}\" found no program for it (exit code {p.ExitCode}).";
                if (runtime != null)
                    runtime.Post(() =>
                    {
                        Log.Warning(line);
                        notOpened?.Invoke();
                    });
                else Log.Warning(line);
            }
        });
        return true;
    }
}

/// <summary>A desktop grants every runtime permission a phone would ask for.</summary>
public sealed class DesktopPermissions : IPermissions
{
    public bool HasPermission(string permission) => true;
    public void RequestPermission(string permission) { }
}

/// <summary>A desktop has no vibration motor; the first request says so in the log, the rest are silent.</summary>
public sealed class DesktopVibration : IVibration
{
    int told;

    public void Vibrate(long milliseconds)
    {
        if (Interlocked.Exchange(ref told, 1) == 0)
            Log.Info("Vibration is not available on this device; vibration requests are ignored.");
    }
}

/// <summary>What the game learns about the machine it runs on.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string DesktopPlatform = "Desktop";

    /// <param name="platform">The platform the game behaves as; "Desktop" unless a profile says e.g. "Android".</param>
    /// <param name="appName">The app's name, mixed into the device id so that two apps on one machine differ.</param>
    public DesktopDeviceInfo(string platform = DesktopPlatform, Assembly? entry = null, string appName = "")
    {
        Platform = string.IsNullOrWhiteSpace(platform) ? DesktopPlatform : platform;
        AppVersion = VersionOf(entry ?? Assembly.GetEntryAssembly());
        OperatingSystem = RuntimeInformation.OSDescription;
        DeviceModel = $"Desktop {RuntimeInformation.OSArchitecture}";
        this.appName = appName;
    }

    readonly string appName;
    string? deviceId;

    public string AppVersion { get; }
    public string DeviceModel { get; }
    public string OperatingSystem { get; }
    public string Platform { get; }
    /// <summary>Made when first asked for: hashing loads the crypto library, which a start-up should not wait for.</summary>
    public string DeviceId => deviceId ??= HashId(Environment.MachineName, appName);

    /// <summary>The informational version without the build metadata the SDK appends ("1.2.0+abc123" is "1.2.0").</summary>
    internal static string VersionOf(Assembly? a)
    {
        var v = a?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) v = a?.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(v)) return "1.0.0";
        var plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>A stable id for this machine that does not reveal its name.</summary>
    internal static string HashId(string machineName, string appName = "")
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(appName + " device:" + machineName));
        return Convert.ToHexStringLower(hash, 0, 16);
    }
}

/// <summary>
/// The clipboard. The window host passes the system clipboard's read and write; without them (or when they
/// fail) the text is kept in memory, so copy and paste still work inside the game.
/// </summary>
public sealed class SystemClipboard : IClipboard
{
    readonly Func<string?>? read;
    readonly Action<string>? write;
    string memory = "";

    public SystemClipboard(Func<string?>? read = null, Action<string>? write = null)
    {
        this.read = read;
        this.write = write;
    }

    public string Text
    {
        get
        {
            if (read == null) return memory;
            try { return read() ?? memory; }
            catch (Exception ex)
            {
                Log.Warning($"Clipboard could not be read: {ex.Message}");
                return memory;
            }
        }
        set
        {
            memory = value ?? "";
            if (write == null) return;
            try { write(memory); }
            catch (Exception ex) { Log.Warning($"Clipboard could not be written: {ex.Message}"); }
        }
    }
}
