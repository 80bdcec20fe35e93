namespace Flipside.Game.Level;

/// <summary>
/// The codes of the turn action log (<see cref="BoardEngine.turnsActs"/>) by name. The values are the
/// log's own and never change: stored logs, the level tool's output and the tests read them as numbers.
/// </summary>
public static class ActionCode
{
    /// <summary>A tile turned over.</summary>
    public const int TileTurned = 0;
    /// <summary>The second layer of a two-tap tile taken off (its first tap).</summary>
    public const int LayerRemoved = 1;
    /// <summary>An enemy frozen by the player.</summary>
    public const int EnemyFrozen = 2;
    /// <summary>An enemy's freeze ran out.</summary>
    public const int FreezeRanOut = 3;
    /// <summary>A decoy (fake target) placed.</summary>
    public const int FakePlaced = 4;
    /// <summary>A decoy consumed by an enemy.</summary>
    public const int FakeConsumed = 5;
    /// <summary>The double move armed (its use taken).</summary>
    public const int DoubleArmed = 6;
    /// <summary>The first tap of a double move done.</summary>
    public const int DoubleFirstDone = 7;
    /// <summary>A target deleted.</summary>
    public const int TargetDeleted = 8;
    /// <summary>The extra power used.</summary>
    public const int ExtraUsed = 9;
    /// <summary>The double move completed by its second tap.</summary>
    public const int DoubleDone = 10;
    /// <summary>A new target placed (endless round only).</summary>
    public const int TargetPlaced = 11;
    /// <summary>A target saved (endless round only).</summary>
    public const int TargetSaved = 12;

    /// <summary>A tile tap that starts the enemies' turn (or the half of a double move).</summary>
    public static bool IsTileTap(int code) => code is TileTurned or LayerRemoved;
}
