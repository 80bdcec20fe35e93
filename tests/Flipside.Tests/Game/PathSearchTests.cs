/*
 * Checks PathSearch by running the same queries through Reference, a slow and simple version of
 * the search, and asking for identical results. RandomBoard makes the tiles and links, and the
 * main test adds open flags, costs and queries from one seeded generator. Found flag, cost, tiles
 * and points must match exactly, so the order in which equal routes are tried is part of what is
 * tested. A change to the search rules therefore has to be made in Reference as well.
 */
using System.Numerics;
using Flipside.Game.Enemies;

namespace Flipside.Tests.Game;

/// <summary>
/// The shared search against a plain transcription of its rules (fresh nodes per search, a heap of
/// swaps, the path built end first and reversed), on random boards whose costs move in the game's
/// small steps so that equal routes and equal estimates are common.
/// </summary>
public class PathSearchTests
{
    /// <summary>
    /// Open flags and costs of one board state, indexed by the same tile ids as Board.Pos.
    /// </summary>
    private readonly struct Tiles(bool[] open, float[] cost) : ITileState
    {
        public bool Walkable(int tile) => open[tile];
        public float Cost(int tile) => cost[tile];
    }

    /// <summary>
    /// Nbr[i] lists the tile ids that tile i links to, in the order the search tries them; -1
    /// stands for an absent neighbour.
    /// </summary>
    private sealed record Board(Vector3[] Pos, int[][] Nbr);

    // Hex lattice rows, 1 apart, each tile joined to its touching tiles in a shuffled order, a few
    // far links, the odd repeated entry and the odd absent one.
    private static Board RandomBoard(Random rng)
    {
        // One to six columns and one to eight rows, so single tiles and single lanes occur too.
        int cols = rng.Next(1, 7), rows = rng.Next(1, 9);
        var pos = new List<Vector3>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                pos.Add(new Vector3(c + (r % 2) * 0.5f, -r * MathF.Sqrt(3f) / 2f, 0f));
        var nbr = new List<int>[pos.Count];
        for (int i = 0; i < pos.Count; i++)
        {
            nbr[i] = new List<int>();
            // Odd rows are shifted by 0.5 and rows lie about 0.866 apart, so a diagonal neighbour
            // is also 1 away: 0.25 + 0.75 = 1. The tolerance absorbs float rounding.
            for (int k = 0; k < pos.Count; k++)
                if (k != i && MathF.Abs(Vector3.Distance(pos[i], pos[k]) - 1f) < 0.01f) nbr[i].Add(k);
            // This extra link may lead anywhere, even back to the tile itself or to one already
            // listed.
            if (rng.Next(8) == 0) nbr[i].Add(rng.Next(pos.Count));
            if (rng.Next(12) == 0 && nbr[i].Count > 0) nbr[i].Add(nbr[i][0]);
            if (rng.Next(12) == 0) nbr[i].Add(-1);
            // The order of the links decides which of two equal routes is found first, so it is
            // shuffled to vary the ties.
            var shuffled = nbr[i].OrderBy(_ => rng.Next()).ToList();
            nbr[i] = shuffled;
        }
        return new Board(pos.ToArray(), nbr.Select(l => l.ToArray()).ToArray());
    }

    /// <summary>
    /// G is the cost from the start including the costs of the tiles entered, H the straight
    /// distance to the end, F their sum, and C this tile's own cost. HeapIndex must follow the
    /// entry's place in the heap, because re-parenting finds it that way.
    /// </summary>
    private sealed class RefNode
    {
        public int Id, HeapIndex;
        public RefNode? Parent;
        public float F, G, H, C;
    }

