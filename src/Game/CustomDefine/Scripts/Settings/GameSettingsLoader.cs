using System.Collections.Immutable;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace Game.CustomDefine.Scripts.Settings;

/// <summary>The outcome of reading the settings: the settings, or every problem found, each naming the file and the setting.</summary>
public sealed class SettingsLoadResult
{
    /// <summary>The file read, or a description of where the settings came from.</summary>
    public required string Source { get; init; }
    public GameSettings? Settings { get; init; }
    public IReadOnlyList<string> Errors { get; init; } = [];
    public IReadOnlyList<string> Warnings { get; init; } = [];
    /// <summary>The file was named by the player (--settings or the variable), not found by the default lookup.</summary>
    public bool Named { get; init; }
    public bool Ok => Settings != null;
}

/// <summary>
/// Where one run looks for its settings, as the app read it at start-up: the --settings path, the value of
/// <see cref="GameSettingsLoader.EnvironmentVariable"/>, the user's configuration folder, and the folder to search
/// from for config/settings.json (the program's own folder).
/// </summary>
public sealed record SettingsLookup(string? OptionPath, string? VariablePath, string? UserConfigFolder, string? SearchFrom);

/// <summary>The settings a runtime was started with; the app fills it before the first scene loads.</summary>
public sealed class LaunchSettings
{
    public SettingsLoadResult? Result { get; set; }
}

/// <summary>
/// Finds and reads the settings file. Lookup order: the path given on the command line, else the environment
/// variable VORANDELQUISTE_SETTINGS, else &lt;user config&gt;/Vorandelquiste/settings.json, else config/settings.json
/// next to the program or in a folder above it (the local sandbox's test values). A path that was named
/// explicitly is used even when the file is missing, so a typo is reported rather than silently replaced.
/// </summary>
public static partial class GameSettingsLoader
{
    public const string EnvironmentVariable = "VORANDELQUISTE_SETTINGS";
    public const string FileName = "settings.json";
    public const string AppFolder = "Vorandelquiste";

    // The file's keys are the names of the charge settings holder's fields.
    public const string KeyPayCenterUrl = "payCenterUrl";
    public const string KeyPayCenterAppKey = "payCenterAppKey";
    public const string KeyPayCenterAppSecret = "payCenterAppSecret";
    public const string KeyIsOpenMessageEncrypt = "isOpenMessageEncrypt";
    public const string KeyMessageEncryptKey = "messageEncryptKey";
    public const string KeyAuthKey = "authKey";
    public const string KeyBuildCode = "buildCode";
    public const string KeyIsPayCenter = "isPayCenter";
    public const string KeyServerEmail = "serverEmail";
    public const string KeyCardCallbackUrl = "cardCallbackUrl";

    /// <summary>The largest settings file read; a real one is well under a kilobyte.</summary>
    public const int MaxFileBytes = 64 * 1024;

    static readonly ImmutableArray<string> AllKeys =
    [
        KeyPayCenterUrl, KeyPayCenterAppKey, KeyPayCenterAppSecret, KeyIsOpenMessageEncrypt, KeyMessageEncryptKey,
        KeyAuthKey, KeyBuildCode, KeyIsPayCenter, KeyServerEmail, KeyCardCallbackUrl,
    ];

    // Generated at build time: the settings check runs before the window opens, and building a regex there costs start-up time.
    [GeneratedRegex(@"^[A-Za-z0-9._+\-]+@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)+\z", RegexOptions.CultureInvariant)]
    private static partial Regex AddressShape();

    /// <summary>
    /// The settings this run uses: what the runtime was given (<see cref="Use(EngineRuntime, SettingsLoadResult)"/>),
    /// else config/settings.json at or above the program's folder.
    /// </summary>
    public static SettingsLoadResult LoadConfigured()
    {
        if (EngineRuntime.CurrentOrNull?.Service<LaunchSettings>().Result is { } launched) return launched;
        return Load(new SettingsLookup(null, null, null, AppContext.BaseDirectory));
    }

    /// <summary>Gives <paramref name="runtime"/> the settings it runs with; the charge settings holder reads them when it wakes.</summary>
    public static void Use(EngineRuntime runtime, SettingsLoadResult result) => runtime.Service<LaunchSettings>().Result = result;

    /// <summary>Gives <paramref name="runtime"/> settings made in code instead of any file (tools and tests).</summary>
    public static void Use(EngineRuntime runtime, GameSettings settings) =>
        Use(runtime, new SettingsLoadResult { Source = "preset settings", Settings = settings });

