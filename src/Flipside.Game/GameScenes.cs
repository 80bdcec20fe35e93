using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Game;

/// <summary>Registers every scene of the game with a host.</summary>
public static class GameScenes
{
    /// <summary>The scene the program opens when none is asked for.</summary>
    public static string StartScene(GameHost host) => host.Scenes.Exists("Home") ? "Home" : DemoScene.Name;

    public static void RegisterAll(GameHost host)
    {
        // The game runs at 30 frames a second; its timings are tuned for it.
        host.Device.TargetFrameRate = 30;
        host.Scenes.Register(DemoScene.Name, DemoScene.Build);
        host.Scenes.Register(LevelListScene.Name, LevelListScene.Build);
        host.Scenes.AddResolver(LevelScene.Resolve);
    }
}
