namespace Flipside.Platform;

/// <summary>
/// Loudness of a clip in LUFS, measured the broadcast way: each channel through the K-weighting (a +4 dB
/// shelf above about 1.7 kHz and a high-pass at 38 Hz, the two stages recomputed for the clip's rate),
/// mean square over 400 ms blocks, −0.691 + 10·log10 of the channels' sum. A mono clip counts as one
/// channel, which is what it gives when played in the middle at equal power.
/// </summary>
public static class Loudness
{
    /// <summary>Length of a measuring block.</summary>
    public const float BlockSeconds = 0.4f;

    /// <summary>The level reported for silence.</summary>
    public const double Silence = -120.0;

    private const double Offset = -0.691;

    /// <summary>
    /// The loudest 400 ms of the clip (the maximum momentary loudness), blocks starting every 10 ms.
    /// A clip shorter than a block is measured as one block: the clip followed by silence.
    /// </summary>
    public static double LoudestBlock(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return LoudestBlock(clip.Samples, clip.Channels, clip.SampleRate);
    }

    /// <summary>The loudest 400 ms of interleaved samples (see <see cref="LoudestBlock(AudioClip)"/>).</summary>
    public static double LoudestBlock(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var segments = Segments(samples, channels, sampleRate);
        double best = 0;
        for (int start = 0; start == 0 || start + SegmentsPerBlock <= segments.Length; start++)
            best = Math.Max(best, Power(segments, start));
        return ToLufs(best);
    }

    /// <summary>
    /// Integrated loudness (for music): 400 ms blocks overlapping by 75 %, blocks under −70 LUFS left out,
    /// then those more than 10 LU under the average of the rest.
    /// </summary>
    public static double Integrated(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Integrated(clip.Samples, clip.Channels, clip.SampleRate);
    }

    /// <summary>Integrated loudness of interleaved samples (see <see cref="Integrated(AudioClip)"/>).</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var segments = Segments(samples, channels, sampleRate);
        var powers = new List<double>();
        // Only whole blocks of the clip itself; the silence after it is not music.
        for (int start = 0; start + 2 * SegmentsPerBlock < segments.Length; start += SegmentsPerBlock / 4)
        {
            double p = Power(segments, start);
            if (ToLufs(p) > -70.0) powers.Add(p);
        }
        if (powers.Count == 0) return Silence;
        double gate = ToLufs(Mean(powers, double.MinValue)) - 10.0;
        return ToLufs(Mean(powers, gate));
    }

    private static double Mean(List<double> powers, double aboveLufs)
    {
        double sum = 0;
        int n = 0;
        foreach (double p in powers)
        {
            if (ToLufs(p) <= aboveLufs) continue;
            sum += p;
            n++;
        }
        return n == 0 ? 0 : sum / n;
    }

    private static double ToLufs(double power) => power > 0 ? Math.Max(Silence, Offset + 10.0 * Math.Log10(power)) : Silence;

    // A block is 40 segments of 10 ms; blocks start on segment boundaries.
    private const int SegmentsPerBlock = 40;

    private static double Power(double[] segments, int start)
    {
        double sum = 0;
        int end = Math.Min(segments.Length - 1, start + SegmentsPerBlock);
        for (int i = start; i < end; i++) sum += segments[i];
        return sum / segments[^1];
    }

    // The K-weighted energy of every 10 ms, the channels added, the clip followed by a block of silence
    // (so short clips and filter tails are counted). The last entry holds the frames in a block.
    private static double[] Segments(ReadOnlySpan<float> src, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        int segment = Math.Max(1, (int)MathF.Round(BlockSeconds * sampleRate / SegmentsPerBlock));
        int count = src.Length / channels;
        int total = (count + segment - 1) / segment + SegmentsPerBlock;
        var energy = new double[total + 1];
        energy[total] = (double)segment * SegmentsPerBlock;
        for (int c = 0; c < channels; c++)
        {
            var shelf = KWeighting.Shelf(sampleRate);
            var highPass = KWeighting.HighPass(sampleRate);
            for (int f = 0, end = total * segment; f < end; f++)
            {
                double x = f < count ? src[f * channels + c] : 0.0;
                double y = highPass.Process(shelf.Process(x));
                energy[f / segment] += y * y;
            }
        }
        return energy;
    }

    // The two K-weighting stages, from their analogue prototypes so any rate gets the same curve.
    private struct KWeighting
    {
        private double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public static KWeighting Shelf(int rate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10.0, gainDb / 20.0), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1.0 + k / q + k * k;
            return new KWeighting
            {
                _b0 = (vh + vb * k / q + k * k) / a0,
                _b1 = 2.0 * (k * k - vh) / a0,
                _b2 = (vh - vb * k / q + k * k) / a0,
                _a1 = 2.0 * (k * k - 1.0) / a0,
                _a2 = (1.0 - k / q + k * k) / a0,
            };
        }

        public static KWeighting HighPass(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / rate);
            double a0 = 1.0 + k / q + k * k;
            return new KWeighting
            {
                _b0 = 1.0, _b1 = -2.0, _b2 = 1.0,
                _a1 = 2.0 * (k * k - 1.0) / a0,
                _a2 = (1.0 - k / q + k * k) / a0,
            };
        }

        public double Process(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
