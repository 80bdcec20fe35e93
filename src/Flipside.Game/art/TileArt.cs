using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// Recipes of the tile family (faces, two-tap plate, socket). They draw in design units — the tile as it
/// stands on screen, X right, Y up, about ±0.4675 × ±0.54 — and <see cref="OnFace"/> maps that into the
/// face texture, which the board shows turned a quarter and stretched.
/// </summary>
internal static class TileArt
{
    // The face sits a hair above centre so the card's edge and shadow fit in the cell below it.
    public static readonly Vector2 FaceCenter = new(0f, 0.012f);
    public const float FaceRadius = 0.525f;   // flat-to-flat 0.909 of a pitch of 1: a gap of about 9 % incl. the shadow
    public const float FaceCorner = 0.075f;
    public const float Thickness = 0.026f;
    public const float RimWidth = 0.014f;

    public const float SocketRadius = 0.335f;
    public const float PlateRadius = 0.395f;   // ×1.1 at the start of its animation: still well inside the face

    /// <summary>Runs a design-space drawing on a face-sized canvas.</summary>
    public static Action<VectorCanvas> OnFace(Action<VectorCanvas> design) => c =>
    {
        c.PushTransform(BoardArt.DesignToFace);
        design(c);
        c.PopTransform();
    };

    public static void Card(VectorCanvas c, in CardLook look)
    {
        var path = new PathBuilder();
        // Soft shadow on the table, mostly below the card; a touch narrower so it never meets the cell's sides.
        var shadow = ArtShapes.RoundedPolygon(FaceCenter + new Vector2(0f, -Thickness - 0.01f), FaceRadius - 0.01f, 6, 30f, FaceCorner);
        shadow = ArtShapes.Scale(shadow, FaceCenter, new Vector2(0.965f, 0.985f));
        c.FillPathBlurred(path.Clear().AddPolygon(shadow), look.Shadow, 0.045f);

        // The card's edge, seen below the face.
        c.FillRoundedPolygon(FaceCenter - new Vector2(0f, Thickness), FaceRadius, 6, 30f, FaceCorner, look.Side);
        c.FillRoundedPolygon(FaceCenter - new Vector2(0f, Thickness * 0.45f), FaceRadius, 6, 30f, FaceCorner,
            Color32.Lerp(look.Side, look.Rim, 0.5f));

        float top = FaceCenter.Y + FaceRadius * 0.55f, bottom = FaceCenter.Y - FaceRadius * 0.55f;
        c.FillRoundedPolygon(FaceCenter, FaceRadius, 6, 30f, FaceCorner, Paint.Vertical(top, look.Top, bottom, look.Bottom));
        c.StrokeRoundedPolygon(FaceCenter, FaceRadius - RimWidth * 0.5f, 6, 30f, FaceCorner - RimWidth * 0.5f, RimWidth, look.Rim);
        // A faint sheen just inside the rim on the upper edges: the light catching the bevel.
        c.StrokeRoundedPolygon(FaceCenter, FaceRadius - RimWidth * 1.6f, 6, 30f, FaceCorner - RimWidth, RimWidth * 0.8f,
            FadeDown(FaceCenter.Y + FaceRadius, FaceCenter.Y, 0.4f));
    }

    /// <summary>White at <paramref name="opacity"/> at height <paramref name="from"/>, gone by <paramref name="to"/>.</summary>
    private static Paint FadeDown(float from, float to, float opacity) =>
        Paint.Vertical(from, Color32.White.WithAlpha((byte)(255 * opacity)), to, Color32.White.WithAlpha(0));

