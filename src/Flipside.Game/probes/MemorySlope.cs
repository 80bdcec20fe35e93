namespace Flipside.Game.Probes;

/// <summary>How fast a series of heap samples grows: the least-squares line through them.</summary>
public static class MemorySlope
{
    /// <summary>Bytes per sample step; 0 for fewer than two samples.</summary>
    public static double PerStep(IReadOnlyList<long> samples)
    {
        int n = samples.Count;
        if (n < 2) return 0;
        double mx = (n - 1) / 2.0, my = 0;
        foreach (var s in samples) my += s;
        my /= n;
        double num = 0, den = 0;
        for (int i = 0; i < n; i++)
        {
            num += (i - mx) * (samples[i] - my);
            den += (i - mx) * (i - mx);
        }
        return num / den;
    }
}
