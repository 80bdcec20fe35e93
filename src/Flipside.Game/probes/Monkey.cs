using System.Globalization;
using System.Numerics;
using System.Text;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Game.Flow;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Probes;

/// <summary>
/// Random input in a whole game without a window: taps anywhere (tiles, creatures, buttons, empty
/// space), the back key, and taps aimed at the frames where a turn is still running. Every input is
/// written down as a short word, so a run that breaks can be played again word for word:
/// <c>tX,Y</c> a tap at a window point, <c>b</c> the back key, <c>wN</c> N frames, <c>s</c> wait for
/// the turn to end, <c>m</c> remember the level's start, <c>u</c> undo to the start by the undo button
/// and compare.
/// </summary>
public sealed class Monkey : IDisposable
{
    /// <summary>Game seconds a turn may take before it counts as never giving control back.</summary>
    public const float TurnBound = LevelSession.MoveTimeout;

    /// <summary>The player's pause after each undo press while going back to the start.</summary>
    public const float UndoPause = 1.2f;

    private readonly HeadlessHost _host;
    private readonly List<string> _words = new();
    private readonly Random _rng;
    private Level? _level;
    private Scene? _notLevel;

    public Monkey(string start, int seed, int width, int height)
    {
        Start = start;
        Seed = seed;
        Width = width;
        Height = height;
        _rng = new Random(seed);
        _host = new HeadlessHost(seed, SavedKeys.InMemory(), new Vector2(width, height));
        GameScenes.RegisterAll(_host);
        // A long run keeps no history of sounds and log lines.
        _host.Audio.RecordHistory = false;
        _host.Audio.Output = new SilentAudioOutput();
        _host.Scenes.LoadNow(start);
        Step(1);
    }

    public string Start { get; }
    public int Seed { get; }
    public int Width { get; }
    public int Height { get; }
    public HeadlessHost Host => _host;

    /// <summary>Taps and key presses so far, and how many of them were aimed at a running turn.</summary>
    public int Inputs { get; private set; }
    public int RaceInputs { get; private set; }
    public int UndoChecks { get; private set; }
    /// <summary>The longest wait for a turn to end, in frames.</summary>
    public int LongestTurn { get; private set; }
    /// <summary>Every scene that got an input.</summary>
    public HashSet<string> Scenes { get; } = new(StringComparer.Ordinal);

    /// <summary>What broke, or null.</summary>
    public string? Break { get; private set; }

    /// <summary>The run as one line that <see cref="Replay"/> plays again: start, seed, window, words.</summary>
    public string Line => $"{Start} {Seed.ToString(CultureInfo.InvariantCulture)} {Width}x{Height}: {string.Join(' ', _words)}";

    public void Dispose() => _host.Shutdown();

    // ---- Playing words ----

    /// <summary>Plays one word; false once something broke.</summary>
    public bool Do(string word, bool race = false)
    {
        if (Break is not null) return false;
        // Waits run together into one word; the game sees the same frames.
        if (word[0] == 'w' && _words.Count > 0 && _words[^1][0] == 'w')
            _words[^1] = "w" + (Number(_words[^1][1..]) + Number(word[1..])).ToString(CultureInfo.InvariantCulture);
        else _words.Add(word);
        try
        {
            switch (word[0])
            {
                case 't':
                    Count(race);
                    _host.TapAt(Parse(word));
                    break;
                case 'b':
                    Count(race);
                    _host.PressBack();
                    break;
                case 'w': Step(Number(word[1..])); break;
                case 's': Settle(); break;
                case 'm': MarkStart(); break;
                case 'u': UndoToStart(); break;
                default: throw new FormatException($"unknown word '{word}'");
            }
        }
        catch (Exception e) when (e is not FormatException)
        {
            Break = $"{e.GetType().Name}: {e.Message}{Where(e)}";
            return false;
        }
        if (Break is null) Check();
        if (Trace is not null) TraceWord(word);
        return Break is null;
    }

    /// <summary>Told, after each word, where the game stands (for reading a replay).</summary>
    public Action<string>? Trace { get; set; }

    private void TraceWord(string word)
    {
        var sb = new StringBuilder(word).Append(" -> ").Append(_host.ActiveScene?.Name ?? "no scene");
        if (word[0] == 't' && _host.HitWorld(Parse(word)) is { } hit) sb.Append(", hit ").Append(hit.Name).Append(" #").Append(hit.Id);
        if (CurrentLevel() is { } l)
            sb.Append($", phase {l.Engine.Phase}, log [{string.Join(",", l.Engine.turnsActs)}], enemies at {string.Join(" ", l.Engine.enemys.Select(e => TileName(l, e.Transform.Position)))}");
        if (Break is not null) sb.Append(", BREAK: ").Append(Break);
        Trace!(sb.ToString());
    }

