using Engine.Net;

namespace Engine;

public sealed partial class HeadlessHost
{
    /// <summary>The scripted device the host starts with: what the game opened, vibrated and asked for.</summary>
    public ScriptedDevice Device =>
        Runtime.Device.Scripted ?? throw new InvalidOperationException("The scripted device was replaced by real device services.");

    /// <summary>The preferences of this run: in memory unless <see cref="UsePreferencesFile"/> gave a file.</summary>
    public PreferenceStore Preferences => Runtime.Preferences;

    /// <summary>Keeps the preferences in <paramref name="path"/>, read now and written through on every change.</summary>
    public PreferenceStore UsePreferencesFile(string path)
    {
        var store = PreferenceStore.Open(path);
        Runtime.Preferences = store;
        return store;
    }

    /// <summary>Replaces the wall clock by one the test moves by hand.</summary>
    public ManualWallClock UseWallClock(DateTime utcNow)
    {
        var clock = new ManualWallClock(utcNow);
        Runtime.WallClock = clock;
        return clock;
    }

    /// <summary>Sends this run's web requests through <paramref name="transport"/> (for example one with a slow connect).</summary>
    public void UseHttpTransport(HttpTransport transport) => Http.SetTransport(Runtime, transport);
}
