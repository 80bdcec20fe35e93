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
    public void Apply(Span<float> samples, int sampleRate) => Apply(samples, 0, samples.Length, sampleRate);

    /// <summary>
    /// Multiplies one piece of a voice by the envelope: <paramref name="samples"/> are frames
    /// <paramref name="offset"/> onwards of a voice <paramref name="voiceFrames"/> long, so a long voice can
    /// be shaped a piece at a time. Pieces agree with shaping the whole voice at once to float rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(Span<float> samples, int offset, int voiceFrames, int sampleRate)
    {
        if (samples.IsEmpty) return;
        if (offset < 0 || offset + samples.Length > voiceFrames) throw new ArgumentOutOfRangeException(nameof(offset), offset, "The piece must lie inside the voice.");
        int n = voiceFrames;
        int r = Math.Clamp(ToFrames(Release, sampleRate), 0, n);
        int gate = n - r;
        int a = ToFrames(Attack, sampleRate);
        int d = ToFrames(Decay, sampleRate);
        float sus = Math.Clamp(Sustain, 0f, 1f);

        // Each segment runs as its own loop over the part of it inside the piece, carrying the level the
        // segment ends on in 'level' so the release can start from wherever the gate closed. Exponential
        // segments step their curve by a product; a piece that starts inside one seeds it from the formula.
        int lo = offset, hi = offset + samples.Length;
        int end = Math.Min(a, gate);
        float invA = a > 0 ? 1f / a : 0f;
        for (int i = Math.Max(0, lo); i < Math.Min(end, hi); i++) samples[i - lo] *= i * invA;
        float level = a > 0 ? Math.Min(1f, end * invA) : 1f;

        if (end < gate)
        {
            int from = end;
            end = Math.Min(a + d, gate);
            if (d > 0 && from < end)
            {
                int i = Math.Max(from, lo), stop = Math.Min(end, hi);
                if (Exponential)
                {
                    float floor = MathF.Exp(-CurveK), norm = 1f / (1f - floor);
                    float step = MathF.Exp(-CurveK / d);
                    float e = MathF.Exp(-CurveK * (i - a) / d);
                    for (; i < stop; i++, e *= step) samples[i - lo] *= sus + (1f - sus) * (e - floor) * norm;
                    if (i < end || lo > from) e = MathF.Exp(-CurveK * (end - a) / d);
                    level = end < a + d ? sus + (1f - sus) * (e - floor) * norm : sus;
                }
                else
                {
                    float invD = 1f / d;
                    for (; i < stop; i++) samples[i - lo] *= 1f + (sus - 1f) * (i - a) * invD;
                    level = end < a + d ? 1f + (sus - 1f) * (end - a) * invD : sus;
                }
            }
            else
            {
                level = sus;
            }

            for (int i = Math.Max(end, lo); i < Math.Min(gate, hi); i++) samples[i - lo] *= sus;
        }

        if (r == 0 || hi <= gate) return;
        // Release: from 'level' down to exactly zero on the voice's last sample.
        int j0 = Math.Max(0, lo - gate), j1 = Math.Min(r - 1, hi - gate);
        if (Exponential)
        {
            float floor = MathF.Exp(-CurveK), norm = level / (1f - floor);
            float step = MathF.Exp(-CurveK / r);
            float e = j0 == 0 ? step : MathF.Exp(-CurveK * (j0 + 1) / r);
            for (int j = j0; j < j1; j++, e *= step) samples[gate + j - lo] *= MathF.Max(0f, (e - floor) * norm);
        }
        else
        {
            float invR = level / r;
            for (int j = j0; j < j1; j++) samples[gate + j - lo] *= (r - 1 - j) * invR;
        }
        if (hi == n) samples[n - 1 - lo] = 0f;
    }

    private static int ToFrames(float seconds, int sampleRate)
        => seconds > 0f ? (int)MathF.Round(seconds * sampleRate) : 0;
}
