using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Flipside.Platform;

// Whole-buffer processing: filters, echo, reverb, level and loop preparation.
public sealed partial class SynthBuffer
{
    // Keeps decaying feedback out of the denormal range, which is very slow on x86: the echo adds and
    // removes it (flushing tiny values to zero), the reverb feeds it in as an inaudible offset.
    private const float AntiDenormal = 1e-20f;

    // Freeverb's tunings (in samples at 44.1 kHz); the right channel is offset to decorrelate.
    private static readonly int[] CombTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllpassTuning = { 556, 441, 341, 225 };
    private const int StereoSpread = 23;

    /// <summary>Largest absolute sample.</summary>
    public float Peak
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            float peak = 0f;
            foreach (float x in Samples)
            {
                float a = MathF.Abs(x);
                if (a > peak) peak = a;
            }
            return peak;
        }
    }

    /// <summary>Filters the whole buffer (each channel separately); a sweep runs over the buffer's length.</summary>
    public void Filter(SynthFilter filter) => filter.Process(Samples, Channels, SampleRate);

    /// <summary>Multiplies every sample by <paramref name="gain"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Gain(float gain)
    {
        foreach (ref float x in Samples) x *= gain;
    }

    /// <summary>Scales so the peak sits at <paramref name="dbfs"/> (default −3 dBFS). A silent buffer is left alone.</summary>
    public void NormalizePeak(float dbfs = -3f)
    {
        float peak = Peak;
        if (peak > 1e-9f) Gain(Decibel.ToLinear(dbfs) / peak);
    }

    /// <summary>
    /// Scales so the loudest 400 ms (or, for music, the <paramref name="integrated"/> loudness) reads
    /// <paramref name="lufs"/> (see <see cref="Loudness"/>), but never so far that the peak passes
    /// <paramref name="peakCeilingDbfs"/>. A silent buffer is left alone.
    /// </summary>
    public void NormalizeLoudness(float lufs, float peakCeilingDbfs = -3f, bool integrated = false)
    {
        double now = integrated
            ? Loudness.Integrated(Samples, Channels, SampleRate)
            : Loudness.LoudestBlock(Samples, Channels, SampleRate);
        float peak = Peak;
        if (now <= Loudness.Silence || peak <= 1e-9f) return;
        float gain = MathF.Min(Decibel.ToLinear((float)(lufs - now)), Decibel.ToLinear(peakCeilingDbfs) / peak);
        Gain(gain);
    }

    /// <summary>
    /// Safety limiter: samples below <paramref name="knee"/> pass untouched, louder ones bend smoothly
    /// (tanh) towards ±1 and never go past it. Meant for accidents, not for colour.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SoftClip(float knee = 0.8f)
    {
        knee = Math.Clamp(knee, 0f, 0.99f);
        float room = 1f - knee, inv = 1f / room;
        foreach (ref float x in Samples)
        {
            float a = MathF.Abs(x);
            if (a > knee) x = MathF.CopySign(knee + room * MathF.Tanh((a - knee) * inv), x);
        }
    }

    /// <summary>Linear fade from silence over the first <paramref name="seconds"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FadeIn(float seconds)
    {
        int n = Math.Min(_frames, FramesOf(seconds));
        if (n == 0) return;
        var d = Samples;
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            for (int c = 0; c < Channels; c++) d[i * Channels + c] *= g;
        }
    }

    /// <summary>Linear fade to silence over the last <paramref name="seconds"/>; the final frame is exactly zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FadeOut(float seconds)
    {
        int n = Math.Min(_frames, FramesOf(seconds));
        if (n == 0) return;
        var d = Samples;
        int first = _frames - n;
        for (int i = 0; i < n; i++)
        {
            float g = n == 1 ? 0f : (float)(n - 1 - i) / (n - 1);
            for (int c = 0; c < Channels; c++) d[(first + i) * Channels + c] *= g;
        }
    }

    /// <summary>
    /// Adds a feedback echo. Repeats are softened by a one-pole low-pass in the loop.
    /// </summary>
    /// <param name="delay">Seconds between repeats.</param>
    /// <param name="feedback">Level of each repeat relative to the one before (kept below 0.95).</param>
    /// <param name="mix">Level of the echoes added to the untouched dry signal.</param>
    /// <param name="damping">0 keeps repeats bright, towards 1 makes them dull.</param>
    /// <param name="pingPong">Stereo only: repeats alternate left and right.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Echo(float delay, float feedback = 0.35f, float mix = 0.3f, float damping = 0.3f, bool pingPong = false)
    {
        int len = Math.Max(1, FramesOf(delay));
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        damping = Math.Clamp(damping, 0f, 0.99f);
        float keep = 1f - damping;
        var d = Samples;
        if (Channels == 1)
        {
            var line = new float[len];
            float lp = 0f;
            for (int i = 0, k = 0; i < _frames; i++)
            {
                float x = d[i], o = line[k];
                lp = (o * keep + lp * damping + AntiDenormal) - AntiDenormal;
                line[k] = x + feedback * lp;
                d[i] = x + mix * o;
                if (++k == len) k = 0;
            }
            return;
        }

        var lineL = new float[len];
        var lineR = new float[len];
        float lpL = 0f, lpR = 0f;
        for (int i = 0, k = 0; i < _frames; i++)
        {
            float xl = d[2 * i], xr = d[2 * i + 1];
            float ol = lineL[k], or = lineR[k];
            lpL = (ol * keep + lpL * damping + AntiDenormal) - AntiDenormal;
            lpR = (or * keep + lpR * damping + AntiDenormal) - AntiDenormal;
            if (pingPong)
            {
                lineL[k] = 0.5f * (xl + xr) + feedback * lpR;
                lineR[k] = feedback * lpL;
            }
            else
            {
                lineL[k] = xl + feedback * lpL;
                lineR[k] = xr + feedback * lpR;
            }
            d[2 * i] = xl + mix * ol;
            d[2 * i + 1] = xr + mix * or;
            if (++k == len) k = 0;
        }
    }

    /// <summary>
    /// Freeverb-style reverb (8 damped combs into 4 allpasses per channel). Leave some room at the end
    /// of the buffer for the tail, or loop it with <see cref="MakeSeamlessLoop"/>.
    /// </summary>
    /// <param name="roomSize">0..1: longer tail as it grows.</param>
    /// <param name="damping">0..1: darker tail as it grows.</param>
    /// <param name="mix">0 = dry only, 1 = reverb only.</param>
    /// <param name="width">Stereo only: 0 = mono reverb, 1 = fully decorrelated sides.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reverb(float roomSize = 0.6f, float damping = 0.5f, float mix = 0.25f, float width = 1f)
    {
        float feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        float damp = 0.4f * Math.Clamp(damping, 0f, 1f);
        mix = Math.Clamp(mix, 0f, 1f);
        width = Math.Clamp(width, 0f, 1f);
        float dry = 1f - mix, wet = 3f * mix; // Freeverb's wet scale: a long tail comes out a few dB under the dry level.
        const float inputGain = 0.015f;

        const int block = 512;
        Span<float> input = stackalloc float[block];
        Span<float> wetL = stackalloc float[block];
        Span<float> wetR = stackalloc float[block];
        var left = new ReverbChannel(0, SampleRate);
        var right = Channels == 2 ? new ReverbChannel(StereoSpread, SampleRate) : null;
        float wet1 = wet * (0.5f + 0.5f * width), wet2 = wet * (0.5f - 0.5f * width);
        var d = Samples;
        for (int start = 0; start < _frames; start += block)
        {
            int n = Math.Min(block, _frames - start);
            var inp = input[..n];
            if (right is null)
            {
                for (int i = 0; i < n; i++) inp[i] = 2f * inputGain * d[start + i] + AntiDenormal;
                left.Process(inp, wetL[..n], feedback, damp);
                for (int i = 0; i < n; i++) d[start + i] = dry * d[start + i] + wet * wetL[i];
                continue;
            }
            for (int i = 0; i < n; i++) inp[i] = inputGain * (d[2 * (start + i)] + d[2 * (start + i) + 1]) + AntiDenormal;
            left.Process(inp, wetL[..n], feedback, damp);
            right.Process(inp, wetR[..n], feedback, damp);
            for (int i = 0; i < n; i++)
            {
                int k = 2 * (start + i);
                d[k] = dry * d[k] + wet1 * wetL[i] + wet2 * wetR[i];
                d[k + 1] = dry * d[k + 1] + wet1 * wetR[i] + wet2 * wetL[i];
            }
        }
    }

    /// <summary>
    /// Makes the buffer loop without a click: the last <paramref name="crossfadeSeconds"/> are cross-faded
    /// (equal power) into the start and then cut off, so the buffer gets that much shorter. Render music
    /// that much longer than the loop, and let reverb and echo tails run into the extra part.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MakeSeamlessLoop(float crossfadeSeconds)
    {
        int n = FramesOf(crossfadeSeconds);
        if (n <= 0) return;
        if (n > _frames / 2) throw new ArgumentOutOfRangeException(nameof(crossfadeSeconds), crossfadeSeconds, "The cross-fade must be at most half the buffer.");
        int keep = _frames - n;
        var d = _data;
        for (int i = 0; i < n; i++)
        {
            // Head rises from 0, tail falls from 1: the first sample equals the one that used to follow the new end.
            float angle = 0.5f * MathF.PI * i / n;
            float head = MathF.Sin(angle), tail = MathF.Cos(angle);
            for (int c = 0; c < Channels; c++)
            {
                int h = i * Channels + c;
                d[h] = head * d[h] + tail * d[(keep + i) * Channels + c];
            }
        }
        Array.Clear(d, keep * Channels, n * Channels);
        _frames = keep;
    }

    /// <summary>
    /// Adds another buffer at <paramref name="start"/> seconds, scaled by <paramref name="gain"/>
    /// (mono into stereo goes to both sides; stereo into mono is averaged). Lets parts with different
    /// effects be built apart and combined.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(SynthBuffer other, float start = 0f, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SampleRate != SampleRate) throw new ArgumentException("Sample rates differ.", nameof(other));
        int at = (int)MathF.Round(start * SampleRate);
        int from = Math.Max(0, -at), to = Math.Min(other._frames, _frames - at);
        var src = other._data;
        var dst = _data;
        for (int i = from; i < to; i++)
        {
            int j = at + i;
            if (Channels == other.Channels)
            {
                for (int c = 0; c < Channels; c++) dst[j * Channels + c] += gain * src[i * Channels + c];
            }
            else if (Channels == 2)
            {
                float x = gain * src[i];
                dst[2 * j] += x;
                dst[2 * j + 1] += x;
            }
            else
            {
                dst[j] += 0.5f * gain * (src[2 * i] + src[2 * i + 1]);
            }
        }
    }

    private int FramesOf(float seconds) => seconds > 0f ? (int)MathF.Round(seconds * SampleRate) : 0;

    // One reverb channel. The eight combs run side by side in one 8-wide vector: their delay lines are
    // interleaved in a single ring (row = time, column = comb), so a sample costs eight reads, one vector
    // update and one contiguous write. Work goes in blocks so the state lives in registers.
    private sealed class ReverbChannel
    {
        private readonly float[] _ring;
        private readonly int _rows;
        private readonly int[] _delay = new int[8];
        private int _write;
        private Vector256<float> _store;
        private readonly float[][] _allpass;
        private readonly int[] _allpassIndex;

        public ReverbChannel(int spread, int sampleRate)
        {
            float scale = sampleRate / 44100f;
            int rows = 1;
            for (int c = 0; c < 8; c++)
            {
                _delay[c] = Math.Max(1, (int)((CombTuning[c] + spread) * scale));
                rows = Math.Max(rows, _delay[c]);
            }
            _rows = rows;
            _ring = new float[rows * 8];
            _allpass = new float[AllpassTuning.Length][];
            _allpassIndex = new int[AllpassTuning.Length];
            for (int i = 0; i < _allpass.Length; i++) _allpass[i] = new float[Math.Max(1, (int)((AllpassTuning[i] + spread) * scale))];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Process(ReadOnlySpan<float> input, Span<float> output, float feedback, float damp)
        {
            var ring = _ring;
            int rows = _rows, w = _write;
            // Read cursors: comb c reads the row written delay[c] samples ago.
            int r0 = Wrap(w - _delay[0], rows), r1 = Wrap(w - _delay[1], rows), r2 = Wrap(w - _delay[2], rows), r3 = Wrap(w - _delay[3], rows);
            int r4 = Wrap(w - _delay[4], rows), r5 = Wrap(w - _delay[5], rows), r6 = Wrap(w - _delay[6], rows), r7 = Wrap(w - _delay[7], rows);
            var store = _store;
            var keep = Vector256.Create(1f - damp);
            var dampV = Vector256.Create(damp);
            var fb = Vector256.Create(feedback);
            for (int i = 0; i < input.Length; i++)
            {
                var o = Vector256.Create(
                    ring[r0 * 8], ring[r1 * 8 + 1], ring[r2 * 8 + 2], ring[r3 * 8 + 3],
                    ring[r4 * 8 + 4], ring[r5 * 8 + 5], ring[r6 * 8 + 6], ring[r7 * 8 + 7]);
                // Damped feedback: each comb has a one-pole low-pass in its loop.
                store = o * keep + store * dampV;
                (Vector256.Create(input[i]) + store * fb).CopyTo(ring.AsSpan(w * 8, 8));
                output[i] = Vector256.Sum(o);
                if (++w == rows) w = 0;
                if (++r0 == rows) r0 = 0;
                if (++r1 == rows) r1 = 0;
                if (++r2 == rows) r2 = 0;
                if (++r3 == rows) r3 = 0;
                if (++r4 == rows) r4 = 0;
                if (++r5 == rows) r5 = 0;
                if (++r6 == rows) r6 = 0;
                if (++r7 == rows) r7 = 0;
            }
            _write = w;
            _store = store;

            for (int a = 0; a < _allpass.Length; a++)
            {
                float[] buf = _allpass[a];
                int k = _allpassIndex[a];
                for (int i = 0; i < output.Length; i++)
                {
                    float x = output[i], b = buf[k];
                    buf[k] = x + b * 0.5f;
                    output[i] = b - x;
                    if (++k == buf.Length) k = 0;
                }
                _allpassIndex[a] = k;
            }
        }

        private static int Wrap(int r, int rows) => r < 0 ? r + rows : r;
    }
}
