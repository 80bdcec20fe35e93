using System.Globalization;

namespace Flipside.Platform;

/// <summary>An 8-bit sRGB colour with straight (non-premultiplied) alpha.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    /// <summary>Fully transparent black.</summary>
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    public static readonly Color32 Gray = new(128, 128, 128);
    public static readonly Color32 Red = new(255, 0, 0);
    public static readonly Color32 Green = new(0, 255, 0);
    public static readonly Color32 Blue = new(0, 0, 255);

    /// <summary>Per-channel blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is clamped.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    public Color32 WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Tint: each channel (alpha too) becomes this × other / 255.</summary>
    public Color32 Multiply(Color32 other) =>
        new(Mul(R, other.R), Mul(G, other.G), Mul(B, other.B), Mul(A, other.A));

    /// <summary>Moves the colour towards black by <paramref name="f"/> (0 = unchanged, 1 = black); alpha is kept.</summary>
    public Color32 Darker(float f)
    {
        float k = 1f - Math.Clamp(f, 0f, 1f);
        return new Color32(ToByte(R * k), ToByte(G * k), ToByte(B * k), A);
    }

    /// <summary>Moves the colour towards white by <paramref name="f"/> (0 = unchanged, 1 = white); alpha is kept.</summary>
    public Color32 Lighter(float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        return new Color32(ToByte(R + (255 - R) * f), ToByte(G + (255 - G) * f), ToByte(B + (255 - B) * f), A);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color32 FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if ((s.Length != 6 && s.Length != 8) ||
            !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{hex}' is not a #RRGGBB or #RRGGBBAA colour.");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>"#RRGGBBAA".</summary>
    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    private static byte Mix(byte a, byte b, float t) => ToByte(a + (b - a) * t);
    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
