using Flipside.Game.Board;
using Flipside.Game.Enemies;
using Flipside.Platform;

namespace Flipside.Game.Level;

/// <summary>
/// What tiles and enemies see of a board's turn engine: the level engine and the endless engine offer
/// the same flags, lists and operations.
/// </summary>
public abstract class BoardEngine : Behaviour
{
    public bool canClick = true;
    public bool canFake;
    public bool canFreeze;
    public bool undOnE;
    public bool gameOverUndo;
    public bool delSq;
    public bool darkMode;
    public List<Pathfinding> enemys = new();
    public List<Pathfinding> NonFrzenemys = new();
    public List<SceneObject> targs = new();
    public List<SceneObject> dias = new();
    // Sized for a level's turns, so that playing does not grow them.
    public List<int> turnsActs = new(64);
    public List<WaypointNode> nodesBlckd = new(64);
    public List<Pathfinding> enemsFreezed = new();
    /// <summary>The double move is armed: the next tile tap is its first.</summary>
    public bool doubleMove;
    /// <summary>The double move's first tap is done: the next tile tap completes it.</summary>
    public bool secDouble;

    /// <summary>Where the turn stands. <c>canClick</c> is true exactly while it is waiting for the player or lost.</summary>
    public TurnPhase Phase { get; private set; } = TurnPhase.WaitingForPlayer;

    /// <summary>
    /// The player may act again: raised with <see cref="TurnPhase.WaitingForPlayer"/> when a turn (or its
    /// checks, or an undo) is over, and with <see cref="TurnPhase.Lost"/> once a loss waits for undo.
    /// </summary>
    public event Action<TurnPhase>? PlayerTurnBegan;

    /// <summary>The player may tap a tile or an enemy now.</summary>
    public bool IsPlayersTurn => Phase == TurnPhase.WaitingForPlayer;

    /// <summary>Moves to a phase, keeping <c>canClick</c> in step with it.</summary>
    protected void EnterPhase(TurnPhase phase)
    {
        bool changed = Phase != phase;
        Phase = phase;
        canClick = phase is TurnPhase.WaitingForPlayer or TurnPhase.Lost;
        if (changed && canClick) PlayerTurnBegan?.Invoke(phase);
    }

    /// <summary>Starts the enemies' turn.</summary>
    public abstract void EnemPathF();

    /// <summary>
    /// A tile tap's part of the double move: the first tap of one only logs that it is done and the
    /// player taps again; any other tap (completing a double move first) starts the enemies' turn.
    /// </summary>
    protected void TileTapped()
    {
        if (doubleMove)
        {
            doubleMove = false;
            secDouble = true;
            TurnAction(ActionCode.DoubleFirstDone);
            return;
        }
        if (secDouble)
        {
            secDouble = false;
            TurnAction(ActionCode.DoubleDone);
        }
        EnemPathF();
    }

    /// <summary>A double move armed while the enemies moved is logged after the decoy they ate (the log then ends 5, 6).</summary>
    protected void LogArmingAfterDecoy()
    {
        int last = turnsActs.Count - 1;
        if (last < 1 || turnsActs[last - 1] != ActionCode.DoubleArmed) return;
        turnsActs.RemoveAt(last - 1);
        turnsActs.Add(ActionCode.DoubleArmed);
    }

    /// <summary>No enemy moving or re-checking its targets, and no path request waiting.</summary>
    protected bool EnemiesAtRest()
    {
        foreach (var e in enemys) if (e.IsBusy) return false;
        return (WaypointPathfinder.InstanceOf(Host)?.queue.Count ?? 0) == 0;
    }

    public abstract void TurnAction(int t);
    public abstract void FakeTar(WaypointNode node);
    public abstract void CamShake();
    public abstract void UndonF();
    public abstract void EnemPathSw(bool sef);
    public abstract void CanClickCont();
    public abstract void EnCont();
    public abstract void EnSPlay();
    public abstract void GameOver();
}
