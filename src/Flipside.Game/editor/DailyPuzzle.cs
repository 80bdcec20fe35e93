using System.Globalization;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Solving;

namespace Flipside.Game.Editor;

/// <summary>A day's puzzle: its date, its level and the proof that it is fair.</summary>
public sealed record DailyLevel(DateOnly Date, LevelData Level, SolveResult Proof);

/// <summary>
/// One level a day, made by the generator from a seed taken from the date alone, so every player gets
/// the same board that day. The boards grow from Monday to Sunday.
/// </summary>
public static class DailyPuzzle
{
    /// <summary>The scene that shows the day's puzzle; a won puzzle leads back to it.</summary>
    public const string SceneName = "Daily";

    /// <summary>The scene name of a day's level: <c>daily-2027-01-01</c>.</summary>
    public static string LevelName(DateOnly date) => "daily-" + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParseDate(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    // Monday first: the week adds gems, a two-tap tile, a second creature and longer plans that blocking
    // the next steps does not win.
    private static readonly GenerateOptions[] Days =
    [
        new() { Columns = 4, Rows = 5, Targets = 2, MinDepth = 2, MaxDepth = 3 },
        new() { Columns = 5, Rows = 5, Targets = 2, MinDepth = 3, MaxDepth = 4 },
        new() { Columns = 5, Rows = 5, Targets = 2, TwoTap = 1, MinDepth = 3, MaxDepth = 5, NoGreedy = true },
        new() { Columns = 5, Rows = 5, Targets = 2, Enemies = 2, MinDepth = 4, MaxDepth = 7, NoGreedy = true },
        new() { Columns = 5, Rows = 5, Targets = 3, MinDepth = 4, MaxDepth = 6, NoGreedy = true },
        new() { Columns = 4, Rows = 6, Targets = 3, MinDepth = 5, MaxDepth = 7, NoGreedy = true },
        new() { Columns = 5, Rows = 6, Targets = 3, MinDepth = 5, MaxDepth = 8, NoGreedy = true },
    ];

    // The difficulty band of each day, Monday first, so the week climbs.
    private static readonly (double Min, double Max)[] Bands = [(0, 10), (7, 13), (10, 16), (13, 19), (16, 22), (18, 25), (20, 40)];

    /// <summary>0 for Monday … 6 for Sunday.</summary>
    public static int Weekday(DateOnly date) => ((int)date.DayOfWeek + 6) % 7;

    /// <summary>Rounds of the generator a day may take; each draws <see cref="TriesPerRound"/> boards.</summary>
    private const int Rounds = 2, TriesPerRound = 10;

    public static DailyLevel Make(DateOnly date)
    {
        int day = Weekday(date);
        var (min, max) = Bands[day];
        // Rounds of fresh seeds; the first board in the day's band wins, else the nearest to it. The
        // work is bounded by the number of boards drawn, so the slowest day stays quick.
        Candidate? nearest = null;
        double nearestGap = double.PositiveInfinity;
        for (int round = 0; round < 100 && (nearest is null || round < Rounds); round++)
        {
            // Past the day's rounds any small board that wins will do: some board always comes.
            var o = round < Rounds ? Days[day] : Days[0] with { MinDepth = 2, MaxDepth = 8 };
            var found = LevelGenerator.Run(o with { Seed = Seed(date, round), Tries = TriesPerRound, Keep = 1, Budget = 3_000 });
            if (found.Count == 0) continue;
            double d = found[0].Result.Difficulty;
            double gap = d < min ? min - d : d > max ? d - max : 0;
            if (gap < nearestGap) { nearest = found[0]; nearestGap = gap; }
            if (gap == 0) break;
        }
        if (nearest is null) throw new InvalidOperationException($"no puzzle for {date:yyyy-MM-dd}");
        var level = LevelParser.Parse(nearest.Text, LevelName(date) + LevelParser.Extension) with { Next = SceneName, Title = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) };
        // The generator's proof holds for this board: its plan is by position, whatever the level is called.
        return new DailyLevel(date, level, nearest.Result);
    }

    // The same on every machine: no string hashes, no clock.
    private static int Seed(DateOnly date, int round)
    {
        ulong x = (ulong)date.DayNumber * 0x9E3779B97F4A7C15UL + (ulong)round * 0xBF58476D1CE4E5B9UL;
        x ^= x >> 31;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 29;
        return (int)(x & 0x7FFFFFFF);
    }
}
