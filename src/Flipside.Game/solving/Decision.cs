using Flipside.Game.Content;
using Flipside.Game.Moves;

namespace Flipside.Game.Solving;

public enum DecisionKind : byte { Tap, Double, Fake, Freeze, Delete }

/// <summary>
/// One decision of the player: a tap (the enemies then move), a double move (two taps, then they
/// move once), or a power used on a tile or an enemy (they do not move). Never the extra power.
/// </summary>
public readonly record struct Decision(DecisionKind Kind, int A, int B = -1)
{
    /// <summary>True when the enemies take a turn after it.</summary>
    public bool IsTurn => Kind is DecisionKind.Tap or DecisionKind.Double;

    /// <summary>The moves the level tool and the game take for it.</summary>
    public List<Move> ToMoves(LevelData data)
    {
        Move Tile(int id)
        {
            var t = data.Tiles[id];
            return Move.Tap(t.Column, t.Row);
        }
        return Kind switch
        {
            DecisionKind.Tap => [Tile(A)],
            DecisionKind.Double => [new Move(MoveKind.Double), Tile(A), Tile(B)],
            DecisionKind.Fake => [new Move(MoveKind.Fake), Tile(A)],
            DecisionKind.Freeze => [new Move(MoveKind.Freeze), new Move(MoveKind.Enemy, A)],
            _ => [new Move(MoveKind.Delete), Tile(A)],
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
        if (moves.Count == 2 && moves[0].Kind == MoveKind.Fake) return new Decision(DecisionKind.Fake, TileId(moves[1]));
        if (moves.Count == 2 && moves[0].Kind == MoveKind.Delete) return new Decision(DecisionKind.Delete, TileId(moves[1]));
        if (moves.Count == 2 && moves[0].Kind == MoveKind.Freeze && moves[1].Kind == MoveKind.Enemy) return new Decision(DecisionKind.Freeze, moves[1].A);
        if (moves.Count == 3 && moves[0].Kind == MoveKind.Double) return new Decision(DecisionKind.Double, TileId(moves[1]), TileId(moves[2]));
        throw new FormatException($"'{text}' is not one decision.");
    }
}
