/*
 * Pins down the level file format: how a map and its settings become LevelData, which defaults
 * apply, and which error a bad file gives. One rich board is parsed again in several tests, each
 * looking at another part of the result, so changing it shifts the ids and positions they expect.
 * The error table pairs small broken files with a line and a reason, and the last test loads the
 * shipped levels against the game's registered scenes.
 */
using System.Numerics;
using Flipside.Game.Content;

namespace Flipside.Tests.Game;

public class LevelParserTests
{
    // Row 1 is shifted; (3,1) is a hole. Enemies in reading order: E at 2,1 (#0), D at 0,2 (#1).
    //   T . # T          ids 0 1 2 3
    //    . 2 E -         ids  4 5 6 -
    //   D . . T          ids 7 8 9 10
    private const string Board = """
        // a comment above the header
        name: Two ways round
        next: 1.3
        fakes: 2
        freeze: 1
        double: 3
        delete: 1
        buttons: extra delete
        tp: yes
        search: closest
        disallow: Player Gem
        hint.en: Block the left path first.
        hint.tr: Önce sol yolu kapat.
        hint.en: Then the right.
        hint.tr: Sonra sağı.
        link 0,0 3,2
        cost 1,1: 2.5

        map:
          T . # T
        // comments inside the map are not rows
           . 2 E -
          D . . T

        enemy 1: targets 3,2 0,0 faces 1,2
        order: 1 0
        link 3,0 0,2
        link 0,0 2,2
        """;

    /// <summary>
    /// The least a file can hold: a next scene and a map with one gem and one enemy.
    /// </summary>
    private const string Minimal = """
        next: Lvls
        map:
        T . E
        """;

    /// <summary>
    /// Distance between rows, about 0.866. With shifted rows moved half a unit sideways, touching
    /// tiles in adjacent rows are exactly 1 apart.
    /// </summary>
    private static readonly float H = MathF.Sqrt(3f) / 2f;

    [Fact]
    public void BoardReadsPositionsKindsAndSettings()
    {
        var level = LevelParser.Parse(Board, "content/levels/1.2.level");

        // Folder and extension are dropped from the given path, while the dot inside 1.2 stays.
        Assert.Equal("1.2", level.Name);
        Assert.Equal("content/levels/1.2.level", level.SourceFile);
        Assert.Equal("Two ways round", level.Title);
        // Three rows of four cells less the one hole. Holes take no id, so the ids run on without
        // a gap in reading order.
        Assert.Equal(11, level.Tiles.Count);
        Assert.Equal((4, 3), (level.Columns, level.Rows));
        for (int i = 0; i < level.Tiles.Count; i++) Assert.Equal(i, level.Tiles[i].Id);

        Assert.Equal(new Vector3(0f, 0f, 0f), level.Tiles[0].Position);
        // Tile 6 is at 2,1: column 2 plus the half shift gives 2.5, and one row down gives -H.
        Assert.Equal(new Vector3(2.5f, -H, 0f), level.Tiles[6].Position);
        Assert.Equal(new Vector3(3f, -2 * H, 0f), level.Tiles[10].Position);
        Assert.Equal((2, 1), (level.Tiles[6].Column, level.Tiles[6].Row));
        // An enemy is not a kind of tile: E stands on tile 6, which is plain open ground.
        Assert.Equal(
            new[] { TileKind.Target, TileKind.Open, TileKind.Turned, TileKind.Target, TileKind.Open, TileKind.TwoTap, TileKind.Open },
            level.Tiles.Take(7).Select(t => t.Kind));
        // A hole and a cell beyond the last column both give null, so callers cannot tell them
        // apart here.
        Assert.Null(level.TileAt(3, 1));
        Assert.Null(level.TileAt(4, 0));
        Assert.Same(level.Tiles[8], level.TileAt(1, 2));
        Assert.Equal("1,2", level.NameOf(8));
        // The cost line stands above the map in the file, so tile names there have to be resolved
        // after the map is known.
        Assert.Equal(2.5f, level.Tiles[5].Cost);
        Assert.Equal(0f, level.Tiles[4].Cost);

        Assert.Equal(new[] { 0, 3, 10 }, level.TargetTileIds);
        Assert.Equal("1.3", level.Next);
        Assert.Equal((2, 1, 3, 1), (level.Fakes, level.Freeze, level.Double, level.Delete));
        Assert.True(level.HasDeleteButton && level.HasExtraButton && level.Teleport && level.SearchClosest);
        Assert.Equal(new[] { "Player", "Gem" }, level.DisallowedTags);
        // The two languages alternate in the file but are gathered into separate lists, in file
        // order and of equal length.
        Assert.Equal(new[] { "Block the left path first.", "Then the right." }, level.HintEnglish);
        Assert.Equal(new[] { "Önce sol yolu kapat.", "Sonra sağı." }, level.HintTurkish);
    }

