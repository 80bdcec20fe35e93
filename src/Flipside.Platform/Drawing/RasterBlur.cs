namespace Flipside.Platform;

/// <summary>Three box-blur passes per axis on a float mask, close to a gaussian.</summary>
internal static class RasterBlur
{
    /// <summary>Box radii whose three passes give a gaussian of standard deviation <paramref name="sigma"/>.</summary>
    public static void BoxRadii(float sigma, Span<int> radii)
    {
        // Ideal box width for n passes: sqrt(12σ²/n + 1); mix the two nearest odd widths to hit σ.
        int n = radii.Length;
        float ideal = MathF.Sqrt(12f * sigma * sigma / n + 1f);
        int wl = (int)MathF.Floor(ideal);
        if (wl % 2 == 0) wl--;
        int wu = wl + 2;
        float mIdeal = (12f * sigma * sigma - n * wl * wl - 4f * n * wl - 3f * n) / (-4f * wl - 4f);
        int m = (int)MathF.Round(mIdeal);
        for (int i = 0; i < n; i++) radii[i] = Math.Max(0, ((i < m ? wl : wu) - 1) / 2);
    }

    /// <summary>
    /// Blurs <paramref name="data"/> (w × h, zero outside) in place. <paramref name="tmp"/> needs w × h floats
    /// and <paramref name="sums"/> max(w, h).
    /// </summary>
    public static void Blur(float[] data, int w, int h, ReadOnlySpan<int> radii, float[] tmp, float[] sums)
    {
        foreach (int r in radii)
        {
            if (r <= 0) continue;
            for (int y = 0; y < h; y++) BoxRow(data, y * w, w, r, sums);
            BoxColumns(data, w, h, r, tmp, sums);
        }
    }

    private static void BoxRow(float[] data, int offset, int count, int r, float[] line)
    {
        Array.Copy(data, offset, line, 0, count);
        float inv = 1f / (2 * r + 1);
        float sum = 0f;
        for (int i = 0; i <= r && i < count; i++) sum += line[i];
        for (int i = 0; i < count; i++)
        {
            data[offset + i] = sum * inv;
            int add = i + r + 1, sub = i - r;
            if (add < count) sum += line[add];
            if (sub >= 0) sum -= line[sub];
        }
    }

    // Runs all columns at once, a row at a time, so memory is read in order.
    private static void BoxColumns(float[] data, int w, int h, int r, float[] src, float[] sums)
    {
        Array.Copy(data, src, w * h);
        float inv = 1f / (2 * r + 1);
        Array.Clear(sums, 0, w);
        for (int i = 0; i <= r && i < h; i++)
        {
            int o = i * w;
            for (int x = 0; x < w; x++) sums[x] += src[o + x];
        }
        for (int y = 0; y < h; y++)
        {
            int o = y * w;
            for (int x = 0; x < w; x++) data[o + x] = sums[x] * inv;
            int add = y + r + 1, sub = y - r;
            if (add < h)
            {
                int a = add * w;
                for (int x = 0; x < w; x++) sums[x] += src[a + x];
            }
            if (sub >= 0)
            {
                int b = sub * w;
                for (int x = 0; x < w; x++) sums[x] -= src[b + x];
            }
        }
    }
}
