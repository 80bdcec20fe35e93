using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Game.Editor;

/// <summary>Levels made in this run of the game: the board being tested from the editor and the day's puzzle.</summary>
public sealed class MadeLevels
{
    public MemoryLevelSource Source { get; } = new();
}

/// <summary>Puts the editor, "Your levels" and the daily puzzle on a host, with their level sources.</summary>
public static class MakerScenes
{
    /// <summary>The scene name the editor tests its board under; a win leads back to the editor.</summary>
    public const string TestLevel = "made.test";

    public static void Register(GameHost host)
    {
        var library = GameServices.Levels(host);
        library.Add(PlayerLevels.For(host));
        library.Add(Made(host).Source);
        host.Scenes.Register(EditorScene.Name, MusicSwitch.WithKey(EditorScene.Build));
        host.Scenes.Register(YoursScene.Name, MusicSwitch.WithKey(YoursScene.Build));
        host.Scenes.Register(DailyScene.Name, MusicSwitch.WithKey(DailyScene.Build));
        EditorShowcase.Register(host);
        // A day's puzzle plays as a level and counts what the win took.
        host.Scenes.AddResolver(name =>
        {
            if (!name.StartsWith("daily-", StringComparison.Ordinal) || !DailyPuzzle.TryParseDate(name["daily-".Length..], out var date)) return null;
            return MusicSwitch.WithKey(scene =>
            {
                var made = Made(host).Source;
                // Opened by name without the daily screen first (a restart, the command line): made here.
                if (!made.Has(name)) made.Put(DailyPuzzle.Make(date).Level);
                var data = made.Load(name);
                var parts = LevelScene.Build(scene, data);
                var tally = scene.CreateObject("Daily tally").AddComponent<DailyTally>();
                tally.engine = parts.Engine;
                tally.level = data;
            });
        });
    }

    public static MadeLevels Made(GameHost host)
    {
        if (host.GetService<MadeLevels>() is { } made) return made;
        made = new MadeLevels();
        host.SetService(made);
        return made;
    }

    public static IClipboard Clipboard(GameHost host)
    {
        if (host.GetService<IClipboard>() is { } c) return c;
        c = new MemoryClipboard();
        host.SetService(c);
        return c;
    }
}

/// <summary>Counts the taps and undos of a daily puzzle and records the win with the hints it took.</summary>
public sealed class DailyTally : Behaviour
{
    public GameManager? engine;
    public LevelData? level;
    public int undos;
    private int _logLength;
    private bool _done;

    protected override void Update()
    {
        if (engine is null || level is null || _done) return;
        int n = engine.turnsActs.Count;
        if (n < _logLength) undos++;
        _logLength = n;
        if (engine.Phase != TurnPhase.Won) return;
        _done = true;
        int moves = 0;
        foreach (int code in engine.turnsActs) if (code is ActionCode.TileTurned or ActionCode.LayerRemoved) moves++;
        if (DailyPuzzle.TryParseDate(level.Name["daily-".Length..], out var date))
            DailyRecord.Won(Host.Keys, date, moves, undos, Scene.FindComponent<Hints.LevelHint>()?.Used ?? 0);
    }
}