    [Fact]
    public void NeighboursRunInDirectionOrderThenLinksInFileOrderBothWays()
    {
        // Neighbour order is part of the contract checked here, so these comparisons are by
        // sequence, not by content alone.
        var level = LevelParser.Parse(Board, "1.2.level");

        // 1,1 has all six: east, north-east, north-west, west, south-west, south-east.
        Assert.Equal(new[] { 6, 2, 1, 4, 8, 9 }, level.Neighbours[5]);
        // Links come after the geometric neighbours, in file order, on both ends.
        Assert.Equal(new[] { 1, 4, 10, 9 }, level.Neighbours[0]);
        // Tile 10 at 3,2 has no east tile and a hole to the north-east, so north-west 6 and west 9
        // come first. The 0 at the end is the far side of the link written as 0,0 3,2.
        Assert.Equal(new[] { 6, 9, 0 }, level.Neighbours[10]);
        Assert.Equal(new[] { 2, 6, 7 }, level.Neighbours[3]);
        Assert.Equal(new[] { 8, 4, 3 }, level.Neighbours[7]);
        // Two unshifted rows in a row do not touch: the distance is √3/2 straight down.
        var stacked = LevelParser.Parse("next: Lvls\nmap:\nT E\n. .", "s.level");
        // Both rows have the same indent, so the tile below is straight down and only the eastern
        // neighbour remains.
        Assert.Equal(new[] { 1 }, stacked.Neighbours[0]);
    }

    [Fact]
    public void EnemiesFollowOrderLineAndKeepTheirOwnTargetsAndFacing()
    {
        var level = LevelParser.Parse(Board, "1.2.level");

        // "enemy 1" is the D by reading order; "order: 1 0" puts it first.
        var d = level.Enemies[0];
        // Tile 7 is where D stands, and D is the letter that makes an enemy two-step.
        Assert.Equal((7, true), (d.TileId, d.TwoStep));
        // Targets keep the order written, 3,2 before 0,0, and are not sorted by id.
        Assert.Equal(new[] { 10, 0 }, d.TargetTileIds);
        Assert.Equal(new Vector3(1f, -2 * H, 0f), d.Facing);

        var e = level.Enemies[1];
        Assert.Equal((6, false), (e.TileId, e.TwoStep));
        // Null means the file gave this enemy no targets of its own, which differs from an empty
        // list.
        Assert.Null(e.TargetTileIds);
        // Without a faces setting an enemy looks one unit straight up from its tile: from (2.5,
        // -H) to (2.5, 1 - H).
        Assert.Equal(new Vector3(2.5f, 1f - H, 0f), e.Facing);
    }

