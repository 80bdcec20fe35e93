using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Solving;

namespace Flipside.Game.Hints;

/// <summary>What a hint can say.</summary>
public enum HintKind
{
    /// <summary>A decision that keeps the win: <see cref="HintAnswer.Decision"/>.</summary>
    Move,
    /// <summary>The position can no longer be won: undo <see cref="HintAnswer.Undos"/> decisions.</summary>
    Undo,
    /// <summary>Nothing left to do: the level is won.</summary>
    Won,
    /// <summary>The search gave up before it knew.</summary>
    Unknown,
}

/// <summary>
/// One hint: the decision (with the creature it is about and the tiles around it, for the first stage), or
/// how many decisions to take back. <see cref="Key"/> names the position it was found for.
/// </summary>
public sealed record HintAnswer(HintKind Kind, ulong Key, Decision? Decision = null, int Creature = -1, int[]? Region = null, int Undos = 0)
{
    /// <summary>Tiles the first stage lights: the move's tiles and their neighbours.</summary>
    public IReadOnlyList<int> Area => Region ?? [];
}

/// <summary>
/// The hint's search: the solver from the real position, and when that can no longer be won, the same
/// back through the positions before it until one can. Plain code on its own models, so it may run on
/// any thread.
/// </summary>
public static class HintSearch
{
    /// <summary>Positions one solve may expand; the proved levels need far fewer from any of their positions.</summary>
    public const long Budget = 2_000_000;

    /// <param name="now">The position the player is in.</param>
    /// <param name="earlier">The positions before it, oldest first (the level's start first); one undo each.</param>
    /// <param name="book">What is already known of the level's positions (its stored plan, earlier answers); null for nothing.</param>
    public static HintAnswer Answer(LevelData data, BoardState now, IReadOnlyList<BoardState> earlier, HintBook? book = null, long budget = Budget)
    {
        book ??= new HintBook(data, null);
        var advice = book.Solve(now, budget);
        switch (advice.Status)
        {
            case SolveStatus.Winnable when advice.Decision is { } d:
                return Explain(data, now, d);
            case SolveStatus.Winnable:
                return new HintAnswer(HintKind.Won, now.Key);
            case SolveStatus.Unknown:
                return new HintAnswer(HintKind.Unknown, now.Key);
        }
        for (int j = earlier.Count - 1; j >= 0; j--)
        {
            var back = book.Solve(earlier[j], budget);
            if (back.Status == SolveStatus.Winnable) return new HintAnswer(HintKind.Undo, now.Key, Undos: earlier.Count - j);
            if (back.Status == SolveStatus.Unknown) return new HintAnswer(HintKind.Unknown, now.Key);
        }
        // Not even the start wins: restarting is all that is left, and it is one undo per decision.
        return new HintAnswer(earlier.Count > 0 ? HintKind.Undo : HintKind.Unknown, now.Key, Undos: earlier.Count);
    }

    /// <summary>Adds where the decision plays: the creature it is about and the tiles around it.</summary>
    public static HintAnswer Explain(LevelData data, BoardState s, Decision d)
    {
        var region = new List<int>();
        void Around(int t)
        {
            if (!region.Contains(t)) region.Add(t);
            foreach (int n in data.Neighbours[t]) if (!region.Contains(n)) region.Add(n);
        }
        int creature;
        if (d.Power is { Target: PowerTarget.Enemy })
        {
            creature = d.A;
            Around(s.Enemies[d.A].Tile);
        }
        else
        {
            Around(d.A);
            if (d.B >= 0) Around(d.B);
            creature = Nearest(data, s, d.A);
        }
        return new HintAnswer(HintKind.Move, s.Key, d, creature, region.ToArray());
    }

    /// <summary>The live creature fewest steps from a tile (the first of a tie); -1 when none is live.</summary>
    public static int Nearest(LevelData data, BoardState s, int tile)
    {
        int n = data.Tiles.Count;
        var dist = new int[n];
        Array.Fill(dist, -1);
        var queue = new Queue<int>();
        dist[tile] = 0;
        queue.Enqueue(tile);
        int best = -1, bestD = int.MaxValue;
        while (queue.Count > 0)
        {
            int t = queue.Dequeue();
            if (dist[t] > bestD) break;
            for (int k = 0; k < s.Enemies.Length; k++)
                if (s.Enemies[k].Live && s.Enemies[k].Tile == t && (dist[t] < bestD || k < best)) { best = k; bestD = dist[t]; }
            foreach (int m in data.Neighbours[t])
            {
                if (dist[m] >= 0) continue;
                dist[m] = dist[t] + 1;
                queue.Enqueue(m);
            }
        }
        if (best >= 0) return best;
        for (int k = 0; k < s.Enemies.Length; k++) if (s.Enemies[k].Live) return k;
        return -1;
    }
}
