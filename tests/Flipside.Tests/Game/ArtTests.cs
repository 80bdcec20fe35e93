/*
 * Checks the board's drawn art and its sounds by measuring rasterised pixels and raw samples, with
 * no window and no reference image. The sprite tests take art from BoardArt, largely by slot
 * number, rasterise it and read single pixels or the RGBA bytes, where row 0 is the top of the
 * picture. Theories run once for the light scheme and once for the dark one. The tests share only
 * the two slot lists and Luma, so they need no order among themselves. The last test writes a
 * picture and runs only when an environment variable names a path for it.
 */
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Tests.Game;

public class ArtTests
{
    /// <summary>
    /// With EnemySlots this covers twelve of the thirteen slots; slot 5 is in neither list because
    /// it must be null.
    /// </summary>
    private static readonly int[] FaceSlots = [0, 1, 2, 4, 6, 7];
    private static readonly int[] EnemySlots = [3, 8, 9, 10, 11, 12];

    /// <summary>
    /// Weighted brightness on the 0 to 255 scale, taken from the stored bytes without undoing
    /// gamma. Alpha is ignored, so callers skip or rule out transparent pixels themselves.
    /// </summary>
    private static float Luma(Color32 c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpriteTableHasEveryEntryAtItsSize(bool dark)
    {
        var table = BoardArt.Sprites(dark);
        Assert.Equal(13, table.Length);
        Assert.Null(table[5]);
        foreach (int i in FaceSlots) Assert.Equal(BoardArt.FaceSize, table[i]!.Size);
        foreach (int i in EnemySlots) Assert.Equal(BoardArt.EnemySize, table[i]!.Size);
        Assert.Equal(BoardArt.FaceSize, BoardArt.DarkFace.Size);
        Assert.Equal(BoardArt.FaceSize, BoardArt.FakeTarget.Size);

        var names = new HashSet<string>();
        // Add returns false for a name already in the set, so the first repeated name fails the
        // test and is reported.
        foreach (var s in table) if (s is not null) Assert.True(names.Add(s.Name), $"duplicate name {s.Name}");

        // Only the face family differs between schemes; the dark table's open face is the dark face.
        var other = BoardArt.Sprites(!dark);
        // Compared by reference: both schemes must hand out the very same sprite objects for these
        // slots. Slot 1 has its own check below, and slots 0, 4 and 6 are not compared.
        foreach (int i in new[] { 2, 3, 7, 8, 9, 10, 11, 12 }) Assert.Same(table[i], other[i]);
        Assert.Equal(dark, ReferenceEquals(table[1], BoardArt.DarkFace));
        // Callers get their own copy of the table.
        table[1] = null;
        Assert.NotNull(BoardArt.Sprites(dark)[1]);
    }

    [Fact]
    public void FacesAndEffectsHaveClearCornersAndTheDecoyIsHollow()
    {
        var faces = new List<Sprite>();
        foreach (bool dark in new[] { false, true })
            foreach (int i in new[] { 0, 1, 2, 4 }) faces.Add(BoardArt.Sprites(dark)[i]!);
        faces.Add(BoardArt.DarkFace);
        foreach (var s in faces)
        {
            var px = s.Rasterize();
            // These are the last valid indexes, not the sizes, so the four pairs below are the
            // exact corner pixels.
            int w = px.Width - 1, h = px.Height - 1;
            foreach (var (x, y) in new[] { (0, 0), (w, 0), (0, h), (w, h) }) Assert.True(px[x, y].A == 0, $"{s.Name}: corner ({x},{y}) not clear");
            Assert.True(px[w / 2, h / 2].A == 255, $"{s.Name}: middle not opaque");
        }

        foreach (var fx in new[] { BoardArt.HitEffect, BoardArt.FakeEffect })
        {
            var px = fx.Rasterize();
            Assert.Equal(0, px[0, 0].A);
            int covered = 0;
            // Starting at 3 and stepping by 4 visits just the alpha byte of each pixel. More than
            // a twentieth of the pixels must be over half opaque: a 100 by 100 picture needs at
            // least 501.
            for (int i = 3; i < px.Rgba.Length; i += 4) if (px.Rgba[i] > 128) covered++;
            Assert.True(covered > px.Width * px.Height / 20, $"{fx.Name} is almost empty");
        }

        var gem = BoardArt.Sprites(false)[7]!.Rasterize();
        var fake = BoardArt.FakeTarget.Rasterize();
        // The gem and the decoy must differ at the very centre, opaque against clear, so that the
        // two can be told apart without colour.
        Assert.Equal(255, gem[gem.Width / 2, gem.Height / 2].A);
        Assert.Equal(0, fake[fake.Width / 2, fake.Height / 2].A);
        Assert.Equal(0, gem[0, 0].A);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpenFaceShowsPointyTopAndLighterTopOnScreen(bool dark)
    {
        // The board's face transform: scale (1.35, 1.25), then −90° about z.
        var faceToScreen = Matrix3x2.CreateScale(1.35f, 1.25f) * Matrix3x2.CreateRotation(-MathF.PI / 2f);
        var sprite = BoardArt.Sprites(dark)[1]!;
        var px = sprite.Rasterize();
        double topSum = 0, bottomSum = 0;
        int top = 0, bottom = 0;
        var highest = new Vector2(0f, float.MinValue);
        for (int y = 0; y < px.Height; y++)
        for (int x = 0; x < px.Width; x++)
        {
            var c = px[x, y];
            // Soft edge pixels are left out, since their partial coverage would distort both the
            // outline limits and the brightness means.
            if (c.A < 250) continue;
            // Texel centre in sprite units (y up), then where the board's face transform puts it.
            var local = new Vector2((x + 0.5f) / sprite.PixelsPerUnit - sprite.Size.X * 0.5f, sprite.Size.Y * 0.5f - (y + 0.5f) / sprite.PixelsPerUnit);
            // The scale applies first, then the turn, which sends (x, y) to (y, -x). A texel at
            // local (-0.4, 0) becomes (-0.54, 0) and lands at (0, 0.54), so the sprite's left end
            // is the top on screen.
            var screen = Vector2.Transform(local, faceToScreen);
            Assert.InRange(screen.X, -0.4675f, 0.4675f);
            Assert.InRange(screen.Y, -0.54f, 0.54f);
            // Only a strictly higher pixel replaces the current one. Rows are scanned from local
            // top to bottom, which is right to left on screen, so a flat top edge would report its
            // right end and fail the centre check below.
            if (screen.Y > highest.Y) highest = screen;
            // The band from -0.15 to 0.15 counts for neither half, which keeps the middle of the
            // face from blurring the comparison.
            if (screen.Y > 0.15f) { topSum += Luma(c); top++; }
            else if (screen.Y < -0.15f) { bottomSum += Luma(c); bottom++; }
        }
        // If either half had no pixels, its mean would be NaN, the comparison would be false and
        // the test would fail.
        Assert.True(topSum / top > bottomSum / bottom + 2, $"top {topSum / top:F1} vs bottom {bottomSum / bottom:F1}");
        // Pointy-top: the highest point on screen is the middle corner, and it nearly reaches the cell's edge.
        Assert.InRange(highest.X, -0.05f, 0.05f);
        Assert.True(highest.Y > 0.5f, $"top corner at {highest.Y}");
    }

    [Fact]
    public void EnemiesLookForwardAndFrozenPipsCountTheTurns()
    {
        var table = BoardArt.Sprites(false);
        foreach (int i in new[] { 3, 8 })
        {
            var px = table[i]!.Rasterize();
            int up = 0, down = 0;
            for (int y = 0; y < px.Height; y++)
            for (int x = 0; x < px.Width; x++)
            {
                var c = px[x, y];
                // Near-white pixels stand for the eyes, and nearly all must lie in the upper half
                // of the picture. With 300 above, at most 29 may lie below.
                if (c.A > 250 && c.R > 245 && c.G > 245 && c.B > 245) { if (y < px.Height / 2) up++; else down++; }
            }
            Assert.True(up > 200 && down < up / 10, $"{table[i]!.Name}: white above {up}, below {down}");
        }

        // Counts pixels whose red, green and blue are each within 5 of 56, 118 and 170; alpha is
        // not read.
        static int PipPixels(Sprite s)
        {
            var px = s.Rasterize();
            int n = 0;
            for (int i = 0; i < px.Rgba.Length; i += 4)
                if (Math.Abs(px.Rgba[i] - 56) < 6 && Math.Abs(px.Rgba[i + 1] - 118) < 6 && Math.Abs(px.Rgba[i + 2] - 170) < 6) n++;
            return n;
        }
        foreach (var (two, one) in new[] { (9, 10), (11, 12) })
        {
            int p2 = PipPixels(table[two]!), p1 = PipPixels(table[one]!);
            // The two-turn sprite must show twice the pip area, give or take a fifth of one pip
            // count. With p1 at 300, p2 may run from 541 to 659.
            Assert.True(p1 > 100 && Math.Abs(p2 - 2 * p1) < p1 / 5, $"pips: two-turn {p2}, one-turn {p1}");
        }
        // The unfrozen creature serves as the control: the pip colour must not occur in its own
        // drawing, or the counts above would mean little.
        Assert.Equal(0, PipPixels(table[3]!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackgroundsAreOpaqueAndQuiet(bool dark)
    {
        var baseColor = dark ? new Color32(40, 40, 40) : new Color32(218, 220, 220);
        for (int package = 1; package <= 4; package++)
        {
            var s = BoardArt.Background(package, dark);
            Assert.Equal(new Vector2(8f, 12.4f), s.Size);
            var px = s.Rasterize();
            float min = float.MaxValue, max = float.MinValue;
            double sum = 0;
            for (int i = 0; i < px.Rgba.Length; i += 4)
            {
                Assert.Equal(255, px.Rgba[i + 3]);
                float l = Luma(new Color32(px.Rgba[i], px.Rgba[i + 1], px.Rgba[i + 2]));
                min = MathF.Min(min, l); max = MathF.Max(max, l);
                sum += l;
            }
            double mean = sum / (px.Width * px.Height);
            Assert.True(max - min < 40f, $"package {package}: brightness spread {max - min:F1}");
            // The mean must stay near the scheme's base colour, whose luma is 40 in the dark and
            // about 219.6 in the light, so the light mean must lie between about 201.6 and 237.6.
            Assert.True(Math.Abs(mean - Luma(baseColor)) < 18, $"package {package}: mean {mean:F1}");
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardArt.Background(5, dark));
    }

    [Fact]
    public void SoundsAreAudibleUnderMinusThreeDbfsAndAsLongAsStated()
    {
        (AudioClip Clip, float Seconds)[] cases =
        [
            (GameSounds.Flip, 0.25f), (GameSounds.Step, 0.15f), (GameSounds.Click, 0.06f),
            (GameSounds.Shake, 0.35f), (GameSounds.LevelComplete, 1.2f), (GameSounds.GemHit, 0.6f),
        ];
        foreach (var (clip, seconds) in cases)
        {
            float peak = 0f;
            double energy = 0;
            foreach (float x in clip.Samples)
            {
                peak = MathF.Max(peak, MathF.Abs(x));
                energy += x * x;
            }
            // The peak alone would accept one loud sample in a silent clip; the RMS floor of 0.02,
            // about -34 dBFS, asks for sound over the whole length.
            double rms = Math.Sqrt(energy / clip.Samples.Length);
            Assert.InRange(Decibel.FromLinear(peak), -12f, GameSounds.PeakDbfs + 0.01f);
            Assert.True(rms > 0.02, $"{clip.Name}: rms {rms:F4}");
            Assert.InRange(clip.Length, seconds - 0.001f, seconds + 0.001f);
            // The last sample must round to zero at three decimals, because a clip cut off at a
            // higher level ends with a click.
            Assert.Equal(0f, clip.Samples[^1], 3);
        }
    }

    [Fact]
    public void ContactSheetRendersWhenAskedFor()
    {
        // A tool for looking at the art, not a check: FLIPSIDE_ART_SHEET=/some/sheet.png turns it on.
        var path = Environment.GetEnvironmentVariable("FLIPSIDE_ART_SHEET");
        Assert.SkipWhen(string.IsNullOrEmpty(path), "Set FLIPSIDE_ART_SHEET to a .png path to render the contact sheet.");
        BoardArt.RenderContactSheet(path!);
        var bytes = File.ReadAllBytes(path!);
        // The length is tested first, so the two index reads cannot run past the end. 0x89 and P
        // are the first two bytes of the PNG signature.
        Assert.True(bytes.Length > 10_000 && bytes[0] == 0x89 && bytes[1] == (byte)'P');
    }
}
