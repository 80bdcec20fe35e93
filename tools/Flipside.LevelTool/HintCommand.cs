/*
 * Times the hint over sampled positions of a level, and gives the play command its "hint" move.
 * HintCommand walks random games to collect positions, answers each one with a new HintBook, and
 * prints the spread of the times. HintMoves cuts the move text at each "hint" token, plays the
 * moves before it, then asks the session's LevelHint component and plays its answer. The two share
 * no state.
 */
using System.CommandLine;
using System.Diagnostics;
using Flipside.Game.Content;
using Flipside.Game.Hints;
using Flipside.Game.Moves;
using Flipside.Game.Solving;

namespace Flipside.LevelTool;

/// <summary>hints: the hint's answer time over random reachable positions of a level.</summary>
public static class HintCommand
{
    public static Command Make()
    {
        var file = new Argument<string>("FILE") { Description = "A level file." };
        var positions = new Option<int>("--positions") { Description = "Random reachable positions to time.", DefaultValueFactory = _ => 200 };
        var seed = new Option<int>("--seed") { Description = "Seed of the random games.", DefaultValueFactory = _ => 1 };
        var check = new Option<bool>("--check") { Description = "Also check each answer: the hinted move keeps the win, a lost position is lost." };
        var each = new Option<bool>("--each") { Description = "Print every position's answer and time." };
        var bare = new Option<bool>("--no-plan") { Description = "Answer without the stored plan: the solver alone (the games still follow the plan)." };
        var cmd = new Command("hints", "Time the hint over random reachable positions (random legal games); print the median and the worst.") { file, positions, seed, check, each, bare };
        cmd.SetAction(r =>
        {
            if (!LevelCommands.TryLoad(r.GetValue(file)!, out var data)) return 2;
            // Used twice: it guides the sampled games, and it fills the book for each answer
            // unless --no-plan is set.
            var plan = HintBook.PlanOf(data);
            var sample = HintSample.Walk(data, r.GetValue(positions), r.GetValue(seed), plan);
            var times = new List<double>();
            var kinds = new Dictionary<HintKind, int>();
            int wrong = 0;
            foreach (var (now, earlier) in sample)
            {
                // The clock covers only the building of the book and the answer; printing and
                // checking come after it stops and don't count.
                var sw = Stopwatch.StartNew();
                // A fresh book each time: the answer as the first hint of a play gets it, with only the stored plan known.
                var answer = HintSearch.Answer(data, now, earlier, new HintBook(data, r.GetValue(bare) ? null : plan));
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
                kinds[answer.Kind] = kinds.GetValueOrDefault(answer.Kind) + 1;
                if (r.GetValue(each)) Console.WriteLine($"{now.KeyText} after {earlier.Length}: {answer.Kind} {answer.Undos} {sw.Elapsed.TotalMilliseconds:0.0} ms");
                // A wrong answer is counted and printed, and the loop goes on to the next
                // position. Without --check the count stays 0, and so does the exit code.
                if (r.GetValue(check) && HintSample.Fault(data, now, earlier, answer) is { } fault)
                {
                    wrong++;
                    Console.WriteLine($"{now.KeyText}: {fault}");
                }
            }
            times.Sort();
            // Picks by rank from the sorted times: of 200, Pct(0.5) is index 100 and Pct(0.9)
            // index 180. The Min keeps a share of 1 inside the list.
            double Pct(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
            Console.WriteLine($"{data.Name}: {times.Count} positions; hint answer median {Pct(0.5):0.0} ms, 90% {Pct(0.9):0.0} ms, worst {times[^1]:0.0} ms");
            // Ordered by the enum's value, so the kinds print in the same order in every run.
            Console.WriteLine("answers: " + string.Join(", ", kinds.OrderBy(k => k.Key).Select(k => $"{k.Key.ToString().ToLowerInvariant()} {k.Value}")));
            if (r.GetValue(check)) Console.WriteLine(wrong == 0 ? "every answer checked" : $"{wrong} answers wrong");
            return wrong == 0 ? 0 : 1;
        });
        return cmd;
    }
}

/// <summary>The play command's "hint" move: what the hint would say from the real position, then its move.</summary>
public static class HintMoves
{
    public const string Word = "hint";

    /// <summary>
    /// A null separator splits on white space, and empty entries are dropped, so tabs, line breaks
    /// and repeated spaces count as one gap.
    /// </summary>
    public static string[] Split(string moveText) => moveText.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Plays the moves in order; each "hint" prints what the hint said and plays it (its undos, for a lost position).</summary>
    public static void Play(LevelSession session, string moveText, TextWriter output)
    {
        // Holds the moves since the last hint that are not yet played.
        var run = new List<string>();
        foreach (var token in Split(moveText))
        {
            if (token != Word)
            {
                run.Add(token);
                continue;
            }
            // The held moves are played first, because the hint must answer for the position they
            // lead to.
            session.Play(Move.ParseList(string.Join(' ', run)));
            run.Clear();
            // A won or timed-out session ends the play here, and the tokens that follow are
            // dropped.
            if (session.Outcome == Outcome.Won || session.TimedOut is not null) return;
            output.WriteLine("hint: " + Hint(session));
        }
        // Plays what follows the last hint, or the whole text when it holds none.
        session.Play(Move.ParseList(string.Join(' ', run)));
    }

    /// <summary>
    /// Asks for an answer, plays it, and returns the text to print. When there is no answer it
    /// returns the reason and leaves the session as it was.
    /// </summary>
    private static string Hint(LevelSession session)
    {
        if (session.Host.ActiveScene?.FindComponent<LevelHint>() is not { } hint) return "this level has no hint";
        if (hint.AskNow() is not { } answer) return "finish the move first (a power is armed or a double move begun)";
        hint.CountPlayed();
        var data = session.Data;
        // Only these two kinds change the session; for another kind the text alone is returned.
        switch (answer.Kind)
        {
            case HintKind.Move:
                // One decision can stand for several moves, so it is expanded before it is played.
                session.Play(answer.Decision!.Value.ToMoves(data));
                break;
            case HintKind.Undo:
                for (int i = 0; i < answer.Undos; i++) session.Play(Move.Undo);
                break;
        }
        return hint.Describe(answer);
    }
}
