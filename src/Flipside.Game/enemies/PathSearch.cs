using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Flipside.Game.Enemies;

/// <summary>What a search reads of the board besides its shape: which tiles are open and what entering one costs.</summary>
public interface ITileState
{
    bool Walkable(int tile);
    float Cost(int tile);
}

/// <summary>
/// The answer of one search. <see cref="Tiles"/> runs from the start tile to the end tile (or, when
/// the end was not reached, to the last tile expanded) and is valid until the next search.
/// </summary>
public readonly ref struct PathResult
{
    /// <summary>False only when there was nothing to search (no tiles, or a tile outside the board).</summary>
    public readonly bool Searched;
    /// <summary>The end tile was reached.</summary>
    public readonly bool Found;
    /// <summary>The summed entry costs of the tiles entered.</summary>
    public readonly float Cost;
    /// <summary>The number of points the path hands an enemy: the tiles to enter and the exact end point.</summary>
    public readonly int Points;
    /// <summary>The end point lies closer to the tile before the end tile: the end tile is left out of the points.</summary>
    public readonly bool DropsEndTile;
    /// <summary>The exact end point follows the tiles.</summary>
    public readonly bool EndsAtPoint;
    public readonly ReadOnlySpan<int> Tiles;

    internal PathResult(bool found, float cost, int points, bool dropsEnd, bool endsAtPoint, ReadOnlySpan<int> tiles)
    {
        Searched = true;
        Found = found;
        Cost = cost;
        Points = points;
        DropsEndTile = dropsEnd;
        EndsAtPoint = endsAtPoint;
        Tiles = tiles;
    }
}

/// <summary>
/// The A* search over the tile graph that the enemies and the solver share: a binary heap as open
/// list, tile entry costs, and tie-breaks that decide between equal routes (they are part of how the
/// enemies behave, so they must not change). Everything lives in flat arrays by tile ID, marked by a
/// search stamp instead of being cleared, so a search allocates nothing and touches only the tiles it reaches.
/// </summary>
public sealed class PathSearch
{
    private struct Node
    {
        // Mark == the search's stamp: on the open list; stamp + 1: expanded; lower: not reached in this search.
        public int Mark;
        public float G, H;
        public int Parent;
    }

    private struct Link
    {
        public int To;
        public float Length;
    }

    private struct Entry
    {
        public int Id;
        public float F;
    }

    private readonly Vector3[] _position;
    // Neighbours of tile i are _links[_first[i] .. _first[i + 1]), in list order, with the distance to each.
    private readonly int[] _first;
    private readonly Link[] _links;

    private readonly Node[] _node;
    private readonly Entry[] _heap;
    private int _stamp;
    private readonly int[] _chain;

    /// <summary>Every step costs 1 and the estimate is 0, so the fewest tiles win whatever the distances.</summary>
    public bool Teleport { get; set; }

    public int TileCount => _position.Length;

    /// <summary>The board: tile positions and neighbour lists by tile ID (a negative ID is an absent entry).</summary>
    public PathSearch(ReadOnlySpan<Vector3> positions, IReadOnlyList<IReadOnlyList<int>> neighbours)
    {
        int n = positions.Length;
        _position = positions.ToArray();
        _first = new int[n + 1];
        int edges = 0;
        for (int i = 0; i < n; i++)
            foreach (var k in neighbours[i]) if (k >= 0 && k < n) edges++;
        _links = new Link[edges];
        int e = 0;
        for (int i = 0; i < n; i++)
        {
            _first[i] = e;
            foreach (var k in neighbours[i])
            {
                if (k < 0 || k >= n) continue;
                // Tiles never move, so the lengths are measured once.
                _links[e] = new Link { To = k, Length = Vector3.Distance(_position[i], _position[k]) };
                e++;
            }
        }
        _first[n] = e;
        _node = new Node[n];
        _heap = new Entry[Math.Max(1, n)];
        _chain = new int[n];
    }

    public Vector3 PositionOf(int tile) => _position[tile];

    /// <summary>The tile nearest to a point (x, y and z); on equal distances the lower ID. -1 on an empty board.</summary>
    public int Nearest(Vector3 point)
    {
        float best = float.PositiveInfinity;
        int bestId = -1;
        var pos = _position;
        for (int i = 0; i < pos.Length; i++)
        {
            // Squared distances order the tiles the same way, ties included.
            float d = Vector3.DistanceSquared(pos[i], point);
            if (d < best)
            {
                best = d;
                bestId = i;
            }
        }
        return bestId;
    }

    /// <summary>Expanded in the last search.</summary>
    public bool WasExpanded(int tile) => _node[tile].Mark == _stamp + 1;

    /// <summary>Still on the open list when the last search ended.</summary>
    public bool WasOpen(int tile) => _node[tile].Mark == _stamp;

