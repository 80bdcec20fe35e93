/*
 * Builds the whole on-screen interface of an endless round in one pass and wires it to the objects
 * that run the round. Build creates the canvas from top to bottom, storing the texts, buttons and
 * animations that change during play in fields of gm and mc, while button presses call back into
 * those two. The EndlessHud it returns keeps references to the finished parts and holds no round
 * state. Small private helpers make the repeated pieces: powers, cost tags, count chips and the
 * panel of extra choices. FitInCanvas is a separate component that rescales a card whenever its
 * canvas changes size.
 */
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Endless;

/// <summary>
/// The endless round's interface: the menu button, the score, the squares and the undos in hand and
/// the bonus bar at the top; the powers, the undo and the message line at the bottom; the end-round
/// button while the round is lost; the results, the leaderboard and the house clip over everything.
/// </summary>
public sealed class EndlessHud
{
    /// <summary>
    /// Colours come in pairs, one for a light board and one for a dark; Build picks from them by
    /// its dark flag. The plates have alpha 225, so a little of the board shows through.
    /// </summary>
    public static readonly Color32 Ink = new(76, 76, 76);
    public static readonly Color32 InkDark = new(226, 226, 226);
    public static readonly Color32 PlateLight = new(250, 250, 250, 225);
    public static readonly Color32 PlateDark = new(58, 58, 58, 225);
    public static readonly Color32 BarTrack = new(200, 204, 206);
    public static readonly Color32 BarTrackDark = new(88, 92, 96);
    /// <summary>
    /// Sizes in canvas units. Both bars are as tall as their largest button plus a gap above and
    /// below: 136 + 44 = 180 at the top, 170 + 44 = 214 at the bottom.
    /// </summary>
    private const float Big = 170f, Small = 136f, Gap = 22f;
    /// <summary>
    /// Half of each bar's height, measured from its screen edge: -90 for the top bar and 107 for
    /// the bottom one. The entry clip must end on these values, or the bars would come to rest away
    /// from where their offsets place them.
    /// </summary>
    private const float TopRest = -(Small + 2 * Gap) / 2, BottomRest = (Big + 2 * Gap) / 2;

    /// <summary>
    /// Build fills these properties in its object initializer, which is what makes the null!
    /// defaults hold. A property added here must be set there too, or readers get null despite its
    /// type.
    /// </summary>
    public SceneObject Canvas { get; private init; } = null!;
    public Button Undo { get; private init; } = null!;
    public Button Menu { get; private init; } = null!;
    public Button EndRound { get; private init; } = null!;
    public SceneObject ExtraChoices { get; private init; } = null!;
    public GOMenu Results { get; private init; } = null!;
    public Button Again { get; private init; } = null!;
    public Button ToLevels { get; private init; } = null!;
    public Button ToLeaderboard { get; private init; } = null!;
    public Button Clip { get; private init; } = null!;
    public LeaderboardScreen Leaderboard { get; private init; } = null!;
    public HouseAdView AdView { get; private init; } = null!;

