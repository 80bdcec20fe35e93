using Flipside.Game.Art;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Game.Sound;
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
        // M mutes the music on every screen.
        host.Scenes.Register(LevelSelectScene.Name, MusicSwitch.WithKey(LevelSelectScene.Build));
        host.Scenes.Register(OverlayScene.Promo, MusicSwitch.WithKey(OverlayScene.BuildPromo));
        host.Scenes.Register(OverlayScene.Rating, MusicSwitch.WithKey(OverlayScene.BuildRating));
        host.Scenes.Register(HomeScene.Name, MusicSwitch.WithKey(HomeScene.Build));
        foreach (var panel in new[] { HomeScene.OptionsShowcase, HomeScene.InfoShowcase, HomeScene.AchievementsShowcase })
            host.Scenes.Register(panel, MusicSwitch.WithKey(HomeScene.Showing(panel)));
        Endless.EndlessScene.Register(host);
        Editor.MakerScenes.Register(host);
        // Taken now, on the main thread: the resolver runs while other cores put the outside services on the host.
        var levels = LevelScene.Resolver(GameServices.Levels(host));
        host.Scenes.AddResolver(name => levels(name) is { } build ? MusicSwitch.WithKey(build) : null);
    }

    /// <summary>The pictures most scenes show first, for rasterising ahead while the window opens.</summary>
    public static IEnumerable<Sprite> Preload(GameHost host)
    {
        bool dark = host.Keys.GetInt(KeyNames.Dark) == 1;
        int page = Math.Clamp(host.Keys.GetInt(KeyNames.Page), 0, 3);
        yield return BoardArt.Background(page + 1, dark);
        foreach (var s in BoardArt.Sprites(dark)) if (s is not null) yield return s;
        yield return BoardArt.DarkFace;
        yield return BoardArt.FakeTarget;
        foreach (var s in TitleArt.All) yield return s;
        foreach (var s in Icons.Plates) yield return s;
        foreach (var s in Icons.LineIcons) yield return s;
    }
}
