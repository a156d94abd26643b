using Engine;
using Engine.Desktop.Web;
using Engine.Web;

namespace Game.App;

/// <summary>The game on a runtime, as the play command sets it up: the game as <see cref="GameInstall"/> puts it there, and the local sandbox behind the coin store.</summary>
public static class GameApp
{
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
