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
    public List<int> turnsActs = new();
    public List<WaypointNode> nodesBlckd = new();
    public List<Pathfinding> enemsFreezed = new();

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
