using System.Runtime.CompilerServices;

namespace Flipside.Platform;

/// <summary>
/// ADSR amplitude envelope; times in seconds, <see cref="Sustain"/> as a level 0..1.
/// The release is the tail end of the voice's own duration, so every voice ends at exactly zero.
/// If the voice is too short for attack and decay, the release starts from wherever the level got to.
/// </summary>
/// <param name="Attack">Seconds from silence to full level (linear).</param>
/// <param name="Decay">Seconds from full level down to <paramref name="Sustain"/>.</param>
/// <param name="Sustain">Level held until the release, 0..1.</param>
/// <param name="Release">Seconds at the end of the voice in which it fades to zero.</param>
/// <param name="Exponential">Decay and release follow an exponential curve (fast at first, then a long
/// soft tail) that still lands exactly on its target; the attack stays linear.</param>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release, bool Exponential = false)
{
    // Steepness of the exponential segments: the level falls to about 1/e after a fifth of the segment.
    private const float CurveK = 5f;

    /// <summary>Short linear ramps at both ends, full level in between: no clicks, no shaping.</summary>
    public static Envelope Default => new(0.003f, 0f, 1f, 0.01f);

    /// <summary>A struck sound: quick attack, exponential fall to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(float attack, float decay, float release = 0.005f) => new(attack, decay, 0f, release, true);

    /// <summary>A slow swell and fade for pads.</summary>
    public static Envelope Swell(float attack, float release) => new(attack, 0f, 1f, release, true);

    /// <summary>Multiplies <paramref name="samples"/> (one voice, mono) by the envelope in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(Span<float> samples, int sampleRate)
    {
        int n = samples.Length;
        if (n == 0) return;
        int r = Math.Clamp(ToFrames(Release, sampleRate), 0, n);
        int gate = n - r;
        int a = ToFrames(Attack, sampleRate);
        int d = ToFrames(Decay, sampleRate);
        float sus = Math.Clamp(Sustain, 0f, 1f);

        // Each segment runs as its own loop, carrying the level of the next sample in 'level'
        // so the release can start from wherever the gate closed.
        int i = 0;
        int end = Math.Min(a, gate);
        float invA = a > 0 ? 1f / a : 0f;
        for (; i < end; i++) samples[i] *= i * invA;
        float level = a > 0 ? Math.Min(1f, i * invA) : 1f;

        if (i < gate)
        {
            end = Math.Min(a + d, gate);
            if (d > 0 && i < end)
            {
                if (Exponential)
                {
                    float floor = MathF.Exp(-CurveK), norm = 1f / (1f - floor);
                    float step = MathF.Exp(-CurveK / d);
                    float e = MathF.Exp(-CurveK * (i - a) / d);
                    for (; i < end; i++, e *= step) samples[i] *= sus + (1f - sus) * (e - floor) * norm;
                    level = i < a + d ? sus + (1f - sus) * (e - floor) * norm : sus;
                }
                else
                {
                    float invD = 1f / d;
                    for (; i < end; i++) samples[i] *= 1f + (sus - 1f) * (i - a) * invD;
                    level = i < a + d ? 1f + (sus - 1f) * (i - a) * invD : sus;
                }
            }
            else
            {
                level = sus;
            }

            for (; i < gate; i++) samples[i] *= sus;
        }

        if (r == 0) return;
        // Release: from 'level' down to exactly zero on the voice's last sample.
        if (Exponential)
        {
            float floor = MathF.Exp(-CurveK), norm = level / (1f - floor);
            float step = MathF.Exp(-CurveK / r);
            float e = step;
            for (int j = 0; j < r - 1; j++, e *= step) samples[gate + j] *= MathF.Max(0f, (e - floor) * norm);
        }
        else
        {
            float invR = level / r;
            for (int j = 0; j < r - 1; j++) samples[gate + j] *= (r - 1 - j) * invR;
        }
        samples[n - 1] = 0f;
    }

    private static int ToFrames(float seconds, int sampleRate)
        => seconds > 0f ? (int)MathF.Round(seconds * sampleRate) : 0;
}
