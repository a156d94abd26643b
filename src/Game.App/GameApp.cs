using Engine;
using Engine.Desktop.Web;
using Engine.Web;

namespace Game.App;

/// <summary>The game on a runtime, as the play command sets it up: the game as <see cref="GameInstall"/> puts it there, and the local sandbox behind the coin store.</summary>
public static class GameApp
{
    /// <summary>The scenes --scene may open: the level, the tray-skin shop, the coin store and the window check.</summary>
    public static readonly int[] Scenes = [GameScene.BuildIndex, SkinShopScene.BuildIndex, CoinStoreScene.BuildIndex, DemoScene.BuildIndex];

    /// <summary>What is wrong with the scene a launch asks for, or null when the game has it.</summary>
    public static string? SceneProblem(int scene) => Scenes.Contains(scene)
        ? null
        : $"'--scene' needs one of the game's scenes: {string.Join(", ", Scenes.Order().SkipLast(1))} or {Scenes.Max()}";

    /// <summary>Installs the game on <paramref name="runtime"/>; dispose the result when the game quits.</summary>
    public static EmbeddedSandbox Install(EngineRuntime runtime, SettingsLoadResult settings)
    {
        GameInstall.Install(runtime, new GameInstallOptions { Settings = settings });
        return EmbeddedSandbox.Install(runtime);
    }

    /// <summary>Web checkouts in the installed Chromium, or in the browser program the launch names.</summary>
    public static void UseBrowser(EngineRuntime runtime, LaunchRecord launch) =>
        runtime.WebViewFactory.UseChromium(new ChromiumWebViewOptions
        {
            ExecutablePath = launch.BrowserPath,
            SearchPath = launch.SearchPath,
            MissingBrowserHint = LaunchRecord.MissingBrowserHint,
        });
}
