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
        cg.Alpha = 0f;
        cg.BlocksRaycasts = false;
        var tutos = rect.Owner.AddComponent<Tutos>();
        tutos.cg = cg;
        tutos.startfade = true;
        tutos.ToNextLvl = data.Next;
        tutos.strgTr = string.Join("\n", data.HintTurkish);

        var card = Ui.Rect(scene, rect.Owner, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MaxWidth, 200f));
        var plate = Ui.Image(card.Owner, MenuArt.HintCard, dark ? new Color32(58, 58, 58, 236) : new Color32(250, 250, 250, 236));
        var button = card.Owner.AddComponent<Button>();
        button.TargetGraphic = plate;
        button.Colors = ColorBlock.Default with { HighlightedColor = Color32.White, PressedColor = new Color32(232, 232, 232) };
        button.OnClick.AddListener(tutos.OutFade);

        var textRect = Ui.Stretch(scene, card.Owner, "Text", Vector2.Zero, Vector2.One, new Vector2(HintCardFit.PadLeft, HintCardFit.PadY), new Vector2(-HintCardFit.PadRight, -HintCardFit.PadY));
        var text = LevelSelectScene.AddText(textRect.Owner, string.Join("\n", data.HintEnglish), HintCardFit.MaxSize, FontWeight.SemiBold,
            LevelSelectScene.Ink, TextAnchor.MiddleCenter);
        text.LineSpacing = 1.08f;
        tutos.txts.Add(text);
        card.Owner.AddComponent<FollowsBoard>();
        var fit = card.Owner.AddComponent<HintCardFit>();
        fit.text = text;
        fit.max = MaxWidth;

        var close = Ui.Rect(scene, card.Owner, "Close", new Vector2(1f, 1f), new Vector2(-40f, -38f), new Vector2(36f, 36f));
        Ui.Image(close.Owner, Art.Icons.Close, dark ? new Color32(150, 150, 150) : new Color32(150, 150, 150)).RaycastTarget = false;
        return tutos;
    }


    /// <summary>
    /// The band a card may use on a tall window, as insets from the canvas bottom (canvas units): under the
    /// top bar, where the board's fit leaves room. Wide windows leave a column at the left instead
    /// (<see cref="Column"/>).
    /// </summary>
    public static (float Bottom, float Top) Band(Vector2 screen, int rows)
    {
        float k = UICanvas.ComputeScale(screen, new Vector2(1080, 1920), 0.5f);
        float top = screen.Y / k - BoardFit.TopBar - BoardFit.Margin;
        return (top - BoardFit.HintBand, top);
    }

    /// <summary>The centre x and the width (canvas units, from the left edge) of the card column on wide windows.</summary>
    public static (float CentreX, float Width) Column => (BoardFit.Margin + BoardFit.HintColumn / 2, BoardFit.HintColumn);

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
        var p = _rect.AnchoredPosition;
        if (p.X != dx) _rect.AnchoredPosition = p with { X = dx };
    }
}
