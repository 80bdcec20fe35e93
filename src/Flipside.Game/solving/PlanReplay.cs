using Flipside.Game.Content;
using Flipside.Game.Moves;

namespace Flipside.Game.Solving;

public sealed record ReplayResult(bool Won, int Decisions, string? Failure)
{
    /// <summary>The positions the game passed through at the player's turns.</summary>
    public HashSet<ulong> Visited { get; init; } = new();
}

/// <summary>
/// Plays a plan through the real game objects (headless) and checks, after every decision, that the
/// game reached one of the positions the model predicted: the model is held to the engine exactly.
/// </summary>
public static class PlanReplay
{
    public const int MaxDecisions = 200;

    /// <summary>Seeds tried beyond the first ones while some plan position has not been reached.</summary>
    public const int MoreSeeds = 16;

    /// <summary>
    /// The plan replayed with seeds 1 to <paramref name="seeds"/>, then with more seeds until the game has
    /// passed through every position of the plan (each outcome of the coin flips it covers) or
    /// <see cref="MoreSeeds"/> more have run. Returns each seed's failure and the positions reached.
    /// </summary>
    public static (List<string> Failures, HashSet<ulong> Reached) Cover(LevelData data, IReadOnlyDictionary<ulong, Decision> plan, int seeds)
    {
        var failures = new List<string>();
        var reached = new HashSet<ulong>();
        for (int seed = 1; seed <= seeds || (reached.Count < plan.Count && seed <= seeds + MoreSeeds); seed++)
        {
            var r = Run(data, plan, seed);
            if (!r.Won) failures.Add($"seed {seed}: {r.Failure}");
            reached.UnionWith(r.Visited);
        }
        return (failures, reached);
    }

    public static ReplayResult Run(LevelData data, IReadOnlyDictionary<ulong, Decision> plan, int seed) =>
        Run(data, seed, (s, _) => plan.TryGetValue(s.Key, out var d) ? d : null);

    /// <summary>
    /// Random legal decisions (of the solver's kinds), each checked against the model: the test that the
    /// model is the game. Ends at a win or a loss; a loss is no failure here.
    /// </summary>
    public static ReplayResult Wander(LevelData data, int seed)
    {
        var rng = new Random(seed * 7919 + 17);
        var list = new List<Decision>();
        return Run(data, seed, (s, model) =>
        {
            model.Decisions(s, list);
            return list.Count == 0 ? null : list[rng.Next(list.Count)];
        }, lossIsFailure: false);
    }

    private static string Describe(BoardState s, LevelData data)
    {
        var parts = new List<string>();
        foreach (var e in s.Enemies)
            parts.Add($"{data.NameOf(e.Tile)}{(e.Live ? "" : " stuck")}{(e.Freeze > 0 ? $" frozen {e.Freeze}" : "")} [{string.Join(' ', e.Targets.Select(t => t >= EnemyState.FakeBase ? "f" + data.NameOf(t - EnemyState.FakeBase) : data.NameOf(t)))}]");
        var closed = Enumerable.Range(0, s.Tiles.Length).Where(i => !s.Has(i, TileFlags.Open)).Select(data.NameOf);
        return $"{s.Outcome} enemies {string.Join(", ", parts)}; closed {string.Join(' ', closed)}";
    }

    private static ReplayResult Run(LevelData data, int seed, Func<BoardState, BoardModel, Decision?> choose, bool lossIsFailure = true)
    {
        var model = new BoardModel(data);
        var expected = model.Initial();
        using var session = LevelSession.Start(data, seed);
        var outs = new List<BoardState>();
        var visited = new HashSet<ulong>();
        ReplayResult Done(bool won, int step, string? failure) => new(won, step, failure) { Visited = visited };
        // The game's own position is what the player reads; it must be the model's, checked below.
        var player = new PlanPlayer(data, s => choose(s, model), "the plan");
        var real = RealState.Read(session.Engine, session.Parts.Tiles);
        if (RealState.Difference(expected, real, data) is { } start)
            return Done(false, 0, $"the game and the model differ at the start: {start}");
        for (int step = 0; step < MaxDecisions; step++)
        {
            if (real.Outcome == PlayOutcome.Playing) visited.Add(real.Key);
            if (real.Outcome == PlayOutcome.Won) return Done(true, step, null);
            if (real.Outcome == PlayOutcome.Lost) return Done(false, step, lossIsFailure ? $"lost after {step} decisions" : null);
            if (player.Decide(session.Engine, session.Parts.Tiles, out string? problem) is not { } d)
                return Done(false, step, lossIsFailure ? $"decision {step}: {problem}" : null);
            session.Play(d.ToMoves(data));
            if (!session.IsWaiting) return Done(false, step, $"decision {step}: the game did not come back to the player");
            model.Outcomes(expected, d, outs);
            var after = RealState.Read(session.Engine, session.Parts.Tiles);
            BoardState? match = null;
            foreach (var o in outs) if (RealState.Difference(o, after, data) is null) match = o;
            if (match is null)
                return Done(false, step + 1,
                    $"after '{d.ToText(data)}': no predicted outcome matches the game: {RealState.Difference(outs[0], after, data)}\n" +
                    $"  from:  {Describe(expected, data)}\n  game:  {Describe(after, data)}\n" +
                    string.Concat(outs.Select(o => $"  model: {Describe(o, data)}\n")));
            expected = match;
            real = after;
        }
        return Done(false, MaxDecisions, "no win within the decision limit");
    }
}
