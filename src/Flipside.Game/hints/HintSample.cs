using Flipside.Game.Content;
using Flipside.Game.Solving;

namespace Flipside.Game.Hints;

/// <summary>Random reachable positions of a level and a check of the hint's answers on them, for tests and the tool.</summary>
public static class HintSample
{
    /// <summary>
    /// Positions met in random legal games on the solver's model, each with the positions before it; a game
    /// that ends starts again. Where the plan has the position, its decision is taken three times in four, so
    /// the games reach deep into the level and stray from it at every depth; otherwise any decision, any flip.
    /// </summary>
    public static List<(BoardState Now, BoardState[] Earlier)> Walk(LevelData data, int count, int seed, IReadOnlyDictionary<ulong, Decision>? plan = null)
    {
        var model = new BoardModel(data);
        var rng = new Random(seed);
        var result = new List<(BoardState, BoardState[])>();
        var path = new List<BoardState> { model.Initial() };
        var decisions = new List<Decision>();
        var outcomes = new List<BoardState>();
        while (result.Count < count)
        {
            var s = path[^1];
            result.Add((s, path.Take(path.Count - 1).ToArray()));
            model.Decisions(s, decisions);
            if (s.Outcome != PlayOutcome.Playing || decisions.Count == 0)
            {
                path.RemoveRange(1, path.Count - 1);
                continue;
            }
            var pick = plan is not null && plan.TryGetValue(s.Key, out var planned) && rng.Next(4) > 0 ? planned : decisions[rng.Next(decisions.Count)];
            model.Outcomes(s, pick, outcomes);
            path.Add(outcomes[rng.Next(outcomes.Count)]);
        }
        return result;
    }

    /// <summary>Why an answer is wrong for the position; null when it holds.</summary>
    public static string? Fault(LevelData data, BoardState now, IReadOnlyList<BoardState> earlier, HintAnswer answer)
    {
        var model = new BoardModel(data);
        switch (answer.Kind)
        {
            case HintKind.Move:
                var outcomes = new List<BoardState>();
                model.Outcomes(now, answer.Decision!.Value, outcomes);
                foreach (var o in outcomes)
                    if (Solver.SolveFrom(data, o).Status != SolveStatus.Winnable) return $"the hinted {answer.Decision.Value.ToText(data)} can lose";
                return null;
            case HintKind.Undo:
                if (Solver.SolveFrom(data, now).Status != SolveStatus.Unwinnable) return "reported lost, but it can be won";
                if (answer.Undos < 1 || answer.Undos > earlier.Count) return $"undo {answer.Undos} of {earlier.Count}";
                if (Solver.SolveFrom(data, earlier[^answer.Undos]).Status != SolveStatus.Winnable) return $"undo {answer.Undos} does not reach a winnable position";
                for (int k = 1; k < answer.Undos; k++)
                    if (Solver.SolveFrom(data, earlier[^k]).Status == SolveStatus.Winnable) return $"undo {k} was enough, the hint said {answer.Undos}";
                return null;
            case HintKind.Won:
                return now.Outcome == PlayOutcome.Won ? null : "reported won while playing";
            default:
                return "no answer within the budget";
        }
    }
}