    /// <summary>Reads the file that <paramref name="lookup"/> leads to; the result says whether the player named it.</summary>
    public static SettingsLoadResult Load(SettingsLookup lookup)
    {
        var named = !string.IsNullOrWhiteSpace(lookup.OptionPath) || !string.IsNullOrWhiteSpace(lookup.VariablePath);
        string? path;
        string lookedAt;
        try
        {
            path = Locate(lookup.OptionPath, lookup.VariablePath, lookup.UserConfigFolder, lookup.SearchFrom, out lookedAt);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new SettingsLoadResult { Source = "(none)", Named = named, Errors = [$"The settings file path is not usable: {ex.Message}"] };
        }
        if (path is null)
            return new SettingsLoadResult { Source = "(none)", Errors = [$"No settings file found; looked at {lookedAt}."] };
        var result = Load(path);
        return named ? new SettingsLoadResult { Source = result.Source, Settings = result.Settings, Errors = result.Errors, Warnings = result.Warnings, Named = true } : result;
    }

    /// <summary>The settings file to read by the lookup order, or null with the places looked at.</summary>
    public static string? Locate(string? optionPath, string? environmentValue, string? userConfigDirectory, string? searchFrom, out string lookedAt)
    {
        lookedAt = "";
        if (!string.IsNullOrWhiteSpace(optionPath)) return Path.GetFullPath(optionPath);
        if (!string.IsNullOrWhiteSpace(environmentValue)) return Path.GetFullPath(environmentValue);

        var places = new List<string> { "--settings", EnvironmentVariable };
        if (userConfigDirectory != null)
        {
            var user = Path.Combine(userConfigDirectory, AppFolder, FileName);
            if (File.Exists(user)) return user;
            places.Add($"'{user}'");
        }
        if (searchFrom != null)
        {
            for (var dir = new DirectoryInfo(searchFrom); dir != null; dir = dir.Parent)
            {
                var repo = Path.Combine(dir.FullName, "config", FileName);
                if (File.Exists(repo)) return repo;
            }
            places.Add($"'config/{FileName}' in '{searchFrom}' and the folders above it");
        }
        lookedAt = string.Join(", ", places);
        return null;
    }

