using System.Numerics;
using Flipside.Game.Board;
using Flipside.Game.Enemies;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Access;

/// <summary>
/// The whole game without a mouse, on every screen. On a board the arrows move a hex cursor between
/// tiles and Enter taps where it stands, the number keys press the power buttons and Tab walks the armed
/// power's targets. Elsewhere (and over a board whenever a menu is up) the arrows move a focus ring
/// between the screen's buttons and Enter presses the one it is on. The marks show once a key is used
/// and hide again at a mouse press; the choice lasts from screen to screen.
/// </summary>
public sealed class KeyPlay : Behaviour
{
    private readonly List<Button> _buttons = new();
    private readonly List<Vector2> _points = new();
    private readonly List<WaypointNode> _tiles = new();
    private Button? _focus;
    private SceneObject? _ring;
    private SceneObject? _cursorMark;
    private WaypointNode? _cursor;
    private float _anchorX = float.NaN;
    private Vector2 _lastFocus = new(float.NaN);
    private int _power = -1;

    /// <summary>Adds the keys to a scene being built, and puts the saved choice of less motion on the host.</summary>
    public static void AddTo(Scene scene)
    {
        MotionSetting.Apply(scene.Host);
        scene.CreateObject("Key play").AddComponent<KeyPlay>();
    }

    /// <summary>The button the focus ring is on, if any.</summary>
    public Button? Focus => _focus;
    /// <summary>The tile the board's cursor is on, if any.</summary>
    public WaypointNode? Cursor => _cursor;
    /// <summary>The screen column up and down keep to.</summary>
    public float AnchorX => _anchorX;

    /// <summary>The player has used the keys (and no mouse press since), so the marks are up.</summary>
    public static bool KeysInUse(GameHost host) => host.GetService<KeyMode>()?.On ?? false;

    private BoardEngine? Engine => _engine ??= Scene.FindComponent<BoardEngine>();
    private BoardEngine? _engine;

    protected override void Start()
    {
        _ring = Scene.CreateObject("Focus ring");
        var rect = _ring.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        var img = _ring.AddComponent<Image>();
        img.RaycastTarget = false;
        _ring.SetActive(false);
    }

    protected override void Update()
    {
        var mode = Host.GetService<KeyMode>() ?? AddMode();
        if (Input.PointerPressed) mode.On = false;
        bool used = UsedKeys();
        bool shown = mode.On;
        if (used) mode.On = true;

        bool board = Engine is { } e && e.Phase != TurnPhase.Won && !MenuOverBoard();
        if (board) BoardKeys(shown, used);
        else MenuKeys(shown);
        ShowMarks(mode.On, board);
    }

    private KeyMode AddMode()
    {
        var m = new KeyMode();
        Host.SetService(m);
        return m;
    }

    private bool UsedKeys() =>
        Navigation.Direction(Input) != Vector2.Zero || Navigation.Pressed(Input, NavAction.Next) || Navigation.Pressed(Input, NavAction.Previous)
        || (_focus is null && _cursor is null && Navigation.Pressed(Input, NavAction.Press))
        || Navigation.Pressed(Input, NavAction.NextPower) || Navigation.Pressed(Input, NavAction.PreviousPower);

    // ---------- menus ----------

    /// <summary>
    /// Whether this frame's arrow moves the focus ring: a screen that pages with Left and Right asks
    /// first, and turns the page only when the ring is at the page's edge (or not up).
    /// </summary>
    public static bool TakesArrow(Scene scene, Vector2 direction)
    {
        var kp = scene.FindComponent<KeyPlay>();
        if (kp is null) return false;
        bool takes = false;
        if (kp._focus is { } f && KeysInUse(scene.Host) && FocusTargets.IsReachable(f))
        {
            FocusTargets.Collect(scene, kp._buttons);
            int from = kp._buttons.IndexOf(f);
            kp.Centres(kp._buttons);
            int next = from < 0 ? -1 : DirectionalPick.Button(kp._points, from, direction);
            takes = next >= 0 && IsOnPage(kp, kp._buttons[next], f);
        }
        // The page turns instead: the ring stays put this frame and finds its place on the new page.
        if (!takes) kp._yieldedFrame = scene.Host.Time.FrameCount;
        return takes;
    }

    private long _yieldedFrame = -1;
    // How many buttons there were when the game placed the ring; -1 once the player has moved it.
    private int _picked = -1;

    // The page's own buttons; the pager's dots and arrows below it are not "the next one along".
    private static bool IsOnPage(KeyPlay kp, Button next, Button from) =>
        MathF.Abs(Centre(next).Y - Centre(from).Y) < kp.Host.ScreenSize.Y * 0.05f;

