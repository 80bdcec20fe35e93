/*
 * Damages the real level files at random and checks that the game either refuses the result or
 * plays it. Levels supplies names and raw bytes to LevelFuzzer, whose Run tries a whole series,
 * Try rebuilds one numbered case and Mutate makes one damaged copy. Fixed seeds make the runs
 * repeatable.
 */
using Flipside.Game.Content;
using Flipside.Game.Solving;

namespace Flipside.Tests.Game;

public class LevelFuzzTests
{
    /// <summary>
    /// Bytes rather than text, because some mutations, such as invalid UTF-8, could not be held in
    /// a decoded string.
    /// </summary>
    private static List<(string, byte[])> Levels() =>
        LevelCheck.LevelFiles(SolverTests.LevelFolder).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();

    [Fact]
    public void Two_thousand_hostile_level_files_are_refused_with_their_line_or_played_without_a_crash_or_a_hang()
    {
        // The wall-clock bound only catches a real hang; the game's own bound is in simulated seconds.
        var report = LevelFuzzer.Run(Levels(), new FuzzOptions { Count = 2000, Seed = 17, Moves = 4, FileBound = TimeSpan.FromMinutes(1) });

        // On failure the message lists up to ten cases with their mutations, enough to find a case
        // again by name.
        Assert.True(report.Passed, report.Summary() + "\n" + string.Join('\n', report.Failures.Take(10).Select(c => $"{c.Verdict}: {c.Name} ({c.Mutations}): {c.Detail}")));
        // Refused and played must add up to the full count, so no case may end in another verdict.
        Assert.Equal(2000, report.Refused + report.Played);
        // Both roads are taken often: most files are refused, and many still parse and play.
        Assert.InRange(report.Played, 200, 1800);
    }

    [Fact]
    public void A_file_is_made_again_from_the_seed_and_its_number_alone()
    {
        var levels = Levels();
        var o = new FuzzOptions { Seed = 5, Moves = 2 };
        var a = LevelFuzzer.Try(levels, o, 1234);
        var b = LevelFuzzer.Try(levels, o, 1234);
        Assert.Equal((a.Name, a.Mutations, a.Verdict, a.Detail), (b.Name, b.Mutations, b.Verdict, b.Detail));
        Assert.Equal(a.Bytes, b.Bytes);
        // The neighbouring number under the same seed must give other bytes, which shows that the
        // number takes part.
        Assert.NotEqual(a.Bytes, LevelFuzzer.Try(levels, o, 1235).Bytes);
    }

    [Fact]
    public void Every_kind_of_mutation_comes_up_in_a_short_run()
    {
        var rng = new Random(3);
        var bytes = File.ReadAllBytes(Path.Combine(SolverTests.LevelFolder, "4.24" + LevelParser.Extension));
        var seen = new HashSet<string>();
        for (int i = 0; i < 500; i++)
            foreach (var m in LevelFuzzer.Mutate(bytes, rng).Mutations.Split(", ")) seen.Add(m);
        // The first set must be contained in what was seen, so a new kind of mutation does not
        // break this test, but one that stops appearing does.
        Assert.Superset(new HashSet<string>
        {
            "byte flip", "truncation", "duplicated line", "dropped line", "odd number", "unknown key", "link to a missing tile",
            "enemy on a hole", "empty map", "giant map", "NUL byte", "invalid UTF-8", "control character", "giant file",
        }, seen);
    }
}
