using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// The surface a sprite recipe draws on, in the sprite's own units: origin at the centre of the sprite,
/// x right, y up. Shapes are rasterised with exact-area anti-aliasing (non-zero fill rule) and composited
/// source-over; <see cref="ToPixelBuffer"/> gives the straight-alpha result with row 0 at the top.
/// </summary>
public sealed class VectorCanvas
{
    // Chords sit inside curves, so a loose tolerance visibly shrinks small round shapes.
    private const float FlattenTolerance = 0.025f; // pixels
    // A stroke's two edges move together with its centre line, so its width survives coarser chords.
    private const float StrokeTolerance = 0.1f;

    private float[] _color;            // premultiplied RGBA, 0..1, pooled
    private readonly RasterMask _mask;
    private readonly RasterCoverage _raster = new();
    private readonly RasterStroker _stroker = new();
    private readonly PathPolylines _lines = new();
    private readonly PathBuilder _scratch = new();
    private readonly Matrix3x2 _toPixels;
    private readonly List<Matrix3x2> _transforms = new();
    private readonly List<RasterMask> _clips = new();
    private readonly Stack<RasterMask> _spareMasks = new();
    private Matrix3x2 _local = Matrix3x2.Identity;
    private Matrix3x2 _full;

    /// <summary>A transparent canvas of <paramref name="widthUnits"/> × <paramref name="heightUnits"/> at the given resolution.</summary>
    public VectorCanvas(float widthUnits, float heightUnits, int pixelsPerUnit)
    {
        if (!(widthUnits > 0f) || !(heightUnits > 0f)) throw new ArgumentOutOfRangeException(nameof(widthUnits), "A canvas needs a positive size.");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        WidthUnits = widthUnits;
        HeightUnits = heightUnits;
        PixelsPerUnit = pixelsPerUnit;
        PixelWidth = Math.Max(1, (int)MathF.Round(widthUnits * pixelsPerUnit));
        PixelHeight = Math.Max(1, (int)MathF.Round(heightUnits * pixelsPerUnit));
        int n = PixelWidth * PixelHeight * 4;
        _color = RasterPool.RentFloats(n);
        Array.Clear(_color, 0, n);
        _mask = new RasterMask(PixelWidth, PixelHeight);
        _toPixels = new Matrix3x2(pixelsPerUnit, 0f, 0f, -pixelsPerUnit, PixelWidth * 0.5f, PixelHeight * 0.5f);
        _full = _toPixels;
    }

    public float WidthUnits { get; }
    public float HeightUnits { get; }
    public int PixelsPerUnit { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>Longest miter (in half stroke widths) before a miter join falls back to a bevel.</summary>
    public float MiterLimit { get; set; } = 4f;

    /// <summary>Where a point in canvas units lands in pixels (x right, y down from the top-left corner).</summary>
    public Vector2 ToPixel(Vector2 p) => Vector2.Transform(p, _full);

    // ---- transforms ----

    /// <summary>Applies <paramref name="m"/> (canvas units to canvas units) to everything drawn until the matching pop.</summary>
    public void PushTransform(Matrix3x2 m)
    {
        _transforms.Add(_local);
        _local = m * _local;
        _full = _local * _toPixels;
    }

    /// <summary>Restores the transform in force before the matching <see cref="PushTransform"/>.</summary>
    public void PopTransform()
    {
        if (_transforms.Count == 0) throw new InvalidOperationException("PopTransform without PushTransform.");
        _local = _transforms[^1];
        _transforms.RemoveAt(_transforms.Count - 1);
        _full = _local * _toPixels;
    }

    // ---- paths ----

    /// <summary>Fills every contour of <paramref name="path"/> (implicitly closed) with the non-zero rule.</summary>
    public void FillPath(PathBuilder path, Paint paint)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Flatten(_full, FlattenTolerance, _lines);
        _raster.Begin(PixelWidth, PixelHeight);
        _raster.AddPolylines(_lines);
        _raster.Render(_mask);
        Composite(_mask, paint);
    }

