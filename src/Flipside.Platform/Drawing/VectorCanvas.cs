using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// The surface a sprite recipe draws on, in the sprite's own units: origin at the centre of the sprite,
/// x right, y up. Shapes are rasterised with exact-area anti-aliasing (non-zero fill rule) and composited
/// source-over; <see cref="ToPixelBuffer"/> gives the straight-alpha result with row 0 at the top.
/// </summary>
public sealed class VectorCanvas
{
    private const float FlattenTolerance = 0.1f; // pixels

    private readonly float[] _color;   // premultiplied RGBA, 0..1
    private readonly float[] _mask;
    private readonly RasterCoverage _raster = new();
    private readonly RasterStroker _stroker = new();
    private readonly PathPolylines _lines = new();
    private readonly PathBuilder _scratch = new();
    private readonly Matrix3x2 _toPixels;
    private readonly List<Matrix3x2> _transforms = new();
    private readonly List<(float[] Mask, RasterBounds Bounds)> _clips = new();
    private readonly Stack<float[]> _spareMasks = new();
    private float[] _blur = Array.Empty<float>();
    private float[] _blurLine = Array.Empty<float>();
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
        _color = new float[PixelWidth * PixelHeight * 4];
        _mask = new float[PixelWidth * PixelHeight];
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

    public void PopTransform()
    {
        if (_transforms.Count == 0) throw new InvalidOperationException("PopTransform without PushTransform.");
        _local = _transforms[^1];
        _transforms.RemoveAt(_transforms.Count - 1);
        _full = _local * _toPixels;
    }

    // ---- paths ----

