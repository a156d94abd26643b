using Sandbox;

namespace Testing;

/// <summary>
/// Settings for a run, always handed to the run the way the app hands over what it read from the file
/// (<see cref="GameSettingsLoader.Use"/>).
/// </summary>
public static class TestSettings
{
    public const string AppKey = SandboxOptions.DefaultAppKey;
    public const string AppSecret = SandboxOptions.DefaultAppSecret;
    public const string SigningKey = SandboxOptions.DefaultSigningKey;
    public const string MessageKey = SandboxOptions.DefaultMessageEncryptKey;

    /// <summary>Settings that point both servers at a sandbox with its test keys.</summary>
    public static GameSettings Sandbox(string baseUrl, string secret = AppSecret, bool isPayCenter = true, bool encrypt = false,
        string buildCode = "sandbox") => new()
    {
        PayCenterUrl = baseUrl,
        PayCenterAppKey = AppKey,
        PayCenterAppSecret = secret,
        IsOpenMessageEncrypt = encrypt,
        MessageEncryptKey = MessageKey,
        AuthKey = SigningKey,
        BuildCode = buildCode,
        IsPayCenter = isPayCenter,
        ServerEmail = "support@example.com",
        CardCallbackUrl = baseUrl + "/card/callback",
    };

    /// <summary>Settings as a load that succeeded.</summary>
    public static SettingsLoadResult Loaded(GameSettings settings) => new() { Source = "test settings", Settings = settings };

    /// <summary>What the game finds without a named file: config/settings.json above the program's folder.</summary>
    public static SettingsLoadResult Default() => GameSettingsLoader.Load(new SettingsLookup(null, null, null, AppContext.BaseDirectory));

    /// <summary>A settings file that cannot be read (not JSON): the money side stays off.</summary>
    public static SettingsLoadResult Unreadable() =>
        GameSettingsLoader.Parse("{ not json", Path.Combine(Path.GetTempPath(), "vq-gs-unreadable", GameSettingsLoader.FileName));

    /// <summary>A named settings file that is not there.</summary>
    public static SettingsLoadResult Missing() =>
        GameSettingsLoader.Load(Path.Combine(Path.GetTempPath(), "vq-no-such-settings-" + Guid.NewGuid().ToString("N") + ".json"));

    /// <summary>Gives an existing run other settings; the charge settings holder reads them when it next wakes.</summary>
    public static void Use(Engine.EngineRuntime runtime, GameSettings settings) => GameSettingsLoader.Use(runtime, settings);
}
