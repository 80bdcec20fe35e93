/*
 * Parses the arguments and runs the game with them; the result is the process exit code.
 */
using Flipside.Desktop;
using Flipside.Game;
using Flipside.Game.Services;

DesktopGame.Trace("start");
var options = DesktopCommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
// Null options end the process before the game starts, with the code the parser set.
if (options is null) return exitCode;
return DesktopGame.Run(options, GameScenes.RegisterAll, GameScenes.StartScene, GameScenes.Preload, GameServices.UseLocal);