    [Fact]
    public void MinimalFileTakesTheDefaults()
    {
        var level = LevelParser.Parse(Minimal, "Custom");

        // A name without an extension is taken as it is.
        Assert.Equal("Custom", level.Name);
        Assert.Null(level.Title);
        Assert.Equal("Lvls", level.Next);
        Assert.Equal((0, 0, 0, 0), (level.Fakes, level.Freeze, level.Double, level.Delete));
        Assert.False(level.HasDeleteButton || level.HasExtraButton || level.Teleport || level.SearchClosest);
        Assert.Empty(level.DisallowedTags);
        Assert.Empty(level.HintEnglish);
        Assert.Empty(level.HintTurkish);
        Assert.All(level.Tiles, t => Assert.Equal(0f, t.Cost));
        var enemy = Assert.Single(level.Enemies);
        // One comparison covers the whole enemy: tile 2, single step, no own targets, and facing
        // one unit above (2, 0).
        Assert.Equal(new EnemyData(2, false, null, new Vector3(2f, 1f, 0f)), enemy);
        Assert.Equal(new[] { 1 }, level.Neighbours[0]);
    }

    [Fact]
    public void WindowsLineEndingsAndAByteOrderMarkAreAccepted()
    {
        // The byte order mark sits in front of the first key and must be removed, or "next" would
        // not be recognised.
        var level = LevelParser.Parse("\uFEFFnext: Lvls\r\nmap:\r\nT . E\r\n . .\r\n", "w.level");
        Assert.Equal(5, level.Tiles.Count);
        Assert.Equal(new Vector3(1.5f, -H, 0f), level.Tiles[4].Position);
    }

