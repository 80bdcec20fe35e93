namespace Flipside.Game.Solving;

/// <summary>
/// Small edits to level text, for variants of a level the tools solve (a power taken away, the
/// pre-turned tiles opened, …). They work on the text so that every variant goes through the parser.
/// </summary>
public static class LevelText
{
    /// <summary>The lines as the parser counts them: ended by \n or \r\n only.</summary>
    public static string[] Lines(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];
        return lines;
    }

    /// <summary>The value of a whole-number key such as <c>fakes:</c>; 0 when absent.</summary>
    public static int CountOf(string text, string key)
    {
        foreach (var l in Lines(text))
        {
            var t = l.TrimStart();
            if (t.StartsWith(key + ":", StringComparison.Ordinal) && int.TryParse(t.AsSpan(key.Length + 1).Trim(), out int n)) return n;
        }
        return 0;
    }

    public static string WithCount(string text, string key, int n) =>
        string.Join('\n', Lines(text).Select(l => l.TrimStart().StartsWith(key + ":", StringComparison.Ordinal) ? $"{key}: {n}" : l));

    /// <summary>The text without the lines that start with <paramref name="prefix"/> (such as <c>link </c>).</summary>
    public static string Without(string text, string prefix) =>
        string.Join('\n', Lines(text).Where(l => !l.TrimStart().StartsWith(prefix, StringComparison.Ordinal)));

    /// <summary>The line numbers of the map's rows, by the rules the parser follows.</summary>
    public static IEnumerable<int> MapRows(string[] lines)
    {
        int i = Array.FindIndex(lines, l => l.Trim() == "map:");
        if (i < 0) yield break;
        bool started = false;
        for (i++; i < lines.Length; i++)
        {
            var t = lines[i].Trim();
            if (t.Length == 0)
            {
                if (started) yield break;
                continue;
            }
            if (t.StartsWith("//", StringComparison.Ordinal)) continue;
            if (t.Contains(':') || t.StartsWith("link ", StringComparison.Ordinal)) yield break;
            started = true;
            yield return i;
        }
    }

    /// <summary>Every map cell <paramref name="from"/> made <paramref name="to"/>.</summary>
    public static string ReplaceInMap(string text, char from, char to)
    {
        var lines = Lines(text);
        foreach (int i in MapRows(lines)) lines[i] = lines[i].Replace(from, to);
        return string.Join('\n', lines);
    }

    /// <summary>The text with one map cell <paramref name="from"/> made <paramref name="to"/>, for each such cell.</summary>
    public static IEnumerable<string> ReplaceEachInMap(string text, char from, char to)
    {
        var lines = Lines(text);
        foreach (int i in MapRows(lines))
            for (int c = lines[i].IndexOf(from); c >= 0; c = lines[i].IndexOf(from, c + 1))
            {
                var copy = (string[])lines.Clone();
                copy[i] = lines[i][..c] + to + lines[i][(c + 1)..];
                yield return string.Join('\n', copy);
            }
    }
}
