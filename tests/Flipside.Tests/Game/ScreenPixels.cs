/*
 * Composes one frame and walks its draw list once, blending quads into three colour planes and
 * measuring each text against the planes as they stand at that point. Draw order therefore
 * matters: a quad that comes after a text does not count as its background. A stack of clip
 * rectangles bounds both painting and sampling. Afterwards callers read Texts, or ask LuminanceAt
 * and Contrast about points of the finished picture.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>
/// Paints a frame's draw list into pixels in software, in draw order, and notes for every text what
/// lay behind it at the moment it was drawn (texts themselves are not painted: their colour is known).
/// </summary>
internal sealed class ScreenPixels
{
    public readonly record struct TextSample(string Text, float FontSize, FontWeight Weight, Color32 Colour, double WorstContrast, PixelRect Box);

    public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1);

    /// <summary>
    /// Shared by all paints, so a sprite is rasterized once however many quads and screens use it.
    /// This relies on a sprite's pixels staying the same after its first use.
    /// </summary>
    private static readonly Dictionary<Sprite, PixelBuffer> Pixels = new();

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Row-major planes, indexed y * Width + x, holding gamma-encoded values from 0 to 1. Blending
    /// works on these directly; only Luminance makes them linear.
    /// </summary>
    public float[] R, G, B;
    public List<TextSample> Texts { get; } = new();

    private ScreenPixels(int w, int h)
    {
        Width = w;
        Height = h;
        R = new float[w * h];
        G = new float[w * h];
        B = new float[w * h];
    }

    public static ScreenPixels Paint(GameHost host)
    {
        var list = new FrameComposer().Compose(host);
        var s = new ScreenPixels((int)host.ScreenSize.X, (int)host.ScreenSize.Y);
        var bg = list.Background;
        Array.Fill(s.R, bg.R / 255f);
        Array.Fill(s.G, bg.G / 255f);
        Array.Fill(s.B, bg.B / 255f);
        var clips = new Stack<PixelRect>();
        // The whole screen is the bottom clip, which keeps every pixel index inside the planes.
        clips.Push(new PixelRect(0, 0, s.Width, s.Height));
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            switch (c.Kind)
            {
                case DrawKind.ClipBegin:
                    var top = clips.Peek();
                    // A nested clip can only shrink its parent: inside 0..540, a clip at X 500
                    // that is 100 wide becomes 500..540. Clips that do not meet give an empty
                    // range, and nothing is drawn.
                    clips.Push(new PixelRect(Math.Max(top.X0, (int)c.Rect.X), Math.Max(top.Y0, (int)c.Rect.Y),
                        Math.Min(top.X1, (int)(c.Rect.X + c.Rect.Z)), Math.Min(top.Y1, (int)(c.Rect.Y + c.Rect.W))));
                    break;
                case DrawKind.ClipEnd:
                    // The bottom clip stays even if an end comes without a begin, so Peek has
                    // something to return.
                    if (clips.Count > 1) clips.Pop();
                    break;
                case DrawKind.Quad:
                    s.Quad(c, clips.Peek());
                    break;
                case DrawKind.Text:
                    // A shadow is the same line drawn just before the line itself.
                    bool shadow = i + 1 < items.Length && items[i + 1].Kind == DrawKind.Text && items[i + 1].Text == c.Text;
                    // Text with alpha under 200 is not judged, because its colour is later taken
                    // as if it were opaque.
                    if (!shadow && c.Color.A >= 200 && !string.IsNullOrWhiteSpace(c.Text)) s.SampleText(c, clips.Peek());
                    break;
            }
        }
        return s;
    }

    private void Quad(in DrawCommand c, PixelRect clip)
    {
        if (c.Sprite is null || c.Color.A == 0) return;
        if (!Pixels.TryGetValue(c.Sprite, out var px)) Pixels[c.Sprite] = px = c.Sprite.Rasterize();
        // The quad is treated as a parallelogram: u runs from P0 along the sprite's width, v along
        // its height. This also covers rotated and mirrored quads.
        Vector2 o = c.P0, u = c.P3 - c.P0, v = c.P1 - c.P0;
        float det = u.X * v.Y - u.Y * v.X;
        // A quad with almost no area would make the divisions below blow up.
        if (MathF.Abs(det) < 1e-4f) return;
        float minX = MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X));
        float maxX = MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X));
        float minY = MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y));
        float maxY = MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y));
        int x0 = Math.Max(clip.X0, (int)MathF.Floor(minX)), x1 = Math.Min(clip.X1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(clip.Y0, (int)MathF.Floor(minY)), y1 = Math.Min(clip.Y1, (int)MathF.Ceiling(maxY));
        float tr = c.Color.R / 255f, tg = c.Color.G / 255f, tb = c.Color.B / 255f, ta = c.Color.A / 255f;
        var rgba = px.Rgba;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - o;
                // Solves d = a*u + b*v for the pixel centre. With u (10,0), v (0,20) and P0 at the
                // origin, pixel (2,5) gives d (2.5,5.5), so a is 0.25 and b 0.275.
                float a = (d.X * v.Y - d.Y * v.X) / det, b = (u.X * d.Y - u.Y * d.X) / det;
                if (a < 0f || a >= 1f || b < 0f || b >= 1f) continue;
                // Takes the nearest sprite pixel without filtering; the Min guards against
                // rounding up to one past the last column or row.
                int sx = Math.Min(px.Width - 1, (int)(a * px.Width)), sy = Math.Min(px.Height - 1, (int)(b * px.Height));
                int k = (sy * px.Width + sx) * 4;
                float alpha = rgba[k + 3] / 255f * ta;
                if (alpha <= 0f) continue;
                int p = y * Width + x;
                // Ordinary source-over blending: white at alpha 0.5 over black leaves 0.5.
                R[p] += (rgba[k] / 255f * tr - R[p]) * alpha;
                G[p] += (rgba[k + 1] / 255f * tg - G[p]) * alpha;
                B[p] += (rgba[k + 2] / 255f * tb - B[p]) * alpha;
            }
    }

    private void SampleText(in DrawCommand c, PixelRect clip)
    {
        // The line's box, trimmed a little at the ends where the glyphs' side bearings leave the ground bare.
        int x0 = Math.Max(clip.X0, (int)(c.P0.X + 1)), x1 = Math.Min(clip.X1, (int)(c.P0.X + c.Extent.X - 1));
        // Keeps the middle 60% of the line's height: a 20px line at Y 100 is sampled in rows 104
        // to 115.
        int y0 = Math.Max(clip.Y0, (int)(c.P0.Y + c.Extent.Y * 0.2f)), y1 = Math.Min(clip.Y1, (int)(c.P0.Y + c.Extent.Y * 0.8f));
        // Text clipped to a sliver or wholly out of view leaves no sample, and the ratio list
        // below is never empty.
        if (x1 - x0 < 2 || y1 - y0 < 2) return;
        double ink = Luminance(c.Color.R / 255f, c.Color.G / 255f, c.Color.B / 255f);
        var ratios = new List<double>((x1 - x0) * (y1 - y0));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int p = y * Width + x;
                ratios.Add(Contrast(ink, Luminance(R[p], G[p], B[p])));
            }
        // Ascending order puts the lowest contrasts first, so with 500 pixels the 50 worst are
        // passed over and the next is reported.
        ratios.Sort();
        // The worst tenth may be a hairline of a pattern between letters; the rest must hold.
        Texts.Add(new TextSample(c.Text!, c.FontSize, c.Weight, c.Color, ratios[ratios.Count / 10], new PixelRect(x0, y0, x1, y1)));
    }

    /// <summary>The median luminance of a small square around a point.</summary>
    public double LuminanceAt(Vector2 at, int radius = 3)
    {
        // Pixels outside the window are left out. At least one must lie inside, or the median has
        // nothing to index.
        var l = new List<double>();
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
                if (x >= 0 && y >= 0 && x < Width && y < Height) l.Add(Luminance(R[y * Width + x], G[y * Width + x], B[y * Width + x]));
        l.Sort();
        return l[l.Count / 2];
    }

    public static double Luminance(float r, float g, float b) => 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);

    /// <summary>
    /// Undoes the sRGB gamma, as luminance weights apply to linear light: an encoded 0.5 becomes
    /// about 0.21.
    /// </summary>
    private static double Lin(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>
    /// The order of the arguments does not matter. Equal luminances give 1, black against white
    /// 1.05 / 0.05 = 21.
    /// </summary>
    public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
}
