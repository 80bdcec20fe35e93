using System.Numerics;
using Flipside.Game.Content;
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

        var (bottom, top) = Band(host.ScreenSize, data.Rows);
        var rect = Ui.Stretch(scene, canvas, "Hint", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, bottom), new Vector2(0f, top));
        rect.Owner.AddComponent<FollowsBoard>();
        var cg = rect.Owner.AddComponent<CanvasGroup>();
        cg.alpha = 0f;
        cg.blocksRaycasts = false;
        var tutos = rect.Owner.AddComponent<Tutos>();
        tutos.cg = cg;
        tutos.startfade = true;
        tutos.ToNextLvl = data.Next;
        tutos.strgTr = string.Join("\n", data.HintTurkish);

        var card = Ui.Rect(scene, rect.Owner, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MaxWidth, top - bottom));
        card.Owner.AddComponent<HintWidth>().max = MaxWidth;
        var plate = Ui.Image(card.Owner, MenuArt.HintCard, dark ? new Color32(58, 58, 58, 236) : new Color32(250, 250, 250, 236));
        var button = card.Owner.AddComponent<Button>();
        button.targetGraphic = plate;
        button.colors = ColorBlock.Default with { highlightedColor = Color32.White, pressedColor = new Color32(232, 232, 232) };
        button.onClick.AddListener(tutos.OutFade);

        var textRect = Ui.Stretch(scene, card.Owner, "Text", Vector2.Zero, Vector2.One, new Vector2(40f, 18f), new Vector2(-74f, -18f));
        var text = LevelSelectScene.AddText(textRect.Owner, string.Join("\n", data.HintEnglish), 44f, FontWeight.SemiBold, LevelSelectScene.Ink, TextAnchor.MiddleCenter);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 24f;
        text.resizeTextMaxSize = 44f;
        text.lineSpacing = 1.08f;
        tutos.txts.Add(text);

        var close = Ui.Rect(scene, card.Owner, "Close", new Vector2(1f, 1f), new Vector2(-40f, -38f), new Vector2(36f, 36f));
        Ui.Image(close.Owner, Art.Icons.Close, dark ? new Color32(150, 150, 150) : new Color32(150, 150, 150)).raycastTarget = false;
        return tutos;
    }

    /// <summary>
    /// The free band for the card, as insets from the canvas bottom (reference units): between the top
    /// bar and the board when that is tall enough, else the taller of that and the band under the board.
    /// </summary>
    public static (float Bottom, float Top) Band(Vector2 screen, int rows)
    {
        float k = UICanvas.ComputeScale(screen, new Vector2(1080, 1920), 0.5f);
        float h = screen.Y / k;
        float aspect = screen.X / screen.Y;
        // The level camera's framing: 7.2 units half-height on very tall windows, 6.2 otherwise.
        float half = aspect <= Flow.MainCam.TallAspect ? 7.2f : 6.2f;
        float extent = Math.Max(0, rows - 1) * RowPitch * 0.5f + 0.55f;
        float boardTop = (BoardCentreY + extent + half) / (2f * half) * h;
        float boardBottom = (BoardCentreY - extent + half) / (2f * half) * h;

        float upperLow = boardTop + Margin, upperHigh = h - TopBar - Margin;
        float lowerLow = BottomBar + Margin, lowerHigh = boardBottom - Margin;
        float upper = upperHigh - upperLow, lower = lowerHigh - lowerLow;
        if (upper >= MinBand || upper >= lower) return (upperLow, upperLow + Math.Max(upper, 110f));
        return (lowerLow, lowerHigh);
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
        float dx = -(cam.Transform.Position.X - restX) * cam.ZoomX / k;
        var p = _rect.anchoredPosition;
        if (p.X != dx) _rect.anchoredPosition = p with { X = dx };
    }
}

/// <summary>Keeps the hint card no wider than the canvas allows, so it leaves a margin on narrow windows.</summary>
public sealed class HintWidth : Behaviour
{
    public float max = 940f;
    private RectTransform? _rect, _parent;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _parent = Transform.Parent?.Owner.GetComponent<RectTransform>();
        Fit();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        if (_rect is null || _parent is null) return;
        var area = _parent.Rect.Size;
        var want = new Vector2(MathF.Min(max, area.X - 60f), area.Y);
        if (_rect.sizeDelta != want) _rect.sizeDelta = want;
    }
}
