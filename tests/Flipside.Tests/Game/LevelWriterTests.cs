/*
 * Checks LevelWriter against LevelParser by round trip: a level is parsed, written, parsed again,
 * and both are compared by AssertSame. The shipped and example files give the ordinary cases, and
 * inline texts give the rare ones. The same comparison shows that LevelGenerator's variants equal
 * levels parsed from edited text. Levels that the format cannot express are made with Copy and
 * must be refused with a reason.
 */
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Solving;

namespace Flipside.Tests.Game;

public class LevelWriterTests
{
    /// <summary>
    /// One row per file, so a failure names the level. The example files are sorted to keep the
    /// order of the cases stable.
    /// </summary>
    public static IEnumerable<TheoryDataRow<string>> LevelFiles()
    {
        foreach (var f in LevelCheck.LevelFiles(SolverTests.LevelFolder)) yield return new(f);
        foreach (var f in Directory.GetFiles(LevelPlayKit.ExampleFolder, "*" + LevelParser.Extension).Order()) yield return new(f);
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void WhatTheWriterWritesParsesToTheSameLevel(string path)
    {
        var level = LevelParser.Load(path);
        string text = LevelWriter.Write(level);
        // The same path is passed as the source, since AssertSame also compares the names.
        var again = LevelParser.Parse(text, path);
        AssertSame(level, again, text);
        // Writing is a fixed point: the written form is the canonical one.
        Assert.Equal(text, LevelWriter.Write(again));
    }

    // What the shipped levels do not show: a facing cell in a row of holes, a shifted row under a row
    // of holes, links whose order differs per tile, both buttons, every setting away from its default.
    [Theory]
    [InlineData("""
        name: Corners: all of them
        teaches: links
        next: 2.1
        fakes: 2
        freeze: 1
        double: 3
        delete: 1
        buttons: extra delete
        tp: yes
        search: closest
        disallow: Player Gem
        hint.en: First line.
        hint.en:
        hint.tr: İlk satır.
        hint.tr: İkinci: iki nokta.
        cost 1,0: 0.1
        cost 2,2: 2.5
        link 4,2 0,0
        map:
        T . # T - -
        - - - - - -
         E 2 . . T
        D . . E . T
        enemy 2: faces 5,1 targets 5,3 0,0
        enemy 0: targets 4,2
        enemy 1: faces 0,1
        order: 2 0 1
        link 0,0 5,3
        link 3,0 5,3
        link 4,2 3,0
        """)]
    [InlineData("""
        next: Lvls
        map:
        - . T
         E . .
        - - -
         - - .
        enemy 0: faces 1,3
        """)]
    public void UnusualLevelsRoundTrip(string text)
    {
        // Positions are column,row counted from 0: in the first text 4,2 is the T that ends the
        // third row, and 5,1, faced by enemy 2, is a hole. Some settings and one link stand before
        // the map and others after it, so the written text may differ from this one; only the
        // parsed levels are compared.
        var level = LevelParser.Parse(text, "fixture");
        var written = LevelWriter.Write(level);
        AssertSame(level, LevelParser.Parse(written, "fixture"), written);
    }

    [Fact]
    public void The_generators_variants_are_the_levels_the_edited_text_gives()
    {
        // A turned tile opened, a power taken away: the same as editing the file and reading it again.
        const string text = "next: Lvls\nfreeze: 2\nfakes: 1\nmap:\nT # . E\n . # 2 .\n";
        var level = LevelParser.Parse(text, "fixture");

        var opened = LevelGenerator.EachTurnedOpened(level).ToList();
        // The board has two turned tiles, so there are two variants, each with one tile opened, in
        // reading order.
        Assert.Equal(2, opened.Count);
        // Each search text occurs only once in the board, so Replace edits exactly the one cell or
        // setting meant.
        AssertSame(LevelParser.Parse(text.Replace("T # .", "T . ."), "fixture"), opened[0], "first # opened");
        AssertSame(LevelParser.Parse(text.Replace(". # 2", ". . 2"), "fixture"), opened[1], "second # opened");
        AssertSame(LevelParser.Parse(text.Replace("freeze: 2", "freeze: 1"), "fixture"), LevelGenerator.WithCount(level, Powers.Freeze, 1), "one freeze fewer");
    }

    /// <summary>
    /// The first string picks the change in the test's switch; the second must occur in the
    /// exception's message.
    /// </summary>
    public static TheoryData<string, string> Unwritable => new()
    {
        { "two enemies on one tile", "two enemies stand on" },
        { "an enemy on a gem", "not an open tile" },
        { "a title over two lines", "line break" },
        { "a next scene of two words", "takes one word" },
        { "a link to a geometric neighbour", "which a link line cannot say" },
        { "delete powers without the button", "need the delete button" },
        { "a negative cost", "a cost is a number" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void WhatTheFormatCannotSayIsRefusedWithTheReason(string change, string reason)
    {
        // Tile ids run along the rows from 0: the gem is tile 0 and the enemy stands on tile 2.
        // Setting TileId to 0 therefore puts the enemy on the gem, and tiles 0 and 1 are already
        // neighbours by position before the extra link is added.
        var l = LevelParser.Parse("next: Lvls\nmap:\nT . E .\n . . . .\n", "fixture");
        // The negative cost has no arm of its own and is the default. A new row in Unwritable
        // needs an arm here, or it would test the cost again.
        LevelData bad = change switch
        {
            "two enemies on one tile" => Copy(l, enemies: [l.Enemies[0], l.Enemies[0]]),
            "an enemy on a gem" => Copy(l, enemies: [l.Enemies[0] with { TileId = 0 }]),
            "a title over two lines" => Copy(l, title: "one\ntwo"),
            "a next scene of two words" => Copy(l, next: "1 2"),
            "a link to a geometric neighbour" => Copy(l, neighbours: l.Neighbours.Select((n, i) => (IReadOnlyList<int>)(i == 0 ? [.. n, 1] : i == 1 ? [.. n, 0] : n)).ToArray()),
            "delete powers without the button" => Copy(l, delete: 1),
            _ => Copy(l, tiles: l.Tiles.Select(t => t.Id == 1 ? t with { Cost = -1f } : t).ToArray()),
        };
        var e = Assert.Throws<ArgumentException>(() => LevelWriter.Write(bad));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Takes l's value where an argument is null. Properties not listed keep their defaults, and
    /// all power counts except delete become 0, so it suits only a plain base level.
    /// HasDeleteButton is not set either, which is what makes delete: 1 unwritable.
    /// </summary>
    private static LevelData Copy(LevelData l, IReadOnlyList<EnemyData>? enemies = null, string? title = null, string? next = null,
        IReadOnlyList<IReadOnlyList<int>>? neighbours = null, int delete = 0, IReadOnlyList<TileData>? tiles = null) => new()
        {
            Name = l.Name,
            SourceFile = l.SourceFile,
            Title = title ?? l.Title,
            Tiles = tiles ?? l.Tiles,
            Neighbours = neighbours ?? l.Neighbours,
            TargetTileIds = l.TargetTileIds,
            Enemies = enemies ?? l.Enemies,
            Next = next ?? l.Next,
            PowerCounts = Powers.All.Select(p => p == Powers.Delete ? delete : 0).ToArray(),
        };

    /// <summary>Every property the parser fills, compared; the message names the first that differs.</summary>
    internal static void AssertSame(LevelData want, LevelData got, string text)
    {
        // Uses the type's own equality, which for lists would compare references; lists therefore
        // go through SameList, which compares their elements in order.
        void Same<T>(T a, T b, string what) => Assert.True(EqualityComparer<T>.Default.Equals(a, b), $"{want.Name}: {what} differs: {a} / {b}\n{text}");
        void SameList<T>(IReadOnlyList<T> a, IReadOnlyList<T> b, string what) =>
            Assert.True(a.SequenceEqual(b), $"{want.Name}: {what} differs: [{string.Join(' ', a)}] / [{string.Join(' ', b)}]\n{text}");

        Same(want.Name, got.Name, "name");
        Same(want.Title, got.Title, "title");
        Same(want.Teaches, got.Teaches, "teaches");
        Same(want.Next, got.Next, "next");
        // Joined into one string in the order of Powers.All, so a failure shows the whole set of
        // counts.
        Same(string.Join(' ', Powers.All.Select(want.CountOf)), string.Join(' ', Powers.All.Select(got.CountOf)), "power counts");
        Same((want.HasDeleteButton, want.HasExtraButton, want.Teleport, want.SearchClosest),
            (got.HasDeleteButton, got.HasExtraButton, got.Teleport, got.SearchClosest), "buttons and flags");
        SameList(want.DisallowedTags, got.DisallowedTags, "disallow");
        SameList(want.HintEnglish, got.HintEnglish, "hint.en");
        SameList(want.HintTurkish, got.HintTurkish, "hint.tr");
        SameList(want.Tiles, got.Tiles, "tiles");
        // The counts are compared first, so the loop below cannot index past the end of the second
        // list.
        Same(want.Neighbours.Count, got.Neighbours.Count, "neighbour lists");
        // The order of the neighbours counts as well, not only which tiles are linked.
        for (int i = 0; i < want.Neighbours.Count; i++) SameList(want.Neighbours[i], got.Neighbours[i], $"neighbours of tile {i}");
        SameList(want.TargetTileIds, got.TargetTileIds, "targets");
        Same(want.Enemies.Count, got.Enemies.Count, "enemy count");
        for (int i = 0; i < want.Enemies.Count; i++)
        {
            var (a, b) = (want.Enemies[i], got.Enemies[i]);
            Same((a.TileId, a.TwoStep, a.Facing), (b.TileId, b.TwoStep, b.Facing), $"enemy {i}");
            SameList(a.TargetTileIds ?? [], b.TargetTileIds ?? [], $"targets of enemy {i}");
            // The line above treats null as an empty list. This one tells the two apart: null
            // means that the enemy has no targets of its own.
            Same(a.TargetTileIds is null, b.TargetTileIds is null, $"own targets of enemy {i}");
        }
        Same((want.Columns, want.Rows), (got.Columns, got.Rows), "size");
    }
}
