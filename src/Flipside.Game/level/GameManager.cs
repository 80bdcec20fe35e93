using Flipside.Game.Board;
using Flipside.Game.Enemies;
using Flipside.Game.Flow;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Game.Level;

/// <summary>
/// The turn engine of one level: the action log, the enemies' turn one search after another and all
/// steps together, the win and the loss. Powers and undo live in the other parts of the class.
/// </summary>
public sealed partial class GameManager : BoardEngine
{
    public static readonly Color32 Available = new(242, 242, 242);
    public static readonly Color32 Armed = new(55, 237, 75);
    public static readonly Color32 UsedUp = new(116, 156, 156);
    public static readonly Color32 DarkLabel = new(91, 91, 91);
    public static readonly Color32 FakeColour = new(42, 111, 156);
    public static readonly Color32 DarkTitle = new(200, 200, 200);

    public object? Adm;
    public List<SceneObject> faketargs = new();
    public List<SceneObject> faketargsDone = new();
    public List<int> ftarDones = new();
    public List<WaypointNode> nodesFaked = new();
    public List<WaypointNode> nodesFakedDone = new();
    public List<int> sqNums = new();
    public Button? Ftarbutton, Freezebutton, DoubleMbutton, Deletebutton, Extrabutton;
    public int FreezePwr, DoublePwr, deletePwr;
    public MainCam? mc;
    public Animation? undoAnim;
    public AudioSource? EnSfx;
    public bool usedExtra;
    public bool overCount;
    public bool overUndon;
    public bool esfx;
    public bool desfx;
    public int FaketarPwr;
    public int EnemNum;
    public int enCont;
    public int en;
    public int eu;
    public int turned;
    public int ssfx;
    public AudioSource? CompSound;
    public AudioSource? clickSound;

    /// <summary>The level was won and the result handed on.</summary>
    public bool Completed { get; private set; }

    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (Keys.GetInt(KeyNames.Dark) == 1)
        {
            darkMode = true;
            if (mc?.lvlText?.GetComponent<Text>() is { } title) title.Color = DarkTitle;
        }
        mc?.CamCol(darkMode);
        WaypointPathfinder.InstanceOf(Host)?.Started(darkMode);
        foreach (var e in enemys) e.StartColor(darkMode);

        var table = WaypointPathfinder.InstanceOf(Host)?.rSprites;
        var gem = table is not null && table.Length > 7 ? table[7] : null;
        foreach (var t in targs)
        {
            if (t.GetComponent<SpriteRenderer>() is { } r)
            {
                r.Sprite = gem;
                r.Color = Color32.White;
            }
            t.Transform.LocalScale = System.Numerics.Vector3.One;
            t.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }

        EnemNum = enemys.Count;
        FaketarPwr = faketargs.Count;

        foreach (var p in Powers.All) SetUpPowerButton(p.Button(this), p.Count(this), p.DarkBadge ? Available : DarkLabel);

        if (Extrabutton is not null)
        {
            SetImage(Extrabutton, Available);
            var colors = Extrabutton.Colors;
            colors.NormalColor = Available;
            colors.DisabledColor = UsedUp;
            Extrabutton.Colors = colors;
        }

