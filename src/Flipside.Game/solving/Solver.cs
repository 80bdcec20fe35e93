using Flipside.Game.Content;

namespace Flipside.Game.Solving;

public enum SolveStatus { Winnable, Unwinnable, Unknown }

/// <summary>What the solver found for a level: the plan and the measures taken from its proof.</summary>
public sealed class SolveResult
{
    public required LevelData Level { get; init; }
    public SolveStatus Status { get; init; }
    /// <summary>Decisions in the longest line of the shortest plan that wins whatever the coin flips give.</summary>
    public int Depth { get; init; }
    /// <summary>The enemies' turns in the plan's longest line (taps and double moves; powers used on their own are free).</summary>
    public int Turns { get; init; }
    /// <summary>The plan: the decision for each position it can reach, by position key.</summary>
    public Dictionary<ulong, Decision> Plan { get; init; } = new();
    /// <summary>The plan's main line (the first outcome at each flip), as moves.</summary>
    public string Line { get; init; } = "";
    public long StatesSearched { get; init; }
    public int FirstMovesWinning { get; init; }
    /// <summary>The first decisions that keep a win.</summary>
    public List<Decision> WinningFirst { get; init; } = new();
    public int FirstMovesLegal { get; init; }
    /// <summary>Mean share of legal decisions that keep a win, over the plan's decisions.</summary>
    public double KeepShare { get; init; }
    /// <summary>Plan decisions where only one decision wins.</summary>
    public int Critical { get; init; }
    /// <summary>Flip branches the plan covers beyond the first outcome of each turn.</summary>
    public int FlipBranches { get; init; }
    /// <summary>Powers the plan uses, by their letters (<see cref="Level.Power.Letter"/>: f decoy, z freeze, d double, x delete).</summary>
    public string Powers { get; init; } = "";
    /// <summary>Share of the plan's decisions where only one decision wins.</summary>
    public double CriticalShare { get; init; }
    /// <summary>1 one-move lookahead, 2 the greedy blocker, 3 the chooser, 4 a search of 4 decisions, 5 the full search.</summary>
    public int Tier { get; init; }
    /// <summary>Tapping the tile each creature steps onto next (the first that wins now, else one that does not lose now) wins.</summary>
    public bool GreedyWins { get; init; }
    /// <summary>Blocking a next step every turn wins, choosing which creature's and which way.</summary>
    public bool ChooserWins { get; init; }
    /// <summary>Plan decisions (positions) that tap a tile on no creature's current path.</summary>
    public int Anticipation { get; init; }

    /// <summary>One number for ordering levels by difficulty: the length of the plan counts, the ideas in it more.</summary>
    public double Difficulty => Status != SolveStatus.Winnable ? double.NaN
        : Depth + 6.0 * (1.0 - KeepShare) + 0.8 * Critical + 0.5 * FlipBranches + 3.0 * Powers.Length + 1.5 * (Tier - 1)
          + AnticipationWeight * Anticipation + CriticalShareWeight * CriticalShare;

    public const double AnticipationWeight = 1.5;
    public const double CriticalShareWeight = 4.0;
}

/// <summary>
/// What the solver says of one position: <see cref="Decision"/> keeps a win against every coin flip within
/// <see cref="Depth"/> decisions (none when the position is already won); Unwinnable means no win holds.
/// </summary>
public sealed record Advice(SolveStatus Status, Decision? Decision, int Depth);

/// <summary>
/// AND-OR search over the player's decisions and every outcome of the enemies' coin flips: a level
/// is winnable only if some plan wins against all of them. Iterative deepening finds the shortest.
/// </summary>
public sealed class Solver
{
    private sealed class Entry
    {
        public int FailDepth = -1;
        public int WinDepth = int.MaxValue;
        public Decision Best;
    }

    private readonly BoardModel _model;
    private readonly Dictionary<StateKey, Entry> _memo = new();
    private readonly Stack<List<Decision>> _decisionLists = new();
    private readonly Stack<List<BoardState>> _outcomeLists = new();
    private readonly NextStepPlayers _players;
    private long _expanded;
    private readonly long _budget;
    private bool _outOfBudget;

