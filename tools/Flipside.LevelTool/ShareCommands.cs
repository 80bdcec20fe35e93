/*
 * Builds four commands around level text: encode and decode turn a level file into a shareable
 * line and back, prove runs the solver's gate on a level, and daily makes the puzzle of a date.
 * Each method returns a Command whose action does the work and returns the exit code: 2 for
 * unusable input, and 1 only from prove, for a level not shown to be fair. The commands share no
 * state.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Flipside.Game.Content;
using Flipside.Game.Editor;
using Flipside.Game.Solving;

namespace Flipside.LevelTool;

/// <summary>encode, decode, prove and daily: the share line, the solver's gate and the day's puzzle.</summary>
public static class ShareCommands
{
    /// <summary>
    /// Program adds whatever this returns to the root command, so a new command here must join the
    /// list to be reachable.
    /// </summary>
    public static IEnumerable<Command> All() => [Encode(), Decode(), Prove(), Daily()];

    private static Command Encode()
    {
        var file = new Argument<string>("FILE") { Description = "A level file." };
        var cmd = new Command("encode", "Print a level as one line to share.") { file };
        cmd.SetAction(r =>
        {
            string path = r.GetValue(file)!;
            // The load is only a check, hence the discarded result: what gets encoded is the
            // file's own text, not a level written out again from parsed data.
            if (!LevelCommands.TryLoad(path, out _)) return 2;
            Console.WriteLine(ShareLine.Encode(File.ReadAllText(path)));
            return 0;
        });
        return cmd;
    }

    private static Command Decode()
    {
        var text = new Argument<string>("TEXT") { Description = "A shared line (flip1.…)." };
        var cmd = new Command("decode", "Print the level file a shared line holds.") { text };
        cmd.SetAction(r =>
        {
            try
            {
                string level = ShareLine.Decode(r.GetValue(text)!);
                // Parsed only for its exceptions: text that decodes but is no valid level goes to
                // the catch before anything is printed. The name stands in for a file path, as
                // there is none.
                LevelParser.Parse(level, "shared.level");
                // Write, not WriteLine, so the output is the decoded text with no line break added
                // and can be redirected into a level file.
                Console.Write(level);
                return 0;
            }
            catch (Exception e) when (e is FormatException or LevelFormatException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        });
        return cmd;
    }

    private static Command Prove()
    {
        var file = new Argument<string>("FILE") { Description = "A level file." };
        var budget = new Option<long>("--budget") { Description = "Positions the search may expand before it gives up.", DefaultValueFactory = _ => LevelGate.DefaultBudget };
        var cmd = new Command("prove", "Say whether a level is fair (first word: fair, luck, unwinnable or undecided); exit 0 only when fair.") { file, budget };
        cmd.SetAction(r =>
        {
            if (!LevelCommands.TryLoad(r.GetValue(file)!, out var data)) return 2;
            var gate = LevelGate.Prove(data, r.GetValue(budget));
            Console.WriteLine(gate.Summary);
            if (gate.Proof is { } proof) Console.WriteLine($"line: {proof.Line}");
            // Only a Fair verdict gives 0. Luck, unwinnable and undecided all give 1, so a budget
            // that runs out counts as not proven; the summary's first word tells them apart.
            return gate.Verdict == GateVerdict.Fair ? 0 : 1;
        });
        return cmd;
    }

    private static Command Daily()
    {
        // The default is today by the local clock, written in the invariant culture so that the
        // computer's regional calendar can't change the text that TryParseDate reads.
        var date = new Argument<string>("DATE") { Description = "The day, as 2027-01-01.", DefaultValueFactory = _ => DateOnly.FromDateTime(DateTime.Now).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) };
        var year = new Option<bool>("--year") { Description = "Make every puzzle of the year from DATE on and print the time of the slowest, not the level." };
        var days = new Option<int>("--days") { Description = "With --year: how many days to make.", DefaultValueFactory = _ => 365 };
        var cmd = new Command("daily", "Print the level file of a day's puzzle.") { date, year, days };
        cmd.SetAction(r =>
        {
            if (!DailyPuzzle.TryParseDate(r.GetValue(date)!, out var day))
            {
                Console.Error.WriteLine($"'{r.GetValue(date)}' is not a date like 2027-01-01");
                return 2;
            }
            // Without --year one puzzle is printed and --days is not read.
            if (!r.GetValue(year))
            {
                var daily = DailyPuzzle.Make(day);
                Console.WriteLine($"// {DailyPuzzle.LevelName(day)}: {daily.Proof.Depth} decisions, tier {daily.Proof.Tier}, difficulty {daily.Proof.Difficulty.ToString("0.0", CultureInfo.InvariantCulture)}");
                Console.Write(LevelWriter.Write(daily.Level));
                return 0;
            }
            // Sums and counts per weekday, indexed by DailyPuzzle.Weekday, whose 0 has to be
            // Monday to match the names printed below.
            var perDay = new double[7];
            var counts = new int[7];
            double worst = 0;
            var worstDay = day;
            for (int i = 0; i < r.GetValue(days); i++)
            {
                var d = day.AddDays(i);
                var sw = Stopwatch.StartNew();
                var p = DailyPuzzle.Make(d);
                double ms = sw.Elapsed.TotalMilliseconds;
                // The strict comparison keeps the earlier day when two take equally long.
                if (ms > worst) { worst = ms; worstDay = d; }
                // One line per day goes to the error stream as progress; standard output gets only
                // the slowest day and the means.
                Console.Error.WriteLine($"{d:yyyy-MM-dd} {ms:0} ms difficulty {p.Proof.Difficulty:0.0}");
                perDay[DailyPuzzle.Weekday(d)] += p.Proof.Difficulty;
                counts[DailyPuzzle.Weekday(d)]++;
            }
            Console.WriteLine($"slowest: {worstDay:yyyy-MM-dd} in {worst:0} ms");
            string[] names = ["Mon", "Tue", "Wed", "Thu", "Fri", "Sat", "Sun"];
            // Each mean has its own divisor because the weekdays need not occur equally often: 365
            // days are 52 weeks and one day, so DATE's weekday is counted 53 times and the others
            // 52.
            for (int w = 0; w < 7; w++) Console.WriteLine($"{names[w]}: mean difficulty {(perDay[w] / counts[w]).ToString("0.0", CultureInfo.InvariantCulture)}");
            return 0;
        });
        return cmd;
    }
}
