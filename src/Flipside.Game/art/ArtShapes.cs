using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>Point lists and compound paths the recipes share (rings need a reversed inner contour).</summary>
internal static class ArtShapes
{
    public const float Deg = MathF.PI / 180f;

    /// <summary>
    /// A regular polygon with rounded corners as a counter-clockwise point list, so it can be reversed
    /// to cut a hole. <paramref name="rotationDeg"/> is the direction of the first corner (30: pointy-top hex).
    /// </summary>
    public static Vector2[] RoundedPolygon(Vector2 center, float radius, int sides, float rotationDeg, float cornerRadius, int pointsPerCorner = 8)
    {
        float half = MathF.PI / sides;
        float rc = Math.Clamp(cornerRadius, 0f, radius * MathF.Cos(half));
        float centreDist = radius - rc / MathF.Cos(half);
        float step = 360f / sides;
        int per = rc > 0f ? Math.Max(2, pointsPerCorner) : 1;
        var pts = new Vector2[sides * per];
        int k = 0;
        for (int i = 0; i < sides; i++)
        {
            float deg = rotationDeg + i * step;
            var c = center + centreDist * Dir(deg);
            if (per == 1)
            {
                pts[k++] = center + radius * Dir(deg);
                continue;
            }
            for (int j = 0; j < per; j++)
            {
                float a = deg - step * 0.5f + step * j / (per - 1);
                pts[k++] = c + rc * Dir(a);
            }
        }
        return pts;
    }

    /// <summary>Sharp regular polygon corners, counter-clockwise.</summary>
    public static Vector2[] Polygon(Vector2 center, float radius, int sides, float rotationDeg)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++) pts[i] = center + radius * Dir(rotationDeg + i * 360f / sides);
        return pts;
    }

    /// <summary>Adds <paramref name="outer"/> and <paramref name="inner"/> reversed: filled, only the band between shows.</summary>
    public static PathBuilder Ring(PathBuilder path, ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner)
    {
        path.AddPolygon(outer);
        if (inner.Length == 0) return path;
        path.MoveTo(inner[^1]);
        for (int i = inner.Length - 2; i >= 0; i--) path.LineTo(inner[i]);
        return path.Close();
    }

    /// <summary>Adds a circle running clockwise (a hole inside a counter-clockwise shape).</summary>
    public static PathBuilder CircleHole(PathBuilder path, Vector2 center, float radius) =>
        path.ArcTo(center, radius, 360f, 0f).Close();

    public static Vector2 Dir(float deg) => new(MathF.Cos(deg * Deg), MathF.Sin(deg * Deg));

    public static Vector2[] Offset(Vector2[] pts, Vector2 by)
    {
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) o[i] = pts[i] + by;
        return o;
    }

    /// <summary>Scales the points about <paramref name="center"/>, separately per axis.</summary>
    public static Vector2[] Scale(Vector2[] pts, Vector2 center, Vector2 by)
    {
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) o[i] = center + (pts[i] - center) * by;
        return o;
    }
}
