using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sandbox;

/// <summary>
/// Address and keys of one sandbox run. The defaults are the sandbox's own, openly published test values;
/// the game's default settings file carries the same ones, so a fresh checkout talks to a local sandbox
/// without any set-up. They protect nothing and must never be used against a real server.
/// </summary>
public sealed class SandboxOptions
{
    public const string DefaultAppKey = "sandbox-test-app-key";
    public const string DefaultAppSecret = "SANDBOX-TEST-APP-SECRET-32-BYTES";
    public const string DefaultSigningKey = "sandbox-test-signing-key";
    public const string DefaultMessageEncryptKey = "SANDBOX-TEST-MESSAGE-KEY-32BYTES";
    /// <summary>The port the game's default settings point at (http://127.0.0.1:5080).</summary>
    public const int DefaultPort = 5080;
    /// <summary>The file next to the program that holds the values a user run starts with.</summary>
    public const string SettingsFileName = "sandbox.settings.json";

    /// <summary>Where to listen. Port 0 takes a free port (what tests want); only loopback hosts are allowed.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";

    /// <summary>The gateway's app key; every gateway request must carry it as "app_key".</summary>
    public string AppKey { get; set; } = DefaultAppKey;

    /// <summary>The gateway's app secret: closes every gateway signature and is the AES key of the card helpers.</summary>
    public string AppSecret { get; set; } = DefaultAppSecret;

    /// <summary>The game server's signing key, appended before every game-server signature is hashed.</summary>
    public string SigningKey { get; set; } = DefaultSigningKey;

    /// <summary>The AES key of the game server's encrypted message body.</summary>
    public string MessageEncryptKey { get; set; } = DefaultMessageEncryptKey;

    /// <summary>
    /// When set, a request whose "timestamp" lies further than this from the sandbox clock is refused.
    /// Off by default: the game-server client repeats a request with its first timestamp for minutes.
    /// </summary>
    public int? MaxClockSkewSeconds { get; set; }

    /// <summary>
    /// The clock scripted delays run on: the system's, or in tests the one the test steps, so a delay past a
    /// client's time-out costs no real time.
    /// </summary>
    [JsonIgnore]
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// Serves the attacker's pages under <see cref="SandboxPaths.HostileRoot"/> that the web view's tests send the
    /// checkout to (a look-alike page, a beacon that records who called it). Off unless a test turns it on.
    /// </summary>
    [JsonIgnore]
    public bool HostileTestPages { get; set; }

    /// <summary>The page script that card launches hand out for the sandbox's card checkout page.</summary>
    public string CardHelperScript { get; set; } = Checkout.CheckoutPages.DefaultCardHelperScript;

    static readonly JsonSerializerOptions FileJson = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a settings file; members it lacks keep their defaults. Unknown members are refused so typos show.</summary>
    public static SandboxOptions Load(string path)
    {
        var text = File.ReadAllText(path);
        try
        {
            return JsonSerializer.Deserialize<SandboxOptions>(text, FileJson)
                ?? throw new InvalidDataException($"{path}: the settings file holds no object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The loopback endpoint to bind, or a clear complaint about the address.</summary>
    internal IPEndPoint ListenEndPoint()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"Sandbox address '{Url}' must be an absolute http:// address such as http://127.0.0.1:{DefaultPort}.");
        IPAddress ip;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) ip = IPAddress.Loopback;
        else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out ip!))
            throw new ArgumentException($"Sandbox address '{Url}' must name a loopback IP address or localhost.");
        // A gateway that accepts published keys must never be reachable from another machine.
        if (!IPAddress.IsLoopback(ip))
            throw new ArgumentException($"Sandbox address '{Url}' is not a loopback address; the sandbox only listens on this machine.");
        return new IPEndPoint(ip, uri.Port);
    }

    internal void Validate()
    {
        ListenEndPoint();
        RequireAesKey(nameof(AppSecret), AppSecret);
        RequireAesKey(nameof(MessageEncryptKey), MessageEncryptKey);
        if (string.IsNullOrEmpty(AppKey)) throw new ArgumentException("AppKey must not be empty.");
        if (string.IsNullOrEmpty(SigningKey)) throw new ArgumentException("SigningKey must not be empty.");
        if (MaxClockSkewSeconds is < 0) throw new ArgumentException("MaxClockSkewSeconds must not be negative.");
    }

    static void RequireAesKey(string name, string value)
    {
        var n = Encoding.UTF8.GetByteCount(value ?? "");
        if (n is not (16 or 24 or 32))
            throw new ArgumentException($"{name} must be 16, 24 or 32 bytes in UTF-8 (it is an AES key); it is {n}.");
    }
}
