using System.Numerics;
using Flipside.Game.Board;
using Flipside.Game.Enemies;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Menus;
using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>
/// The turn engine of the endless round: one enemy, turned tiles that come back by themselves, new
/// gems every few turns, gems cut off from the enemy saved for squares, the score and the bonus bar.
/// Powers and the limited undo live in the other parts of the class.
/// </summary>
public sealed partial class GameManEndless : BoardEngine, IEndlessRound
{
    // Square-cost powers (decoy 3, double move 2).
    public static readonly Color32 Affordable = new(242, 242, 242);
    public static readonly Color32 NotAffordable = new(187, 185, 184);
    public static readonly Color32 NotAffordableDark = new(78, 78, 78);
    public static readonly Color32 Armed = new(55, 237, 75);
    // Count powers (freeze, delete).
    public static readonly Color32 CountAvailable = new(112, 112, 112);
    public static readonly Color32 CountUsedUp = new(187, 185, 184);
    public static readonly Color32 CountArmed = new(137, 136, 135);
    public static readonly Color32 DarkTitle = new(200, 200, 200);
    public static readonly Color32 DarkSquare = new(75, 75, 75);
    public static readonly Color32 FakeColour = new(42, 111, 156);

    public const int LogLimit = 30;
    public const int MaxUndos = 3;
    public const int BonusEvery = 20;
    public const int FakeCost = 3, DoubleCost = 2;
    public const int SavedLimit = 20, GapLimit = 10, FrozenLimit = 7, ConsumedLimit = 6;

    public object? Adm;
    /// <summary>Turns between two new gems: 5, then 3, then 2 as the score grows.</summary>
    public int stage = 5;
    /// <summary>Turns played: the score.</summary>
    public int turned;
    public int StartingSq;
    public List<SceneObject> faketargs = new();
    public List<SceneObject> faketargsDone = new();
    public List<WaypointNode> nodesFaked = new();
    public List<WaypointNode> nodesFakedDone = new();
    public List<int> sqNums = new();
    public List<int> dif = new();
    public Button? Ftarbutton, Freezebutton, DoubleMbutton, Deletebutton, Extrabutton;
    public int FreezePwr, DoublePwr, deletePwr;
    public MainCam? mc;
    public Animation? undoAnim;
    public AudioSource? EnSfx;
    /// <summary>The gem of every pad, shown or not: the candidates for new gems, a rotating queue; the start gem is one of them.</summary>
    public List<SceneObject> extras = new();
    public List<int> savedNum = new();
    public Text? undoText, scoreText, diaText;
    public Animation? diaAnim;
    public Text? bottmText;
    public ProgressBar? bonusSli;
    public CanvasGroup? GoMenu;
    public Button? FFButton;
    public Image? GOImg;
    public bool usedExtra;
    public bool overUndon, esfx, desfx;
    public bool singleDouble;
    public bool nontarg;
    public int undotarget;
    public int FaketarPwr, eu;
    public int tcount;
    public int diaCount;
    public int undoCount;
    public int extRandom = 3;
    public int rb;
    public int reRoll;
    public float distanceRandom = 5f;
    public int ssfx;
    public AudioSource? CompSound, clickSound;

    /// <summary>Turns counted towards the next bonus: 0 to 19, paid on the 20th.</summary>
    public int bonus;
    /// <summary>The next bonus repeats the last amount (set when undo takes a paid bonus back).</summary>
    public bool repeatBonus;

    /// <summary>The round has been ended and the results are on their way.</summary>
    public bool Ended { get; private set; }

    /// <summary>Told of every square earned (positive) or paid (negative), for the counter's animation.</summary>
    public event Action<int>? SquaresChanged;

    /// <summary>The one enemy of the board.</summary>
    public PathfindingEndless? Enemy => enemys.Count > 0 ? enemys[0] as PathfindingEndless : null;

    // The stage in force before each placement, parallel to dif, so undo puts the pace back too.
    private readonly List<int> _stageWas = new();
    // Tiles whose second layer came off, newest last, so undo can give it back.
    private readonly List<WaypointNode> _layerTiles = new();
    // Tiles of decoys the enemy could not reach and that went back to the pool, for undo.
    private readonly List<WaypointNode> _lostDecoyTiles = new();
    private bool _reported = true;
    private bool _trimInDouble;
    private Action? _savedSq, _clearBotTxt, _enCheck, _lvlCont, _proceedNext;
    private SceneObject? _growing;
    private float _growth = 1f;

