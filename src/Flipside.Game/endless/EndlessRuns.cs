using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>One round played by a scripted player; when it stopped waiting, <see cref="Stall"/> says where it stood.</summary>
public readonly record struct RoundResult(int Score, int Losses, bool TimedOut, string? Stall = null);

/// <summary>What a long scripted run measured.</summary>
public sealed record SoakReport(int Turns, int Rounds, IReadOnlyList<long> ManagedBytes, string? Fault, long AllocatedBytes = 0);

/// <summary>Scripted rounds and the long run of many rounds, for the tests and the tools.</summary>
public static class EndlessRuns
{
    /// <summary>Plays one round with the player until it ends (or <paramref name="maxTurns"/>), checking the lists after every move.</summary>
    public static RoundResult PlayRound(EndlessSession s, EndlessPlayer player, int maxTurns, Func<GameManEndless, string?>? check = null)
    {
        int losses = 0, lastTap = -1, idle = 0;
        while (!s.Engine.Ended && s.Engine.turned < maxTurns)
        {
            var gm = s.Engine;
            switch (player.Next(gm, out int tile))
            {
                case EndlessPlayer.Action.Tap:
                    lastTap = tile;
                    s.Host.TapObject(s.Parts.Tiles[tile].Owner);
                    s.Host.RunFrames(1);
                    break;
                case EndlessPlayer.Action.Undo:
                    losses++;
                    player.Lost(lastTap, gm.turned - 1);
                    gm.Undo();
                    s.Host.RunFrames(1);
                    break;
                case EndlessPlayer.Action.End:
                    losses++;
                    s.End();
                    break;
                default:
                    s.Host.RunFrames(1);
                    if (++idle > 200) return new RoundResult(gm.turned, losses, true);
                    continue;
            }
            idle = 0;
            if (!s.WaitForPlayer())
                return new RoundResult(gm.turned, losses, true, $"phase {gm.Phase}, waiting for a gem {gm.nontarg}, creature busy {gm.Enemy?.IsBusy}: {s.ReportJson()}");
            if (check?.Invoke(gm) is { } fault) throw new InvalidOperationException(fault);
        }
        return new RoundResult(s.Engine.turned, losses, false);
    }

    /// <summary>
    /// Plays rounds back to back with the careful player, restarting from the results as a player
    /// does, until <paramref name="turns"/> turns have been played; checks every list after every move
    /// and samples the managed heap (after a full collection) every <paramref name="sampleEvery"/> turns.
    /// </summary>
    public static SoakReport Soak(int turns, int seed, int sampleEvery = 1000, int roundCap = 400, Action<string>? progress = null)
    {
        var samples = new List<long>();
        using var s = EndlessSession.Start(seed: seed);
        // The headless host keeps every sound and log line for tests to look at; a long run must not.
        s.Host.Audio.RecordHistory = false;
        s.Host.Audio.Output = new SilentAudioOutput();
        int played = 0, rounds = 0, nextSample = 0;
        long allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        string? fault = null;
        try
        {
            while (played < turns)
            {
                var player = new EndlessPlayer(s.Parts.Tiles, careless: false, seed + rounds);
                int before = played;
                var r = PlayRound(s, player, Math.Min(roundCap, turns - played), gm =>
                {
                    s.Host.MemoryLog.Clear();
                    if (played + gm.turned >= nextSample)
                    {
                        samples.Add(GC.GetTotalMemory(forceFullCollection: true));
                        nextSample += sampleEvery;
                    }
                    return Bounds(gm);
                });
                if (r.TimedOut) return new SoakReport(played + r.Score, rounds + 1, samples, $"round {rounds + 1} stopped waiting for the player at score {r.Score}");
                played = before + r.Score;
                rounds++;
                progress?.Invoke($"round {rounds}: {r.Score} turns ({played} in all)");
                if (!s.Engine.Ended) s.End();
                s.Restart();
            }
        }
        catch (InvalidOperationException e)
        {
            fault = e.Message;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedAtStart;
        samples.Add(GC.GetTotalMemory(forceFullCollection: true));
        return new SoakReport(played, rounds, samples, fault, allocated);
    }

    /// <summary>Every list of the round within its bound; null when all are, else what is not.</summary>
    public static string? Bounds(GameManEndless gm)
    {
        if (gm.turnsActs.Count > GameManEndless.LogLimit) return $"the log holds {gm.turnsActs.Count} entries";
        if (gm.undoCount is < 0 or > GameManEndless.MaxUndos) return $"{gm.undoCount} undos in hand";
        // Saves are trimmed to 20; each delete adds its tile and its gem beside them.
        if (gm.dias.Count > GameManEndless.SavedLimit + 2 * 8) return $"{gm.dias.Count} saved or deleted gems listed";
        if (gm.savedNum.Count > GameManEndless.SavedLimit) return $"{gm.savedNum.Count} saved places listed";
        if (gm.dif.Count > GameManEndless.GapLimit) return $"{gm.dif.Count} gaps listed";
        if (gm.NonFrzenemys.Count > GameManEndless.FrozenLimit || gm.enemsFreezed.Count > GameManEndless.FrozenLimit) return "too many freezes listed";
        if (gm.faketargsDone.Count > GameManEndless.ConsumedLimit || gm.nodesFakedDone.Count > GameManEndless.ConsumedLimit) return "too many eaten decoys listed";
        if (gm.nodesFaked.Count > 1) return $"{gm.nodesFaked.Count} decoys on the board";
        if (gm.targs.Count > gm.extras.Count + 1) return $"{gm.targs.Count} gems on the board";
        if (gm.Enemy is { } e && e.positions.Count > Enemies.PathfindingEndless.HistoryLimit) return $"the creature remembers {e.positions.Count} steps";
        for (int i = 0; i < gm.nodesBlckd.Count; i++)
            for (int j = i + 1; j < gm.nodesBlckd.Count; j++)
                if (ReferenceEquals(gm.nodesBlckd[i], gm.nodesBlckd[j])) return "a tile is listed twice among the turned";
        if (gm.diaCount < 0) return $"{gm.diaCount} squares";
        return null;
    }
}

/// <summary>Random legal play of the endless round, every power and undo included, checked after every move.</summary>
public static class EndlessWander
{
    /// <summary>Plays up to <paramref name="moves"/> random moves; null when every check held, else what broke and where.</summary>
    public static string? Run(EndlessBoard board, int seed, int moves = 300)
    {
        using var s = EndlessSession.Start(board, seed);
        var rng = new System.Random(seed);
        var gm = s.Engine;
        var log = new List<string>();
        for (int i = 0; i < moves && !gm.Ended; i++)
        {
            string move = Pick(s, rng);
            log.Add(move);
            try
            {
                s.Play(move);
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                return $"move {i + 1} ({move}) was refused by the tool: {e.Message}";
            }
            if (!s.IsWaiting) return $"after move {i + 1} ({Tail(log)}) the round never waited for the player again";
            if (EndlessRuns.Bounds(gm) is { } fault) return $"after move {i + 1} ({Tail(log)}): {fault}";
            if (Consistency(gm) is { } wrong) return $"after move {i + 1} ({Tail(log)}): {wrong}";
        }
        return null;
    }

