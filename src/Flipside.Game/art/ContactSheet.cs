using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// A look-at-it-yourself sheet: for each scheme a small board on a package background with every tile
/// state, creature and effect placed the way the board shows them (face transform, half-size enemies),
/// then all backgrounds in a row. Composited on the CPU, so it needs no window.
/// </summary>
internal static class ContactSheet
{
    private const float Scale = 170f; // sheet pixels per world unit
    private const float Row = 0.8660254f;

    private enum Gem { None, Real, Fake }

    private readonly record struct Cell(int Q, int R, int Face, bool Tinted = false, float Marker = 0f, Gem Gem = Gem.None,
        int Enemy = -1, float EnemyDeg = 0f, bool Stuck = false, float FlipDeg = 0f, int Effect = 0);

    private static readonly Cell[] Board =
    [
        new(0, 0, 1), new(1, 0, 1), new(2, 0, 2), new(3, 0, 1, Marker: 1.1f), new(4, 0, 1, Marker: 0.6f), new(5, 0, 2),
        new(0, 1, 0, Gem: Gem.Real), new(1, 1, 2), new(2, 1, 4, Tinted: true, Enemy: 3, EnemyDeg: 0f), new(3, 1, 1),
        new(4, 1, 0, Gem: Gem.Fake), new(5, 1, 1),
        new(0, 2, 2), new(1, 2, 1, Enemy: 9, EnemyDeg: -90f), new(2, 2, 1, Enemy: 10, EnemyDeg: 200f),
        new(3, 2, 4, Tinted: true, Enemy: 8, EnemyDeg: 45f), new(4, 2, 1), new(5, 2, 0, Gem: Gem.Real, Effect: 1),
        new(0, 3, 1), new(1, 3, 2, FlipDeg: 60f), new(2, 3, 1, Enemy: 11, EnemyDeg: 120f), new(3, 3, 1, Enemy: 12, EnemyDeg: 180f),
        new(4, 3, 4, Tinted: true, Marker: 1f, Enemy: 3, EnemyDeg: -150f, Stuck: true), new(5, 3, 2),
        new(0, 4, 0, Effect: 2), new(1, 4, 2), new(2, 4, 2), new(3, 4, 1, FlipDeg: 75f), new(4, 4, 1, Enemy: 8, EnemyDeg: -60f), new(5, 4, 1),
    ];

