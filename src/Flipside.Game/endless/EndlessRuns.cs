using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>One round played by a scripted player.</summary>
public readonly record struct RoundResult(int Score, int Losses, bool TimedOut);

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
            var act = player.Next(gm, out int tile);
            if (Environment.GetEnvironmentVariable("FLIPSIDE_TRACE") == "2")
                Console.Error.WriteLine($"turn {gm.turned} {act} {tile} phase {gm.Phase} log [{string.Join(",", gm.turnsActs)}] undos {gm.undoCount}");
            switch (act)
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
            {
                if (Environment.GetEnvironmentVariable("FLIPSIDE_TRACE") == "1")
                    Console.Error.WriteLine($"stall: phase {gm.Phase} reported? nontarg {gm.nontarg} savedSq {gm.IsInvoking(gm.SavedSq)} busy {gm.Enemy?.IsBusy} canMove {gm.Enemy?.canMove} checks {gm.Enemy?.PendingChecks} dline {gm.Enemy?.dline} noTarg {gm.Enemy?.noTarg} targets {gm.Enemy?.targets.Count} targs {gm.targs.Count}\n{s.ReportJson()}");
                return new RoundResult(gm.turned, losses, true);
            }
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
