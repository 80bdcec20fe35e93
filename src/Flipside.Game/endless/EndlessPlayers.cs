using Flipside.Game.Board;
using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>
/// Two scripted players of the endless round, for the tests, the tools and the window's autoplay.
/// The careful one blocks the next step: of every tile it could turn, it turns the one that leaves the
/// creature farthest from its nearest gem (a gem it cuts off counts most), and after a loss it undoes
/// and tries its second choice. The careless one taps any tile at random and ends the round when lost.
/// </summary>
public sealed class EndlessPlayer
{
    private readonly WaypointNode[] _tiles;
    private readonly Dictionary<WaypointNode, int> _index = new();
    private readonly int[][] _next;
    private readonly bool[] _open;
    private readonly int[] _dist;
    private readonly int[] _queue;
    private readonly bool[] _gem;
    private readonly System.Random _rng;
    private readonly List<int> _avoid = new();
    private int _lostAt = -1;

    /// <summary>Losses of one turn the careful player takes back before it ends the round.</summary>
    public const int Retries = 3;

    public EndlessPlayer(WaypointNode[] tiles, bool careless, int seed)
    {
        _tiles = tiles;
        Careless = careless;
        _rng = new System.Random(seed);
        for (int i = 0; i < tiles.Length; i++) _index[tiles[i]] = i;
        _next = new int[tiles.Length][];
        for (int i = 0; i < tiles.Length; i++)
        {
            var list = new List<int>();
            foreach (var n in tiles[i].neighbors)
                if (n is not null && _index.TryGetValue(n, out int j)) list.Add(j);
            _next[i] = list.ToArray();
        }
        _open = new bool[tiles.Length];
        _dist = new int[tiles.Length];
        _queue = new int[tiles.Length];
        _gem = new bool[tiles.Length];
    }

    public bool Careless { get; }

    /// <summary>Turns the tile that helps the creature most: for the screenshots of a loss, reached quickly.</summary>
    public bool Reckless { get; init; }

    public enum Action { Tap, Undo, End, Wait }

    /// <summary>What to do now; for a tap, <paramref name="tile"/> is the tile's index.</summary>
    public Action Next(GameManEndless gm, out int tile)
    {
        tile = -1;
        if (gm.Ended) return Action.Wait;
        if (gm.gameOverUndo)
        {
            if (Careless || Reckless || gm.undoCount == 0) return Action.End;
            if (gm.turned - 1 == _lostAt && _avoid.Count >= Retries) return Action.End;
            return Action.Undo;
        }
        tile = Careless ? RandomTap() : BestTap(gm);
        return tile < 0 ? Action.Wait : Action.Tap;
    }

    /// <summary>After an undo the same turn is played again: the moves that lost it are not tried first.</summary>
    public void Lost(int tile, int turn)
    {
        if (turn != _lostAt)
        {
            _avoid.Clear();
            _lostAt = turn;
        }
        _avoid.Add(tile);
    }

    private static bool Tappable(WaypointNode t) => t.walkable && !t.onEnem && !t.nonBlock && !t.enemd;

    private int RandomTap()
    {
        int count = 0;
        for (int i = 0; i < _tiles.Length; i++) if (Tappable(_tiles[i])) count++;
        if (count == 0) return -1;
        int k = _rng.Next(count);
        for (int i = 0; i < _tiles.Length; i++)
            if (Tappable(_tiles[i]) && k-- == 0) return i;
        return -1;
    }

    private int BestTap(GameManEndless gm)
    {
        var enemy = gm.Enemy;
        if (enemy is null) return RandomTap();
        int from = Solving.RealState.Closest(_tiles, enemy.Transform.Position);
        Array.Clear(_gem);
        int gems = 0;
        foreach (var t in gm.targs)
        {
            if (!t.ActiveSelf) continue;
            int at = Solving.RealState.Closest(_tiles, t.Transform.Position);
            if (at >= 0 && !_gem[at]) { _gem[at] = true; gems++; }
        }
        for (int i = 0; i < _tiles.Length; i++) _open[i] = _tiles[i].walkable;
        int best = -1;
        long bestScore = long.MinValue;
        for (int i = 0; i < _tiles.Length; i++)
        {
            var t = _tiles[i];
            if (!Tappable(t)) continue;
            // A second layer only comes off: the way stays open.
            if (!t.doubl) _open[i] = false;
            Measure(from, out int nearest, out int reachable);
            _open[i] = t.walkable;
            long score = (long)(gems - reachable) * 1000 + Math.Min(nearest, 999);
            if (gm.turned == _lostAt && _avoid.Contains(i)) score -= 100_000;
            if (Reckless) score = -score;
            score = score * 16 + _rng.Next(16);
            if (score <= bestScore) continue;
            bestScore = score;
            best = i;
        }
        return best;
    }

    // Breadth-first from the creature over open tiles: the nearest gem's distance and how many it reaches.
    private void Measure(int from, out int nearest, out int reachable)
    {
        nearest = 999;
        reachable = 0;
        if (from < 0) return;
        Array.Fill(_dist, -1);
        int head = 0, tail = 0;
        _queue[tail++] = from;
        _dist[from] = 0;
        while (head < tail)
        {
            int at = _queue[head++];
            if (_gem[at])
            {
                reachable++;
                if (_dist[at] < nearest) nearest = _dist[at];
            }
            foreach (int n in _next[at])
            {
                if (_dist[n] >= 0 || !_open[n]) continue;
                _dist[n] = _dist[at] + 1;
                _queue[tail++] = n;
            }
        }
    }
}
