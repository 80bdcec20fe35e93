using System.Numerics;
using Flipside.Game.Board;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Enemies;

public partial class Pathfinding
{
    public static readonly Vector3 PictureScale = new(0.5f, 0.5f, 0f);
    public const float PictureZ = -2f;

    /// <summary>Shrink and grow speed of a jump (with the grow end and the pause below): the endless enemy moves more slowly.</summary>
    protected virtual float JumpRate => 3f;
    protected virtual float GrowEnd => 0.49f;
    protected virtual bool PauseBeforeSecondStep => true;

    public void MoveOn()
    {
        if (!dline || freezed) return;
        // A move that ended (or was stopped) leaves its sequence and jump steps free for this one.
        if (_moveRun is not { IsRunning: true })
        {
            _move.Free();
            _shrink.Free();
            _grow.Free();
        }
        var move = _move.Busy ? new MoveSequence(this) : _move;
        _moveRun = StartCoroutine(move.Arm(), _moveRun);
    }

    private Routine? _moveRun;
    private MoveSequence _move = null!;
    private ScaleStep _shrink = null!, _grow = null!;

    private ScaleStep ShrinkStep() => (_shrink.Busy ? new ScaleStep(this, grow: false) : _shrink).Arm();
    private ScaleStep GrowStep() => (_grow.Busy ? new ScaleStep(this, grow: true) : _grow).Arm();

    /// <summary>
    /// The shrink before a jump (0.5 down to 0) or the grow after it (0 up to the grow end, then 0.5),
    /// one frame at a time: a kept object, armed again for every jump, so a move makes no garbage.
    /// Busy from arming until it has run to its end.
    /// </summary>
    private sealed class ScaleStep(Pathfinding enemy, bool grow) : KeptSequence
    {
        private float _s;
        private bool _started;

        public bool Busy { get; private set; }

        public ScaleStep Arm()
        {
            Busy = true;
            _started = false;
            _s = grow ? 0f : 0.5f;
            return this;
        }

        public void Free() => Busy = false;


        public override bool MoveNext()
        {
            if (!Busy) return false;
            if (_started && !(grow ? _s < enemy.GrowEnd : _s > 0f))
            {
                if (grow) enemy.SetPictureScale(0.5f);
                Busy = false;
                return false;
            }
            _started = true;
            _s += (grow ? 1f : -1f) * enemy.JumpRate * enemy.Time.DeltaTime;
            enemy.SetPictureScale(_s);
            return Yield(Wait.Frame);
        }

    }

    /// <summary>Look rotation with forward (0,0,1) and up towards the point.</summary>
    protected Quaternion FacingTo(Vector3 point) => Rotation.LookRotation(Vector3.UnitZ, point - Transform.Position);

    protected void Face(Vector3 point) => Transform.LocalRotation = FacingTo(point);

    private void SetPictureScale(float s)
    {
        if (sr is not null) sr.Transform.LocalScale = new Vector3(s, s, 0f);
    }

    // What a recorded step changed besides the lists, so that undo can put it back exactly.
    private readonly record struct StepRecord(bool LookedBefore, bool Replaced, Vector3 ReplacedFacing, Quaternion RotationBefore);
    private readonly List<StepRecord> _steps = new(HistoryCapacity);
    private StepRecord _pending;

    /// <summary>
    /// The move of one turn: turn towards the next tile in 10 frames, shrink, jump, grow, and for a
    /// two-step enemy once more. Kept by the enemy and armed again every turn, so a move makes no garbage.
    /// </summary>
    private sealed class MoveSequence(Pathfinding e) : KeptSequence
    {
        private const int Turning = 1, Jumping = 2, Landed = 3, Paused = 4, SecondJump = 5, SecondLanded = 6, Finishing = 7, Ended = 8;
        private int _state;
        private int _turned;
        private Quaternion _facing;

        public bool Busy { get; private set; }

        public MoveSequence Arm()
        {
            Busy = true;
            _state = 0;
            return this;
        }

        public void Free() => Busy = false;