    protected override void Awake()
    {
        _savedSq = SavedSq;
        _clearBotTxt = ClearBotTxt;
        _enCheck = EnCheck;
        _lvlCont = LvlCont;
        _proceedNext = ProceedNext;
    }

    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (Keys.GetInt("Dark") == 1)
        {
            darkMode = true;
            mc?.CamCol(true);
            if (mc?.lvlText?.GetComponent<Text>() is { } title) title.Color = DarkTitle;
            // The gems are drawn in their own colours, readable on either board: the dark tint is for
            // the pads they stand on.
            foreach (var e in extras) TintPad(e);
        }
        distanceRandom = 5f;
        foreach (var e in enemys) e.StartColor(darkMode);
        foreach (var f in faketargs)
            if (f.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } r) r.Color = FakeColour;
        WaypointPathfinder.InstanceOf(Host)?.Started(darkMode);

        clickSound = undoAnim?.GetComponent<AudioSource>();
        StartingSq = Math.Max(0, Keys.GetInt("StSq"));
        diaCount = StartingSq;
        ShowSquares();
        ShowUndos();
        ShowScore();
        ShowBonus();
        PaintSquarePowers();

        ssfx = Keys.GetInt("sfx");
        if (ssfx == 0) CompSound = Scene.Find("bgs(Clone)")?.GetComponent<AudioSource>();
    }

    private static void TintPad(SceneObject target)
    {
        var pad = target.Transform.Parent?.Owner.GetComponent<SpriteRenderer>();
        if (pad is not null) pad.Color = DarkSquare;
    }

    // ---- labels and colours ----

    private static readonly string[] Numbers = BuildNumbers(1000);

    private static string[] BuildNumbers(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>A number as text; the common ones are made once so a turn allocates nothing for them.</summary>
    public static string Number(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void ShowSquares()
    {
        if (diaText is not null) diaText.Content = Number(diaCount);
    }

    private void ShowUndos()
    {
        if (undoText is not null) undoText.Content = Number(undoCount);
    }

    private void ShowScore()
    {
        if (scoreText is not null) scoreText.Content = Number(turned);
    }

    private void ShowBonus()
    {
        if (bonusSli is not null) bonusSli.Value = bonus;
    }

    private Color32 NotAffordableNow => darkMode ? NotAffordableDark : NotAffordable;

    /// <summary>The square-cost buttons coloured by the squares in hand (armed buttons keep their colour).</summary>
    private void PaintSquarePowers()
    {
        if (Ftarbutton is not null && Ftarbutton.Interactable)
            SetImage(Ftarbutton, diaCount >= FakeCost ? Affordable : NotAffordableNow);
        if (DoubleMbutton is not null && !doubleMove && !secDouble)
            SetImage(DoubleMbutton, diaCount >= DoubleCost ? Affordable : NotAffordableNow);
    }

    internal static Text? LabelOf(Button b) => GameManager.LabelOf(b);

    internal static void SetImage(Button b, Color32 c) => GameManager.SetImage(b, c);

    private void PlayClick()
    {
        if (clickSound is null) return;
        clickSound.Pitch = 1f;
        clickSound.Play();
    }

    /// <summary>Pays for something the log does not keep (the hint): false, and nothing paid, when short.</summary>
    public bool PaySquares(int n)
    {
        if (n <= 0 || diaCount < n) return false;
        AddSquares(-n);
        PaintSquarePowers();
        return true;
    }

    private void AddSquares(int n)
    {
        if (n == 0) return;
        diaCount += n;
        ShowSquares();
        if (n > 0) diaAnim?.Play();
        SquaresChanged?.Invoke(n);
    }

    // ---- messages ----

    /// <summary>Shows one message in the bottom line; it clears itself 3 s later unless it must stay.</summary>
    public void Message(string key, bool stays = false)
    {
        if (bottmText is not null) bottmText.Content = Texts.Endless(Host, key);
        CancelInvoke(_clearBotTxt!);
        if (!stays) Invoke(_clearBotTxt!, 3f);
    }

    public void ClearBotTxt()
    {
        if (bottmText is not null) bottmText.Content = "";
    }

    private void ClearMessageNow()
    {
        CancelInvoke(_clearBotTxt!);
        ClearBotTxt();
    }

    // ---- the action log ----

    public override void TurnAction(int t)
    {
        turnsActs.Add(t);
        TrimLog();
        switch (t)
        {
            case ActionCode.TileTurned:
                ForgetEarlierListing();
                turned++;
                ShowScore();
                AdvanceBonus();
                TileTapped();
                undoCount = Math.Min(undoCount + 1, MaxUndos);
                ShowUndos();
                break;
            case ActionCode.LayerRemoved:
                if (nodesBlckd.Count > 0) Bounded(_layerTiles, nodesBlckd[^1], LogLimit);
                TileTapped();
                break;
            case ActionCode.EnemyFrozen:
                canFreeze = false;
                FreezePwr--;
                if (NonFrzenemys.Count >= FrozenLimit) NonFrzenemys.RemoveAt(0);
                if (Freezebutton is not null)
                {
                    GameManager.SetCountLabel(Freezebutton, FreezePwr);
                    SetImage(Freezebutton, FreezePwr >= 1 ? CountAvailable : CountUsedUp);
                    Freezebutton.Interactable = true;
                }
                PlayClick();
                break;
            case ActionCode.FreezeRanOut:
                if (enemsFreezed.Count >= FrozenLimit) enemsFreezed.RemoveAt(0);
                break;
            case ActionCode.FakeConsumed:
                ConsumeFakeTargets();
                break;
            case ActionCode.DoubleArmed:
                if (DoubleMbutton is not null) DoubleMbutton.Interactable = false;
                break;
            case ActionCode.TargetDeleted:
                DeleteTargets();
                break;
            case ActionCode.DoubleDone:
                if (DoubleMbutton is not null)
                {
                    SetImage(DoubleMbutton, diaCount >= DoubleCost ? Affordable : NotAffordableNow);
                    DoubleMbutton.Interactable = true;
                }
                if (Ftarbutton is not null && Ftarbutton.Interactable && diaCount < FakeCost) SetImage(Ftarbutton, NotAffordableNow);
                break;
        }
    }

    private void AdvanceBonus()
    {
        bonus++;
        if (bonus >= BonusEvery)
        {
            bonus = 0;
            int pay = repeatBonus ? rb : Random.Range(1, 4);
            repeatBonus = false;
            rb = pay;
            AddSquares(pay);
            PaintSquarePowers();
        }
        ShowBonus();
    }

    /// <summary>
    /// Keeps the log at its bound by dropping whole decisions from its start: a double move or a turn
    /// cut in half would leave undo with flags and squares that no entry gives back.
    /// </summary>
    private void TrimLog()
    {
        if (turnsActs.Count <= LogLimit) return;
        do
        {
            int dropped = turnsActs[0];
            turnsActs.RemoveAt(0);
            if (dropped == ActionCode.DoubleArmed) _trimInDouble = true;
            else if (dropped == ActionCode.DoubleDone) _trimInDouble = false;
        } while (turnsActs.Count > 0 && (_trimInDouble || IsFollower(turnsActs[0])));
    }

    /// <summary>Entries that belong to the decision before them: the enemy's, the board's and a double move's own.</summary>
    private static bool IsFollower(int code) => code is ActionCode.FreezeRanOut or ActionCode.FakeConsumed or ActionCode.DoubleFirstDone
        or ActionCode.DoubleDone or ActionCode.TargetPlaced or ActionCode.TargetSaved;

    /// <summary>A tile turned by the second tap of a double move whose first tap took its layer is listed once.</summary>
    private void ForgetEarlierListing()
    {
        if (nodesBlckd.Count < 2) return;
        var last = nodesBlckd[^1];
        for (int i = nodesBlckd.Count - 2; i >= 0; i--)
        {
            if (!ReferenceEquals(nodesBlckd[i], last)) continue;
            nodesBlckd.RemoveAt(i);
            return;
        }
    }

    private static void Bounded<T>(List<T> list, T item, int limit)
    {
        list.Add(item);
        if (list.Count > limit) list.RemoveAt(0);
    }

    private void ConsumeFakeTargets()
    {
        LogArmingAfterDecoy();
        for (int i = 0; i < targs.Count; i++)
        {
            var target = targs[i];
            if (target.ActiveSelf || target.Tag != "fake") continue;
            faketargsDone.Add(target);
            if (faketargsDone.Count > ConsumedLimit)
            {
                faketargs.Add(faketargsDone[0]);
                faketargsDone.RemoveAt(0);
            }
            if (nodesFaked.Count > 0)
            {
                nodesFaked[^1].undon = true;
                Bounded(nodesFakedDone, nodesFaked[0], ConsumedLimit);
                nodesFaked.RemoveAt(0);
            }
            targs.RemoveAt(i);
            i--;
        }
        if (targs.Count == 0) PlaceAfterGap();
        CanClickCont();
    }

    private void DeleteTargets()
    {
        delSq = false;
        deletePwr--;
        // Input waits for the enemy's check of its gems, as after a delete in a level.
        if (Phase == TurnPhase.WaitingForPlayer) EnterPhase(TurnPhase.Checking);
        for (int i = 0; i < targs.Count; i++)
        {
            if (targs[i].ActiveSelf) continue;
            dias.Add(targs[i]);
            sqNums.Add(i);
            targs.RemoveAt(i);
            i--;
        }
        foreach (var e in enemys) e.TargetCheck();
        if (Deletebutton is not null)
        {
            if (deletePwr <= 0)
            {
                if (LabelOf(Deletebutton) is { } text) text.Content = "";
                SetImage(Deletebutton, CountUsedUp);
            }
            else
            {
                GameManager.SetCountLabel(Deletebutton, deletePwr);
                SetImage(Deletebutton, CountAvailable);
            }
            Deletebutton.Interactable = true;
        }
        PlayClick();
    }

    // ---- the enemy's turn ----

    public override void EnemPathF()
    {
        var e = Enemy;
        if (e is null) return;
        EnterPhase(TurnPhase.Searching);
        _reported = false;
        // A new turn: the count of gems given up in a row starts again.
        e.noTarg = 0;
        e.BeginTurn();
        e.FindTarget();
    }

    public override void EnemPathSw(bool sef)
    {
        if (sef) esfx = true;
        EnterPhase(TurnPhase.Moving);
        Enemy?.MoveOn();
        if (esfx)
        {
            EnSfx?.PlayDelayed(0.4f);
            esfx = false;
        }
        desfx = false;
    }

    public override void EnSPlay()
    {
        if (desfx) return;
        EnSfx?.PlayDelayed(0.1f);
        desfx = true;
    }

    /// <summary>The end of the enemy's turn: the turned tiles count, maybe a new gem; input comes back once all is still.</summary>
    public override void CanClickCont()
    {
        // Target checks after a delete report too; outside a turn they count for nothing.
        if (_reported || Phase is not (TurnPhase.Searching or TurnPhase.Moving)) return;
        _reported = true;
        for (int i = 0; i < nodesBlckd.Count; i++)
        {
            var tile = nodesBlckd[i];
            bool done = tile.ucount == 9 && !tile.doubleCounter;
            tile.Counter();
            if (!done) continue;
            nodesBlckd.RemoveAt(i);
            i--;
        }
        if (turned >= stage + tcount) PlaceAfterGap();
        Settle();
    }

    /// <summary>
    /// Input comes back (or the loss starts waiting for undo) only once the turn is over and all is
    /// still: the enemy has reported and stopped, no path request or saving is pending.
    /// </summary>
    private void Settle()
    {
        if (Ended) return;
        if (Phase == TurnPhase.Moving && !_reported) return;
        if (Phase is not (TurnPhase.Moving or TurnPhase.Checking)) return;
        if (nontarg || IsInvoking(_savedSq!) || !EnemiesAtRest()) return;
        EnterPhase(gameOverUndo ? TurnPhase.Lost : TurnPhase.WaitingForPlayer);
    }

    /// <summary>Puts the phase back after an undo: lost or the player's turn.</summary>
    private void SettleAfterUndo() => EnterPhase(gameOverUndo ? TurnPhase.Lost : TurnPhase.WaitingForPlayer);

    /// <summary>Records the gap since the last placement and places a new gem.</summary>
    private void PlaceAfterGap()
    {
        Bounded(dif, turned - tcount, GapLimit);
        Bounded(_stageWas, stage, GapLimit);
        tcount = turned;
        EnemAdd();
    }

    /// <summary>True while the enemy's turn is under way.</summary>
    public bool TurnRunning => Phase is TurnPhase.Searching or TurnPhase.Moving or TurnPhase.Checking;

    // ---- new gems ----

    /// <summary>Shows one new gem on a candidate pad (the rules of the pick are in the round's notes).</summary>
    public void EnemAdd()
    {
        var e = Enemy;
        if (e is null || extras.Count == 0) return;
        // Only gems still in play count towards the creature's three.
        for (int i = e.targets.Count - 1; i >= 0; i--)
            if (!e.targets[i].ActiveSelf || !targs.Contains(e.targets[i])) e.targets.RemoveAt(i);
        // Every pass either places, rotates the queue or relaxes a rule, so this bound is never the
        // way out on a sound board; it keeps a board with no usable square from hanging the turn.
        for (int pass = 0; pass < 400; pass++)
        {
            if (e.targets.Count > 2) return;
            if (undotarget > 0)
            {
                int at = Math.Clamp(extras.Count - undotarget, 0, extras.Count - 1);
                undotarget--;
                var again = extras[at];
                if (again.ActiveSelf || targs.Contains(again)) continue;
                Place(again);
                distanceRandom = 5f;
                TurnAction(ActionCode.TargetPlaced);
                ResumeEnemy();
                return;
            }
            int i = Random.Range(0, Math.Min(extRandom, extras.Count));
            var candidate = extras[i];
            // A gem given up a moment ago is hidden but still listed until it is paid for: not free yet.
            if (candidate.ActiveSelf || targs.Contains(candidate) || !IsPad(candidate))
            {
                ToEnd(i);
                continue;
            }
            float d = Vector3.Distance(candidate.Transform.Position, e.Transform.Position);
            // Never under the enemy, whatever the rules have relaxed to.
            if (d > distanceRandom && d > 0.01f)
            {
                if (RecentlySaved(candidate))
                {
                    ToEnd(i);
                    reRoll++;
                    continue;
                }
                Place(candidate);
                ToEnd(i);
                extRandom = 5;
                reRoll = 0;
                distanceRandom = 5f;
                TurnAction(ActionCode.TargetPlaced);
                ResumeEnemy();
                if (turned <= 5) stage = 5;
                else if (turned <= 14)
                {
                    stage = 3;
                    distanceRandom = 4f;
                }
                else
                {
                    stage = 2;
                    distanceRandom = 3f;
                }
                return;
            }
            if (stage is 2 or 3 or 5)
            {
                if (extRandom > 1)
                {
                    ToEnd(i);
                    extRandom--;
                }
                else
                {
                    float floor = stage == 5 ? 4f : 2f;
                    if (distanceRandom > floor)
                    {
                        extRandom = 6;
                        distanceRandom -= 2f;
                    }
                    // A window of one must still turn, or the one square too close is drawn for ever.
                    else ToEnd(i);
                }
            }
            else ToEnd(i);
            reRoll++;
            if (reRoll >= 20) distanceRandom = 0f;
        }
        Host.Log.Warn("No candidate square could take a new gem.");
    }

    /// <summary>A candidate still stands on a gem pad (a deleted pad has become a plain tile).</summary>
    private static bool IsPad(SceneObject candidate)
    {
        var tile = candidate.GetComponentInParent<WaypointNode>();
        return tile is null || tile.nonBlock;
    }

    private bool RecentlySaved(SceneObject candidate)
    {
        int n = dias.Count;
        return (n >= 1 && ReferenceEquals(dias[n - 1], candidate)) || (n >= 2 && ReferenceEquals(dias[n - 2], candidate));
    }

    private void ToEnd(int i)
    {
        var c = extras[i];
        extras.RemoveAt(i);
        extras.Add(c);
    }

    private void Place(SceneObject candidate)
    {
        var e = Enemy!;
        e.targets.Insert(0, candidate);
        targs.Insert(0, candidate);
        DiaIn();
    }

    private void ResumeEnemy()
    {
        if (!nontarg) return;
        nontarg = false;
        Enemy?.FindTarget();
    }

    /// <summary>The newest gem grows in over a quarter of a second.</summary>
    public void DiaIn()
    {
        if (targs.Count == 0) return;
        // One that was still growing finishes at once.
        if (_growing is not null) _growing.Transform.LocalScale = Vector3.One;
        _growing = targs[0];
        _growing.SetActive(true);
        _growth = 0f;
        _growing.Transform.LocalScale = new Vector3(0f, 0f, 0f);
    }

    protected override void Update()
    {
        Settle();
        if (_growing is null) return;
        _growth += 4f * Time.DeltaTime;
        if (_growth >= 1f)
        {
            _growing.Transform.LocalScale = Vector3.One;
            _growing = null;
            return;
        }
        _growing.Transform.LocalScale = new Vector3(_growth, _growth, 0f);
    }

    /// <summary>Whether the newest gem is still growing in.</summary>
    public bool Growing => _growing is not null;

    // ---- saving gems ----

    public void PreSavedSq(bool noTarg)
    {
        if (noTarg) nontarg = true;
        Invoke(_savedSq!, 0.2f);
    }

    /// <summary>Pays a square for each gem the enemy gave up; places a new one when none is left.</summary>
    public void SavedSq()
    {
        if (!gameOverUndo)
        {
            for (int i = 0; i < targs.Count; i++)
            {
                var t = targs[i];
                if (t.ActiveSelf) continue;
                Bounded(dias, t, SavedLimit);
                Bounded(savedNum, i, SavedLimit);
                targs.RemoveAt(i);
                if (t.Tag == "fake") ReturnLostDecoy(t);
                else
                {
                    AddSquares(1);
                    PaintSquarePowers();
                }
                TurnAction(ActionCode.TargetSaved);
                i--;
            }
        }
        if (targs.Count == 0)
        {
            PlaceAfterGap();
            // Nothing could be placed: the creature's turn still ends, standing where it is.
            if (nontarg)
            {
                nontarg = false;
                Enemy?.FindTarget();
            }
            return;
        }
        // Still waiting for a gem while others stand: the enemy takes those.
        if (nontarg && Enemy is { } e && e.targets.Count == 0)
        {
            nontarg = false;
            e.targets.AddRange(targs);
            e.FindTarget();
        }
    }

    /// <summary>A decoy the enemy cannot reach earns nothing: it leaves the board for the pool.</summary>
    private void ReturnLostDecoy(SceneObject decoy)
    {
        faketargs.Add(decoy);
        if (nodesFaked.Count == 0) return;
        var tile = nodesFaked[^1];
        nodesFaked.RemoveAt(nodesFaked.Count - 1);
        tile.OutFakeColor();
        Bounded(_lostDecoyTiles, tile, SavedLimit);
    }

    // ---- loss and the end of the round ----

    public override void GameOver()
    {
        overUndon = true;
        gameOverUndo = true;
        CanClickCont();
        undoAnim?.Play();
        mc?.DoSlientShake();
        FFButton?.Owner.SetActive(true);
        Message("undo or end the round", stays: true);
    }

    public override void EnCont()
    {
        CancelInvoke(_enCheck!);
        Invoke(_enCheck!, 0.2f);
    }

    public void EnCheck()
    {
        CancelInvoke(_lvlCont!);
        Invoke(_lvlCont!, 0.4f);
    }

    public void LvlCont()
    {
        if (Ended) return;
        Ended = true;
        EnterPhase(TurnPhase.Won);
        CompSound?.Play();
        FFButton?.Owner.SetActive(false);
        ClearMessageNow();
        undoAnim?.Stop();
        mc?.NextLvl(false, turned);
        Invoke(_proceedNext!, 2.3f);
    }

    public void ProceedNext() => StartCoroutine(GOAlpha());

    /// <summary>Fades the results in (or out again when they are showing).</summary>
    public IEnumerator<Wait> GOAlpha()
    {
        if (GOImg is not null && mc?.bgrs?.Sprite is { } bg) GOImg.Sprite = bg;
        if (GoMenu is null) yield break;
        if (GoMenu.Alpha > 0.5f)
        {
            while (GoMenu.Alpha > 0.05f)
            {
                GoMenu.Alpha -= 0.05f;
                yield return Wait.Frame;
            }
            GoMenu.Alpha = 0f;
            yield break;
        }
        GoMenu.Alpha = 0f;
        GoMenu.Owner.SetActive(true);
        while (GoMenu.Alpha < 0.95f)
        {
            GoMenu.Alpha += 0.05f;
            yield return Wait.Frame;
        }
        GoMenu.Alpha = 1f;
    }

    public override void CamShake() => mc?.DoShake();

    public override void UndonF()
    {
        CancelInvoke(UndonFa);
        Invoke(UndonFa, 0.3f);
    }

    public void UndonFa() => undOnE = false;
}
