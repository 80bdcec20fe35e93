using System.Numerics;
using System.Runtime.CompilerServices;

namespace Flipside.Platform;

/// <summary>Oscillator shapes for <see cref="SynthBuffer.Tone"/>.</summary>
public enum Waveform
{
    Sine,
    /// <summary>Soft and hollow; band-limited with PolyBLAMP (its corners rounded over two samples).</summary>
    Triangle,
    /// <summary>Bright; band-limited with PolyBLEP.</summary>
    Saw,
    /// <summary>Buzzy, odd harmonics; band-limited with PolyBLEP.</summary>
    Square,
}

/// <summary>Noise spectra for <see cref="SynthBuffer.Noise"/>.</summary>
public enum NoiseColor
{
    /// <summary>Flat spectrum: hiss.</summary>
    White,
    /// <summary>−3 dB/octave: softer, closer to rustle and breath.</summary>
    Pink,
}

// Per-sample generators. They write (not add) into a scratch span; the buffer does the mixing.
internal static class Oscillator
{
    private const int SineSize = 4096;

    // Vector iterations between phase wraps in the SIMD loops. The phase grows by at most 16 cycles
    // meanwhile, so its float rounding stays near 1e-6 of a cycle: far below hearing.
    private const int WrapEvery = 16;
    private const int SineMask = SineSize - 1;

