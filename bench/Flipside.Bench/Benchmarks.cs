using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Flipside.Game.Content;
using Flipside.Game.Enemies;
using Flipside.Game.Moves;
using Flipside.Platform;

namespace Flipside.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Not BenchmarkDotNet: the allocation check plays levels and counts bytes and collections; the
        // comparison runs the search peers in turn, round after round.
        if (args.Length > 0 && args[0] == "alloc") return AllocationCheck.Run(args[1..]);
        if (args.Length > 0 && args[0] == "compare") return SearchCompare.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>The largest board a level may have: 6 cells by 9 rows, every tile open.</summary>
internal static class Boards
{
    public static LevelData Largest() => Board(gems: 1);

    /// <summary>The largest board with a gem in each corner and two enemies: a turn is 2 × 4 searches.</summary>
    public static LevelData FourGems() => Board(gems: 4);

    private static LevelData Board(int gems)
    {
        var rows = new List<string>();
        for (int r = 0; r < 9; r++)
        {
            var cells = new string[6];
            for (int c = 0; c < 6; c++) cells[c] = ".";
            if (r == 0) cells[0] = "T";
            if (gems == 4 && r == 0) cells[5] = "T";
            if (gems == 4 && r == 7) { cells[0] = "T"; cells[5] = "T"; }
            if (r == 8) { cells[5] = "E"; cells[4] = "E"; }
            rows.Add((r % 2 == 1 ? " " : "") + string.Join(' ', cells));
        }
        return LevelParser.Parse("next: Lvls\nmap:\n" + string.Join('\n', rows) + "\n", "bench");
    }
}

[MemoryDiagnoser]
public class Turn
{
    private LevelSession _session = null!;

    [IterationSetup]
    public void Setup() => _session = LevelSession.Start(Boards.Largest());

    /// <summary>One tap and everything the two enemies do in reply, frame by frame, until the player may act.</summary>
    [Benchmark]
    public bool WholeTurn()
    {
        _session.Play(Move.Tap(2, 4));
        return _session.IsWaiting;
    }
}

[MemoryDiagnoser]
public class Frame
{
    private HeadlessHost _host = null!;
    private readonly FrameComposer _composer = new();

    [Params("1.2", "Home", "Lvls")]
    public string Scene { get; set; } = "1.2";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Flipside.Game.GameScenes.RegisterAll(_host);
        _host.Load(Scene);
        _host.RunFor(3f); // past the entry animations
    }

    /// <summary>The game's own work for one frame of a screen: update, due work, contacts, and composing the draw list.</summary>
    [Benchmark]
    public int UpdateAndCompose()
    {
        _host.Step(HeadlessHost.FrameTime);
        return _composer.Compose(_host).Count;
    }
}

/// <summary>The solver's model of a turn, and a whole solve, on the largest board and on a real level.</summary>
[MemoryDiagnoser]
public class SolverModel
{
    private Flipside.Game.Solving.BoardModel _model = null!;
    private Flipside.Game.Solving.BoardState _start = null!;
    private readonly List<Flipside.Game.Solving.BoardState> _outcomes = new();
    private LevelData _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _model = new Flipside.Game.Solving.BoardModel(Boards.Largest());
        _start = _model.Initial();
        // A level of the game with a deep plan, if the content is beside the program.
        string path = LevelParser.PathFor("2.12");
        _level = File.Exists(path) ? LevelParser.Load(path) : Boards.Largest();
    }

    /// <summary>One tap and the two enemies' turn, every coin-flip outcome, on the 54-tile board.</summary>
    [Benchmark]
    public int TapAndEnemyTurn()
    {
        _model.Outcomes(_start, new Flipside.Game.Solving.Decision(Flipside.Game.Solving.DecisionKind.Tap, 20), _outcomes);
        return _outcomes.Count;
    }

    /// <summary>A full solve with its measures (level 2.12).</summary>
    [Benchmark]
    public int SolveALevel() => Flipside.Game.Solving.Solver.Solve(_level).Depth;
}