    // The whole game, so that the level tool's play can repeat it move by move.
    private static string Tail(List<string> log) => string.Join(" ", log);

    private static string Pick(EndlessSession s, System.Random rng)
    {
        var gm = s.Engine;
        if (gm.gameOverUndo) return gm.undoCount > 0 && rng.Next(4) > 0 ? "undo" : "end";
        int roll = rng.Next(100);
        if (roll < 8) return "undo";
        if (roll < 12) return "freeze enemy:0";
        if (roll < 16) return $"fake {AnyTile(s, rng)}";
        if (roll < 20) return "double";
        if (roll < 23 && gm.targs.Count > 0) return $"delete {TileOf(s, gm.targs[rng.Next(gm.targs.Count)])}";
        if (roll < 25) return $"extra:{rng.Next(4)}";
        return AnyTile(s, rng);
    }

    private static string AnyTile(EndlessSession s, System.Random rng)
    {
        var tiles = s.Board.Level.Tiles;
        var t = tiles[rng.Next(tiles.Count)];
        return $"{t.Column},{t.Row}";
    }

    private static string TileOf(EndlessSession s, SceneObject target) =>
        s.Board.Level.NameOf(Solving.RealState.Closest(s.Parts.Tiles, target.Transform.Position));

    /// <summary>What must hold between the engine's lists whatever was played.</summary>
    public static string? Consistency(GameManEndless gm)
    {
        var e = gm.Enemy;
        foreach (var t in gm.targs)
        {
            if (t.Tag == "fake") continue;
            if (!gm.gameOverUndo && !t.ActiveSelf && !gm.IsInvoking(gm.SavedSq)) return "a gem in play is hidden";
        }
        if (e is not null)
            foreach (var t in e.targets)
                if (!gm.targs.Contains(t)) return "the creature goes for a gem that is not in play";
        foreach (var tile in gm.nodesBlckd)
            if (tile.nonBlock) return "a gem pad is counted among the turned tiles";
        int decoys = 0;
        foreach (var t in gm.targs) if (t.Tag == "fake") decoys++;
        if (decoys != gm.nodesFaked.Count) return $"{decoys} decoys in play but {gm.nodesFaked.Count} decoy tiles";
        return null;
    }
}