    // One cycle plus a guard entry; linear interpolation keeps the error below 3e-7.
    // Written once by the static constructor and only read afterwards, so threads can share it.
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var table = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) table[i] = (float)Math.Sin(2.0 * Math.PI * i / SineSize);
        return table;
    }

    /// <summary>sin(2π·<paramref name="cycles"/>) for any argument, several times faster than MathF.Sin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(float cycles)
    {
        float x = (cycles - MathF.Floor(cycles)) * SineSize;
        int i = (int)x;
        float f = x - i;
        i &= SineMask; // a rounding to exactly 1.0 wraps to the start of the cycle
        float[] t = SineTable;
        float a = t[i];
        return a + f * (t[i + 1] - a);
    }

    /// <summary>Phase (0..1) at which each shape starts at zero, so a voice does not open with a step.</summary>
    public static double StartPhase(Waveform wave) => wave == Waveform.Saw ? 0.5 : 0.0;

    /// <summary>sin(2π·x) per lane for any x: fold to a quarter cycle, then an odd Taylor polynomial (error about 1e-7).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector<float> Sin(Vector<float> cycles)
    {
        var half = new Vector<float>(0.5f);
        var quarter = new Vector<float>(0.25f);
        var r = cycles - Vector.Floor(cycles + half);                 // −0.5 .. 0.5
        r = Vector.ConditionalSelect(Vector.GreaterThan(r, quarter), half - r, r);
        r = Vector.ConditionalSelect(Vector.LessThan(r, -quarter), -half - r, r);
        var x = r * new Vector<float>(2f * MathF.PI);               // −π/2 .. π/2
        var x2 = x * x;
        var p = new Vector<float>(-1f / 39916800f);
        p = p * x2 + new Vector<float>(1f / 362880f);
        p = p * x2 + new Vector<float>(-1f / 5040f);
        p = p * x2 + new Vector<float>(1f / 120f);
        p = p * x2 + new Vector<float>(-1f / 6f);
        p = p * x2 + Vector<float>.One;
        return p * x;
    }

    /// <summary>
    /// Writes a two-operator FM voice: sin(carrier + depth·sin(modulator)), phases and depth in cycles,
    /// the depth multiplied by <paramref name="fade"/> every sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fm(Span<float> dst, double carrierDt, double modulatorDt, float depth, float fade, float amplitude)
    {
        int n = dst.Length, w = Vector<float>.Count, i = 0;
        if (Vector.IsHardwareAccelerated && n >= w)
        {
            Span<float> c = stackalloc float[w];
            Span<float> m = stackalloc float[w];
            Span<float> d = stackalloc float[w];
            for (int j = 0; j < w; j++)
            {
                c[j] = (float)Frac(j * carrierDt);
                m[j] = (float)Frac(j * modulatorDt);
                d[j] = depth * MathF.Pow(fade, j);
            }
            Vector<float> pc = new(c), pm = new(m), vd = new(d);
            var stepC = new Vector<float>((float)Frac(w * carrierDt));
            var stepM = new Vector<float>((float)Frac(w * modulatorDt));
            var fadeW = new Vector<float>(MathF.Pow(fade, w));
            var amp = new Vector<float>(amplitude);
            // Phases run unwrapped for a while (Sin takes any argument) and are wrapped once per
            // block, which keeps the floor off the sample-to-sample dependency chain.
            while (i <= n - w)
            {
                int blockEnd = Math.Min(n - w, i + w * WrapEvery);
                for (; i <= blockEnd; i += w)
                {
                    (amp * Sin(pc + vd * Sin(pm))).CopyTo(dst.Slice(i, w));
                    pc += stepC;
                    pm += stepM;
                    vd *= fadeW;
                }
                pc -= Vector.Floor(pc);
                pm -= Vector.Floor(pm);
            }
        }

        double phaseC = Frac(i * carrierDt), phaseM = Frac(i * modulatorDt);
        float depthNow = depth * MathF.Pow(fade, i);
        for (; i < n; i++)
        {
            dst[i] = amplitude * Sin((float)phaseC + depthNow * Sin((float)phaseM));
            phaseC += carrierDt; if (phaseC >= 1.0) phaseC -= 1.0;
            phaseM += modulatorDt; if (phaseM >= 1.0) phaseM -= 1.0;
            depthNow *= fade;
        }
    }

    private static double Frac(double x) => x - Math.Floor(x);

    /// <summary>
    /// Renders one oscillator. <paramref name="dt"/> is cycles per sample; it is multiplied by
    /// <paramref name="dtRatio"/> after every sample, which makes a glide exponential.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(Waveform wave, Span<float> dst, double phase, double dt, double dtRatio, float amplitude)
    {
        switch (wave)
        {
            case Waveform.Sine:
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i] = amplitude * Sin((float)phase);
                    phase += dt; if (phase >= 1.0) phase -= 1.0;
                    dt *= dtRatio;
                }
                break;
            case Waveform.Triangle:
                for (int i = 0; i < dst.Length; i++)
                {
                    // Shifted a quarter cycle so it starts at zero and rises, like the sine.
                    double t = phase + 0.25; if (t >= 1.0) t -= 1.0;
                    // The slope turns by 8 a cycle at each corner: +8 in the trough, −8 at the crest.
                    double v = 1.0 - 4.0 * Math.Abs(t - 0.5) + 8.0 * dt * (Blamp(t, dt) - Blamp(Math.Abs(t - 0.5), dt));
                    dst[i] = amplitude * (float)v;
                    phase += dt; if (phase >= 1.0) phase -= 1.0;
                    dt *= dtRatio;
                }
                break;
            case Waveform.Saw:
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i] = amplitude * (float)(2.0 * phase - 1.0 - Blep(phase, dt));
                    phase += dt; if (phase >= 1.0) phase -= 1.0;
                    dt *= dtRatio;
                }
                break;
            case Waveform.Square:
                for (int i = 0; i < dst.Length; i++)
                {
                    double v = phase < 0.5 ? 1.0 : -1.0;
                    double half = phase + 0.5; if (half >= 1.0) half -= 1.0;
                    v += Blep(phase, dt) - Blep(half, dt);
                    dst[i] = amplitude * (float)v;
                    phase += dt; if (phase >= 1.0) phase -= 1.0;
                    dt *= dtRatio;
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(wave), wave, null);
        }
    }

    /// <summary>
    /// Adds a fixed-pitch PolyBLEP saw into <paramref name="left"/> (and <paramref name="right"/> when it is
    /// not empty) with separate gains. SIMD: pads stack many long saws, and this is where their time goes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddSaw(Span<float> left, Span<float> right, double phase, double dt, float gainLeft, float gainRight)
    {
        int n = left.Length;
        bool stereo = !right.IsEmpty;
        if (stereo && right.Length != n) throw new ArgumentException("Channel lengths differ.", nameof(right));
        int w = Vector<float>.Count;
        int i = 0;
        if (Vector.IsHardwareAccelerated && n >= w && dt * w < 1.0)
        {
            Span<float> lanes = stackalloc float[w];
            for (int j = 0; j < w; j++)
            {
                double p0 = phase + j * dt;
                lanes[j] = (float)(p0 - Math.Floor(p0));
            }
            var u = new Vector<float>(lanes);
            var step = new Vector<float>((float)(dt * w));
            var vdt = new Vector<float>((float)dt);
            var invDt = new Vector<float>((float)(1.0 / dt));
            var one = Vector<float>.One;
            var two = new Vector<float>(2f);
            var edge = one - vdt;
            var gl = new Vector<float>(gainLeft);
            var gr = new Vector<float>(gainRight);
            // As in Fm: the phase runs unwrapped within a block, so only an add sits on the loop's chain.
            while (i <= n - w)
            {
                int blockEnd = Math.Min(n - w, i + w * WrapEvery);
                for (; i <= blockEnd; i += w)
                {
                    var p = u - Vector.Floor(u);
                    var u1 = p * invDt;
                    var u2 = (p - one) * invDt;
                    var blep = Vector.ConditionalSelect(Vector.LessThan(p, vdt), u1 * (two - u1) - one,
                        Vector.ConditionalSelect(Vector.GreaterThan(p, edge), u2 * (u2 + two) + one, Vector<float>.Zero));
                    var v = p * two - one - blep;
                    var l = left.Slice(i, w);
                    (new Vector<float>(l) + v * gl).CopyTo(l);
                    if (stereo)
                    {
                        var r = right.Slice(i, w);
                        (new Vector<float>(r) + v * gr).CopyTo(r);
                    }
                    u += step;
                }
                u -= Vector.Floor(u);
            }
            phase += i * dt;
            phase -= Math.Floor(phase);
        }

        for (; i < n; i++)
        {
            float v = (float)(2.0 * phase - 1.0 - Blep(phase, dt));
            left[i] += gainLeft * v;
            if (stereo) right[i] += gainRight * v;
            phase += dt; if (phase >= 1.0) phase -= 1.0;
        }
    }

    // Two-sample correction for a corner (a change of slope) at phase 0, the integral of the BLEP's:
    // (1 − |d|)³ / 6 at a distance of d samples from it. Takes the distance in cycles, either side.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blamp(double t, double dt)
    {
        if (t > 0.5) t = 1.0 - t;
        if (t >= dt) return 0.0;
        double u = 1.0 - t / dt;
        return u * u * u / 6.0;
    }

    // Two-sample polynomial correction that rounds off the saw's drop at phase 0 (and the square's edges).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }
}

