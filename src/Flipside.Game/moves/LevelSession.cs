using System.Text.Json;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Game.Moves;

public enum Outcome { Playing, Won, Lost }

/// <summary>A level that parsed but whose scene could not be built.</summary>
public sealed class LevelBuildException(string message, Exception? inner) : Exception(message, inner);

/// <summary>
/// A level played headless through the real game objects: moves go in as the player's taps and
/// button presses, and between moves the frames run until the game waits for the player again.
/// </summary>
public sealed class LevelSession : IDisposable
{
    public const float MoveTimeout = 30f;

    private LevelSession(HeadlessHost host, LevelData data, LevelParts parts)
    {
        Host = host;
        Data = data;
        Parts = parts;
    }

    public HeadlessHost Host { get; }
    public LevelData Data { get; }
    public LevelParts Parts { get; }
    public GameManager Engine => Parts.Engine;

    /// <summary>Set when the game did not give control back within <see cref="MoveTimeout"/>: what was waited for.</summary>
    public string? TimedOut { get; private set; }

    /// <summary>Builds the level scene of <paramref name="data"/> in a fresh headless host.</summary>
    public static LevelSession Start(LevelData data, int seed = 1, SavedKeys? keys = null, Action<HeadlessHost>? configure = null)
    {
        var host = new HeadlessHost(seed, keys);
        GameScenes.RegisterAll(host);
        configure?.Invoke(host);
        LevelParts? parts = null;
        Exception? failure = null;
        var onFailure = host.Scenes.FailedBuild;
        host.Scenes.FailedBuild = (scene, name, e) =>
        {
            failure = e;
            onFailure?.Invoke(scene, name, e);
        };
        host.Scenes.Register(data.Name, s => parts = LevelScene.Build(s, data));
        host.Scenes.LoadNow(data.Name);
        host.Scenes.FailedBuild = onFailure;
        // The scene manager keeps a failed build from ending the program; a session has nothing to play.
        if (parts is null)
            throw new LevelBuildException($"{data.SourceFile}: the level could not be built: {failure?.Message ?? "the scene made no board"}", failure);
        var session = new LevelSession(host, data, parts);
        // The engine sets the board up before its first frame.
        host.RunFrames(1);
        if (!session.WaitForPlayer()) session.TimedOut = "the start of the level";
        return session;
    }

    public Outcome Outcome => Engine.Completed ? Outcome.Won : Engine.gameOverUndo ? Outcome.Lost : Outcome.Playing;

    /// <summary>The game waits for the player: the turn is over, or the level is lost (undo) or won.</summary>
    public bool IsWaiting => IsWaitingFor(Engine);

    /// <summary>Whether a level's engine waits for the player (also used to play a plan in the window).</summary>
    public static bool IsWaitingFor(GameManager gm) =>
        gm.Completed || gm.Phase is TurnPhase.WaitingForPlayer or TurnPhase.Lost;

    /// <summary>Runs frames until the game waits for the player; false when it did not within the time-out.</summary>
    public bool WaitForPlayer() => Host.RunUntil(_isWaiting ??= () => IsWaiting, MoveTimeout);

    private Func<bool>? _isWaiting;

    public void Play(Move move)
    {
        var gm = Engine;
        switch (move.Kind)
        {
            case MoveKind.Tap:
                var tile = Data.TileAt(move.A, move.B) ?? throw new ArgumentException($"There is no tile at {move}.");
                Host.TapObject(Parts.Tiles[tile.Id].Owner);
                break;
            case MoveKind.Enemy:
                if (move.A >= gm.enemys.Count) throw new ArgumentException($"There is no enemy {move.A}.");
                Host.TapObject(gm.enemys[move.A].Owner);
                break;
            case MoveKind.Power:
                var power = move.Power ?? throw new ArgumentException($"There is no power {move.A}.");
                power.Arm(gm);
                break;
            case MoveKind.Extra: gm.ExtraPwr(move.A); break;
            case MoveKind.Undo: gm.Undo(); break;
        }
        Host.RunFrames(1);
        if (!WaitForPlayer()) TimedOut ??= $"the move {move}";
    }

    /// <summary>Plays the moves in order; stops at a win or once a move has timed out.</summary>
    public void Play(IEnumerable<Move> moves)
    {
        foreach (var m in moves)
        {
            if (Outcome == Outcome.Won || TimedOut is not null) break;
            Play(m);
        }
    }

    /// <summary>The state as one JSON object: log, outcome, turned, enemies and targets.</summary>
    public string ReportJson(bool indented = false)
    {
        var gm = Engine;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteString("level", Data.Name);
            w.WriteStartArray("log");
            foreach (var c in gm.turnsActs) w.WriteNumberValue(c);
            w.WriteEndArray();
            w.WriteString("outcome", Outcome.ToString().ToLowerInvariant());
            w.WriteNumber("turned", gm.turned);
            BoardJson.WriteCreaturesAndGems(w, gm, Data, Parts.Tiles);
            WritePowers(w, gm);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WritePowers(Utf8JsonWriter w, GameManager gm)
    {
        foreach (var p in Powers.All) w.WriteNumber(p.CountField, p.Count(gm));
        w.WriteBoolean("usedExtra", gm.usedExtra);
        w.WriteBoolean("gameOverUndo", gm.gameOverUndo);
        w.WriteBoolean("canFake", gm.canFake);
        w.WriteBoolean("canFreeze", gm.canFreeze);
        w.WriteBoolean("delSq", gm.delSq);
        w.WriteBoolean("doubleMove", gm.doubleMove);
        w.WriteBoolean("secDouble", gm.secDouble);
    }

    public void Dispose() => Host.Shutdown();
}
