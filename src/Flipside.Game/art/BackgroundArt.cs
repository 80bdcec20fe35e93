using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// Package backgrounds: the scheme's table colour with a few large, soft, faint hexes in the package
/// colour. Everything is blurred and low in contrast, so stretching to any view shape stays calm
/// and the board in front stays readable.
/// </summary>
internal static class BackgroundArt
{
    public static void Draw(VectorCanvas c, int package, bool dark)
    {
        var tint = ArtPalette.PackageColours[package - 1];
        var baseColor = dark ? ArtPalette.DarkBackground : ArtPalette.LightBackground;
        float w = c.WidthUnits, h = c.HeightUnits;

        // A breath of the package colour at the top, fading to the plain table colour.
        c.Clear(Color32.Lerp(baseColor, tint, 0.02f));
        c.FillRect(Vector2.Zero, new Vector2(w + 1f, h + 1f),
            Paint.Vertical(h * 0.5f, Color32.Lerp(baseColor, tint, dark ? 0.045f : 0.09f), -h * 0.5f, Color32.Lerp(baseColor, tint, 0.02f)));

        // Fill and outline strengths are picked per scheme for about the same, low, contrast.
        byte fillA = dark ? (byte)16 : (byte)26;
        byte lineA = dark ? (byte)22 : (byte)34;
        var path = new PathBuilder();
        uint seed = (uint)(package * 7919 + (dark ? 17 : 3));
        // A loose, jittered lattice of big hexes; a different jitter per package.
        const float pitchX = 3.4f, pitchY = 2.95f;
        int row = 0;
        for (float y = -h * 0.5f - 0.6f; y <= h * 0.5f + 1.5f; y += pitchY, row++)
        {
            float shift = (row & 1) * pitchX * 0.5f;
            for (float x = -w * 0.5f - 1.2f + shift; x <= w * 0.5f + 1.7f; x += pitchX)
            {
                float jx = Next(ref seed) - 0.5f, jy = Next(ref seed) - 0.5f, pick = Next(ref seed), size = Next(ref seed);
                var centre = new Vector2(x + jx * 1.1f, y + jy * 1.0f);
                float r = 0.9f + size * 1.1f;
                if (pick < 0.6f)
                {
                    c.FillPathBlurred(path.Clear().AddRoundedPolygon(centre, r, 6, 30f, r * 0.16f), tint.WithAlpha(fillA), 0.5f);
                }
                else if (pick < 0.85f)
                {
                    var outer = ArtShapes.RoundedPolygon(centre, r, 6, 30f, r * 0.16f);
                    var inner = ArtShapes.RoundedPolygon(centre, r - 0.2f, 6, 30f, r * 0.14f);
                    c.FillPathBlurred(ArtShapes.Ring(path.Clear(), outer, inner), tint.WithAlpha(lineA), 0.22f);
                }
            }
        }

        // A soft vignette pulls the edges down a little, so the middle (the board) sits in the light.
        var edge = dark ? new Color32(0, 0, 0, 45) : new Color32(120, 126, 130, 40);
        var frameOuter = ArtShapes.Polygon(Vector2.Zero, 1f, 4, 45f);
        frameOuter = ArtShapes.Scale(frameOuter, Vector2.Zero, new Vector2(w * 2f, h * 2f));
        var frameInner = ArtShapes.RoundedPolygon(Vector2.Zero, 1f, 4, 45f, 0.5f);
        frameInner = ArtShapes.Scale(frameInner, Vector2.Zero, new Vector2(w * 0.62f, h * 0.62f));
        c.FillPathBlurred(ArtShapes.Ring(path.Clear(), frameOuter, frameInner), edge, 2.2f);
    }

    private static float Next(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) * (1f / 16777216f);
    }
}
