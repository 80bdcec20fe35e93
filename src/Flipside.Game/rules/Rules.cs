namespace Flipside.Game;

/// <summary>
/// The numbers and the choice rule of the enemies' turn, written once: the tiles and the enemies
/// play by them and the solver's model predicts by them, so the two can never drift apart.
/// </summary>
public static class Rules
{
    /// <summary>Turning a tile over makes each of its neighbours this much dearer to enter (levels only).</summary>
    public const float NeighbourCostStep = 0.01f;

    /// <summary>Taking a two-tap tile's second layer off makes the tile itself this much dearer (levels only).</summary>
    public const float LayerCostStep = 0.02f;

    /// <summary>Freeze turns shown after the tap: the enemy sits out the first, thaws and moves in the second.</summary>
    public const int FreezeTurns = 2;

    /// <summary>The starting "best so far" of a target choice: every reachable target beats it.</summary>
    public const int NoPoints = 9099;
    public const float NoCost = 9999f;

    public enum Pick
    {
        /// <summary>Keep the target chosen so far.</summary>
        Keep,
        /// <summary>This target is better.</summary>
        Take,
        /// <summary>An exact tie: a coin flip decides (<see cref="CoinTakes"/>).</summary>
        CoinFlip,
    }

    /// <summary>
    /// How an enemy weighs the next target's path against the best so far: fewer points wins, then
    /// the smaller summed cost; an exact tie is a coin flip.
    /// </summary>
    public static Pick Compare(int points, float cost, int bestPoints, float bestCost)
    {
        if (points < bestPoints) return Pick.Take;
        if (points > bestPoints) return Pick.Keep;
        if (bestCost > cost) return Pick.Take;
        return bestCost == cost ? Pick.CoinFlip : Pick.Keep;
    }

    /// <summary>The coin flip of an exact tie: a draw from [0, 1] above one half takes the later target.</summary>
    public static bool CoinTakes(float draw) => draw > 0.5f;
}
