using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Moves;

namespace Flipside.Game.Solving;

/// <summary>What the plan player says to do now.</summary>
public enum PlanStatus
{
    /// <summary>Play <see cref="PlanStep.Move"/>, then tell the player with <see cref="PlanPlayer.Played"/>.</summary>
    Move,
    /// <summary>The game is not waiting for the player: run frames and ask again.</summary>
    Waiting,
    /// <summary>The level is won (or its win is being recorded).</summary>
    Won,
    /// <summary>The level is lost.</summary>
    Lost,
    /// <summary>No decision for the position: <see cref="PlanStep.Problem"/> says why.</summary>
    NoDecision,
}

/// <summary>One answer of <see cref="PlanPlayer.Next"/>.</summary>
public readonly record struct PlanStep(PlanStatus Status, Move Move = default, string? Problem = null);

/// <summary>
/// Plays a level from the running game: whenever the player's turn begins and the last decision's moves
/// are played, it reads the real position and takes the decision for it (from a stored plan, or from the
/// solver), then hands out that decision's moves one by one. Autoplay in the window, the replays of the
/// tests and hints share it; how a move is put in (a tap in the window, a scripted tap) is the caller's.
/// </summary>
public sealed class PlanPlayer
{
    private readonly LevelData _data;
    private readonly Func<BoardState, Decision?> _choose;
    private readonly string _source;
    private List<Move>? _moves;
    private int _next;

    /// <summary>Plays the decisions of a stored plan (<see cref="SolutionFile"/>), by position key.</summary>
    public PlanPlayer(LevelData data, IReadOnlyDictionary<ulong, Decision> plan)
        : this(data, s => plan.TryGetValue(s.Key, out var d) ? d : null, "its plan") { }

    /// <summary>Plays whatever <paramref name="choose"/> decides for each position (null: no decision).</summary>
    public PlanPlayer(LevelData data, Func<BoardState, Decision?> choose, string source = "the chooser")
    {
        _data = data;
        _choose = choose;
        _source = source;
    }

    /// <summary>Plays the solver's winning decision for each position, searched from that position.</summary>
    public static PlanPlayer Solving(LevelData data, long budget = 2_000_000) =>
        new(data, s => Solver.SolveFrom(data, s, budget).Decision, "the solver");

    /// <summary>Decisions taken so far.</summary>
    public int Decisions { get; private set; }

    /// <summary>The position the current decision was taken in; null before the first.</summary>
    public BoardState? Position { get; private set; }

    /// <summary>The decision whose moves are being played.</summary>
    public Decision? Current { get; private set; }

    /// <summary>
    /// Reads the position and takes its decision. Only at the start of a decision: waiting for the
    /// player, with no power armed and no double move half done (the solver's positions know neither).
    /// </summary>
    public Decision? Decide(GameManager gm, IReadOnlyList<WaypointNode> tiles, out string? problem)
    {
        problem = null;
        Position = RealState.Read(gm, tiles);
        Current = _choose(Position);
        _moves = Current?.ToMoves(_data);
        _next = 0;
        if (Current is null)
        {
            problem = $"after {Decisions} decisions the position {Position.KeyText} of level '{_data.Name}' has no decision in {_source}.";
            return null;
        }
        Decisions++;
        return Current;
    }

    /// <summary>What to do now: the next move when the game waits for one, else why not.</summary>
    public PlanStep Next(GameManager gm, IReadOnlyList<WaypointNode> tiles)
    {
        if (gm.Completed || gm.Phase == TurnPhase.Won) return new PlanStep(PlanStatus.Won);
        if (gm.Phase == TurnPhase.Lost) return new PlanStep(PlanStatus.Lost, Problem: $"level '{_data.Name}' was lost after {Decisions} decisions.");
        if (gm.Phase != TurnPhase.WaitingForPlayer) return new PlanStep(PlanStatus.Waiting);
        if (_moves is null || _next >= _moves.Count)
        {
            if (Decide(gm, tiles, out string? problem) is null) return new PlanStep(PlanStatus.NoDecision, Problem: problem);
        }
        return new PlanStep(PlanStatus.Move, _moves![_next]);
    }

    /// <summary>The move <see cref="Next"/> gave was put in.</summary>
    public void Played()
    {
        if (_moves is not null && _next < _moves.Count) _next++;
    }
}
