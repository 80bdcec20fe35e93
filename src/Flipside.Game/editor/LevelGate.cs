using System.Globalization;
using Flipside.Game.Content;
using Flipside.Game.Solving;

namespace Flipside.Game.Editor;

public enum GateVerdict
{
    /// <summary>A plan wins against every coin flip.</summary>
    Fair,
    /// <summary>Only lucky flips win.</summary>
    Luck,
    Unwinnable,
    /// <summary>The search ran out of its budget before it could tell.</summary>
    TooBig,
}

/// <summary>What the gate found: the verdict, and for a fair level the solver's proof.</summary>
public sealed record GateResult(GateVerdict Verdict, SolveResult? Proof)
{
    /// <summary>The level tool's first word for it.</summary>
    public string Word => Verdict switch
    {
        GateVerdict.Fair => "fair",
        GateVerdict.Luck => "luck",
        GateVerdict.Unwinnable => "unwinnable",
        _ => "undecided",
    };

    /// <summary>One line for people, in English (the level tool's).</summary>
    public string Summary => Verdict switch
    {
        GateVerdict.Fair => string.Create(CultureInfo.InvariantCulture,
            $"fair: a plan of {Proof!.Depth} decisions wins against every coin flip; tier {Proof.Tier}, difficulty {Proof.Difficulty:0.0}; blocking the next step {(Proof.GreedyWins ? "wins" : "does not win")}"),
        GateVerdict.Luck => "luck: only lucky coin flips win",
        GateVerdict.Unwinnable => "unwinnable: no run of coin flips lets the player win",
        _ => "undecided: too big to decide within the search budget",
    };
}

/// <summary>
/// The solver's gate for levels made by players: only a level with a plan that wins whatever the
/// coin flips give is fair. Pure computation with no scene objects, so it may run off the main loop.
/// </summary>
public static class LevelGate
{
    public const long DefaultBudget = 2_000_000;

    public static GateResult Prove(LevelData level, long budget = DefaultBudget, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(level);
        var result = Solver.Solve(level, budget);
        cancel.ThrowIfCancellationRequested();
        if (result.Status == SolveStatus.Winnable) return new GateResult(GateVerdict.Fair, result);
        if (result.Status == SolveStatus.Unknown) return new GateResult(GateVerdict.TooBig, null);
        // Not winnable against every flip: does any run of flips win?
        var lucky = new Solver(new BoardModel(level), budget, lucky: true);
        var root = lucky.Model.Initial();
        for (int d = 1; d <= Solver.MaxDepth && !lucky.OutOfBudget; d++)
        {
            cancel.ThrowIfCancellationRequested();
            if (lucky.Win(root, d)) return new GateResult(GateVerdict.Luck, null);
        }
        return new GateResult(lucky.OutOfBudget ? GateVerdict.TooBig : GateVerdict.Unwinnable, null);
    }
}
