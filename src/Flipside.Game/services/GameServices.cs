using Flipside.Platform;

namespace Flipside.Game.Services;

/// <summary>Puts the local stand-ins for the outside services on a host.</summary>
public static class GameServices
{
    /// <summary>
    /// The games service and both analytics services, keeping their files beside the saved keys.
    /// A host whose keys have no file (tests) gets nothing: the game then skips every report.
    /// </summary>
    public static void UseLocal(GameHost host)
    {
        var dir = host.Keys.FilePath is { } path ? Path.GetDirectoryName(path) : null;
        if (string.IsNullOrEmpty(dir)) return;
        host.SetService<IGamesService>(new LocalGamesService(dir, host.Log, host, GPGSIds.AllAchievements));
        var analytics = new LocalAnalytics(dir, host.Log);
        host.SetService<IProgressionAnalytics>(analytics);
        host.SetService<ICustomAnalytics>(analytics);
    }
}