    /// <summary>
    /// Call this once gm holds its starting FreezePwr and deletePwr, since both counts are read
    /// here to label their buttons. The order of steps matters: the powers must exist before their
    /// icons are tinted, and the Extra button before its panel. The ads object is only passed on to
    /// the results menu.
    /// </summary>
    public static EndlessHud Build(Scene scene, GameManEndless gm, MainCam mc, AdMngr ads, bool dark)
    {
        var host = scene.Host;
        // Only text the player reads goes through this lookup. Object names such as "Top" and
        // "Icon" stay fixed, because the clip and the helpers find children by them.
        string T(string english) => Texts.Endless(host, english);
        var ink = dark ? InkDark : Ink;
        var canvas = Ui.Canvas(scene, "Endless UI");

        var titleRect = Ui.Stretch(scene, canvas, "Title", new Vector2(0f, 0.74f), new Vector2(1f, 0.9f));
        var title = titleRect.Owner.AddComponent<Text>();
        title.Content = T("Endless");
        title.FontSize = 150f;
        title.Weight = FontWeight.Bold;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = LevelSelectScene.EndlessPlate;
        title.RaycastTarget = false;
        titleRect.Owner.AddComponent<Shadow>().EffectColor = new Color32(0, 0, 0, 110);
        // Hidden at first; mc gets the object itself, so it can switch the title and its shadow on
        // together.
        titleRect.Owner.SetActive(false);
        mc.lvlText = titleRect.Owner;

        var panelRect = Ui.Stretch(scene, canvas, "Buttons", Vector2.Zero, Vector2.One, new Vector2(0f, 82.95123f), new Vector2(0f, -5f));
        var panel = panelRect.Owner.AddComponent<Animation>();
        // Slides the bars in from beyond the edges in 0.35 s: the top from 170 down to -90, the
        // bottom from -193 up to 107. The track names must match the two children created below.
        var clip = new AnimationClip("ButtonsAnim", 0.35f)
            .Track("Top", ClipProperty.AnchoredPositionY, CurveInterpolation.Smooth, new[] { Key(0f, TopRest + 260f), Key(0.35f, TopRest) })
            .Track("Bottom", ClipProperty.AnchoredPositionY, CurveInterpolation.Smooth, new[] { Key(0f, BottomRest - 300f), Key(0.35f, BottomRest) });
        panel.AddClip(clip);
        panel.Clip = clip;
        // Unlike the square and undo pulses further down, this animation keeps its default for
        // playing automatically. mc also gets it, to control the bars as a group.
        mc.buttons = panel;

        // ---- top: menu, score, squares and undos, the bonus bar ----
        var top = Ui.Stretch(scene, panelRect.Owner, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -Small - 2 * Gap), Vector2.Zero).Owner;
        var menu = LevelHud.RoundButton(scene, top, "Menu", new Vector2(0f, 0.5f), new Vector2(Gap + Small / 2, 0f), Small, Icons.Menu, mc.MainMenu);

        var scoreRect = Ui.Rect(scene, top, "Score", new Vector2(0.5f, 0.5f), new Vector2(-40f, 6f), new Vector2(300f, 150f));
        // The number and its caption share one 150-unit box: the number is lifted 34 from the
        // bottom, and the caption is kept 112 below the top.
        gm.scoreText = Ui.Label(scene, scoreRect.Owner, "Turns", "0", 92f, ink, FontWeight.Bold);
        gm.scoreText.RectTransform.OffsetMax = new Vector2(0f, 0f);
        gm.scoreText.RectTransform.OffsetMin = new Vector2(0f, 34f);
        var turnsCaption = Ui.Label(scene, scoreRect.Owner, "Turns caption", T("turns"), 32f, ink);
        turnsCaption.RectTransform.OffsetMax = new Vector2(0f, -112f);

        var counts = Ui.Rect(scene, top, "Counts", new Vector2(1f, 0.5f), new Vector2(-Gap - 150f, 0f), new Vector2(300f, 150f));
        // White leaves the square's own teal untouched, while the undo icon below takes the ink
        // colour. The chips sit at 3/4 and 1/4 of a 150-unit box, so their centres are 75 apart
        // and the 66-unit plates do not touch.
        gm.diaText = Chip(scene, counts.Owner, "Squares", new Vector2(0.5f, 0.75f), EndlessArt.Square, Color32.White, ink, dark, out var squareChip);
        gm.undoText = Chip(scene, counts.Owner, "Undos", new Vector2(0.5f, 0.25f), Icons.Undo, ink, ink, dark, out _);
        var pulse = squareChip.AddComponent<Animation>();
        var pulseClip = new AnimationClip("SquarePulse", 0.4f)
            .Track("", ClipProperty.ScaleX, CurveInterpolation.Smooth, new[] { Key(0f, 1f), Key(0.14f, 1.28f), Key(0.4f, 1f) })
            .Track("", ClipProperty.ScaleY, CurveInterpolation.Smooth, new[] { Key(0f, 1f), Key(0.14f, 1.28f), Key(0.4f, 1f) });
        pulse.AddClip(pulseClip);
        pulse.Clip = pulseClip;
        // Left on automatic it could pulse as the round opens; gm holds the animation and decides
        // when to play it.
        pulse.PlayAutomatically = false;
        gm.diaAnim = pulse;
        var flyer = squareChip.AddComponent<SquareFlyer>();
        flyer.engine = gm;
        // Starts empty and is shifted left of the chip, so a change can be shown beside the count
        // without covering it.
        flyer.label = Ui.Label(scene, squareChip, "Change", "", 40f, EndlessArt.SquareMid, FontWeight.Bold);
        flyer.label.RectTransform.OffsetMin = new Vector2(-120f, 0f);
        flyer.label.RectTransform.OffsetMax = new Vector2(-180f, 0f);

