/*
 * Draws small shapes through VectorCanvas recipes and checks the pixels against areas, positions
 * and colours worked out separately, then tests the PNG reader and writer. Many drawing tests
 * render through Pixels at one pixel per unit and read the result as a summed area from Coverage
 * or as single alphas from AlphaAt. The canvas starts transparent and those shapes are opaque, so
 * alpha alone stands for coverage. The PNG part pairs a round trip with a file assembled by hand,
 * so a mistake shared by reader and writer would still show.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class RasterTests
{
    // With one pixel per unit a W×H canvas maps world (x, y) to pixel (x + W/2, H/2 - y).
    private static PixelBuffer Pixels(int w, int h, Action<VectorCanvas> recipe) => Rasterizer.Render(w, h, 1, recipe);

    /// <summary>
    /// Sums the alpha bytes, each fourth byte from index 3, and divides by 255, so a full pixel
    /// adds 1 and a half covered one about 0.5. The result is an area in canvas units only at one
    /// pixel per unit and with opaque paint.
    /// </summary>
    private static double Coverage(PixelBuffer px)
    {
        double sum = 0;
        for (int i = 3; i < px.Rgba.Length; i += 4) sum += px.Rgba[i];
        return sum / 255.0;
    }

    /// <summary>
    /// Finds the pixel that holds a world point; ppu must be the scale the buffer was rendered at.
    /// In a 32×32 buffer at scale 1, (5.2, 3.2) gives floor(21.2) and floor(12.8), so pixel (21,
    /// 12).
    /// </summary>
    private static int AlphaAt(PixelBuffer px, float ppu, Vector2 world) =>
        px[(int)MathF.Floor(px.Width * 0.5f + world.X * ppu), (int)MathF.Floor(px.Height * 0.5f - world.Y * ppu)].A;

    /// <summary>
    /// The tolerance is a share of the expected value, so an expected 0 would allow no deviation at
    /// all.
    /// </summary>
    private static void AssertNear(double expected, double actual, double relTolerance, string what) =>
        Assert.True(Math.Abs(actual - expected) <= relTolerance * Math.Abs(expected),
            $"{what}: expected {expected:F3}, got {actual:F3}");

    /// <summary>
    /// A pixel's alpha is its horizontal overlap times its vertical one. Column 10 is covered from
    /// 10.3 to 11, which is 0.7, and row 5 from 5.25 to 6, which is 0.75, so their shared corner
    /// pixel expects 0.525, or about 134 of 255.
    /// </summary>
    [Fact]
    public void RectangleWithFractionalEdgesGetsExactPartialAlpha()
    {
        // Pixel-space rectangle x 10.3..20.6, y 5.25..12.5 (rows counted from the top).
        var px = Pixels(32, 32, c => c.FillRect(new Vector2(15.45f - 16f, 16f - 8.875f), new Vector2(10.3f, 7.25f), Color32.White));
        (int X, int Y, float Expected)[] cases =
        [
            (15, 8, 1f), (10, 8, 0.7f), (20, 8, 0.6f), (15, 5, 0.75f), (15, 12, 0.5f),
            (10, 5, 0.7f * 0.75f), (20, 12, 0.6f * 0.5f),
            (9, 8, 0f), (21, 8, 0f), (15, 4, 0f), (15, 13, 0f),
        ];
        foreach (var (x, y, e) in cases)
            Assert.True(Math.Abs(px[x, y].A - e * 255f) <= 2f, $"pixel ({x},{y}): alpha {px[x, y].A}, expected {e * 255f:F1}");
    }

    [Fact]
    public void CoverageSumsToTheShapeArea()
    {
        var circle = Pixels(128, 128, c => c.FillCircle(new Vector2(0.37f, -0.21f), 50f, Color32.White));
        AssertNear(Math.PI * 50 * 50, Coverage(circle), 0.005, "circle");

        // Slanted edges only: exact-area coverage should match to well under a percent.
        var tri = Pixels(64, 64, c => c.FillPolygon([new(-20.3f, -17.1f), new(23.7f, -5.2f), new(-3.4f, 21.9f)], Color32.White));
        // Half the cross product of the two edges leaving the first vertex: 0.5 × |44 × 39 − 16.9
        // × 11.9|, about 757.4 pixels.
        double triArea = 0.5 * Math.Abs((23.7 + 20.3) * (21.9 + 17.1) - (-3.4 + 20.3) * (-5.2 + 17.1));
        AssertNear(triArea, Coverage(tri), 0.001, "triangle");
    }

    /// <summary>
    /// The canvas spans −16 to 16 on both axes. In the corner case x runs from −18 to −9 and y from
    /// 9.75 to 18.75, which leaves 7 × 6.25 visible.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 40f, 40f, 32 * 32)]            // overhangs every side: the whole canvas
    [InlineData(20f, 0f, 20f, 10f, 6 * 10)]            // right part falls off the canvas
    [InlineData(-13.5f, 14.25f, 9f, 9f, 7 * 6.25)]     // top-left corner
    [InlineData(40f, 0f, 10f, 10f, 0)]                 // wholly outside
    public void ShapesCrossingTheCanvasEdgeAreClippedExactly(float cx, float cy, float w, float h, double visibleArea)
    {
        var px = Pixels(32, 32, c => c.FillRect(new Vector2(cx, cy), new Vector2(w, h), Color32.White));
        // An absolute tolerance, because one case expects an area of 0.
        Assert.Equal(visibleArea, Coverage(px), 0.05);
        // The centre lies on the right border, x = 16, so exactly half of the disc remains.
        var half = Pixels(32, 32, c => c.FillCircle(new Vector2(16f, 0.3f), 10f, Color32.White));
        AssertNear(Math.PI * 50, Coverage(half), 0.005, "circle on the right edge");
    }

    [Fact]
    public void TransformsNestInsideOut()
    {
        // The polygon's own rotation is in degrees and CreateRotation takes radians, so 30 and π/6
        // are the same turn and the two images must agree within two alpha steps.
        var pointy = Rasterizer.Render(2f, 2f, 64, c => c.FillRoundedPolygon(Vector2.Zero, 0.9f, 6, 30f, 0.1f, Color32.White));
        var turned = Rasterizer.Render(2f, 2f, 64, c =>
        {
            c.PushTransform(Matrix3x2.CreateRotation(MathF.PI / 6));
            c.FillRoundedPolygon(Vector2.Zero, 0.9f, 6, 0f, 0.1f, Color32.White);
            c.PopTransform();
        });
        for (int i = 3; i < pointy.Rgba.Length; i += 4) Assert.InRange(turned.Rgba[i] - pointy.Rgba[i], -2, 2);

        // The innermost transform applies first: (3, 0) turns to (0, 3), then moves to (5, 3).
        var dot = Pixels(32, 32, c =>
        {
            // Pushed in the opposite order, the same dot would move to (8, 0) first and then turn
            // to (0, 8).
            c.PushTransform(Matrix3x2.CreateTranslation(5f, 0f));
            c.PushTransform(Matrix3x2.CreateRotation(MathF.PI / 2));
            c.FillCircle(new Vector2(3f, 0f), 1.5f, Color32.White);
            c.PopTransform();
            c.PopTransform();
            c.FillCircle(new Vector2(-10f, -10f), 1.5f, Color32.White); // back to plain canvas units
        });
        Assert.Equal(255, AlphaAt(dot, 1, new Vector2(5.2f, 3.2f)));
        Assert.Equal(255, AlphaAt(dot, 1, new Vector2(-9.8f, -9.8f)));
        AssertNear(2 * Math.PI * 1.5 * 1.5, Coverage(dot), 0.03, "two dots");
    }

    [Fact]
    public void PositiveYIsTheTopOfTheImage()
    {
        var px = Rasterizer.Render(1f, 1f, 64, c => c.FillCircle(new Vector2(0f, 0.3f), 0.15f, Color32.White));
        Assert.True(AlphaAt(px, 64, new Vector2(0f, 0.3f)) == 255);
        // Rows 32 to 63 are the lower half of the image. The circle reaches down only to y = 0.15,
        // so nothing may appear there.
        for (int y = 32; y < 64; y++)
            for (int x = 0; x < 64; x++)
                Assert.Equal(0, px[x, y].A);
    }

    [Theory]
    [InlineData(0f, true)]   // flat top: vertices on ±x
    [InlineData(30f, false)] // pointy top: vertices on ±y
    public void HexRotationPutsVerticesWhereExpected(float rotation, bool flatTop)
    {
        // The 0.9 is measured to the vertices. With a vertex at (0.9, 0), the shape at x = 0.84
        // still extends 0.06 × √3 ≈ 0.10 to either side of the axis, over 6 pixels, so the sampled
        // pixel is fully covered.
        var px = Rasterizer.Render(2f, 2f, 64, c => c.FillRoundedPolygon(Vector2.Zero, 0.9f, 6, rotation, 0f, Color32.White));
        // The apothem is 0.78, so 0.84 along an axis is inside only where a vertex points.
        Assert.Equal(flatTop ? 255 : 0, AlphaAt(px, 64, new Vector2(0.84f, 0.01f)));
        Assert.Equal(flatTop ? 0 : 255, AlphaAt(px, 64, new Vector2(0.01f, 0.84f)));
        Assert.Equal(flatTop ? 0 : 255, AlphaAt(px, 64, new Vector2(0.01f, -0.84f)));
    }

    [Fact]
    public void RoundedCornersStayInsideTheSharpPolygon()
    {
        var sharp = Rasterizer.Render(2f, 2f, 64, c => c.FillRoundedPolygon(Vector2.Zero, 0.9f, 6, 0f, 0f, Color32.White));
        var round = Rasterizer.Render(2f, 2f, 64, c => c.FillRoundedPolygon(Vector2.Zero, 0.9f, 6, 0f, 0.2f, Color32.White));
        // Rounding a corner only takes area away, so no pixel may gain alpha beyond one step of
        // rounding error.
        for (int i = 3; i < sharp.Rgba.Length; i += 4) Assert.True(round.Rgba[i] <= sharp.Rgba[i] + 1);
        // With corner radius 0.2 the arc's centre sits 0.2 / cos 30° ≈ 0.231 inside the vertex, so
        // the outline ends at 0.9 − 0.231 + 0.2 ≈ 0.869, short of this point.
        Assert.Equal(0, AlphaAt(round, 64, new Vector2(0.88f, 0.01f)));   // the vertex tip is cut off
        Assert.Equal(255, AlphaAt(round, 64, new Vector2(0.01f, 0.76f))); // the flat side is untouched
    }

    [Fact]
    public void NonZeroWindingFillsOverlapsAndReversedContoursCutHoles()
    {
        var star = new PathBuilder();
        for (int i = 0; i < 5; i++)
        {
            // Each step turns 144 degrees and so skips a tip; the five lines run round the centre
            // twice before the path closes.
            float a = MathF.PI / 2 + i * 4 * MathF.PI / 5;
            var p = 25f * new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (i == 0) star.MoveTo(p); else star.LineTo(p);
        }
        star.Close();
        var starPx = Pixels(64, 64, c => c.FillPath(star, Color32.White));
        Assert.Equal(255, starPx[32, 32].A); // winding 2 in the middle: even-odd would leave it empty
        // Inside the top tip, where the winding is only 1.
        Assert.Equal(255, AlphaAt(starPx, 1, new Vector2(0f, 20f)));

        // The same circle twice must look exactly like it once: no extra coverage on the edges.
        var once = Pixels(64, 64, c => c.FillCircle(new Vector2(0.3f, 0.1f), 20f, Color32.White));
        var twice = Pixels(64, 64, c => c.FillPath(new PathBuilder().AddCircle(new(0.3f, 0.1f), 20f).AddCircle(new(0.3f, 0.1f), 20f), Color32.White));
        Assert.Equal(once.Rgba, twice.Rgba);

        var ring = new PathBuilder().AddCircle(Vector2.Zero, 25f);
        // The negative sweep adds −1 inside radius 12, cancelling the outer circle's +1, so the
        // winding there is 0 and the hole stays empty.
        ring.MoveTo(new Vector2(12f, 0f)).ArcTo(Vector2.Zero, 12f, 0f, -360f).Close(); // clockwise
        var ringPx = Pixels(64, 64, c => c.FillPath(ring, Color32.White));
        Assert.Equal(0, ringPx[32, 32].A);
        Assert.Equal(255, AlphaAt(ringPx, 1, new Vector2(18f, 0.5f)));
        AssertNear(Math.PI * (25 * 25 - 12 * 12), Coverage(ringPx), 0.005, "ring");
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(2, 12)]
    [InlineData(3, 25)]
    public void SelfIntersectingPolygonsMatchASupersampledReference(int seed, int vertices)
    {
        // Random star-ish tangles: many crossings, overlaps of winding 2+, and holes of winding 0.
        var rng = new Random(seed);
        var pts = new Vector2[vertices];
        // Points stay within −22 to 22 on a canvas reaching from −24 to 24, so clipping plays no
        // part in the comparison.
        for (int i = 0; i < vertices; i++) pts[i] = new Vector2(rng.NextSingle() * 44f - 22f, rng.NextSingle() * 44f - 22f);
        var px = Pixels(48, 48, c => c.FillPolygon(pts, Color32.White));

        const int n = 16; // reference: n × n point samples per pixel, non-zero winding
        double worst = 0, total = 0;
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                        if (Winding(pts, new Vector2(x + (sx + 0.5f) / n - 24f, 24f - y - (sy + 0.5f) / n)) != 0) inside++;
                double diff = Math.Abs(px[x, y].A / 255.0 - inside / (double)(n * n));
                worst = Math.Max(worst, diff);
                total += diff;
            }
        // The samples only approximate the true area, so a single pixel may be off by up to 0.1,
        // while the mean over all 2304 pixels has to stay far lower.
        Assert.True(worst < 0.1, $"worst pixel off by {worst:F3}");
        Assert.True(total / (48 * 48) < 0.002, $"mean error {total / (48 * 48):F4}");
    }

    /// <summary>
    /// Casts a ray from p towards +x and sums the edges it crosses, +1 for one going up and −1 for
    /// one going down. The sum is 0 outside, and also where opposite turns cancel.
    /// </summary>
    private static int Winding(Vector2[] poly, Vector2 p)
    {
        int w = 0;
        // j trails i by one and starts at the last vertex, which closes the polygon.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            // A vertex at exactly p.Y counts as below the ray, so a contour passing through it is
            // counted once and not twice. Horizontal edges are skipped here as well, which keeps
            // the division below from dividing by zero.
            if ((a.Y <= p.Y) == (b.Y <= p.Y)) continue;
            float x = a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            if (x > p.X) w += b.Y > a.Y ? 1 : -1;
        }
        return w;
    }

    [Fact]
    public void StrokeWidthAndCaps()
    {
        const float w = 3.5f;
        var butt = Pixels(100, 40, c => c.DrawLine(new(-30f, 0.3f), new(30f, 0.3f), w, Color32.White, LineCap.Butt));
        // Column 50 crosses the line far from its ends. The edges lie at y = 2.05 and −1.45,
        // inside pixels, so the sum only equals the width if the partial alphas are right.
        double column = 0;
        for (int y = 0; y < 40; y++) column += butt[50, y].A / 255.0;
        Assert.Equal(w, column, 0.02);
        AssertNear(60 * w, Coverage(butt), 0.001, "butt line");

        // Square caps add half the width at each end, 1.75 twice, for a length of 63.5.
        var square = Pixels(100, 40, c => c.DrawLine(new(-30f, 0.3f), new(30f, 0.3f), w, Color32.White, LineCap.Square));
        AssertNear((60 + w) * w, Coverage(square), 0.002, "square caps");

        // Without a cap argument the ends are round: two half discs make one disc of diameter 3.5,
        // about 9.6 pixels.
        var round = Pixels(100, 40, c => c.DrawLine(new(-30f, 0.3f), new(30f, 0.3f), w, Color32.White));
        AssertNear(60 * w + Math.PI * w * w / 4, Coverage(round), 0.005, "round caps");
    }

    [Fact]
    public void StrokePiecesUnionWithoutDoubleCoverage()
    {
        // A stroked circle is an annulus; overlapping segment quads and joins must not add up.
        var ring = Pixels(100, 100, c => c.StrokeCircle(new Vector2(0.2f, -0.4f), 40f, 6f, Color32.White));
        // The annulus runs from radius 37 to 43, and π(43² − 37²) = 480π is the same as 2π × 40 ×
        // 6.
        AssertNear(2 * Math.PI * 40 * 6, Coverage(ring), 0.01, "stroked circle");

        const float r = 40f, hw = 4f;
        // The distance from the centre to a side, about 34.64; offsetting the sides by hw changes
        // it by exactly that much.
        float apothem = r * MathF.Cos(MathF.PI / 6);
        double Hex(double a) => 2 * Math.Sqrt(3) * a * a; // area from the apothem
        double Stroke(LineJoin join) =>
            Coverage(Pixels(100, 100, c => c.StrokePath(new PathBuilder().AddRoundedPolygon(Vector2.Zero, r, 6, 0f, 0f), 2 * hw, Color32.White, join)));

        double miter = Stroke(LineJoin.Miter), roundJoin = Stroke(LineJoin.Round), bevel = Stroke(LineJoin.Bevel);
        // Mitred corners stay sharp, so the stroke is one hexagon minus another, with apothems of
        // about 38.64 and 30.64.
        AssertNear(Hex(apothem + hw) - Hex(apothem - hw), miter, 0.003, "miter hexagon");
        // Outer edge of a round-joined outline is the offset curve: area + perimeter·d + πd² (Steiner).
        double perimeter = 6 * r;
        AssertNear(Hex(apothem) + perimeter * hw + Math.PI * hw * hw - Hex(apothem - hw), roundJoin, 0.003, "round hexagon");
        // The joins differ only at the outer corners: a bevel cuts straight across, an arc bulges
        // past that cut, and a miter fills out to the tip.
        Assert.True(bevel < roundJoin && roundJoin < miter, $"bevel {bevel}, round {roundJoin}, miter {miter}");
    }

    [Fact]
    public void ClipLeavesOutsidePixelsUntouched()
    {
        var hex = new PathBuilder().AddRoundedPolygon(Vector2.Zero, 20f, 6, 30f, 2f);
        // The same hexagon filled without a clip supplies the coverage expected of the clip.
        var plain = Pixels(64, 64, c => c.FillPath(hex, Color32.White));
        var px = Pixels(64, 64, c =>
        {
            c.Clear(Color32.Blue);
            c.PushClip(hex);
            c.FillRect(Vector2.Zero, new Vector2(64f, 64f), Color32.Red);
            c.PopClip();
            c.FillRect(new Vector2(-30f, 30f), new Vector2(2f, 2f), Color32.Green); // after the pop: anywhere again
        });
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The green square, centred at (−30, 30) with size 2, covers pixels 1 and 2 on
                // both axes, so this corner is left out.
                if (x < 3 && y < 3) continue;
                int inside = plain[x, y].A;
                // Red drawn over blue through the clip mixes by coverage: where inside is 100, red
                // should be about 100 and blue about 155.
                var p = px[x, y];
                if (inside == 0) Assert.Equal(Color32.Blue, p);
                else if (inside == 255) Assert.Equal(Color32.Red, p);
                else Assert.True(Math.Abs(p.R - inside) <= 1 && Math.Abs(p.B - (255 - inside)) <= 1, $"edge ({x},{y}) {p}");
            }
        Assert.Equal(Color32.Green, px[1, 1]);
    }

    [Fact]
    public void GradientHitsItsEndColoursAndHoldsThemBeyond()
    {
        var top = new Color32(255, 200, 0);
        var bottom = new Color32(0, 40, 255);
        var px = Rasterizer.Render(1f, 1f, 64, c => c.FillRect(Vector2.Zero, Vector2.One, Paint.Vertical(0.25f, top, -0.25f, bottom)));
        // At 64 pixels per unit the stops at y = 0.25 and −0.25 fall on the tops of rows 16 and
        // 48, so rows before and after them must hold the exact end colours.
        for (int y = 0; y < 16; y++) Assert.Equal(top, px[10, y]);
        for (int y = 48; y < 64; y++) Assert.Equal(bottom, px[10, y]);
        // Taken at its centre, this row has t = 16.5 / 32 ≈ 0.516, which gives red about 123.5 and
        // blue about 131.5.
        var mid = px[10, 32]; // t just over 0.5
        Assert.InRange(mid.R, 120, 132);
        Assert.InRange(mid.B, 124, 136);
        // Red drops by 255 / 32, about 8 a row, so even after rounding each row is strictly below
        // the one above.
        for (int y = 17; y < 48; y++) Assert.True(px[10, y].R < px[10, y - 1].R);
    }

    [Fact]
    public void CompositingKeepsStraightAlpha()
    {
        var overClear = Pixels(8, 8, c => c.FillRect(Vector2.Zero, new Vector2(8f, 8f), Paint.Solid(new Color32(255, 0, 0), 0.5f)));
        // Half opacity goes into alpha alone, 127.5 rounded to 128; premultiplied storage would
        // have halved the red too.
        Assert.Equal(new Color32(255, 0, 0, 128), overClear[4, 4]);

        var overWhite = Pixels(8, 8, c =>
        {
            c.Clear(Color32.White);
            c.FillRect(Vector2.Zero, new Vector2(8f, 8f), new Color32(0, 0, 255, 64));
        });
        // Over opaque white, 64 / 255 of blue leaves 255 − 64 = 191 in red and green, and the
        // result stays opaque.
        Assert.Equal(new Color32(191, 191, 255), overWhite[4, 4]);

        var stacked = Pixels(8, 8, c =>
        {
            c.FillRect(Vector2.Zero, new Vector2(8f, 8f), new Color32(0, 255, 0, 128));
            c.FillRect(Vector2.Zero, new Vector2(8f, 8f), new Color32(0, 255, 0, 128));
        });
        // Since 128 / 255 is slightly over a half, the exact alpha is 1 − 0.498² ≈ 0.752, or
        // 191.8, hence 192 and not 191.
        Assert.Equal(new Color32(0, 255, 0, 192), stacked[4, 4]); // 1 - 0.5² coverage, colour unchanged
    }

    [Fact]
    public void BlurredFillIsSoftAndKeepsItsMass()
    {
        var rect = new PathBuilder().AddRect(Vector2.Zero, new Vector2(20f, 20f));
        var px = Pixels(80, 80, c => c.FillPathBlurred(rect, Color32.Black, 8f));
        // Blurring spreads the 20 × 20 square but must neither add nor lose alpha in total.
        AssertNear(400, Coverage(px), 0.02, "blurred mass");
        Assert.True(px[40, 40].A >= 245);
        Assert.InRange(px[50, 40].A, 100, 155); // right on the edge: about half
        for (int x = 41; x < 80; x++) Assert.True(px[x, 40].A <= px[x - 1, 40].A, $"not monotone at {x}");
        // Three pixels past the edge there is still some shadow, while the far corner of the
        // canvas is out of its reach.
        Assert.True(px[53, 40].A > 0);
        Assert.Equal(0, px[0, 0].A);
    }

    [Fact]
    public void ColourHelpers()
    {
        Assert.Equal(new Color32(0x12, 0xAB, 0xEF), Color32.FromHex("#12ABEF"));
        // The leading # is optional, letter case doesn't matter, and a fourth pair of digits is
        // the alpha.
        Assert.Equal(new Color32(0x12, 0xAB, 0xEF, 0x80), Color32.FromHex("12abef80"));
        Assert.Throws<FormatException>(() => Color32.FromHex("#12AB"));
        // Channels multiply as fractions of 255: 128 × 128 / 255 = 64.25 gives 64.
        Assert.Equal(new Color32(128, 64, 0, 255), new Color32(255, 128, 0).Multiply(new Color32(128, 128, 128)));
        Assert.Equal(new Color32(50, 100, 128, 200), Color32.Lerp(new Color32(0, 0, 0, 200), new Color32(100, 200, 255, 200), 0.5f));
        // A t beyond 1 is clamped, so 7 gives the second colour.
        Assert.Equal(new Color32(100, 200, 255, 200), Color32.Lerp(new Color32(0, 0, 0, 200), new Color32(100, 200, 255, 200), 7f));
        Assert.Equal(new Color32(100, 50, 0, 10), new Color32(200, 100, 0, 10).Darker(0.5f));
        // Lighter moves each colour channel halfway to 255 and keeps alpha: 100 becomes 177.5,
        // rounded to 178.
        Assert.Equal(new Color32(255, 178, 128, 10), new Color32(255, 100, 0, 10).Lighter(0.5f));
    }

    // ---- PNG ----

    private static PixelBuffer Noise(int w, int h, int seed)
    {
        // The fixed seed makes the image repeatable. The top h / 2 rows are then overwritten with
        // gradients, 3 of 7 rows in the test below, and the rest stays noise.
        var rng = new Random(seed);
        var px = new PixelBuffer(w, h);
        rng.NextBytes(px.Rgba);
        // Add smooth areas too, where the predicting filters actually kick in.
        for (int y = 0; y < h / 2; y++)
            for (int x = 0; x < w; x++)
                px[x, y] = new Color32((byte)(x * 9), (byte)(y * 20), (byte)(x + y), (byte)(255 - x));
        return px;
    }

    [Theory]
    [InlineData(PngFilter.None)]
    [InlineData(PngFilter.Sub)]
    [InlineData(PngFilter.Up)]
    [InlineData(PngFilter.Average)]
    [InlineData(PngFilter.Paeth)]
    [InlineData(PngFilter.Adaptive)]
    public void PngRoundTripIsLossless(PngFilter filter)
    {
        var px = Noise(13, 7, 42);
        var back = PngReader.Decode(PngWriter.Encode(px, filter));
        Assert.Equal((13, 7), (back.Width, back.Height));
        // Compares raw bytes, so colours must survive even under a low alpha.
        Assert.Equal(px.Rgba, back.Rgba);
    }

    [Fact]
    public void DecodesRgbWithEveryFilterType()
    {
        // A 3×5 RGB image filtered by hand: one row per filter type 0..4, each undone by the reader.
        const int w = 3, h = 5, bpp = 3;
        var rows = new byte[h][];
        for (int y = 0; y < h; y++)
        {
            rows[y] = new byte[w * bpp];
            // The cast wraps modulo 256, and squaring i makes the steps between neighbouring bytes
            // uneven, so the filters predict different values.
            for (int i = 0; i < rows[y].Length; i++) rows[y][i] = (byte)(37 * y + 91 * i * i + 13);
        }
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            byte filter = (byte)y;
            raw.WriteByte(filter);
            for (int i = 0; i < w * bpp; i++)
            {
                // a is the same channel one pixel to the left, b the byte above and c the one
                // above a; outside the image they count as 0. They come from the unfiltered rows,
                // because the reader predicts from bytes it has already restored.
                int a = i >= bpp ? rows[y][i - bpp] : 0;
                int b = y > 0 ? rows[y - 1][i] : 0;
                int c = y > 0 && i >= bpp ? rows[y - 1][i - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Picks the neighbour closest to a + b − c, with ties going to a, then b. For a =
                // 10, b = 20, c = 15, p is 15, so c wins.
                int paeth = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                int pred = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => paeth, _ => 0 };
                // The difference is kept modulo 256: 5 − 10 is stored as 251, and the reader's 251
                // + 10 wraps back to 5.
                raw.WriteByte((byte)(rows[y][i] - pred));
            }
        }
        var z = new MemoryStream();
        // The compressor has to be disposed before z is read, since that writes out the last
        // compressed data and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel. Bytes 10 to 12 stay 0: the standard compression and filter
        // methods, and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 2; // RGB
        var png = BuildPng(("IHDR", ihdr), ("IDAT", z.ToArray()), ("IEND", []));

        var px = PngReader.Decode(png);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal(new Color32(rows[y][x * 3], rows[y][x * 3 + 1], rows[y][x * 3 + 2]), px[x, y]);

        // IEND fills the last 12 bytes and the IDAT checksum the 4 before them, so ^20 is the
        // fourth byte from the end of the data.
        png[^20] ^= 0x40; // inside the IDAT data: the CRC no longer matches
        Assert.Throws<InvalidDataException>(() => PngReader.Decode(png));
    }

    /// <summary>
    /// Writes the signature and then each chunk as length, type, data and checksum. Chunks go out
    /// in the order given, so the caller must put IHDR first and IEND last.
    /// </summary>
    private static byte[] BuildPng(params (string Type, byte[] Data)[] chunks)
    {
        var s = new MemoryStream();
        s.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in chunks)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            // Each type must have at least four characters, all ASCII, as the cast keeps only the
            // low byte.
            for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
            s.Write(head);
            s.Write(data);
            // The checksum covers type and data but not the length, so the first four bytes of
            // head are left out.
            var crcInput = head.AsSpan(4).ToArray().Concat(data).ToArray();
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32Bitwise(crcInput));
            s.Write(crc);
        }
        return s.ToArray();
    }

    /// <summary>
    /// Works out the PNG checksum one bit at a time, starting from all ones and inverting at the
    /// end, without relying on the code under test.
    /// </summary>
    private static uint Crc32Bitwise(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            // The negation turns a low bit of 1 into a mask of all ones and 0 into 0, so the
            // polynomial is mixed in only when a 1 is shifted out.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
