using System.Collections.Concurrent;
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Access;

/// <summary>
/// The keyboard's marks: the board cursor (a hex ring on the tile's rim, so the creature in the middle
/// stays in view) and the menu's focus ring. Both are a light line over a dark one, which reads on
/// either colour scheme and on every package colour.
/// </summary>
public static class AccessArt
{
    public static readonly Color32 Line = new(255, 255, 255);
    public static readonly Color32 Edge = new(38, 40, 52);
    /// <summary>Tile circumradius on screen (a face covers 0.935 × 1.08).</summary>
    private const float TileRadius = 0.54f;
    public static readonly Vector2 CursorSize = new(1.4f, 1.4f);

    private static readonly Lazy<Sprite> CursorSprite = new(() => new Sprite("access.cursor", CursorSize, DrawCursor, 160));
    private static readonly ConcurrentDictionary<int, Sprite> Rings = new();

    public static Sprite Cursor => CursorSprite.Value;

    private static readonly Lazy<Sprite> MotionSprite = new(() => new Sprite("icon.motion", Art.Icons.IconSize, DrawMotion, Art.Icons.PixelsPerUnit));
    private static readonly Lazy<Sprite> MotionOffSprite = new(() => new Sprite("icon.motion.off", Art.Icons.IconSize, c => Art.IconArt.Slashed(c, DrawMotion), Art.Icons.PixelsPerUnit));

    /// <summary>Full motion: a ball with three speed lines trailing behind it.</summary>
    public static Sprite Motion => MotionSprite.Value;
    /// <summary>Reduced motion: the same, struck through.</summary>
    public static Sprite MotionOff => MotionOffSprite.Value;

    private static void DrawMotion(VectorCanvas c)
    {
        float w = Art.IconArt.Stroke;
        c.StrokeCircle(new Vector2(0.14f, 0f), 0.17f, w, Color32.White);
        c.DrawLine(new Vector2(-0.34f, 0.12f), new Vector2(-0.1f, 0.12f), w, Color32.White);
        c.DrawLine(new Vector2(-0.36f, 0f), new Vector2(-0.12f, 0f), w, Color32.White);
        c.DrawLine(new Vector2(-0.34f, -0.12f), new Vector2(-0.1f, -0.12f), w, Color32.White);
    }

    private static void DrawCursor(VectorCanvas c)
    {
        // Pointy-top, on the face's own rim: the middle, where a creature or a gem stands, stays clear.
        c.StrokeRoundedPolygon(Vector2.Zero, TileRadius - 0.02f, 6, 90f, 0.08f, 0.11f, Edge);
        c.StrokeRoundedPolygon(Vector2.Zero, TileRadius - 0.02f, 6, 90f, 0.08f, 0.055f, Line);
    }

    /// <summary>
    /// A ring for a button of this width-to-height ratio (in steps of a quarter): round for a round
    /// button, a pill for a wide one, so it follows the plate's own outline.
    /// </summary>
    public static Sprite FocusRing(float aspect)
    {
        int q = Math.Clamp((int)MathF.Round(aspect * 4f), 1, 40);
        return Rings.GetOrAdd(q, static q =>
        {
            float a = q / 4f;
            var size = new Vector2(a, 1f);
            return new Sprite($"access.focus.{q}", size, c => DrawRing(c, size), 192);
        });
    }

    private static void DrawRing(VectorCanvas c, Vector2 size)
    {
        const float edge = 0.09f, line = 0.045f;
        var inner = size - new Vector2(edge, edge);
        float corner = MathF.Min(inner.X, inner.Y) / 2f;
        c.StrokeRoundedRect(Vector2.Zero, inner, corner, edge, Edge);
        c.StrokeRoundedRect(Vector2.Zero, inner, corner, line, Line);
    }
}