    /// <summary>Strokes the path centred on its outline; <paramref name="width"/> is in canvas units.</summary>
    public void StrokePath(PathBuilder path, float width, Paint paint, LineJoin join = LineJoin.Round, LineCap cap = LineCap.Round)
    {
        ArgumentNullException.ThrowIfNull(path);
        float hw = 0.5f * width * PixelsPerUnit * LocalScale();
        if (!(hw > 0f)) return;
        path.Flatten(_full, StrokeTolerance, _lines);
        _raster.Begin(PixelWidth, PixelHeight);
        _stroker.Tolerance = StrokeTolerance;
        _stroker.Stroke(_lines, hw, join, cap, MiterLimit, _raster);
        _raster.Render(_mask);
        Composite(_mask, paint);
    }

    /// <summary>
    /// Fills the path through a gaussian-like blur, for soft drop shadows. <paramref name="blurRadius"/>
    /// (canvas units) is about where the fade ends: twice the gaussian's standard deviation.
    /// </summary>
    public void FillPathBlurred(PathBuilder path, Color32 color, float blurRadius)
    {
        ArgumentNullException.ThrowIfNull(path);
        float sigma = 0.5f * blurRadius * PixelsPerUnit * LocalScale();
        if (!(sigma >= 0.5f))
        {
            FillPath(path, color);
            return;
        }
        path.Flatten(_full, FlattenTolerance, _lines);
        _raster.Begin(PixelWidth, PixelHeight);
        _raster.AddPolylines(_lines);
        _raster.Render(_mask);
        var b = _mask.Bounds;
        if (b.IsEmpty) return;

        Span<int> radii = stackalloc int[3];
        RasterBlur.BoxRadii(sigma, radii);
        int margin = radii[0] + radii[1] + radii[2] + 1;
        var e = b.Inflate(margin, PixelWidth, PixelHeight);
        int w = e.X1 - e.X0, h = e.Y1 - e.Y0;
        var blur = RasterPool.RentFloats(w * h);
        var tmp = RasterPool.RentFloats(w * h);
        var line = RasterPool.RentFloats(Math.Max(w, h));
        try
        {
            Array.Clear(blur, 0, w * h);
            var m = _mask.Data;
            for (int y = b.Y0; y < b.Y1; y++)
            {
                int x0 = _mask.X0[y], x1 = _mask.X1[y];
                if (x1 > x0) Array.Copy(m, y * PixelWidth + x0, blur, (y - e.Y0) * w + (x0 - e.X0), x1 - x0);
            }
            RasterBlur.Blur(blur, w, h, radii, tmp, line);
            for (int y = e.Y0; y < e.Y1; y++) Array.Copy(blur, (y - e.Y0) * w, m, y * PixelWidth + e.X0, w);
        }
        finally
        {
            RasterPool.Return(blur);
            RasterPool.Return(tmp);
            RasterPool.Return(line);
        }
        _mask.SetFullSpans(e);
        Composite(_mask, color);
    }

    // ---- clipping ----

    /// <summary>Limits drawing to the inside of <paramref name="path"/> (intersected with any clip already pushed).</summary>
    public void PushClip(PathBuilder path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Flatten(_full, FlattenTolerance, _lines);
        _raster.Begin(PixelWidth, PixelHeight);
        _raster.AddPolylines(_lines);
        var layer = _spareMasks.Count > 0 ? _spareMasks.Pop() : new RasterMask(PixelWidth, PixelHeight);
        _raster.Render(layer);
        if (_clips.Count > 0)
        {
            var prev = _clips[^1];
            var b = layer.Bounds.Intersect(prev.Bounds);
            if (b.IsEmpty) b = default;
            var data = layer.Data;
            for (int y = b.Y0; y < b.Y1; y++)
            {
                int x0 = Math.Max(layer.X0[y], prev.X0[y]);
                int x1 = Math.Min(layer.X1[y], prev.X1[y]);
                if (x1 < x0) x1 = x0;
                layer.X0[y] = x0;
                layer.X1[y] = x1;
                int row = y * PixelWidth;
                for (int x = x0; x < x1; x++) data[row + x] *= prev.Data[row + x];
            }
            layer.Bounds = b;
        }
        _clips.Add(layer);
    }

