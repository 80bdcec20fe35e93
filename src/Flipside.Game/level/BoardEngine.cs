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
