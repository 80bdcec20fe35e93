namespace Flipside.Game.Content;

/// <summary>A place levels come from, by scene name: the shipped folder, levels held in memory, …</summary>
public interface ILevelSource
{
    /// <summary>Whether it holds a level of that scene name.</summary>
    bool Has(string name);

    /// <summary>The level of that scene name.</summary>
    /// <exception cref="LevelFormatException">The level's text is not a valid level.</exception>
    /// <exception cref="IOException">It could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    LevelData Load(string name);

    /// <summary>The scene names it holds, sorted by ordinal comparison.</summary>
    IReadOnlyList<string> Names { get; }
}

/// <summary>Level files <c>NAME.level</c> in one folder.</summary>
public sealed class FolderLevelSource : ILevelSource
{
    public FolderLevelSource(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The shipped levels, copied beside the program.</summary>
    public static FolderLevelSource Shipped() => new(LevelParser.LevelsFolder);

    public string Folder { get; }

    /// <summary>The file of a scene name, or null for a name that is not a plain file name (a path, "..", a control character).</summary>
    public string? PathOf(string name)
    {
        if (!IsPlainName(name)) return null;
        return Path.Combine(Folder, name + LevelParser.Extension);
    }

    public bool Has(string name) => PathOf(name) is { } path && File.Exists(path);

    public LevelData Load(string name)
    {
        var path = PathOf(name) ?? throw new FileNotFoundException($"'{name}' is not a level name.");
        return LevelParser.Load(path);
    }

    public IReadOnlyList<string> Names
    {
        get
        {
            if (!Directory.Exists(Folder)) return [];
            var names = new List<string>();
            foreach (var f in Directory.EnumerateFiles(Folder, "*" + LevelParser.Extension))
                names.Add(Path.GetFileNameWithoutExtension(f));
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    // A scene name picks a file in the folder and nothing else.
    private static bool IsPlainName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.Length > 100) return false;
        foreach (char ch in name)
            if (ch is '/' or '\\' or ':' || char.IsControl(ch)) return false;
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }
}

/// <summary>Levels held in memory (a level being made, a generated puzzle, tests).</summary>
public sealed class MemoryLevelSource : ILevelSource
{
    private readonly Dictionary<string, LevelData> _levels = new(StringComparer.Ordinal);

    /// <summary>Adds the level under its scene name, replacing one of the same name.</summary>
    public void Put(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        _levels[level.Name] = level;
    }

    public bool Remove(string name) => _levels.Remove(name);

    public bool Has(string name) => name is not null && _levels.ContainsKey(name);

    public LevelData Load(string name) =>
        _levels.TryGetValue(name, out var level) ? level : throw new FileNotFoundException($"There is no level '{name}' in memory.");

    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(_levels.Keys);
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }
}

/// <summary>
/// The levels a host plays: its sources, asked in the order they were added, the first that holds a
/// name wins. The shipped folder comes first, so a level of the player's cannot pass for a shipped one.
/// </summary>
public sealed class LevelLibrary
{
    private readonly List<ILevelSource> _sources = new();

    public LevelLibrary(params ILevelSource[] sources) => _sources.AddRange(sources);

    public IReadOnlyList<ILevelSource> Sources => _sources;

    public void Add(ILevelSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sources.Add(source);
    }

    /// <summary>The source that holds a level of that name, or null.</summary>
    public ILevelSource? Find(string name)
    {
        foreach (var s in _sources) if (s.Has(name)) return s;
        return null;
    }

    public bool Has(string name) => Find(name) is not null;

    /// <summary>The level of that name from the first source holding it.</summary>
    /// <exception cref="FileNotFoundException">No source holds it.</exception>
    public LevelData Load(string name) =>
        (Find(name) ?? throw new FileNotFoundException($"There is no level '{name}'.")).Load(name);
}
