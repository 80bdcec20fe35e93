using Flipside.Game.Art;
using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Game;

/// <summary>Registers every scene of the game with a host.</summary>
public static class GameScenes
{
    /// <summary>The scene the program opens when none is asked for.</summary>
    public static string StartScene(GameHost host) => HomeScene.Name;

    public static void RegisterAll(GameHost host)
    {
        // The game runs at 30 frames a second; its timings are tuned for it.
        host.Device.TargetFrameRate = 30;
        host.Scenes.Register(LevelSelectScene.Name, LevelSelectScene.Build);
        host.Scenes.Register(OverlayScene.Promo, OverlayScene.BuildPromo);
        host.Scenes.Register(OverlayScene.Rating, OverlayScene.BuildRating);
        host.Scenes.Register(HomeScene.Name, HomeScene.Build);
        foreach (var panel in new[] { HomeScene.OptionsShowcase, HomeScene.InfoShowcase, HomeScene.AchievementsShowcase })
            host.Scenes.Register(panel, HomeScene.Showing(panel));
        Endless.EndlessScene.Register(host);
        host.Scenes.AddResolver(LevelScene.Resolve);
    }

    /// <summary>The pictures most scenes show first, for rasterising ahead while the window opens.</summary>
    public static IEnumerable<Sprite> Preload(GameHost host)
    {
        bool dark = host.Keys.GetInt("Dark") == 1;
        int page = Math.Clamp(host.Keys.GetInt("s"), 0, 3);
        yield return BoardArt.Background(page + 1, dark);
        foreach (var s in BoardArt.Sprites(dark)) if (s is not null) yield return s;
        yield return BoardArt.DarkFace;
        yield return BoardArt.FakeTarget;
        foreach (var s in TitleArt.All) yield return s;
        foreach (var s in Icons.Plates) yield return s;
        foreach (var s in Icons.LineIcons) yield return s;
    }
}
