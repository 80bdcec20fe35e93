using Flipside.Game.Level;

namespace Flipside.Game.Moves;

public enum MoveKind { Tap, Power, Extra, Enemy, Undo }

/// <summary>
/// One player move in its text form: a tile tap "c,r", a power's button by its move text ("fake",
/// "freeze", "double", "delete"; A is the power's row in <see cref="Powers.All"/>), the extra power's
/// choice "extra:W", a tap on the K-th enemy "enemy:K", or "undo".
/// </summary>
public readonly record struct Move(MoveKind Kind, int A = 0, int B = 0)
{
    public static Move Tap(int column, int row) => new(MoveKind.Tap, column, row);

    /// <summary>The press of a power's button.</summary>
    public static Move Use(Power power) => new(MoveKind.Power, power.Index);

    public static Move Undo => new(MoveKind.Undo);

    /// <summary>The power whose button the move presses; null for other moves.</summary>
    public Power? Power => Kind == MoveKind.Power && (uint)A < (uint)Powers.All.Count ? Powers.All[A] : null;

    public override string ToString() => Kind switch
    {
        MoveKind.Tap => $"{A},{B}",
        MoveKind.Power => Power?.MoveText ?? $"power:{A}",
        MoveKind.Extra => $"extra:{A}",
        MoveKind.Enemy => $"enemy:{A}",
        _ => "undo",
    };

    public static bool TryParse(string text, out Move move)
    {
        move = default;
        var s = text.Trim();
        if (s == "undo")
        {
            move = Undo;
            return true;
        }
        if (Powers.ByMoveText(s) is { } power)
        {
            move = Use(power);
            return true;
        }
        if (s.StartsWith("extra:", StringComparison.Ordinal) && int.TryParse(s.AsSpan(6), out int w) && Powers.ByExtraChoice(w) is not null)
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

    /// <summary>The move forms, for messages: c,r, the powers' words, extra:W, enemy:K and undo.</summary>
    public static string Forms => "c,r, " + string.Join(", ", Powers.All.Select(p => p.MoveText)) + ", extra:W, enemy:K or undo";

    /// <summary>Parses a space-separated move list; the error names the first bad move.</summary>
    public static List<Move> ParseList(string text)
    {
        var list = new List<Move>();
        foreach (var part in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParse(part, out var m)) throw new FormatException($"'{part}' is not a move (expected {Forms}).");
            list.Add(m);
        }
        return list;
    }
}
