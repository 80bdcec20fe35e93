namespace Flipside.Desktop;

/// <summary>
/// Mipmap levels built on the CPU, laid out the way raylib uploads an image with mipmaps (each level
/// halves, rounding down, never below 1). Doing it here instead of with glGenerateMipmap keeps the
/// work off the window thread and, on software GL, avoids a slow shader compile per texture format.
/// Pixels must be premultiplied so the averages do not darken the edges.
/// </summary>
public static class MipChain
{
    /// <summary>Number of levels down to 1×1.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int m = Math.Max(width, height); m > 1; m >>= 1) levels++;
        return levels;
    }

    /// <summary>Total bytes of every level.</summary>
    public static int TotalSize(int width, int height, int bytesPerPixel) =>
        TotalSize(width, height, bytesPerPixel, LevelCount(width, height));

    /// <summary>Total bytes of the first <paramref name="levels"/> levels.</summary>
    public static int TotalSize(int width, int height, int bytesPerPixel, int levels)
    {
        int total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += width * height * bytesPerPixel;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Fills <paramref name="chain"/> after its first level (which holds the picture, width × height ×
    /// <paramref name="bytesPerPixel"/> bytes) with the smaller levels, each a 2×2 box average of the one before.
    /// </summary>
    public static void Fill(Span<byte> chain, int width, int height, int bytesPerPixel) =>
        Fill(chain, width, height, bytesPerPixel, LevelCount(width, height));

    /// <summary>As <see cref="Fill(Span{byte}, int, int, int)"/>, only the first <paramref name="levels"/> levels.</summary>
    public static void Fill(Span<byte> chain, int width, int height, int bytesPerPixel, int levels)
    {
        int src = 0;
        int sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * bytesPerPixel;
            Halve(chain.Slice(src, sw * sh * bytesPerPixel), sw, sh, chain.Slice(dst, dw * dh * bytesPerPixel), dw, dh, bytesPerPixel);
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    private static void Halve(ReadOnlySpan<byte> s, int sw, int sh, Span<byte> d, int dw, int dh, int bpp)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            int r0 = y0 * sw * bpp, r1 = y1 * sw * bpp;
            int o = y * dw * bpp;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1) * bpp, x1 = Math.Min(2 * x + 1, sw - 1) * bpp;
                for (int c = 0; c < bpp; c++)
                    d[o + x * bpp + c] = (byte)((s[r0 + x0 + c] + s[r0 + x1 + c] + s[r1 + x0 + c] + s[r1 + x1 + c] + 2) >> 2);
            }
        }
    }
}
