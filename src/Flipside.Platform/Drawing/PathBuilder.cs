using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// A vector path in the sprite's own units (y up). Curves stay exact until a canvas flattens
/// them to line segments at its resolution. Every method returns the builder for chaining.
/// </summary>
public sealed class PathBuilder
{
    private enum Verb : byte { Move, Line, Quad, Cubic, Close }

    // Cubic arc approximation per quarter turn or less; error ~2.7e-4 of the radius.
    private const float Kappa = 0.5522847498f;
    private const float Deg2Rad = MathF.PI / 180f;

    private readonly List<Verb> _verbs = new();
    private readonly List<Vector2> _points = new();
    private Vector2 _current;
    private Vector2 _subpathStart;
    private bool _hasCurrent;

    /// <summary>True when nothing has been added since construction or <see cref="Clear"/>.</summary>
    public bool IsEmpty => _verbs.Count == 0;

    /// <summary>The pen position, or null before the first command.</summary>
    public Vector2? CurrentPoint => _hasCurrent ? _current : null;

    public PathBuilder Clear()
    {
        _verbs.Clear();
        _points.Clear();
        _hasCurrent = false;
        return this;
    }

    /// <summary>Starts a new contour at <paramref name="p"/>.</summary>
    public PathBuilder MoveTo(Vector2 p)
    {
        _verbs.Add(Verb.Move);
        _points.Add(p);
        _current = _subpathStart = p;
        _hasCurrent = true;
        return this;
    }

    public PathBuilder MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public PathBuilder LineTo(Vector2 p)
    {
        if (!_hasCurrent) return MoveTo(p);
        _verbs.Add(Verb.Line);
        _points.Add(p);
        _current = p;
        return this;
    }

    public PathBuilder LineTo(float x, float y) => LineTo(new Vector2(x, y));

    /// <summary>Quadratic Bézier from the pen through control <paramref name="c"/> to <paramref name="p"/>.</summary>
    public PathBuilder QuadTo(Vector2 c, Vector2 p)
    {
        if (!_hasCurrent) MoveTo(c);
        _verbs.Add(Verb.Quad);
        _points.Add(c);
        _points.Add(p);
        _current = p;
        return this;
    }

    /// <summary>Cubic Bézier from the pen via controls <paramref name="c1"/>, <paramref name="c2"/> to <paramref name="p"/>.</summary>
    public PathBuilder CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
    {
        if (!_hasCurrent) MoveTo(c1);
        _verbs.Add(Verb.Cubic);
        _points.Add(c1);
        _points.Add(c2);
        _points.Add(p);
        _current = p;
        return this;
    }

