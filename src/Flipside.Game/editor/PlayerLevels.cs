using System.Globalization;
using System.Text;
using Flipside.Game.Content;
using Flipside.Game.Solving;
using Flipside.Platform;

namespace Flipside.Game.Editor;

/// <summary>One of the player's finished levels as "Your levels" lists it.</summary>
public sealed record PlayerLevel(string Name, string SceneName, string Title, double Difficulty);

public enum SaveOutcome { Saved, Exists, NotFair, BadName, Failed }

/// <summary>
/// The player's own levels in their data folder: finished ones as <c>levels/NAME.level</c> with the
/// plan that proves them (<c>NAME.solution</c>), drafts as <c>levels/drafts/NAME.level</c>. Names are
/// plain (letters, digits, - and _), so a name never reaches outside the folder; files are written
/// whole or not at all, and never over another file unless asked.
/// </summary>
public sealed class PlayerLevels : ILevelSource
{
    /// <summary>Scene names of the player's levels start with this; no shipped level's does.</summary>
    public const string ScenePrefix = "my.";

    /// <summary>Where a won level of the player's leads.</summary>
    public const string Next = "Yours";

    public const int MaxNameLength = 32;
    private const string DifficultyNote = "// difficulty: ";

    public PlayerLevels(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The host's: beside its saved keys, or a folder of its own for a host that keeps no files.</summary>
    public static PlayerLevels For(GameHost host)
    {
        if (host.GetService<PlayerLevels>() is { } known) return known;
        string dir = host.Keys.FilePath is { } path && Path.GetDirectoryName(path) is { Length: > 0 } d
            ? d : Path.Combine(Path.GetTempPath(), "flipside-" + Guid.NewGuid().ToString("N"));
        var levels = new PlayerLevels(Path.Combine(dir, "levels"));
        host.SetService(levels);
        return levels;
    }

    public string Folder { get; }
    public string DraftFolder => Path.Combine(Folder, "drafts");

    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        return true;
    }

    public static string SceneNameOf(string name) => ScenePrefix + name;

    private string LevelPath(string name) => Path.Combine(Folder, name + LevelParser.Extension);
    private string DraftPath(string name) => Path.Combine(DraftFolder, name + LevelParser.Extension);

    public bool Exists(string name) => IsPlainName(name) && File.Exists(LevelPath(name));
    public bool DraftExists(string name) => IsPlainName(name) && File.Exists(DraftPath(name));

    /// <summary>The first of level-1, level-2, … free both as a level and as a draft.</summary>
    public string FreeName(string stem = "level")
    {
        for (int i = 1; ; i++)
        {
            string name = stem + "-" + i.ToString(CultureInfo.InvariantCulture);
            if (!Exists(name) && !DraftExists(name)) return name;
        }
    }

    /// <summary>Saves a level proved fair, with its plan; refuses one the gate did not pass.</summary>
    public SaveOutcome SaveFinished(string name, LevelData level, GateResult gate, bool overwrite, out string? problem)
    {
        problem = null;
        if (!IsPlainName(name)) return SaveOutcome.BadName;
        if (gate.Verdict != GateVerdict.Fair || gate.Proof is null) return SaveOutcome.NotFair;
        if (!overwrite && Exists(name)) return SaveOutcome.Exists;
        var named = level with { Name = SceneNameOf(name), Next = Next };
        string text = DifficultyNote + gate.Proof.Difficulty.ToString("0.0", CultureInfo.InvariantCulture) + "\n" + LevelWriter.Write(named);
        // The plan first: a level is listed only once both files are there.
        problem = DataFile.WriteAtomic(Path.ChangeExtension(LevelPath(name), SolutionFile.Extension), Utf8(SolutionFile.Format(gate.Proof)))
            ?? DataFile.WriteAtomic(LevelPath(name), Utf8(text));
        if (problem is not null) return SaveOutcome.Failed;
        TryDelete(DraftPath(name));
        return SaveOutcome.Saved;
    }