    /// <summary>
    /// One search from tile to tile. With <paramref name="endsAtPoint"/> the exact end point follows the
    /// end tile and may replace it (when it lies closer to the tile before than the end tile does);
    /// the start tile's own position is never one of the points unless it is the only one.
    /// </summary>
    public PathResult Find<T>(in T tiles, int start, int end, Vector3 endPoint, bool endsAtPoint) where T : struct, ITileState
    {
        int n = _position.Length;
        if ((uint)start >= (uint)n || (uint)end >= (uint)n) return default;
        NextStamp();
        int open = _stamp, closed = _stamp + 1;
        var node = _node;
        var heap = _heap;
        var first = _first;
        var links = _links;
        var position = _position;
        bool teleport = Teleport;
        var endPos = position[end];
        // A copy the compiler can keep in registers; the parameter is only a reference.
        var state = tiles;

        node[start] = new Node { Mark = open, Parent = -1 };
        heap[0] = new Entry { Id = start, F = 0f };
        // Kept in a local, not a field, so the loop can hold it in a register.
        int count = 1;

        int current = start;
        bool found = false;
        while (count > 0)
        {
            current = PopLowest(heap, ref count);
            node[current].Mark = closed;
            if (current == end) { found = true; break; }

            float curG = node[current].G;
            int from = first[current];
            foreach (ref readonly var link in links.AsSpan(from, first[current + 1] - from))
            {
                int t = link.To;
                ref var nt = ref node[t];
                if (nt.Mark == closed || !state.Walkable(t)) continue;
                float m = teleport ? 1f : link.Length;
                float cost = state.Cost(t);
                if (nt.Mark != open)
                {
                    float h = teleport ? 0f : Vector3.Distance(endPos, position[t]);
                    float g = m + curG + cost;
                    nt.G = g;
                    nt.H = h;
                    nt.Parent = current;
                    nt.Mark = open;
                    Insert(heap, ref count, t, g + h);
                }
                // The tile's cost stands on both sides on purpose: with a positive cost a later route
                // of equal length takes over, which is how the enemies choose between equal routes.
                else if (curG + m < nt.G + cost)
                {
                    nt.Parent = current;
                    nt.G = curG + m + cost;
                    SiftUp(heap, HeapIndexOf(heap, count, t), nt.G + nt.H);
                }
            }
        }

        // The chain is written from its end backwards, so it needs no reversing; the cost is summed
        // in that same order, end first, as the enemies have always summed it. A tile's cost does not
        // change during a search, so it is read again rather than kept per node; the start adds none.
        var chain = _chain;
        int at = chain.Length;
        float total = 0f;
        for (int id = current; id >= 0; id = node[id].Parent)
        {
            chain[--at] = id;
            total += id == start ? 0f : state.Cost(id);
        }
        int length = chain.Length - at;

        bool drops = false;
        int points = length;
        if (endsAtPoint)
        {
            points++;
            if (length >= 2)
            {
                var b = position[chain[^1]];
                var c = position[chain[^2]];
                // Square roots keep the order of squares, so only a nearer square needs the exact test.
                if (Vector3.DistanceSquared(endPoint, c) < Vector3.DistanceSquared(c, b) && Vector3.Distance(endPoint, c) < Vector3.Distance(c, b))
                {
                    drops = true;
                    points--;
                }
            }
        }
        if (points >= 2) points--;
        return new PathResult(found, total, points, drops, endsAtPoint, chain.AsSpan(at));
    }

    /// <summary>
    /// The points of a result as the enemies receive them: the tiles to enter, in order, then the exact
    /// end point when it is asked for.
    /// </summary>
    public void WritePoints(in PathResult r, Vector3 endPoint, List<Vector3> into)
    {
        var tiles = r.Tiles;
        int length = tiles.Length;
        int at = into.Count;
        // Sized once and written in place rather than added point by point.
        CollectionsMarshal.SetCount(into, at + r.Points);
        var points = CollectionsMarshal.AsSpan(into);
        int total = length + (r.EndsAtPoint ? 1 : 0) - (r.DropsEndTile ? 1 : 0);
        int last = r.DropsEndTile ? length - 1 : length;
        for (int i = total >= 2 ? 1 : 0; i < last; i++) points[at++] = _position[tiles[i]];
        if (r.EndsAtPoint) points[at] = endPoint;
    }

    private void NextStamp()
    {
        if (_stamp >= int.MaxValue - 4)
        {
            for (int i = 0; i < _node.Length; i++) _node[i].Mark = 0;
            _stamp = 0;
        }
        _stamp += 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Insert(Entry[] heap, ref int count, int id, float f)
    {
        int i = count++;
        heap[i] = new Entry { Id = id, F = f };
        SiftUp(heap, i, f);
    }

    // Each tile enters the heap once, so its entry is found by a scan. A better route to a tile still
    // waiting is rare, and scanning then costs less than keeping every tile's place up to date at every move.
    private static int HeapIndexOf(Entry[] heap, int count, int id)
    {
        for (int i = 0; i < count; i++)
            if (heap[i].Id == id) return i;
        throw new InvalidOperationException("A tile on the open list is missing from the heap.");
    }

    // Only ever moves an entry up, also when its value grew: the heap leaves such an entry where it
    // is. Among equal values an entry never overtakes its parent.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SiftUp(Entry[] heap, int i, float f)
    {
        int id = heap[i].Id;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!(f < heap[p].F)) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = new Entry { Id = id, F = f };
    }

    // Sifting down takes the left child unless the right one is strictly smaller.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PopLowest(Entry[] heap, ref int count)
    {
        int result = heap[0].Id;
        int n = --count;
        if (n == 0) return result;
        var moved = heap[n];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && heap[c + 1].F < heap[c].F) c++;
            if (moved.F <= heap[c].F) break;
            heap[i] = heap[c];
            i = c;
        }
        heap[i] = moved;
        return result;
    }
}
