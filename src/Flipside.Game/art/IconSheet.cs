using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// The icon contact sheet: each scheme's background with every icon tinted in its label colour at 48 and
/// 128 px, then the plates in their states with icons and marks laid out the way the level's buttons use them.
/// Textures are shrunk with supersampled bilinear filtering, close to what mipmapped sampling shows.
/// </summary>
internal static class IconSheet
{
    private const int Margin = 24;
    private const int Small = 48, SmallCell = 64;
    private const int Large = 128, LargeCell = 150, PerRow = 11;
    private const int PlateRow = 200;

    private static readonly Color32 Available = new(242, 242, 242);
    private static readonly Color32 Armed = new(55, 237, 75);
    private static readonly Color32 UsedUp = new(116, 156, 156);
    private static readonly Color32 SlashTint = new(96, 120, 120, 200);
    private static readonly Color32 LightInk = new(76, 76, 76);
    private static readonly Color32 DarkInk = new(200, 200, 200);

    public static void Render(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var icons = Icons.LineIcons;
        int rows = (icons.Count + PerRow - 1) / PerRow;
        int bandH = Margin + SmallCell + rows * LargeCell + PlateRow + Margin;
        int width = 2 * Margin + Math.Max(PerRow * LargeCell, icons.Count * SmallCell) + 60;
        var sheet = new Sheet(width, 2 * bandH);
        var cache = new Dictionary<Sprite, PixelBuffer>();
        PixelBuffer Tex(Sprite s)
        {
            if (!cache.TryGetValue(s, out var t)) cache[s] = t = s.Rasterize();
            return t;
        }

        for (int scheme = 0; scheme < 2; scheme++)
        {
            bool dark = scheme == 1;
            int top = scheme * bandH;
            sheet.Fill(0, top, width, bandH, dark ? ArtPalette.DarkBackground : ArtPalette.LightBackground);
            var ink = dark ? DarkInk : LightInk;

            int y = top + Margin;
            for (int i = 0; i < icons.Count; i++)
                sheet.Draw(Tex(icons[i]), Margin + i * SmallCell, y, Small, Small, ink);
            y += SmallCell;
            for (int i = 0; i < icons.Count; i++)
                sheet.Draw(Tex(icons[i]), Margin + i % PerRow * LargeCell, y + i / PerRow * LargeCell, Large, Large, ink);
            y += rows * LargeCell;

            // The level's power buttons at two sizes: available, armed (ring), used up (slash).
            int x = Margin;
            foreach (int size in new[] { 72, 136 })
            {
                int by = y + (136 - size) / 2 + 20;
                var states = new[] { (Available, false, false), (Armed, true, false), (UsedUp, false, true) };
                for (int s = 0; s < states.Length; s++)
                {
                    var (tint, armed, used) = states[s];
                    var icon = s == 0 ? Icons.Freeze : s == 1 ? Icons.Decoy : Icons.DoubleMove;
                    Button(sheet, Tex, x, by, size, tint, icon, armed, used);
                    x += size + size / 3;
                }
                x += 20;
            }

            // A pill button and a dialog panel holding two buttons, then page dots.
            sheet.Draw(Tex(Icons.PillButton), x, y + 48, 300, 100, Available);
            sheet.Draw(Tex(Icons.Play), x + 30, y + 68, 60, 60, LightInk);
            sheet.Draw(Tex(Icons.Podium), x + 100, y + 68, 60, 60, LightInk);
            sheet.Draw(Tex(Icons.Trophy), x + 170, y + 68, 60, 60, LightInk);
            x += 330;
            sheet.Draw(Tex(Icons.Panel), x, y + 10, 340, 176, new Color32(250, 250, 250, 235));
            Button(sheet, Tex, x + 30, y + 48, 100, Available, Icons.Music, false, false);
            Button(sheet, Tex, x + 150, y + 48, 100, Available, Icons.EffectsOff, false, false);
            sheet.Draw(Tex(Icons.Close), x + 280, y + 30, 36, 36, LightInk);
            x += 370;
            for (int d = 0; d < 5; d++)
                sheet.Draw(Tex(Icons.Dot), x + d * 30, y + 90, 18, 18, d == 1 ? ink : ink.WithAlpha(90));
            // A count badge as the power buttons wear it.
            sheet.Draw(Tex(Icons.Dot), x, y + 130, 40, 40, LightInk);
        }

        PngWriter.Save(sheet.ToPixels(), path);
    }