    /// <summary>Restores the clip in force before the matching <see cref="PushClip"/>.</summary>
    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip.");
        _spareMasks.Push(_clips[^1]);
        _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>
    /// Hands the pooled pixel memory back; the canvas must not be used afterwards. Optional: an
    /// unreleased canvas is simply collected.
    /// </summary>
    public void Release()
    {
        if (_color.Length == 0) return;
        RasterPool.Return(_color);
        _color = Array.Empty<float>();
        _mask.Return();
        foreach (var c in _clips) c.Return();
        foreach (var c in _spareMasks) c.Return();
        _clips.Clear();
        _spareMasks.Clear();
    }

    // ---- shapes ----

    /// <summary>Replaces every pixel (clip ignored) with <paramref name="color"/>.</summary>
    public void Clear(Color32 color)
    {
        float a = color.A / 255f;
        float r = color.R / 255f * a, g = color.G / 255f * a, bl = color.B / 255f * a;
        int n = PixelWidth * PixelHeight * 4;
        if (_color.Length < n) throw new ObjectDisposedException(nameof(VectorCanvas), "The canvas was released.");
        for (int i = 0; i < n; i += 4)
        {
            _color[i] = r; _color[i + 1] = g; _color[i + 2] = bl; _color[i + 3] = a;
        }
    }

    /// <summary>Fills a closed polygon given by its vertices.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint) => FillPath(_scratch.Clear().AddPolygon(points), paint);

    /// <summary>Strokes a closed polygon's outline.</summary>
    public void StrokePolygon(ReadOnlySpan<Vector2> points, float width, Paint paint, LineJoin join = LineJoin.Round) =>
        StrokePath(_scratch.Clear().AddPolygon(points), width, paint, join);

    /// <summary>Fills an axis-aligned rectangle given by its centre and full size.</summary>
    public void FillRect(Vector2 center, Vector2 size, Paint paint) => FillPath(_scratch.Clear().AddRect(center, size), paint);

    /// <summary>Fills a disc.</summary>
    public void FillCircle(Vector2 center, float radius, Paint paint) => FillPath(_scratch.Clear().AddCircle(center, radius), paint);

    /// <summary>Strokes a circle centred on its radius (the ring spans radius ± width/2).</summary>
    public void StrokeCircle(Vector2 center, float radius, float width, Paint paint) =>
        StrokePath(_scratch.Clear().AddCircle(center, radius), width, paint);

    /// <summary>Fills an ellipse with semi-axes <paramref name="rx"/>, <paramref name="ry"/>, turned by <paramref name="rotationDeg"/>.</summary>
    public void FillEllipse(Vector2 center, float rx, float ry, Paint paint, float rotationDeg = 0f) =>
        FillPath(_scratch.Clear().AddEllipse(center, rx, ry, rotationDeg), paint);

    /// <summary>
    /// Regular polygon with rounded corners; <paramref name="radius"/> is the sharp polygon's circumradius and
    /// <paramref name="rotationDeg"/> the direction of the first vertex (0: flat-top hexagon, 30: pointy-top).
    /// </summary>
    public void FillRoundedPolygon(Vector2 center, float radius, int sides, float rotationDeg, float cornerRadius, Paint paint) =>
        FillPath(_scratch.Clear().AddRoundedPolygon(center, radius, sides, rotationDeg, cornerRadius), paint);

    /// <summary>Outline of <see cref="FillRoundedPolygon"/>, stroked centred on the shape's edge.</summary>
    public void StrokeRoundedPolygon(Vector2 center, float radius, int sides, float rotationDeg, float cornerRadius, float width, Paint paint, LineJoin join = LineJoin.Round) =>
        StrokePath(_scratch.Clear().AddRoundedPolygon(center, radius, sides, rotationDeg, cornerRadius), width, paint, join);

    /// <summary>Fills a rectangle (centre, full size) with quarter-circle corners.</summary>
    public void FillRoundedRect(Vector2 center, Vector2 size, float cornerRadius, Paint paint) =>
        FillPath(_scratch.Clear().AddRoundedRect(center, size, cornerRadius), paint);

    /// <summary>Strokes the outline of <see cref="FillRoundedRect"/>.</summary>
    public void StrokeRoundedRect(Vector2 center, Vector2 size, float cornerRadius, float width, Paint paint) =>
        StrokePath(_scratch.Clear().AddRoundedRect(center, size, cornerRadius), width, paint);

    /// <summary>A straight stroke from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void DrawLine(Vector2 a, Vector2 b, float width, Paint paint, LineCap cap = LineCap.Round) =>
        StrokePath(_scratch.Clear().MoveTo(a).LineTo(b), width, paint, LineJoin.Round, cap);

