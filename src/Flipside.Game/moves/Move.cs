namespace Flipside.Game.Moves;

public enum MoveKind { Tap, Fake, Freeze, Double, Delete, Extra, Enemy, Undo }

/// <summary>
/// One player move in its text form: a tile tap "c,r", a power button ("fake", "freeze", "double",
/// "delete"), the extra power's choice "extra:W", a tap on the K-th enemy "enemy:K", or "undo".
/// </summary>
public readonly record struct Move(MoveKind Kind, int A = 0, int B = 0)
{
    public static Move Tap(int column, int row) => new(MoveKind.Tap, column, row);

    public override string ToString() => Kind switch
    {
        MoveKind.Tap => $"{A},{B}",
        MoveKind.Extra => $"extra:{A}",
        MoveKind.Enemy => $"enemy:{A}",
        _ => Kind.ToString().ToLowerInvariant(),
    };

    public static bool TryParse(string text, out Move move)
    {
        move = default;
        var s = text.Trim();
        switch (s)
        {
            case "fake": move = new(MoveKind.Fake); return true;
            case "freeze": move = new(MoveKind.Freeze); return true;
            case "double": move = new(MoveKind.Double); return true;
            case "delete": move = new(MoveKind.Delete); return true;
            case "undo": move = new(MoveKind.Undo); return true;
        }
        if (s.StartsWith("extra:", StringComparison.Ordinal) && int.TryParse(s.AsSpan(6), out int w) && w is >= 0 and <= 3)
        {
            move = new(MoveKind.Extra, w);
            return true;
        }
        if (s.StartsWith("enemy:", StringComparison.Ordinal) && int.TryParse(s.AsSpan(6), out int k) && k >= 0)
        {
            move = new(MoveKind.Enemy, k);
            return true;
        }
        if (Content.LevelParser.TryParseTile(s, out int c, out int r))
        {
            move = Tap(c, r);
            return true;
        }
        return false;
    }

    /// <summary>Parses a space-separated move list; the error names the first bad move.</summary>
    public static List<Move> ParseList(string text)
    {
        var list = new List<Move>();
        foreach (var part in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParse(part, out var m)) throw new FormatException($"'{part}' is not a move (expected c,r, fake, freeze, double, delete, extra:W, enemy:K or undo).");
            list.Add(m);
        }
        return list;
    }
}
