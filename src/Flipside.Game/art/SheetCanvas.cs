/*
 * Composites sprites into an in-memory image on the CPU and converts the result to pixels. Drawing
 * into a rectangle builds a matrix and hands it to the affine overload, which rasterises the
 * sprite on its first use, walks the sheet pixels under its bounds and maps each one back to
 * texels to sample. Results blend into one shared float buffer, so later draws cover earlier ones.
 * Colour stays premultiplied by alpha until ToPixels divides it out.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// A premultiplied float image that sprites are drawn onto through any affine map, for the contact
/// sheets by which the art is judged by eye (close to what mipmapped textures show in the game).
/// </summary>
internal sealed class SheetCanvas
{
    private readonly int _w, _h;
    /// <summary>
    /// Four floats per pixel, R, G, B, A, row by row from the top; colour is already multiplied by
    /// alpha.
    /// </summary>
    private readonly float[] _px;
    /// <summary>
    /// Keeps each sprite's converted pixels for the life of the canvas, so drawing it again skips
    /// rasterising.
    /// </summary>
    private readonly Dictionary<Sprite, Texture> _textures = new();

    public SheetCanvas(int w, int h, Color32? fill = null)
    {
        _w = w;
        _h = h;
        _px = new float[w * h * 4];
        // Without a fill the zeroed array stands as a fully transparent sheet.
        if (fill is { } c) Fill(0, 0, w, h, c);
    }

    /// <summary>
    /// Overwrites instead of blending and ignores the colour's alpha, leaving the area opaque;
    /// parts outside the sheet are clipped.
    /// </summary>
    public void Fill(int x0, int y0, int w, int h, Color32 c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(_h, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(_w, x0 + w); x++)
            {
                int i = (y * _w + x) * 4;
                _px[i] = c.R / 255f; _px[i + 1] = c.G / 255f; _px[i + 2] = c.B / 255f; _px[i + 3] = 1f;
            }
    }

    /// <summary>The sprite stretched into a rectangle of sheet pixels (y down), multiplied by <paramref name="tint"/>.</summary>
    public void Draw(Sprite sprite, int x0, int y0, int w, int h, Color32 tint)
    {
        var (min, max) = sprite.Bounds;
        float kx = w / sprite.Size.X, ky = h / sprite.Size.Y;
        // Sprite y points up and sheet y down, hence the negative scale: min.X lands on x0 and
        // max.Y on y0.
        Draw(sprite, new Matrix3x2(kx, 0f, 0f, -ky, x0 - min.X * kx, y0 + max.Y * ky), tint);
    }

    /// <summary>Source-over of the sprite; <paramref name="toSheet"/> maps sprite units (pivot at 0) to sheet pixels.</summary>
    public void Draw(Sprite sprite, Matrix3x2 toSheet, Color32 tint)
    {
        // A map that flattens the sprite, such as a zero width, has no inverse and draws nothing.
        if (!Matrix3x2.Invert(toSheet, out var inv)) return;
        if (!_textures.TryGetValue(sprite, out var tex)) _textures[sprite] = tex = new Texture(sprite.Rasterize());
        var (min, max) = sprite.Bounds;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // All four corners are needed because a rotated or skewed map can put any of them at an
        // extreme.
        Span<Vector2> corners = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, toSheet);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        int ix0 = Math.Max(0, (int)x0), iy0 = Math.Max(0, (int)y0);
        int ix1 = Math.Min(_w, (int)MathF.Ceiling(x1)), iy1 = Math.Min(_h, (int)MathF.Ceiling(y1));
        float tr = tint.R / 255f, tg = tint.G / 255f, tb = tint.B / 255f, ta = tint.A / 255f;

        // Sheet pixel straight to texel coordinates (texel centres at +0.5).
        var toTexel = new Matrix3x2(tex.Width / sprite.Size.X, 0f, 0f, -tex.Height / sprite.Size.Y,
            sprite.Pivot.X * tex.Width - 0.5f, (1f - sprite.Pivot.Y) * tex.Height - 0.5f);
        // With row vectors the left matrix applies first: sheet to sprite units, then to texels.
        var m = inv * toTexel;
        // Supersample only as much as the texture is being shrunk.
        int ss = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Abs(m.GetDeterminant())) - 0.05f), 1, 6);
        // Averages the samples. Shrinking 2.5 times gives ss = 3, so nine samples weigh 1/9 each.
        float n = 1f / (ss * ss);
        for (int y = iy0; y < iy1; y++)
        for (int x = ix0; x < ix1; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                float px = x + (sx + 0.5f) / ss, py = y + (sy + 0.5f) / ss;
                tex.Sample(px * m.M11 + py * m.M21 + m.M31, px * m.M12 + py * m.M22 + m.M32, ref r, ref g, ref b, ref a);
            }
            if (a <= 0f) continue;
            a *= n * ta;
            // The tint's alpha scales colour as well as coverage, which keeps the result
            // premultiplied.
            float k = n * ta;
            r *= k * tr; g *= k * tg; b *= k * tb;
            int i = (y * _w + x) * 4;
            float keep = 1f - a;
            _px[i] = r + _px[i] * keep;
            _px[i + 1] = g + _px[i + 1] * keep;
            _px[i + 2] = b + _px[i + 2] * keep;
            _px[i + 3] = a + _px[i + 3] * keep;
        }
    }

    public PixelBuffer ToPixels()
    {
        var px = new PixelBuffer(_w, _h);
        var o = px.Rgba;
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = _px[i + 3];
            // Undoes the premultiplication; fully transparent pixels become zero instead of
            // dividing by zero.
            float inv = a > 0f ? 1f / a : 0f;
            o[i] = ToByte(_px[i] * inv);
            o[i + 1] = ToByte(_px[i + 1] * inv);
            o[i + 2] = ToByte(_px[i + 2] * inv);
            o[i + 3] = ToByte(a);
        }
        return px;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A sprite's pixels as premultiplied floats, sampled bilinearly; outside is transparent.</summary>
    private sealed class Texture
    {
        private readonly float[] _p;

        public Texture(PixelBuffer px)
        {
            Width = px.Width;
            Height = px.Height;
            _p = new float[px.Rgba.Length];
            var d = px.Rgba;
            for (int i = 0; i < d.Length; i += 4)
            {
                float a = d[i + 3] / 255f;
                _p[i] = d[i] / 255f * a; _p[i + 1] = d[i + 1] / 255f * a; _p[i + 2] = d[i + 2] / 255f * a; _p[i + 3] = a;
            }
        }

        public int Width { get; }
        public int Height { get; }

        /// <summary>
        /// Adds to the ref arguments without clearing them, so the caller can sum several samples.
        /// Whole-number coordinates are texel centres.
        /// </summary>
        public void Sample(float u, float v, ref float r, ref float g, ref float b, ref float a)
        {
            if (u <= -1f || v <= -1f || u >= Width || v >= Height) return;
            int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
            float fx = u - x0, fy = v - y0;
            for (int j = 0; j < 2; j++)
            {
                int y = y0 + j;
                // The unsigned cast rejects negative indices too. Neighbours outside add nothing,
                // so edges fade: at u = -0.25 column 0 counts with weight 0.75.
                if ((uint)y >= (uint)Height) continue;
                float wy = j == 0 ? 1f - fy : fy;
                for (int i = 0; i < 2; i++)
                {
                    int x = x0 + i;
                    if ((uint)x >= (uint)Width) continue;
                    float w = (i == 0 ? 1f - fx : fx) * wy;
                    int k = (y * Width + x) * 4;
                    r += _p[k] * w; g += _p[k + 1] * w; b += _p[k + 2] * w; a += _p[k + 3] * w;
                }
            }
        }
    }
}
