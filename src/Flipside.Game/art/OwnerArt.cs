using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// Marks that pair creatures with the gems they are after, on boards where creatures have gems of their
/// own: a coloured collar round the creature and a dot of the same colour on each of its gems. White
/// sprites, tinted per creature.
/// </summary>
public static class OwnerArt
{
    /// <summary>One colour a creature, apart from the gem's violet, the decoy's blue and the enemy tile's red.</summary>
    public static readonly Color32[] Colours =
    [
        // Chosen apart in lightness as well as hue, so each pair stays apart for red-, green- and blue-blind eyes.
        new(240, 168, 36),  // amber
        new(70, 170, 230),  // sky
        new(200, 60, 140),  // magenta
        new(30, 120, 60),   // forest
    ];

    public const float CollarSize = 0.86f;

    private static readonly Lazy<Sprite> CollarSprite = new(() =>
        new Sprite("mark.owner.collar", new Vector2(CollarSize, CollarSize), DrawCollar, 160));

    private static readonly Lazy<Sprite> DotSprite = new(() =>
        new Sprite("mark.owner.dot", MarkArt.RingSize, TileArt.OnFace(DrawDot), BoardArt.FacePixelsPerUnit));

    public static Sprite Collar => CollarSprite.Value;

    /// <summary>A face-family sprite: hangs under a gem tile's face like the link rings.</summary>
    public static Sprite Dot => DotSprite.Value;

    /// <summary>Where the dot of the creature with this owner number sits on a gem's tile (design units).</summary>
    public static Vector2 DotOffset(int owner) => MarkArt.RingOffset(owner switch { 0 => 270f, 1 => 90f, 2 => 210f, _ => 330f });

    private static void DrawCollar(VectorCanvas c)
    {
        // A dark rim under the white band keeps it readable on the light tiles and the red enemy tile.
        c.StrokeCircle(Vector2.Zero, 0.36f, 0.085f, Paint.Solid(new Color32(40, 40, 48), 0.35f));
        c.StrokeCircle(Vector2.Zero, 0.36f, 0.06f, Paint.Solid(Color32.White, 1f));
    }

    private static void DrawDot(VectorCanvas c)
    {
        c.FillCircle(Vector2.Zero, 0.064f, Paint.Solid(new Color32(40, 40, 48), 0.45f));
        c.FillCircle(Vector2.Zero, 0.052f, Paint.Solid(Color32.White, 1f));
    }
}
