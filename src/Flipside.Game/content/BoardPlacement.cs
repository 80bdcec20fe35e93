using System.Numerics;

namespace Flipside.Game.Content;

/// <summary>Where a level's board stands in the world: the scene and the solver place its tiles alike.</summary>
public static class BoardPlacement
{
    /// <summary>Where the board's centre sits: the camera frames x = −0.4 (see the camera's set-up).</summary>
    public static readonly Vector2 BoardCentre = new(-0.4f, 0.45f);

    /// <summary>Shifts the board so its bounding box is centred on <see cref="BoardCentre"/>.</summary>
    public static Vector3 BoardOffset(LevelData data)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var t in data.Tiles)
        {
            minX = MathF.Min(minX, t.Position.X);
            maxX = MathF.Max(maxX, t.Position.X);
            minY = MathF.Min(minY, t.Position.Y);
            maxY = MathF.Max(maxY, t.Position.Y);
        }
        if (data.Tiles.Count == 0) return Vector3.Zero;
        return new Vector3(BoardCentre.X - (minX + maxX) * 0.5f, BoardCentre.Y - (minY + maxY) * 0.5f, 0f);
    }
}
