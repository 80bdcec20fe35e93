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
    private const float HopSeconds = 0.01f;

    /// <summary>
    /// The loudest 400 ms of the clip (the maximum momentary loudness), blocks starting every 10 ms.
    /// A clip shorter than a block is measured as one block: the clip followed by silence.
    /// </summary>
    public static double LoudestBlock(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var weighted = Weighted(clip, out int block);
        int hop = Math.Max(1, (int)MathF.Round(HopSeconds * clip.SampleRate));
        double best = 0;
        for (int start = 0; start == 0 || start + block <= weighted.Frames; start += hop)
            best = Math.Max(best, weighted.Power(start, block));
        return ToLufs(best);
    }

    /// <summary>
    /// Integrated loudness (for music): 400 ms blocks overlapping by 75 %, blocks under −70 LUFS left out,
    /// then those more than 10 LU under the average of the rest.
    /// </summary>
    public static double Integrated(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var weighted = Weighted(clip, out int block);
        int hop = Math.Max(1, block / 4);
        var powers = new List<double>();
        for (int start = 0; start + block <= weighted.Frames; start += hop)
        {
            double p = weighted.Power(start, block);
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

    // The clip K-weighted, padded with a block of silence so short clips and filter tails are counted,
    // as running sums of the squares for quick block means.
    private static WeightedClip Weighted(AudioClip clip, out int block)
    {
        block = (int)MathF.Round(BlockSeconds * clip.SampleRate);
        int channels = clip.Channels, frames = clip.FrameCount + block;
        var sums = new double[frames + 1];
        var src = clip.Samples;
        for (int c = 0; c < channels; c++)
        {
            var shelf = KWeighting.Shelf(clip.SampleRate);
            var highPass = KWeighting.HighPass(clip.SampleRate);
            double running = 0;
            for (int f = 0; f < frames; f++)
            {
                double x = f < clip.FrameCount ? src[f * channels + c] : 0.0;
                double y = highPass.Process(shelf.Process(x));
                running += y * y;
                sums[f + 1] += running;
            }
        }
        return new WeightedClip(sums, frames);
    }

    private readonly record struct WeightedClip(double[] Sums, int Frames)
    {
        public double Power(int start, int length)
        {
            int end = Math.Min(Frames, start + length);
            return (Sums[end] - Sums[start]) / length;
        }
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
