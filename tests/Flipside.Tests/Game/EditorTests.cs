/*
 * Checks the path a player's own level takes: drawn on an EditorBoard, turned into a LevelData,
 * judged by LevelGate, then saved by PlayerLevels or packed into one line by ShareLine. Several
 * tests start from Sample, send the board through another form and compare the result with SameAs.
 * Tests that save give the store a fresh folder from TempDir and delete it in a finally block. The
 * last tests cover DailyPuzzle, which must give the same level for the same date, and DailyRecord,
 * which keeps the streak in the saved keys.
 */
using Flipside.Game.Content;
using Flipside.Game.Editor;
using Flipside.Game.Level;
using Flipside.Game.Services;
using Flipside.Game.Solving;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>The share line, the solver's gate, the editor's board and its store, and the daily puzzle.</summary>
public class EditorTests
{
    private static LevelData Level(string text) => LevelParser.Parse(text, "fixture.level");

    /// <summary>
    /// Yields paths rather than file contents, so the caller reads the raw text itself and can
    /// compare it character by character.
    /// </summary>
    public static IEnumerable<TheoryDataRow<string>> EveryLevelFile()
    {
        foreach (var f in LevelCheck.LevelFiles(SolverTests.LevelFolder)) yield return new TheoryDataRow<string>(f);
        foreach (var f in Directory.EnumerateFiles(LevelPlayKit.ExampleFolder, "*.level")) yield return new TheoryDataRow<string>(f);
    }

    [Fact]
    public void EveryLevelAndExampleSurvivesTheShareLineByteForByte()
    {
        int n = 0;
        foreach (var row in EveryLevelFile())
        {
            string text = File.ReadAllText(row.Data);
            string line = ShareLine.Encode(text);
            // A line break inside the result would split it when pasted, so the whole level has to
            // fit on one line.
            Assert.DoesNotContain('\n', line);
            Assert.Equal(text, ShareLine.Decode(line));
            n++;
        }
        // Guards the loop above: with an empty or wrong folder it would check nothing and still
        // pass.
        Assert.True(n > 96);
    }

    [Fact]
    public void ALineCutShortOrChangedAnywhereIsRefused()
    {
        string line = ShareLine.Encode(File.ReadAllText(LevelPlayKit.ExamplePath("1.6")));
        // The fixed cases cover empty text, text with no prefix, another prefix, a cut of one
        // character, a cut in half, one character too many, and changed separators.
        var broken = new List<string> { "", "hello", "flip2.abc.def", line[..^1], line[..(line.Length / 2)], line + "A", line.Replace('.', ',') };
        // Every single character changed, one at a time, past the prefix.
        for (int i = ShareLine.Prefix.Length; i < line.Length; i++)
        {
            // The replacement has to differ from what stands there: an A becomes B and anything
            // else, the separator included, becomes A.
            char swap = line[i] == 'A' ? 'B' : 'A';
            broken.Add(line[..i] + swap + line[(i + 1)..]);
        }
        foreach (var bad in broken)
        {
            // An entry equal to the sound line would decode properly and fail the Throws below, so
            // it is passed over.
            if (bad == line) continue;
            var e = Assert.Throws<FormatException>(() => ShareLine.Decode(bad));
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }
    }

    [Fact]
    public void ALineThatUnpacksIntoMoreThanALevelFileIsRefused()
    {
        // A valid line around 1 MiB of spaces: small to paste, far too big to be a level.
        var big = new string(' ', 1 << 20);
        using var packed = new MemoryStream();
        // The deflate stream writes its last block when it is disposed, so this using has to end
        // before packed is read. The final argument leaves packed open.
        using (var z = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, true))
            z.Write(System.Text.Encoding.UTF8.GetBytes(big));
        // Rewrites standard Base64 in the URL-safe alphabet: no padding, minus for plus,
        // underscore for slash.
        string payload = Convert.ToBase64String(packed.ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Throws<FormatException>(() => ShareLine.Decode(ShareLine.Prefix + payload + ".AAAAAAAA"));
        // The limit holds in both directions, with a different exception: bad pasted text is a
        // FormatException, an oversized argument to Encode an ArgumentException.
        Assert.Throws<ArgumentException>(() => ShareLine.Encode(big));
    }

