using System.Numerics;

namespace Flipside.Platform;

/// <summary>How two stroked segments meet.</summary>
public enum LineJoin { Round, Miter, Bevel }

/// <summary>How an open stroke ends.</summary>
public enum LineCap { Round, Butt, Square }

/// <summary>
/// What a fill or stroke is coloured with: one colour, or a linear gradient between two points
/// (canvas units, y up; colours are held before the start and after the end). Opacity scales the result.
/// </summary>
public readonly struct Paint
{
    private Paint(bool gradient, Color32 start, Color32 end, Vector2 from, Vector2 to, float opacity)
    {
        IsGradient = gradient;
        Color = start;
        EndColor = end;
        From = from;
        To = to;
        Opacity = Math.Clamp(opacity, 0f, 1f);
    }

    public bool IsGradient { get; }

    /// <summary>The solid colour, or the gradient's colour at <see cref="From"/>.</summary>
    public Color32 Color { get; }

    /// <summary>The gradient's colour at <see cref="To"/> (same as <see cref="Color"/> for a solid paint).</summary>
    public Color32 EndColor { get; }

    public Vector2 From { get; }
    public Vector2 To { get; }
    public float Opacity { get; }

    public static Paint Solid(Color32 color, float opacity = 1f) =>
        new(false, color, color, default, default, opacity);

    /// <summary>A gradient from <paramref name="fromColor"/> at <paramref name="from"/> to <paramref name="toColor"/> at <paramref name="to"/>.</summary>
    public static Paint Linear(Vector2 from, Color32 fromColor, Vector2 to, Color32 toColor, float opacity = 1f) =>
        new(true, fromColor, toColor, from, to, opacity);

    /// <summary>Top-to-bottom gradient between two heights (y up), the usual soft light on a shape.</summary>
    public static Paint Vertical(float top, Color32 topColor, float bottom, Color32 bottomColor, float opacity = 1f) =>
        Linear(new Vector2(0f, top), topColor, new Vector2(0f, bottom), bottomColor, opacity);

    public Paint WithOpacity(float opacity) => new(IsGradient, Color, EndColor, From, To, opacity);

    public static implicit operator Paint(Color32 color) => Solid(color);
}