    private static void Button(Sheet sheet, Func<Sprite, PixelBuffer> tex, int x, int y, int size, Color32 tint, Sprite icon, bool armed, bool used)
    {
        sheet.Draw(tex(Icons.RoundButton), x, y, size, size, tint);
        int inset = (int)(size * 0.2f);
        sheet.Draw(tex(icon), x + inset, y + inset, size - 2 * inset, size - 2 * inset, LightInk);
        if (armed)
        {
            int grow = (int)(size * 0.08f);
            sheet.Draw(tex(Icons.ArmedRing), x - grow, y - grow, size + 2 * grow, size + 2 * grow, Armed);
        }
        if (used)
        {
            int s = (int)(size * 0.12f);
            sheet.Draw(tex(Icons.UsedSlash), x + s, y + s, size - 2 * s, size - 2 * s, SlashTint);
        }
    }

    /// <summary>A premultiplied float image that textures are stretched into rectangles on.</summary>
    private sealed class Sheet
    {
        private readonly int _w, _h;
        private readonly float[] _px;

        public Sheet(int w, int h)
        {
            _w = w;
            _h = h;
            _px = new float[w * h * 4];
        }

        public void Fill(int x0, int y0, int w, int h, Color32 c)
        {
            for (int y = Math.Max(0, y0); y < Math.Min(_h, y0 + h); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(_w, x0 + w); x++)
                {
                    int i = (y * _w + x) * 4;
                    _px[i] = c.R / 255f; _px[i + 1] = c.G / 255f; _px[i + 2] = c.B / 255f; _px[i + 3] = 1f;
                }
        }

        /// <summary>Source-over of <paramref name="tex"/> stretched into the rectangle, multiplied by <paramref name="tint"/>.</summary>
        public void Draw(PixelBuffer tex, int x0, int y0, int w, int h, Color32 tint)
        {
            float sx = (float)tex.Width / w, sy = (float)tex.Height / h;
            int ss = Math.Clamp((int)MathF.Ceiling(MathF.Max(sx, sy)), 1, 6);
            float n = 1f / (ss * ss);
            float tr = tint.R / 255f, tg = tint.G / 255f, tb = tint.B / 255f, ta = tint.A / 255f;
            var d = tex.Rgba;
            for (int y = Math.Max(0, y0); y < Math.Min(_h, y0 + h); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(_w, x0 + w); x++)
                {
                    float r = 0f, g = 0f, b = 0f, a = 0f;
                    for (int j = 0; j < ss; j++)
                        for (int i = 0; i < ss; i++)
                        {
                            float u = (x - x0 + (i + 0.5f) / ss) * sx - 0.5f;
                            float v = (y - y0 + (j + 0.5f) / ss) * sy - 0.5f;
                            Sample(d, tex.Width, tex.Height, u, v, ref r, ref g, ref b, ref a);
                        }
                    a *= n * ta;
                    if (a <= 0f) continue;
                    float k = n * ta;
                    r *= k * tr; g *= k * tg; b *= k * tb;
                    int o = (y * _w + x) * 4;
                    float keep = 1f - a;
                    _px[o] = r + _px[o] * keep;
                    _px[o + 1] = g + _px[o + 1] * keep;
                    _px[o + 2] = b + _px[o + 2] * keep;
                    _px[o + 3] = a + _px[o + 3] * keep;
                }
        }

        // Bilinear, premultiplying on the fly; texels past the edge are transparent.
        private static void Sample(byte[] d, int w, int h, float u, float v, ref float r, ref float g, ref float b, ref float a)
        {
            int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
            float fx = u - x0, fy = v - y0;
            for (int j = 0; j < 2; j++)
            {
                int y = y0 + j;
                if ((uint)y >= (uint)h) continue;
                float wy = j == 0 ? 1f - fy : fy;
                for (int i = 0; i < 2; i++)
                {
                    int x = x0 + i;
                    if ((uint)x >= (uint)w) continue;
                    int k = (y * w + x) * 4;
                    float al = d[k + 3] / 255f * (i == 0 ? 1f - fx : fx) * wy;
                    r += d[k] / 255f * al; g += d[k + 1] / 255f * al; b += d[k + 2] / 255f * al; a += al;
                }
            }
        }

        public PixelBuffer ToPixels()
        {
            var px = new PixelBuffer(_w, _h);
            var o = px.Rgba;
            for (int i = 0; i < _px.Length; i += 4)
            {
                float a = _px[i + 3];
                float inv = a > 0f ? 1f / a : 0f;
                o[i] = ToByte(_px[i] * inv);
                o[i + 1] = ToByte(_px[i + 1] * inv);
                o[i + 2] = ToByte(_px[i + 2] * inv);
                o[i + 3] = ToByte(a);
            }
            return px;
        }

        private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }
}
