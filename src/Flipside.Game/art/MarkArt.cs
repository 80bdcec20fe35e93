using System.Collections.Concurrent;
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// Marks that show what the tiles alone do not: the bridges between linked tiles, the ring on each
/// link end, and the marsh on tiles that cost more to enter. Built on first use and shared.
/// </summary>
/// <remarks>
/// Bridges are drawn upright along their own x axis (the link runs from −length/2 to +length/2) and lie
/// under the board. Cost marks and link rings are face-family sprites: they hang under the tile's face
/// so they turn over with it.
/// </remarks>
public static class MarkArt
{
    /// <summary>Height of a bridge sprite; the length is the link's.</summary>
    public const float BridgeWidth = 0.3f;
    public const int BridgePixelsPerUnit = 160;

    /// <summary>Size of a link ring sprite in face texture units.</summary>
    public static readonly Vector2 RingSize = new(0.18f, 0.18f);

    /// <summary>Cost at which the marsh shows its stronger look.</summary>
    public const float DeepCost = 4f;

    // Slate: apart from the gem, the creatures, the decoy's blue and every package colour, and calm on both tables.
    private static readonly Color32 LightSlate = new(104, 118, 138);
    // The dark scheme's faces are pale too, so its marks take the light inks.
    private static readonly Color32 DarkSlate = LightSlate;
    private static readonly Color32 LightMarsh = new(78, 150, 136);
    private static readonly Color32 LightWave = new(52, 120, 112);
    private static readonly Color32 DarkMarsh = LightMarsh;
    private static readonly Color32 DarkWave = LightWave;

    private static readonly ConcurrentDictionary<(int, bool), Sprite> Bridges = new();
    private static readonly Lazy<Sprite>[] Marsh =
    [
        new(() => Face("mark.cost.1", c => Wet(c, deep: false, dark: false))),
        new(() => Face("mark.cost.2", c => Wet(c, deep: true, dark: false))),
        new(() => Face("mark.cost.1.dark", c => Wet(c, deep: false, dark: true))),
        new(() => Face("mark.cost.2.dark", c => Wet(c, deep: true, dark: true))),
    ];
    private static readonly Lazy<Sprite> LightRing = new(() => new Sprite("mark.link", RingSize, TileArt.OnFace(c => Ring(c, false)), BoardArt.FacePixelsPerUnit));
    private static readonly Lazy<Sprite> DarkRing = new(() => new Sprite("mark.link.dark", RingSize, TileArt.OnFace(c => Ring(c, true)), BoardArt.FacePixelsPerUnit));

    /// <summary>The bridge for a link this long (centre to centre), cached by length to the centimetre.</summary>
    public static Sprite Bridge(float length, bool dark)
    {
        int cm = Math.Max(10, (int)MathF.Round(length * 100f));
        return Bridges.GetOrAdd((cm, dark), k => new Sprite($"mark.bridge.{k.Item1}" + (k.Item2 ? ".dark" : ""),
            new Vector2(k.Item1 / 100f, BridgeWidth), c => DrawBridge(c, k.Item1 / 100f, k.Item2), BridgePixelsPerUnit));
    }

    /// <summary>The marsh mark of a tile with this extra cost (null when it costs nothing more).</summary>
    /// <remarks>Both schemes now lay pale cards, so both take the marks made for a pale face (the dark ones vanish on it).</remarks>
    public static Sprite? Cost(float cost, bool dark) =>
        cost > 0f ? Marsh[cost >= DeepCost ? 1 : 0].Value : null;

    public static Sprite LinkRing(bool dark) => LightRing.Value;

    /// <summary>
    /// Where a link end's ring sits, in screen-upright design units from the tile centre, for a link
    /// leaving in direction <paramref name="deg"/>: inside the rim whichever way it points, and clear of a socket.
    /// </summary>
    public static Vector2 RingOffset(float deg)
    {
        // Flat sides of the pointy-top hex face 0°, 60°, …: the rim is farthest out at the corners.
        float off = ((deg % 60f) + 60f) % 60f;
        if (off > 30f) off -= 60f;
        float rim = TileArt.FaceRadius * MathF.Cos(30f * ArtShapes.Deg) / MathF.Cos(off * ArtShapes.Deg);
        return TileArt.FaceCenter + rim * 0.79f * ArtShapes.Dir(deg);
    }

    private static Sprite Face(string name, Action<VectorCanvas> design) =>
        new(name, BoardArt.FaceSize, TileArt.OnFace(design), BoardArt.FacePixelsPerUnit);

    // A soft band with a row of beads: reads as a path without competing with the tiles.
    private static void DrawBridge(VectorCanvas c, float length, bool dark)
    {
        var slate = dark ? DarkSlate : LightSlate;
        var path = new PathBuilder();
        c.FillPathBlurred(path.Clear().AddRoundedRect(Vector2.Zero, new Vector2(length, 0.17f), 0.085f), slate.WithAlpha((byte)(dark ? 66 : 80)), 0.03f);
        const float spacing = 0.17f;
        int n = (int)(length / spacing);
        for (int i = 0; i <= n; i++)
        {
            float x = (i - n * 0.5f) * spacing;
            c.FillCircle(new Vector2(x, 0f), 0.038f, Paint.Solid(slate, dark ? 0.8f : 0.75f));
        }
    }

    // The ring matches the bridge's beads, so a link end can be found where bridges cross.
    private static void Ring(VectorCanvas c, bool dark)
    {
        // Both schemes' faces are pale: the ring keeps the bridge's slate on either.
        var slate = dark ? DarkSlate : LightSlate;
        c.StrokeCircle(Vector2.Zero, 0.054f, 0.02f, Paint.Solid(slate, 0.95f));
        c.FillCircle(Vector2.Zero, 0.022f, Paint.Solid(slate, 0.95f));
    }

    // Marsh: a cool green wash with ripples; deeper ground has a stronger wash and one more ripple.
    private static void Wet(VectorCanvas c, bool deep, bool dark)
    {
        var centre = TileArt.FaceCenter;
        var path = new PathBuilder();
        float inner = TileArt.FaceRadius - 0.042f;
        var wash = dark ? DarkMarsh : LightMarsh;
        float a = deep ? (dark ? 0.62f : 0.42f) : (dark ? 0.38f : 0.24f);
        c.FillPath(path.Clear().AddRoundedPolygon(centre, inner, 6, 30f, TileArt.FaceCorner * 0.7f),
            Paint.Vertical(centre.Y + inner, wash, centre.Y - inner, wash.Darker(0.08f), a));

        var wave = dark ? DarkWave : LightWave;
        float[] rows = deep ? [0.15f, 0f, -0.15f] : [0.08f, -0.08f];
        foreach (float y in rows)
        {
            // Shorter ripples towards the top and bottom, where the hex narrows.
            float half = (deep ? 0.25f : 0.22f) - MathF.Abs(y) * 0.35f;
            Ripple(path.Clear(), centre + new Vector2(0f, y), half);
            c.StrokePath(path, 0.026f, Paint.Solid(wave, deep ? 0.85f : 0.7f), LineJoin.Round, LineCap.Round);
        }
    }

    private static void Ripple(PathBuilder path, Vector2 mid, float half)
    {
        const float amplitude = 0.024f, wavelength = 0.14f;
        const int steps = 36;
        for (int i = 0; i <= steps; i++)
        {
            float x = -half + 2f * half * i / steps;
            var p = mid + new Vector2(x, amplitude * MathF.Sin(x / wavelength * MathF.Tau));
            if (i == 0) path.MoveTo(p);
            else path.LineTo(p);
        }
    }
}
