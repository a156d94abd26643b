using Engine;
using Engine.Desktop.Web;
using Engine.Web;

namespace Game.App;

/// <summary>The game on a runtime, as the play command sets it up: its settings, its scenes and the local sandbox behind the coin store.</summary>
public static class GameApp
{
    /// <summary>Installs the game on <paramref name="runtime"/>; dispose the result when the game quits.</summary>
    public static EmbeddedSandbox Install(EngineRuntime runtime, SettingsLoadResult settings)
    {
        GameSettingsLoader.Use(runtime, settings);
        GameScene.Register(runtime.SceneLoader);
        SkinShopScene.Register(runtime.SceneLoader);
        CoinStoreScene.Register(runtime.SceneLoader);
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
