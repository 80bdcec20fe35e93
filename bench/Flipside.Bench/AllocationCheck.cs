using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Game.Solving;

namespace Flipside.Bench;

/// <summary>
/// Plays levels by their stored plans through the real game objects, headless, and counts what the
/// game allocates: loading the level, and each decision's turn from the tap until the player may act
/// again. Each level is played twice with the same seed: the first run looks the plan up and records
/// the moves, the second plays the recorded moves and is the one measured, so nothing but the game
/// runs while it counts. Collections are counted over the measured runs; run it with
/// DOTNET_GCgen0size=0x100000 to see what a 1 MB Gen0 budget gives.
/// </summary>
internal static class AllocationCheck
{
    private static readonly string[] DefaultLevels =
        ["1.4", "1.12", "1.24", "2.1", "2.12", "2.24", "3.1", "3.12", "3.24", "4.1", "4.12", "4.24"];

    /// <summary>Levels to play (the default twelve when none); <c>--moves</c> also lists each move's bytes.</summary>
    public static int Run(string[] args)
    {
        bool perMove = args.Contains("--moves");
        var levels = args.Where(a => a != "--moves").ToArray();
        if (levels.Length == 0) levels = DefaultLevels;
        Console.WriteLine($"gen0 budget: {Environment.GetEnvironmentVariable("DOTNET_GCgen0size") ?? "default"}");
        Console.WriteLine("| level | decisions | load KB | play bytes | most in one turn | Gen0 in play | Gen0 with load |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        long playTotal = 0;
        int gen0Play = 0, gen0All = 0, failed = 0;
        foreach (var name in levels)
        {
            var path = LevelParser.PathFor(name);
            var data = LevelParser.Load(path);
            var plan = SolutionFile.Load(SolutionFile.PathFor(path), data).Plan;
            var turns = Record(data, plan);
            if (turns is null)
            {
                Console.WriteLine($"| {name} | the plan did not win | | | | | |");
                failed++;
                continue;
            }
            var moves = perMove ? new List<(Move, long)>(64) : null;
            Measure(data, turns, moves, out long load, out long play, out long most, out int g0Play, out int g0All, out bool won);
            if (!won) failed++;
            playTotal += play;
            gen0Play += g0Play;
            gen0All += g0All;
            Console.WriteLine($"| {name}{(won ? "" : " (not won)")} | {turns.Count} | {load / 1024.0:0} | {play} | {most} | {g0Play} | {g0All} |");
            if (moves is not null) Console.WriteLine($"|   | {string.Join(' ', moves.Select(m => $"{m.Item1}:{m.Item2}"))} | | | | | |");
        }
        Console.WriteLine($"all: {playTotal} bytes in play, {gen0Play} Gen0 collections in play, {gen0All} with loading");
        return failed == 0 ? 0 : 1;
    }

    private static List<List<Move>>? Record(LevelData data, Dictionary<ulong, Decision> plan)
    {
        using var session = LevelSession.Start(data, seed: 1);
        var turns = new List<List<Move>>();
        for (int i = 0; i < PlanReplay.MaxDecisions && session.Outcome == Outcome.Playing; i++)
        {
            if (!plan.TryGetValue(RealState.Read(session.Engine, session.Parts.Tiles).Key, out var d)) return null;
            var moves = d.ToMoves(data);
            turns.Add(moves);
            session.Play(moves);
        }
        return session.Outcome == Outcome.Won ? turns : null;
    }

    private static void Measure(LevelData data, List<List<Move>> turns, List<(Move, long)>? moves, out long load, out long play, out long most, out int gen0Play, out int gen0All, out bool won)
    {
        // Warm: the first play of a level runs the JIT, fills the sprite caches and grows the pools.
        using (var warm = LevelSession.Start(data, seed: 1))
            foreach (var t in turns)
                foreach (var m in t) warm.Play(m);

        int g0 = GC.CollectionCount(0);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        using var session = LevelSession.Start(data, seed: 1);
        load = GC.GetAllocatedBytesForCurrentThread() - a0;
        // The headless host keeps a list of every sound played, for tests; the game does not.
        session.Host.Audio.RecordHistory = false;
        int g1 = GC.CollectionCount(0);
        play = 0;
        most = 0;
        foreach (var t in turns)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Move by move, as the player makes them (a list's enumerator would be counted too).
            for (int i = 0; i < t.Count; i++)
            {
                long m0 = GC.GetAllocatedBytesForCurrentThread();
                session.Play(t[i]);
                moves?.Add((t[i], GC.GetAllocatedBytesForCurrentThread() - m0));
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            play += used;
            most = Math.Max(most, used);
        }
        gen0Play = GC.CollectionCount(0) - g1;
        gen0All = GC.CollectionCount(0) - g0;
        won = session.Outcome == Outcome.Won;
    }
}
