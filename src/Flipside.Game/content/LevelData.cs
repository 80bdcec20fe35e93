using System.Collections.Immutable;
using System.Numerics;
using Flipside.Game.Level;

namespace Flipside.Game.Content;

/// <summary>What a map cell starts as. Enemy cells are <see cref="Open"/> tiles with an enemy on them.</summary>
public enum TileKind { Open, Turned, TwoTap, Target }

/// <summary>One tile of a level: its ID (reading order), its map cell, what it starts as, where it stands and its extra entry cost.</summary>
public sealed record TileData(int Id, int Column, int Row, TileKind Kind, Vector3 Position, float Cost);

/// <summary>
/// One enemy: the tile it starts on, whether it moves two tiles a turn, its own target list
/// (tile IDs in search order; null means all targets in reading order) and the point it faces at the start.
/// </summary>
public sealed record EnemyData(int TileId, bool TwoStep, IReadOnlyList<int>? TargetTileIds, Vector3 Facing);

/// <summary>A parsed level: the board, its enemies and targets, and the level's settings.</summary>
/// <remarks>A record, so a variant is <c>level with { … }</c> (the generator and the editor make them).</remarks>
public sealed record LevelData
{
    private int[]? grid;
    // The tiles the grid was built for: a variant made with other tiles builds its own.
    private IReadOnlyList<TileData>? gridTiles;
    private int columns;
    private int rows;

    /// <summary>Scene name: the file name without <c>.level</c>.</summary>
    public required string Name { get; init; }

    /// <summary>Title for people, from <c>name:</c>; null when the file has none.</summary>
    public string? Title { get; init; }

    /// <summary>
    /// What the level teaches when it is the first to use it (from <c>teaches:</c>), one of
    /// <see cref="Elements"/>; null for the others. The level tool checks that the level needs it.
    /// </summary>
    public string? Teaches { get; init; }

    /// <summary>The elements a level can be the first to teach.</summary>
    public static readonly ImmutableArray<string> Elements =
        ["tapping", "cheapest", "targets", "twotap", "turned", "fake", "freeze", "double", "delete", "enemies", "twostep", "shared", "lure", "irregular", "links", "teleport", "cost", "combination"];

    /// <summary>The file name or path the level was read from.</summary>
    public required string SourceFile { get; init; }

    /// <summary>All tiles; the index is the tile's ID.</summary>
    public required IReadOnlyList<TileData> Tiles { get; init; }

    /// <summary>Neighbour IDs per tile ID: geometric neighbours east, north-east, north-west, west, south-west, south-east, then links in file order.</summary>
    public required IReadOnlyList<IReadOnlyList<int>> Neighbours { get; init; }

    /// <summary>Target tile IDs in reading order.</summary>
    public required IReadOnlyList<int> TargetTileIds { get; init; }

    /// <summary>Enemies in search order (reading order unless the file re-orders them).</summary>
    public required IReadOnlyList<EnemyData> Enemies { get; init; }

    /// <summary>Scene that follows a win: another level's name or <c>Lvls</c>.</summary>
    public required string Next { get; init; }

    /// <summary>Uses of each power at the start, by its row in <see cref="Powers.All"/> (missing rows are 0).</summary>
    public IReadOnlyList<int> PowerCounts { get; init; } = [];

    /// <summary>For each power with an optional button, by row: the level shows it (<c>buttons:</c>).</summary>
    public IReadOnlyList<bool> PowerButtons { get; init; } = [];

    public int CountOf(Power p) => p.Index < PowerCounts.Count ? PowerCounts[p.Index] : 0;

    /// <summary>The level has the power's button: always, unless the button is optional and not named.</summary>
    public bool ShowsButton(Power p) => !p.OptionalButton || (p.Index < PowerButtons.Count && PowerButtons[p.Index]);

    public int Fakes => CountOf(Powers.Fake);
    public int Freeze => CountOf(Powers.Freeze);
    public int Double => CountOf(Powers.Double);
    public int Delete => CountOf(Powers.Delete);
    public bool HasDeleteButton => ShowsButton(Powers.Delete);
    public bool HasExtraButton { get; init; }

    /// <summary>Every step costs 1 whatever its length.</summary>
    public bool Teleport { get; init; }

    /// <summary>Enemies search to the closest waypoint rather than the exact position.</summary>
    public bool SearchClosest { get; init; }

    public IReadOnlyList<string> DisallowedTags { get; init; } = [];
    public IReadOnlyList<string> HintEnglish { get; init; } = [];
    public IReadOnlyList<string> HintTurkish { get; init; } = [];

    /// <summary>One past the largest column that has a tile (the widest row), for framing.</summary>
    public int Columns { get { EnsureGrid(); return columns; } }

    /// <summary>One past the largest row that has a tile.</summary>
    public int Rows { get { EnsureGrid(); return rows; } }

    /// <summary>The tile in that map cell, or null for a hole or a cell off the board.</summary>
    public TileData? TileAt(int column, int row)
    {
        EnsureGrid();
        if ((uint)column >= (uint)columns || (uint)row >= (uint)rows) return null;
        int id = grid![row * columns + column];
        return id < 0 ? null : Tiles[id];
    }

    /// <summary>The tile's name as written in level files: "column,row".</summary>
    public string NameOf(int tileId)
    {
        var tile = Tiles[tileId];
        return $"{tile.Column},{tile.Row}";
    }

    // Built on first use and kept for these tiles.
    private void EnsureGrid()
    {
        if (grid != null && ReferenceEquals(gridTiles, Tiles)) return;
        var tiles = Tiles;
        grid = LevelGeometry.BuildGrid(tiles, out columns, out rows);
        gridTiles = tiles;
    }
}
