using System.Collections.Immutable;
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// Marks that pair creatures with the gems they are after, on boards where creatures have gems of their
/// own: a coloured collar round the creature and a ring of the same colour, in a shape of its own, round
/// each of its gems. White
/// sprites, tinted per creature.
/// </summary>
public static class OwnerArt
{
    /// <summary>One colour a creature, apart from the gem's violet, the decoy's blue and the enemy tile's red.</summary>
    public static readonly ImmutableArray<Color32> Colours =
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

    private static readonly Lazy<Sprite>[] RingSprites =
    [
        Ring("mark.owner.ring", c => DrawRing(c, 0)),
        Ring("mark.owner.ring2", c => DrawRing(c, 1)),
        Ring("mark.owner.ring3", c => DrawRing(c, 2)),
        Ring("mark.owner.ring4", c => DrawRing(c, 3)),
    ];

    private static Lazy<Sprite> Ring(string name, Action<VectorCanvas> design) =>
        new(() => new Sprite(name, BoardArt.FaceSize, TileArt.OnFace(design), BoardArt.FacePixelsPerUnit));

    /// <summary>
    /// The mark round a gem's socket for the creature with this owner number: a face-sized sprite, drawn
    /// over the face. Each owner has its own shape as well as its colour: a ring, a double ring, a
    /// notched ring, a ring with pips at the corners.
    /// </summary>
    public static Sprite RingOf(int owner) => RingSprites[owner % RingSprites.Length].Value;

    public static Sprite Collar => CollarSprite.Value;


    private static void DrawCollar(VectorCanvas c)
    {
        // A dark rim under the white band keeps it readable on the light tiles and the red enemy tile.
        c.StrokeCircle(Vector2.Zero, 0.36f, 0.085f, Paint.Solid(new Color32(40, 40, 48), 0.35f));
        c.StrokeCircle(Vector2.Zero, 0.36f, 0.06f, Paint.Solid(Color32.White, 1f));
    }

    private const float RingRadius = TileArt.SocketRadius + 0.075f, Line = 0.055f;
    private static readonly Color32 Under = new(40, 40, 48);

    private static void DrawRing(VectorCanvas c, int shape)
    {
        var centre = TileArt.FaceCenter;
        switch (shape)
        {
            case 1:
                Hex(c, centre, RingRadius + 0.01f, Line * 0.62f);
                Hex(c, centre, RingRadius - 0.055f, Line * 0.62f);
                break;
            case 2:
                // Six sides with a notch at every corner.
                Span<Vector2> v = stackalloc Vector2[6];
                for (int i = 0; i < 6; i++) v[i] = centre + ArtShapes.Dir(30f + 60f * i) * RingRadius;
                for (int i = 0; i < 6; i++)
                {
                    var a = v[i];
                    var b = v[(i + 1) % 6];
                    var d = (b - a) * 0.2f;
                    c.DrawLine(a + d, b - d, Line + 0.02f, Paint.Solid(Under, 0.4f));
                    c.DrawLine(a + d, b - d, Line, Paint.Solid(Color32.White, 1f));
                }
                break;
            case 3:
                Hex(c, centre, RingRadius, Line * 0.8f);
                for (int i = 0; i < 6; i++)
                {
                    var at = centre + ArtShapes.Dir(30f + 60f * i) * (RingRadius + 0.002f);
                    c.FillCircle(at, 0.05f, Paint.Solid(Under, 0.4f));
                    c.FillCircle(at, 0.038f, Paint.Solid(Color32.White, 1f));
                }
                break;
            default:
                Hex(c, centre, RingRadius, Line);
                break;
        }
    }

    private static void Hex(VectorCanvas c, Vector2 centre, float radius, float width)
    {
        var hex = ArtShapes.RoundedPolygon(centre, radius, 6, 30f, 0.05f);
        // A dark rim under the white band, as on the collar.
        c.StrokePolygon(hex, width + 0.02f, Paint.Solid(Under, 0.4f));
        c.StrokePolygon(hex, width, Paint.Solid(Color32.White, 1f));
    }
}
