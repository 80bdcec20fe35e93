using System.Numerics;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Enemies;

public enum PathfinderType { GridBased = 0, WaypointBased = 1 }

/// <summary>
/// An enemy: once per turn it asks for a path to each of its targets, heads for the best one and
/// takes one step (two for a two-step enemy). Targeting here; moves, contacts and freezing in the
/// other parts of the class. The endless board's enemy overrides the points where it differs.
/// </summary>
public partial class Pathfinding : Behaviour
{
    public List<Vector3> Path = new();
    public PathfinderType PathType = PathfinderType.WaypointBased;
    public bool JS;
    public bool deletin;
    public List<SceneObject> targets = new();
    /// <summary>The gems this enemy was given, in its order, when it has its own (null: all gems).</summary>
    public List<SceneObject>? ownTargets;
    public List<Vector3> positions = new(HistoryCapacity);
    public BoardEngine? gm;
    public Sprite?[] sprites = new Sprite?[3];
    public bool dline;
    public List<Vector3> lookposs = new(HistoryCapacity);
    public SceneObject?[] diaParts = new SceneObject?[2];
    public int freezeTurn;
    public bool doubler;
    public bool canMove;
    public Vector3 dest;
    public int prev = 999;
    public int targnum;
    public int n;
    public int afterTurns;
    public float curCost = 999f;
    public float rand;
    public bool refreezing;
    public SpriteRenderer? sr;
    public Transform? tr;
    public Vector3 tpos;
    public bool lookedf;
    public bool freezed;
    public bool collied;
    public int SecEn;

    public static readonly Color32 StuckTint = new(255, 160, 160);

    // The history lists are made big enough for a level's turns, so that playing does not grow them.
    private const int HistoryCapacity = 32;

    private Action<List<Vector3>?>? _setList;

    /// <summary>The answer callback, made once so that posting a request allocates nothing.</summary>
    protected Action<List<Vector3>?>? SetListCallback => _setList;

    protected WaypointPathfinder? Finder => WaypointPathfinder.InstanceOf(Host);

    protected override void Awake()
    {
        tr = Transform;
        dline = true;
        positions.Add(Transform.Position);
        sr ??= GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        _setList = SetList;
        _evaluation = new EvaluationStep(this);
        _shrink = new ScaleStep(this, grow: false);
        _grow = new ScaleStep(this, grow: true);
        _move = new MoveSequence(this);
        _grayStep = new GrayStep(this);
        _checkStep = new TargetCheckStep(this);
        _evaluationRun = KeepRoutine();
        _moveRun = KeepRoutine();
        _gray = KeepRoutine();
        _checkRun = KeepRoutine();
    }

    /// <summary>This enemy has told the engine its turn is over.</summary>
    public bool turnReported;

    // Whether this turn recorded a step, and whether the enemy got stuck after moving in its turn:
    // undoing that turn must then take the step back as well as bring the enemy back to life.
    private bool _movedThisTurn, _stuckAfterMove;

    /// <summary>Starts a turn: the enemy has not reported yet.</summary>
    public void BeginTurn()
    {
        turnReported = false;
        _movedThisTurn = false;
    }

    /// <summary>
    /// Tells the engine this enemy's turn is over, once per turn: an enemy that already reported at its
    /// jump must not count again when a decoy eaten by another enemy makes everyone re-check targets,
    /// or input would come back while enemies still move.
    /// </summary>
    protected void ReportTurnDone()
    {
        if (turnReported) return;
        turnReported = true;
        gm?.CanClickCont();
    }