    // The rules as written: start at the start tile, take the lowest F (ties: the entry that got to the
    // top first), re-parent an open tile when cur.G + m < e.G + cost, and sift only upwards then.
    private static (bool found, float cost, List<Vector3> points, List<int> tiles) Reference(
        Board b, bool[] open, float[] cost, bool teleport, int start, int end, Vector3 endPoint, bool exact)
    {
        // A tile is unseen when both arrays hold null for it, waiting when it is in openList and
        // finished when it is in closed.
        int n = b.Pos.Length;
        var openList = new RefNode?[n];
        var closed = new RefNode?[n];
        var heap = new List<(int id, float f)>();
        void Swap(int i, int j)
        {
            (heap[i], heap[j]) = (heap[j], heap[i]);
            // Runs after the exchange, so each node is told the place its entry now has.
            openList[heap[i].id]!.HeapIndex = i;
            openList[heap[j].id]!.HeapIndex = j;
        }
        void Up(int i)
        {
            // The strict comparison leaves an entry below a parent of equal F, which keeps ties in
            // their order.
            while (i > 0 && heap[i].f < heap[(i - 1) / 2].f) { Swap(i, (i - 1) / 2); i = (i - 1) / 2; }
        }
        int Pop()
        {
            int r = heap[0].id;
            // The last entry takes the root's place and sinks. With one entry left it replaces
            // itself and is removed, and the heap is empty.
            heap[0] = heap[^1];
            heap.RemoveAt(heap.Count - 1);
            if (heap.Count == 0) return r;
            openList[heap[0].id]!.HeapIndex = 0;
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= heap.Count) break;
                // The right child is taken only when strictly smaller, so the left one wins a tie.
                if (c + 1 < heap.Count && heap[c + 1].f < heap[c].f) c++;
                if (heap[i].f <= heap[c].f) break;
                Swap(i, c);
                i = c;
            }
            return r;
        }
        var s = new RefNode { Id = start };
        openList[start] = s;
        // The start enters with F and C of 0 and is not checked for being open: a search may begin
        // on a closed tile, and that tile's cost is never counted.
        heap.Add((start, 0f));
        RefNode cur = s;
        bool found = false;
        while (heap.Count > 0)
        {
            int id = Pop();
            cur = openList[id]!;
            closed[id] = cur;
            openList[id] = null;
            // The search ends when the end tile is taken from the heap, not when it is first seen,
            // so a better route can still replace the first one.
            if (id == end) { found = true; break; }
            foreach (var t in b.Nbr[id])
            {
                if (t < 0 || !open[t] || closed[t] is not null) continue;
                // With teleport each link counts 1 whatever its length and H is 0, so distance on
                // the board plays no part.
                float m = teleport ? 1f : Vector3.Distance(b.Pos[id], b.Pos[t]);
                var e = openList[t];
                if (e is null)
                {
                    var nn = new RefNode { Id = t, Parent = cur, H = teleport ? 0f : Vector3.Distance(b.Pos[end], b.Pos[t]) };
                    nn.G = m + cur.G + cost[t];
                    nn.F = nn.G + nn.H;
                    nn.C = cost[t];
                    openList[t] = nn;
                    heap.Add((t, nn.F));
                    nn.HeapIndex = heap.Count - 1;
                    Up(heap.Count - 1);
                }
                else if (cur.G + m < e.G + cost[t])
                {
                    e.Parent = cur;
                    e.G = cur.G + m + cost[t];
                    e.F = e.G + e.H;
                    e.C = cost[t];
                    // The heap holds its own copy of F, so the entry is rewritten before Up
                    // compares it.
                    heap[e.HeapIndex] = (t, e.F);
                    Up(e.HeapIndex);
                }
            }
        }
        var points = new List<Vector3>();
        var tiles = new List<int>();
        float total = 0f;
        // Without a route, cur is the last tile taken from the heap, so the result is then the
        // path to that tile.
        for (var x = cur; x is not null; x = x.Parent)
        {
            points.Add(b.Pos[x.Id]);
            tiles.Add(x.Id);
            total += x.C;
        }
        points.Reverse();
        tiles.Reverse();
        if (exact)
        {
            points.Add(endPoint);
            int c = points.Count;
            // Drops the end tile's centre when the end point is nearer to the tile before it. From
            // (0,0) to a tile at (1,0), an end point at (0.6,0.3) is about 0.67 away, less than 1,
            // so the centre goes; a point 0.1 in front of the tile is about 1.005 away, so it
            // stays.
            if (c >= 3 && Vector3.Distance(points[c - 1], points[c - 3]) < Vector3.Distance(points[c - 3], points[c - 2])) points.RemoveAt(c - 2);
        }
        // The walker already stands on the start, so that point goes unless it is the only one.
        // The tile list keeps the start.
        if (points.Count >= 2) points.RemoveAt(0);
        return (found, total, points, tiles);
    }

    [Fact]
    public void EverySearchOnRandomBoardsMatchesThePlainRules()
    {
        // The fixed seed makes a failure repeat with the same board, state and query numbers as in
        // its message.
        var rng = new Random(11);
        int searches = 0;
        for (int board = 0; board < 150; board++)
        {
            var b = RandomBoard(rng);
            int n = b.Pos.Length;
            var search = new PathSearch(b.Pos, b.Nbr);
            var points = new List<Vector3>();
            // Several states of one board on one search object: nothing of an earlier search may leak.
            for (int state = 0; state < 6; state++)
            {
                var open = new bool[n];
                var cost = new float[n];
                for (int i = 0; i < n; i++)
                {
                    open[i] = rng.Next(5) > 0;
                    // About a quarter of the tiles cost 0.01 to 0.04; the rest are free, which
                    // leaves many routes equal.
                    cost[i] = rng.Next(4) == 0 ? rng.Next(1, 5) * 0.01f : 0f;
                }
                bool teleport = rng.Next(4) == 0;
                search.Teleport = teleport;
                for (int q = 0; q < 8; q++)
                {
                    // Either tile may be closed, and both may be the same, so failed and
                    // zero-length searches are covered.
                    int from = rng.Next(n), to = rng.Next(n);
                    bool exact = rng.Next(3) > 0;
                    // The end point: the tile itself, a gem's spot in front of it, or off to one side.
                    var endPoint = b.Pos[to] + rng.Next(3) switch { 0 => Vector3.Zero, 1 => new Vector3(0f, 0f, -0.1f), _ => new Vector3(-0.4f, 0.3f, 0f) };
                    var want = Reference(b, open, cost, teleport, from, to, endPoint, exact);

                    var got = search.Find(new Tiles(open, cost), from, to, endPoint, exact);
                    points.Clear();
                    search.WritePoints(got, endPoint, points);

                    string at = $"board {board} state {state} query {q}: {from} -> {to}";
                    Assert.True(got.Searched, at);
                    Assert.True(want.found == got.Found, at);
                    // Costs are compared without a tolerance, so even adding them up in another
                    // order could fail here.
                    Assert.True(want.cost == got.Cost, $"{at}: cost {got.Cost} instead of {want.cost}");
                    Assert.Equal(want.tiles, got.Tiles.ToArray());
                    Assert.Equal(want.points, points);
                    Assert.Equal(want.points.Count, got.Points);
                    searches++;
                }
            }
        }
        // 150 boards with 6 states and 8 queries make 7200 searches; the limit guards against
        // loops cut so short that the test says little.
        Assert.True(searches > 5000);
    }

    [Fact]
    public void NearestTileTakesTheLowerIdOnATieAndNothingOnAnEmptyBoard()
    {
        var search = new PathSearch(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, new[] { new[] { 1 }, new[] { 0, 2 }, new[] { 1 } });
        Assert.Equal(0, search.Nearest(new Vector3(0.5f, 0f, 0f)));
        Assert.Equal(1, search.Nearest(new Vector3(1.5f, 0f, 0f)));
        // A point off the row still gets the nearest tile: tile 2 is about 0.46 away, tile 1 about
        // 0.64.
        Assert.Equal(2, search.Nearest(new Vector3(1.6f, 0.2f, -0.1f)));

        var empty = new PathSearch(ReadOnlySpan<Vector3>.Empty, Array.Empty<int[]>());
        Assert.Equal(-1, empty.Nearest(Vector3.Zero));
        // Tile 0 does not exist on an empty board, so the search must report that it did not run
        // instead of indexing into it.
        Assert.False(empty.Find(new Tiles([], []), 0, 0, Vector3.Zero, true).Searched);
    }
}
