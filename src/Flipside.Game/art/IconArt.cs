using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// Recipes for the interface icons and plates, all in white and greys so the game's tints colour them.
/// Icons live in a 1 × 1 square: one stroke width, round caps and joins, ink kept within ±0.36.
/// Every recipe builds its own paths, so sprites can be rasterised in parallel.
/// </summary>
internal static class IconArt
{
    /// <summary>The one stroke width of the line icons.</summary>
    public const float Stroke = 0.085f;

    /// <summary>Letters need a little less weight than pictograms to keep their counters open at 48 px.</summary>
    private const float LetterStroke = 0.068f;

    private static readonly Color32 Ink = Color32.White;

    private static Vector2 V(float x, float y) => new(x, y);

    private static void Line(VectorCanvas c, Vector2 a, Vector2 b) => c.DrawLine(a, b, Stroke, Ink);

    private static void Poly(VectorCanvas c, bool closed, params ReadOnlySpan<Vector2> pts)
    {
        var p = new PathBuilder().MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) p.LineTo(pts[i]);
        if (closed) p.Close();
        c.StrokePath(p, Stroke, Ink);
    }

    /// <summary>Open chevron arrowhead whose tip is at <paramref name="tip"/>, pointing along <paramref name="dir"/>.</summary>
    private static void Head(VectorCanvas c, Vector2 tip, Vector2 dir, float size)
    {
        dir = Vector2.Normalize(dir);
        var n = new Vector2(-dir.Y, dir.X);
        Poly(c, false, tip - dir * size + n * size, tip, tip - dir * size - n * size);
    }

    // ---- gems ----

    private const float GemRadius = 0.33f;
    private const float GemCorner = 0.06f;

    private static void GemOutline(VectorCanvas c) =>
        c.StrokeRoundedPolygon(Vector2.Zero, GemRadius, 6, 90f, GemCorner, Stroke, Ink);

    /// <summary>The decoy: the gem's outline around an open table, as the hollow decoy on the board.</summary>
    public static void Decoy(VectorCanvas c)
    {
        GemOutline(c);
        c.StrokeRoundedPolygon(Vector2.Zero, 0.125f, 6, 90f, 0.025f, Stroke, Ink);
    }

    public static void Delete(VectorCanvas c)
    {
        GemOutline(c);
        const float k = 0.092f;
        Line(c, V(-k, -k), V(k, k));
        Line(c, V(-k, k), V(k, -k));
    }

    // ---- powers ----

    public static void Freeze(VectorCanvas c)
    {
        // Six arms, each with one chevron near its end pointing back at the centre; kept few so 48 px stays open.
        const float arm = 0.32f, tip = 0.175f, wingAt = 0.26f, wing = 0.078f;
        for (int i = 0; i < 6; i++)
        {
            var d = ArtShapes.Dir(90f + 60f * i);
            var n = new Vector2(-d.Y, d.X);
            Line(c, Vector2.Zero, d * arm);
            Poly(c, false, d * wingAt + n * wing, d * tip, d * wingAt - n * wing);
        }
    }

    public static void DoubleMove(VectorCanvas c)
    {
        const float h = 0.28f, depth = 0.205f, pitch = 0.215f;
        for (int i = 0; i < 2; i++)
        {
            float tip = -pitch * 0.5f + depth * 0.5f + pitch * i;
            Poly(c, false, V(tip - depth, h), V(tip, 0f), V(tip - depth, -h));
        }
    }

    /// <summary>A plus with a small four-pointed spark at its shoulder: "one more".</summary>
    public static void Extra(VectorCanvas c)
    {
        var o = V(-0.055f, -0.055f);
        const float a = 0.25f;
        Line(c, o + V(-a, 0f), o + V(a, 0f));
        Line(c, o + V(0f, -a), o + V(0f, a));
        Spark(c, V(0.205f, 0.205f), 0.13f);
    }

    private static void Spark(VectorCanvas c, Vector2 at, float r)
    {
        // Four points joined by inward curves; filled, then a hairline rounds the tips.
        var p = new PathBuilder();
        float pinch = r * 0.18f;
        for (int i = 0; i < 4; i++)
        {
            var d = ArtShapes.Dir(90f * i);
            var next = ArtShapes.Dir(90f * (i + 1));
            var mid = Vector2.Normalize(d + next) * pinch;
            if (i == 0) p.MoveTo(at + d * r);
            p.QuadTo(at + mid, at + next * r);
        }
        p.Close();
        c.FillPath(p, Ink);
        c.StrokePath(p, 0.03f, Ink);
    }

    // ---- level buttons ----

    public static void Undo(VectorCanvas c)
    {
        const float top = 0.125f, r = 0.18f, cx = 0.11f, y0 = -0.008f;
        var centre = V(cx, top - r + y0);
        var p = new PathBuilder()
            .MoveTo(-0.27f, top + y0)
            .LineTo(cx, top + y0)
            .ArcTo(centre, r, 90f, -90f)
            .LineTo(-0.08f, top - 2f * r + y0);
        c.StrokePath(p, Stroke, Ink);
        Head(c, V(-0.295f, top + y0), V(-1f, 0f), 0.13f);
    }

    public static void Restart(VectorCanvas c)
    {
        // Clockwise from the right, all the way round past the top; the arrowhead's corner points back into the gap.
        const float r = 0.285f, k = r / 9f;
        var p = new PathBuilder().ArcTo(Vector2.Zero, r, 0f, -315f).LineTo(9f * k, 4f * k);
        c.StrokePath(p, Stroke, Ink);
        Poly(c, false, V(9f * k, 9f * k), V(9f * k, 4f * k), V(4f * k, 4f * k));
    }

    public static void Menu(VectorCanvas c)
    {
        const float size = 0.17f, pitch = 0.25f;
        for (int y = -1; y <= 1; y++)
            for (int x = -1; x <= 1; x++)
                c.FillRoundedRect(V(x * pitch, y * pitch), V(size, size), 0.05f, Ink);
    }

    // ---- settings ----

    public static void Music(VectorCanvas c)
    {
        var shift = V(0f, -0.02f);
        var h1 = V(-0.19f, -0.225f) + shift;
        var h2 = V(0.175f, -0.165f) + shift;
        const float rx = 0.098f, ry = 0.074f, tilt = 22f;
        c.FillEllipse(h1, rx, ry, Ink, tilt);
        c.FillEllipse(h2, rx, ry, Ink, tilt);
        float s1 = h1.X + 0.078f, s2 = h2.X + 0.078f;
        float top1 = 0.27f + shift.Y, top2 = 0.33f + shift.Y;
        const float hw = Stroke * 0.5f;
        c.DrawLine(V(s1, h1.Y + 0.02f), V(s1, top1 - 0.04f), Stroke, Ink, LineCap.Butt);
        c.DrawLine(V(s2, h2.Y + 0.02f), V(s2, top2 - 0.04f), Stroke, Ink, LineCap.Butt);
        // The beam: a slanted bar, its corners softened by a hairline of the same white.
        const float thick = 0.1f, soft = 0.02f;
        var beam = new PathBuilder()
            .MoveTo(s1 - hw + soft, top1 - soft)
            .LineTo(s2 + hw - soft, top2 - soft)
            .LineTo(s2 + hw - soft, top2 - thick + soft)
            .LineTo(s1 - hw + soft, top1 - thick + soft)
            .Close();
        c.FillPath(beam, Ink);
        c.StrokePath(beam, 2f * soft, Ink);
    }

    public static void Effects(VectorCanvas c)
    {
        const float dx = 0.03f;
        Poly(c, true,
            V(-0.32f + dx, 0.095f), V(-0.175f + dx, 0.095f), V(-0.02f + dx, 0.245f),
            V(-0.02f + dx, -0.245f), V(-0.175f + dx, -0.095f), V(-0.32f + dx, -0.095f));
        var o = V(-0.02f + dx, 0f);
        c.StrokePath(new PathBuilder().ArcTo(o, 0.135f, -42f, 42f), Stroke, Ink);
        c.StrokePath(new PathBuilder().ArcTo(o, 0.265f, -48f, 48f), Stroke, Ink);
    }

    /// <summary>Draws <paramref name="icon"/> with a diagonal slash through it, cut free of the icon by a small gap.</summary>
    public static void Slashed(VectorCanvas c, Action<VectorCanvas> icon)
    {
        var a = V(-0.3f, 0.3f);
        var b = V(0.3f, -0.3f);
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X);
        float half = Stroke * 1.22f;
        var clip = new PathBuilder().AddRect(Vector2.Zero, V(2f, 2f));
        // The band runs against the square's winding, so under the non-zero rule it is a hole.
        Span<Vector2> band = [a - d * Stroke + n * half, b + d * Stroke + n * half, b + d * Stroke - n * half, a - d * Stroke - n * half];
        if (SignedArea(band) > 0f) band.Reverse();
        clip.AddPolygon(band);
        c.PushClip(clip);
        icon(c);
        c.PopClip();
        Line(c, a, b);
    }

    private static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float s = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            s += p[i].X * q.Y - q.X * p[i].Y;
        }
        return 0.5f * s;
    }

    /// <summary>A crescent opening to the upper right.</summary>
    public static void Moon(VectorCanvas c)
    {
        var c1 = V(0.003f, 0.001f);
        const float r1 = 0.3f, r2 = 0.235f, dist = 0.175f, towards = 40f;
        var c2 = c1 + ArtShapes.Dir(towards) * dist;
        // Where the circles cross, seen from the big circle's centre.
        float alpha = MathF.Acos((r1 * r1 + dist * dist - r2 * r2) / (2f * r1 * dist)) / ArtShapes.Deg;
        float a0 = towards + alpha, a1 = towards + 360f - alpha;
        var p0 = c1 + ArtShapes.Dir(a0) * r1;
        var p1 = c1 + ArtShapes.Dir(a1) * r1;
        float b0 = Angle(p1 - c2), b1 = Angle(p0 - c2);
        // The inner edge is the part of the small circle facing the big one's centre.
        float sweep = b1 - b0;
        while (sweep > 0f) sweep -= 360f;
        var mid = c2 + ArtShapes.Dir(b0 + sweep * 0.5f) * r2;
        if (Vector2.Distance(mid, c1) > r1) sweep += 360f;
        var path = new PathBuilder().ArcTo(c1, r1, a0, a1).ArcTo(c2, r2, b0, b0 + sweep).Close();
        c.StrokePath(path, Stroke, Ink);
    }

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X) / ArtShapes.Deg;

    /// <summary>"TR" over "EN", drawn as strokes so it needs no font.</summary>
    public static void Language(VectorCanvas c)
    {
        const float h = 0.24f, w = 0.19f, gap = 0.085f, rowGap = 0.1f;
        float rowW = 2f * w + gap;
        float topBase = rowGap * 0.5f + LetterStroke * 0.5f;
        float bottomBase = -rowGap * 0.5f - LetterStroke * 0.5f - h;
        float x0 = -rowW * 0.5f;
        LetterT(c, V(x0, topBase), w, h);
        LetterR(c, V(x0 + w + gap, topBase), w, h);
        LetterE(c, V(x0, bottomBase), w * 0.92f, h);
        LetterN(c, V(x0 + w + gap, bottomBase), w, h);
    }

    private static void Letter(VectorCanvas c, PathBuilder p) => c.StrokePath(p, LetterStroke, Ink);

    private static void LetterT(VectorCanvas c, Vector2 o, float w, float h)
    {
        Letter(c, new PathBuilder().MoveTo(o + V(0f, h)).LineTo(o + V(w, h)).MoveTo(o + V(w * 0.5f, h)).LineTo(o + V(w * 0.5f, 0f)));
    }

    private static void LetterR(VectorCanvas c, Vector2 o, float w, float h)
    {
        float mid = h * 0.47f, br = (h - mid) * 0.5f;
        var p = new PathBuilder()
            .MoveTo(o).LineTo(o + V(0f, h)).LineTo(o + V(w - br, h))
            .ArcTo(o + V(w - br, h - br), br, 90f, -90f)
            .LineTo(o + V(0f, mid))
            .MoveTo(o + V(w * 0.5f, mid)).LineTo(o + V(w, 0f));
        Letter(c, p);
    }

    private static void LetterE(VectorCanvas c, Vector2 o, float w, float h)
    {
        var p = new PathBuilder()
            .MoveTo(o + V(w, h)).LineTo(o + V(0f, h)).LineTo(o).LineTo(o + V(w, 0f))
            .MoveTo(o + V(0f, h * 0.5f)).LineTo(o + V(w * 0.82f, h * 0.5f));
        Letter(c, p);
    }

    private static void LetterN(VectorCanvas c, Vector2 o, float w, float h)
    {
        Letter(c, new PathBuilder().MoveTo(o).LineTo(o + V(0f, h)).LineTo(o + V(w, 0f)).LineTo(o + V(w, h)));
    }

    public static void Info(VectorCanvas c)
    {
        c.StrokeCircle(Vector2.Zero, 0.3f, Stroke, Ink);
        c.FillCircle(V(0f, 0.152f), 0.054f, Ink);
        Line(c, V(0f, 0.005f), V(0f, -0.16f));
    }

    public static void Trophy(VectorCanvas c)
    {
        const float top = 0.29f, rim = 0.185f, bowl = -0.075f;
        var cup = new PathBuilder()
            .MoveTo(-rim, top).LineTo(rim, top).LineTo(rim, 0.11f)
            .CubicTo(V(rim, -0.01f), V(0.1f, bowl), V(0f, bowl))
            .CubicTo(V(-0.1f, bowl), V(-rim, -0.01f), V(-rim, 0.11f))
            .Close();
        c.StrokePath(cup, Stroke, Ink);
        // Handles: open loops on the outside, from the rim down to the bowl's shoulder.
        const float hr = 0.075f, hx = rim + 0.035f, hy = 0.195f;
        c.StrokePath(new PathBuilder().MoveTo(-rim, hy + hr).LineTo(-hx, hy + hr).ArcTo(V(-hx, hy), hr, 90f, 270f).LineTo(-rim, hy - hr), Stroke, Ink);
        c.StrokePath(new PathBuilder().MoveTo(rim, hy + hr).LineTo(hx, hy + hr).ArcTo(V(hx, hy), hr, 90f, -90f).LineTo(rim, hy - hr), Stroke, Ink);
        Line(c, V(0f, bowl), V(0f, -0.3f));
        Line(c, V(-0.135f, -0.3f), V(0.135f, -0.3f));
    }

    public static void Podium(VectorCanvas c)
    {
        const float l = -0.31f, r = 0.31f, a = -0.1f, b = 0.1f, floor = -0.3f;
        const float hL = -0.06f, hC = 0.08f, hR = -0.14f;
        Poly(c, true, V(l, floor), V(r, floor), V(r, hR), V(b, hR), V(b, hC), V(a, hC), V(a, hL), V(l, hL));
        Line(c, V(a, hL), V(a, floor));
        Line(c, V(b, hR), V(b, floor));
        Star(c, V(0f, 0.235f), 0.1f);
    }

    private static void Star(VectorCanvas c, Vector2 at, float r)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++) pts[i] = at + ArtShapes.Dir(90f + 36f * i) * (i % 2 == 0 ? r : r * 0.45f);
        var p = new PathBuilder().AddPolygon(pts);
        c.FillPath(p, Ink);
        c.StrokePath(p, 0.03f, Ink);
    }

    // ---- navigation ----

    public static void Close(VectorCanvas c)
    {
        const float k = 0.235f;
        Line(c, V(-k, -k), V(k, k));
        Line(c, V(-k, k), V(k, -k));
    }

    public static void Back(VectorCanvas c) => Poly(c, false, V(0.1f, 0.28f), V(-0.12f, 0f), V(0.1f, -0.28f));

    public static void Play(VectorCanvas c) => Poly(c, true, V(-0.195f, 0.29f), V(0.265f, 0f), V(-0.195f, -0.29f));

    public static void Lock(VectorCanvas c)
    {
        const float dy = 0.012f, bodyY = -0.155f + dy, bodyTop = bodyY + 0.165f;
        c.StrokeRoundedRect(V(0f, bodyY), V(0.5f, 0.33f), 0.07f, Stroke, Ink);
        c.StrokePath(new PathBuilder().MoveTo(-0.145f, bodyTop).LineTo(-0.145f, 0.15f + dy).ArcTo(V(0f, 0.15f + dy), 0.145f, 180f, 0f).LineTo(0.145f, bodyTop), Stroke, Ink);
        c.FillCircle(V(0f, bodyY + 0.025f), 0.05f, Ink);
        Line(c, V(0f, bodyY + 0.025f), V(0f, bodyY - 0.065f));
    }

    // ---- plates ----

    // Face light and rim, in greys so the plate takes the state's tint.
    private static readonly Color32 FaceTop = new(255, 255, 255);
    private static readonly Color32 FaceBottom = new(242, 242, 242);
    private static readonly Color32 Side = new(196, 196, 196);
    private static readonly Color32 RimTop = new(232, 232, 232);
    private static readonly Color32 RimBottom = new(206, 206, 206);
    private static readonly Color32 Shadow = new(0, 0, 0, 64);

    private const float Lift = 0.02f;   // how far the face sits above the plate's edge
    private const float RimWidth = 0.03f;

    /// <summary>
    /// A raised plate of <paramref name="size"/> with <paramref name="corner"/> rounding: a soft shadow, a darker edge
    /// showing below the face, and the face with a gentle top light and a soft rim.
    /// </summary>
    public static void Plate(VectorCanvas c, Vector2 size, float corner, float shadowBlur)
    {
        var p = new PathBuilder();
        float faceY = Lift * 0.5f;
        c.FillPathBlurred(p.Clear().AddRoundedRect(V(0f, -Lift - shadowBlur * 0.3f), size - V(shadowBlur, shadowBlur) * 0.6f, corner), Shadow, shadowBlur);
        c.FillPath(p.Clear().AddRoundedRect(V(0f, faceY - Lift), size, corner), Side);
        float top = faceY + size.Y * 0.5f, bottom = faceY - size.Y * 0.5f;
        c.FillPath(p.Clear().AddRoundedRect(V(0f, faceY), size, corner), Paint.Vertical(top, FaceTop, bottom, FaceBottom));
        var inset = V(RimWidth, RimWidth);
        c.StrokePath(p.Clear().AddRoundedRect(V(0f, faceY), size - inset, corner - RimWidth * 0.5f), RimWidth, Paint.Vertical(top, RimTop, bottom, RimBottom));
    }

    public static void RoundButton(VectorCanvas c) => Plate(c, V(0.88f, 0.88f), 0.44f, 0.045f);

    public static void PillButton(VectorCanvas c) => Plate(c, V(2.9f, 0.88f), 0.44f, 0.045f);

    public static void Panel(VectorCanvas c) => Plate(c, V(1.9f, 1.9f), 0.18f, 0.05f);

    public static void Dot(VectorCanvas c) => c.FillCircle(Vector2.Zero, 0.47f, Ink);

    public static void ArmedRing(VectorCanvas c) => c.StrokeCircle(Vector2.Zero, 0.465f, 0.06f, Ink);

    public static void UsedSlash(VectorCanvas c) => c.DrawLine(V(-0.34f, 0.34f), V(0.34f, -0.34f), 0.1f, Ink);
}