    public Solver(BoardModel model, long budget = 2_000_000, bool lucky = false)
    {
        _model = model;
        _players = new NextStepPlayers(model);
        _budget = budget;
        _lucky = lucky;
    }

    // Lucky: the coin flips fall the player's way (one good outcome is enough). Only for telling a level
    // that luck can win from one that is won.
    private readonly bool _lucky;

    /// <summary>Whether some run of coin flips lets the player win within <paramref name="depth"/> decisions.</summary>
    public static bool WinnableWithLuck(LevelData data, int depth = MaxDepth, long budget = 2_000_000)
    {
        var solver = new Solver(new BoardModel(data), budget, lucky: true);
        var root = solver._model.Initial();
        for (int d = 1; d <= depth; d++) if (solver.Win(root, d)) return true;
        return false;
    }

    public const int MaxDepth = 24;

    /// <summary>Extra decisions a move may add over the plan's own length and still count as keeping the win.</summary>
    public const int KeepSlack = 2;

    public BoardModel Model => _model;

    /// <summary>The last search gave up on its budget, so a false from <see cref="Win"/> proves nothing.</summary>
    public bool OutOfBudget => _outOfBudget;

    public static SolveResult Solve(LevelData data, long budget = 2_000_000, bool lockLayers = false) =>
        new Solver(new BoardModel(data, lockLayers), budget).Run();

    /// <summary>
    /// The decision that wins from <paramref name="position"/> whatever the coin flips give, fewest decisions
    /// first: from a level's start or from a running level (<see cref="RealState.Read"/>). Unwinnable when
    /// no win holds (the level is lost, or will be); Unknown when the budget ran out first.
    /// </summary>
    public static Advice SolveFrom(LevelData data, BoardState position, long budget = 2_000_000)
    {
        ArgumentNullException.ThrowIfNull(position);
        if (position.Outcome == PlayOutcome.Won) return new Advice(SolveStatus.Winnable, null, 0);
        if (position.Outcome == PlayOutcome.Lost) return new Advice(SolveStatus.Unwinnable, null, 0);
        var solver = new Solver(new BoardModel(data), budget);
        if (position.Tiles.Length != data.Tiles.Count || position.Enemies.Length != data.Enemies.Count)
            throw new ArgumentException($"the position is not one of level {data.Name}", nameof(position));
        for (int d = 1; d <= MaxDepth && !solver._outOfBudget; d++)
        {
            if (!solver.Win(position, d)) continue;
            return new Advice(SolveStatus.Winnable, solver._memo[new StateKey(position)].Best, d);
        }
        return new Advice(solver._outOfBudget ? SolveStatus.Unknown : SolveStatus.Unwinnable, null, 0);
    }

    public SolveResult Run()
    {
        var root = _model.Initial();
        int depth = -1;
        for (int d = 1; d <= MaxDepth && !_outOfBudget; d++)
        {
            if (Win(root, d)) { depth = d; break; }
        }
        if (depth < 0)
            return new SolveResult { Level = _model.Data, Status = _outOfBudget ? SolveStatus.Unknown : SolveStatus.Unwinnable, StatesSearched = _expanded };

        var plan = new Dictionary<ulong, Decision>();
        Extract(root, depth, plan);
        long searched = _expanded;

        // Measures over the plan's decisions.
        int nodes = 0, critical = 0, flips = 0;
        double keep = 0;
        var powers = new SortedSet<char>();
        int firstWin = 0, firstLegal = 0;
        var visited = new HashSet<StateKey>();
        Measure(root, depth, true, visited, ref nodes, ref keep, ref critical, ref flips, powers, ref firstWin, ref firstLegal);
        var winningFirst = new List<Decision>(_rootWinners);

        bool lookahead = PolicyWins(root, Lookahead, MaxDepth * 2, new Dictionary<StateKey, bool>());
        bool greedy = _players.GreedyWins(root);
        bool chooser = greedy || _players.ChooserWins(root);
        int tier = lookahead ? 1 : greedy ? 2 : chooser ? 3 : depth <= 4 ? 4 : 5;

        return new SolveResult
        {
            Level = _model.Data,
            Status = SolveStatus.Winnable,
            Depth = depth,
            Turns = LongestTurns(root, plan, new Dictionary<StateKey, int>()),
            Plan = plan,
            Line = MainLine(root, plan),
            StatesSearched = searched,
            FirstMovesWinning = firstWin,
            WinningFirst = winningFirst,
            FirstMovesLegal = firstLegal,
            KeepShare = nodes == 0 ? 1 : keep / nodes,
            Critical = critical,
            CriticalShare = nodes == 0 ? 0 : (double)critical / nodes,
            FlipBranches = flips,
            Powers = new string(powers.ToArray()),
            Tier = tier,
            GreedyWins = greedy,
            ChooserWins = chooser,
            Anticipation = _players.Anticipations(root, plan),
        };
    }

