/*
 * Feeds the level parser oversized, malformed and undecodable input and checks that it answers
 * with a LevelFormatException giving the line and a short, printable reason. Text cases go through
 * Parse; byte and file size cases go through Load, using files in the fixture's Dir. The last two
 * tests go past the parser, to the neighbour grid and the session, which must turn impossible
 * boards into their own clear errors.
 */
using System.Text;
using Flipside.Game.Content;
using Flipside.Game.Moves;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Game;

/// <summary>Files made to hurt: too big, too many of anything, odd line ends, terminal escapes, bytes that are not text.</summary>
public sealed class LevelParserLimitsTests : DataFolderFixture
{
    /// <summary>
    /// Two header lines come first, so map row r is on line r + 3. The first row holds the gem and,
    /// if there is room, the enemy; cells must be at least 1. No row is shifted.
    /// </summary>
    private static string Rows(int rows, int cells, char fill = '.')
    {
        var sb = new StringBuilder("next: Lvls\nmap:\n");
        for (int r = 0; r < rows; r++)
        {
            var row = Enumerable.Repeat(fill, cells).ToArray();
            if (r == 0) row[0] = 'T';
            if (r == 0 && cells > 1) row[1] = 'E';
            sb.Append(string.Join(' ', row)).Append('\n');
        }
        return sb.ToString();
    }

    public static TheoryData<string, int, string> TooMuch => new()
    {
        { Rows(LevelLimits.MaxRows + 1, 3), 2 + LevelLimits.MaxRows + 1, "more than 16 rows" },
        { Rows(1, LevelLimits.MaxCells + 1), 3, "at most 16 cells" },
        // A sparse row as long as a whole file: refused before any grid is made.
        { "next: Lvls\nmap:\nT E" + string.Concat(Enumerable.Repeat(" -", 30_000)) + " .\n", 3, "at most 16 cells" },
        { "next: Lvls\nmap:\nT " + string.Join(' ', Enumerable.Repeat('E', 9)) + "\n", 3, "more than 8 enemies" },
        { "next: Lvls\nmap:\nE " + string.Join(' ', Enumerable.Repeat('T', 13)) + "\n", 3, "more than 12 targets" },
        { "next: Lvls\nfakes: 2147483647\nmap:\nT . E\n", 2, "fakes: at most 9" },
        { "next: Lvls\nfreeze: 10\nmap:\nT . E\n", 2, "freeze: at most 9" },
        { "next: Lvls\nfakes: 99999999999999999999\nmap:\nT . E\n", 2, "bad number" },
        { "next: Lvls\ncost 1,0: 1e30\nmap:\nT . E\n", 2, "at most 100" },
        { "next: Lvls\nmap:\nT . . . . . . . . . . . . . E\n\n" + string.Concat(Enumerable.Range(2, 13).Select(c => $"link 0,0 {c},0\n")), 17, "more than 12 links" },
        { "next: Lvls\n" + string.Concat(Enumerable.Repeat("hint.en: x\nhint.tr: y\n", 9)) + "map:\nT . E\n", 18, "at most 8 lines" },
        { "next: Lvls\nname: " + new string('x', 201) + "\nmap:\nT . E\n", 2, "longer than 200 characters" },
        { "next: Lvls\nenemy 99999999999: faces 0,0\nmap:\nT . E\n", 2, "enemy: bad number" },
        { "next: Lvls\nmap:\nT . E\n// " + new string('x', LevelLimits.MaxFileBytes) + "\n", 1, "longer than 64 KiB" },
    };