    /// <summary>Saves the board as it stands, made or not.</summary>
    public SaveOutcome SaveDraft(string name, EditorBoard board, bool overwrite, out string? problem)
    {
        problem = null;
        if (!IsPlainName(name)) return SaveOutcome.BadName;
        if (!overwrite && DraftExists(name)) return SaveOutcome.Exists;
        problem = DataFile.WriteAtomic(DraftPath(name), Utf8(board.ToText(Next, trim: false)));
        return problem is null ? SaveOutcome.Saved : SaveOutcome.Failed;
    }

    /// <summary>A saved draft or level back on the editor's grid, or null when there is none that fits.</summary>
    public EditorBoard? LoadBoard(string name)
    {
        if (!IsPlainName(name)) return null;
        foreach (var path in new[] { DraftPath(name), LevelPath(name) })
        {
            if (!File.Exists(path)) continue;
            try
            {
                string text = File.ReadAllText(path);
                if (EditorText.TryRead(text, out var board)) return board;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>The finished levels (those with their plan), by name.</summary>
    public List<PlayerLevel> Finished()
    {
        var list = new List<PlayerLevel>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + LevelParser.Extension))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (!IsPlainName(name) || !File.Exists(Path.ChangeExtension(path, SolutionFile.Extension))) continue;
            try
            {
                string text = File.ReadAllText(path);
                var level = LevelParser.Parse(text, SceneNameOf(name) + LevelParser.Extension);
                double difficulty = double.NaN;
                if (text.StartsWith(DifficultyNote, StringComparison.Ordinal))
                    double.TryParse(text.AsSpan(DifficultyNote.Length, text.IndexOf('\n') - DifficultyNote.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out difficulty);
                list.Add(new PlayerLevel(name, SceneNameOf(name), level.Title ?? name, difficulty));
            }
            catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException) { }
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>The drafts not yet finished, by name.</summary>
    public List<string> Drafts()
    {
        var list = new List<string>();
        if (!Directory.Exists(DraftFolder)) return list;
        foreach (var path in Directory.EnumerateFiles(DraftFolder, "*" + LevelParser.Extension))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (IsPlainName(name)) list.Add(name);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>A finished level's share line; null when there is none by that name.</summary>
    public string? Export(string name)
    {
        if (!Exists(name)) return null;
        try { return ShareLine.Encode(LevelWriter.Write(LevelParser.Load(LevelPath(name)))); }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>
    /// A pasted line read as a level the editor's board can hold. Nothing is written: the caller proves
    /// the level (off the main loop) and saves it with <see cref="SaveFinished"/> only when fair.
    /// </summary>
    /// <returns>The level, or null with the reason in <paramref name="problem"/> (English, Turkish).</returns>
    public static LevelData? ReadImport(string line, out (string En, string Tr) problem)
    {
        problem = default;
        string text;
        try { text = ShareLine.Decode(line); }
        catch (FormatException e)
        {
            problem = ("That is not a level that can be read: " + e.Message + ".", "Bu okunabilen bir bölüm değil: paylaşılan metin eksik ya da bozuk.");
            return null;
        }
        LevelData level;
        try { level = LevelParser.Parse(text, "shared.level"); }
        catch (LevelFormatException e)
        {
            problem = ("The shared level is broken: " + e.Reason + ".", "Paylaşılan bölüm bozuk: " + e.Reason + ".");
            return null;
        }
        if (!EditorBoard.TryFrom(level, out _))
        {
            problem = ($"The shared level does not fit a board of {EditorBoard.Columns} × {EditorBoard.Rows} cells.", $"Paylaşılan bölüm {EditorBoard.Columns} × {EditorBoard.Rows} hücrelik bir tahtaya sığmıyor.");
            return null;
        }
        return level;
    }

    // ---- as a level source: "my.NAME" plays levels/NAME.level ----

    public bool Has(string name) => name.StartsWith(ScenePrefix, StringComparison.Ordinal) && Exists(name[ScenePrefix.Length..]);

    public LevelData Load(string name)
    {
        if (!Has(name)) throw new FileNotFoundException($"There is no level '{name}' of yours.");
        return LevelParser.Load(LevelPath(name[ScenePrefix.Length..])) with { Name = name };
    }

    public IReadOnlyList<string> Names => Finished().Select(l => l.SceneName).ToList();

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
