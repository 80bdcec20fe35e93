namespace Flipside.Game.Hints;

/// <summary>
/// The endless round's hint: a bounded search over the next three turns. The player turns a tile, the
/// creature steps towards its nearest gem (every equally short step is tried, the worst one counts),
/// and so on; the tile chosen is the one whose worst line leaves the creature farthest, in steps, from
/// every gem at the end (a gem reached loses, no gem reachable is best). Plain arrays, any thread.
/// </summary>
public sealed class EndlessHintSearch
{
    public const int Turns = 3;
    private const int Far = 1000, Lost = -1000;

    private readonly int[][] _next;
    private readonly bool[] _open, _tappable, _gem;
    private readonly int _steps;
    private readonly int[][] _dist;
    private readonly int[] _queue;

    /// <param name="next">Each tile's neighbours.</param>
    /// <param name="open">Tiles the creature can walk on.</param>
    /// <param name="tappable">Tiles the player may turn now.</param>
    /// <param name="gem">Tiles holding a gem (or a decoy) the creature goes for.</param>
    /// <param name="steps">The creature's steps in one turn.</param>
    public EndlessHintSearch(int[][] next, bool[] open, bool[] tappable, bool[] gem, int steps = 1)
    {
        _next = next;
        _open = (bool[])open.Clone();
        _tappable = tappable;
        _gem = gem;
        _steps = Math.Max(1, steps);
        _dist = new int[Turns + 1][];
        for (int i = 0; i <= Turns; i++) _dist[i] = new int[next.Length];
        _queue = new int[next.Length];
    }

    /// <summary>The tile to turn, -1 when none may be turned.</summary>
    public int Best(int creature, out int score)
    {
        score = int.MinValue;
        int best = -1;
        for (int t = 0; t < _next.Length; t++)
        {
            if (!_tappable[t] || t == creature) continue;
            _open[t] = false;
            int s = AfterTurn(creature, Turns);
            _open[t] = true;
            if (s <= score) continue;
            score = s;
            best = t;
        }
        return best;
    }

    // The creature's turn after a tap, then (with turns left) the player's best next tap.
    private int AfterTurn(int creature, int turns)
    {
        var d = _dist[turns];
        Distances(d);
        if (d[creature] < 0) return Far + turns;
        return Walk(creature, _steps, turns, d);
    }

    private int Walk(int at, int stepsLeft, int turns, int[] d)
    {
        if (d[at] == 0) return Lost - turns;
        if (stepsLeft == 0) return turns == 1 ? d[at] : PlayerBest(at, turns - 1);
        int worst = int.MaxValue;
        foreach (int n in _next[at])
        {
            if (!_open[n] || d[n] != d[at] - 1) continue;
            worst = Math.Min(worst, Walk(n, stepsLeft - 1, turns, d));
        }
        return worst == int.MaxValue ? d[at] : worst;
    }

    private int PlayerBest(int creature, int turns)
    {
        int best = int.MinValue;
        for (int t = 0; t < _next.Length; t++)
        {
            if (!_tappable[t] || !_open[t] || t == creature) continue;
            _open[t] = false;
            best = Math.Max(best, AfterTurn(creature, turns));
            _open[t] = true;
        }
        // Nothing left to turn: the creature walks on as it is.
        if (best == int.MinValue)
        {
            var d = _dist[turns];
            Distances(d);
            best = d[creature] < 0 ? Far + turns : Walk(creature, _steps, turns, d);
        }
        return best;
    }

    // Steps from every tile to its nearest gem over open tiles; -1 where no gem can be reached.
    private void Distances(int[] d)
    {
        Array.Fill(d, -1);
        int head = 0, tail = 0;
        for (int i = 0; i < d.Length; i++)
        {
            if (!_gem[i]) continue;
            d[i] = 0;
            _queue[tail++] = i;
        }
        while (head < tail)
        {
            int at = _queue[head++];
            foreach (int n in _next[at])
            {
                if (d[n] >= 0 || !_open[n]) continue;
                d[n] = d[at] + 1;
                _queue[tail++] = n;
            }
        }
    }
}
