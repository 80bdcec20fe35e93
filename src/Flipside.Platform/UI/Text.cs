using System.Numerics;

namespace Flipside.Platform;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Draws the text of a <see cref="Text"/> on the same object again, offset and underneath.</summary>
public sealed class Shadow : Component
{
    public Color32 EffectColor = new(0, 0, 0, 128);
    /// <summary>Offset in reference units, y up (the default drops the shadow right and down).</summary>
    public Vector2 EffectDistance = new(1f, -1f);
    public bool Enabled = true;
}

/// <summary>
/// Text in a rectangle: words wrap to its width, lines stack by the line height, and the block is
/// placed by <see cref="Alignment"/>. With best fit the size is the largest whole size up to the
/// maximum at which the wrapped text fits. The wrapped lines are kept until the text, the size or the
/// rectangle changes, so steady text draws without allocating.
/// </summary>
public sealed class Text : Graphic
{
    public string Content = "";
    public FontWeight Weight = FontWeight.Regular;
    /// <summary>Size in reference units.</summary>
    public float FontSize = 40f;
    public bool ResizeTextForBestFit;
    public float ResizeTextMinSize = 10f;
    public float ResizeTextMaxSize = 40f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Multiplies the advance from one line to the next.</summary>
    public float LineSpacing = 1f;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;

    // The wrapped block, laid out in pixels at the canvas scale (local scale is applied when drawing).
    private List<string> _lines = new();
    private List<float> _widths = new();
    private float _sizePx, _lineHeightPx, _resolvedSize;
    private string? _kText;
    private FontWeight _kWeight;
    private float _kSize, _kMin, _kMax, _kSpacing, _kWidth, _kHeight, _kScale;
    private bool _kBest, _kWrap, _hasLayout;
    private ITextMetrics? _kMetrics;

    /// <summary>The size drawn, in reference units: <see cref="FontSize"/>, or the best-fit choice.</summary>
    public float ResolvedFontSize
    {
        get { Refresh(); return _resolvedSize; }
    }

    /// <summary>The lines after wrapping.</summary>
    public IReadOnlyList<string> Lines
    {
        get { Refresh(); return _lines; }
    }

    /// <summary>Width of the text on one line at <see cref="FontSize"/>, in reference units.</summary>
    public float PreferredWidth => Host.TextMetrics.Measure(Content ?? "", Weight, FontSize).X;

    private void Refresh()
    {
        if (TryGetRect(out var rect)) Layout(Host.TextMetrics, rect);
    }

