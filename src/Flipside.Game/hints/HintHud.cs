using System.Numerics;
using Flipside.Game.Content;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Hints;

/// <summary>Authors a level's hint: the behaviour, its button in the top bar, its card above the bottom bar.</summary>
public static class HintHud
{
    private const float CardWidth = 900f, TextHeight = 120f, ButtonHeight = 96f;

    public static LevelHint Add(Scene scene, LevelData data, LevelParts parts)
    {
        var hud = parts.Hud!;
        bool dark = scene.Host.Keys.GetInt(KeyNames.Dark) == 1;
        var marks = scene.CreateObject("Hint marks");
        var hint = hud.Canvas.AddComponent<LevelHint>();
        hint.data = data;
        hint.gm = parts.Engine;
        hint.tiles = parts.Tiles;
        hint.marks = marks;
        hint.button = hud.Hint;
        hud.Hint.onClick.AddListener(hint.Press);

        // In the band the tutorial card uses (beside the board in wide windows, above it in tall ones), so neither hides a gem.
        var area = Ui.Stretch(scene, hud.Canvas, "Hint area", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        area.Owner.AddComponent<HintPlacement>();
        var card = Ui.Rect(scene, area.Owner, "Hint card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, TextHeight));
        // The side column of a wide window is narrower than the card: it shrinks to fit there.
        card.Owner.AddComponent<FitInside>().design = new Vector2(CardWidth + 32f, CardHeight(true));
        var plate = Ui.Image(card.Owner, MenuArt.HintCard, dark ? new Color32(58, 58, 58, 240) : new Color32(250, 250, 250, 240));
        var dismiss = card.Owner.AddComponent<Button>();
        dismiss.targetGraphic = plate;
        dismiss.colors = ColorBlock.Default with { highlightedColor = Color32.White, pressedColor = new Color32(232, 232, 232) };
        dismiss.onClick.AddListener(hint.Hide);

        var textRect = Ui.Rect(scene, card.Owner, "Text", new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(CardWidth - 80f, TextHeight), new Vector2(0.5f, 1f));
        var text = LevelSelectScene.AddText(textRect.Owner, "", 40f, FontWeight.SemiBold, dark ? new Color32(200, 200, 200) : LevelSelectScene.Ink, TextAnchor.MiddleCenter);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 24f;
        text.resizeTextMaxSize = 40f;

        var undo = Ui.Button(scene, card.Owner, "Hint undo", new Vector2(0.5f, 0f), new Vector2(0f, 18f + ButtonHeight / 2), new Vector2(ButtonHeight * 3.6f, ButtonHeight),
            Art.Icons.PillButton, HintArt.Glow, hint.TakeBack);
        var label = Ui.Label(scene, undo.Owner, "Label", "", 36f, LevelHud.Ink, FontWeight.SemiBold);
        undo.Owner.SetActive(false);

        hint.card = card.Owner;
        hint.cardRoom = Flow.BoardFit.HintBand;
        hint.caption = text;
        hint.undoButton = undo;
        hint.undoLabel = label;
        card.Owner.SetActive(false);
        return hint;
    }

    /// <summary>The card's height: the text alone, or the text over the undo offer.</summary>
    public static float CardHeight(bool offersUndo) => offersUndo ? TextHeight + ButtonHeight + 24f : TextHeight;

    /// <summary>The text's height on a card of <paramref name="height"/>: all of it, less the undo offer's row.</summary>
    public static float TextRoom(float height, bool offersUndo) => offersUndo ? height - ButtonHeight - 24f : height;
}
