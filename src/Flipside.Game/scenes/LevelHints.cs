using System.Numerics;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>
/// Authors a level's tutorial hint from its file's <c>hint.en</c> / <c>hint.tr</c> lines: a card in the
/// widest free band above or below the board that fades in after the level's intro (<see cref="Tutos"/>)
/// and goes away when tapped. Levels without hint lines get nothing.
/// </summary>
public static class LevelHints
{
    // The level interface's bars, in reference units from the top and the bottom edge.
    private const float TopBar = 190f, BottomBar = 300f;
    private const float Margin = 16f, MinBand = 150f;
    private const float MaxWidth = 940f;
    private const float BoardCentreY = 0.45f, RowPitch = 0.866f;

    /// <summary>Adds the hint of <paramref name="data"/> under <paramref name="canvas"/>; null when the level has none.</summary>
    public static Tutos? Add(Scene scene, LevelData data, SceneObject canvas)
    {
        if (data.HintEnglish.Count == 0) return null;
        var host = scene.Host;
        bool dark = host.Keys.GetInt(KeyNames.Dark) == 1;

        var rect = Ui.Stretch(scene, canvas, "Hint", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        rect.Owner.AddComponent<HintPlacement>();
        var cg = rect.Owner.AddComponent<CanvasGroup>();
        cg.alpha = 0f;
        cg.blocksRaycasts = false;
        var tutos = rect.Owner.AddComponent<Tutos>();
        tutos.cg = cg;
        tutos.startfade = true;
        tutos.ToNextLvl = data.Next;
        tutos.strgTr = string.Join("\n", data.HintTurkish);

        var card = Ui.Rect(scene, rect.Owner, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MaxWidth, 200f));
        var plate = Ui.Image(card.Owner, MenuArt.HintCard, dark ? new Color32(58, 58, 58, 236) : new Color32(250, 250, 250, 236));
        var button = card.Owner.AddComponent<Button>();
        button.targetGraphic = plate;
        button.colors = ColorBlock.Default with { highlightedColor = Color32.White, pressedColor = new Color32(232, 232, 232) };
        button.onClick.AddListener(tutos.OutFade);

        var textRect = Ui.Stretch(scene, card.Owner, "Text", Vector2.Zero, Vector2.One, new Vector2(HintCardFit.PadLeft, HintCardFit.PadY), new Vector2(-HintCardFit.PadRight, -HintCardFit.PadY));
        var text = LevelSelectScene.AddText(textRect.Owner, string.Join("\n", data.HintEnglish), HintCardFit.MaxSize, FontWeight.SemiBold,
            LevelSelectScene.Ink, TextAnchor.MiddleCenter);
        text.lineSpacing = 1.08f;
        tutos.txts.Add(text);
        card.Owner.AddComponent<FollowsBoard>();
        var fit = card.Owner.AddComponent<HintCardFit>();
        fit.text = text;
        fit.max = MaxWidth;

        var close = Ui.Rect(scene, card.Owner, "Close", new Vector2(1f, 1f), new Vector2(-40f, -38f), new Vector2(36f, 36f));
        Ui.Image(close.Owner, Art.Icons.Close, dark ? new Color32(150, 150, 150) : new Color32(150, 150, 150)).raycastTarget = false;
        return tutos;
    }

}

/// <summary>
/// Keeps a piece of the interface fixed to the board: it slides in and out with the view, so the hint
/// never stays behind when the level leaves.
/// </summary>
public sealed class FollowsBoard : Behaviour
{
    /// <summary>The camera's x when the board is framed.</summary>
    public float restX = -0.4f;
    private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        var cam = Scene.MainCamera;
        if (_rect is null || cam is null) return;
        float k = UICanvas.ComputeScale(Host.ScreenSize, new Vector2(1080, 1920), 0.5f);
        float dx = -(cam.Transform.Position.X - restX) * cam.ZoomX * cam.FitScale / k;
        var p = _rect.anchoredPosition;
        if (p.X != dx) _rect.anchoredPosition = p with { X = dx };
    }
}

/// <summary>
/// Places the hint's area: a band under the top bar on tall windows, a column left of the board on wide
/// ones (the board's fit leaves the same room), again whenever the window changes.
/// </summary>
public sealed class HintPlacement : Behaviour
{
    private Vector2 _size;

    protected override void Update()
    {
        var size = Host.ScreenSize;
        if (size == _size || GetComponent<RectTransform>() is not { } r) return;
        _size = size;
        const float top = BoardFit.TopBar + BoardFit.Margin;
        if (BoardFit.Wide(size))
        {
            r.anchorMin = new Vector2(0f, 0f);
            r.anchorMax = new Vector2(0f, 1f);
            r.offsetMin = new Vector2(BoardFit.Margin, BoardFit.BottomBar + BoardFit.Margin);
            r.offsetMax = new Vector2(BoardFit.Margin + BoardFit.HintColumn, -top);
        }
        else
        {
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = new Vector2(1f, 1f);
            r.offsetMin = new Vector2(0f, -top - BoardFit.HintBand);
            r.offsetMax = new Vector2(0f, -top);
        }
    }
}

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
        if (area == _areaSize && ReferenceEquals(text.text, _laidOut)) return;
        _areaSize = area;
        Layout(area);
        _laidOut = text.text;
    }

    private void Layout(Vector2 area)
    {
        var metrics = Host.TextMetrics;
        var src = text!.text ?? "";
        float maxInner = MathF.Max(60f, MathF.Min(max, area.X - 40f) - PadLeft - PadRight);
        float maxBlock = MathF.Max(30f, area.Y - 2 * PadY);
        float size = MinSize, width = maxInner;
        int lines = 1;
        for (float f = MaxSize; f >= MinSize; f -= 2f)
        {
            int n = Lines(metrics, src, f, maxInner, out _);
            float lh = metrics.Measure("Ag", text.Weight, f).Y;
            float block = lh + (n - 1) * lh * text.lineSpacing;
            size = f;
            lines = n;
            if (block <= maxBlock) break;
        }
        // The narrowest width with the same count evens the lines out.
        float lo = maxInner / lines * 0.8f, hi = maxInner;
        for (int i = 0; i < 18; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Lines(metrics, src, size, mid, out _) <= lines) hi = mid; else lo = mid;
        }
        Lines(metrics, src, size, hi, out float widest);
        width = widest + 6f;
        float lineH = metrics.Measure("Ag", text.Weight, size).Y;
        float height = lineH + (lines - 1) * lineH * text.lineSpacing;
        text.resizeTextForBestFit = false;
        text.fontSize = size;
        _rect!.sizeDelta = new Vector2(width + PadLeft + PadRight, MathF.Min(area.Y, height + 2 * PadY + 4f));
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
                line = words[i];
                n++;
            }
        }
        widest = MathF.Max(widest, metrics.Measure(line, text!.Weight, size).X);
        return n;
    }
}
