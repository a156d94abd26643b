using System.Text.Json.Nodes;

namespace Game.Tests.Settings;

/// <summary>Settings fixtures: a valid file as a JSON object to edit, written to a temp folder.</summary>
static class SettingsFiles
{
    // Distinct, searchable values, so a test can tell whether any of them reached the log.
    public const string AppKey = "APPKEY-7f3a9c1e-test";
    public const string AppSecret = "SECRET-16bytes!!";
    public const string MessageKey = "MSGKEY-24-bytes-test-xyz";
    public const string AuthKey = "AUTHKEY-c0ffee-test";
    public static readonly string[] Secrets = [AppKey, AppSecret, MessageKey, AuthKey];

    public static JsonObject ValidJson() => new()
    {
        ["payCenterUrl"] = "https://pay.example.com",
        ["payCenterAppKey"] = AppKey,
        ["payCenterAppSecret"] = AppSecret,
        ["isOpenMessageEncrypt"] = false,
        ["messageEncryptKey"] = MessageKey,
        ["authKey"] = AuthKey,
        ["buildCode"] = "b42",
        ["isPayCenter"] = true,
        ["serverEmail"] = "help@example.com",
        ["cardCallbackUrl"] = "https://pay.example.com/card/callback",
    };

    public static GameSettings Valid() => GameSettingsLoader.Parse(ValidJson().ToJsonString(), "test").Settings!;

    public static string Write(string text)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vq-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, text);
        return path;
    }

    public static string Write(JsonObject json) => Write(json.ToJsonString());
}
