/*
 * Gathers flattened contours into one shared point array, with a second array of ranges that mark
 * where each contour lies. A caller opens a contour with BeginContour, extends it with Add and
 * seals it with EndContour; until then ContourCount and Points don't show it.
 * RasterCoverage.AddPolylines reads the sealed contours and treats each as a closed polygon,
 * without looking at the closed flag.
 */
using System.Numerics;

namespace Flipside.Platform;

/// <summary>A flattened path: contours of points in pixel space, reused between draws.</summary>
internal sealed class PathPolylines
{
    internal struct Contour
    {
        public int Start;
        public int Count;
        public bool Closed;
    }

    private Vector2[] _points = new Vector2[256];
    private Contour[] _contours = new Contour[16];
    private int _pointCount;
    private int _contourCount;
    /// <summary>
    /// Index of the open contour's first point, or -1 when none is open.
    /// </summary>
    private int _currentStart = -1;

    public int ContourCount => _contourCount;

    /// <summary>
    /// The span looks straight into the shared array, so read it before the next Clear or Add.
    /// </summary>
    public ReadOnlySpan<Vector2> Points(int contour)
    {
        var c = _contours[contour];
        return new ReadOnlySpan<Vector2>(_points, c.Start, c.Count);
    }

    public bool IsClosed(int contour) => _contours[contour].Closed;

    public void Clear()
    {
        // Only the counters are reset; the arrays keep their size for the next path.
        _pointCount = 0;
        _contourCount = 0;
        _currentStart = -1;
    }

    public void BeginContour(Vector2 p)
    {
        _currentStart = _pointCount;
        Add(p);
    }

    public void Add(Vector2 p)
    {
        if (_pointCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        _points[_pointCount++] = p;
    }

    public void EndContour(bool closed)
    {
        if (_currentStart < 0) return;
        if (_contourCount == _contours.Length) Array.Resize(ref _contours, _contours.Length * 2);
        // With a start of 5 and 9 points stored, the contour covers indices 5 to 8, a count of 4.
        _contours[_contourCount++] = new Contour { Start = _currentStart, Count = _pointCount - _currentStart, Closed = closed };
        _currentStart = -1;
    }

    /// <summary>Bounding box of every point, or false when empty.</summary>
    public bool Bounds(out Vector2 min, out Vector2 max)
    {
        // Inverted extremes let the first point set both corners; with no points they stay
        // inverted, hence the false result.
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int i = 0; i < _pointCount; i++)
        {
            min = Vector2.Min(min, _points[i]);
            max = Vector2.Max(max, _points[i]);
        }
        return _pointCount > 0;
    }
}