    public static SettingsLoadResult Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path))
                return Fail(path, $"Settings file '{path}' was not found.");
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes) return TooLarge(path, size);
            var bytes = File.ReadAllBytes(path);
            // A byte that is not UTF-8 would be read as a replacement character: a key or address silently changed.
            if (!TryDecode(bytes, out text)) return Fail(path, $"Settings file '{path}' is not UTF-8 text.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(path, $"Settings file '{path}' cannot be read: {ex.Message}");
        }
        return Parse(text, path);
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static bool TryDecode(byte[] bytes, out string text)
    {
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        try
        {
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
    }

    static SettingsLoadResult Fail(string path, string error) => new() { Source = path, Errors = [error] };

    static SettingsLoadResult TooLarge(string path, long bytes) =>
        Fail(path, $"Settings file '{path}' is larger than 64 KB ({bytes} bytes); it is not read.");

    /// <summary>Reads settings from JSON text; <paramref name="path"/> names the file in every message.</summary>
    public static SettingsLoadResult Parse(string json, string path)
    {
        var errors = new List<string>();
        var warnings = new List<string>();
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var prefix = $"Settings file '{path}'";
        var bytes = Encoding.UTF8.GetByteCount(json);
        if (bytes > MaxFileBytes) return TooLarge(path, bytes);

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // The parser's own message quotes the offending token, which could be part of a secret: give the place only.
            var where = ex.LineNumber is long line ? $" (line {line + 1}, byte {(ex.BytePositionInLine ?? 0) + 1})" : "";
            return Fail(path, $"{prefix} is not valid JSON{where}.");
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Fail(path, $"{prefix} must hold one JSON object of settings.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // The name is read as text here; an escape that makes no text (a lone surrogate) cannot be.
                if (!IsText(p)) return Fail(path, $"{prefix} holds a setting name with an escape that makes no text.");
                if (!AllKeys.Contains(p.Name, StringComparer.Ordinal))
                {
                    warnings.Add($"{prefix}: unknown setting '{p.Name}' is ignored.");
                    continue;
                }
                if (!values.TryAdd(p.Name, p.Value.Clone()))
                    errors.Add($"{prefix}: setting '{p.Name}' appears more than once.");
            }
        }

        string Text(string key, bool mayBeEmpty)
        {
            if (!values.TryGetValue(key, out var v)) { errors.Add($"{prefix}: setting '{key}' is missing."); return ""; }
            if (v.ValueKind != JsonValueKind.String) { errors.Add($"{prefix}: setting '{key}' must be a text in quotes."); return ""; }
            string s;
            try { s = v.GetString() ?? ""; }
            catch (InvalidOperationException)
            {
                errors.Add($"{prefix}: setting '{key}' holds an escape that makes no text (a lone surrogate).");
                return "";
            }
            // A line break, NUL or other control character has no place in a key, an address or a code; the
            // value is not echoed (it may be a secret).
            if (s.Any(char.IsControl)) { errors.Add($"{prefix}: setting '{key}' holds a control character."); return ""; }
            if (!mayBeEmpty && s.Trim().Length == 0) errors.Add($"{prefix}: setting '{key}' is empty.");
            return s;
        }

        bool Flag(string key)
        {
            if (!values.TryGetValue(key, out var v)) { errors.Add($"{prefix}: setting '{key}' is missing."); return false; }
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { errors.Add($"{prefix}: setting '{key}' must be true or false."); return false; }
            return v.GetBoolean();
        }

        var url = Text(KeyPayCenterUrl, mayBeEmpty: false);
        var appKey = Text(KeyPayCenterAppKey, mayBeEmpty: false);
        var appSecret = Text(KeyPayCenterAppSecret, mayBeEmpty: false);
        var encrypt = Flag(KeyIsOpenMessageEncrypt);
        var messageKey = Text(KeyMessageEncryptKey, mayBeEmpty: !encrypt);
        var authKey = Text(KeyAuthKey, mayBeEmpty: false);
        var buildCode = Text(KeyBuildCode, mayBeEmpty: true);
        var payCenter = Flag(KeyIsPayCenter);
        var email = Text(KeyServerEmail, mayBeEmpty: false);
        var callback = Text(KeyCardCallbackUrl, mayBeEmpty: false);

        if (url.Length > 0) url = CheckBaseUrl(url, prefix, errors);
        // The gateway is told to call this address back: it follows the base address's rule.
        if (callback.Length > 0) CheckAddress(KeyCardCallbackUrl, callback, prefix, errors, out _);
        if (email.Length > 0 && !AddressShape().IsMatch(email))
            errors.Add($"{prefix}: setting '{KeyServerEmail}' must be one e-mail address such as support@example.com.");
        if (appSecret.Length > 0 && !IsAesKeySize(appSecret))
            warnings.Add($"{prefix}: setting '{KeyPayCenterAppSecret}' is not 16, 24 or 32 bytes in UTF-8, so card checkout scripts cannot be deciphered with it.");
        if (messageKey.Length > 0 && !IsAesKeySize(messageKey))
            warnings.Add($"{prefix}: setting '{KeyMessageEncryptKey}' is not 16, 24 or 32 bytes in UTF-8, so encrypted messages cannot be made with it.");

        if (errors.Count > 0) return new SettingsLoadResult { Source = path, Errors = errors, Warnings = warnings };
        return new SettingsLoadResult
        {
            Source = path,
            Warnings = warnings,
            Settings = new GameSettings
            {
                PayCenterUrl = url,
                PayCenterAppKey = appKey,
                PayCenterAppSecret = appSecret,
                IsOpenMessageEncrypt = encrypt,
                MessageEncryptKey = messageKey,
                AuthKey = authKey,
                BuildCode = buildCode,
                IsPayCenter = payCenter,
                ServerEmail = email,
                CardCallbackUrl = callback,
            },
        };
    }

    static bool IsText(JsonProperty p)
    {
        try
        {
            _ = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Both servers hang below the base URL, so it must be https, unless it points at this machine.</summary>
    static string CheckBaseUrl(string url, string prefix, List<string> errors)
    {
        if (!CheckAddress(KeyPayCenterUrl, url, prefix, errors, out var uri)) return url;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            errors.Add($"{prefix}: setting '{KeyPayCenterUrl}' must not carry a query or fragment; the API paths are appended to it.");
            return url;
        }
        // The API paths are appended with their own "/".
        return url.TrimEnd('/');
    }

    /// <summary>An absolute address that is https unless its host is loopback, with no user name or password; false with an error line otherwise.</summary>
    static bool CheckAddress(string key, string url, string prefix, List<string> errors, out Uri uri)
    {
        if (!IsAbsoluteHttp(url, out uri))
        {
            errors.Add($"{prefix}: setting '{key}' must be an absolute http or https address such as https://pay.example.com.");
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !uri.IsLoopback)
        {
            // Only scheme and host are echoed: an address may carry a user name and password.
            errors.Add($"{prefix}: setting '{key}' must use https unless its host is loopback (it is http to '{uri.Host}').");
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            errors.Add($"{prefix}: setting '{key}' must not carry a user name or password.");
            return false;
        }
        return true;
    }

    /// <summary>An address as it may be shown: no user name or password, and a query only as "?(hidden)".</summary>
    internal static string Shown(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "(not an address)";
        var shown = uri.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped) + (uri.AbsolutePath == "/" ? "" : uri.AbsolutePath);
        return uri.Query.Length > 0 ? shown + "?(hidden)" : shown;
    }

    static bool IsAbsoluteHttp(string text, out Uri uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri!)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && !text.Any(char.IsWhiteSpace);

    static bool IsAesKeySize(string key) => Encoding.UTF8.GetByteCount(key) is 16 or 24 or 32;
}
