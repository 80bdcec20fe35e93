namespace Flipside.Game.Solving;

/// <summary>
/// Players that only ever block where the creatures are going, and the measure of how often a plan
/// does something else. A level one of them wins asks for no idea beyond "stand in the way".
/// Paths are the ones the game's own search gives the creatures, every coin flip included.
/// </summary>
public sealed class NextStepPlayers
{
    private readonly BoardModel _model;
    private readonly Dictionary<StateKey, bool> _greedy = new();
    private readonly Dictionary<StateKey, bool> _chooser = new();

    public NextStepPlayers(BoardModel model) => _model = model;

    /// <summary>The tiles the live creatures step onto next in the coming turn, for every outcome of their flips, in search order.</summary>
    public List<int> NextSteps(BoardState s)
    {
        var steps = new List<int>();
        foreach (var routes in _model.Paths(s))
            foreach (var chain in routes)
                if (chain.Length > 1 && !steps.Contains(chain[1])) steps.Add(chain[1]);
        return steps;
    }

    /// <summary>Every tile on the path a live creature is on now (frozen ones included), its own tile left out.</summary>
    public HashSet<int> PathTiles(BoardState s)
    {
        var tiles = new HashSet<int>();
        foreach (var routes in _model.Paths(s, throughFreeze: true))
            foreach (var chain in routes)
                for (int i = 1; i < chain.Length; i++) tiles.Add(chain[i]);
        return tiles;
    }

    private List<Decision> Blocks(BoardState s)
    {
        // In tile order, as the board lists them: no creature comes first.
        var blocks = new List<Decision>();
        foreach (var t in NextSteps(s).Order()) if (_model.CanTap(s, t)) blocks.Add(new Decision(DecisionKind.Tap, t));
        return blocks;
    }

    /// <summary>
    /// Taps the next step of the creatures, the first one that wins now, else the first that loses in
    /// no outcome; wins when that holds against every flip.
    /// </summary>
    public bool GreedyWins(BoardState s)
    {
        if (s.Outcome != PlayOutcome.Playing) return s.Outcome == PlayOutcome.Won;
        var key = new StateKey(s);
        if (_greedy.TryGetValue(key, out bool known)) return known;
        var outs = new List<BoardState>();
        Decision? safe = null;
        foreach (var d in Blocks(s))
        {
            _model.Outcomes(s, d, outs);
            if (outs.All(o => o.Outcome == PlayOutcome.Won)) { safe = d; break; }
            if (safe is null && outs.All(o => o.Outcome != PlayOutcome.Lost)) safe = d;
        }
        bool won = false;
        if (safe is { } pick)
        {
            _model.Outcomes(s, pick, outs);
            won = outs.ToList().All(GreedyWins);
        }
        _greedy[key] = won;
        return won;
    }

    /// <summary>
    /// Blocks a next step every turn too, but chooses which one (which creature, which way): wins when
    /// some such choice at each position holds against every flip. Every tap turns or peels a tile, so
    /// the search ends.
    /// </summary>
    public bool ChooserWins(BoardState s)
    {
        if (s.Outcome != PlayOutcome.Playing) return s.Outcome == PlayOutcome.Won;
        var key = new StateKey(s);
        if (_chooser.TryGetValue(key, out bool known)) return known;
        bool won = false;
        var outs = new List<BoardState>();
        foreach (var d in Blocks(s))
        {
            _model.Outcomes(s, d, outs);
            if (outs.Any(o => o.Outcome == PlayOutcome.Lost)) continue;
            if (outs.ToList().All(ChooserWins)) { won = true; break; }
        }
        _chooser[key] = won;
        return won;
    }

    /// <summary>
    /// A decision that prepares rather than reacts: a tap (or a double move's first tap) on a tile that
    /// lies on no live creature's current path.
    /// </summary>
    public bool Anticipates(BoardState s, Decision d) =>
        d.Kind is DecisionKind.Tap or DecisionKind.Double && !PathTiles(s).Contains(d.A);

    /// <summary>The plan's positions whose decision anticipates, each position once.</summary>
    public int Anticipations(BoardState root, IReadOnlyDictionary<ulong, Decision> plan)
    {
        int count = 0;
        var seen = new HashSet<StateKey>();
        var todo = new Stack<BoardState>();
        todo.Push(root);
        var outs = new List<BoardState>();
        while (todo.Count > 0)
        {
            var s = todo.Pop();
            if (s.Outcome != PlayOutcome.Playing || !seen.Add(new StateKey(s)) || !plan.TryGetValue(s.Key, out var d)) continue;
            if (Anticipates(s, d)) count++;
            _model.Outcomes(s, d, outs);
            foreach (var o in outs) todo.Push(o);
        }
        return count;
    }

    /// <summary>
    /// The order the solver tries decisions in: taps on next steps, then taps elsewhere on the creatures'
    /// paths, then the other taps, then powers. A plan then anticipates only where nothing nearer wins.
    /// </summary>
    public void Order(BoardState s, List<Decision> decisions)
    {
        var next = NextSteps(s);
        var path = PathTiles(s);
        int Rank(Decision d) => d.Kind != DecisionKind.Tap ? 3 : next.Contains(d.A) ? 0 : path.Contains(d.A) ? 1 : 2;
        var ranked = decisions.Select((d, i) => (d, i)).OrderBy(x => Rank(x.d)).ThenBy(x => x.i).Select(x => x.d).ToList();
        decisions.Clear();
        decisions.AddRange(ranked);
    }
}
