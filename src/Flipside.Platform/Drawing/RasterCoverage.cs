using System.Numerics;

namespace Flipside.Platform;

/// <summary>Pixel rectangle [X0, X1) × [Y0, Y1).</summary>
internal readonly record struct RasterBounds(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X0 >= X1 || Y0 >= Y1;

    public RasterBounds Intersect(RasterBounds o) =>
        new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public RasterBounds Inflate(int d, int width, int height) =>
        new(Math.Max(0, X0 - d), Math.Max(0, Y0 - d), Math.Min(width, X1 + d), Math.Min(height, Y1 + d));
}

/// <summary>
/// A coverage image the size of the canvas. Only the span [X0[y], X1[y]) of each row inside
/// <see cref="Bounds"/> holds valid values; everything else counts as zero and is never read.
/// </summary>
internal sealed class RasterMask
{
    public RasterMask(int width, int height)
    {
        Width = width;
        Height = height;
        Data = RasterPool.RentFloats(width * height);
        X0 = RasterPool.RentInts(height);
        X1 = RasterPool.RentInts(height);
    }

    public int Width { get; }
    public int Height { get; }
    public float[] Data { get; private set; }
    public int[] X0 { get; private set; }
    public int[] X1 { get; private set; }
    public RasterBounds Bounds { get; set; }

    /// <summary>Marks every row of <paramref name="b"/> as fully valid (the caller fills the values).</summary>
    public void SetFullSpans(RasterBounds b)
    {
        Bounds = b;
        for (int y = b.Y0; y < b.Y1; y++) { X0[y] = b.X0; X1[y] = b.X1; }
    }

    public void Return()
    {
        RasterPool.Return(Data);
        RasterPool.Return(X0);
        RasterPool.Return(X1);
        Data = Array.Empty<float>();
        X0 = X1 = Array.Empty<int>();
    }
}

/// <summary>
/// Exact-area coverage with the non-zero rule. Contours are split into y-monotone chains. Each pixel row
/// is cut into horizontal bands at fixed sub-rows and wherever a chain starts or ends, so every chain
/// present in a band spans it fully. Within a band the chains are ordered at the band's middle and the
/// winding number is walked left to right; only chains where it changes between zero and non-zero are
/// boundaries, and those add their exact signed area (clipped to the band) to an accumulation row.
/// Overlapping pieces (stroke segments and joins, self-overlapping paths) therefore union cleanly,
/// with no double-counted coverage where their edges run close together.
/// </summary>
internal sealed class RasterCoverage
{
    // Fixed band splits per pixel row; they only bound the error where two edges cross inside a band.
    private const int SubRows = 4;

    private struct Chain
    {
        public int Start;   // first point in _xs/_ys, stored top to bottom
        public int Count;
        public int Dir;     // +1 if the contour runs downwards (pixel y grows) along the chain
        public float YMin, YMax;
        public int Cursor;  // first segment that may still reach the current band
        public float Key;
    }

    private int _width, _height;
    private float[] _xs = new float[512];
    private float[] _ys = new float[512];
    private int _pointCount;
    private Chain[] _chains = new Chain[64];
    private int _chainCount;
    private float[] _startKeys = new float[64];
    private int[] _byStart = new int[64];
    private int[] _active = new int[64];
    private float[] _acc = new float[2];
    private Vector2[] _scratch = new Vector2[64];
    private float _minX, _minY, _maxX, _maxY;
    private int _touchMin, _touchMax; // columns the current row's accumulation reached

    public bool IsEmpty => _chainCount == 0;

    public void Begin(int width, int height)
    {
        _width = width;
        _height = height;
        _pointCount = 0;
        _chainCount = 0;
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
        if (_acc.Length < width + 2) _acc = new float[width + 2]; // stays all zero between rows
    }

    /// <summary>Adds every contour of a flattened path as a closed polygon.</summary>
    public void AddPolylines(PathPolylines lines)
    {
        for (int c = 0; c < lines.ContourCount; c++) AddContour(lines.Points(c));
    }

    /// <summary>Adds a closed polygon (the last point joins the first) in pixel space.</summary>
    public void AddContour(ReadOnlySpan<Vector2> points)
    {
        // Drop repeated points and non-finite input so every edge has a direction.
        if (_scratch.Length < points.Length) _scratch = new Vector2[Math.Max(points.Length, _scratch.Length * 2)];
        int n = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (n > 0 && _scratch[n - 1] == p) continue;
            _scratch[n++] = p;
        }
        while (n > 1 && _scratch[n - 1] == _scratch[0]) n--;
        if (n < 3) return;
        var pts = _scratch.AsSpan(0, n);

        // Start at an edge whose direction differs from the previous non-flat edge, so chains never wrap.
        int start = -1, prevDir = 0;
        for (int k = n - 1; k >= 0 && prevDir == 0; k--) prevDir = DirOf(pts[k], pts[(k + 1) % n]);
        if (prevDir == 0) return; // flat: no area
        for (int i = 0; i < n; i++)
        {
            int d = DirOf(pts[i], pts[(i + 1) % n]);
            if (d == 0) continue;
            if (d != prevDir) { start = i; break; }
            prevDir = d;
        }
        if (start < 0) return;