        private bool Go(int next, Wait wait)
        {
            _state = next;
            return Yield(wait);
        }

        private bool End()
        {
            _state = Ended;
            Busy = false;
            return false;
        }

        public override bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    e.OnMoveStarted();
                    e._pending = new StepRecord(e.lookedf, false, default, e.Transform.LocalRotation);
                    if (e.Path.Count == 0) goto case Jumping;
                    _facing = e.FacingTo(e.Path[0]);
                    _turned = 0;
                    goto case Turning;
                case Turning:
                    if (_turned < 10)
                    {
                        e.Transform.LocalRotation = Rotation.Slerp(e.Transform.LocalRotation, _facing, 0.4f);
                        _turned++;
                        return Go(Turning, Wait.Frame);
                    }
                    goto case Jumping;
                case Jumping:
                    if (e.Path.Count < 2)
                    {
                        // Only turning: the turn still has to end, or input would never come back.
                        e.canMove = false;
                        e.ReportTurnDone();
                        return End();
                    }
                    return Go(Landed, Wait.For(e.ShrinkStep()));
                case Landed:
                    e.FirstStep();
                    return Go(Paused, Wait.For(e.GrowStep()));
                case Paused:
                    if (!e.doubler)
                    {
                        e.canMove = false;
                        return End();
                    }
                    if (e.collied)
                    {
                        e.collied = false;
                        e.canMove = false;
                        return End();
                    }
                    if (e.PauseBeforeSecondStep) return Go(SecondJump, Wait.Seconds(0.1f));
                    goto case SecondJump;
                case SecondJump:
                    e.gm?.EnSPlay();
                    return Go(SecondLanded, Wait.For(e.ShrinkStep()));
                case SecondLanded:
                    e.SecondStep();
                    return Go(Finishing, Wait.For(e.GrowStep()));
                case Finishing:
                    e.canMove = false;
                    return End();
                default:
                    return false;
            }
        }

    }

    private void FirstStep()
    {
        if (lookedf)
        {
            if (lookposs.Count > 0) _pending = _pending with { Replaced = true, ReplacedFacing = lookposs[^1] };
            if (lookposs.Count > 0) lookposs.RemoveAt(lookposs.Count - 1);
            lookposs.Add(Path[0]);
            lookedf = false;
        }
        Transform.Position = Path[0];
        if (Path.Count < 3)
        {
            Arrive(second: false);
            collied = true;
        }
        else
        {
            if (!doubler) ReportTurnDone();
            Face(Path[1]);
        }
        if (!doubler || collied) RecordStep(Path[0], Path[1]);
        Path.RemoveAt(0);
    }

    private void SecondStep()
    {
        if (Path.Count > 0) Transform.Position = Path[0];
        if (Path.Count < 3)
        {
            Arrive(second: true);
        }
        else
        {
            ReportTurnDone();
            Face(Path[1]);
        }
        if (Path.Count > 1) RecordStep(Path[0], Path[1]);
        else if (Path.Count == 1) RecordStep(Path[0], Path[0]);
        if (Path.Count > 0) Path.RemoveAt(0);
    }

    protected virtual void OnMoveStarted() { }

    /// <summary>History: newest position first, newest facing point last.</summary>
    protected virtual void RecordStep(Vector3 position, Vector3 facing)
    {
        positions.Insert(0, position);
        lookposs.Add(facing);
        _movedThisTurn = true;
        _steps.Add(_pending);
        _pending = new StepRecord(lookedf, false, default, Transform.LocalRotation);
    }

    /// <summary>A step recorded without a move (the endless enemy standing still).</summary>
    protected void RecordStandingStep()
    {
        _steps.Add(new StepRecord(lookedf, false, default, Transform.LocalRotation));
    }

    /// <summary>Forgets the oldest step record, when the history drops its oldest entry.</summary>
    protected void ForgetOldestStep()
    {
        if (_steps.Count > 0) _steps.RemoveAt(0);
    }

    /// <summary>Undoes what the newest recorded step did to the facing history; false when none is kept.</summary>
    protected bool RestoreStep()
    {
        if (_steps.Count == 0) return false;
        var r = _steps[^1];
        _steps.RemoveAt(_steps.Count - 1);
        if (r.Replaced && lookposs.Count > 0) lookposs[^1] = r.ReplacedFacing;
        lookedf = r.LookedBefore;
        // The rotation it had, exactly: after a decoy it faced the tile it turned to, not a listed point.
        Transform.LocalRotation = r.RotationBefore;
        return true;
    }

    private void Arrive(bool second)
    {
        if (targnum < 0 || targnum >= targets.Count) return;
        var t = targets[targnum];
        if (t.Tag == "fake")
        {
            if (t.ActiveSelf)
            {
                t.SetActive(false);
                targets.RemoveAt(targnum);
                if (second) LogRemoved();
                gm?.TurnAction(ActionCode.FakeConsumed);
                Replay(diaParts.Length > 1 ? diaParts[1] : null);
            }
            else ReportTurnDone(); // nothing else will end this enemy's turn
            lookedf = true;
        }
        else if (t.ActiveSelf)
        {
            t.SetActive(false);
            var effect = diaParts.Length > 0 ? diaParts[0] : null;
            if (effect is not null)
            {
                effect.Transform.Position = Transform.Position;
                effect.SetActive(true);
            }
            gm?.GameOver();
        }
    }

    protected virtual void LogRemoved() => Host.Log.Debug("removed");

    private void Replay(SceneObject? effect)
    {
        if (effect is null) return;
        effect.Transform.Position = Transform.Position;
        effect.SetActive(false);
        effect.SetActive(true);
    }

    protected override void OnContactBegin(BoxArea other)
    {
        if (other.Tag == "Waypoint")
        {
            other.Owner.GetComponent<WaypointNode>()?.OnEnColor();
            return;
        }
        if (other.Tag != "Player") return;
        var e = other.Owner.GetComponent<Pathfinding>();
        if (e is null) return;
        if (SecEn == 0)
        {
            float o = SideOffset(e);
            if (o != 0f && sr is not null) sr.Transform.LocalPosition = new Vector3(o, 0.01f, PictureZ);
        }
        SecEn++;
    }

    private float SideOffset(Pathfinding e)
    {
        if (e.positions.Count < 2 || positions.Count < 2) return CompareFacing(e);
        var theirs = e.positions[1];
        var mine = positions[1];
        if (theirs.X > mine.X) return -0.1f;
        if (theirs.X < mine.X) return 0.1f;
        if (theirs.Y > mine.Y) return -0.1f;
        if (theirs.Y < mine.Y) return 0.1f;
        return CompareFacing(e, xOnly: true);
    }

    private float CompareFacing(Pathfinding e, bool xOnly = false)
    {
        if (e.lookposs.Count == 0 || lookposs.Count == 0) return 0f;
        var theirs = e.lookposs[0];
        var mine = lookposs[0];
        if (theirs.X < mine.X) return 0.1f;
        if (theirs.X > mine.X) return -0.1f;
        if (xOnly) return 0f;
        if (theirs.Y > mine.Y) return 0.1f;
        if (theirs.Y < mine.Y) return -0.1f;
        return 0f;
    }

    protected override void OnContactEnd(BoxArea other)
    {
        if (other.Tag == "Waypoint")
        {
            other.Owner.GetComponent<WaypointNode>()?.OutEnColor();
            return;
        }
        if (other.Tag != "Player") return;
        SecEn--;
        if (SecEn <= 0) StartCoroutine(SrCenter());
    }

    private IEnumerator<Wait> SrCenter()
    {
        if (sr is null) yield break;
        float x = sr.Transform.LocalPosition.X;
        float step = x < 0f ? 0.02f : -0.02f;
        while (MathF.Abs(x) >= 0.01f)
        {
            x += step;
            sr.Transform.LocalPosition = new Vector3(x, 0.01f, PictureZ);
            yield return Wait.Frame;
        }
        sr.Transform.LocalPosition = new Vector3(0f, 0.01f, PictureZ);
    }
}
