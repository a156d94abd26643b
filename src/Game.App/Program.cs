using Engine.Desktop;
using Game.App;

var options = DesktopOptions.Parse(args);
var host = new DesktopHost(options);
DemoScene.Install(host.Runtime, options.Level);
return host.Run(firstScene: 0);
