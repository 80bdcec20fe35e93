/*
 * Builds the rating prompt and the promotion as scenes around one Tutos component. Build reads the
 * dark setting, language and page from the host, lays out the background and an invisible panel,
 * then fills the card according to the kind. The buttons call methods of Tutos, which also gets
 * the name of the next level, the flags for the kind and the list of card texts. The back key
 * component shares that same Tutos, so it has to be created after it. CardText and CardButton keep
 * the card's texts and buttons uniform.
 */
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>The prompts that sit between two levels, each a scene of its own.</summary>
public enum OverlayKind
{
    /// <summary>Asks for a rating, until the player has opened the rating page once.</summary>
    Rating,
    /// <summary>Shows the maker's newest game, until the player has opened its page once.</summary>
    Promo,
}

/// <summary>
/// Authors the overlay scenes between levels: over the current package's background, a card with its
/// texts and buttons that fades in (<see cref="Tutos"/>), and the back key that moves on (<see cref="Escape"/>).
/// Each leads on to a named next level; the level before it names the overlay as its next scene.
/// </summary>
public static class OverlayScene
{
    /// <summary>The cross-promotion, between 1.3 and 1.4.</summary>
    public const string Promo = "Promo";
    public const string PromoNext = "1.4";
    /// <summary>The rating prompt, between 1.5 and 1.6.</summary>
    public const string Rating = "Rating";
    public const string RatingNext = "1.6";

    private static readonly Color32 Gold = new(246, 190, 52);
    private static readonly Color32 Violet = new(132, 92, 214);
    /// <summary>
    /// Card layout units. Offsets inside the card count from its centre, so with a height of 1120
    /// the edges lie at y = 560 and y = -560.
    /// </summary>
    private static readonly Vector2 CardSize = new(900f, 1120f);

    public static void BuildRating(Scene scene) => Build(scene, OverlayKind.Rating, RatingNext);

    public static void BuildPromo(Scene scene) => Build(scene, OverlayKind.Promo, PromoNext);