        int chainFirst = start;
        int chainDir = DirOf(pts[start], pts[(start + 1) % n]);
        int len = 1; // points in the current chain
        for (int k = 0; k < n; k++)
        {
            int i = (start + k) % n;
            int j = (i + 1) % n;
            int d = DirOf(pts[i], pts[j]);
            if (d != 0 && d != chainDir)
            {
                EmitChain(pts, chainFirst, len, chainDir);
                chainFirst = i;
                chainDir = d;
                len = 1;
            }
            len++;
        }
        EmitChain(pts, chainFirst, len, chainDir);

        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            if (p.X < _minX) _minX = p.X;
            if (p.X > _maxX) _maxX = p.X;
            if (p.Y < _minY) _minY = p.Y;
            if (p.Y > _maxY) _maxY = p.Y;
        }
    }

    private static int DirOf(Vector2 a, Vector2 b) => b.Y > a.Y ? 1 : b.Y < a.Y ? -1 : 0;

    private void EmitChain(ReadOnlySpan<Vector2> pts, int first, int count, int dir)
    {
        int n = pts.Length;
        if (_pointCount + count > _xs.Length)
        {
            int size = Math.Max(_xs.Length * 2, _pointCount + count);
            Array.Resize(ref _xs, size);
            Array.Resize(ref _ys, size);
        }
        int at = _pointCount;
        for (int k = 0; k < count; k++)
        {
            // Downward chains keep their order; upward ones are reversed so y never decreases.
            int src = dir > 0 ? (first + k) % n : (first + count - 1 - k) % n;
            _xs[at + k] = pts[src].X;
            _ys[at + k] = pts[src].Y;
        }
        _pointCount += count;

        if (_chainCount == _chains.Length)
        {
            int size = _chains.Length * 2;
            Array.Resize(ref _chains, size);
            Array.Resize(ref _startKeys, size);
            Array.Resize(ref _byStart, size);
            Array.Resize(ref _active, size);
        }
        _chains[_chainCount++] = new Chain
        {
            Start = at, Count = count, Dir = dir,
            YMin = _ys[at], YMax = _ys[at + count - 1],
        };
    }

    /// <summary>Pixel bounds of what was added, clipped to the target.</summary>
    public RasterBounds Bounds
    {
        get
        {
            if (_chainCount == 0) return default;
            int x0 = Math.Max(0, (int)MathF.Floor(_minX));
            int x1 = Math.Min(_width, (int)MathF.Floor(_maxX) + 1);
            int y0 = Math.Max(0, (int)MathF.Floor(_minY));
            int y1 = Math.Min(_height, (int)MathF.Ceiling(_maxY));
            return new RasterBounds(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }
    }

    /// <summary>
    /// Writes coverage (0..1) into <paramref name="mask"/>: bounds, per-row spans and the values inside them.
    /// </summary>
    public void Render(RasterMask mask)
    {
        var b = Bounds;
        mask.Bounds = b;
        if (b.IsEmpty) return;
        var data = mask.Data;
        var spanX0 = mask.X0;
        var spanX1 = mask.X1;

        for (int i = 0; i < _chainCount; i++)
        {
            _byStart[i] = i;
            _startKeys[i] = _chains[i].YMin;
        }
        Array.Sort(_startKeys, _byStart, 0, _chainCount);

        int next = 0;        // next chain (by start) not yet active
        int activeCount = 0;
        var acc = _acc;
        const float subStep = 1f / SubRows;

        for (int row = b.Y0; row < b.Y1; row++)
        {
            float rowTop = row, rowBottom = row + 1;
            float y = rowTop;
            int sub = 1;
            _touchMin = int.MaxValue;
            _touchMax = -1;
            while (y < rowBottom)
            {
                // Drop finished chains, take in the ones that have started.
                int w = 0;
                for (int i = 0; i < activeCount; i++)
                {
                    int c = _active[i];
                    if (_chains[c].YMax > y) _active[w++] = c;
                }
                activeCount = w;
                while (next < _chainCount && _chains[_byStart[next]].YMin <= y)
                {
                    int c = _byStart[next++];
                    if (_chains[c].YMax > y) _active[activeCount++] = c;
                }

                // The band ends at the next fixed sub-row or at the next chain start/end.
                while (rowTop + sub * subStep <= y) sub++;
                float bandBottom = sub >= SubRows ? rowBottom : rowTop + sub * subStep;
                if (next < _chainCount && _startKeys[next] < bandBottom) bandBottom = _startKeys[next];
                for (int i = 0; i < activeCount; i++)
                {
                    float e = _chains[_active[i]].YMax;
                    if (e < bandBottom) bandBottom = e;
                }

                if (activeCount > 0) Band(y, bandBottom, activeCount);
                y = bandBottom;
            }

            if (_touchMax < 0)
            {
                spanX0[row] = spanX1[row] = b.X0;
                continue;
            }
            // Prefix sum turns the signed area deltas into coverage; past the last touched column it is
            // back to zero. The accumulation row is left clean for the next row.
            int x0 = _touchMin, x1 = Math.Min(_touchMax + 1, b.X1);
            float sum = 0f;
            int rowBase = row * _width;
            for (int x = x0; x < x1; x++)
            {
                sum += acc[x];
                acc[x] = 0f;
                data[rowBase + x] = sum < 0f ? 0f : sum > 1f ? 1f : sum;
            }
            for (int x = x1; x <= _touchMax + 1; x++) acc[x] = 0f;
            spanX0[row] = x0;
            spanX1[row] = x1;
        }

        // Leave the chain list ready for another render of the same shapes.
        for (int i = 0; i < _chainCount; i++) _chains[i].Cursor = 0;
    }

    private void Band(float top, float bottom, int activeCount)
    {
        float mid = 0.5f * (top + bottom);
        var chains = _chains;
        for (int i = 0; i < activeCount; i++)
        {
            ref var ch = ref chains[_active[i]];
            // Skip segments that end above this band.
            while (ch.Cursor < ch.Count - 2 && _ys[ch.Start + ch.Cursor + 1] <= top) ch.Cursor++;
            ch.Key = XAt(ref ch, mid);
        }

        // Insertion sort: the order barely changes from band to band.
        var active = _active;
        for (int i = 1; i < activeCount; i++)
        {
            int c = active[i];
            float k = chains[c].Key;
            int j = i - 1;
            while (j >= 0 && chains[active[j]].Key > k)
            {
                active[j + 1] = active[j];
                j--;
            }
            active[j + 1] = c;
        }

        int winding = 0;
        for (int i = 0; i < activeCount; i++)
        {
            ref var ch = ref chains[active[i]];
            int before = winding;
            winding += ch.Dir;
            if ((before == 0) == (winding == 0)) continue;
            AddChainArea(ref ch, top, bottom, before == 0 ? 1f : -1f);
        }
    }

    private float XAt(ref Chain ch, float y)
    {
        int k = ch.Cursor;
        int last = ch.Count - 2;
        int s = ch.Start;
        while (k < last && _ys[s + k + 1] < y) k++;
        float y0 = _ys[s + k], y1 = _ys[s + k + 1];
        float x0 = _xs[s + k], x1 = _xs[s + k + 1];
        if (y1 <= y0) return x1;
        return x0 + (x1 - x0) * ((y - y0) / (y1 - y0));
    }

    private void AddChainArea(ref Chain ch, float top, float bottom, float sign)
    {
        int s = ch.Start;
        for (int k = ch.Cursor; k < ch.Count - 1; k++)
        {
            float y0 = _ys[s + k], y1 = _ys[s + k + 1];
            if (y0 >= bottom) break;
            if (y1 <= top || y1 <= y0) continue;
            float x0 = _xs[s + k], x1 = _xs[s + k + 1];
            float inv = (x1 - x0) / (y1 - y0);
            float ya = y0 < top ? top : y0;
            float yb = y1 > bottom ? bottom : y1;
            float xa = x0 + (ya - y0) * inv;
            float xb = x0 + (yb - y0) * inv;
            Accumulate(xa, xb, (yb - ya) * sign);
        }
    }

    private void Touch(int c0, int c1)
    {
        if (c0 < _touchMin) _touchMin = c0;
        if (c1 > _touchMax) _touchMax = c1;
    }

    /// <summary>Adds a segment spanning <paramref name="dy"/> of the row between x positions xa and xb.</summary>
    private void Accumulate(float xa, float xb, float dy)
    {
        var acc = _acc;
        if (xa > xb) (xa, xb) = (xb, xa);
        float w = _width;
        if (xb - xa < 1e-6f)
        {
            if (xa >= w)
            {
                // Past the right edge: nothing visible, but whatever is open stays open to the edge.
                Touch(_width - 1, _width - 1);
                return;
            }
            int c = xa <= 0f ? 0 : (int)xa;
            float f = xa <= 0f ? 0f : xa - c;
            acc[c] += dy * (1f - f);
            acc[c + 1] += dy * f;
            Touch(c, c);
            return;
        }

        float slope = dy / (xb - xa);
        if (xa < 0f)
        {
            // Everything left of the image counts as fully covering from column 0.
            float e = xb < 0f ? xb : 0f;
            acc[0] += slope * (e - xa);
            Touch(0, 0);
            xa = e;
            if (xa >= xb) return;
        }
        if (xb > w)
        {
            xb = w;
            Touch(_width - 1, _width - 1);
            if (xa >= xb) return;
        }
        int c0 = (int)xa, c1 = (int)xb;
        if (c1 >= _width) c1 = _width - 1;
        Touch(c0, c1);
        for (int c = c0; c <= c1; c++)
        {
            float a = xa > c ? xa : c;
            float bx = xb < c + 1 ? xb : c + 1;
            if (bx <= a) continue;
            float d = slope * (bx - a);
            float m = 0.5f * (a + bx) - c;
            acc[c] += d * (1f - m);
            acc[c + 1] += d * m;
        }
    }
}
