using System.Numerics;
using Flipside.Game.Art;
using Flipside.Platform;

namespace Flipside.Game.Hints;

/// <summary>
/// The hint's pictures, in white so a tint colours them: the bulb of its button, the soft rim that lights
/// the tiles of a region, the firm rim and arrow of the exact tile, and the ring around a creature.
/// Rims follow the tile card's own outline, a touch outside it, so they read as light on the card's edge.
/// </summary>
public static class HintArt
{
    /// <summary>The hint's colour: a warm amber that no state of the board uses, clear on both schemes.</summary>
    public static readonly Color32 Glow = new(255, 178, 46);

    private const int Ppu = 160;
    private static readonly Vector2 TileSize = new(1.3f, 1.3f);
    private static readonly Vector2 FaceCentre = new(0f, 0.012f);
    private const float FaceRadius = 0.525f, Corner = 0.075f;

    private static readonly Lazy<Sprite> BulbSprite = new(() => new Sprite("icon.hint", Icons.IconSize, Bulb, Icons.PixelsPerUnit));
    private static readonly Lazy<Sprite> RegionSprite = new(() => new Sprite("hint.region", TileSize, Region, Ppu));
    private static readonly Lazy<Sprite> ExactSprite = new(() => new Sprite("hint.exact", TileSize, Exact, Ppu));
    private static readonly Lazy<Sprite> HaloSprite = new(() => new Sprite("hint.halo", new Vector2(1.4f, 1.4f), Halo, Ppu));

    /// <summary>The button's icon: a light bulb in the icons' one line.</summary>
    public static Sprite Icon => BulbSprite.Value;
    /// <summary>A tile of the region the first stage points at.</summary>
    public static Sprite RegionRim => RegionSprite.Value;
    /// <summary>The exact tile of the second stage.</summary>
    public static Sprite ExactRim => ExactSprite.Value;
    /// <summary>The ring around the creature a hint is about.</summary>
    public static Sprite CreatureHalo => HaloSprite.Value;

    private static void Bulb(VectorCanvas c)
    {
        const float s = IconArt.Stroke;
        var glass = new PathBuilder()
            .MoveTo(-0.09f, -0.13f)
            .CubicTo(new Vector2(-0.1f, -0.04f), new Vector2(-0.22f, 0.01f), new Vector2(-0.22f, 0.12f))
            .CubicTo(new Vector2(-0.22f, 0.25f), new Vector2(-0.12f, 0.33f), new Vector2(0f, 0.33f))
            .CubicTo(new Vector2(0.12f, 0.33f), new Vector2(0.22f, 0.25f), new Vector2(0.22f, 0.12f))
            .CubicTo(new Vector2(0.22f, 0.01f), new Vector2(0.1f, -0.04f), new Vector2(0.09f, -0.13f))
            .Close();
        c.StrokePath(glass, s, Color32.White);
        c.DrawLine(new Vector2(-0.085f, -0.225f), new Vector2(0.085f, -0.225f), s, Color32.White);
        c.DrawLine(new Vector2(-0.05f, -0.315f), new Vector2(0.05f, -0.315f), s, Color32.White);
    }

    private static void Region(VectorCanvas c)
    {
        // A soft band hugging the card's edge, and a thin line on it: no heavier than the rim itself.
        c.StrokeRoundedPolygon(FaceCentre, FaceRadius + 0.012f, 6, 30f, Corner, 0.11f, new Color32(255, 255, 255, 90));
        c.StrokeRoundedPolygon(FaceCentre, FaceRadius + 0.006f, 6, 30f, Corner, 0.04f, new Color32(255, 255, 255, 230));
    }

    private static void Exact(VectorCanvas c)
    {
        c.StrokeRoundedPolygon(FaceCentre, FaceRadius + 0.008f, 6, 30f, Corner, 0.055f, Color32.White);
        // A small chevron over the tile's top corner, pointing down at it.
        var p = new PathBuilder().MoveTo(-0.09f, 0.63f).LineTo(0f, 0.55f).LineTo(0.09f, 0.63f);
        c.StrokePath(p, 0.05f, Color32.White);
    }

    private static void Halo(VectorCanvas c)
    {
        // A lit disc under the creature, its edge inside the tile's flat sides: it reads as the creature glowing.
        c.FillCircle(Vector2.Zero, 0.41f, new Color32(255, 255, 255, 120));
        c.StrokeCircle(Vector2.Zero, 0.41f, 0.05f, Color32.White);
    }
}
