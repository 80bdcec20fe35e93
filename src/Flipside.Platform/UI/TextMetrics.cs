using System.Numerics;

namespace Flipside.Platform;

public enum FontWeight { Regular, SemiBold, Bold }

/// <summary>Measures text in pixels for a font size in pixels; the desktop asks the real font.</summary>
public interface ITextMetrics
{
    Vector2 Measure(string text, FontWeight weight, float size);
}

/// <summary>Open Sans-like widths without a font file, for the headless host.</summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    public Vector2 Measure(string text, FontWeight weight, float size)
    {
        float widest = 0f, line = 0f;
        int lines = 1;
        float k = weight == FontWeight.Bold ? 0.6f : weight == FontWeight.SemiBold ? 0.57f : 0.55f;
        foreach (var ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0f; lines++; continue; }
            line += (ch == ' ' ? 0.26f : char.IsUpper(ch) ? k * 1.15f : k) * size;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, lines * size * 1.36f);
    }
}
