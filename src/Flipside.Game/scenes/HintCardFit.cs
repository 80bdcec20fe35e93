/*
 * Fits a hint card to its text whenever the parent's size or the text changes. Update spots the
 * change and calls Layout, which settles a type size first and a width second, asking Lines for
 * each candidate how the text would wrap. Lines splits the text into paragraphs and ParagraphLines
 * breaks each one greedily by measured width.
 */
using System.Numerics;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>
/// Sizes the hint card to its text: the largest type that fits the area, lines broken evenly (the
/// narrowest width that keeps the line count, so no word is left alone), fixed padding round it.
/// </summary>
public sealed class HintCardFit : Behaviour
{
    public const float PadLeft = 44f, PadRight = 76f, PadY = 26f, MaxSize = 44f, MinSize = 24f;
    public Text? text;
    public float max = 940f;

    private RectTransform? _rect, _area;
    private Vector2 _areaSize;
    private string? _laidOut;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _area = Transform.Parent?.Owner.GetComponent<RectTransform>();
    }

    protected override void Update()
    {
        if (_rect is null || _area is null || text is null) return;
        var area = _area.Rect.Size;
        // The text is compared by reference: a new string object triggers a layout even with equal
        // letters, and an unchanged card costs no measuring.
        if (area == _areaSize && ReferenceEquals(text.Content, _laidOut)) return;
        _areaSize = area;
        Layout(area);
        _laidOut = text.Content;
    }

    private void Layout(Vector2 area)
    {
        var metrics = Host.TextMetrics;
        var src = text!.Content ?? "";
        float maxInner = MathF.Max(60f, MathF.Min(max, area.X - 40f) - PadLeft - PadRight);
        float maxBlock = MathF.Max(30f, area.Y - 2 * PadY);
        float size = MinSize, width = maxInner;
        int lines = 1;
        // Size and line count are stored before the test, so when no size fits, the smallest one
        // and its count remain.
        for (float f = MaxSize; f >= MinSize; f -= 2f)
        {
            int n = Lines(metrics, src, f, maxInner, out _);
            float lh = metrics.Measure("Ag", text.Weight, f).Y;
            // With a line height of 50, spacing 1.2 and three lines the block is 50 + 2 * 50 * 1.2
            // = 170.
            float block = lh + (n - 1) * lh * text.LineSpacing;
            size = f;
            lines = n;
            if (block <= maxBlock) break;
        }
        // The narrowest width with the same count evens the lines out.
        float lo = maxInner / lines * 0.8f, hi = maxInner;
        // Bisection: hi starts at a width known to keep the line count and only moves to others
        // that do, so it is the bound to use afterwards.
        for (int i = 0; i < 18; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Lines(metrics, src, size, mid, out _) <= lines) hi = mid; else lo = mid;
        }
        Lines(metrics, src, size, hi, out float widest);
        width = widest + 6f;
        float lineH = metrics.Measure("Ag", text.Weight, size).Y;
        float height = lineH + (lines - 1) * lineH * text.LineSpacing;
        text.ResizeTextForBestFit = false;
        text.FontSize = size;
        _rect!.SizeDelta = new Vector2(width + PadLeft + PadRight, MathF.Min(area.Y, height + 2 * PadY + 4f));
    }

    /// <summary>Greedy line count at a width (canvas units) over the paragraphs, and the widest line.</summary>
    private int Lines(ITextMetrics metrics, string s, float size, float width, out float widest)
    {
        widest = 0f;
        int n = 0;
        foreach (var para in s.Split('\n'))
        {
            n += ParagraphLines(metrics, para, size, width, out float w);
            widest = MathF.Max(widest, w);
        }
        return Math.Max(1, n);
    }

    private int ParagraphLines(ITextMetrics metrics, string s, float size, float width, out float widest)
    {
        widest = 0f;
        var words = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // An empty paragraph still takes a line, so blank lines add height.
        if (words.Length == 0) return 1;
        int n = 1;
        string line = words[0];
        for (int i = 1; i < words.Length; i++)
        {
            string tryLine = line + " " + words[i];
            if (metrics.Measure(tryLine, text!.Weight, size).X <= width) line = tryLine;
            else
            {
                widest = MathF.Max(widest, metrics.Measure(line, text.Weight, size).X);
                // A word wider than the limit stays whole on its own line, so widest can exceed
                // width.
                line = words[i];
                n++;
            }
        }
        widest = MathF.Max(widest, metrics.Measure(line, text!.Weight, size).X);
        return n;
    }
}