    /// <summary>
    /// Circular arc around <paramref name="center"/> from <paramref name="startDeg"/> to <paramref name="endDeg"/>
    /// (degrees, counter-clockwise positive, 0 = +x, 90 = +y). With a pen already down a straight line joins
    /// the pen to the arc's start, otherwise the arc starts a new contour. Sweeps are capped at one full turn.
    /// </summary>
    public PathBuilder ArcTo(Vector2 center, float radius, float startDeg, float endDeg)
    {
        radius = MathF.Abs(radius);
        float sweep = Math.Clamp(endDeg - startDeg, -360f, 360f);
        float a0 = startDeg * Deg2Rad;
        var start = center + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        if (_hasCurrent) LineTo(start); else MoveTo(start);
        if (sweep == 0f || radius == 0f) return this;

        int pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / 90f - 1e-4f));
        float step = sweep * Deg2Rad / pieces;
        float k = 4f / 3f * MathF.Tan(step / 4f) * radius;
        for (int i = 0; i < pieces; i++)
        {
            float t0 = a0 + step * i, t1 = t0 + step;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            var p0 = center + radius * d0;
            var p3 = center + radius * d1;
            CubicTo(p0 + k * new Vector2(-d0.Y, d0.X), p3 - k * new Vector2(-d1.Y, d1.X), p3);
        }
        return this;
    }

    /// <summary>Closes the current contour back to its start; the pen returns there.</summary>
    public PathBuilder Close()
    {
        if (!_hasCurrent) return this;
        _verbs.Add(Verb.Close);
        _current = _subpathStart;
        return this;
    }

    /// <summary>Adds a closed polygon.</summary>
    public PathBuilder AddPolygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return this;
        MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) LineTo(points[i]);
        return Close();
    }

    /// <summary>Adds an axis-aligned rectangle given by its centre and full size.</summary>
    public PathBuilder AddRect(Vector2 center, Vector2 size)
    {
        var h = size * 0.5f;
        MoveTo(center + new Vector2(-h.X, -h.Y));
        LineTo(center + new Vector2(h.X, -h.Y));
        LineTo(center + new Vector2(h.X, h.Y));
        LineTo(center + new Vector2(-h.X, h.Y));
        return Close();
    }

    public PathBuilder AddCircle(Vector2 center, float radius) => AddEllipse(center, radius, radius);

    /// <summary>Adds an ellipse with semi-axes <paramref name="rx"/>, <paramref name="ry"/>, turned by <paramref name="rotationDeg"/>.</summary>
    public PathBuilder AddEllipse(Vector2 center, float rx, float ry, float rotationDeg = 0f)
    {
        float r = rotationDeg * Deg2Rad;
        var ux = new Vector2(MathF.Cos(r), MathF.Sin(r)) * rx;
        var uy = new Vector2(-MathF.Sin(r), MathF.Cos(r)) * ry;
        MoveTo(center + ux);
        CubicTo(center + ux + Kappa * uy, center + Kappa * ux + uy, center + uy);
        CubicTo(center - Kappa * ux + uy, center - ux + Kappa * uy, center - ux);
        CubicTo(center - ux - Kappa * uy, center - Kappa * ux - uy, center - uy);
        CubicTo(center + Kappa * ux - uy, center + ux - Kappa * uy, center + ux);
        return Close();
    }

    /// <summary>Adds a rectangle with quarter-circle corners (radius clamped to half the shorter side).</summary>
    public PathBuilder AddRoundedRect(Vector2 center, Vector2 size, float cornerRadius)
    {
        var h = size * 0.5f;
        float rc = Math.Clamp(cornerRadius, 0f, MathF.Min(h.X, h.Y));
        if (rc <= 0f) return AddRect(center, size);
        MoveTo(center + new Vector2(h.X, -h.Y + rc));
        ArcTo(center + new Vector2(h.X - rc, h.Y - rc), rc, 0f, 90f);
        ArcTo(center + new Vector2(-h.X + rc, h.Y - rc), rc, 90f, 180f);
        ArcTo(center + new Vector2(-h.X + rc, -h.Y + rc), rc, 180f, 270f);
        ArcTo(center + new Vector2(h.X - rc, -h.Y + rc), rc, 270f, 360f);
        return Close();
    }

    /// <summary>
    /// Adds a regular polygon whose sharp version has circumradius <paramref name="radius"/> and a vertex at
    /// <paramref name="rotationDeg"/> (0 = a vertex on +x, i.e. a flat-top hexagon; 30 = pointy-top).
    /// Each corner is replaced by an arc of <paramref name="cornerRadius"/> tangent to both sides, so the
    /// rounded shape stays inside the sharp one. The corner radius is clamped to the apothem (a circle).
    /// </summary>
    public PathBuilder AddRoundedPolygon(Vector2 center, float radius, int sides, float rotationDeg, float cornerRadius)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "A polygon needs at least 3 sides.");
        float half = MathF.PI / sides;
        float apothem = radius * MathF.Cos(half);
        float rc = Math.Clamp(cornerRadius, 0f, apothem);
        float stepDeg = 360f / sides;
        if (rc <= 0f)
        {
            for (int i = 0; i < sides; i++)
            {
                float a = (rotationDeg + i * stepDeg) * Deg2Rad;
                var v = center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
                if (i == 0) MoveTo(v); else LineTo(v);
            }
            return Close();
        }

        float centreDist = radius - rc / MathF.Cos(half);
        _hasCurrent = false; // the first arc starts the contour
        for (int i = 0; i < sides; i++)
        {
            float deg = rotationDeg + i * stepDeg;
            float a = deg * Deg2Rad;
            var c = center + centreDist * new Vector2(MathF.Cos(a), MathF.Sin(a));
            ArcTo(c, rc, deg - stepDeg * 0.5f, deg + stepDeg * 0.5f);
        }
        return Close();
    }

    /// <summary>
    /// Writes the path as polylines after applying <paramref name="transform"/>, with curves split so the
    /// chords stay within <paramref name="tolerance"/> (in the transformed space) of the curve.
    /// </summary>
    internal void Flatten(in Matrix3x2 transform, float tolerance, PathPolylines output)
    {
        output.Clear();
        int pi = 0;
        Vector2 pen = default, start = default;
        bool open = false;
        for (int vi = 0; vi < _verbs.Count; vi++)
        {
            switch (_verbs[vi])
            {
                case Verb.Move:
                    if (open) output.EndContour(false);
                    pen = start = Vector2.Transform(_points[pi++], transform);
                    output.BeginContour(pen);
                    open = true;
                    break;
                case Verb.Line:
                    pen = Vector2.Transform(_points[pi++], transform);
                    output.Add(pen);
                    break;
                case Verb.Quad:
                {
                    var c = Vector2.Transform(_points[pi++], transform);
                    var p = Vector2.Transform(_points[pi++], transform);
                    FlattenQuad(pen, c, p, tolerance, output);
                    pen = p;
                    break;
                }
                case Verb.Cubic:
                {
                    var c1 = Vector2.Transform(_points[pi++], transform);
                    var c2 = Vector2.Transform(_points[pi++], transform);
                    var p = Vector2.Transform(_points[pi++], transform);
                    FlattenCubic(pen, c1, c2, p, tolerance, output);
                    pen = p;
                    break;
                }
                case Verb.Close:
                    if (open) output.EndContour(true);
                    open = false;
                    // Drawing on after a close continues from the contour's start.
                    if (vi + 1 < _verbs.Count && _verbs[vi + 1] != Verb.Move)
                    {
                        output.BeginContour(start);
                        open = true;
                    }
                    pen = start;
                    break;
            }
        }
        if (open) output.EndContour(false);
    }

    // Segment counts follow Wang's formula: n = sqrt(d(d-1)/8 · max|second difference| / tolerance).
    private static void FlattenQuad(Vector2 p0, Vector2 c, Vector2 p1, float tol, PathPolylines output)
    {
        float dd = (p0 - 2f * c + p1).Length();
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.25f * dd / tol)), 1, 1000);
        float dt = 1f / n;
        for (int i = 1; i < n; i++)
        {
            float t = i * dt, u = 1f - t;
            output.Add(u * u * p0 + 2f * u * t * c + t * t * p1);
        }
        output.Add(p1);
    }

    private static void FlattenCubic(Vector2 p0, Vector2 c1, Vector2 c2, Vector2 p1, float tol, PathPolylines output)
    {
        float dd = MathF.Max((p0 - 2f * c1 + c2).Length(), (c1 - 2f * c2 + p1).Length());
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.75f * dd / tol)), 1, 1000);
        float dt = 1f / n;
        for (int i = 1; i < n; i++)
        {
            float t = i * dt, u = 1f - t;
            float b0 = u * u * u, b1 = 3f * u * u * t, b2 = 3f * u * t * t, b3 = t * t * t;
            output.Add(b0 * p0 + b1 * c1 + b2 * c2 + b3 * p1);
        }
        output.Add(p1);
    }
}
