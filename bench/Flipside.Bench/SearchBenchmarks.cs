using System.Numerics;
using BenchmarkDotNet.Attributes;
using Flipside.Game.Enemies;
using Flipside.Game.Moves;

namespace Flipside.Bench;

/// <summary>
/// One search corner to corner across the largest board (54 tiles), four ways in the same run: as the
/// enemies ask for it (points in, a list of points out), the shared search by tile IDs, a textbook A*
/// on .NET's priority queue, and a minimal array A* (the baseline: the limit).
/// </summary>
[MemoryDiagnoser]
public class Search
{
    private LevelSession _session = null!;
    private WaypointPathfinder _finder = null!;
    private BoardGraph _graph = null!;
    private PathSearch _search = null!;
    private MinimalAStar _minimal = null!;
    private Vector3 _from, _to;
    private int _start, _end;

    [GlobalSetup]
    public void Setup()
    {
        _session = LevelSession.Start(Boards.Largest());
        _finder = WaypointPathfinder.InstanceOf(_session.Host)!;
        _graph = new BoardGraph(_finder);
        _search = new PathSearch(_graph.Pos, _graph.Neighbours);
        _minimal = new MinimalAStar(_graph);
        _start = _finder.Map.Length - 1;
        _end = 0;
        _from = _finder.Map[_start].position;
        _to = _finder.Map[_end].position;
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    /// <summary>The request as an enemy makes it: from its position to the target's, the points handed back.</summary>
    [Benchmark]
    public int GameRequest()
    {
        var path = _finder.FindPath(_from, _to)!;
        int n = path.Count;
        _finder.ReturnPath(path);
        return n;
    }

    [Benchmark]
    public int SharedSearch() => _search.Find(_graph.AsView(), _start, _end, _to, endsAtPoint: true).Points;

    [Benchmark]
    public int TextbookPriorityQueue() => TextbookAStar.Find(_graph, _start, _end)!.Count;

    [Benchmark(Baseline = true)]
    public int MinimalArray() => _minimal.Find(_start, _end);
}

/// <summary>
/// The searches of one enemy turn, nothing else: each of two enemies to each of four gems on the
/// largest board, the same four ways as <see cref="Search"/>.
/// </summary>
[MemoryDiagnoser]
public class TurnSearches
{
    private LevelSession _session = null!;
    private WaypointPathfinder _finder = null!;
    private BoardGraph _graph = null!;
    private PathSearch _search = null!;
    private MinimalAStar _minimal = null!;
    private Vector3[] _fromPos = null!, _toPos = null!;
    private int[] _from = null!, _to = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = LevelSession.Start(Boards.FourGems());
        _finder = WaypointPathfinder.InstanceOf(_session.Host)!;
        _graph = new BoardGraph(_finder);
        _search = new PathSearch(_graph.Pos, _graph.Neighbours);
        _minimal = new MinimalAStar(_graph);
        var gm = _session.Engine;
        _fromPos = gm.enemys.Select(e => e.Transform.Position).ToArray();
        _toPos = gm.targs.Select(t => t.Transform.Position).ToArray();
        _from = _fromPos.Select(p => _search.Nearest(p)).ToArray();
        _to = _toPos.Select(p => _search.Nearest(p)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark]
    public int GameRequests()
    {
        int sum = 0;
        foreach (var a in _fromPos)
            foreach (var b in _toPos)
            {
                var path = _finder.FindPath(a, b)!;
                sum += path.Count;
                _finder.ReturnPath(path);
            }
        return sum;
    }

    [Benchmark]
    public int SharedSearch()
    {
        int sum = 0;
        var view = _graph.AsView();
        for (int i = 0; i < _from.Length; i++)
            for (int j = 0; j < _to.Length; j++)
                sum += _search.Find(view, _from[i], _to[j], _toPos[j], endsAtPoint: true).Points;
        return sum;
    }

    [Benchmark]
    public int TextbookPriorityQueue()
    {
        int sum = 0;
        foreach (var a in _from)
            foreach (var b in _to)
                sum += TextbookAStar.Find(_graph, a, b)?.Count ?? 0;
        return sum;
    }

    [Benchmark(Baseline = true)]
    public int MinimalArray()
    {
        int sum = 0;
        foreach (var a in _from)
            foreach (var b in _to)
                sum += _minimal.Find(a, b);
        return sum;
    }
}
