using Engine;

/// <summary>The few key-value preference calls the money side makes.</summary>
internal interface IPreferenceAccess
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void Save();
}

/// <summary>
/// Where the money side reads and writes preferences: the engine's store, unless a test puts its own in place.
/// </summary>
internal static class PreferenceAccess
{
    public static IPreferenceAccess Current { get; set; } = new EnginePreferences();

    static PreferenceAccess()
    {
        EngineRuntime.StaticsReset += static () => Current = new EnginePreferences();
    }
}

internal sealed class EnginePreferences : IPreferenceAccess
{
    public bool HasKey(string key) => Preferences.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Preferences.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Preferences.SetInt(key, value);
    public void Save() => Preferences.Save();
}

internal sealed class InMemoryPreferences : IPreferenceAccess
{
    readonly Dictionary<string, int> ints = [];

    public bool HasKey(string key) => ints.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => ints[key] = value;
    public void Save() { }
}