    private static Vector2 Parse(string tap)
    {
        int comma = tap.IndexOf(',');
        return new Vector2(Number(tap[1..comma]), Number(tap[(comma + 1)..]));
    }

    private static string TileName(Level l, Vector3 world)
    {
        int best = Solving.RealState.Closest(l.Parts.Tiles, world);
        return best < 0 ? "?" : l.Data.NameOf(best);
    }

    private void Count(bool race)
    {
        Inputs++;
        if (race) RaceInputs++;
        if (_host.ActiveScene is { } s) Scenes.Add(s.Name);
    }

    private static string Where(Exception e)
    {
        var line = e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains(" in ", StringComparison.Ordinal)) ?? e.StackTrace?.Split('\n').FirstOrDefault();
        return line is null ? "" : " (" + line.Trim() + ")";
    }

    private static int Number(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _host.Step(HeadlessHost.FrameTime);
    }

    private void Check()
    {
        foreach (var (level, message) in _host.MemoryLog.Lines)
            if (level == LogLevel.Error)
            {
                Break = "an error was logged: " + message;
                return;
            }
        _host.MemoryLog.Clear();
        // A scene loaded at the end of this frame sets its board up in its first one.
        if (CurrentLevel() is { } l && _host.Time.FrameCount > l.SeenAt && LevelInvariants.Check(l.Engine) is { } broken)
            Break = $"{broken} (phase {l.Engine.Phase}, log {string.Join(",", l.Engine.turnsActs)})";
    }

    /// <summary>Runs frames until the level's turn is over; a break when it is not within the bound.</summary>
    private void Settle()
    {
        if (CurrentLevel() is not { } l) return;
        var scene = _host.ActiveScene;
        int frames = 0, bound = (int)(TurnBound / HeadlessHost.FrameTime);
        while (!LevelSession.IsWaitingFor(l.Engine) && _host.ActiveScene == scene && _host.Scenes.PendingLoad is null)
        {
            if (frames++ >= bound)
            {
                Break = $"the turn did not give control back within {TurnBound:0} s (phase {l.Engine.Phase}, log {string.Join(",", l.Engine.turnsActs)})";
                return;
            }
            Step(1);
        }
        LongestTurn = Math.Max(LongestTurn, frames);
    }

    private void MarkStart()
    {
        if (CurrentLevel() is not { } l || l.Engine.turnsActs.Count > 0 || !l.Engine.IsPlayersTurn || l.Parts.Camera is { sliding: true }) return;
        l.Start = LevelSnapshot.Take(_host, l.Data, l.Parts);
    }

    /// <summary>Presses the on-screen undo button until the log is empty, then compares with the start.</summary>
    private void UndoToStart()
    {
        if (CurrentLevel() is not { Start: { } start } l || l.Engine.Completed || l.Parts.Camera is { sliding: true }) return;
        var gm = l.Engine;
        var scene = _host.ActiveScene;
        UndoChecks++;
        for (int presses = 0; gm.turnsActs.Count > 0; presses++)
        {
            int before = gm.turnsActs.Count;
            if (!PressUndo(l, scene)) return;
            if (gm.turnsActs.Count >= before && !gm.Completed)
            {
                Break = $"the undo button took nothing back (log {string.Join(",", gm.turnsActs)}, phase {gm.Phase})";
                return;
            }
            if (gm.Completed || presses > 400) return;
        }
        // With nothing left to take back, a press disarms an armed power (its button then shows available).
        bool armed = gm.canFake || gm.canFreeze || gm.delSq;
        if (armed && !PressUndo(l, scene)) return;
        // The monkey's own last press may have emptied the log: give its looks the same pause.
        _host.RunFor(UndoPause);
        // A refused tap shakes the camera; a level being left slides it away.
        for (int f = 0; f < 120 && l.Parts.Camera is { isShakeRunning: true }; f++) Step(1);
        if (l.Parts.Camera is { sliding: true } or { tomenu: true } || _host.Scenes.PendingLoad is not null) return;
        var diffs = start.Differences(LevelSnapshot.Take(_host, l.Data, l.Parts));
        if (armed)
            diffs.RemoveAll(d => (d.StartsWith("fake button colour", StringComparison.Ordinal) && start["FaketarPwr"] == "0")
                || (d.StartsWith("freeze button colour", StringComparison.Ordinal) && start["FreezePwr"] == "0")
                || (d.StartsWith("delete button colour", StringComparison.Ordinal) && start["deletePwr"] == "0"));
        if (diffs.Count > 0)
            Break = $"undo to the start left {diffs.Count} differences: {string.Join("; ", diffs.Take(6))}";
    }

    private bool PressUndo(Level l, Scene? scene)
    {
        _host.TapAt(Centre(l.Undo));
        Settle();
        if (Break is not null) return false;
        _host.RunFor(UndoPause);
        Check();
        return Break is null && _host.ActiveScene == scene;
    }

    // ---- The level on screen ----

    private sealed class Level(Scene scene, LevelData data, LevelParts parts, Button undo)
    {
        public Scene Scene { get; } = scene;
        public LevelData Data { get; } = data;
        public LevelParts Parts { get; } = parts;
        public GameManager Engine => Parts.Engine;
        public Button Undo { get; } = undo;
        public LevelSnapshot? Start { get; set; }
        public bool Marked { get; set; }
        public long SeenAt { get; init; }
    }

    private Level? CurrentLevel()
    {
        var scene = _host.ActiveScene;
        if (scene is null) return null;
        if (_level?.Scene == scene) return _level;
        if (_notLevel == scene) return null;
        _level = null;
        _notLevel = scene;
        var gm = scene.FindComponent<GameManager>(includeInactive: true);
        var data = GameServices.Levels(_host).Find(scene.Name)?.Load(scene.Name);
        if (gm is null || data is null || FindButton(scene, "Undo") is not { } undo) return null;
        var tiles = new List<WaypointNode>();
        foreach (var o in scene.Objects)
            if (o.GetComponent<WaypointNode>() is { } t) tiles.Add(t);
        tiles.Sort((a, b) => a.ID.CompareTo(b.ID));
        var parts = new LevelParts { Engine = gm, Tiles = tiles.ToArray(), Camera = scene.FindComponent<MainCam>(includeInactive: true)! };
        _notLevel = null;
        return _level = new Level(scene, data, parts, undo) { SeenAt = _host.Time.FrameCount };
    }

    private static Button? FindButton(Scene scene, string name)
    {
        foreach (var o in scene.Objects)
            if (o.Name == name && o.GetComponent<Button>() is { } b) return b;
        return null;
    }

    private static Vector2 Centre(Component c) =>
        c.Owner.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;

    private string Point(Vector2 p) =>
        $"t{Math.Clamp((int)MathF.Round(p.X), 0, Width - 1).ToString(CultureInfo.InvariantCulture)},{Math.Clamp((int)MathF.Round(p.Y), 0, Height - 1).ToString(CultureInfo.InvariantCulture)}";

    private string? WorldTap(SceneObject o) =>
        _host.ActiveScene?.MainCamera is { } cam ? Point(cam.WorldToScreen(o.Transform.Position)) : null;

    // ---- Choosing ----

    /// <summary>Plays random inputs until <paramref name="inputs"/> have been made, the game quit, or something broke.</summary>
    public void Run(int inputs)
    {
        while (Inputs < inputs && Break is null && !_host.Device.QuitRequested)
        {
            var l = CurrentLevel();
            if (l is null) Menu();
            else if (!l.Marked)
            {
                // A fresh level: let it slide in, then remember how it starts.
                l.Marked = true;
                Do("w60");
                Do("s");
                for (int f = 0; f < 150 && l.Parts.Camera is { sliding: true } && CurrentLevel() == l; f++) Do("w1");
                Do("m");
            }
            else Play(l);
        }
    }

    private void Menu()
    {
        double roll = _rng.NextDouble();
        var buttons = Buttons();
        if (roll < 0.7 && buttons.Count > 0) Do(Point(Centre(buttons[_rng.Next(buttons.Count)])));
        else if (roll < 0.93) Do(Anywhere());
        else Do("b");
        Do("w" + _rng.Next(0, 20).ToString(CultureInfo.InvariantCulture));
    }

    private void Play(Level l)
    {
        var gm = l.Engine;
        double roll = _rng.NextDouble();
        if (roll < 0.5) { Race(l); return; }
        if (roll < 0.52 && l.Start is not null && !gm.Completed) { Do("u"); return; }
        string? word = roll switch
        {
            < 0.74 => Tile(l),
            < 0.79 => Enemy(l),
            < 0.87 => Power(l),
            < 0.93 => Point(Centre(l.Undo)),
            < 0.97 => Anywhere(),
            < 0.985 => Point(Centre(FindButton(l.Scene, _rng.Next(2) == 0 ? "Restart" : "Menu") ?? l.Undo)),
            _ => "b",
        };
        if (word is null) return;
        Do(word);
        Do("w" + _rng.Next(0, 30).ToString(CultureInfo.InvariantCulture));
        Do("s");
    }

    /// <summary>A tap, a power or an undo landing 0–3 frames after a tile tap, a delete or a freeze arm, or in the enemies' turn or the win wait.</summary>
    private void Race(Level l)
    {
        var gm = l.Engine;
        switch (_rng.Next(5))
        {
            case 0: // after arming a delete, on a tile
                if (PowerButton(l, gm.Deletebutton) is { } del) Do(del);
                if ((_rng.Next(10) < 7 ? GemTile(l) : Tile(l)) is { } t0) Do(t0);
                break;
            case 1: // after arming a freeze, on a tile
                if (PowerButton(l, gm.Freezebutton) is { } frz) Do(frz);
                if ((_rng.Next(10) < 4 ? Enemy(l) : Tile(l)) is { } t1) Do(t1);
                break;
            case 2: // into the enemies' moves or the win wait
            {
                if (Tile(l) is { } t2) Do(t2);
                var wanted = _rng.Next(3) switch { 0 => TurnPhase.Moving, 1 => TurnPhase.Checking, _ => TurnPhase.Won };
                int f = 0;
                while (f < 90 && gm.Phase != wanted && !LevelSession.IsWaitingFor(gm) && _host.ActiveScene == l.Scene) { Do("w1"); f++; }
                break;
            }
            default: // right after a tile tap
                if (Tile(l) is { } t3) Do(t3);
                break;
        }
        int racers = 1 + _rng.Next(2);
        for (int i = 0; i < racers && Break is null && CurrentLevel() == l; i++)
        {
            Do("w" + _rng.Next(0, 4).ToString(CultureInfo.InvariantCulture));
            string? racer = _rng.Next(4) switch
            {
                0 => Tile(l),
                1 => Enemy(l),
                2 => Power(l),
                _ => Point(Centre(l.Undo)),
            };
            if (racer is not null) Do(racer, race: true);
        }
        Do("s");
    }

    private string? Tile(Level l) =>
        l.Parts.Tiles.Length == 0 ? null : WorldTap(l.Parts.Tiles[_rng.Next(l.Parts.Tiles.Length)].Owner);

    /// <summary>A tile that carries a gem now (what a delete is for), or any tile when none does.</summary>
    private string? GemTile(Level l)
    {
        var gems = new List<WaypointNode>();
        foreach (var t in l.Parts.Tiles) if (t.nonBlock) gems.Add(t);
        return gems.Count == 0 ? Tile(l) : WorldTap(gems[_rng.Next(gems.Count)].Owner);
    }

    private string? Enemy(Level l) =>
        l.Engine.enemys.Count == 0 ? null : WorldTap(l.Engine.enemys[_rng.Next(l.Engine.enemys.Count)].Owner);

    private string? PowerButton(Level l, Button? b) => b is not null && b.Owner.ActiveInHierarchy ? Point(Centre(b)) : null;

    /// <summary>A power button, the extra button or one of its choices.</summary>
    private string? Power(Level l)
    {
        var list = new List<Button>();
        foreach (var b in Buttons())
            if (b.Owner.Name is not ("Undo" or "Menu" or "Restart")) list.Add(b);
        return list.Count == 0 ? null : Point(Centre(list[_rng.Next(list.Count)]));
    }

    private List<Button> Buttons()
    {
        var list = new List<Button>();
        if (_host.ActiveScene is not { } scene) return list;
        foreach (var o in scene.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<Button>() is { } b && o.GetComponent<RectTransform>() is not null) list.Add(b);
        return list;
    }

    private string Anywhere() => $"t{_rng.Next(Width).ToString(CultureInfo.InvariantCulture)},{_rng.Next(Height).ToString(CultureInfo.InvariantCulture)}";

    // ---- Replaying ----

    /// <summary>Plays a line written by <see cref="Line"/> again; the monkey holds what broke, if anything.</summary>
    public static Monkey Replay(string line, Action<string>? trace = null)
    {
        int colon = line.IndexOf(':');
        if (colon < 0) throw new FormatException("expected 'START SEED WIDTHxHEIGHT: WORDS'");
        var head = line[..colon].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (head.Length != 3 || head[2].Split('x') is not [var w, var h]) throw new FormatException("expected 'START SEED WIDTHxHEIGHT: WORDS'");
        var m = new Monkey(head[0], Number(head[1]), Number(w), Number(h)) { Trace = trace };
        foreach (var word in line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (!m.Do(word)) break;
        return m;
    }
}