        // Under the top bar's object, so it leaves with the bar when the round ends.
        var barRect = Ui.Stretch(scene, top, "Bonus", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(-330f, -Small - 2 * Gap - 58f), new Vector2(330f, -Small - 2 * Gap - 14f));
        var bar = barRect.Owner;
        // One layout component on the canvas looks after both the bonus bar and the message line.
        // The message rectangle does not exist yet and is assigned further down, still within this
        // method.
        var shape = canvas.AddComponent<EndlessLayout>();
        shape.canvas = canvas.GetComponent<RectTransform>();
        shape.bar = barRect;
        // Plates, tracks and icons are decoration, so they are taken out of hit testing and cannot
        // catch a press meant for something else.
        Ui.Image(bar, Icons.PillButton, dark ? PlateDark : PlateLight).RaycastTarget = false;
        var track = Ui.Stretch(scene, bar, "Track", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(150f, -7f), new Vector2(-24f, 7f)).Owner;
        Ui.Image(track, Image.WhiteSprite, dark ? BarTrackDark : BarTrack).RaycastTarget = false;
        var fill = Ui.Image(Ui.Stretch(scene, track, "Fill", Vector2.Zero, Vector2.One).Owner, Image.WhiteSprite, EndlessArt.SquareMid);
        fill.RaycastTarget = false;
        fill.FillAmount = 0f;
        var slider = track.AddComponent<ProgressBar>();
        slider.MinValue = 0f;
        // The bar's range is the bonus interval itself, so gm can give progress in the same unit
        // as BonusEvery without scaling it.
        slider.MaxValue = GameManEndless.BonusEvery;
        slider.FillRect = fill;
        gm.bonusSli = slider;
        var bonusCaption = Ui.Label(scene, bar, "Bonus caption", T("bonus"), 30f, ink, FontWeight.SemiBold, TextAnchor.MiddleLeft);
        bonusCaption.RectTransform.OffsetMin = new Vector2(26f, 0f);

