using Flipside.Game.Content;
using Flipside.Platform;

namespace Flipside.Game.Services;

/// <summary>
/// The game's services on a host: its configuration, its levels, the links helper and the local
/// stand-ins for the outside services. Each host has its own; what a host lacks is made on first use.
/// </summary>
public static class GameServices
{
    /// <summary>The host's configuration; loaded from <see cref="GameConfig.DefaultPath"/> on first use.</summary>
    public static GameConfig Config(GameHost host)
    {
        if (host.GetService<GameConfig>() is { } config) return config;
        config = GameConfig.Load(GameConfig.DefaultPath, host.Log);
        host.SetService(config);
        return config;
    }

    /// <summary>The levels the host plays; the shipped folder unless something else was put there first.</summary>
    public static LevelLibrary Levels(GameHost host)
    {
        if (host.GetService<LevelLibrary>() is { } levels) return levels;
        levels = new LevelLibrary(FolderLevelSource.Shipped());
        host.SetService(levels);
        return levels;
    }

    /// <summary>Opens the host's configured addresses.</summary>
    public static Links Links(GameHost host)
    {
        var config = Config(host);
        if (host.GetService<Links>() is { } links && ReferenceEquals(links.Config, config)) return links;
        links = new Links(config, host.Device);
        host.SetService(links);
        return links;
    }

    /// <summary>
    /// The configuration, the games service and both analytics services, keeping their files beside the
    /// saved keys. A host whose keys have no file (tests) gets no outside services: the game then skips
    /// every report.
    /// </summary>
    public static void UseLocal(GameHost host)
    {
        var config = Config(host);
        // The ad network needs no folder: its clip and banner are the game's own.
        host.SetService<IAdNetwork>(new LocalAdNetwork(host, host.Log));
        var dir = host.Keys.FilePath is { } path ? Path.GetDirectoryName(path) : null;
        if (string.IsNullOrEmpty(dir)) return;
        host.SetService<IGamesService>(new LocalGamesService(dir, host.Log, host, config.AchievementIds));
        var analytics = new LocalAnalytics(dir, host.Log);
        host.SetService<IProgressionAnalytics>(analytics);
        host.SetService<ICustomAnalytics>(analytics);
    }
}
