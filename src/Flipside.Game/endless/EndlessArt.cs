using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>The endless round's own pictures: the square (its currency) and the end-round flag.</summary>
public static class EndlessArt
{
    public static readonly Color32 SquareLight = new(120, 226, 214);
    public static readonly Color32 SquareMid = new(40, 176, 168);
    public static readonly Color32 SquareDark = new(18, 112, 112);

    private static readonly Lazy<Sprite> s_square = new(() => new Sprite("endless.square", new Vector2(1f, 1f), DrawSquare, 160));
    private static readonly Lazy<Sprite> s_flag = new(() => new Sprite("endless.flag", new Vector2(1f, 1f), DrawFlag, 192));

    /// <summary>A square: a cut stone set on its corner, teal so it never reads as a gem.</summary>
    public static Sprite Square => s_square.Value;

    /// <summary>End the round: a flag on a pole, in white for the tints.</summary>
    public static Sprite Flag => s_flag.Value;

    private static void DrawSquare(VectorCanvas c)
    {
        c.FillRoundedPolygon(Vector2.Zero, 0.4f, 4, 0f, 0.06f, Paint.Linear(new Vector2(0f, 0.4f), SquareLight, new Vector2(0f, -0.4f), SquareDark));
        c.FillRoundedPolygon(Vector2.Zero, 0.22f, 4, 0f, 0.03f, Paint.Linear(new Vector2(0f, 0.22f), SquareMid, new Vector2(0f, -0.22f), SquareLight));
        c.StrokeRoundedPolygon(Vector2.Zero, 0.4f, 4, 0f, 0.06f, 0.03f, SquareDark);
    }

    private static void DrawFlag(VectorCanvas c)
    {
        c.DrawLine(new Vector2(-0.22f, -0.34f), new Vector2(-0.22f, 0.34f), 0.085f, Color32.White);
        var p = new PathBuilder().MoveTo(new Vector2(-0.2f, 0.32f)).LineTo(new Vector2(0.3f, 0.18f)).LineTo(new Vector2(-0.2f, 0.02f)).Close();
        c.FillPath(p, Color32.White);
    }
}