    public static void Render(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        const float panelW = 7f, panelH = 5.2f, margin = 0.15f;
        const float thumbW = 1.55f, thumbH = thumbW * 12.4f / 7f;
        int width = (int)MathF.Ceiling((2 * panelW + 3 * margin) * Scale);
        int height = (int)MathF.Ceiling((panelH + thumbH + 3 * margin) * Scale);
        var sheet = new Sheet(width, height, new Color32(128, 128, 128));
        var cache = new Dictionary<Sprite, Texture>();
        Texture Tex(Sprite s)
        {
            if (!cache.TryGetValue(s, out var t)) cache[s] = t = new Texture(s.Rasterize());
            return t;
        }

        for (int scheme = 0; scheme < 2; scheme++)
        {
            bool dark = scheme == 1;
            var table = BoardArt.Sprites(dark);
            float left = margin + scheme * (panelW + margin), top = margin;
            var bg = BoardArt.Background(dark ? 3 : 1, dark);
            // The background is stretched to the panel, as the game stretches it to the view.
            var bgToSheet = Matrix3x2.CreateScale(panelW / bg.Size.X, panelH / bg.Size.Y) * WorldToSheet(left + panelW * 0.5f, top + panelH * 0.5f);
            sheet.Draw(Tex(bg), bg, bgToSheet, Color32.White);

            foreach (var cell in Board)
            {
                var centre = new Vector2(left + 0.9f + cell.Q + (cell.R & 1) * 0.5f, top + 0.75f + cell.R * Row);
                var at = WorldToSheet(centre.X, centre.Y);
                // Face transform at rest, with the flip squeezing it about the screen's vertical axis.
                var flip = Matrix3x2.CreateScale(MathF.Cos(cell.FlipDeg * MathF.PI / 180f), 1f);
                var face = BoardArt.FaceToScreen * flip * at;
                var faceSprite = table[cell.Face]!;
                var tint = cell.Tinted ? new Color32(255, 141, 141) : Color32.White;
                sheet.Draw(Tex(faceSprite), faceSprite, face, tint);
                if (cell.Marker > 0f)
                {
                    var marker = table[BoardArt.Slot.TwoTapMarker]!;
                    sheet.Draw(Tex(marker), marker, Matrix3x2.CreateScale(cell.Marker) * face, tint);
                }
                if (cell.Gem == Gem.Real) sheet.Draw(Tex(table[BoardArt.Slot.Target]!), table[BoardArt.Slot.Target]!, face, Color32.White);
                if (cell.Gem == Gem.Fake) sheet.Draw(Tex(BoardArt.FakeTarget), BoardArt.FakeTarget, face, ArtPalette.FakeTint);
                if (cell.Enemy >= 0)
                {
                    var enemy = table[cell.Enemy]!;
                    var m = Matrix3x2.CreateScale(0.5f) * Matrix3x2.CreateRotation(cell.EnemyDeg * MathF.PI / 180f) * at;
                    sheet.Draw(Tex(enemy), enemy, m, cell.Stuck ? new Color32(255, 160, 160) : Color32.White);
                }
                if (cell.Effect != 0)
                {
                    var fx = cell.Effect == 1 ? BoardArt.HitEffect : BoardArt.FakeEffect;
                    sheet.Draw(Tex(fx), fx, Matrix3x2.CreateScale(0.9f) * at, Color32.White);
                }
            }
        }

        for (int i = 0; i < 8; i++)
        {
            int package = i % 4 + 1;
            bool dark = i >= 4;
            var bg = BoardArt.Background(package, dark);
            float x = margin + i * ((2 * panelW + margin - thumbW) / 7f) + thumbW * 0.5f;
            float y = panelH + 2 * margin + thumbH * 0.5f;
            var m = Matrix3x2.CreateScale(thumbW / bg.Size.X, thumbH / bg.Size.Y) * WorldToSheet(x, y);
            sheet.Draw(Tex(bg), bg, m, Color32.White);
        }

        PngWriter.Save(sheet.ToPixels(), pngPath);
    }

    // Sheet world units: x right, y down from the top-left; sprite units are y up.
    private static Matrix3x2 WorldToSheet(float x, float y) => new(Scale, 0f, 0f, -Scale, x * Scale, y * Scale);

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

        public void Sample(float u, float v, ref float r, ref float g, ref float b, ref float a)
        {
            if (u <= -1f || v <= -1f || u >= Width || v >= Height) return;
            int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
            float fx = u - x0, fy = v - y0;
            for (int j = 0; j < 2; j++)
            {
                int y = y0 + j;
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

    /// <summary>A premultiplied float canvas that textures are drawn onto through any affine map.</summary>
    private sealed class Sheet
    {
        private readonly int _w, _h;
        private readonly float[] _px;

        public Sheet(int w, int h, Color32 fill)
        {
            _w = w;
            _h = h;
            _px = new float[w * h * 4];
            for (int i = 0; i < _px.Length; i += 4)
            {
                _px[i] = fill.R / 255f; _px[i + 1] = fill.G / 255f; _px[i + 2] = fill.B / 255f; _px[i + 3] = 1f;
            }
        }

        /// <summary>Source-over of the sprite's texture; <paramref name="toSheet"/> maps sprite units (pivot at 0) to sheet pixels.</summary>
        public void Draw(Texture tex, Sprite sprite, Matrix3x2 toSheet, Color32 tint)
        {
            if (!Matrix3x2.Invert(toSheet, out var inv)) return;
            var (min, max) = sprite.Bounds;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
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
            var m = inv * toTexel;
            // Supersample only as much as the texture is being shrunk.
            int ss = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Abs(m.GetDeterminant())) - 0.05f), 1, 3);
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
