/*
 * Runs the endless round from the command line. LoadBoard turns a path into a board, or prints the
 * reason and gives null, and its callers here turn that null into exit code 2. Play drives one
 * session with saved keys, Wander counts the seeded random games that report a failure, and
 * Players and Soak build commands around longer scripted runs. Exit code 1 is kept for a run that
 * was carried out and found a fault.
 */
using System.CommandLine;
using System.Diagnostics;
using Flipside.Game.Content;
using Flipside.Game.Endless;
using Flipside.Platform;

namespace Flipside.LevelTool;

/// <summary>The endless round in the tool: play it, score the scripted players, soak it, wander it.</summary>
public static class EndlessCommands
{
    /// <summary>Whether a FILE argument means the endless board: the scene's name or a .board file.</summary>
    public static bool IsEndless(string path) =>
        path == EndlessScene.Name || path.EndsWith(".board", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The built-in board is chosen by an exact, case-sensitive match on the scene's name; anything
    /// else is read as a file, whatever its extension. A malformed board, an I/O error or a denied
    /// read becomes null with the message on stderr; other exceptions pass through to the caller.
    /// </summary>
    public static EndlessBoard? LoadBoard(string path)
    {
        try
        {
            return path == EndlessScene.Name ? EndlessBoard.BuiltIn : EndlessBoard.Load(path);
        }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Returns 0 once the moves have been played, whatever the round's result, and 2 when the board
    /// or the move text is refused.
    /// </summary>
    public static int Play(string path, string moves, int seed, string dir)
    {
        var board = LoadBoard(path);
        if (board is null) return 2;
        var keys = SavedKeys.Open(dir, new ConsoleLog(LogLevel.Warning));
        // Disposed on every way out, the early return for bad moves included.
        using var s = EndlessSession.Start(board, seed, keys);
        try
        {
            s.Play(moves);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Flushes the keys before the report is printed; a refused move list returns earlier and
        // skips both.
        s.Host.Keys.Flush();
        Console.WriteLine(s.ReportJson());
        return 0;
    }

    /// <summary>wander on the endless board: random legal play, every list and link checked after every move.</summary>
    public static int Wander(string path, int seeds)
    {
        var board = LoadBoard(path);
        if (board is null) return 2;
        int bad = 0;
        // Seeds run from 1 to the given count, so the number printed for a failing game can be
        // reached again by a run of at least that many seeds.
        for (int seed = 1; seed <= seeds; seed++)
        {
            // A null result is a clean game. A failure is counted and printed, and the remaining
            // seeds still run.
            if (EndlessWander.Run(board, seed) is not { } failure) continue;
            bad++;
            Console.WriteLine($"seed {seed}: {failure}");
        }
        Console.WriteLine(bad == 0 ? "every game kept the round's rules" : $"{bad} games broke them");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// The action plays the same seeds twice, first with the careful player and then with the
    /// careless one, and prints one line of statistics for each. Stalled and capped rounds are only
    /// reported: the exit code is 0 unless the board can't be loaded.
    /// </summary>
    public static Command Players()
    {
        var seeds = new Option<int>("--seeds") { Description = "Rounds per player.", DefaultValueFactory = _ => 200 };
        var cap = new Option<int>("--cap") { Description = "Stop a round at this score.", DefaultValueFactory = _ => 200 };
        var trace = new Option<bool>("--trace") { Description = "Print every round's score as it ends." };
        var file = new Option<string?>("--board") { Description = "An endless board file (default: the game's own)." };
        var cmd = new Command("players", "Play the endless board with the careful and the careless scripted player and print their scores.") { seeds, cap, trace, file };
        cmd.SetAction(r =>
        {
            // A given path goes through LoadBoard, so the scene's name works here too; without the
            // option nothing is read from disk.
            var board = r.GetValue(file) is { } path ? LoadBoard(path) : EndlessBoard.BuiltIn;
            if (board is null) return 2;
            foreach (bool careless in new[] { false, true })
            {
                var scores = new List<int>();
                int capped = 0, stalls = 0;
                long squares = 0;
                for (int seed = 1; seed <= r.GetValue(seeds); seed++)
                {
                    using var s = EndlessSession.Start(board, seed);
                    // The round's seed also feeds the scripted player, so board and player vary
                    // together from one seed to the next.
                    var res = EndlessRuns.PlayRound(s, new EndlessPlayer(s.Parts.Tiles, careless, seed), r.GetValue(cap), EndlessRuns.Bounds);
                    if (res.TimedOut) stalls++;
                    // Tested apart from the stall, so one round can count in both totals.
                    if (res.Score >= r.GetValue(cap)) capped++;
                    scores.Add(res.Score);
                    squares += s.Engine.diaCount;
                    if (r.GetValue(trace)) Console.Error.WriteLine($"{(careless ? "careless" : "careful")} seed {seed}: {res.Score}{(res.TimedOut ? $" (stalled: {res.Stall})" : "")}, {s.Host.Time.FrameCount} frames");
                }
                // P, the minimum and the maximum below all read by position and need the sorted
                // order.
                scores.Sort();
                // Picks a score by rank without interpolating: of 200 scores P(50) is index 100
                // and P(90) index 180. The Min keeps the index inside the list, as P(100) would
                // otherwise ask for index 200.
                int P(int pc) => scores[Math.Min(scores.Count - 1, scores.Count * pc / 100)];
                Console.WriteLine($"{(careless ? "careless (tap at random)" : "careful (block the next step)")}: {scores.Count} rounds, " +
                    $"min {scores[0]}, 10% {P(10)}, 25% {P(25)}, median {P(50)}, 75% {P(75)}, 90% {P(90)}, max {scores[^1]}, mean {scores.Average():0.0}" +
                    $", {(double)squares / scores.Count:0.0} squares in hand at the end on average{(capped > 0 ? $", {capped} reached the cap" : "")}{(stalls > 0 ? $", {stalls} stalled" : "")}");
            }
            return 0;
        });
        return cmd;
    }

    /// <summary>
    /// EndlessRuns.Soak does the playing and checking; the action prints its figures and turns a
    /// fault into exit code 1.
    /// </summary>
    public static Command Soak()
    {
        var turns = new Option<int>("--turns") { Description = "Turns to play in all.", DefaultValueFactory = _ => 10_000 };
        var seed = new Option<int>("--seed") { Description = "Seed.", DefaultValueFactory = _ => 1 };
        var round = new Option<int>("--round") { Description = "Turns after which a round is ended and played again.", DefaultValueFactory = _ => 400 };
        var cmd = new Command("soak", "Play the endless round round after round with the careful player, checking every list after every move and the managed heap as it goes.") { turns, seed, round };
        cmd.SetAction(r =>
        {
            var clock = Stopwatch.StartNew();
            var rep = EndlessRuns.Soak(r.GetValue(turns), r.GetValue(seed), roundCap: r.GetValue(round));
            Console.WriteLine($"{rep.Turns} turns in {rep.Rounds} rounds, {clock.Elapsed.TotalSeconds:0.0} s; " +
                $"allocated {rep.AllocatedBytes / 1024} KiB in all, {(rep.Turns > 0 ? rep.AllocatedBytes / rep.Turns : 0)} bytes a turn (the scripted player, the checks and the scene loads included)");
            // The slope leaves out the last sample because it is taken after the round, when less
            // may be alive: of five samples, the first four count.
            Console.WriteLine("managed heap after a full collection, every 1000 turns (KiB): " + string.Join(" ", rep.ManagedBytes.Select(b => (b / 1024).ToString())) +
                $"; slope {Flipside.Game.Probes.MemorySlope.PerStep(rep.ManagedBytes.Take(rep.ManagedBytes.Count - 1).ToList()) / 1024:0.0} KiB per 1000 turns (the samples in play; the last is taken after the round)");
            // Tested after the figures are printed, so a run that ended in a fault still shows how
            // far it came and what it allocated.
            if (rep.Fault is not null)
            {
                Console.WriteLine("fault: " + rep.Fault);
                return 1;
            }
            Console.WriteLine("every list stayed within its bound");
            return 0;
        });
        return cmd;
    }
}
