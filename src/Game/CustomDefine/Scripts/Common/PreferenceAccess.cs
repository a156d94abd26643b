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
/// Where the money side reads and writes preferences. Until the engine's preference store is wired in here,
/// values live in memory for the run only.
/// </summary>
internal static class PreferenceAccess
{
    public static IPreferenceAccess Current { get; set; } = new InMemoryPreferences();

    static PreferenceAccess()
    {
        EngineRuntime.StaticsReset += static () => Current = new InMemoryPreferences();
    }
}

internal sealed class InMemoryPreferences : IPreferenceAccess
{
    readonly Dictionary<string, int> ints = [];

    public bool HasKey(string key) => ints.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => ints[key] = value;
    public void Save() { }
}
