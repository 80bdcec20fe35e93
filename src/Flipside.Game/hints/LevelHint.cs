using System.Numerics;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Game.Services;
using Flipside.Game.Solving;
using Flipside.Platform;

namespace Flipside.Game.Hints;

/// <summary>
/// The level's hint, in three presses: where to look (the region and the creature lit), what to do (the
/// exact tile, or the power and its target, drawn on the board), then the move played. From a position
/// that can no longer be won it says how many undos lead back to one and offers to take them.
/// The search runs on the host's <see cref="IHintRunner"/> (a background task in the window) and its
/// answer comes back through a mailbox drained here, on the main loop; one for a position that has
/// changed since is dropped.
/// </summary>
public sealed class LevelHint : Behaviour
{
    public LevelData? data;
    public GameManager? gm;
    public WaypointNode[] tiles = Array.Empty<WaypointNode>();
    public Button? button;
    public SceneObject? card;
    public Text? caption;
    public Button? undoButton;
    public Text? undoLabel;
    /// <summary>Where the board marks are made.</summary>
    public SceneObject? marks;

    private readonly HintHistory _history = new();
    private readonly HintMailbox _mailbox = new();
    private readonly List<SpriteRenderer> _rims = new();
    private readonly List<SpriteRenderer> _pulsing = new();
    private IHintRunner? _runner;
    private int _askedVersion = -1, _seenVersion = -1;
    private HintAnswer? _answer;
    private int _answerVersion = -1;
    private int _want;
    private float _clock;
    private SpriteRenderer? _halo, _badgePlate, _badgeIcon;

    /// <summary>Hints shown in this play of the level (a restart begins a new one).</summary>
    public int Used { get; private set; }

    /// <summary>0 nothing shown, 1 where, 2 what (or the undo offer).</summary>
    public int Stage { get; private set; }

    /// <summary>A move or undos the hint is putting in.</summary>
    public bool Playing { get; private set; }

    /// <summary>Answers that came back for a position already left.</summary>
    public int Dropped { get; private set; }

    /// <summary>The answer for the position now, once it came.</summary>
    public HintAnswer? Answer => _answer is not null && _answerVersion == _history.Version ? _answer : null;

    /// <summary>A search is out for the position now.</summary>
    public bool Searching => _askedVersion == _history.Version && Answer is null;

    public HintHistory History => _history;

    /// <summary>What the hint says of an answer, all stages at once (for the level tool).</summary>
    public string Describe(HintAnswer a, bool turkish = false) => a.Kind switch
    {
        HintKind.Move => $"{HintTexts.Where(turkish, a)} {HintTexts.What(turkish, a, data!)} ({a.Decision!.Value.ToText(data!)})",
        HintKind.Undo => HintTexts.Lost(turkish, a.Undos),
        HintKind.Won => turkish ? "Bölüm kazanıldı." : "The level is won.",
        _ => HintTexts.Unknown(turkish),
    };

    private bool Turkish => Keys.GetInt(KeyNames.LangState) == 1;

    // The stored plan and every answer of this play; read off the main loop, by the first search.
    private Lazy<HintBook>? _book;

