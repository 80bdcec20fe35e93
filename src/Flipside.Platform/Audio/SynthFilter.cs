using System.Runtime.CompilerServices;

namespace Flipside.Platform;

/// <summary>Which filter a <see cref="SynthFilter"/> describes.</summary>
public enum FilterKind
{
    /// <summary>Biquad low-pass, 12 dB/octave (RBJ cookbook).</summary>
    LowPass,
    /// <summary>Biquad high-pass, 12 dB/octave (RBJ cookbook).</summary>
    HighPass,
    /// <summary>Biquad band-pass with 0 dB at the centre (RBJ cookbook).</summary>
    BandPass,
    /// <summary>Gentle one-pole low-pass, 6 dB/octave; ignores Q.</summary>
    OnePoleLowPass,
    /// <summary>Gentle one-pole high-pass, 6 dB/octave; ignores Q.</summary>
    OnePoleHighPass,
}

/// <summary>
/// A filter setting for a voice or a whole buffer. With <see cref="EndCutoff"/> set, the cutoff sweeps
/// exponentially from <see cref="Cutoff"/> to it over the sound (handy for noise bursts).
/// </summary>
public readonly record struct SynthFilter(FilterKind Kind, float Cutoff, float Q = SynthFilter.Butterworth, float EndCutoff = 0f)
{
    /// <summary>The Q of a flat (maximally smooth) 2-pole response.</summary>
    public const float Butterworth = 0.70710678f;

    // Coefficients are refreshed this often during a sweep; far finer than the ear can follow.
    private const int SweepBlock = 32;

    public static SynthFilter LowPass(float cutoff, float q = Butterworth, float endCutoff = 0f) => new(FilterKind.LowPass, cutoff, q, endCutoff);
    public static SynthFilter HighPass(float cutoff, float q = Butterworth, float endCutoff = 0f) => new(FilterKind.HighPass, cutoff, q, endCutoff);
    public static SynthFilter BandPass(float centre, float q = 1f, float endCentre = 0f) => new(FilterKind.BandPass, centre, q, endCentre);
    public static SynthFilter OnePoleLowPass(float cutoff, float endCutoff = 0f) => new(FilterKind.OnePoleLowPass, cutoff, Butterworth, endCutoff);
    public static SynthFilter OnePoleHighPass(float cutoff, float endCutoff = 0f) => new(FilterKind.OnePoleHighPass, cutoff, Butterworth, endCutoff);

    /// <summary>True when the cutoff moves over the sound.</summary>
    public bool Sweeps => EndCutoff > 0f && EndCutoff != Cutoff;

    /// <summary>Filters interleaved <paramref name="samples"/> in place, each channel with its own state.</summary>
    public void Process(Span<float> samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        for (int c = 0; c < channels; c++) ProcessChannel(samples, c, channels, sampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessChannel(Span<float> samples, int offset, int stride, int sampleRate)
    {
        int frames = (samples.Length - offset + stride - 1) / stride;
        if (frames <= 0) return;
        bool onePole = Kind is FilterKind.OnePoleLowPass or FilterKind.OnePoleHighPass;
        var biquad = new Biquad();
        var pole = new OnePole();
        if (!Sweeps)
        {
            if (onePole)
            {
                pole.Set(Cutoff, sampleRate, Kind == FilterKind.OnePoleHighPass);
                pole.Run(samples, offset, samples.Length, stride);
            }
            else
            {
                biquad.Set(Kind, Cutoff, Q, sampleRate);
                biquad.Run(samples, offset, samples.Length, stride);
            }
            return;
        }

        // Exponential sweep, evaluated at the middle of each block.
        double ratio = Math.Log(EndCutoff / (double)Cutoff);
        for (int block = 0; block < frames; block += SweepBlock)
        {
            int count = Math.Min(SweepBlock, frames - block);
            float cutoff = (float)(Cutoff * Math.Exp(ratio * (block + count * 0.5) / frames));
            int i = offset + block * stride, stop = i + count * stride;
            if (onePole)
            {
                pole.Set(cutoff, sampleRate, Kind == FilterKind.OnePoleHighPass);
                pole.Run(samples, i, stop, stride);
            }
            else
            {
                biquad.Set(Kind, cutoff, Q, sampleRate);
                biquad.Run(samples, i, stop, stride);
            }
        }
    }
}

/// <summary>
/// Second-order filter section (RBJ audio-EQ cookbook), direct form I in double precision.
/// Coefficients can change while running without resetting the state, which is what sweeps need.
/// </summary>
public struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    /// <summary>Sets low-pass, high-pass or band-pass coefficients (one-pole kinds are not biquads).</summary>
    public void Set(FilterKind kind, float cutoff, float q, int sampleRate)
    {
        double w0 = 2.0 * Math.PI * Math.Clamp(cutoff, 1f, 0.49f * sampleRate) / sampleRate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2.0 * Math.Max(q, 0.05f));
        double a0 = 1.0 + alpha;
        double b0, b1, b2;
        switch (kind)
        {
            case FilterKind.LowPass:
                b1 = 1.0 - cos; b0 = b2 = b1 * 0.5;
                break;
            case FilterKind.HighPass:
                b1 = -(1.0 + cos); b0 = b2 = -b1 * 0.5;
                break;
            case FilterKind.BandPass:
                b0 = alpha; b1 = 0.0; b2 = -alpha;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a biquad filter.");
        }
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2.0 * cos / a0; _a2 = (1.0 - alpha) / a0;
    }

    public float Process(float x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a2 * _y2 - _a1 * _y1;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return (float)y;
    }

    /// <summary>Filters samples[from], samples[from + stride], … below <paramref name="to"/> in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run(Span<float> samples, int from, int to, int stride = 1)
    {
        // Direct form I in locals: the state stays in registers, and only one multiply-add
        // sits on the sample-to-sample feedback path.
        double b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        double x1 = _x1, x2 = _x2, y1 = _y1, y2 = _y2;
        for (int i = from; i < to; i += stride)
        {
            double x = samples[i];
            double y = b0 * x + b1 * x1 + b2 * x2 - a2 * y2 - a1 * y1;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            samples[i] = (float)y;
        }
        _x1 = x1; _x2 = x2; _y1 = y1; _y2 = y2;
    }

    /// <summary>Runs two filters over two equally long spans in one pass (their work overlaps in the CPU).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RunPair(ref Biquad first, Span<float> a, ref Biquad second, Span<float> b)
    {
        if (a.Length != b.Length) throw new ArgumentException("Span lengths differ.", nameof(b));
        double ab0 = first._b0, ab1 = first._b1, ab2 = first._b2, aa1 = first._a1, aa2 = first._a2;
        double ax1 = first._x1, ax2 = first._x2, ay1 = first._y1, ay2 = first._y2;
        double bb0 = second._b0, bb1 = second._b1, bb2 = second._b2, ba1 = second._a1, ba2 = second._a2;
        double bx1 = second._x1, bx2 = second._x2, by1 = second._y1, by2 = second._y2;
        for (int i = 0; i < a.Length; i++)
        {
            double xa = a[i], xb = b[i];
            double ya = ab0 * xa + ab1 * ax1 + ab2 * ax2 - aa2 * ay2 - aa1 * ay1;
            double yb = bb0 * xb + bb1 * bx1 + bb2 * bx2 - ba2 * by2 - ba1 * by1;
            ax2 = ax1; ax1 = xa; ay2 = ay1; ay1 = ya;
            bx2 = bx1; bx1 = xb; by2 = by1; by1 = yb;
            a[i] = (float)ya;
            b[i] = (float)yb;
        }
        first._x1 = ax1; first._x2 = ax2; first._y1 = ay1; first._y2 = ay2;
        second._x1 = bx1; second._x2 = bx2; second._y1 = by1; second._y2 = by2;
    }

    /// <summary>Clears the filter's memory, keeping its coefficients.</summary>
    public void Reset() => _x1 = _x2 = _y1 = _y2 = 0.0;
}

/// <summary>One-pole low-pass (or its complementary high-pass): cheap, gentle, never rings.</summary>
public struct OnePole
{
    private float _a;
    private float _state;
    private bool _highPass;

    public void Set(float cutoff, int sampleRate, bool highPass = false)
    {
        _a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, 0.49f * sampleRate) / sampleRate);
        _highPass = highPass;
    }

    public float Process(float x)
    {
        _state += _a * (x - _state);
        return _highPass ? x - _state : _state;
    }

    /// <summary>Filters samples[from], samples[from + stride], … below <paramref name="to"/> in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run(Span<float> samples, int from, int to, int stride = 1)
    {
        float a = _a, state = _state;
        if (_highPass)
        {
            for (int i = from; i < to; i += stride) { float x = samples[i]; state += a * (x - state); samples[i] = x - state; }
        }
        else
        {
            for (int i = from; i < to; i += stride) { state += a * (samples[i] - state); samples[i] = state; }
        }
        _state = state;
    }

    public void Reset() => _state = 0f;
}