    private void MenuKeys(bool shown)
    {
        if (_focus is not null && !FocusTargets.IsReachable(_focus)) _focus = null;
        var dir = Navigation.Direction(Input);
        if (_yieldedFrame == Time.FrameCount) dir = Vector2.Zero;
        bool step = Navigation.Pressed(Input, NavAction.Next) || Navigation.Pressed(Input, NavAction.Previous);
        bool press = Navigation.Pressed(Input, NavAction.Press);
        if (_focus is null && (shown || dir != Vector2.Zero || step || press))
        {
            // A focused button that went away (a page turned, a panel closed): the nearest one takes over.
            FocusTargets.Collect(Scene, _buttons);
            _focus = Nearest(_buttons, _lastFocus);
            _picked = _buttons.Count;
            // The key that brings the ring up only shows where it is.
            return;
        }
        if (_picked >= 0 && _focus is not null && dir == Vector2.Zero && !step && !press)
        {
            // A ring the game placed (not the player) moves on when the screen's buttons change: a panel
            // that opens after the one before it left gets its own main button.
            FocusTargets.Collect(Scene, _buttons);
            if (_buttons.Count != _picked)
            {
                _lastFocus = new Vector2(float.NaN);
                _focus = Nearest(_buttons, _lastFocus);
                _picked = _buttons.Count;
            }
            return;
        }
        _picked = -1;
        if (_focus is null) return;
        if (press)
        {
            var b = _focus;
            b.OnClick.Invoke();
            return;
        }
        if (dir != Vector2.Zero || step)
        {
            FocusTargets.Collect(Scene, _buttons);
            int from = _buttons.IndexOf(_focus);
            if (from < 0) return;
            int next;
            if (step)
            {
                int n = _buttons.Count;
                next = (from + (Navigation.Pressed(Input, NavAction.Next) ? 1 : n - 1)) % n;
            }
            else
            {
                Centres(_buttons);
                next = DirectionalPick.Button(_points, from, dir);
            }
            if (next >= 0) _focus = _buttons[next];
        }
    }

    private Button? Nearest(List<Button> buttons, Vector2 to)
    {
        if (buttons.Count == 0) return null;
        if (float.IsNaN(to.X))
        {
            // No earlier place: the screen's main button, the biggest one.
            Button best = buttons[0];
            foreach (var b in buttons)
                if (Area(b) > Area(best) + 1f) best = b;
            return best;
        }
        Button? near = null;
        // Only a button close to where the ring was takes over; a new panel starts at its main button.
        float d = Host.ScreenSize.Y * Host.ScreenSize.Y / 16f;
        foreach (var b in buttons)
        {
            float dd = Vector2.DistanceSquared(Centre(b), to);
            if (dd < d) { d = dd; near = b; }
        }
        return near ?? Nearest(buttons, new Vector2(float.NaN));
    }

    private static float Area(Button b)
    {
        var r = b.GetComponent<RectTransform>()!.ScreenRect;
        return r.Width * r.Height;
    }

    private static Vector2 Centre(Button b) => b.GetComponent<RectTransform>()!.ScreenRect.Center;

    private void Centres(List<Button> buttons)
    {
        _points.Clear();
        foreach (var b in buttons) _points.Add(Centre(b));
    }

    /// <summary>
    /// Over a board, the keys go to a menu when one is up (a button outside the level's own bars) and it
    /// covers the tile the cursor is on, as it would keep a click from reaching it. A note at the top of
    /// the board leaves the board its keys.
    /// </summary>
    private bool MenuOverBoard()
    {
        FocusTargets.Collect(Scene, _buttons);
        var bar = BarCanvas();
        bool menu = false;
        foreach (var b in _buttons)
            if (b.GetComponentInParent<UICanvas>() is { } c && !IsBar(c, bar)) { menu = true; break; }
        if (!menu) return false;
        CollectTiles();
        var at = _cursor is not null && _tiles.Contains(_cursor) ? _cursor : CentreTile();
        return at is null || UISystem.HitTest(Scene, ScreenOf(at)) is not null;
    }

    private UICanvas? BarCanvas()
    {
        var e = Engine;
        var any = (e as GameManager)?.Ftarbutton ?? (e as GameManager)?.Extrabutton;
        if (any is null)
            foreach (var p in Powers.All)
                if (e is GameManager gm && p.Button(gm) is { } pb) { any = pb; break; }
        return (any ?? Scene.Find("Undo")?.GetComponent<Button>())?.GetComponentInParent<UICanvas>();
    }

