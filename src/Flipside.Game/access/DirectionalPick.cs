using System.Numerics;

namespace Flipside.Game.Access;

/// <summary>
/// Which of a set of screen points lies next in a direction: the neighbouring tile for the board's
/// cursor, the next button for the focus ring. Points are in window pixels, y down.
/// </summary>
public static class DirectionalPick
{
    /// <summary>
    /// The board: the nearest tile within 45° of the direction, so a hole is stepped over and a linked
    /// tile far away is never taken for a neighbour. Up and down on a hex grid meet two tiles at the
    /// same distance; the one nearer <paramref name="anchorX"/> (where left and right last put the cursor)
    /// wins, so repeated presses zig-zag straight on instead of drifting.
    /// </summary>
    public static int Tile(IReadOnlyList<Vector2> points, int from, Vector2 direction, float anchorX) =>
        // Sideways, a tile one hole along the row beats the nearer one half a row off; up and down, the
        // two tiles 30° off beat the one straight ahead two rows on.
        Best(points, from, direction, coneRatio: 1f, acrossWeight: direction.Y == 0f ? 3f : 0.5f, anchorX);

    /// <summary>
    /// Menus: anything ahead counts. Sideways a button in line beats a nearer one off to the side; up and
    /// down the nearer row wins, so a grid of hexes (the level select) is walked row by row.
    /// </summary>
    public static int Button(IReadOnlyList<Vector2> points, int from, Vector2 direction) =>
        Best(points, from, direction, coneRatio: float.PositiveInfinity, acrossWeight: direction.Y == 0f ? 2f : 0.5f, float.NaN);

    private static int Best(IReadOnlyList<Vector2> points, int from, Vector2 direction, float coneRatio, float acrossWeight, float anchorX)
    {
        if ((uint)from >= (uint)points.Count || direction == Vector2.Zero) return -1;
        var d = Vector2.Normalize(direction);
        var o = points[from];
        int best = -1;
        float bestScore = float.MaxValue, bestAnchor = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            if (i == from) continue;
            var v = points[i] - o;
            float along = Vector2.Dot(v, d);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            if (across > along * coneRatio) continue;
            float score = v.Length() + acrossWeight * across;
            float anchor = float.IsNaN(anchorX) ? 0f : MathF.Abs(points[i].X - anchorX);
            // Scores within a pixel are a tie (the two tiles above a hex), settled by the anchor, then by the left one.
            bool better = score < bestScore - 1f
                || (score < bestScore + 1f && (anchor < bestAnchor - 0.5f
                    || (MathF.Abs(anchor - bestAnchor) <= 0.5f && points[i].X < points[best].X)));
            if (!better) continue;
            best = i;
            bestScore = MathF.Min(score, bestScore);
            bestAnchor = anchor;
        }
        return best;
    }
}