    /// <summary>
    /// One board for each verdict under test. The last row gets a budget of only 50, so the search
    /// gives up by count and the result does not depend on how fast the machine is.
    /// </summary>
    public static TheoryData<string, long, GateVerdict> GateBoards => new()
    {
        { NextStepPlayerTests.Corridor, LevelGate.DefaultBudget, GateVerdict.Fair },
        { "next: Lvls\nmap:\n. E . .\n E . . T\n. . . T\n", LevelGate.DefaultBudget, GateVerdict.Luck },
        { "next: Lvls\nmap:\nT E T\n", LevelGate.DefaultBudget, GateVerdict.Unwinnable },
        { File.ReadAllText(Path.Combine(SolverTests.LevelFolder, "4.24.level")), 50, GateVerdict.TooBig },
    };

    [Theory]
    [MemberData(nameof(GateBoards))]
    public void TheGateGivesTheKnownVerdict(string text, long budget, GateVerdict verdict)
    {
        var gate = LevelGate.Prove(Level(text), budget, TestContext.Current.CancellationToken);
        Assert.Equal(verdict, gate.Verdict);
        // A proof comes with a Fair verdict and is null for the other three. SaveFinished relies
        // on the same gate result to decide whether a level may be saved.
        Assert.Equal(verdict == GateVerdict.Fair, gate.Proof is not null);
        Assert.StartsWith(gate.Word, gate.Summary);
    }

