using Flipside.Desktop;
using Flipside.Game;
using Flipside.Game.Services;
using Flipside.Game.Sound;

var options = DesktopCommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
if (options is null) return exitCode;
// The music takes a moment to synthesise: start it at once on another core.
_ = GameMusic.BuildAsync();
return DesktopGame.Run(options, GameScenes.RegisterAll, GameScenes.StartScene, GameScenes.Preload, GameServices.UseLocal);
