using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// The title's letter tiles: the board's cards, drawn upright for the interface. A tile is three images
/// stacked — its soft shadow, the card's edge and the face — and only the face changes as it turns.
/// The light face carries the letter alone; the dark face (the board's turned side, with its fine lines)
/// carries the letter in light ink and a ring of gold pips, 0 to 7, counted from the top clockwise.
/// </summary>
public static class TitleArt
{
    /// <summary>Size of every title sprite; the card is 0.909 × 1.05 of it, a little above centre so the shadow fits below.</summary>
    public static readonly Vector2 TileSize = new(1f, 1.16f);

    /// <summary>Width and height of the card itself as a share of <see cref="TileSize"/>.</summary>
    public static readonly Vector2 CardShare = new(2f * TileArt.FaceRadius * 0.8660254f, 2f * TileArt.FaceRadius / 1.16f);

    /// <summary>The card's centre as a share of <see cref="TileSize"/> from the lower-left corner (letters sit here).</summary>
    public static readonly Vector2 CardCentreShare = new(0.5f, 0.5f + 0.03f / 1.16f);

    /// <summary>Ink of the letter on the light face.</summary>
    public static readonly Color32 FrontInk = new(66, 72, 80);

    /// <summary>Ink of the letter on the dark face.</summary>
    public static readonly Color32 BackInk = new(240, 242, 244);

    /// <summary>The most pips a face shows.</summary>
    public const int MaxPips = 7;

    public const int PixelsPerUnit = 256;

    // The card's centre in the sprite: raised so the edge and the shadow fit below it.
    private static readonly Vector2 Centre = new(0f, 0.03f);
    private const float PipRing = 0.385f;
    private const float PipRadius = 0.04f;

    private static readonly Color32 Edge = new(150, 156, 162);
    private static readonly Color32 EdgeLight = new(176, 182, 188);
    private static readonly Color32 PipGold = new(255, 204, 86);
    private static readonly Color32 PipRim = new(190, 132, 28);
    private static readonly Color32 PipShine = new(255, 246, 214);

    private static readonly Lazy<Sprite> ShadowSprite = Make("title.shadow", DrawShadow);
    private static readonly Lazy<Sprite> EdgeSprite = Make("title.edge", DrawEdge);
    private static readonly Lazy<Sprite> FrontSprite = Make("title.front", DrawFront);
    private static readonly Lazy<Sprite>[] BackSprites = BuildBacks();

    /// <summary>The soft shadow the card casts on the table.</summary>
    public static Sprite Shadow => ShadowSprite.Value;

    /// <summary>The card's edge, showing below either face.</summary>
    public static Sprite CardEdge => EdgeSprite.Value;

    /// <summary>The light face.</summary>
    public static Sprite Front => FrontSprite.Value;

    /// <summary>The dark face with <paramref name="pips"/> (0 to 7) gold pips.</summary>
    public static Sprite Back(int pips)
    {
        if (pips is < 0 or > MaxPips) throw new ArgumentOutOfRangeException(nameof(pips), pips, "A face shows 0 to 7 pips.");
        return BackSprites[pips].Value;
    }

    /// <summary>Every title sprite, for rasterising ahead of the first frame.</summary>
    public static IEnumerable<Sprite> All
    {
        get
        {
            yield return Shadow;
            yield return CardEdge;
            yield return Front;
            for (int i = 0; i <= MaxPips; i++) yield return Back(i);
        }
    }

    /// <summary>Where pip <paramref name="index"/> of a face with <paramref name="count"/> pips sits, counted from the top clockwise (design units).</summary>
    public static Vector2 PipPosition(int index, int count) =>
        Centre + PipRing * ArtShapes.Dir(90f - 360f * index / Math.Max(1, count));

    private static Lazy<Sprite> Make(string name, Action<VectorCanvas> recipe) =>
        new(() => new Sprite(name, TileSize, recipe, PixelsPerUnit));