    public static TheoryData<string, int, string> BadFiles => new()
    {
        { "next: Lvls\nmap:\nT x E", 3, "unknown cell 'x' in column 1" },
        { "next: Lvls\nmap:\n T . E\n. .", 4, "row indented by 0 spaces" },
        { "next: Lvls\nmap:\nT . E\n  . .", 4, "row indented by 2 spaces" },
        { "next: Lvls\nmap:\n\tT . E", 3, "not tabs" },
        { "next: Lvls\nmap:\nT  . E", 3, "one space" },
        { "next: Lvls\nmap:\nT.E", 3, "one space" },
        { "next: Lvls\nmap:\nT . E\n\n. .", 5, "map row outside the map" },
        { "next: Lvls\nmap:\n\nfakes: 1", 2, "the map has no rows" },
        { "colour: red\nnext: Lvls\nmap:\nT . E", 1, "unknown key 'colour'" },
        { "next: Lvls\nnext: 1.2\nmap:\nT . E", 2, "duplicate key 'next'" },
        { "next: Lvls\nmap:\nT . E\nmap:\nT . E", 4, "duplicate key 'map'" },
        { "next: Lvls\ncost 1,0: 1\ncost 1,0: 2\nmap:\nT . E", 3, "duplicate key 'cost 1,0'" },
        { "next: Lvls\nfakes: two\nmap:\nT . E", 2, "bad number 'two'" },
        { "next: Lvls\ncost 1,0: lots\nmap:\nT . E", 2, "bad number 'lots'" },
        { "next: Lvls\nfreeze: -1\nmap:\nT . E", 2, "cannot be negative" },
        { "next: Lvls\ncost 1,0: -0.5\nmap:\nT . E", 2, "cannot be negative" },
        { "next: Lvls\ndelete: 2\nmap:\nT . E", 2, "needs the delete button" },
        { "next: Lvls\nbuttons: undo\nmap:\nT . E", 2, "unknown button 'undo'" },
        { "next: Lvls\ntp: maybe\nmap:\nT . E", 2, "tp: takes yes or no" },
        { "next: Lvls\nsearch: near\nmap:\nT . E", 2, "search: takes exact or closest" },
        { "next: Lvls\nhint.en: Go\nmap:\nT . E", 2, "hint.en without hint.tr" },
        { "next: Lvls\nmap:\nT . .", 2, "no enemy" },
        { "next: Lvls\nmap:\n. . E", 2, "no target" },
        { "map:\nT . E", 1, "next: is missing" },
        { "next: Lvls", 1, "map: is missing" },
        { "next: Lvls\nenemy 1: faces 0,0\nmap:\nT . E", 2, "enemy 1: out of range" },
        { "next: Lvls\nmap:\nT . E\n\nenemy 0: targets 1,0", 5, "1,0 is not a target" },
        { "next: Lvls\nmap:\nT - E\n\nenemy 0: targets 1,0", 5, "1,0 is not a target" },
        { "next: Lvls\nmap:\nT . E\n\nenemy 0: targets 0,5", 5, "0,5 is off the board" },
        { "next: Lvls\nmap:\nT . E\n\nenemy 0: targets", 5, "targets needs at least one tile" },
        { "next: Lvls\nmap:\nT . E\n\nenemy 0: faces 9,0", 5, "faces 9,0 is not a cell of the map" },
        { "next: Lvls\nmap:\nT . E\n\nenemy 0: walks 1,0", 5, "expected targets or faces" },
        { "next: Lvls\nmap:\nT . E . E\n\norder: 0 0", 5, "enemy 0 is listed twice" },
        { "next: Lvls\nmap:\nT . E . E\n\norder: 1", 5, "lists 1 enemy but the board has 2" },
        { "next: Lvls\nmap:\nT . E\n\nlink 0,0 9,0", 5, "no tile at 9,0 (off the board)" },
        { "next: Lvls\nmap:\nT - E\n\nlink 0,0 1,0", 5, "no tile at 1,0 (a hole)" },
        { "next: Lvls\nmap:\nT . E\n\nlink 0,0 1,0", 5, "already neighbours" },
        { "next: Lvls\nmap:\nT . . E\n\nlink 0,0 3,0\nlink 3,0 0,0", 6, "already neighbours" },
        { "next: Lvls\nmap:\nT . E\n\nlink 0,0 a,b", 5, "bad tile name 'a,b'" },
        { "next: Lvls\nmap:\nT . E\n\nlink 0,0", 5, "link takes two tiles" },
        { "next: Lvls\nmap:\nT . E\n\nfaces 1,0", 5, "expected 'key: value'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileNamesTheLineAndTheReason(string text, int line, string reason)
    {
        var error = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(text, "bad.level"));
        Assert.Equal(line, error.Line);
        Assert.Contains(reason, error.Reason);
        // The message puts file and line in front of the reason, and the reason itself does not
        // repeat them.
        Assert.Equal($"bad.level:{line}: {error.Reason}", error.Message);
    }

    /// <summary>
    /// A tile name is exactly two unsigned numbers with a comma and no space. Numbers may have
    /// several digits, as in 0,10. For refused names the column and row are not checked.
    /// </summary>
    [Theory]
    [InlineData("3,2", true, 3, 2)]
    [InlineData("0,10", true, 0, 10)]
    [InlineData("3, 2", false, 0, 0)]
    [InlineData("-1,2", false, 0, 0)]
    [InlineData("3", false, 0, 0)]
    [InlineData("3,2,1", false, 0, 0)]
    public void TileNames(string text, bool ok, int column, int row)
    {
        Assert.Equal(ok, LevelParser.TryParseTile(text, out int c, out int r));
        if (ok) Assert.Equal((column, row), (c, r));
    }

    [Fact]
    public void ShippedLevelsParseAndLeadToSceneThatExists()
    {
        // Checked first, so a missing folder gives this message and not an exception from listing
        // its files.
        Assert.True(Directory.Exists(LevelParser.LevelsFolder), "the level files are not beside the tests");
        var host = new Flipside.Platform.HeadlessHost();
        // The game's scenes must be registered before the loop, because Exists is asked about the
        // scene each level leads to. A level that does not parse fails the test in Load, with its
        // line in the message.
        Flipside.Game.GameScenes.RegisterAll(host);
        foreach (var path in Directory.GetFiles(LevelParser.LevelsFolder, "*" + LevelParser.Extension))
        {
            var level = LevelParser.Load(path);
            Assert.True(host.Scenes.Exists(level.Next), $"{path}: next: {level.Next} is no scene of the game");
        }
    }
}
