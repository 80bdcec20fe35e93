using System.Numerics;

namespace Flipside.Game.Content;

/// <summary>
/// Where map cells stand and which tiles touch. Pointy-top hexes one unit apart: a row's tiles are one unit
/// apart along x, rows are √3/2 apart going down, and a shifted row sits half a tile to the right.
/// </summary>
public static class LevelGeometry
{
    /// <summary>Vertical distance between rows, so that diagonal neighbours are exactly 1 apart.</summary>
    public static readonly float RowHeight = MathF.Sqrt(3f) / 2f;

    /// <summary>Two tiles are neighbours when their distance is 1 within this much.</summary>
    public const float NeighbourTolerance = 0.01f;

    /// <summary>Number of neighbour directions.</summary>
    public const int DirectionCount = 6;

    private static readonly Vector3[] directions =
    [
        new(1f, 0f, 0f),                // east
        new(0.5f, RowHeight, 0f),       // north-east
        new(-0.5f, RowHeight, 0f),      // north-west
        new(-1f, 0f, 0f),               // west
        new(-0.5f, -RowHeight, 0f),     // south-west
        new(0.5f, -RowHeight, 0f),      // south-east
    ];

    /// <summary>Unit step in direction 0..5: east, north-east, north-west, west, south-west, south-east (y up).</summary>
    public static Vector3 Direction(int index) => directions[index];

    /// <summary>World position of map cell (column, row); z is 0.</summary>
    public static Vector3 Position(int column, int row, bool shifted) =>
        new(column + (shifted ? 0.5f : 0f), -row * RowHeight, 0f);

    /// <summary>True when two positions are one tile apart.</summary>
    public static bool AreNeighbours(Vector3 a, Vector3 b) =>
        MathF.Abs(Vector3.Distance(a, b) - 1f) <= NeighbourTolerance;

    /// <summary>
    /// Geometric neighbours of every tile, by tile ID, each list in direction order
    /// (east, north-east, north-west, west, south-west, south-east).
    /// </summary>
    public static List<int>[] BuildNeighbours(IReadOnlyList<TileData> tiles)
    {
        var grid = BuildGrid(tiles, out int columns, out int rows);
        var result = new List<int>[tiles.Count];
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            var list = new List<int>(DirectionCount);
            for (int d = 0; d < DirectionCount; d++)
            {
                var step = directions[d];
                var point = tile.Position + step;
                int row = tile.Row + (step.Y > 0f ? -1 : step.Y < 0f ? 1 : 0);
                if ((uint)row >= (uint)rows) continue;
                // The cell there is either unshifted (x = column) or shifted (x = column + 0.5);
                // try both and let the distance decide.
                int found = Find(grid, columns, row, (int)MathF.Round(point.X), point, tiles);
                if (found < 0) found = Find(grid, columns, row, (int)MathF.Round(point.X - 0.5f), point, tiles);
                if (found >= 0 && found != i && AreNeighbours(tile.Position, tiles[found].Position)) list.Add(found);
            }
            result[i] = list;
        }
        return result;
    }

    private static int Find(int[] grid, int columns, int row, int column, Vector3 point, IReadOnlyList<TileData> tiles)
    {
        if ((uint)column >= (uint)columns) return -1;
        int id = grid[row * columns + column];
        if (id < 0) return -1;
        return Vector3.Distance(tiles[id].Position, point) <= NeighbourTolerance ? id : -1;
    }

    /// <summary>Most cells the lookup grid takes; far beyond any board that fits a window.</summary>
    public const int MaxGridCells = 1 << 16;

    /// <summary>Tile ID per cell, row by row, -1 where there is no tile.</summary>
    /// <exception cref="ArgumentException">A tile has a negative cell, or the board spans more than <see cref="MaxGridCells"/> cells.</exception>
    internal static int[] BuildGrid(IReadOnlyList<TileData> tiles, out int columns, out int rows)
    {
        long width = 0, height = 0;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t.Column < 0 || t.Row < 0) throw new ArgumentException($"Tile {i} is at {t.Column},{t.Row}; cells count from 0.", nameof(tiles));
            width = Math.Max(width, t.Column + 1L);
            height = Math.Max(height, t.Row + 1L);
        }
        if (width * height > MaxGridCells)
            throw new ArgumentException($"The board spans {width} × {height} cells; at most {MaxGridCells} are allowed.", nameof(tiles));
        columns = (int)width;
        rows = (int)height;
        var grid = new int[columns * rows];
        Array.Fill(grid, -1);
        for (int i = 0; i < tiles.Count; i++)
            grid[tiles[i].Row * columns + tiles[i].Column] = i;
        return grid;
    }
}