    public void FillPath(PathBuilder path, Paint paint)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Flatten(_full, FlattenTolerance, _lines);
        _raster.Begin(PixelWidth, PixelHeight);
        _raster.AddPolylines(_lines);
        var b = _raster.Render(_mask);
        Composite(b, _mask, 0, 0, PixelWidth, paint);
    }

    /// <summary>Strokes the path centred on its outline; <paramref name="width"/> is in canvas units.</summary>
    public void StrokePath(PathBuilder path, float width, Paint paint, LineJoin join = LineJoin.Round, LineCap cap = LineCap.Round)
    {
        ArgumentNullException.ThrowIfNull(path);
        float hw = 0.5f * width * PixelsPerUnit * LocalScale();
        if (!(hw > 0f)) return;
        path.Flatten(_full, FlattenTolerance, _lines);
        _raster.Begin(PixelWidth, PixelHeight);
        _stroker.Tolerance = FlattenTolerance;
        _stroker.Stroke(_lines, hw, join, cap, MiterLimit, _raster);
        var b = _raster.Render(_mask);
        Composite(b, _mask, 0, 0, PixelWidth, paint);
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
        var b = _raster.Render(_mask);
        if (b.IsEmpty) return;

        Span<int> radii = stackalloc int[3];
        RasterBlur.BoxRadii(sigma, radii);
        int margin = radii[0] + radii[1] + radii[2] + 1;
        var e = b.Inflate(margin, PixelWidth, PixelHeight);
        int w = e.X1 - e.X0, h = e.Y1 - e.Y0;
        if (_blur.Length < w * h) _blur = new float[w * h];
        if (_blurLine.Length < Math.Max(w, h)) _blurLine = new float[Math.Max(w, h)];
        Array.Clear(_blur, 0, w * h);
        for (int y = b.Y0; y < b.Y1; y++)
            Array.Copy(_mask, y * PixelWidth + b.X0, _blur, (y - e.Y0) * w + (b.X0 - e.X0), b.X1 - b.X0);
        RasterBlur.Blur(_blur, w, h, radii, _blurLine);
        Composite(e, _blur, e.X0, e.Y0, w, color);
    }

    // ---- clipping ----

    /// <summary>Limits drawing to the inside of <paramref name="path"/> (intersected with any clip already pushed).</summary>
    public void PushClip(PathBuilder path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Flatten(_full, FlattenTolerance, _lines);
        _raster.Begin(PixelWidth, PixelHeight);
        _raster.AddPolylines(_lines);
        var layer = _spareMasks.Count > 0 ? _spareMasks.Pop() : new float[PixelWidth * PixelHeight];
        var b = _raster.Render(layer);
        if (_clips.Count > 0)
        {
            var (prev, prevBounds) = _clips[^1];
            b = b.Intersect(prevBounds);
            for (int y = b.Y0; y < b.Y1; y++)
            {
                int row = y * PixelWidth;
                for (int x = b.X0; x < b.X1; x++) layer[row + x] *= prev[row + x];
            }
        }
        if (b.IsEmpty) b = default;
        _clips.Add((layer, b));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip.");
        _spareMasks.Push(_clips[^1].Mask);
        _clips.RemoveAt(_clips.Count - 1);
    }

    // ---- shapes ----

    /// <summary>Replaces every pixel (clip ignored) with <paramref name="color"/>.</summary>
    public void Clear(Color32 color)
    {
        float a = color.A / 255f;
        float r = color.R / 255f * a, g = color.G / 255f * a, bl = color.B / 255f * a;
        for (int i = 0; i < _color.Length; i += 4)
        {
            _color[i] = r; _color[i + 1] = g; _color[i + 2] = bl; _color[i + 3] = a;
        }
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint) => FillPath(_scratch.Clear().AddPolygon(points), paint);

    public void StrokePolygon(ReadOnlySpan<Vector2> points, float width, Paint paint, LineJoin join = LineJoin.Round) =>
        StrokePath(_scratch.Clear().AddPolygon(points), width, paint, join);

    public void FillRect(Vector2 center, Vector2 size, Paint paint) => FillPath(_scratch.Clear().AddRect(center, size), paint);

    public void FillCircle(Vector2 center, float radius, Paint paint) => FillPath(_scratch.Clear().AddCircle(center, radius), paint);

    public void StrokeCircle(Vector2 center, float radius, float width, Paint paint) =>
        StrokePath(_scratch.Clear().AddCircle(center, radius), width, paint);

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

    public void FillRoundedRect(Vector2 center, Vector2 size, float cornerRadius, Paint paint) =>
        FillPath(_scratch.Clear().AddRoundedRect(center, size, cornerRadius), paint);

    public void StrokeRoundedRect(Vector2 center, Vector2 size, float cornerRadius, float width, Paint paint) =>
        StrokePath(_scratch.Clear().AddRoundedRect(center, size, cornerRadius), width, paint);

    public void DrawLine(Vector2 a, Vector2 b, float width, Paint paint, LineCap cap = LineCap.Round) =>
        StrokePath(_scratch.Clear().MoveTo(a).LineTo(b), width, paint, LineJoin.Round, cap);

    // ---- output ----

    /// <summary>The picture so far as straight-alpha RGBA8 (row 0 at the top).</summary>
    public PixelBuffer ToPixelBuffer()
    {
        var px = new PixelBuffer(PixelWidth, PixelHeight);
        var dst = px.Rgba;
        var src = _color;
        for (int i = 0; i < src.Length; i += 4)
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

    /// <summary>Source-over of <paramref name="paint"/> through a coverage buffer laid out from (ox, oy) with the given stride.</summary>
    private void Composite(RasterBounds b, float[] cov, int ox, int oy, int stride, Paint paint)
    {
        float[]? clip = null;
        if (_clips.Count > 0)
        {
            (clip, var cb) = _clips[^1];
            b = b.Intersect(cb);
        }
        if (b.IsEmpty || paint.Opacity <= 0f) return;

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
            int covRow = (y - oy) * stride - ox;
            int row = y * w;
            float tRow = tc + (y + 0.5f) * ty;
            for (int x = b.X0; x < b.X1; x++)
            {
                float m = cov[covRow + x];
                if (m <= 0f) continue;
                if (clip != null)
                {
                    m *= clip[row + x];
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
