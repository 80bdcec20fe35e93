namespace Flipside.Game.Content;

/// <summary>
/// What a level file may hold at most (documented in content/levels/README.md): bounds that keep a
/// hand-made or hostile file from costing minutes or gigabytes to build and play. The game's own
/// boards are smaller still: they must fit the level camera's view (six tiles by nine rows).
/// </summary>
public static class LevelLimits
{
    /// <summary>Map rows, holes-only rows included.</summary>
    public const int MaxRows = 16;

    /// <summary>Cells in one map row, holes included.</summary>
    public const int MaxCells = 16;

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
