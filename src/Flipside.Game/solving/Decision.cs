using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Moves;

namespace Flipside.Game.Solving;

/// <summary>
/// A decision's kind: a tap, or a power's use. A power's kind is 1 + its row in <see cref="Powers.All"/>
/// (<see cref="Decision.KindOf"/>); the named ones are today's powers.
/// </summary>
public enum DecisionKind : byte { Tap = 0, Fake = 1, Freeze = 2, Double = 3, Delete = 4 }

/// <summary>
/// One decision of the player: a tap (the enemies then move), a double move (two taps, then they
/// move once), or a power used on a tile or an enemy (they do not move). Never the extra power.
/// </summary>
public readonly record struct Decision(DecisionKind Kind, int A, int B = -1)
{
    public static DecisionKind KindOf(Power power) => (DecisionKind)(1 + power.Index);

    /// <summary>The power the decision uses; null for a tap.</summary>
    public Power? Power => Kind == DecisionKind.Tap ? null : Powers.All[(int)Kind - 1];

    /// <summary>True when the enemies take a turn after it.</summary>
    public bool IsTurn => Kind == DecisionKind.Tap || Power!.Target == PowerTarget.TwoTiles;

    /// <summary>The moves the level tool and the game take for it.</summary>
    public List<Move> ToMoves(LevelData data)
    {
        Move Tile(int id)
        {
            var t = data.Tiles[id];
            return Move.Tap(t.Column, t.Row);
        }
        if (Power is not { } power) return [Tile(A)];
        return power.Target switch
        {
            PowerTarget.Enemy => [Move.Use(power), new Move(MoveKind.Enemy, A)],
            PowerTarget.TwoTiles => [Move.Use(power), Tile(A), Tile(B)],
            _ => [Move.Use(power), Tile(A)],
        };
    }

    public string ToText(LevelData data) => string.Join(' ', ToMoves(data));

    /// <summary>Reads the text form back (the moves of one decision, space-separated).</summary>
    public static Decision Parse(string text, LevelData data)
    {
        var moves = Move.ParseList(text);
        int TileId(Move m) => m.Kind == MoveKind.Tap && data.TileAt(m.A, m.B) is { } t ? t.Id
            : throw new FormatException($"'{m}' is not a tile of {data.Name}.");
        if (moves.Count == 1) return new Decision(DecisionKind.Tap, TileId(moves[0]));
        if (moves.Count >= 2 && moves[0].Power is { } power)
        {
            var kind = KindOf(power);
            switch (power.Target)
            {
                case PowerTarget.Tile when moves.Count == 2: return new Decision(kind, TileId(moves[1]));
                case PowerTarget.Enemy when moves.Count == 2 && moves[1].Kind == MoveKind.Enemy: return new Decision(kind, moves[1].A);
                case PowerTarget.TwoTiles when moves.Count == 3: return new Decision(kind, TileId(moves[1]), TileId(moves[2]));
            }
        }
        throw new FormatException($"'{text}' is not one decision.");
    }
}