    private void Layout(ITextMetrics metrics, RectTransform rect)
    {
        var r = rect.Rect;
        float k = rect.CanvasScale;
        float width = r.Width * k, height = r.Height * k;
        var s = Content ?? "";
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        if (_hasLayout && ReferenceEquals(metrics, _kMetrics) && string.Equals(s, _kText, StringComparison.Ordinal) &&
            _kWeight == Weight && _kSize == FontSize && _kBest == ResizeTextForBestFit && _kMin == ResizeTextMinSize &&
            _kMax == ResizeTextMaxSize && _kSpacing == LineSpacing && _kWrap == wrap && _kWidth == width &&
            _kScale == k && (!ResizeTextForBestFit || _kHeight == height))
            return;

        _kMetrics = metrics; _kText = s; _kWeight = Weight; _kSize = FontSize; _kBest = ResizeTextForBestFit;
        _kMin = ResizeTextMinSize; _kMax = ResizeTextMaxSize; _kSpacing = LineSpacing; _kWrap = wrap;
        _kWidth = width; _kHeight = height; _kScale = k; _hasLayout = true;

        float size = FontSize;
        if (ResizeTextForBestFit)
        {
            // Whole sizes, largest first by bisection: fitting only gets easier as the size shrinks.
            int lo = (int)MathF.Ceiling(MathF.Max(1f, ResizeTextMinSize));
            int hi = (int)MathF.Floor(MathF.Max(lo, ResizeTextMaxSize));
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(metrics, s, mid * k, width, height, wrap)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        _resolvedSize = size;
        _sizePx = size * k;
        _lineHeightPx = LineHeight(metrics, _sizePx);
        Wrap(metrics, s, Weight, _sizePx, width, wrap, _lines, _widths);
    }

    private bool Fits(ITextMetrics metrics, string s, float sizePx, float width, float height, bool wrap)
    {
        Wrap(metrics, s, Weight, sizePx, width, wrap, _lines, _widths);
        for (int i = 0; i < _widths.Count; i++)
            if (_widths[i] > width + 0.01f) return false;
        return BlockHeight(_lines.Count, LineHeight(metrics, sizePx)) <= height + 0.01f;
    }

    private float LineHeight(ITextMetrics metrics, float sizePx) => metrics.Measure("Ag", Weight, sizePx).Y;

    private float BlockHeight(int lines, float lineHeight) =>
        lines == 0 ? 0f : lineHeight + (lines - 1) * lineHeight * LineSpacing;

    /// <summary>Greedy word wrap; a word wider than the line stands alone on its own line.</summary>
    internal static void Wrap(ITextMetrics metrics, string s, FontWeight weight, float sizePx, float width, bool wrap,
        List<string> lines, List<float> widths)
    {
        lines.Clear();
        widths.Clear();
        if (s.Length == 0) return;
        int ps = 0;
        while (ps <= s.Length)
        {
            int pe = s.IndexOf('\n', ps);
            if (pe < 0) pe = s.Length;
            int end = pe > ps && s[pe - 1] == '\r' ? pe - 1 : pe;
            if (!wrap) Add(metrics, s, ps, end, weight, sizePx, lines, widths);
            else WrapParagraph(metrics, s, ps, end, weight, sizePx, width, lines, widths);
            if (pe == s.Length) break;
            ps = pe + 1;
        }
    }

    private static void WrapParagraph(ITextMetrics metrics, string s, int start, int end, FontWeight weight, float sizePx,
        float width, List<string> lines, List<float> widths)
    {
        int lineStart = start, fitEnd = -1;
        float fitWidth = 0f;
        int i = start;
        while (i < end)
        {
            int wordEnd = s.IndexOf(' ', i, end - i);
            if (wordEnd < 0) wordEnd = end;
            if (wordEnd == i) { i++; continue; } // runs of spaces
            float w = metrics.Measure(s.Substring(lineStart, wordEnd - lineStart), weight, sizePx).X;
            if (w <= width + 0.01f || fitEnd < 0)
            {
                fitEnd = wordEnd;
                fitWidth = w;
                i = wordEnd;
                continue;
            }
            lines.Add(s.Substring(lineStart, fitEnd - lineStart));
            widths.Add(fitWidth);
            lineStart = i;
            fitEnd = -1;
        }
        if (fitEnd < 0) { lines.Add(""); widths.Add(0f); return; }
        if (lineStart == 0 && fitEnd == s.Length) lines.Add(s);
        else lines.Add(s.Substring(lineStart, fitEnd - lineStart));
        widths.Add(fitWidth);
    }

    private static void Add(ITextMetrics metrics, string s, int start, int end, FontWeight weight, float sizePx,
        List<string> lines, List<float> widths)
    {
        var line = start == 0 && end == s.Length ? s : s.Substring(start, end - start);
        lines.Add(line);
        widths.Add(line.Length == 0 ? 0f : metrics.Measure(line, weight, sizePx).X);
    }

    internal override void Populate(GameHost host, DrawList list, RectTransform rect, float alpha, in UIClip clip)
    {
        var c = Fade(EffectiveColor, alpha);
        if (c.A == 0) return;
        Layout(host.TextMetrics, rect);
        if (_lines.Count == 0) return;

        var r = rect.Rect;
        float k = rect.CanvasScale;
        var ps = rect.PixelScale;
        float sx = k > 0 ? ps.X / k : 1f, sy = k > 0 ? ps.Y / k : 1f;
        float width = r.Width * k, height = r.Height * k;
        // A mirrored element still reads left to right: start from its leftmost, topmost corner.
        var topLeft = rect.ScreenRect.Min;

        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float block = BlockHeight(_lines.Count, _lineHeightPx);
        float y0 = row == 0 ? 0f : row == 1 ? (height - block) * 0.5f : height - block;
        float advance = _lineHeightPx * LineSpacing;
        float sizePx = _sizePx * sy;

        var shadow = GetComponent<Shadow>();
        if (shadow is not null && shadow.Enabled)
        {
            var sc = shadow.EffectColor;
            sc = sc.WithAlpha((byte)(sc.A * c.A / 255));
            if (sc.A > 0)
            {
                var d = new Vector2(shadow.EffectDistance.X * k * sx, -shadow.EffectDistance.Y * k * sy);
                EmitLines(list, topLeft + d, col, width, y0, advance, sx, sy, sizePx, sc);
            }
        }
        EmitLines(list, topLeft, col, width, y0, advance, sx, sy, sizePx, c);
    }

    private void EmitLines(DrawList list, Vector2 topLeft, int col, float width, float y0, float advance,
        float sx, float sy, float sizePx, Color32 c)
    {
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Length == 0) continue;
            float lw = _widths[i];
            float x = col == 0 ? 0f : col == 1 ? (width - lw) * 0.5f : width - lw;
            float y = y0 + i * advance;
            list.Text(_lines[i], Weight, sizePx, topLeft + new Vector2(x * sx, y * sy), c, new Vector2(lw * MathF.Abs(sy), _lineHeightPx * MathF.Abs(sy)));
        }
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        _lines = new List<string>();
        _widths = new List<float>();
        _hasLayout = false;
    }
}
