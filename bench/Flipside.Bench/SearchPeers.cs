using System.Numerics;
using Flipside.Game.Enemies;

namespace Flipside.Bench;

/// <summary>
/// A board's graph as flat arrays, taken from a running level: what every search in these benchmarks
/// runs on, so the game's search and its peers answer the same question on the same data.
/// </summary>
internal sealed class BoardGraph
{
    public readonly Vector3[] Pos;
    public readonly int[] First, Next;
    public readonly float[] Edge;
    public readonly bool[] Open;
    public readonly float[] TileCost;
    public readonly int[][] Neighbours;

    public BoardGraph(WaypointPathfinder finder)
    {
        var map = finder.Map;
        int n = map.Length;
        Pos = new Vector3[n];
        Open = new bool[n];
        TileCost = new float[n];
        Neighbours = new int[n][];
        First = new int[n + 1];
        var next = new List<int>();
        var edge = new List<float>();
        for (int i = 0; i < n; i++)
        {
            Pos[i] = map[i].position;
            Open[i] = map[i].walkable;
            TileCost[i] = map[i].cost;
            Neighbours[i] = map[i].neighbors.Select(t => t!.ID).ToArray();
        }
        for (int i = 0; i < n; i++)
        {
            First[i] = next.Count;
            foreach (var k in Neighbours[i])
            {
                next.Add(k);
                edge.Add(Vector3.Distance(Pos[i], Pos[k]));
            }
        }
        First[n] = next.Count;
        Next = next.ToArray();
        Edge = edge.ToArray();
    }

    public int Count => Pos.Length;

    /// <summary>The same arrays seen through a struct, as the game's search reads a board.</summary>
    public readonly struct View(bool[] open, float[] cost) : ITileState
    {
        public bool Walkable(int tile) => open[tile];
        public float Cost(int tile) => cost[tile];
    }

    public View AsView() => new(Open, TileCost);
}

/// <summary>
/// A* as a textbook writes it with .NET's own priority queue: dictionaries for the scores and the
/// way back, a set for the closed tiles, the path collected end first and reversed.
/// </summary>
internal static class TextbookAStar
{
    public static List<int>? Find(BoardGraph g, int start, int goal)
    {
        var open = new PriorityQueue<int, float>();
        var cameFrom = new Dictionary<int, int>();
        var gScore = new Dictionary<int, float> { [start] = 0f };
        var closed = new HashSet<int>();
        open.Enqueue(start, Vector3.Distance(g.Pos[start], g.Pos[goal]));
        while (open.TryDequeue(out int current, out _))
        {
            if (current == goal)
            {
                var path = new List<int> { current };
                while (cameFrom.TryGetValue(current, out current)) path.Add(current);
                path.Reverse();
                return path;
            }
            if (!closed.Add(current)) continue;
            foreach (int next in g.Neighbours[current])
            {
                if (!g.Open[next] || closed.Contains(next)) continue;
                float tentative = gScore[current] + Vector3.Distance(g.Pos[current], g.Pos[next]) + g.TileCost[next];
                if (gScore.TryGetValue(next, out float known) && tentative >= known) continue;
                cameFrom[next] = current;
                gScore[next] = tentative;
                open.Enqueue(next, tentative + Vector3.Distance(g.Pos[next], g.Pos[goal]));
            }
        }
        return null;
    }
}

/// <summary>
/// The least an A* over this graph can do and still hand back the path: flat arrays by tile ID, stamps
/// instead of clearing, a binary heap that takes repeated entries instead of re-ordering, and the path's
/// tile IDs written back from the end. It keeps none of the game's tie-breaks and no end-point rule: it is
/// the limit to measure the game's search against.
/// </summary>
internal sealed class MinimalAStar
{
    private readonly BoardGraph _g;
    private readonly float[] _gScore;
    private readonly int[] _parent, _seen, _done, _path;
    private readonly float[] _heapF;
    private readonly int[] _heapId;
    private int _stamp;

    public MinimalAStar(BoardGraph g)
    {
        _g = g;
        int n = g.Count;
        _gScore = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _done = new int[n];
        _path = new int[n];
        _heapF = new float[g.Next.Length + 1];
        _heapId = new int[g.Next.Length + 1];
    }

    /// <summary>The number of tiles on the path, start included (their IDs end the path buffer); 0 when the goal cannot be reached.</summary>
    public int Find(int start, int goal)
    {
        int stamp = ++_stamp;
        var g = _g;
        var pos = g.Pos;
        var goalPos = pos[goal];
        int count = 0;
        _gScore[start] = 0f;
        _parent[start] = -1;
        _seen[start] = stamp;
        Push(ref count, start, 0f);
        while (count > 0)
        {
            int cur = Pop(ref count);
            if (_done[cur] == stamp) continue;
            _done[cur] = stamp;
            if (cur == goal)
            {
                int at = _path.Length;
                for (int t = cur; t >= 0; t = _parent[t]) _path[--at] = t;
                return _path.Length - at;
            }
            float gc = _gScore[cur];
            for (int e = g.First[cur], end = g.First[cur + 1]; e < end; e++)
            {
                int t = g.Next[e];
                if (_done[t] == stamp || !g.Open[t]) continue;
                float ng = gc + g.Edge[e] + g.TileCost[t];
                if (_seen[t] == stamp && ng >= _gScore[t]) continue;
                _seen[t] = stamp;
                _gScore[t] = ng;
                _parent[t] = cur;
                Push(ref count, t, ng + Vector3.Distance(goalPos, pos[t]));
            }
        }
        return 0;
    }

    private void Push(ref int count, int id, float f)
    {
        int i = count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapF[p] <= f) break;
            _heapF[i] = _heapF[p];
            _heapId[i] = _heapId[p];
            i = p;
        }
        _heapF[i] = f;
        _heapId[i] = id;
    }

    private int Pop(ref int count)
    {
        int result = _heapId[0];
        int n = --count;
        if (n == 0) return result;
        float f = _heapF[n];
        int id = _heapId[n];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && _heapF[c + 1] < _heapF[c]) c++;
            if (f <= _heapF[c]) break;
            _heapF[i] = _heapF[c];
            _heapId[i] = _heapId[c];
            i = c;
        }
        _heapF[i] = f;
        _heapId[i] = id;
        return result;
    }
}
