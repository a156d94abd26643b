using Engine;
using Engine.Desktop;
using Engine.Desktop.Web;
using Engine.Web;
using Game.App;

// --settings PATH names the money side's settings file; the window's own options are the rest.
var settingsAt = Array.IndexOf(args, "--settings");
if (settingsAt >= 0 && settingsAt + 1 < args.Length)
{
    GameSettingsLoader.OptionPath = args[settingsAt + 1];
    args = args.Where((_, i) => i != settingsAt && i != settingsAt + 1).ToArray();
}

var options = DesktopOptions.Parse(args);
var host = new DesktopHost(options);

// Progress lives in the user's data folder; the desktop stands in for the phone's device services.
Preferences.Use(PreferenceStore.OpenDefault());
host.Runtime.Device.UseDesktop();
// The web checkout runs in the installed Chromium ($VORANDELQUISTE_CHROMIUM, or chromium on PATH).
WebViewFactory.For(host.Runtime).UseChromium(new ChromiumWebViewOptions());
if (options.Level is int level) Preferences.SetInt("Level", level);

GameScene.Register(host.Runtime.Scenes);
SkinShopScene.Register(host.Runtime.Scenes);
CoinStoreScene.Register(host.Runtime.Scenes);
// The window check scene (drawing, clicks, typing) stays reachable with --scene 99.
DemoScene.Install(host.Runtime, options.Level);
return host.Run(options.Scene);