/// <summary>Small deterministic generator (xorshift32); each buffer owns one, so threads never share state.</summary>
internal struct NoiseSource
{
    private uint _state;

    public NoiseSource(int seed) => _state = seed == 0 ? 0x9E3779B9u : (uint)seed;

    /// <summary>Uniform in [−1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return (int)x * (1f / 2147483648f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void White(Span<float> dst, float amplitude)
    {
        for (int i = 0; i < dst.Length; i++) dst[i] = amplitude * Next();
    }

    /// <summary>Paul Kellet's refined pink filter over white noise; peaks stay near ±1 at unit amplitude.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pink(Span<float> dst, float amplitude)
    {
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
        float gain = amplitude * 0.11f;
        for (int i = 0; i < dst.Length; i++)
        {
            float w = Next();
            b0 = 0.99886f * b0 + w * 0.0555179f;
            b1 = 0.99332f * b1 + w * 0.0750759f;
            b2 = 0.96900f * b2 + w * 0.1538520f;
            b3 = 0.86650f * b3 + w * 0.3104856f;
            b4 = 0.55000f * b4 + w * 0.5329522f;
            b5 = -0.7616f * b5 - w * 0.0168980f;
            dst[i] = gain * (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f);
            b6 = w * 0.115926f;
        }
    }
}
