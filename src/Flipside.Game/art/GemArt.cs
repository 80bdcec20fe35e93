/*
 * Draws the gem, its hollow decoy and one effect for each as vector shapes on a canvas the caller
 * supplies. The gem and decoy share one routine, which takes a set of tones and a hollow flag, so
 * a change to the cut alters both. They are placed around the tile face's centre, while the
 * effects are drawn around the origin. Later shapes paint over earlier ones, so the order of the
 * calls is part of the picture.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>The gem and its decoy (design units, on the face), and the two effects shown where they go.</summary>
internal static class GemArt
{
    public const float Radius = 0.265f;
    public const float TableRatio = 0.5f;
    /// <summary>
    /// Only the facet tones follow this angle. The shadow offset and the glint are placed by hand
    /// and must be moved with it.
    /// </summary>
    private const float LightDeg = 120f; // light from the upper left

    private readonly record struct Tones(Color32 Light, Color32 Upper, Color32 Lower, Color32 Dark, Color32 Table, Color32 Edge);

    private static readonly Tones Amethyst = new(ArtPalette.GemLight, Color32.Lerp(ArtPalette.GemLight, ArtPalette.GemMid, 0.45f),
        ArtPalette.GemMid, ArtPalette.GemDark, ArtPalette.GemTable, ArtPalette.GemEdge);

    // Light neutrals: the game's tint turns these into the decoy's blue.
    private static readonly Tones Neutral = new(new(255, 255, 255), new(236, 236, 236), new(208, 208, 208), new(176, 176, 176),
        new(230, 230, 230), new(140, 140, 140));

    public static void Gem(VectorCanvas c) => Cut(c, Amethyst, hollow: false);

    public static void Fake(VectorCanvas c) => Cut(c, Neutral, hollow: true);

    private static void Cut(VectorCanvas c, in Tones t, bool hollow)
    {
        var centre = TileArt.FaceCenter;
        var outer = ArtShapes.Polygon(centre, Radius, 6, 30f);
        var table = ArtShapes.Polygon(centre, Radius * TableRatio, 6, 30f);
        var path = new PathBuilder();

        var shadowOuter = ArtShapes.Offset(outer, new Vector2(0f, -0.022f));
        // The decoy's shadow needs a hole too, or it would show as a solid patch through the open
        // middle. The 0.85 makes that hole smaller than the opening (about 0.113 against 0.1325),
        // so some shadow shows inside the rim.
        if (hollow) ArtShapes.Ring(path.Clear(), shadowOuter, ArtShapes.Offset(ArtShapes.Polygon(centre, Radius * TableRatio * 0.85f, 6, 30f), new Vector2(0f, -0.022f)));
        else path.Clear().AddPolygon(shadowOuter);
        c.FillPathBlurred(path, new Color32(20, 10, 40, 80), 0.04f);

        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < 6; i++)
        {
            int j = (i + 1) % 6;
            // The corners run round the facet's outline; swapping the last two would make the quad
            // cross itself.
            quad[0] = outer[i]; quad[1] = outer[j]; quad[2] = table[j]; quad[3] = table[i];
            float facing = 60f + 60f * i;
            // Wraps the difference into 0 to 180 degrees. For i = 5, facing is 360: 240 + 540 =
            // 780, which leaves 60, and 60 - 180 gives 120, so Lower. The six facets come out as
            // Upper, Light, Upper, Lower, Dark, Lower.
            float diff = MathF.Abs(((facing - LightDeg) % 360f + 540f) % 360f - 180f);
            var tone = diff < 30f ? t.Light : diff < 90f ? t.Upper : diff < 150f ? t.Lower : t.Dark;
            c.FillPolygon(quad, tone);
        }
        // Hairline seams between facets keep the cut crisp when the gem is small.
        for (int i = 0; i < 6; i++) c.DrawLine(outer[i], table[i], 0.006f, Paint.Solid(Color32.White, 0.35f));

        if (!hollow)
        {
            // The 0.5 here equals TableRatio, so the gradient runs from the table's top corner to
            // its bottom one; change both together.
            c.FillPolygon(table, Paint.Vertical(centre.Y + Radius * 0.5f, t.Table.Lighter(0.12f), centre.Y - Radius * 0.5f, t.Table));
            c.StrokePolygon(table, 0.007f, Paint.Solid(Color32.White, 0.4f), LineJoin.Miter);
            // The one highlight: a small glint on the table's upper left.
            c.FillEllipse(centre + new Vector2(-0.05f, 0.058f), 0.042f, 0.02f, Paint.Solid(Color32.White, 0.9f), 30f);
        }
        else
        {
            c.StrokePolygon(table, 0.014f, t.Edge, LineJoin.Miter);
        }
        // Drawn last to cover the outer ends of the seams and facets.
        c.StrokePolygon(outer, 0.014f, t.Edge, LineJoin.Round);
    }

    /// <summary>A small burst (upright, its own units): short rays and a soft glow in the gem's colours.</summary>
    public static void Hit(VectorCanvas c)
    {
        c.FillCircle(Vector2.Zero, 0.3f, Paint.Solid(ArtPalette.GemLight, 0.25f));
        c.FillCircle(Vector2.Zero, 0.16f, Paint.Solid(ArtPalette.GemLight, 0.45f));
        var path = new PathBuilder();
        for (int i = 0; i < 8; i++)
        {
            float deg = 90f + i * 45f;
            float inner = 0.2f, outerR = i % 2 == 0 ? 0.52f : 0.38f, w = i % 2 == 0 ? 0.055f : 0.04f;
            var d = ArtShapes.Dir(deg);
            var n = new Vector2(-d.Y, d.X);
            // Each ray is a kite, widest halfway along: a long one runs from 0.2 to 0.52 with its
            // shoulders at 0.36.
            path.Clear().MoveTo(d * inner).LineTo(d * (inner + outerR) * 0.5f + n * w).LineTo(d * outerR).LineTo(d * (inner + outerR) * 0.5f - n * w).Close();
            c.FillPath(path, i % 2 == 0 ? ArtPalette.GemMid : ArtPalette.GemLight);
        }
        for (int i = 0; i < 6; i++)
        {
            // At 0.44 the dots lie beyond the short rays' tips (0.38) but not the long ones'
            // (0.52), so the start angle must keep them beside the long rays.
            var d = ArtShapes.Dir(112.5f + i * 60f);
            c.FillCircle(d * 0.44f, 0.025f, Paint.Solid(ArtPalette.GemLight, 0.9f));
        }
        c.FillCircle(Vector2.Zero, 0.07f, Paint.Solid(Color32.White, 0.9f));
    }

    /// <summary>A ring in the decoy's colour (upright, its own units).</summary>
    public static void FakeRing(VectorCanvas c)
    {
        var light = ArtPalette.FakeTint.Lighter(0.35f);
        var path = new PathBuilder();
        // The glow band's middle, (0.36 + 0.5) / 2 = 0.43, is the radius of both strokes below.
        ArtShapes.CircleHole(path.Clear().AddCircle(Vector2.Zero, 0.5f), Vector2.Zero, 0.36f);
        c.FillPathBlurred(path, light.WithAlpha(90), 0.08f);
        c.StrokeCircle(Vector2.Zero, 0.43f, 0.05f, ArtPalette.FakeTint);
        c.StrokeCircle(Vector2.Zero, 0.43f, 0.016f, Paint.Solid(Color32.White, 0.5f));
        var hex = ArtShapes.Polygon(Vector2.Zero, 0.2f, 6, 30f);
        c.StrokePolygon(hex, 0.03f, Paint.Solid(ArtPalette.FakeTint, 0.7f));
    }
}
