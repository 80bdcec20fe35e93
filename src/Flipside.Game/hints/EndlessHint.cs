using System.Numerics;
using Flipside.Game.Board;
using Flipside.Game.Endless;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Game.Solving;
using Flipside.Platform;

namespace Flipside.Game.Hints;

/// <summary>
/// The endless round's hint: for a square, the tile that keeps the creature farthest from every gem over
/// the next three turns, drawn on the board; pressed again, it turns that tile. The search runs on the
/// host's runner and its answer is dropped if the board moved on meanwhile.
/// </summary>
public sealed class EndlessHint : Behaviour
{
    public const int Cost = 1;

    public GameManEndless? gm;
    public WaypointNode[] tiles = Array.Empty<WaypointNode>();
    public Button? button;
    public SceneObject? marks;

    private readonly HintMailbox _mailbox = new();
    private IHintRunner? _runner;
    private int[][] _next = Array.Empty<int[]>();
    private int _version, _log = -1, _asked = -1, _shownFor = -1, _tile = -1;
    private TurnPhaseSeen _phase;
    private SpriteRenderer? _rim;
    private float _clock;

    private readonly record struct TurnPhaseSeen(Level.TurnPhase Phase, bool Ended);

    /// <summary>The tile shown, while the board is as it was when shown; -1 otherwise.</summary>
    public int Shown => _shownFor == _version ? _tile : -1;

    /// <summary>Answers that came back for a board already changed.</summary>
    public int Dropped { get; private set; }

    protected override void Start()
    {
        _runner = Host.GetService<IHintRunner>() ?? new BackgroundHintRunner();
        var index = new Dictionary<WaypointNode, int>();
        for (int i = 0; i < tiles.Length; i++) index[tiles[i]] = i;
        _next = new int[tiles.Length][];
        for (int i = 0; i < tiles.Length; i++)
            _next[i] = tiles[i].neighbors.Where(n => n is not null && index.ContainsKey(n)).Select(n => index[n!]).ToArray();
    }

    /// <summary>The player's turn with nothing armed, in a round still running.</summary>
    public bool CanAsk => gm is { Ended: false, IsPlayersTurn: true, doubleMove: false, secDouble: false, gameOverUndo: false, canFake: false, canFreeze: false, delSq: false };

    protected override void Update()
    {
        if (gm is null) return;
        var seen = new TurnPhaseSeen(gm.Phase, gm.Ended);
        if (gm.turnsActs.Count != _log || seen != _phase)
        {
            _log = gm.turnsActs.Count;
            _phase = seen;
            _version++;
        }
        while (_mailbox.TryTake(out int version, out var answer, out var error))
        {
            if (version != _version || error is not null || answer?.Decision is not { } d)
            {
                if (version != _version) Dropped++;
                continue;
            }
            if (!gm.PaySquares(Cost)) continue;
            _tile = d.A;
            _shownFor = _version;
            Record();
        }
        bool show = Shown >= 0;
        if (_rim is not null && _rim.Owner.ActiveSelf != show) _rim.Owner.SetActive(show);
        if (show) Breathe();
        if (button is not null)
        {
            bool ready = CanAsk && (show || gm.diaCount >= Cost);
            if (button.Interactable != ready) button.Interactable = ready;
        }
        if (Input.GetKeyDown(Platform.Key.H) && !Input.Control) Press();
    }

    /// <summary>Shows the hint (for a square), or once shown turns its tile.</summary>
    public void Press()
    {
        if (!CanAsk || gm is null) return;
        if (Shown >= 0)
        {
            Host.TapObject(tiles[Shown].Owner);
            _shownFor = -1;
            return;
        }
        if (gm.diaCount < Cost || _asked == _version || gm.Enemy is not { } enemy) return;
        _asked = _version;
        int n = tiles.Length;
        var open = new bool[n];
        var tappable = new bool[n];
        var gem = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var t = tiles[i];
            open[i] = t.walkable;
            // A second layer only comes off and leaves the way open: the search turns single tiles.
            tappable[i] = t.walkable && !t.onEnem && !t.nonBlock && !t.enemd && !t.doubl;
        }
        foreach (var target in gm.targs)
            if (target.ActiveSelf) gem[RealState.Closest(tiles, target.Transform.Position)] = true;
        int creature = RealState.Closest(tiles, enemy.Transform.Position);
        int steps = enemy.doubler ? 2 : 1;
        var next = _next;
        _runner!.Run(() =>
        {
            int best = new EndlessHintSearch(next, open, tappable, gem, steps).Best(creature, out _);
            return best < 0 ? new HintAnswer(HintKind.Unknown, 0) : new HintAnswer(HintKind.Move, 0, new Decision(DecisionKind.Tap, best));
        }, _version, _mailbox);
    }

    private void Record()
    {
        string name = Scene.Name;
        Keys.SetInt(KeyNames.HintsOf(name), Keys.GetInt(KeyNames.HintsOf(name)) + 1);
        Host.GetService<ICustomAnalytics>()?.Send(name + "Hint");
        if (_rim is null)
        {
            var o = Scene.CreateObject("Hint rim", marks);
            _rim = o.AddComponent<SpriteRenderer>();
            _rim.Sprite = HintArt.ExactRim;
            _rim.Color = HintArt.Glow;
        }
        var p = tiles[_tile].Transform.Position;
        _rim.Transform.Position = new Vector3(p.X, p.Y, -0.6f);
        _rim.Owner.SetActive(true);
    }

    private void Breathe()
    {
        _clock += Time.DeltaTime;
        float k = ReducedMotion.IsOn(Host) ? 1f : 0.5f - 0.5f * MathF.Cos(_clock * MathF.Tau / 1.6f);
        _rim!.Color = HintArt.Glow.WithAlpha((byte)(170 + 85 * k));
    }

    /// <summary>Adds the hint to a built endless scene: its button goes in the top bar, after the menu.</summary>
    public static EndlessHint Add(Scene scene, EndlessParts parts)
    {
        var hint = parts.Hud.Canvas.AddComponent<EndlessHint>();
        hint.gm = parts.Engine;
        hint.tiles = parts.Tiles;
        hint.marks = scene.CreateObject("Hint marks");
        var top = Child(Child(parts.Hud.Canvas, "Buttons"), "Top");
        if (top is not null)
        {
            const float small = 136f, gap = 22f;
            hint.button = LevelHud.RoundButton(scene, top, "Hint", new Vector2(0f, 0.5f), new Vector2(2 * gap + small * 1.5f, 0f), small, HintArt.Icon, hint.Press);
        }
        return hint;
    }

    private static SceneObject? Child(SceneObject? parent, string name)
    {
        if (parent is null) return null;
        for (int i = 0; i < parent.Transform.ChildCount; i++)
            if (parent.Transform.GetChild(i).Owner is { } o && o.Name == name) return o;
        return null;
    }
}
