/*
 * Builds the results screen of an endless round in one pass: a full-canvas backdrop, a centred
 * card with score, best and squares rows, a clip button and three pills. Along the way it wires
 * the parts together: the engine gets the fade group and backdrop, the menu its texts, and the ad
 * manager the menu and the clip button. The caller receives the menu as the return value and the
 * buttons as out parameters. The root ends up inactive with alpha 0, so nothing shows until other
 * code reveals it.
 */
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>Authors the results menu of the endless round, hidden until the round ends.</summary>
public static class ResultsMenu
{
    public static readonly Color32 Ink = new(70, 70, 70);
    public static readonly Color32 Card = new(250, 250, 250);
    public static readonly Color32 CardDark = new(52, 52, 52);
    public static readonly Color32 Gold = new(232, 170, 40);

    /// <summary>
    /// Besides creating objects, this overwrites references on gm and ads (GoMenu, GOImg, goman,
    /// DoubADButton), so a second call would point them at the newer menu.
    /// </summary>
    public static GOMenu Build(Scene scene, SceneObject canvas, GameManEndless gm, MainCam mc, AdMngr ads, bool dark,
        out Button again, out Button levels, out Button board, out Button clip)
    {
        var host = scene.Host;
        string T(string english) => Texts.Endless(host, english);
        var root = Ui.Stretch(scene, canvas, "Results", Vector2.Zero, Vector2.One).Owner;
        var group = root.AddComponent<CanvasGroup>();
        // The root is also switched off at the end, so showing the menu takes both activating it
        // and raising this alpha.
        group.Alpha = 0f;
        gm.GoMenu = group;

        // The background picture of the board, faded under the card.
        var bg = Ui.Image(Ui.Stretch(scene, root, "Background", Vector2.Zero, Vector2.One).Owner, Image.WhiteSprite,
            dark ? new Color32(34, 34, 34, 235) : new Color32(226, 228, 228, 235));
        // The backdrop covers the whole canvas and takes taps, so they do not fall through to what
        // lies behind it.
        bg.RaycastTarget = true;
        gm.GOImg = bg;

        var cardRect = Ui.Rect(scene, root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(860f, 1280f));
        FitInCanvas.Add(canvas, cardRect);
        var card = cardRect.Owner;
        Ui.Image(card, Icons.Panel, dark ? CardDark : Card).RaycastTarget = true;

        var menu = root.AddComponent<GOMenu>();
        menu.gme = gm;
        menu.adman = ads;
        ads.goman = menu;

        // Adds a text row across the card with 40 units of margin on each side. y is the row's top
        // edge measured from the card's top, negative downwards, and h its height: the heading
        // with y -40 and h 110 spans -40 to -150, leaving 20 before the caption at -170.
        Text Line(string name, float y, float h, string text, float size, FontWeight w, Color32 c)
        {
            var r = Ui.Stretch(scene, card, name, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(40f, y - h), new Vector2(-40f, y));
            return Ui.Label(scene, r.Owner, "Text", text, size, c, w);
        }
        var ink = dark ? GOMenu.DarkInk : Ink;
        menu.txts.Add(Line("Heading", -40f, 110f, T("Round over"), 80f, FontWeight.Bold, Ink));
        menu.txts.Add(Line("Score caption", -170f, 50f, T("Score"), 40f, FontWeight.SemiBold, Ink));
        menu.scoret = Line("Score", -215f, 170f, "0", 150f, FontWeight.Bold, Ink);
        menu.txts.Add(Line("Best caption", -400f, 50f, T("Best"), 40f, FontWeight.SemiBold, Ink));
        menu.hight = Line("Best", -445f, 100f, "0", 84f, FontWeight.Bold, Ink);
        var mark = Ui.Rect(scene, card, "New best", new Vector2(0.5f, 1f), new Vector2(250f, -470f), new Vector2(250f, 70f)).Owner;
        Ui.Image(mark, Icons.PillButton, Gold).RaycastTarget = false;
        Ui.Label(scene, mark, "Text", T("New best!"), 34f, Color32.White, FontWeight.Bold);
        // The badge starts hidden and is handed to the menu, which holds the reference needed to
        // switch it on.
        mark.SetActive(false);
        menu.newText = mark;
        menu.txts.Add(Line("Squares caption", -570f, 50f, T("Squares for the next round"), 40f, FontWeight.SemiBold, Ink));
        var sq = Ui.Rect(scene, card, "Squares", new Vector2(0.5f, 1f), new Vector2(0f, -670f), new Vector2(520f, 110f)).Owner;
        var sqIcon = Ui.Rect(scene, sq, "Icon", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(90f, 90f));
        Ui.Image(sqIcon.Owner, EndlessArt.Square, Color32.White).RaycastTarget = false;
        menu.SqAt = Ui.Label(scene, sq, "Text", "0 + 0", 80f, Ink, FontWeight.Bold);
        // Moves the label's left edge in by 80 to make room for the square icon.
        menu.SqAt.RectTransform.OffsetMin = new Vector2(80f, 0f);
        _ = ink;

        clip = Ui.Button(scene, card, "Double the squares", new Vector2(0.5f, 1f), new Vector2(0f, -810f), new Vector2(700f, 110f),
            Icons.PillButton, EndlessArt.SquareMid, ads.ShowRewardBasedVideo);
        var play = Ui.Rect(scene, clip.Owner, "Play", new Vector2(0f, 0.5f), new Vector2(64f, 0f), new Vector2(64f, 64f));
        // The icon ignores taps, so a tap on it still reaches the button underneath.
        Ui.Image(play.Owner, Icons.Play, Color32.White).RaycastTarget = false;
        var clipLabel = Ui.Label(scene, clip.Owner, "Label", T("Watch a clip: double the squares"), 36f, Color32.White, FontWeight.Bold);
        clipLabel.RectTransform.OffsetMin = new Vector2(90f, 0f);
        clipLabel.RectTransform.OffsetMax = new Vector2(-24f, 0f);
        // The text may shrink from 36 down to 22, so a longer translation still fits between the
        // icon and the button's edge.
        clipLabel.ResizeTextForBestFit = true;
        clipLabel.ResizeTextMaxSize = 36f;
        clipLabel.ResizeTextMinSize = 22f;
        // The offer starts hidden, and the ad manager gets the object to control its visibility.
        clip.Owner.SetActive(false);
        ads.DoubADButton = clip.Owner;

        // The two lower pills sit 390 apart and are 370 wide, which leaves a gap of 20.
        again = Pill(scene, card, "Play again", new Vector2(-195f, 150f), T("Play again"), LevelSelectScene.EndlessPlate, Icons.Restart, mc.RestEndls);
        levels = Pill(scene, card, "Levels", new Vector2(195f, 150f), T("Levels"), new Color32(120, 128, 136), Icons.Menu, mc.MainMenuEndls);
        board = Pill(scene, card, "Leaderboard", new Vector2(0f, 290f), T("Leaderboard"), Gold, Icons.Podium, menu.Leaderboards);
        var buttons = new[] { again, levels };
        // The first tap on either button disables both, so a second tap cannot start another scene
        // change. The leaderboard is left out and stays usable; nothing here enables the pair
        // again.
        foreach (var b in buttons) b.OnClick.AddListener(() => { foreach (var x in buttons) x.Interactable = false; });

        root.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Makes a button anchored to the card's bottom edge, so a larger y in pos sits higher. The
    /// label leaves 80 on the left for the icon.
    /// </summary>
    private static Button Pill(Scene scene, SceneObject card, string name, Vector2 pos, string label, Color32 plate, Sprite icon, Action onClick)
    {
        var b = Ui.Button(scene, card, name, new Vector2(0.5f, 0f), pos, new Vector2(370f, 110f), Icons.PillButton, plate, onClick);
        var pic = Ui.Rect(scene, b.Owner, "Icon", new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(56f, 56f));
        Ui.Image(pic.Owner, icon, Color32.White).RaycastTarget = false;
        var t = Ui.Label(scene, b.Owner, "Label", label, 38f, Color32.White, FontWeight.Bold);
        t.RectTransform.OffsetMin = new Vector2(80f, 0f);
        t.RectTransform.OffsetMax = new Vector2(-16f, 0f);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMaxSize = 38f;
        t.ResizeTextMinSize = 22f;
        return b;
    }
}