    protected override void Start()
    {
        _runner = Host.GetService<IHintRunner>() ?? new BackgroundHintRunner();
        var level = data;
        if (level is not null) _book = new Lazy<HintBook>(() => HintBook.ForLevel(level), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    protected override void Update()
    {
        if (gm is null || data is null) return;
        _history.Track(gm, tiles);
        if (_history.Version != _seenVersion)
        {
            _seenVersion = _history.Version;
            _want = 0;
            if (!Playing) Hide();
        }
        while (_mailbox.TryTake(out int version, out var answer, out var error))
        {
            if (version != _history.Version)
            {
                Dropped++;
                continue;
            }
            if (error is not null)
            {
                Host.Log.Error($"The hint's search failed: {error.Message}");
                answer = new HintAnswer(HintKind.Unknown, 0);
            }
            _answer = answer;
            _answerVersion = version;
            if (_want > 0)
            {
                int want = _want;
                _want = 0;
                Advance(want);
            }
        }
        bool ready = CanAsk;
        if (button is not null && button.Interactable != ready) button.Interactable = ready;
        if (Input.GetKeyDown(Platform.Key.H) && !Input.Control && ready) Press();
        Pulse();
    }

    /// <summary>The player's turn, nothing half done, and no hint move being put in.</summary>
    public bool CanAsk => gm is not null && !Playing && _history.Current is not null && HintHistory.IsSettled(gm);

    /// <summary>The hint button: the next stage, asking the search first when the answer is not in yet.</summary>
    public void Press()
    {
        if (!CanAsk) return;
        if (Answer is null)
        {
            Ask();
            _want = Stage + 1;
            ShowCard(HintTexts.Thinking(Turkish), offerUndo: 0);
            return;
        }
        Advance(Stage + 1);
    }

    /// <summary>Sends the search for the position now to the runner, unless it is already out.</summary>
    public void Ask()
    {
        if (data is null || _history.Current is not { } now || _askedVersion == _history.Version) return;
        _askedVersion = _history.Version;
        var level = data;
        var position = now.Clone();
        var earlier = _history.Earlier();
        var book = _book;
        _runner!.Run(() => HintSearch.Answer(level, position, earlier, book?.Value), _history.Version, _mailbox);
    }

    /// <summary>What the hint says for the position now, searched on the calling thread (the level tool).</summary>
    public HintAnswer? AskNow()
    {
        if (data is null || gm is null) return null;
        _history.Track(gm, tiles);
        if (_history.Current is not { } now) return null;
        _answer = HintSearch.Answer(data, now.Clone(), _history.Earlier(), _book?.Value);
        _answerVersion = _askedVersion = _seenVersion = _history.Version;
        return _answer;
    }

    private void Advance(int stage)
    {
        if (Answer is not { } a || data is null) return;
        switch (a.Kind)
        {
            case HintKind.Move when stage == 1:
                ShowWhere(a);
                ShowCard(HintTexts.Where(Turkish, a), 0);
                break;
            case HintKind.Move when stage == 2:
                ShowWhat(a);
                ShowCard(HintTexts.What(Turkish, a, data), 0);
                break;
            case HintKind.Move:
                Hide();
                Record(3);
                StartCoroutine(PlayMoves(a.Decision!.Value.ToMoves(data)));
                return;
            case HintKind.Undo when stage == 1:
                ShowCard(HintTexts.Lost(Turkish, a.Undos), a.Undos);
                break;
            case HintKind.Undo:
                TakeBack();
                return;
            case HintKind.Unknown:
                ShowCard(HintTexts.Unknown(Turkish), 0);
                // Nothing to count: the next press asks again.
                _answer = null;
                _askedVersion = -1;
                Stage = 0;
                return;
            default:
                return;
        }
        Stage = Math.Min(stage, 2);
        Record(stage);
    }

    /// <summary>Takes back as many decisions as the hint said: the offer on its card.</summary>
    public void TakeBack()
    {
        if (Answer is not { Kind: HintKind.Undo } a || Playing) return;
        Hide();
        Record(3);
        var undos = new List<Move>();
        for (int i = 0; i < a.Undos; i++) undos.Add(Move.Undo);
        StartCoroutine(PlayMoves(undos));
    }

    /// <summary>Counts a hint played outside the button (the level tool's hint move).</summary>
    public void CountPlayed() => Record(3);

    private void Record(int stage)
    {
        Used++;
        string level = data!.Name;
        Keys.SetInt(KeyNames.HintsOf(level), Keys.GetInt(KeyNames.HintsOf(level)) + 1);
        Host.GetService<ICustomAnalytics>()?.Send($"{level}Hint{stage}");
    }

    /// <summary>Puts moves in as the player would, each once the game waits for one.</summary>
    private IEnumerator<Wait> PlayMoves(List<Move> moves)
    {
        Playing = true;
        var engine = gm!;
        foreach (var m in moves)
        {
            while (!LevelSession.IsWaitingFor(engine)) yield return Wait.Frame;
            if (engine.Completed) break;
            switch (m.Kind)
            {
                case MoveKind.Tap when data!.TileAt(m.A, m.B) is { } t:
                    Host.TapObject(tiles[t.Id].Owner);
                    break;
                case MoveKind.Enemy when m.A < engine.enemys.Count:
                    Host.TapObject(engine.enemys[m.A].Owner);
                    break;
                case MoveKind.Power when m.Power is { } p:
                    p.Arm(engine);
                    break;
                case MoveKind.Undo:
                    engine.Undo();
                    break;
            }
            // The tap is dispatched with the next frame's input; the turn starts after it.
            yield return Wait.Frame;
            yield return Wait.Frame;
        }
        Playing = false;
    }

    // ---- what is shown ----

    private void ShowCard(string text, int offerUndo)
    {
        if (caption is not null) caption.Content = text;
        // The level's tutorial card sits in the same band: the hint's card takes its place.
        if (Scene.FindComponent<Menus.Tutos>() is { Visible: true } tutorial) tutorial.OutFade();
        Place(offerUndo > 0);
        card?.SetActive(true);
        if (undoButton is not null)
        {
            undoButton.Owner.SetActive(offerUndo > 0);
            if (undoLabel is not null) undoLabel.Content = HintTexts.UndoButton(Turkish, offerUndo);
        }
    }

    /// <summary>
    /// On a wide window the card stands left of the board, in the column the tutorial card uses. On a tall
    /// one the board fills the window between the bars, so the card lies in the top bar instead, over the
    /// level's name between the menu and hint buttons; the undo offer then sits at its right end.
    /// </summary>
    private void Place(bool offer)
    {
        if (card?.GetComponent<RectTransform>() is not { } rt) return;
        bool wide = Flow.BoardFit.Wide(Host.ScreenSize);
        var text = caption?.RectTransform;
        var pill = undoButton?.Owner.GetComponent<RectTransform>();
        if (wide)
        {
            float height = HintHud.CardHeight(offer);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
            rt.Pivot = new Vector2(0f, 0.5f);
            rt.AnchoredPosition = new Vector2(Flow.BoardFit.Margin, 0f);
            rt.SizeDelta = new Vector2(HintHud.SideWidth, height);
            float room = HintHud.TextRoom(height, offer) - 8f;
            Set(text, new Vector2(0.5f, 1f), new Vector2(0f, -4f - room / 2), new Vector2(HintHud.SideWidth - 80f, room));
            Set(pill, new Vector2(0.5f, 0f), new Vector2(0f, 18f + HintHud.ButtonHeight / 2), new Vector2(HintHud.ButtonHeight * 3.6f, HintHud.ButtonHeight));
            return;
        }
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(HintHud.BarShift, -HintHud.BarTop);
        rt.SizeDelta = new Vector2(HintHud.BarWidth, HintHud.BarHeight);
        const float pad = 24f, pillW = 206f;
        float textW = HintHud.BarWidth - 2 * pad - (offer ? pillW + 12f : 0f);
        Set(text, new Vector2(0f, 0.5f), new Vector2(pad + textW / 2, 0f), new Vector2(textW, HintHud.BarHeight - 16f));
        Set(pill, new Vector2(1f, 0.5f), new Vector2(-pad - pillW / 2, 0f), new Vector2(pillW, 76f));
    }

    private static void Set(RectTransform? r, Vector2 anchor, Vector2 position, Vector2 size)
    {
        if (r is null) return;
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }

    /// <summary>Clears the card and every mark on the board.</summary>
    public void Hide()
    {
        card?.SetActive(false);
        foreach (var r in _rims) r.Owner.SetActive(false);
        _halo?.Owner.SetActive(false);
        _badgePlate?.Owner.SetActive(false);
        _pulsing.Clear();
        Stage = 0;
    }

    private void ShowWhere(HintAnswer a)
    {
        Hide();
        int i = 0;
        foreach (int t in a.Area) _pulsing.Add(Rim(i++, t, HintArt.RegionRim));
        if (a.Creature >= 0 && gm is not null && a.Creature < gm.enemys.Count) _pulsing.Add(Halo(gm.enemys[a.Creature]));
    }

    private void ShowWhat(HintAnswer a)
    {
        Hide();
        var d = a.Decision!.Value;
        if (d.Power is { Target: PowerTarget.Enemy } && gm is not null && d.A < gm.enemys.Count)
        {
            _pulsing.Add(Halo(gm.enemys[d.A]));
            Badge(d.Power, gm.enemys[d.A].Transform.Position);
            return;
        }
        Rim(0, d.A, HintArt.ExactRim);
        if (d.B >= 0) Rim(1, d.B, HintArt.ExactRim);
        if (d.Power is { } p) Badge(p, tiles[d.A].Transform.Position);
    }

    // In front of the faces and gems, behind the creatures (their pictures stand at z −2).
    private const float RimZ = -0.6f, BadgeZ = -3.5f;

    private SpriteRenderer Rim(int slot, int tile, Sprite sprite)
    {
        while (_rims.Count <= slot)
        {
            var o = Scene.CreateObject("Hint rim", marks);
            _rims.Add(o.AddComponent<SpriteRenderer>());
        }
        var r = _rims[slot];
        r.Sprite = sprite;
        r.Color = HintArt.Glow;
        var p = tiles[tile].Transform.Position;
        r.Transform.Position = new Vector3(p.X, p.Y, RimZ);
        r.Owner.SetActive(true);
        return r;
    }

    private SpriteRenderer Halo(Enemies.Pathfinding enemy)
    {
        if (_halo is null)
        {
            var o = Scene.CreateObject("Hint halo", marks);
            _halo = o.AddComponent<SpriteRenderer>();
            _halo.Sprite = HintArt.CreatureHalo;
            _halo.Color = HintArt.Glow;
        }
        _haloOn = enemy;
        FollowCreature();
        _halo.Owner.SetActive(true);
        return _halo;
    }

    private Enemies.Pathfinding? _haloOn;

    // Just behind the creature's picture, so the ring never covers it.
    private void FollowCreature()
    {
        if (_halo is null || _haloOn is null) return;
        var p = _haloOn.Transform.Position;
        _halo.Transform.Position = new Vector3(p.X, p.Y, Enemies.Pathfinding.PictureZ + 0.1f);
    }

    private void Badge(Power power, Vector3 at)
    {
        if (_badgePlate is null)
        {
            var o = Scene.CreateObject("Hint power", marks);
            _badgePlate = o.AddComponent<SpriteRenderer>();
            _badgePlate.Sprite = Art.Icons.RoundButton;
            _badgePlate.Color = HintArt.Glow;
            o.Transform.LocalScale = new Vector3(0.56f, 0.56f, 1f);
            var icon = Scene.CreateObject("Icon", o);
            icon.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
            icon.Transform.LocalScale = new Vector3(0.62f, 0.62f, 1f);
            _badgeIcon = icon.AddComponent<SpriteRenderer>();
            _badgeIcon.Color = Scenes.LevelHud.Ink;
        }
        _badgeIcon!.Sprite = power.Icon;
        // Above and to the right of its target, clear of the tile it names.
        _badgePlate.Transform.Position = new Vector3(at.X + 0.42f, at.Y + 0.46f, BadgeZ);
        _badgePlate.Owner.SetActive(true);
    }

    /// <summary>A slow breath of the lit marks' opacity: gentle, never a flash.</summary>
    private void Pulse()
    {
        if (_pulsing.Count == 0) return;
        FollowCreature();
        _clock += Time.DeltaTime;
        // With reduced motion the marks stay lit and still.
        float k = ReducedMotion.IsOn(Host) ? 0.8f : 0.5f - 0.5f * MathF.Cos(_clock * MathF.Tau / 1.6f);
        byte alpha = (byte)(110 + 145 * k);
        foreach (var r in _pulsing) r.Color = HintArt.Glow.WithAlpha(alpha);
    }
}
