using System.Text.Json;
using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>
/// The endless round played headless through the real game objects, as the level tool plays a
/// level: moves go in as taps and button presses, and frames run until the round waits again.
/// Besides the level moves it knows "end" (the end-round button).
/// </summary>
public sealed class EndlessSession : IDisposable
{
    public const float MoveTimeout = 30f;
    public const string SceneName = "Endless (session)";

    private EndlessSession(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    /// <summary>The scene's parts; a restart of the round builds new ones.</summary>
    public EndlessParts Parts { get; private set; } = null!;
    public GameManEndless Engine => Parts.Engine;
    public EndlessBoard Board => Parts.Board;

    public static EndlessSession Start(EndlessBoard? board = null, int seed = 1, SavedKeys? keys = null, Action<HeadlessHost>? configure = null)
    {
        board ??= EndlessBoard.BuiltIn;
        var host = new HeadlessHost(seed, keys);
        GameScenes.RegisterAll(host);
        configure?.Invoke(host);
        var session = new EndlessSession(host);
        host.Scenes.Register(SceneName, s => session.Parts = EndlessScene.Build(s, board));
        host.Scenes.LoadNow(SceneName);
        host.RunFrames(1);
        session.WaitForPlayer();
        return session;
    }

    public Outcome Outcome => Engine.gameOverUndo ? Outcome.Lost : Outcome.Playing;

    public bool IsWaiting => IsWaitingFor(Engine);

    /// <summary>Whether the round waits for the player (also used to play it in the window).</summary>
    public static bool IsWaitingFor(GameManEndless gm) =>
        gm.Ended || gm.Phase is TurnPhase.WaitingForPlayer or TurnPhase.Lost;

    public bool WaitForPlayer() => Host.RunUntil(() => IsWaiting, MoveTimeout);

    /// <summary>Plays one move in the level tool's notation.</summary>
    public void Play(Move move)
    {
        var gm = Engine;
        switch (move.Kind)
        {
            case MoveKind.Tap:
                var tile = Board.Level.TileAt(move.A, move.B) ?? throw new ArgumentException($"There is no tile at {move}.");
                Host.TapObject(Parts.Tiles[tile.Id].Owner);
                break;
            case MoveKind.Enemy:
                if (move.A >= gm.enemys.Count) throw new ArgumentException($"There is no enemy {move.A}.");
                Host.TapObject(gm.enemys[move.A].Owner);
                break;
            case MoveKind.Power: gm.Arm(move.Power!); break;
            case MoveKind.Extra: gm.ExtraPwr(move.A); break;
            case MoveKind.Undo: gm.Undo(); break;
        }
        Host.RunFrames(1);
        WaitForPlayer();
    }

    /// <summary>Ends the round through the end-round button's operation and runs until the results are in.</summary>
    public void End()
    {
        Engine.EnCont();
        Host.RunUntil(() => Engine.GoMenu is { Alpha: >= 1f }, MoveTimeout);
    }

    /// <summary>Plays a move list; the word "end" ends the round.</summary>
    public void Play(string moves)
    {
        foreach (var part in moves.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (Engine.Ended) break;
            if (part == "end")
            {
                End();
                continue;
            }
            if (!Move.TryParse(part, out var m)) throw new FormatException($"'{part}' is not a move (expected c,r, fake, freeze, double, delete, extra:W, enemy:K, undo or end).");
            Play(m);
        }
    }

    private string TileName(System.Numerics.Vector3 world) => BoardJson.TileName(Board.Level, Parts.Tiles, world);

    private string TileName(Board.WaypointNode tile) => Board.Level.NameOf(Array.IndexOf(Parts.Tiles, tile));

    /// <summary>The round as one JSON object: the log, the counts, the gems, the pads and the turned tiles.</summary>
    public string ReportJson(bool indented = false)
    {
        var gm = Engine;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteString("level", EndlessScene.Name);
            w.WriteStartArray("log");
            foreach (var c in gm.turnsActs) w.WriteNumberValue(c);
            w.WriteEndArray();
            w.WriteString("outcome", gm.Ended ? "ended" : Outcome.ToString().ToLowerInvariant());
            w.WriteNumber("turned", gm.turned);
            w.WriteNumber("diaCount", gm.diaCount);
            w.WriteNumber("undoCount", gm.undoCount);
            w.WriteNumber("stage", gm.stage);
            w.WriteNumber("bonus", gm.bonus);
            w.WriteNumber("rb", gm.rb);
            BoardJson.WriteCreaturesAndGems(w, gm, Board.Level, Parts.Tiles);
            w.WriteStartArray("candidates");
            foreach (var c in gm.extras) w.WriteStringValue(TileName(c.Transform.Position));
            w.WriteEndArray();
            w.WriteStartArray("turnedTiles");
            foreach (var tile in gm.nodesBlckd)
            {
                w.WriteStartObject();
                w.WriteString("tile", TileName(tile));
                w.WriteNumber("ucount", tile.ucount);
                w.WriteNumber("ducount", tile.ducount);
                w.WriteBoolean("walkable", tile.walkable);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("FreezePwr", gm.FreezePwr);
            w.WriteNumber("deletePwr", gm.deletePwr);
            w.WriteBoolean("usedExtra", gm.usedExtra);
            w.WriteBoolean("gameOverUndo", gm.gameOverUndo);
            w.WriteBoolean("canFake", gm.canFake);
            w.WriteBoolean("canFreeze", gm.canFreeze);
            w.WriteBoolean("delSq", gm.delSq);
            w.WriteBoolean("doubleMove", gm.doubleMove);
            w.WriteBoolean("secDouble", gm.secDouble);
            w.WriteString("message", gm.bottmText?.Content ?? "");
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Plays again from the results (the results' own button) and waits for the new round.</summary>
    public void Restart()
    {
        var old = Parts;
        Parts.Camera.RestEndls();
        Host.RunUntil(() => !ReferenceEquals(Parts, old), MoveTimeout);
        Host.RunFrames(1);
        WaitForPlayer();
    }

    public void Dispose() => Host.Shutdown();
}