    /// <summary>Builds an overlay scene of <paramref name="kind"/> that leads on to <paramref name="next"/>.</summary>
    public static Tutos Build(Scene scene, OverlayKind kind, string next)
    {
        var host = scene.Host;
        bool dark = host.Keys.GetInt(KeyNames.Dark) == 1;
        bool turkish = Texts.Turkish(host);
        // The word lists are read by position: 0 is the message, 1 the title or maker, 2 the main
        // button, 3 the button that moves on and, for the promotion only, 4 the link to more
        // games. A rating list thus needs at least four entries and a promotion list five, in both
        // languages.
        var words = kind == OverlayKind.Rating ? (turkish ? Texts.RatingTr : Texts.RatingEng) : (turkish ? Texts.PromoTr : Texts.PromoEng);
        var turkishWords = kind == OverlayKind.Rating ? Texts.RatingTr : Texts.PromoTr;

        var camObj = scene.CreateObject("Main Camera", tag: "MainCamera");
        camObj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = LevelSelectScene.LightBackground;
        var click = camObj.AddComponent<AudioSource>();
        click.Clip = GameSounds.Click;

        // The stored page counts from 0 and is clamped to an existing package, while the
        // background art counts from 1: page 0 asks for background 1.
        int page = Math.Clamp(host.Keys.GetInt(KeyNames.Page), 0, LevelSelectScene.Packages - 1);
        // A canvas of its own at order -10 keeps the background behind the card's canvas, which
        // has order 0.
        var bgCanvas = Ui.Canvas(scene, "Background", sortOrder: -10);
        var bg = Ui.Rect(scene, bgCanvas, "Background", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        Ui.Image(bg.Owner, BoardArt.Background(page + 1, dark), Color32.White).RaycastTarget = false;
        bg.Owner.AddComponent<CoverParent>();

        var canvas = Ui.Canvas(scene);
        var panel = Ui.Stretch(scene, canvas, "Overlay", Vector2.Zero, Vector2.One).Owner;
        var cg = panel.AddComponent<CanvasGroup>();
        // The panel starts invisible and takes no taps, so a button can't be pressed before it can
        // be seen. Tutos holds the group and is told to start the fade.
        cg.Alpha = 0f;
        cg.BlocksRaycasts = false;
        var tutos = panel.AddComponent<Tutos>();
        tutos.cg = cg;
        tutos.startfade = true;
        tutos.end = true;
        tutos.Rateoffr = kind == OverlayKind.Rating;
        tutos.ZendriOffer = kind == OverlayKind.Promo;
        tutos.ToNextLvl = next;
        // Authored in the player's language, so the quick end-screen entry (which keeps the authored first text) reads right too.
        tutos.strgTr = turkishWords[0];

        // Parented to the panel and not to the canvas, so it shares the card's fade and its
        // blocking of taps.
        LevelSelectScene.RoundButton(scene, panel, "Levels", new Vector2(0f, 1f), new Vector2(92f, -100f), 128f, Icons.Menu, dark, () =>
        {
            click.PlayOneShot(GameSounds.Click);
            tutos.MainM();
        });

        var area = Ui.Stretch(scene, panel, "Card area", Vector2.Zero, Vector2.One, new Vector2(40f, 40f), new Vector2(-40f, -40f)).Owner;
        var cardRect = Ui.Rect(scene, area, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        // The fitter gets the same size as the rectangle. Both come from CardSize, so change the
        // size there and not in one of the two places.
        cardRect.Owner.AddComponent<FitInside>().design = CardSize;
        var card = cardRect.Owner;
        // The plate reaches past the card by this much on all four sides, to leave room for the
        // part of the art that lies outside the card's edge. It is a share of the width and is
        // used for both axes.
        float bleed = CardSize.X * MenuArt.OverlayBleed;
        var plateRect = Ui.Stretch(scene, card, "Plate", Vector2.Zero, Vector2.One, new Vector2(-bleed, -bleed), new Vector2(bleed, bleed));
        // Unlike the decorations, the plate catches taps, so a tap between the buttons stops at
        // the card.
        Ui.Image(plateRect.Owner, MenuArt.OverlayCard, dark ? new Color32(62, 62, 62) : new Color32(250, 250, 250)).RaycastTarget = true;
        float top = CardSize.Y * 0.5f;

        Text message;
        if (kind == OverlayKind.Rating)
        {
            for (int i = 0; i < 5; i++)
            {
                // The stars form a shallow arc, 118 apart around the middle one. With top at 560,
                // star 0 sits at (-236, 386), star 1 at (-118, 396) and star 2 at (0, 400); stars
                // 3 and 4 mirror the first two.
                var star = Ui.Rect(scene, card, $"Star {i + 1}", new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 118f, top - 160f + (i is 0 or 4 ? -14f : i is 1 or 3 ? -4f : 0f)), new Vector2(100f, 100f));
                Ui.Image(star.Owner, MenuArt.Star, Gold).RaycastTarget = false;
            }
            var title = CardText(scene, card, "Title", words[1], new Vector2(0f, top - 300f), new Vector2(800f, 96f), 64f, FontWeight.Bold);
            message = CardText(scene, card, "Message", words[0], new Vector2(0f, top - 490f), new Vector2(760f, 250f), 42f, FontWeight.SemiBold);
            var rate = CardButton(scene, card, "Rate", words[2], new Vector2(0f, -top + 345f), new Vector2(620f, 170f), dark, MenuArt.Star, Gold, click, tutos.RateAsk, out var rateLabel);
            var later = CardButton(scene, card, "Not now", words[3], new Vector2(0f, -top + 175f), new Vector2(620f, 140f), dark, null, Gold, click, tutos.LoadToNextLvl, out var laterLabel);
            // The message goes first because strgTr holds the Turkish wording of that text. Keep
            // it at the head of the list in both branches.
            tutos.txts.AddRange([message, title, rateLabel, laterLabel]);
        }
        else
        {
            var maker = CardText(scene, card, "Maker", words[1], new Vector2(0f, top - 90f), new Vector2(800f, 56f), 36f, FontWeight.SemiBold);
            var badge = Ui.Rect(scene, card, "Badge", new Vector2(0.5f, 0.5f), new Vector2(0f, top - 230f), new Vector2(170f, 196f));
            Ui.Image(badge.Owner, MenuArt.LevelHex, Violet).RaycastTarget = false;
            var play = Ui.Stretch(scene, badge.Owner, "Play", new Vector2(0.24f, 0.28f), new Vector2(0.8f, 0.72f));
            Ui.Image(play.Owner, Icons.Play, Color32.White).RaycastTarget = false;
            var name = CardText(scene, card, "Name", "Marrowind", new Vector2(0f, top - 390f), new Vector2(800f, 96f), 68f, FontWeight.Bold);
            message = CardText(scene, card, "Message", words[0], new Vector2(0f, top - 550f), new Vector2(760f, 200f), 40f, FontWeight.SemiBold);
            var look = CardButton(scene, card, "Take a look", words[2], new Vector2(0f, -top + 380f), new Vector2(620f, 150f), dark, Icons.Play, Violet, click, tutos.Zendri, out var lookLabel);
            var go = CardButton(scene, card, "Continue", words[3], new Vector2(0f, -top + 226f), new Vector2(620f, 126f), dark, null, Violet, click, tutos.LoadToNextLvl, out var goLabel);
            // Clear of the card's rim.
            var more = Ui.Button(scene, card, "More games", new Vector2(0.5f, 0.5f), new Vector2(0f, -top + 112f), new Vector2(520f, 60f), null, Color32.Clear, () =>
            {
                click.PlayOneShot(GameSounds.Click);
                tutos.More();
            });
            var moreLabel = LevelSelectScene.AddText(Ui.Stretch(scene, more.Owner, "Label", Vector2.Zero, Vector2.One).Owner, words[4], 34f, FontWeight.SemiBold,
                LevelSelectScene.Ink, TextAnchor.MiddleCenter);
            // The button's own image is fully clear, so a tint on it would not be seen. Pointing
            // the target at the label lets the pressed and highlighted states show on the words.
            more.TargetGraphic = moreLabel;
            tutos.txts.AddRange([message, maker, name, lookLabel, goLabel, moreLabel]);
        }

        var escape = scene.CreateObject("Back key").AddComponent<Escape>();
        escape.tts = tutos;
        return tutos;
    }

    private static Text CardText(Scene scene, SceneObject card, string name, string text, Vector2 pos, Vector2 size, float fontSize, FontWeight weight)
    {
        var rt = Ui.Rect(scene, card, name, new Vector2(0.5f, 0.5f), pos, size);
        var t = LevelSelectScene.AddText(rt.Owner, text, fontSize, weight, LevelSelectScene.Ink, TextAnchor.MiddleCenter);
        // Longer translations shrink to as little as 60 percent of the wanted size: a 64 title may
        // go down to 38.4.
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = fontSize * 0.6f;
        t.ResizeTextMaxSize = fontSize;
        t.LineSpacing = 1.1f;
        return t;
    }

    /// <summary>
    /// Makes a pill button whose sizes derive from its height. The click sound is registered first
    /// and the action second, so the sound is requested before an action that may leave the scene.
    /// </summary>
    private static Button CardButton(Scene scene, SceneObject card, string name, string label, Vector2 pos, Vector2 size, bool dark,
        Sprite? icon, Color32 iconColour, AudioSource click, Action onClick, out Text text)
    {
        var b = Ui.Button(scene, card, name, new Vector2(0.5f, 0.5f), pos, size, Icons.PillButton,
            dark ? new Color32(84, 84, 84) : new Color32(242, 242, 242), () => click.PlayOneShot(GameSounds.Click));
        b.OnClick.AddListener(onClick);
        // Left inset of the label. For a button 170 high it is 76.5 without an icon and 161.5 with
        // one. The icon is 81.6 wide and centred at 105.4, so it ends at 146.2 and the label
        // starts about 15 further on.
        float left = size.Y * 0.45f;
        if (icon is not null)
        {
            var iconRect = Ui.Rect(scene, b.Owner, "Icon", new Vector2(0f, 0.5f), new Vector2(size.Y * 0.62f, 2f), new Vector2(size.Y * 0.48f, size.Y * 0.48f));
            Ui.Image(iconRect.Owner, icon, iconColour).RaycastTarget = false;
            left = size.Y * 0.95f;
        }
        var labelRect = Ui.Stretch(scene, b.Owner, "Label", Vector2.Zero, Vector2.One, new Vector2(left, 12f), new Vector2(-size.Y * 0.45f, -8f));
        text = LevelSelectScene.AddText(labelRect.Owner, label, size.Y * 0.3f, FontWeight.Bold, LevelSelectScene.Ink, TextAnchor.MiddleCenter);
        text.ResizeTextForBestFit = true;
        // This minimum is fixed while the maximum follows the height, so the button must be at
        // least about 74 high for the range to stay in order; the lowest one here is 126, which
        // gives 37.8.
        text.ResizeTextMinSize = 22f;
        text.ResizeTextMaxSize = size.Y * 0.3f;
        return b;
    }
}
