/*
 * Turns a solver result into plan text and reads such text back into an object holding the
 * decisions by position key. Format and Parse must agree on the layout: header lines first, then
 * "plan:", then the rows. Both need the level's data, because moves are written and read against
 * it.
 */
using System.Globalization;
using System.Text;
using Flipside.Game.Content;

namespace Flipside.Game.Solving;

/// <summary>
/// A level's stored plan, beside its level file (NAME.solution): the main line for people, then one
/// line per position the plan can reach, "KEY MOVES", KEY being the position's key in hex.
/// </summary>
public sealed class SolutionFile
{
    public const string Extension = ".solution";

    /// <summary>
    /// Format fills this from SolveResult.Depth, so it counts decisions, including powers used on
    /// their own.
    /// </summary>
    public int Turns { get; init; }
    public string Line { get; init; } = "";
    public Dictionary<ulong, Decision> Plan { get; init; } = new();

    public static string PathFor(string levelPath) => Path.ChangeExtension(levelPath, Extension);

    public static string Format(SolveResult r)
    {
        var data = r.Level;
        var sb = new StringBuilder();
        sb.Append("// ").Append(data.Name).Append(": a plan that wins whatever the coin flips give. Written by the level tool (solve --write).\n");
        sb.Append("turns: ").Append(r.Depth.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("line: ").Append(r.Line).Append('\n');
        sb.Append("plan:\n");
        // Sorting by key makes the same plan give the same text, whatever the dictionary's order.
        foreach (var (key, d) in r.Plan.OrderBy(p => p.Key))
            sb.Append(key.ToString("x16")).Append(' ').Append(d.ToText(data)).Append('\n');
        return sb.ToString();
    }

    public static SolutionFile Parse(string text, LevelData data, string fileName)
    {
        int turns = 0;
        string line = "";
        var plan = new Dictionary<ulong, Decision>();
        bool inPlan = false;
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blanks and comments are skipped, so errors give the real line in the
            // file.
            number++;
            var l = raw.Trim();
            if (l.Length == 0 || l.StartsWith("//", StringComparison.Ordinal)) continue;
            try
            {
                // After "plan:" each remaining line is read as a row, so headers must come before
                // it.
                if (inPlan)
                {
                    int sp = l.IndexOf(' ');
                    // Key 255 is written as 00000000000000ff, putting the space at index 16; a key
                    // without moves gives -1 and is refused.
                    if (sp != 16) throw new FormatException("expected a 16-digit key and the moves");
                    ulong key = ulong.Parse(l.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                    // A repeated key replaces the earlier row.
                    plan[key] = Decision.Parse(l[(sp + 1)..], data);
                }
                else if (l.StartsWith("turns:", StringComparison.Ordinal)) turns = int.Parse(l.AsSpan(6).Trim(), CultureInfo.InvariantCulture);
                else if (l.StartsWith("line:", StringComparison.Ordinal)) line = l[5..].Trim();
                else if (l == "plan:") inPlan = true;
                else throw new FormatException($"unexpected line '{l}'");
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new FormatException($"{fileName}:{number}: {e.Message}", e);
            }
        }
        // An empty plan passes, and missing headers leave 0 and "".
        if (!inPlan) throw new FormatException($"{fileName}: no plan");
        return new SolutionFile { Turns = turns, Line = line, Plan = plan };
    }

    public static SolutionFile Load(string path, LevelData data) => Parse(File.ReadAllText(path), data, Path.GetFileName(path));
}
