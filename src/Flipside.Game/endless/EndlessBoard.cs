using Flipside.Game.Content;

namespace Flipside.Game.Endless;

/// <summary>
/// The endless board as authored: a level file (one creature, the gem pads as targets) with three
/// keys of its own — <c>start:</c> the pad whose gem stands at the start, <c>stage:</c> the first
/// pace, <c>nofake:</c> the tiles where a decoy may not go.
/// </summary>
public sealed class EndlessBoard
{
    public const string FileName = "Endless.board";
    public const string ResourceName = "Flipside.Game.Endless.board";

    public required LevelData Level { get; init; }

    /// <summary>Tile ID of the pad whose gem stands at the start.</summary>
    public required int StartTile { get; init; }

    public int Stage { get; init; } = 5;

    /// <summary>Tile IDs where a decoy may not go.</summary>
    public IReadOnlySet<int> NoFake { get; init; } = new HashSet<int>();

    /// <summary>The board the game ships with.</summary>
    public static EndlessBoard BuiltIn => s_builtIn.Value;

    private static readonly Lazy<EndlessBoard> s_builtIn = new(() =>
    {
        using var s = typeof(EndlessBoard).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The endless board is missing from the game.");
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd(), FileName);
    });

    public static EndlessBoard Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads a board; problems are reported as <see cref="LevelFormatException"/> with the line.</summary>
    public static EndlessBoard Parse(string text, string fileName)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        string? start = null, stage = null, nofake = null;
        int startLine = 1;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            string? value = Key(line, "start:") ?? Key(line, "stage:") ?? Key(line, "nofake:");
            if (value is null) continue;
            if (line.StartsWith("start:", StringComparison.Ordinal)) { start = value; startLine = i + 1; }
            else if (line.StartsWith("stage:", StringComparison.Ordinal)) stage = value;
            else nofake = value;
            // Blanked rather than removed, so the level reader's line numbers stay right.
            lines[i] = "";
        }
        var level = LevelParser.Parse(string.Join('\n', lines), fileName);
        string name = Path.GetFileName(fileName);
        if (level.Enemies.Count != 1) throw new LevelFormatException(name, 1, "the endless board has exactly one creature");
        if (level.TargetTileIds.Count < 6) throw new LevelFormatException(name, 1, "the endless board needs at least six gem pads");
        if (level.Fakes < 7) throw new LevelFormatException(name, 1, "the endless board needs at least seven decoys (fakes: 7)");

        int startTile = level.TargetTileIds[0];
        if (start is not null)
        {
            if (!LevelParser.TryParseTile(start, out int c, out int r) || level.TileAt(c, r) is not { } t || !level.TargetTileIds.Contains(t.Id))
                throw new LevelFormatException(name, startLine, "start must name a gem pad (a T tile)");
            startTile = t.Id;
        }
        int pace = 5;
        if (stage is not null && (!int.TryParse(stage, out pace) || pace < 1))
            throw new LevelFormatException(name, 1, "stage must be a whole number of turns, 1 or more");
        var noFake = new HashSet<int>();
        if (nofake is not null)
            foreach (var part in nofake.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!LevelParser.TryParseTile(part, out int c, out int r) || level.TileAt(c, r) is not { } t)
                    throw new LevelFormatException(name, 1, $"nofake names '{part}', which is not a tile");
                noFake.Add(t.Id);
            }
        return new EndlessBoard { Level = level, StartTile = startTile, Stage = pace, NoFake = noFake };
    }

    private static string? Key(string line, string key) =>
        line.StartsWith(key, StringComparison.Ordinal) ? line[key.Length..].Trim() : null;
}
