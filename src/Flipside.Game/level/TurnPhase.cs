namespace Flipside.Game.Level;

/// <summary>Where a board's turn stands; <see cref="BoardEngine.Phase"/> holds it.</summary>
public enum TurnPhase
{
    /// <summary>The player may tap a tile, use a power or undo.</summary>
    WaitingForPlayer,
    /// <summary>The enemies search their paths, one after another.</summary>
    Searching,
    /// <summary>The enemies step, and re-check their targets when one went.</summary>
    Moving,
    /// <summary>Outside the enemies' moves, something is still being settled: target checks after a delete, the win check, an extra use being taken back.</summary>
    Checking,
    /// <summary>No enemy can reach a target: the win is being recorded or was.</summary>
    Won,
    /// <summary>An enemy reached a real target; the board waits for undo.</summary>
    Lost,
}