        foreach (var f in faketargs)
            if (f.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } r) r.Color = FakeColour;

        clickSound = undoAnim?.GetComponent<AudioSource>();
        if (clickSound is not null) clickSound.Volume = 1f;
        if (undoAnim is not null && undoAnim.GetComponent<Image>() is { } undoImage) undoImage.Color = Available;

        ssfx = Keys.GetInt(KeyNames.Sfx);
        if (ssfx == 0) CompSound = Scene.Find("bgs(Clone)")?.GetComponent<AudioSource>();
    }

    private static void SetUpPowerButton(Button? b, int count, Color32 label)
    {
        if (b is null || count < 1) return;
        var text = LabelOf(b);
        if (text is not null)
        {
            if (count >= 2) text.Content = count.ToString();
            text.Color = label;
        }
        SetImage(b, Available);
    }

    internal static Text? LabelOf(Button b) => b.Owner.GetComponentInChildren<Text>(includeInactive: true);

    internal static void SetImage(Button b, Color32 c)
    {
        if (b.TargetGraphic is Image img) img.Color = c;
        else if (b.Owner.GetComponent<Image>() is { } own) own.Color = c;
    }

    /// <summary>The label shows the count from 2 up and is empty at 1 and 0.</summary>
    internal static void SetCountLabel(Button b, int count)
    {
        if (LabelOf(b) is { } text) text.Content = count >= 2 ? count.ToString() : "";
    }

    public override void TurnAction(int t)
    {
        turnsActs.Add(t);
        switch (t)
        {
            case ActionCode.TileTurned:
            case ActionCode.LayerRemoved:
                TileTapped();
                if (t == ActionCode.TileTurned) turned++;
                break;
            case ActionCode.EnemyFrozen:
                canFreeze = false;
                FreezePwr--;
                if (Freezebutton is not null)
                {
                    SetCountLabel(Freezebutton, FreezePwr);
                    SetImage(Freezebutton, FreezePwr >= 1 ? Available : UsedUp);
                    Freezebutton.Interactable = true;
                }
                PlayClick();
                break;
            case ActionCode.FakeConsumed:
                ConsumeFakeTargets();
                break;
            case ActionCode.DoubleArmed:
                DoublePwr--;
                if (DoubleMbutton is not null)
                {
                    DoubleMbutton.Interactable = false;
                    SetCountLabel(DoubleMbutton, DoublePwr);
                }
                break;
            case ActionCode.TargetDeleted:
                DeleteTargets();
                break;
            case ActionCode.DoubleDone:
                if (DoubleMbutton is not null)
                {
                    SetImage(DoubleMbutton, DoublePwr >= 1 ? Available : UsedUp);
                    DoubleMbutton.Interactable = true;
                }
                break;
        }
    }

    private void ConsumeFakeTargets()
    {
        LogArmingAfterDecoy();
        for (int i = 0; i < targs.Count; i++)
        {
            var target = targs[i];
            if (target.ActiveSelf || target.Tag != "fake") continue;
            faketargsDone.Add(target);
            int d = targs.Count - i;
            ftarDones.Add(d);
            int tileIndex = nodesFaked.Count - d;
            if (tileIndex >= 0 && tileIndex < nodesFaked.Count)
            {
                var tile = nodesFaked[tileIndex];
                tile.undon = true;
                nodesFakedDone.Add(tile);
                nodesFaked.RemoveAt(tileIndex);
            }
            targs.RemoveAt(i);
            i--;
        }
        // The target check may set an enemy's stale-facing flag; one that did not move (frozen or
        // stuck) has no step record to put it back, so the decoy's undo does.
        _lookedBeforeEaten.Add(LookedFlags());
        EnemPathCheck();
    }

    private readonly List<bool[]> _lookedBeforeEaten = new();

    private bool[] LookedFlags()
    {
        var looked = new bool[enemys.Count];
        for (int i = 0; i < looked.Length; i++) looked[i] = enemys[i].lookedf;
        return looked;
    }

    /// <summary>Puts back the enemies' stale-facing flags as they were before the newest decoy was eaten.</summary>
    internal void RestoreLookedBeforeEaten() => RestoreLooked(_lookedBeforeEaten);

    // Each enemy's stale-facing flag before each delete: the target check after a delete may set it,
    // and the delete's undo must clear it again.
    private readonly List<bool[]> _lookedBeforeDelete = new();

    private void DeleteTargets()
    {
        delSq = false;
        deletePwr--;
        // Input stays off until every enemy has re-checked its targets: a turn started meanwhile
        // would search with lists about to change under it.
        if (Phase == TurnPhase.WaitingForPlayer) EnterPhase(TurnPhase.Checking);
        _lookedBeforeDelete.Add(LookedFlags());
        _liveBeforeDelete.Add(LiveFlags());
        for (int i = 0; i < targs.Count; i++)
        {
            if (targs[i].ActiveSelf) continue;
            dias.Add(targs[i]);
            sqNums.Add(i);
            targs.RemoveAt(i);
            i--;
        }
        EnemPathCheck();
        if (Deletebutton is not null)
        {
            if (deletePwr <= 0)
            {
                if (LabelOf(Deletebutton) is { } text) text.Content = "";
                SetImage(Deletebutton, UsedUp);
            }
            else
            {
                SetCountLabel(Deletebutton, deletePwr);
                SetImage(Deletebutton, Available);
            }
            Deletebutton.Interactable = true;
        }
        PlayClick();
    }

    /// <summary>Puts back the enemies' stale-facing flags as they were before the newest delete.</summary>
    internal void RestoreLookedBeforeDelete() => RestoreLooked(_lookedBeforeDelete);

    // Which enemies were live before each delete: its target check may stop some, and its undo must
    // bring back exactly those (no turn of theirs to undo would).
    private readonly List<bool[]> _liveBeforeDelete = new();

    private bool[] LiveFlags()
    {
        var live = new bool[enemys.Count];
        for (int i = 0; i < live.Length; i++) live[i] = enemys[i].dline;
        return live;
    }

    /// <summary>Brings back the enemies the newest delete's target check left stuck.</summary>
    internal void ReviveStoppedByDelete()
    {
        if (_liveBeforeDelete.Count == 0) return;
        var live = _liveBeforeDelete[^1];
        _liveBeforeDelete.RemoveAt(_liveBeforeDelete.Count - 1);
        for (int i = 0; i < live.Length && i < enemys.Count; i++)
            if (live[i] && !enemys[i].dline) enemys[i].UndoStuck();
    }

    private void RestoreLooked(List<bool[]> stack)
    {
        if (stack.Count == 0) return;
        var looked = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        for (int i = 0; i < looked.Length && i < enemys.Count; i++) enemys[i].lookedf = looked[i];
    }

    private void PlayClick()
    {
        if (clickSound is null) return;
        clickSound.Pitch = 1f;
        clickSound.Play();
    }

    /// <summary>Starts the enemies' turn.</summary>
    public override void EnemPathF()
    {
        EnterPhase(TurnPhase.Searching);
        enCont = 0;
        foreach (var e in enemys) e.BeginTurn();
        if (enemys.Count > 0) enemys[0].FindTarget();
    }

    public override void EnemPathSw(bool sef)
    {
        if (sef) esfx = true;
        float delay;
        if (EnemNum > 1)
        {
            en++;
            if (en < EnemNum)
            {
                enemys[en].FindTarget();
                desfx = false;
                return;
            }
            en = 0;
            EnterPhase(TurnPhase.Moving);
            foreach (var e in enemys) e.MoveOn();
            delay = 0.4f;
        }
        else
        {
            EnterPhase(TurnPhase.Moving);
            if (enemys.Count > 0) enemys[0].MoveOn();
            delay = 0.5f;
        }
        if (esfx)
        {
            EnSfx?.PlayDelayed(delay);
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

    public override void CanClickCont()
    {
        // Reports outside an enemies' turn (target checks after a delete) count for nothing.
        if (Phase is not (TurnPhase.Searching or TurnPhase.Moving)) return;
        enCont++;
        if (enCont >= EnemNum) enCont = 0;
        Settle();
    }

    protected override void Update() => Settle();

    // Asked every frame of a turn: the operations are made into delegates once, not per frame.
    private Action? _enCheck, _undoExtra;

    /// <summary>
    /// The one place that decides the enemies' turn is over (or the checks after a delete, or an extra
    /// use being taken back): no enemy moving or re-checking its targets, no path request waiting, no
    /// win check pending. Only then does input come back, or the loss start waiting for undo.
    /// </summary>
    private void Settle()
    {
        if (Phase is not (TurnPhase.Moving or TurnPhase.Checking)) return;
        if (IsInvoking(_enCheck ??= EnCheck) || IsInvoking(_undoExtra ??= UndoExtra) || !EnemiesAtRest()) return;
        EnterPhase(gameOverUndo ? TurnPhase.Lost : TurnPhase.WaitingForPlayer);
    }

    /// <summary>Every enemy re-checks its targets after some left the board.</summary>
    public void EnemPathCheck()
    {
        foreach (var e in enemys) e.TargetCheck();
    }

    public override void EnCont()
    {
        CancelInvoke(EnCheck);
        Invoke(EnCheck, 0.2f);
    }

    public void EnCheck()
    {
        foreach (var e in enemys)
        {
            if (!e.dline) continue;
            // The level goes on; input comes back only once the rest of the turn is over.
            Settle();
            return;
        }
        EnterPhase(TurnPhase.Won);
        CancelInvoke(LvlCont);
        Invoke(LvlCont, 0.4f);
    }

    public void LvlCont()
    {
        CompSound?.Play();
        Completed = true;
        mc?.NextLvl(usedExtra, turned);
        Invoke(ProceedNext, 2.3f);
    }

    public void ProceedNext() => mc?.LoadingLvl();

    public override void GameOver()
    {
        // Once a loss, however many creatures reach a gem in that turn.
        if (!gameOverUndo) EnSfx?.PlayOneShot(GameSounds.GemHit);
        enCont = 0;
        overUndon = true;
        gameOverUndo = true;
        // Input (for undo) comes back once the other enemies have finished their move (Settle).
        undoAnim?.Play();
        mc?.DoSlientShake();
    }

    public override void CamShake() => mc?.DoShake();

    public override void UndonF()
    {
        CancelInvoke(UndonFa);
        Invoke(UndonFa, 0.3f);
    }

    public void UndonFa() => undOnE = false;
}