    // A fail depth that no depth reaches: every line from the position ends in a loss before any horizon.
    private const int LostForGood = int.MaxValue;

    // Set when a search came back false only because it met its depth limit (not for a proved loss).
    private bool _cut;

    /// <summary>True when a win within <paramref name="depth"/> decisions holds against every flip.</summary>
    public bool Win(BoardState s, int depth)
    {
        if (s.Outcome == PlayOutcome.Won) return true;
        if (s.Outcome == PlayOutcome.Lost) return false;
        if (depth <= 0)
        {
            _cut = true;
            return false;
        }
        var key = new StateKey(s);
        if (!_memo.TryGetValue(key, out var entry))
        {
            entry = new Entry();
            _memo[key] = entry;
        }
        if (entry.WinDepth <= depth) return true;
        if (entry.FailDepth >= depth)
        {
            if (entry.FailDepth != LostForGood) _cut = true;
            return false;
        }
        if (++_expanded > _budget)
        {
            _outOfBudget = true;
            return false;
        }

        var decisions = Rent(_decisionLists);
        var outcomes = Rent(_outcomeLists);
        Ordered(s, decisions);
        bool won = false, cut = false;
        foreach (var d in decisions)
        {
            _model.Outcomes(s, d, outcomes);
            if (_lucky)
            {
                bool any = false;
                _cut = false;
                foreach (var o in outcomes) if (Win(o, depth - 1)) { any = true; break; }
                cut |= _cut;
                if (_outOfBudget) break;
                if (!any) continue;
                entry.WinDepth = depth;
                entry.Best = d;
                won = true;
                break;
            }
            bool all = true;
            foreach (var o in outcomes) if (o.Outcome == PlayOutcome.Lost) { all = false; break; }
            if (!all) continue;
            // Each level of the search rents its own lists, so this one stays as it is while children run.
            foreach (var o in outcomes)
            {
                _cut = false;
                if (!Win(o, depth - 1))
                {
                    all = false;
                    cut |= _cut;
                    break;
                }
            }
            if (_outOfBudget) break;
            if (all)
            {
                entry.WinDepth = depth;
                entry.Best = d;
                won = true;
                break;
            }
        }
        // A failure no horizon caused holds at every depth: deeper searches need not look again.
        if (!won && !_outOfBudget) entry.FailDepth = cut ? Math.Max(entry.FailDepth, depth) : LostForGood;
        _cut = cut;
        _decisionLists.Push(decisions);
        _outcomeLists.Push(outcomes);
        return won;
    }

    private static List<T> Rent<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    /// <summary>Decisions with the nearest first: blocks, taps on the paths, other taps, then powers.</summary>
    private void Ordered(BoardState s, List<Decision> into)
    {
        _model.Decisions(s, into);
        _players.Order(s, into);
    }

    private void Extract(BoardState s, int depth, Dictionary<ulong, Decision> plan)
    {
        if (s.Outcome != PlayOutcome.Playing) return;
        if (plan.ContainsKey(s.Key)) return;
        if (!_memo.TryGetValue(new StateKey(s), out var e) || e.WinDepth > depth)
        {
            // Re-prove at this depth (a shallower proof may not have been kept).
            if (!Win(s, depth)) throw new InvalidOperationException("plan extraction lost its proof");
            e = _memo[new StateKey(s)];
        }
        plan[s.Key] = e.Best;
        var outs = new List<BoardState>();
        _model.Outcomes(s, e.Best, outs);
        foreach (var o in outs) Extract(o, e.WinDepth - 1, plan);
    }

    private readonly List<Decision> _rootWinners = new();

