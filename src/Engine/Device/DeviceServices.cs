using System.Collections.Immutable;

namespace Engine;

/// <summary>Opens a URL with the system's handler (browser, mail application). Never through a shell.</summary>
public interface IUrlOpener
{
    /// <summary>False when the URL was refused (scheme not allowed, malformed) or no handler could be started.</summary>
    bool Open(string url);

    /// <summary>
    /// As <see cref="Open(string)"/>; a handler that starts but finds nothing to open the URL with (a desktop without
    /// a mail program, say) runs <paramref name="notOpened"/> on the main loop once it says so.
    /// </summary>
    bool Open(string url, Action notOpened) => Open(url);
}

/// <summary>Runtime permissions as a phone grants them; the desktop has them all.</summary>
public interface IPermissions
{
    bool HasPermission(string permission);
    void RequestPermission(string permission);
}

public interface IVibration
{
    /// <summary>One shot of the given length at the device's default strength.</summary>
    void Vibrate(long milliseconds);
}

public interface IDeviceInfo
{
    string AppVersion { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    /// <summary>The platform the game behaves as: "Android", "IPhonePlayer", "Desktop" ...</summary>
    string Platform { get; }
    string DeviceId { get; }
}

public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>
/// The device services of the current runtime. Hosts install real ones; tests install the scriptable ones
/// (<see cref="ScriptedDevice"/>), which the headless host starts with.
/// </summary>
public sealed class DeviceServices
{
    public IUrlOpener UrlOpener { get; set; }
    public IPermissions Permissions { get; set; }
    public IVibration Vibration { get; set; }
    public IDeviceInfo Info { get; set; }
    public IClipboard Clipboard { get; set; }

    /// <summary>The scripted device installed by default or by <see cref="UseAll"/>; null once the desktop ones are in.</summary>
    public ScriptedDevice? Scripted { get; internal set; }

    public DeviceServices()
    {
        var s = new ScriptedDevice();
        UrlOpener = s; Permissions = s; Vibration = s; Info = s; Clipboard = s;
        Scripted = s;
    }

    public void UseAll(ScriptedDevice s)
    {
        UrlOpener = s; Permissions = s; Vibration = s; Info = s; Clipboard = s;
        Scripted = s;
    }
}

/// <summary>Device services for tests: every call is recorded, every answer is settable.</summary>
public sealed class ScriptedDevice : IUrlOpener, IPermissions, IVibration, IDeviceInfo, IClipboard
{
    public List<string> OpenedUrls { get; } = [];
    public List<long> Vibrations { get; } = [];
    public List<string> PermissionRequests { get; } = [];
    public HashSet<string> Granted { get; } = [];
    public bool GrantOnRequest { get; set; } = true;
    public bool OpenSucceeds { get; set; } = true;
    public string AppVersion { get; set; } = "1.0.0";
    public string DeviceModel { get; set; } = "TestDevice";
    public string OperatingSystem { get; set; } = "TestOS 1.0";
    public string Platform { get; set; } = "Android";
    public string DeviceId { get; set; } = "test-device";
    public string Text { get; set; } = "";

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) return false;
        OpenedUrls.Add(url);
        return OpenSucceeds;
    }

    public bool HasPermission(string permission) => Granted.Contains(permission);

    public void RequestPermission(string permission)
    {
        PermissionRequests.Add(permission);
        if (GrantOnRequest) Granted.Add(permission);
    }

    public void Vibrate(long milliseconds) => Vibrations.Add(milliseconds);
}

/// <summary>Which URLs may be handed to the system at all.</summary>
public static class UrlPolicy
{
    public static readonly ImmutableArray<string> AllowedSchemes = ["http", "https", "mailto"];

    public static bool IsAllowed(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && !url.Any(char.IsControl)
        // The parser forgives blanks around the text; the handler would get them as they stand.
        && url.Trim() == url
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && AllowedSchemes.Contains(u.Scheme, StringComparer.OrdinalIgnoreCase)
        && url.StartsWith(u.Scheme + ":", StringComparison.OrdinalIgnoreCase)
        && (u.Scheme.Equals("mailto", StringComparison.OrdinalIgnoreCase) || u.Host.Length > 0);
}

/// <summary>The current runtime's device services, for game code.</summary>
public static class Device
{
    static DeviceServices S => EngineRuntime.Current.Device;

    public static bool OpenUrl(string url) => S.UrlOpener.Open(url);
    /// <summary>False at once, or <paramref name="notOpened"/> later, when nothing opens the URL (see <see cref="IUrlOpener.Open(string, Action)"/>).</summary>
    public static bool OpenUrl(string url, Action notOpened) => S.UrlOpener.Open(url, notOpened);
    public static void Vibrate(long milliseconds) => S.Vibration.Vibrate(milliseconds);
    public static bool HasPermission(string permission) => S.Permissions.HasPermission(permission);
    public static void RequestPermission(string permission) => S.Permissions.RequestPermission(permission);
    public static IDeviceInfo Info => S.Info;
    public static IClipboard Clipboard => S.Clipboard;
}