        // ---- bottom: powers and undo ----
        var bottom = Ui.Stretch(scene, panelRect.Owner, "Bottom", Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, Big + 2 * Gap)).Owner;
        // The powers give way to the end-round button while the round is lost: none of them works then.
        var powers = Ui.Stretch(scene, bottom, "Powers", Vector2.Zero, Vector2.One).Owner;
        // Centre of the first button: 22 + 68 = 90. Each Power call takes x by reference and moves
        // it on, so the order of the calls is the order on screen.
        float x = Gap + Small / 2;
        // Powers paid for in squares get the Armed and NotAffordable colours and a cost tag.
        // Freeze and Delete are held as a number in hand, so they get the Count colours and a
        // count label instead.
        gm.Ftarbutton = Power(scene, powers, "Decoy", ref x, Icons.Decoy, LevelHud.BadgeDark, gm.FakeTarPwr, GameManEndless.Armed, GameManEndless.NotAffordable);
        CostTag(scene, gm.Ftarbutton, GameManEndless.FakeCost);
        gm.Freezebutton = Power(scene, powers, "Freeze", ref x, Icons.Freeze, LevelHud.BadgeDark, gm.FreezeEnPwr, GameManEndless.CountArmed, GameManEndless.CountUsedUp);
        gm.DoubleMbutton = Power(scene, powers, "Double move", ref x, Icons.DoubleMove, LevelHud.BadgeLight, gm.DoubleMPwr, GameManEndless.Armed, GameManEndless.NotAffordable);
        CostTag(scene, gm.DoubleMbutton, GameManEndless.DoubleCost);
        gm.Deletebutton = Power(scene, powers, "Delete", ref x, Icons.Delete, LevelHud.BadgeLight, gm.DeleteSqPwr, GameManEndless.CountArmed, GameManEndless.CountUsedUp);
        // No click action yet: the action toggles the choices panel, and that panel needs this
        // button to be built first. The listener is added once both exist.
        var extra = Power(scene, powers, "Extra", ref x, Icons.Extra, LevelHud.BadgeLight, null, GameManEndless.Armed, GameManEndless.NotAffordable);
        gm.Extrabutton = extra;
        SetCount(gm.Freezebutton, gm.FreezePwr);
        SetCount(gm.Deletebutton, gm.deletePwr);
        // The round's plates run from light to dark grey: each icon is drawn light or dark to stay seen.
        foreach (var b in new[] { gm.Ftarbutton, gm.Freezebutton, gm.DoubleMbutton, gm.Deletebutton, extra })
            InkFollowsPlate(b);
        // Extra has neither a count nor a cost tag, so SetCount does not colour it and its
        // starting plate is set here.
        GameManager.SetImage(extra, GameManEndless.Affordable);
        var choices = ExtraPanel(scene, panelRect.Owner, gm, extra);
        // A second press closes the panel again, so the player can back out without choosing.
        extra.OnClick.AddListener(() => choices.SetActive(!choices.ActiveSelf));

        var undo = LevelHud.RoundButton(scene, bottom, "Undo", new Vector2(1f, 0.5f), new Vector2(-Gap - Big / 2, 0f), Big, Icons.Undo, gm.Undo);
        undo.Owner.AddComponent<AudioSource>().Clip = GameSounds.Click;
        var undoPulse = undo.Owner.AddComponent<Animation>();
        // First and last keys are both 1, so the loop repeats without a jump. It does not end by
        // itself and runs until gm stops it.
        var undoClip = new AnimationClip("UndoPulse", 0.9f, WrapMode.Loop)
            .Track("", ClipProperty.ScaleX, CurveInterpolation.Smooth, new[] { Key(0f, 1f), Key(0.45f, 1.14f), Key(0.9f, 1f) })
            .Track("", ClipProperty.ScaleY, CurveInterpolation.Smooth, new[] { Key(0f, 1f), Key(0.45f, 1.14f), Key(0.9f, 1f) });
        undoPulse.AddClip(undoClip);
        undoPulse.Clip = undoClip;
        undoPulse.PlayAutomatically = false;
        undo.Owner.AddComponent<RestWhenStopped>();
        gm.undoAnim = undoPulse;

        // The message line sits just above the powers.
        var lineRect = Ui.Stretch(scene, panelRect.Owner, "Message", Vector2.Zero, new Vector2(1f, 0f), new Vector2(40f, Big + 2 * Gap + 6f), new Vector2(-40f, Big + 2 * Gap + 76f));
        shape.message = lineRect;
        var line = lineRect.Owner;
        gm.bottmText = Ui.Label(scene, line, "Text", "", 44f, ink, FontWeight.SemiBold);
        gm.bottmText.Owner.AddComponent<Shadow>().EffectColor = dark ? new Color32(0, 0, 0, 140) : new Color32(255, 255, 255, 160);

        // Takes the same left-hand space as the powers, from 32 to 572 units, so the two must not
        // be shown together.
        var ff = Ui.Button(scene, bottom, "End the round", new Vector2(0f, 0.5f), new Vector2(Gap + 280f, 0f), new Vector2(540f, 130f),
            Icons.PillButton, LevelSelectScene.EndlessPlate, gm.EnCont);
        var flag = Ui.Rect(scene, ff.Owner, "Flag", new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(74f, 74f));
        Ui.Image(flag.Owner, EndlessArt.Flag, Color32.White).RaycastTarget = false;
        var ffLabel = Ui.Label(scene, ff.Owner, "Label", T("End the round"), 44f, Color32.White, FontWeight.Bold);
        ffLabel.RectTransform.OffsetMin = new Vector2(100f, 0f);
        ff.Owner.SetActive(false);
        gm.FFButton = ff;
        // Sits on the bar that holds both, so it stays active whichever of the two is switched
        // off.
        var swap = bottom.AddComponent<PowersGiveWay>();
        swap.powers = powers;
        swap.end = ff.Owner;

        // Binds the keys to the same buttons the player presses, so both routes share one action.
        canvas.AddComponent<LevelKeys>().Bind(undo, menu);

        // ---- over everything: results, leaderboard, the house clip ----
        var results = ResultsMenu.Build(scene, canvas, gm, mc, ads, dark, out var again, out var levels, out var board, out var clipButton);
        var leaderboard = LeaderboardScreen.Build(scene, canvas, dark);
        var view = HouseAdView.Build(scene, dark);
        // Hands back what callers need to reach from outside; the texts and animations that change
        // during play are held by gm and mc instead.
        return new EndlessHud
        {
            Canvas = canvas, Undo = undo, Menu = menu, EndRound = ff, ExtraChoices = choices, Results = results, Again = again,
            ToLevels = levels, ToLeaderboard = board, Clip = clipButton, Leaderboard = leaderboard, AdView = view,
        };
    }

    /// <summary>
    /// Wraps the level scene's power button and replaces its mark colours with the endless round's.
    /// A button without PowerMarks is returned as it was made.
    /// </summary>
    private static Button Power(Scene scene, SceneObject parent, string name, ref float x, Sprite icon, Color32 badge, Action? onClick, Color32 armed, Color32 used)
    {
        var b = LevelHud.PowerButton(scene, parent, name, ref x, icon, badge, onClick);
        if (b.Owner.GetComponent<PowerMarks>() is { } marks)
        {
            marks.armedColour = armed;
            marks.usedColour = used;
        }
        return b;
    }

    private static void InkFollowsPlate(Button b)
    {
        for (int i = 0; i < b.Owner.Transform.ChildCount; i++)
        {
            // Skips children that are not called "Icon" or have no Image, so badges, counts and
            // cost tags keep their own colours.
            if (b.Owner.GetChild(i) is not { Name: "Icon" } icon || icon.GetComponent<Image>() is not { } img) continue;
            var ink = b.Owner.AddComponent<InkOnPlate>();
            // Stays null if the button's target graphic is not an Image.
            ink.plate = b.TargetGraphic as Image;
            ink.icon = img;
        }
    }

    private static void SetCount(Button b, int count)
    {
        GameManager.SetCountLabel(b, count);
        // One or more in hand shows as available; zero or below shows as used up. The label and
        // the plate are set together so they cannot disagree at the start.
        GameManager.SetImage(b, count >= 1 ? GameManEndless.CountAvailable : GameManEndless.CountUsedUp);
    }

    /// <summary>What a square-cost power costs, as a tag under its button: the square and the number.</summary>
    private static void CostTag(Scene scene, Button b, int cost)
    {
        // Centred 14% in from the button's lower left corner, so the tag overhangs the edge and
        // leaves the icon readable.
        var tag = Ui.Rect(scene, b.Owner, "Cost", new Vector2(0.14f, 0.14f), Vector2.Zero, new Vector2(62f, 62f));
        Ui.Image(tag.Owner, EndlessArt.Square, Color32.White).RaycastTarget = false;
        // Dark ink: white on the pale square could not be read.
        Ui.Label(scene, tag.Owner, "Cost", GameManEndless.Number(cost), 30f, new Color32(34, 38, 46), FontWeight.Bold);
    }

    /// <summary>A count beside its picture (squares, undos in hand).</summary>
    private static Text Chip(Scene scene, SceneObject parent, string name, Vector2 anchor, Sprite icon, Color32 iconTint, Color32 ink, bool dark, out SceneObject chip)
    {
        var r = Ui.Rect(scene, parent, name, anchor, Vector2.Zero, new Vector2(220f, 66f));
        chip = r.Owner;
        Ui.Image(chip, Icons.PillButton, dark ? PlateDark : PlateLight).RaycastTarget = false;
        var pic = Ui.Rect(scene, chip, "Icon", new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(52f, 52f));
        Ui.Image(pic.Owner, icon, iconTint).RaycastTarget = false;
        var t = Ui.Label(scene, chip, "Count", "0", 44f, ink, FontWeight.Bold);
        // Keeps the number to the right of the picture, which is centred at 46 and 52 wide.
        t.RectTransform.OffsetMin = new Vector2(70f, 0f);
        return t;
    }

    /// <summary>
    /// Builds the row of four choices that opens above the bottom bar. It occupies 214 to 394
    /// units, one small button plus a gap on each side.
    /// </summary>
    private static SceneObject ExtraPanel(Scene scene, SceneObject parent, GameManEndless gm, Button extra)
    {
        var panel = Ui.Stretch(scene, parent, "Extra choices", Vector2.Zero, new Vector2(1f, 0f),
            new Vector2(0f, Big + 2 * Gap), new Vector2(0f, Big + 2 * Gap + Small + 2 * Gap)).Owner;
        // Unlike the other plates this one does catch presses, so a tap between two choices does
        // not reach what lies beneath.
        Ui.Image(panel, Icons.Panel, new Color32(250, 250, 250, 235)).RaycastTarget = true;
        float x = Gap + Small / 2;
        (string Name, Sprite Icon, int W)[] options =
        {
            ("Extra double move", Icons.DoubleMove, 0), ("Extra freeze", Icons.Freeze, 1),
            ("Extra decoy", Icons.Decoy, 2), ("Extra delete", Icons.Delete, 3),
        };
        foreach (var (name, icon, w) in options)
        {
            // This is the number ExtraPwr expects, not the position in the row. The entries may be
            // reordered, but each must keep its number.
            int choice = w;
            LevelHud.RoundButton(scene, panel, name, new Vector2(0f, 0.5f), new Vector2(x, 0f), Small, icon, () =>
            {
                // The panel closes before the choice is applied, so the same opening cannot be
                // used for a second choice.
                panel.SetActive(false);
                gm.ExtraPwr(choice);
            });
            // Steps by 136 + 22 = 158, which puts the centres at 90, 248, 406 and 564.
            x += Small + Gap;
        }
        panel.AddComponent<HideWhenDisabled>().button = extra;
        // Starts closed, so the first press of Extra opens it.
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>Scales a card down to fit its canvas, so a wide window shows all of it.</summary>
public sealed class FitInCanvas : Behaviour
{
    public RectTransform? canvas, card;
    public float margin = 60f;
    /// <summary>
    /// Canvas size at the last fit. It starts at zero, so the first usable size triggers a fit.
    /// </summary>
    private Vector2 _size;

    protected override void Update()
    {
        if (canvas is null || card is null) return;
        var size = canvas.Rect.Size;
        // Does the work only when the canvas has changed, and waits while it has no area yet. A
        // change to the card's own size alone is not noticed until the canvas changes too.
        if (size == _size || size.X <= 0f || size.Y <= 0f) return;
        _size = size;
        var want = card.SizeDelta;
        // Takes the tighter of the two ratios and caps it at 1, so a card is never enlarged. A
        // 1000 × 1400 card on a 1200 × 900 canvas with margin 60 gives 1.14 and 0.6, so it is
        // drawn at 0.6. The margin is the total for both sides, and the card's size must not be
        // zero.
        float k = MathF.Min(1f, MathF.Min((size.X - margin) / want.X, (size.Y - margin) / want.Y));
        card.Transform.LocalScale = new Vector3(k, k, 1f);
    }

    /// <summary>
    /// Puts the component on the card, not the canvas, so each card is fitted on its own. If the
    /// canvas object has no RectTransform, Update returns early and the card keeps its scale.
    /// </summary>
    public static void Add(SceneObject canvas, RectTransform card)
    {
        var fit = card.Owner.AddComponent<FitInCanvas>();
        fit.canvas = canvas.GetComponent<RectTransform>();
        fit.card = card;
    }
}
