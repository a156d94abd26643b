using Engine.Desktop;
using Game.App;

var options = DesktopOptions.Parse(args);
var host = new DesktopHost(options);
// Until the board lands, the game opens on the window check scene.
DemoScene.Install(host.Runtime, options.Level, alsoAt: 0);
return host.Run(options.Scene);
