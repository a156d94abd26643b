using Engine;

namespace Game.Scenes.Shared;

/// <summary>What the game is installed with; a test leaves out what it does not play.</summary>
public sealed class GameInstallOptions
{
    /// <summary>The settings the run uses, as read from the file the launch names (or made by a test).</summary>
    public required SettingsLoadResult Settings { get; init; }

    /// <summary>Each scene builds its own content; false leaves every scene with the run-wide objects only.</summary>
    public bool SceneContent { get; init; } = true;

    /// <summary>
    /// Orders written down by an earlier run are asked about again from the first frame on; false leaves that out
    /// (a test of one checkout that counts every confirmation sent).
    /// </summary>
    public bool OrderRecovery { get; init; } = true;

    /// <summary>Runs in each scene right after the run-wide objects are built, before anything in the scene wakes.</summary>
    public Action? PersistentBuilt { get; init; }
}

/// <summary>
/// Puts the whole game on a runtime: its settings, its three scenes, and with each scene the run-wide objects
/// (the money side and its orders, the wallet, sound, toast, ads). The app and every test install the game here.
/// </summary>
public static class GameInstall
{
    public static void Install(EngineRuntime runtime, GameInstallOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        GameSettingsLoader.Use(runtime, options.Settings);
        Register(runtime.SceneLoader, GameScene.BuildIndex, GameScene.Build, options);
        Register(runtime.SceneLoader, SkinShopScene.BuildIndex, SkinShopScene.Build, options);
        Register(runtime.SceneLoader, CoinStoreScene.BuildIndex, CoinStoreScene.Build, options);
    }

    static void Register(SceneLoader scenes, int buildIndex, Action content, GameInstallOptions options) =>
        scenes.Register(buildIndex, () =>
        {
            // The run-wide objects come with scene 0; a scene opened first (a direct start, a test) brings its own,
            // and the copies a later load builds remove themselves.
            Persistent.Build(options.OrderRecovery);
            options.PersistentBuilt?.Invoke();
            if (options.SceneContent) content();
        });
}
