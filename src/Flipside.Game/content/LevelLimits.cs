namespace Flipside.Game.Content;

/// <summary>
/// What a level file may hold at most (documented in content/levels/README.md). The board must fit
/// the level camera's view; the counts keep a hand-made or hostile file from costing minutes or
/// gigabytes to build and play.
/// </summary>
public static class LevelLimits
{
    /// <summary>Map rows, holes-only rows included.</summary>
    public const int MaxRows = 9;

    /// <summary>Cells in one map row, holes included (six tiles, and a leading hole for a board whose top row sits right).</summary>
    public const int MaxCells = 7;

    /// <summary>Width of the board in units, from the left edge of its leftmost tile to the right edge of its rightmost.</summary>
    public const float MaxWidth = 6.5f;

    public const int MaxEnemies = 8;
    public const int MaxTargets = 12;

    /// <summary>Uses of each power, and decoys in the pool.</summary>
    public const int MaxPowerCount = 9;

    public const int MaxLinks = 12;

    /// <summary>Extra cost to enter one tile.</summary>
    public const float MaxCost = 100f;

    /// <summary>Lines of a hint, in each language.</summary>
    public const int MaxHintLines = 8;

    /// <summary>Characters in a title or a hint line.</summary>
    public const int MaxTextLength = 200;

    /// <summary>Size of a level file.</summary>
    public const int MaxFileBytes = 64 * 1024;
}
