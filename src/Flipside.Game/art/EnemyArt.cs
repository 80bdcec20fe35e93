using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// The creatures, seen from above in their own units (shown at half size): front towards +y, since the
/// game turns them to face where they walk. Lighting stays round so nothing looks odd when they turn.
/// </summary>
internal static class EnemyArt
{
    public const float BodyRadius = 0.56f;

    public static void Draw(VectorCanvas c, bool twoStep, int frozenPips)
    {
        var body = twoStep ? ArtPalette.TwoStepBody : ArtPalette.EnemyBody;
        var crown = twoStep ? ArtPalette.TwoStepCrown : ArtPalette.EnemyCrown;
        var rim = twoStep ? ArtPalette.TwoStepRim : ArtPalette.EnemyRim;
        if (frozenPips > 0)
        {
            // Chilled through: the creature's colours go most of the way to ice, so the shell reads blue, not muddy.
            body = Color32.Lerp(body, ArtPalette.Chill, 0.78f);
            crown = Color32.Lerp(crown, ArtPalette.Chill.Lighter(0.35f), 0.78f);
            rim = Color32.Lerp(rim, ArtPalette.IceEdge.Darker(0.15f), 0.7f);
        }
        var path = new PathBuilder();

        c.FillPathBlurred(path.Clear().AddCircle(Vector2.Zero, twoStep ? 0.62f : 0.58f), new Color32(0, 0, 0, 80), 0.16f);

        if (twoStep) Fins(c, path, rim, body);
        else
        {
            // Two little feet peeking out at the back.
            c.FillEllipse(new Vector2(-0.34f, -0.43f), 0.13f, 0.1f, rim, -35f);
            c.FillEllipse(new Vector2(0.34f, -0.43f), 0.13f, 0.1f, rim, 35f);
        }

        c.FillCircle(Vector2.Zero, BodyRadius, body);
        c.FillCircle(new Vector2(0f, 0.03f), BodyRadius * 0.74f, Paint.Solid(crown, 0.8f));
        c.StrokeCircle(Vector2.Zero, BodyRadius - 0.02f, 0.04f, rim);
        if (twoStep)
        {
            // The second ring: a band round the shell, the two-step's other mark besides the fins.
            c.StrokeCircle(new Vector2(0f, -0.02f), 0.3f, 0.045f, Paint.Solid(rim, 0.75f));
            c.StrokeCircle(new Vector2(0f, -0.02f), 0.3f, 0.012f, Paint.Solid(Color32.White, 0.35f));
        }

        Eyes(c, rim);

        if (frozenPips > 0) Ice(c, path, frozenPips, twoStep);
    }

    private static void Fins(VectorCanvas c, PathBuilder path, Color32 rim, Color32 body)
    {
        // Two side fins swept back and a small tail fin.
        for (int s = -1; s <= 1; s += 2)
        {
            path.Clear()
                .MoveTo(new Vector2(s * 0.44f, 0.2f))
                .QuadTo(new Vector2(s * 0.8f, -0.02f), new Vector2(s * 0.74f, -0.38f))
                .QuadTo(new Vector2(s * 0.6f, -0.24f), new Vector2(s * 0.4f, -0.3f))
                .Close();
            c.FillPath(path, rim);
            c.StrokePath(path.Clear().MoveTo(new Vector2(s * 0.5f, 0.06f)).QuadTo(new Vector2(s * 0.66f, -0.06f), new Vector2(s * 0.68f, -0.26f)),
                0.025f, Paint.Solid(body, 0.8f));
        }
        path.Clear()
            .MoveTo(new Vector2(-0.16f, -0.44f))
            .QuadTo(new Vector2(-0.22f, -0.66f), new Vector2(-0.2f, -0.72f))
            .QuadTo(new Vector2(0f, -0.6f), new Vector2(0.2f, -0.72f))
            .QuadTo(new Vector2(0.22f, -0.66f), new Vector2(0.16f, -0.44f))
            .Close();
        c.FillPath(path, rim);
    }

    private static void Eyes(VectorCanvas c, Color32 rim)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            var eye = new Vector2(s * 0.19f, 0.29f);
            c.FillEllipse(eye, 0.135f, 0.145f, ArtPalette.Eye);
            c.StrokePath(new PathBuilder().AddEllipse(eye, 0.135f, 0.145f), 0.022f, Paint.Solid(rim, 0.9f));
            var pupil = eye + new Vector2(s * 0.012f, 0.045f);
            c.FillCircle(pupil, 0.07f, ArtPalette.Pupil);
            c.FillCircle(pupil + new Vector2(-0.025f, 0.03f), 0.022f, Color32.White);
        }
    }

    private static void Ice(VectorCanvas c, PathBuilder path, int pips, bool twoStep)
    {
        float r = twoStep ? 0.76f : 0.68f;
        // An uneven crystal: eight corners at slightly varied distances.
        Span<Vector2> shell = stackalloc Vector2[8];
        ReadOnlySpan<float> jitter = [1.0f, 0.93f, 0.99f, 0.92f, 1.0f, 0.94f, 0.98f, 0.91f];
        for (int i = 0; i < 8; i++) shell[i] = ArtShapes.Dir(90f + i * 45f) * r * jitter[i];
        path.Clear().AddPolygon(shell);
        c.FillPath(path, Paint.Solid(ArtPalette.Ice, 0.42f));
        // Facet lines from an off-centre core, like the inside of a cracked crystal.
        var core = new Vector2(-0.08f, 0.06f);
        for (int i = 0; i < 8; i += 2) c.DrawLine(core, shell[i] * 0.92f, 0.014f, Paint.Solid(ArtPalette.IceShine, 0.55f));
        c.StrokePolygon(shell, 0.035f, ArtPalette.IceEdge, LineJoin.Round);
        c.StrokePolygon(ArtShapes.Scale(shell.ToArray(), Vector2.Zero, new Vector2(0.9f)), 0.014f, Paint.Solid(ArtPalette.IceShine, 0.8f), LineJoin.Round);
        c.FillEllipse(new Vector2(-0.5f, -0.1f), 0.13f, 0.04f, Paint.Solid(ArtPalette.IceShine, 0.85f), 75f);

        // Turns left: one or two pips at the back, clear of the eyes. Little hexes, so they never pass for eyes.
        for (int i = 0; i < pips; i++)
        {
            float x = pips == 1 ? 0f : (i == 0 ? -0.19f : 0.19f);
            var at = new Vector2(x, -0.28f);
            c.FillRoundedPolygon(at, 0.15f, 6, 30f, 0.025f, ArtPalette.IceShine);
            c.FillRoundedPolygon(at, 0.115f, 6, 30f, 0.02f, ArtPalette.PipEdge);
            c.FillPolygon([at + new Vector2(-0.065f, 0.025f), at + new Vector2(0f, 0.09f), at + new Vector2(0f, 0.025f)], Paint.Solid(Color32.White, 0.45f));
        }
    }
}
