using System.Numerics;
using Flipside.Game.Content;
using Flipside.Game.Enemies;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Game.Solving;
using Flipside.Platform;

namespace Flipside.Desktop;

/// <summary>
/// Plays a level's stored plan in the window, through the pointer as a player would: whenever the
/// game waits, the position is looked up in the plan and its moves are tapped one by one, slowly
/// enough to follow. Done once the game has moved on to the next scene after the win.
/// </summary>
public sealed class Autoplay
{
    /// <summary>Game seconds between two moves, so a viewer can follow.</summary>
    public const float Pause = 0.5f;

    /// <summary>Game seconds without progress before the run gives up.</summary>
    public const float Timeout = 120f;

    /// <summary>Game seconds the next scene runs before the program exits, so the last frame shows it drawn.</summary>
    public const float Settle = 1f;

    /// <summary>Game seconds before the first move, while the level's bars come in.</summary>
    public const float Lead = 1f;

    /// <summary>Game seconds a move may wait for its button or tile to be reachable (bars still sliding in).</summary>
    public const float AimPatience = 3f;

    private enum Stage { Starting, Playing, Losing, Won, NextScene, Done, Failed }

    private readonly LevelData _data;
    private readonly PlanPlayer _player;
    private readonly ScriptedPointer _pointer;
    private Stage _stage;
    private Scene? _scene;
    private GameManager? _gm;
    private MainCam? _camera;
    private double _lastMove = double.NegativeInfinity;
    private double _lastProgress;
    private double _loadedAt;
    private double _missSince = double.NaN;
    private Vector3 _cameraWas;
    private ulong? _lastKey;

    private Autoplay(LevelData data, Dictionary<ulong, Decision> plan, RaylibInput keys)
    {
        _data = data;
        _player = new PlanPlayer(data, plan);
        _pointer = new ScriptedPointer(keys);
    }

    /// <summary>Feeds the game: the scripted pointer and the real keyboard.</summary>
    public IInputSource Input => _pointer;

    public bool Finished => _stage is Stage.Done or Stage.Failed;