    private static Lazy<Sprite>[] BuildBacks()
    {
        var list = new Lazy<Sprite>[MaxPips + 1];
        for (int i = 0; i <= MaxPips; i++)
        {
            int pips = i;
            list[i] = Make("title.back." + pips, c => DrawBack(c, pips));
        }
        return list;
    }

    private static void DrawShadow(VectorCanvas c)
    {
        var path = new PathBuilder();
        var shadow = ArtShapes.RoundedPolygon(Centre + new Vector2(0f, -TileArt.Thickness - 0.014f), TileArt.FaceRadius - 0.01f, 6, 30f, TileArt.FaceCorner);
        shadow = ArtShapes.Scale(shadow, Centre, new Vector2(0.97f, 0.985f));
        c.FillPathBlurred(path.Clear().AddPolygon(shadow), new Color32(20, 28, 36, 84), 0.05f);
    }

    private static void DrawEdge(VectorCanvas c)
    {
        c.FillRoundedPolygon(Centre - new Vector2(0f, TileArt.Thickness), TileArt.FaceRadius, 6, 30f, TileArt.FaceCorner, Edge);
        c.FillRoundedPolygon(Centre - new Vector2(0f, TileArt.Thickness * 0.45f), TileArt.FaceRadius, 6, 30f, TileArt.FaceCorner, EdgeLight);
    }

    private static void Face(VectorCanvas c, in CardLook look)
    {
        float r = TileArt.FaceRadius, rim = TileArt.RimWidth;
        float top = Centre.Y + r * 0.55f, bottom = Centre.Y - r * 0.55f;
        c.FillRoundedPolygon(Centre, r, 6, 30f, TileArt.FaceCorner, Paint.Vertical(top, look.Top, bottom, look.Bottom));
        c.StrokeRoundedPolygon(Centre, r - rim * 0.5f, 6, 30f, TileArt.FaceCorner - rim * 0.5f, rim, look.Rim);
        // The light catching the upper bevel.
        c.StrokeRoundedPolygon(Centre, r - rim * 1.6f, 6, 30f, TileArt.FaceCorner - rim, rim * 0.8f,
            Paint.Vertical(Centre.Y + r, Color32.White.WithAlpha(110), Centre.Y, Color32.White.WithAlpha(0)));
    }

    private static void DrawFront(VectorCanvas c) => Face(c, ArtPalette.LightOpen);

    private static void DrawBack(VectorCanvas c, int pips)
    {
        var look = ArtPalette.Turned;
        Face(c, look);
        // The board's back side: fine diagonal lines inside a quiet border.
        var path = new PathBuilder();
        float inner = TileArt.FaceRadius - 0.05f;
        c.PushClip(path.Clear().AddRoundedPolygon(Centre, inner, 6, 30f, TileArt.FaceCorner * 0.6f));
        for (float d = -1.2f; d <= 1.2f; d += 0.062f)
            c.DrawLine(new Vector2(d - 0.7f, -0.7f), new Vector2(d + 0.7f, 0.7f), 0.014f, Paint.Solid(ArtPalette.TurnedLines, 0.55f), LineCap.Butt);
        c.PopClip();
        c.StrokeRoundedPolygon(Centre, inner, 6, 30f, TileArt.FaceCorner * 0.6f, 0.012f, Paint.Solid(look.Rim, 0.8f));

        // A calm pool behind the letter, so it reads over the lines.
        c.FillPathBlurred(path.Clear().AddCircle(Centre, 0.25f), look.Bottom.WithAlpha(235), 0.12f);

        for (int i = 0; i < pips; i++)
        {
            var p = PipPosition(i, pips);
            c.FillPathBlurred(path.Clear().AddCircle(p, PipRadius * 1.5f), PipGold.WithAlpha(70), 0.05f);
            c.FillCircle(p, PipRadius, Paint.Vertical(p.Y + PipRadius, PipGold, p.Y - PipRadius, PipRim));
            c.FillCircle(p + new Vector2(-0.012f, 0.013f), PipRadius * 0.38f, PipShine.WithAlpha(220));
        }
    }
}