    [Theory]
    [MemberData(nameof(TooMuch))]
    public void Past_a_limit_a_file_is_refused_with_its_line_and_the_limit(string text, int line, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(text, "big.level"));
        // Compared as a pair, so a failure shows the line found as well as whether the reason
        // matched.
        Assert.Equal((line, true), (e.Line, e.Reason.Contains(reason)));
        // Keeps a huge input line from being copied into the message; one character beyond the
        // limit is allowed.
        Assert.True(e.Reason.Length <= LevelFormatException.MaxReasonLength + 1, "the reason echoes the whole line");
    }

    [Theory]
    // Only \n and \r\n end lines: form feeds, NEL and the Unicode separators are characters of the line.
    [InlineData("next: Lvls\r\n// a\fb\n// c\u2028d\u2029e\u0085f\nmap:\nT x E", 5)]
    [InlineData("next: Lvls\n\n\r\nmap:\r\nT x E", 5)]
    // A paragraph separator is no line end, and no part of a scene name either.
    [InlineData("\nnext: 2\u20291\nmap:\nT . E", 2)]
    public void Lines_are_counted_as_editors_count_them(string text, int line)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(text, "l.level"));
        Assert.Equal(line, e.Line);
    }

    /// <summary>
    /// Columns here count characters of the line from 1: in "T", space, escape, the escape is in
    /// column 3.
    /// </summary>
    [Theory]
    [InlineData("next: Lvls\nmap:\nT \u001b E", "control character 'U+001B' in column 3")]
    [InlineData("next: Lvls\nmap:\nT \0 E", "control character 'U+0000'")]
    [InlineData("\u001b[2J\u001b]0;pwned\u0007: 1\nnext: Lvls\nmap:\nT . E", "control character 'U+001B' in column 1")]
    [InlineData("name: a\rb\nnext: Lvls\nmap:\nT . E", "control character 'U+000D'")]
    [InlineData("next: Lv\fls\nmap:\nT . E", "control character 'U+000C'")]
    [InlineData("next: Lvls\ntp: \u202Eon\nmap:\nT . E", "not 'U+202Eon'")]
    [InlineData("next: Lvls\nmap:\nT {lone} E", "unknown cell 'U+D800'")]
    public void Control_characters_of_an_echoed_value_are_written_as_code_points(string text, string reason)
    {
        // Test data cannot carry half a surrogate pair through the runner.
        text = text.Replace("{lone}", "\ud800");
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(text, "esc.level"));
        Assert.Contains(reason, e.Message);
        // U+202E is named separately because it is a format character, which char.IsControl does
        // not cover, though it can reorder the text displayed around it.
        Assert.DoesNotContain(e.Message, ch => char.IsControl(ch) || char.IsSurrogate(ch) || ch == '\u202E');
    }

    [Theory]
    [InlineData(new byte[] { 0xFF }, 3)]
    [InlineData(new byte[] { 0xC3 }, 3)]          // a sequence cut short
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, 3)] // a surrogate written as UTF-8
    public void A_file_that_is_not_UTF8_is_refused_at_the_line_of_the_bad_byte(byte[] bad, int line)
    {
        string path = Path.Combine(Dir, "bytes.level");
        File.WriteAllBytes(path, [.. "next: Lvls\r\nmap:\nT "u8, .. bad, .. " E\n"u8]);
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Load(path));
        Assert.Equal(line, e.Line);
        Assert.Contains("not UTF-8", e.Reason);
    }

    [Fact]
    public void A_file_past_the_size_limit_is_not_read_whole()
    {
        string path = Path.Combine(Dir, "huge.level");
        // Sets the length to 50 MiB without writing any content, so the test itself stays cheap.
        using (var f = File.Create(path)) f.SetLength(50L << 20);
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Load(path));
        // Parse says "longer than" for its own limit, so this wording shows that the file's size
        // was refused before that.
        Assert.Contains("larger than 64 KiB", e.Reason);
    }

    [Fact]
    public void A_board_too_large_for_a_grid_is_an_argument_error_not_an_overflow()
    {
        TileData Tile(int id, int c, int r) => new(id, c, r, TileKind.Open, LevelGeometry.Position(c, r, false), 0f);
        // A column index of 65,536 means 65,537 columns. Squared, that is 4,295,098,369, which
        // wraps to 131,073 in 32 bits, a believable but far too small grid.
        var e = Assert.Throws<ArgumentException>(() => LevelGeometry.BuildNeighbours([Tile(0, 0, 0), Tile(1, 65_536, 65_536)]));
        Assert.Contains("65537 × 65537", e.Message);
        // Here even the column count, the highest index plus one, does not fit an int.
        Assert.Throws<ArgumentException>(() => LevelGeometry.BuildNeighbours([Tile(0, int.MaxValue, int.MaxValue)]));
        Assert.Throws<ArgumentException>(() => LevelGeometry.BuildNeighbours([Tile(0, -1, 0)]));
    }

    [Fact]
    public void A_level_whose_scene_cannot_be_built_is_an_error_of_the_session()
    {
        // A valid level is parsed first and then copied with one bad value, since the parser would
        // not produce such a board. Its tiles have ids 0 to 2, so 7 does not exist.
        var good = LevelParser.Parse("next: Lvls\nmap:\nT . E\n", "broken.level");
        // An enemy on a tile the board does not have: the scene builder throws.
        var broken = new LevelData
        {
            Name = good.Name, SourceFile = good.SourceFile, Tiles = good.Tiles, Neighbours = good.Neighbours,
            TargetTileIds = good.TargetTileIds, Next = good.Next, Enemies = [good.Enemies[0] with { TileId = 7 }],
        };
        var e = Assert.Throws<LevelBuildException>(() => LevelSession.Start(broken));
        // The source file's name leads the message, and the builder's own exception is kept inside
        // for the details.
        Assert.StartsWith("broken.level: the level could not be built: ", e.Message);
        Assert.NotNull(e.InnerException);
    }
}
