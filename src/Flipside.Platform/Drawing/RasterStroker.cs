/*
 * Covers a stroke with many small overlapping polygons, fed to a RasterCoverage that the caller
 * begins beforehand and renders afterwards. Stroke passes each contour to StrokeContour, which
 * filters the points and then emits segment bodies, joins and caps. Each piece goes through
 * AddPositive, which settles its direction before handing it on. The working arrays are reused
 * between calls, so an instance can serve one stroke at a time.
 */
using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Turns polylines into stroke pieces (a quad per segment, a wedge or triangle per join, caps at open
/// ends). All pieces are wound the same way, so the non-zero rule unions them without seams.
/// </summary>
internal sealed class RasterStroker
{
    private Vector2[] _pts = new Vector2[256];
    private Vector2[] _piece = new Vector2[64];

    public float Tolerance { get; set; } = 0.1f;

    public void Stroke(PathPolylines lines, float halfWidth, LineJoin join, LineCap cap, float miterLimit, RasterCoverage target)
    {
        // Negated so that a NaN width is refused along with zero and negative ones.
        if (!(halfWidth > 0f)) return;
        for (int c = 0; c < lines.ContourCount; c++)
            StrokeContour(lines.Points(c), lines.IsClosed(c), halfWidth, join, cap, miterLimit, target);
    }

    private void StrokeContour(ReadOnlySpan<Vector2> src, bool closed, float hw, LineJoin join, LineCap cap, float miterLimit, RasterCoverage target)
    {
        if (_pts.Length < src.Length) _pts = new Vector2[Math.Max(src.Length, _pts.Length * 2)];
        // Points closer than this would give meaningless directions.
        float eps = 1e-4f;
        int n = 0;
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            // Measured from the last point kept, so a run of tiny steps still yields a point once
            // it has moved far enough.
            if (n > 0 && Vector2.DistanceSquared(_pts[n - 1], p) < eps * eps) continue;
            _pts[n++] = p;
        }
        // A closing point equal to the first would make a zero-length segment, whose normalized
        // direction is NaN.
        if (closed) while (n > 1 && Vector2.DistanceSquared(_pts[n - 1], _pts[0]) < eps * eps) n--;
        if (n == 0) return;
        var pts = _pts.AsSpan(0, n);

        if (n == 1)
        {
            // A lone point still shows as a dot with round or square caps.
            if (cap == LineCap.Round) Wedge(pts[0], 0f, MathF.Tau, hw, target);
            else if (cap == LineCap.Square)
            {
                var p = pts[0];
                Span<Vector2> q = stackalloc Vector2[4];
                q[0] = p + new Vector2(-hw, -hw); q[1] = p + new Vector2(hw, -hw);
                q[2] = p + new Vector2(hw, hw); q[3] = p + new Vector2(-hw, hw);
                AddPositive(q, target);
            }
            return;
        }
        if (closed && n == 2) closed = false; // there and back: treat as an open line

        int segments = closed ? n : n - 1;
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int s = 0; s < segments; s++)
        {
            var a = pts[s];
            var b = pts[(s + 1) % n];
            var d = Vector2.Normalize(b - a);
            // Square caps just lengthen the end quads. Moving the copies a and b leaves pts intact
            // for the joins below.
            if (!closed && cap == LineCap.Square)
            {
                if (s == 0) a -= d * hw;
                if (s == segments - 1) b += d * hw;
            }
            var nrm = new Vector2(-d.Y, d.X) * hw;
            quad[0] = a + nrm; quad[1] = b + nrm; quad[2] = b - nrm; quad[3] = a - nrm;
            AddPositive(quad, target);
        }

        // A closed contour joins at every vertex, an open one only at inner points: with n = 2 the
        // range 1 to 0 is empty.
        int firstJoin = closed ? 0 : 1;
        int lastJoin = closed ? n - 1 : n - 2;
        for (int i = firstJoin; i <= lastJoin; i++)
        {
            var p = pts[i];
            var d1 = Vector2.Normalize(p - pts[(i - 1 + n) % n]);
            var d2 = Vector2.Normalize(pts[(i + 1) % n] - p);
            Join(p, d1, d2, hw, join, miterLimit, target);
        }

        if (!closed && cap == LineCap.Round)
        {
            var d0 = Vector2.Normalize(pts[1] - pts[0]);
            Wedge(pts[0], MathF.Atan2(d0.X, -d0.Y), MathF.PI, hw, target);          // from +normal round the back
            var d1 = Vector2.Normalize(pts[n - 1] - pts[n - 2]);
            Wedge(pts[n - 1], MathF.Atan2(d1.X, -d1.Y), -MathF.PI, hw, target);     // from +normal round the front
        }
    }

    private void Join(Vector2 p, Vector2 d1, Vector2 d2, float hw, LineJoin join, float miterLimit, RasterCoverage target)
    {
        float cross = d1.X * d2.Y - d1.Y * d2.X;
        float dot = Vector2.Dot(d1, d2);
        float turn = MathF.Atan2(cross, dot);
        if (MathF.Abs(turn) < 1e-4f) return; // straight on: the quads already meet

        // The gap opens on the side away from the turn.
        float side = cross > 0f ? -1f : 1f;
        var o1 = p + side * hw * new Vector2(-d1.Y, d1.X);
        var o2 = p + side * hw * new Vector2(-d2.Y, d2.X);
        Span<Vector2> poly = stackalloc Vector2[4];
        switch (join)
        {
            case LineJoin.Round:
                var n1 = side * new Vector2(-d1.Y, d1.X);
                // Sweeping by the signed turn from the first segment's outer normal ends on the
                // second's. For d1 = (1,0) and d2 = (0,1), side is -1 and the arc runs from -90°
                // to 0°.
                Wedge(p, MathF.Atan2(n1.Y, n1.X), turn, hw, target);
                return;
            case LineJoin.Miter:
                float c = MathF.Cos(turn * 0.5f);
                // 1 / c is the miter length in half widths: a 90° turn gives 1.41 and passes a
                // limit of 4, while turns beyond about 151° become bevels.
                if (c > 1e-4f && 1f / c <= miterLimit)
                {
                    var bis = Vector2.Normalize(o1 + o2 - 2f * p);
                    poly[0] = p; poly[1] = o1; poly[2] = p + bis * (hw / c); poly[3] = o2;
                    AddPositive(poly, target);
                    return;
                }
                goto case LineJoin.Bevel;
            case LineJoin.Bevel:
                poly[0] = p; poly[1] = o1; poly[2] = o2;
                AddPositive(poly[..3], target);
                return;
        }
    }

    /// <summary>A pie slice of radius r from angle <paramref name="from"/> (radians) through <paramref name="sweep"/>.</summary>
    private void Wedge(Vector2 center, float from, float sweep, float r, RasterCoverage target)
    {
        // A chord spanning angle s strays r(1 - cos(s/2)) from the arc; setting that to Tolerance
        // gives the step. With r = 10 and 0.1 it is about 0.283, so a full turn takes 23 chords.
        float ratio = 1f - Tolerance / r;
        float step = ratio <= 0f ? MathF.PI / 2f : 2f * MathF.Acos(ratio);
        int segs = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / step), 1, 512);
        bool full = MathF.Abs(sweep) >= MathF.Tau - 1e-4f;
        if (full) segs = Math.Max(segs, 8);
        // A full circle is a ring without centre or repeated end point; a slice adds the centre
        // and both arc ends.
        int count = full ? segs : segs + 2;
        if (_piece.Length < count) _piece = new Vector2[count * 2];
        int k = 0;
        if (!full) _piece[k++] = center;
        int pointsOnArc = full ? segs : segs + 1;
        for (int i = 0; i < pointsOnArc; i++)
        {
            float a = from + sweep * i / segs;
            _piece[k++] = center + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        AddPositive(_piece.AsSpan(0, k), target);
    }

    /// <summary>
    /// The shoelace sum is twice the signed area: (0,0), (1,0), (1,1), (0,1) gives +2. Opposite
    /// windings would cancel where pieces overlap, so negative ones are reversed, in the caller's
    /// own buffer.
    /// </summary>
    private static void AddPositive(Span<Vector2> poly, RasterCoverage target)
    {
        float area = 0f;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            area += (poly[j].X - poly[i].X) * (poly[j].Y + poly[i].Y);
        if (area == 0f) return;
        if (area < 0f) poly.Reverse();
        target.AddContour(poly);
    }
}