    /// <summary>A board with one of everything the editor places.</summary>
    private static EditorBoard Sample()
    {
        // Coordinates are column first, then row. The tests below name these cells directly, so
        // moving one here means changing them too.
        var b = new EditorBoard { Title = "Sample" };
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++) b.SetCell(c, r, '.');
        b.SetCell(0, 0, 'T');
        b.SetCell(4, 0, 'T');
        b.SetCell(2, 4, 'E');
        b.SetCell(3, 4, 'D');
        b.SetCell(1, 2, '#');
        b.SetCell(3, 2, '2');
        b.SetCell(2, 3, '-');
        // Two steps bring the cost of 1,1 to 1. A single step gives 0.5, as
        // EmptyTopRowsAreLeftOutAndTheNamesFollow shows.
        b.CycleCost(1, 1);
        b.CycleCost(1, 1);
        // Puts the gem on 4,0 on the own list of the creature on 3,4. The "gem" edit below removes
        // that gem to see the list follow.
        b.ToggleOwnGem((3, 4), (4, 0));
        // ToggleLink returns false when it refuses a pair, so the assert makes sure the sample
        // really holds the link.
        Assert.True(b.ToggleLink((0, 4), (4, 1)));
        b.SetPower(Powers.Freeze, 2);
        b.SetPower(Powers.Delete, 1);
        return b;
    }

    [Fact]
    public void ABoardBecomesALevelAndComesBackTheSame()
    {
        var board = Sample();
        var level = board.ToLevel("my.sample", "Yours");
        // The E on 2,4 and the D on 3,4 are both creatures.
        Assert.Equal(2, level.Enemies.Count);
        Assert.Equal(1f, level.TileAt(1, 1)!.Cost);
        // Follows from the one delete use the sample sets with SetPower.
        Assert.True(level.HasDeleteButton);
        Assert.True(EditorBoard.TryFrom(level, out var back));
        Assert.True(board.SameAs(back));
        // Through the level writer and the parser, as a saved file is.
        Assert.True(EditorText.TryRead(LevelWriter.Write(level), out var again));
        Assert.True(board.SameAs(again));
    }

    [Fact]
    public void EmptyTopRowsAreLeftOutAndTheNamesFollow()
    {
        // Rows 0 and 1 stay empty, so board row 2 becomes level row 0. The cost set on 2,2 must
        // then be found on 2,0, and the level has two rows.
        var b = new EditorBoard();
        b.SetCell(1, 2, 'T');
        b.SetCell(2, 2, '.');
        b.SetCell(3, 2, 'E');
        b.SetCell(0, 3, '.');
        b.SetCell(4, 3, '.');
        b.CycleCost(2, 2);
        // The link lies in a row that is renumbered, so ToLevel has to rename both of its ends as
        // well.
        Assert.True(b.ToggleLink((0, 3), (4, 3)));
        var level = b.ToLevel("x", "Yours");
        Assert.Equal(2, level.Rows);
        Assert.Equal(0.5f, level.TileAt(2, 0)!.Cost);
    }

    /// <summary>
    /// These names select the edit in the switch below. "power" has no arm of its own and takes the
    /// default one, as would any name added here without an arm.
    /// </summary>
    public static TheoryData<string> EditKinds => new() { "tile", "hole", "gem", "creature", "cost", "own gems", "link", "power" };

    [Theory]
    [MemberData(nameof(EditKinds))]
    public void EachKindOfEditUndoesAndRedoes(string kind)
    {
        var h = new EditHistory(Sample());
        // A copy, because the history goes on changing its own board and a plain reference would
        // change along with it.
        var start = h.Board.Copy();
        // Each edit must really alter the sample. The "link" arm, for example, toggles a link
        // Sample has already made, so it removes it.
        Action<EditorBoard> edit = kind switch
        {
            "tile" => b => b.SetCell(5, 5, '2'),
            "hole" => b => b.SetCell(4, 1, '-'), // the end of the link: the link goes with it
            "gem" => b => b.SetCell(4, 0, '.'), // on a creature's own list: leaves the list
            "creature" => b => b.SetCell(3, 4, '.'),
            "cost" => b => b.CycleCost(1, 1),
            "own gems" => b => b.ToggleOwnGem((2, 4), (0, 0)),
            "link" => b => b.ToggleLink((0, 4), (4, 1)),
            _ => b => b.SetPower(Powers.Fake, 3),
        };
        h.Edit(edit);
        var after = h.Board.Copy();
        // Without this check an edit that did nothing would pass the comparisons that follow.
        Assert.False(after.SameAs(start));
        Assert.True(h.Undo());
        Assert.True(h.Board.SameAs(start));
        // One edit is one step, even where it changes two things, such as a hole that takes its
        // link along. A second undo therefore finds nothing.
        Assert.False(h.Undo());
        Assert.True(h.Redo());
        Assert.True(h.Board.SameAs(after));
        Assert.False(h.Redo());
        // A new edit after an undo drops what could be redone.
        h.Undo();
        h.Edit(b => b.SetPower(Powers.Double, 1));
        Assert.False(h.CanRedo);
    }

    [Fact]
    public void AnEditThatChangesNothingLeavesNoStep()
    {
        var h = new EditHistory(Sample());
        // The cell already holds a gem, so the board ends up equal to what it was and no step is
        // recorded.
        h.Edit(b => b.SetCell(0, 0, 'T'));
        h.Edit(b => b.ToggleLink((0, 0), (1, 0))); // neighbours: refused
        Assert.False(h.CanUndo);
    }

    /// <summary>
    /// Builds a path and creates nothing. The random part keeps tests that run side by side out of
    /// each other's folders.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "flipside-editor-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void AFairLevelIsSavedWithItsPlanAndListedAndADraftAlways()
    {
        var store = new PlayerLevels(TempDir());
        try
        {
            var board = Sample();
            var level = board.ToLevel("x", PlayerLevels.Next);
            var gate = LevelGate.Prove(level, cancel: TestContext.Current.CancellationToken);
            Assert.Equal(GateVerdict.Fair, gate.Verdict);
            Assert.Equal(SaveOutcome.Saved, store.SaveFinished("mine", level, gate, overwrite: false, out _));
            // Never over a file without asking.
            Assert.Equal(SaveOutcome.Exists, store.SaveFinished("mine", level, gate, overwrite: false, out _));
            Assert.Equal(SaveOutcome.Saved, store.SaveFinished("mine", level, gate, overwrite: true, out _));
            var listed = Assert.Single(store.Finished());
            Assert.Equal("my.mine", listed.SceneName);
            // Compared to one decimal place, not exactly.
            Assert.Equal(gate.Proof!.Difficulty, listed.Difficulty, 1);
            Assert.True(board.SameAs(store.LoadBoard("mine")!));
            var played = store.Load("my.mine");
            Assert.Equal("my.mine", played.Name);
            // The plan is stored beside the level as mine.solution and is loaded against the level
            // as read back, not the one in memory.
            Assert.True(SolutionFile.Load(Path.Combine(store.Folder, "mine.solution"), played).Plan.Count > 0);

            // Not fair: refused as finished, kept as a draft, even one that is no level yet.
            var unfair = Level("next: Lvls\nmap:\nT E T\n");
            // The gate's verdict is passed in, so SaveFinished refuses by that result even though
            // the name is fine.
            Assert.Equal(SaveOutcome.NotFair, store.SaveFinished("bad", unfair, LevelGate.Prove(unfair, cancel: TestContext.Current.CancellationToken), false, out _));
            var half = new EditorBoard();
            // One gem and no creature: enough for a draft, which is stored without any gate.
            half.SetCell(2, 2, 'T');
            Assert.Equal(SaveOutcome.Saved, store.SaveDraft("half", half, false, out _));
            Assert.True(half.SameAs(store.LoadBoard("half")!));
            // Still one: the draft must not appear among the finished levels.
            Assert.Single(store.Finished());
            // Neither "mine" nor "half" takes a numbered name, so the first number is free.
            Assert.Equal("level-1", store.FreeName());
        }
        finally { Directory.Delete(store.Folder, true); }
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("con.level")]
    [InlineData("name with spaces")]
    public void ANameThatIsNotPlainIsRefused(string name)
    {
        var store = new PlayerLevels(TempDir());
        var level = Sample().ToLevel("x", "Yours");
        // Overwrite is true here and below, so a refusal can only come from the name and not from
        // an existing file.
        Assert.Equal(SaveOutcome.BadName, store.SaveFinished(name, level, LevelGate.Prove(level, cancel: TestContext.Current.CancellationToken), true, out _));
        Assert.Equal(SaveOutcome.BadName, store.SaveDraft(name, Sample(), true, out _));
        // Accepts both a folder that was not created and one that is empty. A refused name must
        // leave nothing on disk.
        Assert.False(Directory.Exists(store.Folder) && Directory.EnumerateFileSystemEntries(store.Folder).Any());
        Assert.False(store.Has(PlayerLevels.ScenePrefix + name));
    }

    [Fact]
    public void AnExportedLevelImportsAsTheSameBoardAndBrokenImportsSayWhy()
    {
        var store = new PlayerLevels(TempDir());
        try
        {
            var level = Sample().ToLevel("x", PlayerLevels.Next);
            store.SaveFinished("mine", level, LevelGate.Prove(level, cancel: TestContext.Current.CancellationToken), false, out _);
            string line = store.Export("mine")!;
            var imported = PlayerLevels.ReadImport(line, out _);
            Assert.NotNull(imported);
            // Compared with a newly built Sample, so the check does not lean on the object that
            // was exported.
            Assert.True(EditorBoard.TryFrom(imported, out var b) && b.SameAs(Sample()));

            // Both lines are soundly encoded, so they get past the share line's own checks. The
            // first holds a level eight columns wide, the second text that is no level.
            string tooWide = ShareLine.Encode("next: Lvls\nmap:\nT . . . . . . E\n");
            string notALevel = ShareLine.Encode("hello");
            foreach (var bad in new[] { line[..^3], "nonsense", tooWide, notALevel })
            {
                Assert.Null(PlayerLevels.ReadImport(bad, out var why));
                // The reason comes in two languages and both must be filled in.
                Assert.False(string.IsNullOrWhiteSpace(why.En));
                Assert.False(string.IsNullOrWhiteSpace(why.Tr));
            }
        }
        finally { Directory.Delete(store.Folder, true); }
    }

    [Fact]
    public void TheDailyPuzzleIsTheSameForADateAndDiffersAcrossDatesAndItsPlanWins()
    {
        var monday = new DateOnly(2027, 1, 4);
        var a = DailyPuzzle.Make(monday);
        var b = DailyPuzzle.Make(monday);
        // Compared as written text, which covers everything the level writer puts out.
        Assert.Equal(LevelWriter.Write(a.Level), LevelWriter.Write(b.Level));
        Assert.Equal("daily-2027-01-04", a.Level.Name);
        Assert.Equal(DailyPuzzle.SceneName, a.Level.Next);
        var tuesday = DailyPuzzle.Make(monday.AddDays(1));
        Assert.NotEqual(LevelWriter.Write(a.Level), LevelWriter.Write(tuesday.Level));
        foreach (var day in new[] { a, tuesday, DailyPuzzle.Make(monday.AddDays(9)) })
        {
            Assert.Equal(SolveStatus.Winnable, day.Proof.Status);
            // The plan is replayed under two seeds, so a win that hangs on one run of chance does
            // not count.
            foreach (int seed in new[] { 1, 2 })
            {
                var replay = PlanReplay.Run(day.Level, day.Proof.Plan, seed);
                Assert.True(replay.Won, $"{day.Level.Name} seed {seed}: {replay.Failure}");
            }
        }
    }

    [Fact]
    public void TheStreakCountsDaysOneAfterAnother()
    {
        var keys = SavedKeys.InMemory();
        var d = new DateOnly(2027, 3, 1);
        Assert.Equal(0, DailyRecord.Streak(keys, d));
        DailyRecord.Won(keys, d, 4, 1, 0);
        DailyRecord.Won(keys, d, 3, 0, 0); // the same day again
        DailyRecord.Won(keys, d.AddDays(1), 5, 0, 0);
        // Wins on day 0 and day 1 make 2. Day 2 is not won yet, but its eve was, so the streak
        // still stands; asked on day 3, a whole day has been missed and it is 0.
        Assert.Equal(2, DailyRecord.Streak(keys, d.AddDays(2)));
        Assert.Equal(0, DailyRecord.Streak(keys, d.AddDays(3)));
        DailyRecord.Won(keys, d.AddDays(4), 5, 0, 0);
        Assert.Equal(1, DailyRecord.Streak(keys, d.AddDays(4)));
        // The best streak stays at 2 although the current one has started again at 1.
        Assert.Equal(2, keys.GetInt(KeyNames.DailyBest));
    }

    [Fact]
    public void TheShareTextHasTheDayTheCountsAndTheBoard()
    {
        var level = LevelPlayKit.Example("1.4");
        string text = DailyRecord.ShareText(level, new DateOnly(2027, 1, 1), 4, 1, 2, turkish: false);
        var lines = text.Split('\n');
        Assert.Contains("2027-01-01", lines[0]);
        Assert.Equal("4 moves · 1 undos · 2 hints", lines[1]);
        // One line with the date, one with the counts and one for each row, with no line break at
        // the end to add another.
        Assert.Equal(2 + level.Rows, lines.Length);
        Assert.Contains('●', text);
        Assert.Contains('◆', text);
    }
}