    private void Measure(BoardState s, int depth, bool root, HashSet<StateKey> visited, ref int nodes, ref double keep, ref int critical,
        ref int flips, SortedSet<char> powers, ref int firstWin, ref int firstLegal)
    {
        if (s.Outcome != PlayOutcome.Playing || !visited.Add(new StateKey(s))) return;
        var e = _memo[new StateKey(s)];
        var decisions = new List<Decision>();
        _model.Decisions(s, decisions);
        int winning = 0;
        var outs = new List<BoardState>();
        foreach (var d in decisions)
        {
            _model.Outcomes(s, d, outs);
            bool all = true;
            foreach (var o in outs) if (!Win(o, depth - 1 + KeepSlack)) { all = false; break; }
            if (!all) continue;
            winning++;
            if (root) _rootWinners.Add(d);
        }
        nodes++;
        keep += decisions.Count == 0 ? 0 : (double)winning / decisions.Count;
        if (winning == 1) critical++;
        if (root) { firstWin = winning; firstLegal = decisions.Count; }
        if (e.Best.Power is { } used) powers.Add(used.Letter);
        _model.Outcomes(s, e.Best, outs);
        flips += outs.Count - 1;
        foreach (var o in outs) Measure(o, e.WinDepth - 1, false, visited, ref nodes, ref keep, ref critical, ref flips, powers, ref firstWin, ref firstLegal);
    }

    private int LongestTurns(BoardState s, Dictionary<ulong, Decision> plan, Dictionary<StateKey, int> memo)
    {
        if (s.Outcome != PlayOutcome.Playing || !plan.TryGetValue(s.Key, out var d)) return 0;
        var key = new StateKey(s);
        if (memo.TryGetValue(key, out int known)) return known;
        var outs = new List<BoardState>();
        _model.Outcomes(s, d, outs);
        int most = 0;
        foreach (var o in outs) most = Math.Max(most, LongestTurns(o, plan, memo));
        int turns = most + (d.IsTurn ? 1 : 0);
        memo[key] = turns;
        return turns;
    }

    private string MainLine(BoardState s, Dictionary<ulong, Decision> plan)
    {
        var parts = new List<string>();
        var outs = new List<BoardState>();
        while (s.Outcome == PlayOutcome.Playing && plan.TryGetValue(s.Key, out var d) && parts.Count < 100)
        {
            parts.Add(d.ToText(_model.Data));
            _model.Outcomes(s, d, outs);
            s = outs[0];
        }
        return string.Join(' ', parts);
    }

    // ---- bounded players, for the tier ----

    private delegate bool Policy(BoardState s, out Decision d);

    private bool PolicyWins(BoardState s, Policy policy, int depth, Dictionary<StateKey, bool> memo)
    {
        if (s.Outcome == PlayOutcome.Won) return true;
        if (s.Outcome == PlayOutcome.Lost || depth == 0) return false;
        var key = new StateKey(s);
        if (memo.TryGetValue(key, out bool known)) return known;
        memo[key] = false;
        bool result = false;
        if (policy(s, out var d))
        {
            var outs = new List<BoardState>();
            _model.Outcomes(s, d, outs);
            result = true;
            foreach (var o in outs) if (!PolicyWins(o, policy, depth - 1, memo)) { result = false; break; }
        }
        memo[key] = result;
        return result;
    }

    private bool Pick(BoardState s, List<Decision> candidates, out Decision chosen)
    {
        var outs = new List<BoardState>();
        Decision? safe = null;
        foreach (var d in candidates)
        {
            _model.Outcomes(s, d, outs);
            bool allWon = true, anyLost = false;
            foreach (var o in outs)
            {
                if (o.Outcome != PlayOutcome.Won) allWon = false;
                if (o.Outcome == PlayOutcome.Lost) anyLost = true;
            }
            if (allWon) { chosen = d; return true; }
            if (!anyLost && safe is null) safe = d;
        }
        chosen = safe ?? default;
        return safe is not null;
    }

    /// <summary>Wins now if it can, else the first decision that does not lose now.</summary>
    private bool Lookahead(BoardState s, out Decision d)
    {
        var all = new List<Decision>();
        _model.Decisions(s, all);
        return Pick(s, all, out d);
    }
}