    /// <summary>Why the run failed; null while it runs or when it succeeded.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Reads the level and its plan before the window opens. Null with <paramref name="problem"/> and
    /// <paramref name="exitCode"/> set when the scene is no level or the plan is missing or unreadable.
    /// </summary>
    public static Autoplay? Prepare(string scene, RaylibInput keys, out string problem, out int exitCode)
    {
        // The shipped levels are the ones with stored plans; a name that is not a plain level name is none.
        string? levelPath = FolderLevelSource.Shipped().PathOf(scene);
        if (levelPath is null || !File.Exists(levelPath))
        {
            problem = $"--autoplay plays a level, and '{scene}' is not one.";
            exitCode = DesktopCommandLine.UsageError;
            return null;
        }
        exitCode = DesktopGame.Failure;
        LevelData data;
        try
        {
            data = LevelParser.Load(levelPath);
        }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException)
        {
            problem = $"level '{scene}' could not be read: {e.Message}";
            return null;
        }
        string planPath = SolutionFile.PathFor(levelPath);
        if (!File.Exists(planPath))
        {
            problem = $"level '{scene}' has no stored plan ({planPath} is missing).";
            return null;
        }
        try
        {
            var plan = SolutionFile.Load(planPath, data).Plan;
            problem = "";
            exitCode = 0;
            return new Autoplay(data, plan, keys);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            problem = $"the plan of level '{scene}' could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Runs after each frame's update: decides the next tap, or notices the end.</summary>
    public void Update(GameHost host)
    {
        if (Finished) return;
        double now = host.Time.Now;
        if (_stage == Stage.Starting)
        {
            _scene = host.ActiveScene;
            _gm = _scene?.FindComponent<GameManager>();
            _camera = _scene?.FindComponent<MainCam>();
            if (_gm is null)
            {
                Fail($"the scene '{_data.Name}' has no board to play.");
                return;
            }
            _lastProgress = now;
            _lastMove = now - Pause + Lead;
            _stage = Stage.Playing;
        }
        var gm = _gm!;

        if (_stage is Stage.Won or Stage.NextScene)
        {
            if (_stage == Stage.Won && !ReferenceEquals(host.ActiveScene, _scene))
            {
                _stage = Stage.NextScene;
                _loadedAt = now;
            }
            if (_stage == Stage.NextScene && now - _loadedAt >= Settle) _stage = Stage.Done;
            else if (_stage == Stage.Won && now - _lastProgress > Timeout)
                Fail($"level '{_data.Name}' was won, but no next scene came within {Timeout:0} s.");
            return;
        }
        if (!ReferenceEquals(host.ActiveScene, _scene))
        {
            Fail($"level '{_data.Name}' was left before it was won (now in '{host.Scenes.ActiveSceneName}').");
            return;
        }
        if (now - _lastProgress > Timeout)
        {
            Fail($"nothing changed for {Timeout:0} s of game time in level '{_data.Name}' ({_player.Decisions} decisions played).");
            return;
        }
        // The win is noticed at once: the camera soon slides out towards the next scene.
        if (gm.Completed)
        {
            _stage = Stage.Won;
            _lastProgress = now;
            return;
        }
        if (gm.gameOverUndo && _stage == Stage.Playing) _stage = Stage.Losing;
        // Taps are aimed through the camera, so none goes while the level's intro runs or the camera shakes.
        var camera = _scene!.MainCamera?.Transform.Position ?? Vector3.Zero;
        bool still = camera == _cameraWas && !InIntro(_camera);
        _cameraWas = camera;
        // Between moves the game is left alone: it is only asked whether it waits once the pause is over.
        if (_pointer.Busy || !still || now - _lastMove < Pause || !LevelSession.IsWaitingFor(gm)) return;

        if (_stage == Stage.Losing)
        {
            Fail($"level '{_data.Name}' was lost after {_player.Decisions} decisions.");
            return;
        }
        var tiles = WaypointPathfinder.InstanceOf(host)?.Map;
        if (tiles is null)
        {
            Fail($"level '{_data.Name}' has no path search to read the position from.");
            return;
        }
        var step = _player.Next(gm, tiles);
        if (step.Status == PlanStatus.Waiting) return;
        if (step.Status != PlanStatus.Move)
        {
            Fail(step.Problem ?? $"level '{_data.Name}' ended {step.Status} in the middle of a decision.");
            return;
        }
        // Progress is a new position: taps that change nothing run into the time-out.
        if (_player.Position is { } position && _lastKey != position.Key)
        {
            _lastProgress = now;
            _lastKey = position.Key;
        }
        var move = step.Move;
        if (AimAt(host, gm, move, out string? problem) is not Vector2 at)
        {
            // Bars sliding in or a button not yet enabled pass; anything that lasts fails the run.
            if (double.IsNaN(_missSince)) _missSince = now;
            else if (now - _missSince > AimPatience) Fail(problem!);
            return;
        }
        _missSince = double.NaN;
        _player.Played();
        _pointer.Tap(at);
        _lastMove = now;
        DesktopGame.Trace($"autoplay {move} at {at.X:0},{at.Y:0}");
    }

    // The title shows, the camera slides in, then the bars come in from the edges.
    private static bool InIntro(MainCam? mc) =>
        mc is not null && (mc.sliding || mc.lvlText is { ActiveSelf: true } || mc.buttons is { IsPlaying: true });

    /// <summary>Where to tap for a move; null with the reason when nothing there takes the tap.</summary>
    private Vector2? AimAt(GameHost host, GameManager gm, Move move, out string? problem)
    {
        var scene = host.ActiveScene!;
        problem = null;
        switch (move.Kind)
        {
            case MoveKind.Tap:
                var tile = _data.TileAt(move.A, move.B);
                var map = WaypointPathfinder.InstanceOf(host)?.Map;
                if (tile is null || map is null || tile.Id >= map.Length)
                    problem = $"there is no tile {move} to tap.";
                else if (OnWorldObject(host, scene, map[tile.Id].Owner) is Vector2 onTile) return onTile;
                else problem = $"tile {move} cannot be tapped: something covers it.";
                return null;
            case MoveKind.Enemy:
                if (move.A >= gm.enemys.Count) problem = $"there is no enemy {move.A} to tap.";
                else if (OnWorldObject(host, scene, gm.enemys[move.A].Owner) is Vector2 onEnemy) return onEnemy;
                else problem = $"enemy {move.A} cannot be tapped: something covers it.";
                return null;
            case MoveKind.Power when move.Power is { } power:
                return OnButton(host, scene, power.Button(gm), power.ButtonName.ToLowerInvariant(), out problem);
            default:
                problem = $"a plan never holds the move '{move}'.";
                return null;
        }
    }

    // The centre first, then points around it: a tile under an enemy is still reachable at its edge.
    private static readonly Vector2[] Offsets = BuildOffsets();

    private static Vector2[] BuildOffsets()
    {
        var list = new List<Vector2> { Vector2.Zero };
        foreach (float r in new[] { 0.22f, 0.38f })
            for (int k = 0; k < 6; k++)
            {
                float a = MathF.PI / 3f * k;
                list.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        return list.ToArray();
    }

    private static Vector2? OnWorldObject(GameHost host, Scene scene, SceneObject target)
    {
        var cam = scene.MainCamera;
        if (cam is null) return null;
        var centre = target.Transform.Position;
        foreach (var o in Offsets)
        {
            var at = cam.WorldToScreen(centre + new Vector3(o, 0f));
            if (InWindow(host, at) && UISystem.HitTest(scene, at) is null && host.HitWorld(at) == target) return at;
        }
        return null;
    }

    private Vector2? OnButton(GameHost host, Scene scene, Button? button, string name, out string? problem)
    {
        problem = null;
        var rect = button?.Owner.GetComponent<RectTransform>();
        if (button is null || rect is null) problem = $"level '{_data.Name}' has no {name} button.";
        else if (!button.IsInteractable()) problem = $"the {name} button cannot be pressed.";
        else
        {
            var at = rect.ScreenRect.Center;
            if (!InWindow(host, at)) problem = $"the {name} button is outside the window.";
            else if (PressedBy(UISystem.HitTest(scene, at)) != button.Owner) problem = $"the {name} button cannot be pressed: something covers it.";
            else return at;
        }
        return null;
    }

    private static bool InWindow(GameHost host, Vector2 at) =>
        at.X >= 0 && at.Y >= 0 && at.X < host.ScreenSize.X && at.Y < host.ScreenSize.Y;

    // The object a press lands on, as the pointer sees it: the nearest one up that handles the pointer.
    private static SceneObject? PressedBy(SceneObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<IPointerHandler>() is not null) return t.Owner;
        return hit;
    }

    private void Fail(string why)
    {
        Failure = why;
        _stage = Stage.Failed;
    }

    /// <summary>What to report when the window closed before the run ended.</summary>
    public string Unfinished => $"the window closed before level '{_data.Name}' was won.";

    /// <summary>
    /// Stands in for the mouse: each tap is a press on one frame and a release on the next, at one
    /// point. The keyboard stays the player's.
    /// </summary>
    private sealed class ScriptedPointer : IInputSource
    {
        private readonly RaylibInput _keys;
        private Vector2 _at;
        private int _frames;

        public ScriptedPointer(RaylibInput keys) => _keys = keys;

        public bool Busy => _frames > 0;

        public void Tap(Vector2 at)
        {
            _at = at;
            _frames = 2;
        }

        public void Poll(InputState state)
        {
            state.SetPointer(_at, _frames == 2);
            if (_frames > 0) _frames--;
            _keys.PollKeys(state);
        }
    }
}
