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

    /// <summary>Blurs <paramref name="data"/> (w × h, zero outside) in place; <paramref name="tmp"/> needs max(w, h) floats.</summary>
    public static void Blur(float[] data, int w, int h, ReadOnlySpan<int> radii, float[] tmp)
    {
        foreach (int r in radii)
        {
            if (r <= 0) continue;
            for (int y = 0; y < h; y++) BoxLine(data, y * w, 1, w, r, tmp);
            for (int x = 0; x < w; x++) BoxLine(data, x, w, h, r, tmp);
        }
    }

    private static void BoxLine(float[] data, int offset, int stride, int count, int r, float[] tmp)
    {
        for (int i = 0; i < count; i++) tmp[i] = data[offset + i * stride];
        float inv = 1f / (2 * r + 1);
        float sum = 0f;
        for (int i = 0; i <= r && i < count; i++) sum += tmp[i];
        for (int i = 0; i < count; i++)
        {
            data[offset + i * stride] = sum * inv;
            int add = i + r + 1, sub = i - r;
            if (add < count) sum += tmp[add];
            if (sub >= 0) sum -= tmp[sub];
        }
    }
}