    /// <summary>Picture set-up at the engine's scene set-up.</summary>
    public virtual void StartColor(bool dark)
    {
        sr = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sr is not null) sr.Color = Color32.White;
        var table = Finder?.rSprites ?? Array.Empty<Sprite?>();
        Sprite? At(int i) => i < table.Length ? table[i] : null;
        if (sprites.Length < 3) sprites = new Sprite?[3];
        if (doubler) { sprites[0] = At(8); sprites[1] = At(12); sprites[2] = At(11); }
        else { sprites[0] = At(3); sprites[1] = At(10); sprites[2] = At(9); }
        ShowSprite(0);
    }

    protected void ShowSprite(int index)
    {
        if (sr is not null && index >= 0 && index < sprites.Length) sr.Sprite = sprites[index];
    }

    /// <summary>Starts this enemy's part of a turn.</summary>
    public virtual void FindTarget()
    {
        if (dline)
        {
            TargetInitialize();
            return;
        }
        afterTurns++;
        ReportTurnDone();
        gm?.EnemPathSw(false);
    }

    public void TargetInitialize()
    {
        if (freezeTurn > 0)
        {
            FreezeTimer();
            return;
        }
        prev = Rules.NoPoints;
        n = 0;
        curCost = Rules.NoCost;
        TargetChooser();
    }

    public virtual void TargetChooser()
    {
        if (targets.Count == 0)
        {
            Host.Log.Debug("No target left");
            return;
        }
        canMove = false;
        dest = targets[n].Transform.Position;
        FindPath(Transform.Position, dest);
    }

    public virtual void FindPath(Vector3 startPosition, Vector3 endPosition)
    {
        // No grid-based search exists on these boards; such a request is posted to the waypoint
        // search like any other, so an enemy authored that way still plays.
        if (PathType is PathfinderType.WaypointBased or PathfinderType.GridBased)
            Finder?.InsertInQueue(startPosition, endPosition, _setList);
    }

    public void FindJSPath(Vector3[] arr)
    {
        if (arr.Length < 2) return;
        FindPath(arr[0], arr[1]);
    }

    /// <summary>The answer to every path request.</summary>
    public virtual void SetList(List<Vector3>? path)
    {
        if (path is null) return;
        var finder = Finder;
        if (JS)
        {
            var arr = path.ToArray();
            if (arr.Length > 0) Owner.SendMessage("GetJSPath", arr);
        }
        else
        {
            var old = Path;
            Path = path;
            if (!ReferenceEquals(old, path)) finder?.ReturnPath(old);
        }
        if (finder is not null && finder.deleteTar)
        {
            deletin = true;
            ClearTarg();
            return;
        }
        if (canMove)
        {
            gm?.EnemPathSw(true);
            return;
        }
        float cost = finder?.currentCost ?? 0f;
        // The answer's cost is read when it arrives: the next search overwrites the path search's
        // value. One evaluation step at a time per enemy, so its step and routine are kept and used again.
        if (_evaluation.Idle) _evaluationRun = StartCoroutine(_evaluation.Arm(cost), _evaluationRun);
        else StartCoroutine(new EvaluationStep(this).Arm(cost));
    }

    private const float EvaluationWait = 0.01f;
    private EvaluationStep _evaluation = null!;
    private Routine? _evaluationRun;

    /// <summary>The evaluation step (Changet): waits 0.01 s, then weighs the answer against the best so far.</summary>
    private sealed class EvaluationStep(Pathfinding enemy) : KeptSequence
    {
        private int _state = 2;
        private float _cost;

        /// <summary>Not waiting to weigh an answer (also when its routine was stopped).</summary>
        public bool Idle => _state == 2 || enemy._evaluationRun is not { IsRunning: true };

        public EvaluationStep Arm(float cost)
        {
            _cost = cost;
            _state = 0;
            return this;
        }


        public override bool MoveNext()
        {
            if (_state == 0)
            {
                _state = 1;
                return Yield(Wait.Seconds(EvaluationWait));
            }
            if (_state == 1)
            {
                _state = 2;
                enemy.Evaluate(_cost);
            }
            return false;
        }

    }

    private void Evaluate(float cost)
    {
        int k = Path.Count;
        switch (Rules.Compare(k, cost, prev, curCost))
        {
            case Rules.Pick.Take:
                prev = k;
                targnum = n;
                curCost = cost;
                break;
            case Rules.Pick.CoinFlip:
                rand = Random.Value;
                if (Rules.CoinTakes(rand)) targnum = n;
                break;
        }
        if (targets.Count == 0)
        {
            Host.Log.Debug("No Targ on this");
            return;
        }
        if (n < targets.Count - 1)
        {
            n++;
            TargetChooser();
            return;
        }
        dest = targets[targnum].Transform.Position;
        canMove = true;
        dline = true;
        FindPath(Transform.Position, dest);
    }

    /// <summary>Gives up the target being evaluated.</summary>
    public virtual void ClearTarg()
    {
        if (deletin)
        {
            canMove = false;
            if (n < targets.Count) targets.RemoveAt(n);
            if (targets.Count == 0)
            {
                BecomeStuck();
                gm?.EnemPathSw(false);
                gm?.EnCont();
            }
            else TargetInitialize();
        }
        deletin = false;
    }

    private Routine? _gray;
    private GrayStep _grayStep = null!;

    private void BecomeStuck()
    {
        _stuckAfterMove = _movedThisTurn;
        var gray = _gray is { IsRunning: true } ? new GrayStep(this) : _grayStep;
        _gray = StartCoroutine(gray.Arm(), _gray);
        dline = false;
        afterTurns++;
        ReportTurnDone();
    }

    protected void StopGray() => _gray?.Stop();

    /// <summary>The stuck tint (GrayTo): 32 times, the picture's colour a tenth of the way to the tint, 0.02 s apart.</summary>
    private sealed class GrayStep(Pathfinding enemy) : KeptSequence
    {
        private int _done;

        public GrayStep Arm()
        {
            _done = 0;
            return this;
        }


        public override bool MoveNext()
        {
            if (_done >= 32) return false;
            if (enemy.sr is not null) enemy.sr.Color = Color32.Lerp(enemy.sr.Color, StuckTint, 0.1f);
            _done++;
            return Yield(Wait.Seconds(0.02f));
        }

    }

    /// <summary>Drops targets that left the board, once this enemy has stopped moving.</summary>
    public void TargetCheck()
    {
        // Two checks at once (two decoys eaten in one turn) each get their own step.
        var check = _checkRun is { IsRunning: true } ? new TargetCheckStep(this) : _checkStep;
        var run = StartCoroutine(check.Arm(), _checkRun is { IsRunning: true } ? null : _checkRun);
        if (ReferenceEquals(check, _checkStep)) _checkRun = run;
    }

    private TargetCheckStep _checkStep = null!;
    private Routine? _checkRun;

    /// <summary>Target checks still running (the level tool waits for them before the next move).</summary>
    public int PendingChecks { get; private set; }

    /// <summary>Moving, or about to re-check its targets: the turn is not over for this enemy.</summary>
    public bool IsBusy => canMove || PendingChecks > 0;

    /// <summary>
    /// The target check (TargetCheckRun): wait 0.05 s; while the enemy moves, wait 0.05 s and a frame;
    /// drop the targets no longer on the board; wait 0.05 s; then report.
    /// </summary>
    private sealed class TargetCheckStep(Pathfinding enemy) : KeptSequence
    {
        private const int Start = 0, Moving = 1, AfterMoveWait = 2, Drop = 3, Report = 4, Ended = 5;
        private int _state = Ended;

        public TargetCheckStep Arm()
        {
            _state = Start;
            return this;
        }


        private bool Go(int next, Wait wait)
        {
            _state = next;
            return Yield(wait);
        }

        public override bool MoveNext()
        {
            switch (_state)
            {
                case Start:
                    enemy.PendingChecks++;
                    return Go(Moving, Wait.Seconds(0.05f));
                case Moving:
                    if (enemy.canMove) return Go(AfterMoveWait, Wait.Seconds(0.05f));
                    goto case Drop;
                case AfterMoveWait:
                    return Go(Moving, Wait.Frame);
                case Drop:
                    enemy.DropGoneTargets();
                    return Go(Report, Wait.Seconds(0.05f));
                case Report:
                    _state = Ended;
                    enemy.PendingChecks--;
                    enemy.OnTargetsChecked();
                    return false;
                default:
                    return false;
            }
        }

    }

    private void DropGoneTargets()
    {
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            if (targets[i].ActiveSelf && targets[i].ActiveInHierarchy) continue;
            targets.RemoveAt(i);
            if (positions.Count > 1) lookedf = true;
        }
    }

    protected virtual void OnTargetsChecked()
    {
        // An enemy that is already stuck is not made stuck again: one undo must bring it back.
        if (targets.Count == 0 && dline)
        {
            BecomeStuck();
            gm?.EnCont();
        }
        else ReportTurnDone();
    }
}
