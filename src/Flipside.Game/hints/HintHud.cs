using System.Numerics;
using Flipside.Game.Content;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Hints;

/// <summary>Authors a level's hint: the behaviour, its button in the top bar, its card above the bottom bar.</summary>
public static class HintHud
{
    private const float CardWidth = 900f, TextHeight = 120f;
    public const float ButtonHeight = 96f;

    // The card's place in the top bar on a tall window: between the menu button (ends 180 from the left)
    // and the hint button (starts 338 from the right), centred on the bar (95 down).
    public const float BarWidth = 540f, BarHeight = 136f, BarShift = -79f, BarTop = 95f - BarHeight / 2;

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
        hud.Hint.OnClick.AddListener(hint.Press);

        // Placed each time it shows (LevelHint.Place): beside the board or at the end away from the hint.
        var card = Ui.Rect(scene, hud.Canvas, "Hint card", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(CardWidth, TextHeight));
        var plate = Ui.Image(card.Owner, MenuArt.HintCard, dark ? new Color32(58, 58, 58, 240) : new Color32(250, 250, 250, 240));
        var dismiss = card.Owner.AddComponent<Button>();
        dismiss.TargetGraphic = plate;
        dismiss.Colors = ColorBlock.Default with { HighlightedColor = Color32.White, PressedColor = new Color32(232, 232, 232) };
        dismiss.OnClick.AddListener(hint.Hide);

        var textRect = Ui.Rect(scene, card.Owner, "Text", new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(card.SizeDelta.X - 80f, TextHeight), new Vector2(0.5f, 1f));
        var text = LevelSelectScene.AddText(textRect.Owner, "", 40f, FontWeight.SemiBold, dark ? new Color32(200, 200, 200) : LevelSelectScene.Ink, TextAnchor.MiddleCenter);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 20f;
        text.ResizeTextMaxSize = 40f;

        var undo = Ui.Button(scene, card.Owner, "Hint undo", new Vector2(0.5f, 0f), new Vector2(0f, 18f + ButtonHeight / 2), new Vector2(ButtonHeight * 3.6f, ButtonHeight),
            Art.Icons.PillButton, HintArt.Glow, hint.TakeBack);
        var labelRect = Ui.Stretch(scene, undo.Owner, "Label", Vector2.Zero, Vector2.One, new Vector2(16f, 6f), new Vector2(-16f, -6f));
        var label = LevelSelectScene.AddText(labelRect.Owner, "", 34f, FontWeight.SemiBold, LevelHud.Ink, TextAnchor.MiddleCenter);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 18f;
        label.ResizeTextMaxSize = 34f;
        undo.Owner.SetActive(false);

        hint.card = card.Owner;
        hint.caption = text;
        hint.undoButton = undo;
        hint.undoLabel = label;
        card.Owner.SetActive(false);
        return hint;
    }

    /// <summary>The card's height: the text alone, or the text over the undo offer.</summary>
    public static float CardHeight(bool offersUndo) => offersUndo ? TextHeight + ButtonHeight + 24f : TextHeight;

    /// <summary>The card's width beside the board on a wide window.</summary>
    public const float SideWidth = Flow.BoardFit.HintColumn;

    public static float Width(bool wide) => wide ? SideWidth : CardWidth;

    /// <summary>The text's height on a card of <paramref name="height"/>: all of it, less the undo offer's row.</summary>
    public static float TextRoom(float height, bool offersUndo) => offersUndo ? height - ButtonHeight - 24f : height;
}