    public static void Turned(VectorCanvas c)
    {
        var look = ArtPalette.Turned;
        Card(c, look);
        // Fine diagonal lines on the back: "closed" without needing colour.
        var path = new PathBuilder();
        c.PushClip(path.Clear().AddRoundedPolygon(FaceCenter, FaceRadius - 0.05f, 6, 30f, FaceCorner * 0.6f));
        const float spacing = 0.062f;
        for (float d = -1.2f; d <= 1.2f; d += spacing)
            c.DrawLine(new Vector2(d - 0.7f, -0.7f), new Vector2(d + 0.7f, 0.7f), 0.016f, Paint.Solid(ArtPalette.TurnedLines, 0.75f), LineCap.Butt);
        c.PopClip();
        // A quiet inner border frames the pattern.
        c.StrokeRoundedPolygon(FaceCenter, FaceRadius - 0.05f, 6, 30f, FaceCorner * 0.6f, 0.012f, Paint.Solid(look.Rim, 0.8f));
    }

    /// <summary>The open face with a recessed hexagonal socket for a gem or a decoy.</summary>
    public static void Occupied(VectorCanvas c, in CardLook look, Color32 socket)
    {
        Card(c, look);
        var path = new PathBuilder();
        var hole = ArtShapes.RoundedPolygon(FaceCenter, SocketRadius, 6, 30f, 0.06f);
        c.FillPath(path.Clear().AddPolygon(hole), Paint.Vertical(FaceCenter.Y + SocketRadius, socket.Darker(0.05f), FaceCenter.Y - SocketRadius, socket));

        // Inner shadow cast by the upper lip, light caught by the lower one: the socket reads as sunk in.
        c.PushClip(path.Clear().AddPolygon(hole));
        var outer = ArtShapes.RoundedPolygon(FaceCenter, SocketRadius + 0.25f, 6, 30f, 0.06f);
        var lip = ArtShapes.Offset(hole, new Vector2(0f, -0.03f));
        ArtShapes.Ring(path.Clear(), outer, lip);
        c.FillPathBlurred(path, new Color32(0, 10, 20, 70), 0.05f);
        c.PopClip();
        c.StrokePolygon(ArtShapes.RoundedPolygon(FaceCenter, SocketRadius + 0.008f, 6, 30f, 0.064f), 0.012f,
            FadeDown(FaceCenter.Y - SocketRadius, FaceCenter.Y + 0.05f, 0.6f));
        c.StrokePolygon(hole, 0.01f, Paint.Solid(look.Rim, 0.9f));
    }

    /// <summary>The two-tap layer: a smaller card lying on the face, with its own edge, rim and shadow.</summary>
    public static void Plate(VectorCanvas c, in CardLook look)
    {
        var path = new PathBuilder();
        var centre = FaceCenter + new Vector2(0f, 0.012f);
        const float t = 0.022f;
        c.FillPathBlurred(path.Clear().AddRoundedPolygon(centre - new Vector2(0f, t + 0.012f), PlateRadius, 6, 30f, 0.06f), look.Shadow, 0.05f);
        c.FillRoundedPolygon(centre - new Vector2(0f, t), PlateRadius, 6, 30f, 0.06f, look.Side);
        float top = centre.Y + PlateRadius * 0.55f, bottom = centre.Y - PlateRadius * 0.55f;
        c.FillRoundedPolygon(centre, PlateRadius, 6, 30f, 0.06f, Paint.Vertical(top, look.Top, bottom, look.Bottom));
        c.StrokeRoundedPolygon(centre, PlateRadius - 0.006f, 6, 30f, 0.054f, 0.012f, look.Rim);
        c.StrokeRoundedPolygon(centre, PlateRadius - 0.02f, 6, 30f, 0.045f, 0.01f, FadeDown(centre.Y + PlateRadius, centre.Y - 0.05f, 0.5f));
        // An engraved ring in the middle: a press-me mark that is not a colour.
        c.StrokeCircle(centre + new Vector2(0f, -0.004f), 0.085f, 0.02f, Paint.Solid(Color32.White, 0.6f));
        c.StrokeCircle(centre, 0.085f, 0.02f, Paint.Solid(look.Rim, 0.8f));
    }
}
