using System.Collections.Concurrent;
using Flipside.Game.Content;
using Flipside.Game.Solving;

namespace Flipside.Game.Hints;

/// <summary>
/// What the hint knows of one level's positions: the stored plan's decisions (each proved to keep the
/// win) and every answer searched so far. Safe to share between the searches of one level.
/// </summary>
public sealed class HintBook
{
    private readonly LevelData _data;
    private readonly IReadOnlyDictionary<ulong, Decision>? _plan;
    private readonly ConcurrentDictionary<ulong, Advice> _known = new();

    public HintBook(LevelData data, IReadOnlyDictionary<ulong, Decision>? plan)
    {
        _data = data;
        _plan = plan;
    }

    /// <summary>The level's stored plan when it has one beside its file; the book is empty without it.</summary>
    public static HintBook ForLevel(LevelData data) => new(data, PlanOf(data));

    /// <summary>The stored plan beside the level's file; null when there is none or it cannot be read.</summary>
    public static IReadOnlyDictionary<ulong, Decision>? PlanOf(LevelData data)
    {
        IReadOnlyDictionary<ulong, Decision>? plan = null;
        string? path = string.IsNullOrEmpty(data.SourceFile) ? null : SolutionFile.PathFor(data.SourceFile);
        try
        {
            if (path is not null && File.Exists(path)) plan = SolutionFile.Load(path, data).Plan;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // A plan that cannot be read only makes the hint search for itself.
        }
        return plan;
    }

    /// <summary>The solver's advice for a position, from the plan or an earlier search when it has it.</summary>
    public Advice Solve(BoardState s, long budget)
    {
        if (s.Outcome != PlayOutcome.Playing) return Solver.SolveFrom(_data, s, budget);
        ulong key = s.Key;
        if (_plan is not null && _plan.TryGetValue(key, out var d)) return new Advice(SolveStatus.Winnable, d, 0);
        if (_known.TryGetValue(key, out var known)) return known;
        var advice = Solver.SolveFrom(_data, s, budget);
        if (advice.Status != SolveStatus.Unknown) _known[key] = advice;
        return advice;
    }
}
