using System.Numerics;
using Flipside.Game.Art;
using Flipside.Platform;

namespace Flipside.Tests.Game;

public class IconTests
{
    private static readonly Lazy<Dictionary<Sprite, PixelBuffer>> Pixels = new(() =>
    {
        var all = new List<Sprite>(Icons.LineIcons);
        all.AddRange(Icons.Plates);
        var px = new PixelBuffer[all.Count];
        Parallel.For(0, all.Count, i => px[i] = all[i].Rasterize());
        var d = new Dictionary<Sprite, PixelBuffer>();
        for (int i = 0; i < all.Count; i++) d[all[i]] = px[i];
        return d;
    });

    private static PixelBuffer Px(Sprite s) => Pixels.Value[s];

    /// <summary>Alpha at a point given in sprite units (origin at the centre, y up).</summary>
    private static byte AlphaAt(Sprite s, float x, float y)
    {
        var px = Px(s);
        int ix = (int)((x / s.Size.X + 0.5f) * px.Width), iy = (int)((0.5f - y / s.Size.Y) * px.Height);
        return px[Math.Clamp(ix, 0, px.Width - 1), Math.Clamp(iy, 0, px.Height - 1)].A;
    }

    [Fact]
    public void EverySpriteIsGreyscaleSoTintsGiveExactColours()
    {
        foreach (var (sprite, px) in Pixels.Value)
        {
            bool line = Icons.LineIcons.Contains(sprite);
            var d = px.Rgba;
            for (int i = 0; i < d.Length; i += 4)
            {
                if (d[i + 3] == 0) continue;
                Assert.True(d[i] == d[i + 1] && d[i + 1] == d[i + 2], $"{sprite.Name}: coloured pixel {d[i]},{d[i + 1]},{d[i + 2]}");
                // Icon ink is pure white, so a tinted icon shows exactly the label colour.
                if (line) Assert.True(d[i] == 255, $"{sprite.Name}: ink {d[i]} is not white");
            }
        }
    }

    [Fact]
    public void LineIconsAreCentredPaddedAndOfSimilarWeight()
    {
        var names = new HashSet<string>();
        foreach (var s in Icons.LineIcons)
        {
            Assert.True(names.Add(s.Name), $"duplicate name {s.Name}");
            Assert.Equal(new Vector2(1f, 1f), s.Size);
            var px = Px(s);
            int w = px.Width, h = px.Height;
            int x0 = w, y0 = h, x1 = -1, y1 = -1, covered = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    byte a = px.Rgba[(y * w + x) * 4 + 3];
                    if (a > 128) covered++;
                    if (a <= 8) continue;
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
            float fraction = covered / (float)(w * h);
            Assert.True(fraction is > 0.05f and < 0.3f, $"{s.Name}: {fraction:P0} of the square is ink");

            // Ink stays inside the padding, fills most of it, and sits about the centre.
            float pad = 0.115f;
            Assert.True(x0 >= w * pad && x1 < w * (1 - pad) && y0 >= h * pad && y1 < h * (1 - pad), $"{s.Name}: ink [{x0},{x1}]×[{y0},{y1}] reaches the edge");
            Assert.True(Math.Max(x1 - x0, y1 - y0) > 0.5f * w, $"{s.Name}: ink is too small");
            float cx = (x0 + x1 + 1) * 0.5f / w - 0.5f, cy = (y0 + y1 + 1) * 0.5f / h - 0.5f;
            Assert.True(MathF.Abs(cx) < 0.04f && MathF.Abs(cy) < 0.02f, $"{s.Name}: off centre by ({cx:F3}, {cy:F3})");
        }
    }

    [Fact]
    public void PlatesAndMarksHaveTheirShapes()
    {
        Assert.Equal(new Vector2(3f, 1f), Icons.PillButton.Size);
        Assert.Equal(new Vector2(2f, 2f), Icons.Panel.Size);
        foreach (var plate in new[] { Icons.RoundButton, Icons.PillButton, Icons.Panel, Icons.Dot })
        {
            var px = Px(plate);
            var mid = px[px.Width / 2, px.Height / 2];
            Assert.True(mid.A == 255 && mid.R >= 240, $"{plate.Name}: face {mid} should be opaque near-white");
            Assert.Equal(0, px[0, 0].A);
            Assert.Equal(0, px[px.Width - 1, px.Height - 1].A);
        }

        // The round plate is raised: its bottom edge is darker than the face, its top is not shadowed.
        var round = Px(Icons.RoundButton);
        var face = round[round.Width / 2, round.Height / 2];
        var lowEdge = round[round.Width / 2, (int)(round.Height * 0.94f)];
        Assert.True(lowEdge.A > 200 && lowEdge.R < face.R - 30, $"bottom edge {lowEdge} vs face {face}");

        // The armed ring is hollow and reaches the sprite's edge; the used slash runs corner to corner.
        Assert.Equal(0, AlphaAt(Icons.ArmedRing, 0f, 0f));
        Assert.Equal(255, AlphaAt(Icons.ArmedRing, 0f, 0.465f));
        Assert.Equal(255, AlphaAt(Icons.UsedSlash, 0f, 0f));
        Assert.Equal(255, AlphaAt(Icons.UsedSlash, -0.3f, 0.3f));
        Assert.Equal(0, AlphaAt(Icons.UsedSlash, 0.3f, 0.3f));
    }

    [Fact]
    public void OffIconsAddASlashWithAGapBesideIt()
    {
        foreach (var (on, off) in new[] { (Icons.Music, Icons.MusicOff), (Icons.Effects, Icons.EffectsOff) })
        {
            Assert.Equal(0, AlphaAt(on, -0.27f, 0.27f));
            Assert.Equal(255, AlphaAt(off, -0.27f, 0.27f));
            // Somewhere just beside the slash the plain icon has ink and the struck one is clear.
            bool gap = false;
            var n = Vector2.Normalize(new Vector2(1f, 1f));
            for (float t = -0.25f; t <= 0.25f && !gap; t += 0.01f)
            {
                var p = new Vector2(t, -t) + n * 0.075f;
                gap = AlphaAt(on, p.X, p.Y) == 255 && AlphaAt(off, p.X, p.Y) == 0;
            }
            Assert.True(gap, $"{off.Name}: no gap beside the slash");
        }
    }

    [Fact]
    public void SpritesAreSharedAndDrawTheSameInParallel()
    {
        Assert.Same(Icons.Freeze, Icons.Freeze);
        // The fixture rasterised everything concurrently; a recipe sharing scratch state would differ here.
        foreach (var s in new[] { Icons.Freeze, Icons.Language, Icons.EffectsOff, Icons.RoundButton })
            Assert.Equal(s.Rasterize().Rgba, Px(s).Rgba);
    }

    [Fact]
    public void SheetRendersWhenAskedFor()
    {
        // A tool for looking at the icons, not a check: FLIPSIDE_ICON_SHEET=/some/sheet.png turns it on.
        var path = Environment.GetEnvironmentVariable("FLIPSIDE_ICON_SHEET");
        Assert.SkipWhen(string.IsNullOrEmpty(path), "Set FLIPSIDE_ICON_SHEET to a .png path to render the icon sheet.");
        Icons.RenderSheet(path!);
        var bytes = File.ReadAllBytes(path!);
        Assert.True(bytes.Length > 10_000 && bytes[0] == 0x89 && bytes[1] == (byte)'P');
    }
}
