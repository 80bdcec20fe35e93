using Flipside.Game.Board;
using Flipside.Game.Level;
using Flipside.Game.Solving;

namespace Flipside.Game.Hints;

/// <summary>
/// The positions of the level so far, one per decision the undo button can take back: each decision
/// adds to the action log and its undo takes exactly that off again, so the log's length names the
/// position. Read off the real objects only when the log's length changes at the player's turn.
/// </summary>
public sealed class HintHistory
{
    private readonly List<(int Log, BoardState Position)> _entries = new();
    private int _readAt = -1;

    /// <summary>Bumped whenever the position changes: answers asked before are stale.</summary>
    public int Version { get; private set; }

    /// <summary>The player's turn with nothing half done: no power armed, no double move begun; or a loss waiting for undo.</summary>
    public static bool IsSettled(GameManager gm)
    {
        if (gm.Completed) return false;
        if (gm.Phase == TurnPhase.Lost) return true;
        if (gm.Phase != TurnPhase.WaitingForPlayer || gm.doubleMove || gm.secDouble) return false;
        foreach (var p in Powers.All) if (p.Armed is { } armed && armed(gm)) return false;
        return true;
    }

    /// <summary>The position now, once settled; null while a turn or a power is under way.</summary>
    public BoardState? Current => _entries.Count > 0 && _readAt >= 0 ? _entries[^1].Position : null;

    /// <summary>Call every frame: cheap unless the position changed.</summary>
    public void Track(GameManager gm, IReadOnlyList<WaypointNode> tiles)
    {
        if (!IsSettled(gm))
        {
            if (_readAt >= 0) Version++;
            _readAt = -1;
            return;
        }
        int log = gm.turnsActs.Count;
        if (_readAt == log) return;
        while (_entries.Count > 0 && _entries[^1].Log > log) _entries.RemoveAt(_entries.Count - 1);
        var position = RealState.Read(gm, tiles);
        if (_entries.Count > 0 && _entries[^1].Log == log) _entries[^1] = (log, position);
        else _entries.Add((log, position));
        _readAt = log;
        Version++;
    }

    /// <summary>The positions before the current one, oldest first, as copies another thread may read.</summary>
    public BoardState[] Earlier()
    {
        var list = new BoardState[Math.Max(0, _entries.Count - 1)];
        for (int i = 0; i < list.Length; i++) list[i] = _entries[i].Position.Clone();
        return list;
    }
}
