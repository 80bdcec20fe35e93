namespace Flipside.Platform;

/// <summary>Conversions between decibels and linear gain; −80 dB counts as silence.</summary>
public static class Decibel
{
    /// <summary>The level treated as silence (mixer sliders bottom out here).</summary>
    public const float Silence = -80f;

    /// <summary>Linear gain for a level in dB; <see cref="Silence"/> or below (and NaN) give 0.</summary>
    public static float ToLinear(float db) => db > Silence ? MathF.Pow(10f, db / 20f) : 0f;

    /// <summary>Level in dB of a linear gain, never below <see cref="Silence"/>.</summary>
    public static float FromLinear(float linear)
    {
        if (!(linear > 0f)) return Silence;
        float db = 20f * MathF.Log10(linear);
        return db > Silence ? db : Silence;
    }
}