    // ---- output ----

    /// <summary>The picture so far as straight-alpha RGBA8 (row 0 at the top).</summary>
    public PixelBuffer ToPixelBuffer()
    {
        var px = new PixelBuffer(PixelWidth, PixelHeight);
        var dst = px.Rgba;
        var src = _color;
        if (src.Length == 0) throw new ObjectDisposedException(nameof(VectorCanvas), "The canvas was released.");
        for (int i = 0; i < dst.Length; i += 4)
        {
            float a = src[i + 3];
            if (a <= 0f) continue;
            if (a > 1f) a = 1f;
            float inv = 255f / a;
            dst[i] = ToByte(src[i] * inv);
            dst[i + 1] = ToByte(src[i + 1] * inv);
            dst[i + 2] = ToByte(src[i + 2] * inv);
            dst[i + 3] = ToByte(a * 255f);
        }
        return px;
    }

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);

    private float LocalScale() => MathF.Sqrt(MathF.Abs(_local.GetDeterminant()));

    /// <summary>Source-over of <paramref name="paint"/> through a coverage mask (and the current clip).</summary>
    private void Composite(RasterMask mask, Paint paint)
    {
        if (_color.Length == 0) throw new ObjectDisposedException(nameof(VectorCanvas), "The canvas was released.");
        var b = mask.Bounds;
        RasterMask? clip = null;
        if (_clips.Count > 0)
        {
            clip = _clips[^1];
            b = b.Intersect(clip.Bounds);
        }
        if (b.IsEmpty || paint.Opacity <= 0f) return;
        var cov = mask.Data;
        float[]? clipData = clip?.Data;

        float opacity = paint.Opacity;
        Premultiply(paint.Color, out float r0, out float g0, out float b0, out float a0);
        Premultiply(paint.EndColor, out float r1, out float g1, out float b1, out float a1);

        // Gradient parameter t = dot(p - from, dir) / |dir|², stepped per pixel along the row.
        float tx = 0f, ty = 0f, tc = 0f;
        bool gradient = paint.IsGradient;
        if (gradient)
        {
            var p0 = ToPixel(paint.From);
            var d = ToPixel(paint.To) - p0;
            float len2 = d.LengthSquared();
            if (len2 < 1e-12f) gradient = false;
            else
            {
                tx = d.X / len2;
                ty = d.Y / len2;
                tc = -(p0.X * tx + p0.Y * ty);
            }
        }
        float dr = r1 - r0, dg = g1 - g0, db = b1 - b0, da = a1 - a0;

        var dst = _color;
        int w = PixelWidth;
        for (int y = b.Y0; y < b.Y1; y++)
        {
            int x0 = mask.X0[y], x1 = mask.X1[y];
            if (clip != null)
            {
                x0 = Math.Max(x0, clip.X0[y]);
                x1 = Math.Min(x1, clip.X1[y]);
            }
            int row = y * w;
            float tRow = tc + (y + 0.5f) * ty;
            for (int x = x0; x < x1; x++)
            {
                float m = cov[row + x];
                if (m <= 0f) continue;
                if (clipData != null)
                {
                    m *= clipData[row + x];
                    if (m <= 0f) continue;
                }
                m *= opacity;
                float sr = r0, sg = g0, sb = b0, sa = a0;
                if (gradient)
                {
                    float t = tRow + (x + 0.5f) * tx;
                    t = t < 0f ? 0f : t > 1f ? 1f : t;
                    sr += dr * t; sg += dg * t; sb += db * t; sa += da * t;
                }
                sa *= m;
                float keep = 1f - sa;
                int i = (row + x) * 4;
                dst[i] = sr * m + dst[i] * keep;
                dst[i + 1] = sg * m + dst[i + 1] * keep;
                dst[i + 2] = sb * m + dst[i + 2] * keep;
                dst[i + 3] = sa + dst[i + 3] * keep;
            }
        }
    }

    private static void Premultiply(Color32 c, out float r, out float g, out float b, out float a)
    {
        a = c.A / 255f;
        r = c.R / 255f * a;
        g = c.G / 255f * a;
        b = c.B / 255f * a;
    }
}