    private static bool IsBar(UICanvas c, UICanvas? bar)
    {
        if (bar is null) return c.Owner.Name is "Level UI" or "Endless UI";
        return c == bar;
    }

    // ---------- the board ----------

    private void BoardKeys(bool shown, bool used)
    {
        _focus = null;
        CollectTiles();
        if (_cursor is null || _cursor.Owner.IsDestroyed || !_tiles.Contains(_cursor))
        {
            _cursor = null;
            if (!shown && !used) return;
            _cursor = CentreTile();
            if (_cursor is null) return;
            _anchorX = ScreenOf(_cursor).X;
            if (!shown) return;
        }

        var dir = Navigation.Direction(Input);
        if (dir != Vector2.Zero) MoveCursor(dir);

        int number = Navigation.NumberPressed(Input);
        if (number > 0) PressPower(number);
        if (Navigation.Pressed(Input, NavAction.NextPower)) CyclePower(+1);
        else if (Navigation.Pressed(Input, NavAction.PreviousPower)) CyclePower(-1);

        if (Navigation.Pressed(Input, NavAction.Next)) StepTarget(+1);
        else if (Navigation.Pressed(Input, NavAction.Previous)) StepTarget(-1);

        if (Navigation.Pressed(Input, NavAction.Press)) TapCursor();
    }

    private void CollectTiles()
    {
        _tiles.Clear();
        var objects = Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<WaypointNode>() is { } n && n.hextile is not null) _tiles.Add(n);
        }
    }

    private Vector2 ScreenOf(WaypointNode n) => Scene.MainCamera?.WorldToScreen(n.Transform.Position) ?? Vector2.Zero;

    private WaypointNode? CentreTile()
    {
        var mid = Host.ScreenSize / 2f;
        WaypointNode? best = null;
        float d = float.MaxValue;
        foreach (var t in _tiles)
        {
            float dd = Vector2.DistanceSquared(ScreenOf(t), mid);
            if (dd < d) { d = dd; best = t; }
        }
        return best;
    }

    private void MoveCursor(Vector2 dir)
    {
        if (_cursor is null) return;
        _points.Clear();
        foreach (var t in _tiles) _points.Add(ScreenOf(t));
        int from = _tiles.IndexOf(_cursor);
        if (float.IsNaN(_anchorX)) _anchorX = _points[from].X;
        int next = DirectionalPick.Tile(_points, from, dir, _anchorX);
        if (next < 0) return;
        _cursor = _tiles[next];
        // Up and down keep the column they started in; left and right choose a new one.
        if (dir.X != 0f) _anchorX = _points[next].X;
    }

    /// <summary>Enter taps what a click at the cursor's centre would: a creature standing there, else the tile.</summary>
    private void TapCursor()
    {
        if (_cursor is null) return;
        var hit = Host.HitWorld(ScreenOf(_cursor));
        if (hit is not null) Host.TapObject(hit);
    }

    private void PressPower(int number)
    {
        if (Engine is not GameManager gm) { PressBarButton(number); return; }
        if (Scene.Find("Extra choices") is { ActiveInHierarchy: true } && number <= Powers.All.Count)
        {
            // With the extra power's choices open, the number picks that power from them.
            var choice = Scene.Find("Extra " + Powers.All[number - 1].ButtonName.ToLowerInvariant())?.GetComponent<Button>();
            if (choice is not null && choice.IsInteractable()) choice.OnClick.Invoke();
            return;
        }
        Button? b = number <= Powers.All.Count ? Powers.All[number - 1].Button(gm) : number == Powers.All.Count + 1 ? gm.Extrabutton : null;
        if (b is not null && b.IsActiveAndEnabled && b.IsInteractable())
        {
            _power = number - 1;
            b.OnClick.Invoke();
        }
    }

    /// <summary>A board without the level's table of powers (the endless round): its bar's buttons left to right.</summary>
    private void PressBarButton(int number)
    {
        var bar = BarButtons();
        if (number - 1 < bar.Count) bar[number - 1].OnClick.Invoke();
    }

    private List<Button> BarButtons()
    {
        FocusTargets.Collect(Scene, _buttons);
        var bottom = new List<Button>();
        float h = Host.ScreenSize.Y;
        foreach (var b in _buttons)
            if (Centre(b).Y > h * 0.8f && b.Owner.Name is not "Undo") bottom.Add(b);
        bottom.Sort((a, b) => Centre(a).X.CompareTo(Centre(b).X));
        return bottom;
    }

    private void CyclePower(int step)
    {
        int count = Powers.All.Count + 1;
        for (int i = 1; i <= count; i++)
        {
            int k = ((_power + step * i) % count + count) % count;
            if (PowerButton(k) is { } b && b.IsActiveAndEnabled && b.IsInteractable())
            {
                PressPower(k + 1);
                return;
            }
        }
    }

    private Button? PowerButton(int k) => Engine is not GameManager gm ? null
        : k < Powers.All.Count ? Powers.All[k].Button(gm) : gm.Extrabutton;

    /// <summary>Tab: the cursor goes to the next tile the armed power (or a plain tap) can be used on.</summary>
    private void StepTarget(int step)
    {
        var e = Engine;
        if (e is null) return;
        var targets = new List<WaypointNode>();
        if (e.canFreeze)
        {
            foreach (var en in e.enemys)
                if (en is { } p && !p.Owner.IsDestroyed && p.Owner.ActiveInHierarchy && TileUnder(p) is { } t) targets.Add(t);
        }
        else
        {
            foreach (var t in _tiles)
                if (IsTarget(e, t)) targets.Add(t);
            targets.Sort((a, b) => Reading(ScreenOf(a), ScreenOf(b)));
        }
        if (targets.Count == 0) return;
        int at = _cursor is null ? -1 : targets.IndexOf(_cursor);
        int next = at < 0 ? (step > 0 ? 0 : targets.Count - 1) : ((at + step) % targets.Count + targets.Count) % targets.Count;
        _cursor = targets[next];
        _anchorX = ScreenOf(_cursor).X;
    }

    private static int Reading(Vector2 a, Vector2 b) =>
        MathF.Abs(a.Y - b.Y) > 4f ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X);

    private static bool IsTarget(BoardEngine e, WaypointNode t)
    {
        if (e.delSq) return t.nonBlock && t.onEnem && !t.enemd;
        if (e.canFake) return t.walkable && !t.onEnem && !t.doubl && !t.nonBlock && !t.nonFakeCell;
        return t.walkable && !t.onEnem && !t.nonBlock;
    }

    private WaypointNode? TileUnder(Pathfinding p)
    {
        var pos = p.Transform.Position;
        WaypointNode? best = null;
        float d = float.MaxValue;
        foreach (var t in _tiles)
        {
            var v = t.Transform.Position - pos;
            float dd = v.X * v.X + v.Y * v.Y;
            if (dd < d) { d = dd; best = t; }
        }
        return best;
    }

    // ---------- marks ----------

    private void ShowMarks(bool on, bool board)
    {
        if (_ring is not null)
        {
            bool ring = on && !board && _focus is not null;
            if (ring) PlaceRing(_focus!);
            if (_ring.ActiveSelf != ring) _ring.SetActive(ring);
        }
        bool cursor = on && board && _cursor is not null;
        if (cursor)
        {
            _cursorMark ??= MakeCursor();
            var p = _cursor!.Transform.Position;
            _cursorMark.Transform.Position = new Vector3(p.X, p.Y, CursorZ);
        }
        if (_cursorMark is not null && _cursorMark.ActiveSelf != cursor) _cursorMark.SetActive(cursor);
    }

    /// <summary>In front of the faces, gems and decoys, behind the creatures (their pictures lie at z −2).</summary>
    public const float CursorZ = -1.5f;

    private SceneObject MakeCursor()
    {
        var o = Scene.CreateObject("Board cursor");
        o.AddComponent<SpriteRenderer>().Sprite = AccessArt.Cursor;
        return o;
    }

    private void PlaceRing(Button b)
    {
        var ring = _ring!;
        if (ring.Transform.Parent != b.Transform)
        {
            ring.Transform.SetParent(b.Transform, worldPositionStays: false);
            ring.Transform.SetAsLastSibling();
        }
        var rect = ring.GetComponent<RectTransform>()!;
        var own = b.GetComponent<RectTransform>()!;
        var size = own.ScreenRect.Size;
        float pad = 14f / MathF.Max(0.01f, own.PixelScale.Y);
        rect.OffsetMin = new Vector2(-pad, -pad);
        rect.OffsetMax = new Vector2(pad, pad);
        var img = ring.GetComponent<Image>()!;
        img.Sprite = AccessArt.FocusRing((size.X + 28f) / MathF.Max(1f, size.Y + 28f));
        _lastFocus = own.ScreenRect.Center;
    }

    /// <summary>Whether the keyboard's marks are up; one per host, so it carries over between screens.</summary>
    public sealed class KeyMode
    {
        public bool On;
    }
}
