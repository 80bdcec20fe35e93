/*
 * Builds the home screen's object tree in code and wires HomeMan, HomeLayout and
 * AchievementsScreen to it. Build makes the manager first, because the panel builders attach its
 * methods to buttons and store labels, animations and tints in it. Pill, Round and ListButton make
 * the buttons and add hm.Click to each, while Scheme records which graphics change colour with the
 * light or dark scheme. Two small components work on after the build: SchemeTint recolours a
 * graphic on request, and IconBesideLabel centres an icon and its label again when the wording
 * changes.
 */
using System.Collections.Immutable;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>
/// Authors the home screen: the camera, the background keeper, the music template, the title's letter
/// tiles, the home, options and information panels with their clips, the achievements list and the
/// screen's manager with every field wired. The labels are authored in English; the manager rewords them.
/// </summary>
public static class HomeScene
{
    public const string Name = "Home";

    /// <summary>The title, read as two rows: FLIP over SIDE, the lower row half a tile to the right.</summary>
    public const string Letters = "FLIPSIDE";

    /// <summary>
    /// The pips on each tile's flip side, in reading order. Counting up from 0 walks the honeycomb from the
    /// last E, zig-zagging between the rows, back to the F. The light faces carry no number.
    /// </summary>
    public static readonly ImmutableArray<int> Pips = [7, 5, 3, 1, 6, 4, 2, 0];

    /// <summary>What a tile reports when it turns back to its letter face: a number the sequence never expects.</summary>
    public const int NoNumber = -1;

    // A title tile: the sprite at 220 units a unit, so the card is 200 wide and 231 tall, 14 apart (about 6 %).
    private const float TileUnit = 220f;
    private const float CardWidth = 200f, CardHeight = 231f, TileGap = 14f;
    /// <summary>
    /// 200 + 14 = 214 between the centres of neighbours in a row.
    /// </summary>
    private const float PitchX = CardWidth + TileGap;
    /// <summary>
    /// The rows interlock like a honeycomb, so the step is three quarters of a card's height plus
    /// the vertical share of a gap that runs at a slant: 173.25 + 12.12, about 185.4.
    /// </summary>
    private const float PitchY = CardHeight * 0.75f + TileGap * 0.866f;
    private const float TitleFont = 140f;

    /// <summary>
    /// HomeLayout divides the free room by this size to scale the title, so it has to enclose all
    /// the tiles. They span 3 * 214 + 107 + 200 = 949 across and about 185.4 + 231 = 416.4 down;
    /// change it together with the card, gap or pitch.
    /// </summary>
    public static readonly Vector2 TitleSize = new(960f, 430f);

    private const float ClipLength = 0.6f;
    private const float Push = 600f;

    private static readonly Color32 AccentInk = new(84, 70, 168);

    /// <summary>
    /// The order of steps matters. The manager's lists and its empty text slots must exist before
    /// the panels are built, since each panel writes its labels into hm.txts by index, and the
    /// canvas must exist before anything is placed on it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        Keeper.Ensure(scene);

        var camObj = scene.CreateObject("Main Camera", tag: "MainCamera");
        camObj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = HomeMan.LightBackground;

        var hmObj = scene.CreateObject("HomeMan");
        var hm = hmObj.AddComponent<HomeMan>();
        hm.cam = cam;
        hm.master = host.Mixer;
        var click = hmObj.AddComponent<AudioSource>();
        click.Clip = GameSounds.Click;
        hm.click = click;

        // The music player's template: copied (and kept) by the home screen when it wants music.
        var music = scene.CreateObject("bgs");
        MusicSwitch.Equip(music);
        // Switched off once equipped, so the template itself stays inactive in the scene.
        music.SetActive(false);
        hm.bgmPrefab = music;

        // Packages 1 to 4 are added in the same order to the light and dark lists, so one index
        // finds the same package's picture in both.
        for (int p = 1; p <= 4; p++)
        {
            hm.bgSprites.Add(BoardArt.Background(p, dark: false));
            hm.bgSpritesDark.Add(BoardArt.Background(p, dark: true));
        }
        foreach (string level in LevelNames()) hm.comst.Add(level);
        // One zero is added for each level name, 4 * 24 = 96 of them, to keep the two lists in
        // step.
        for (int i = 0; i < hm.comst.Count; i++) hm.comstates.Add(0);
        hm.strgsEng.AddRange(Texts.HomeEng);
        hm.strgsTr.AddRange(Texts.HomeTr);
        // Reserves a slot for each text, so the builders below can assign by index in whatever
        // order they run. An index means the same text in hm.txts and in Texts.HomeEng; a slot
        // that no builder fills stays null.
        for (int i = 0; i < Texts.HomeEng.Length; i++) hm.txts.Add(null);
        hm.musicOn = Icons.Music;
        hm.musicOff = Icons.MusicOff;
        hm.sfxOn = Icons.Effects;
        hm.sfxOff = Icons.EffectsOff;

        var canvas = Ui.Canvas(scene, "Home UI");
        // HomeLayout arranges its parts once per canvas size. The parts assigned below must
        // therefore all be set before its first pass with a canvas; one assigned later would keep
        // its starting place until the window's size changes.
        var layout = canvas.AddComponent<HomeLayout>();
        layout.canvas = canvas.GetComponent<RectTransform>();

        // The sizes and offsets given here to the background, title and panel region are starting
        // values, which HomeLayout replaces once the canvas has an area.
        var bgRect = Ui.Rect(scene, canvas, "Background", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080f, 1920f));
        hm.bg = Ui.Image(bgRect.Owner, hm.bgSprites[0], Color32.White);
        hm.bg.RaycastTarget = false;
        layout.background = bgRect;

        var title = Ui.Rect(scene, canvas, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -380f), TitleSize);
        layout.title = title;
        // Each tile adds its own Turn, so the title needs no controller here beyond the shared
        // manager.
        for (int i = 0; i < Letters.Length; i++) TitleTile(scene, title.Owner, hm, i);

        var region = Ui.Stretch(scene, canvas, "Panels", Vector2.Zero, Vector2.One, new Vector2(0f, 40f), new Vector2(0f, -640f));
        layout.region = region;

        BuildHome(scene, region.Owner, hm);
        BuildOptions(scene, region.Owner, hm);
        BuildInfo(scene, region.Owner, hm);

        hm.achList = BuildAchievements(scene, hm, layout);
    }

    /// <summary>Names of the home screen opened on a panel, for screenshots: the options, the information, the achievements.</summary>
    public const string OptionsShowcase = "Home.Options", InfoShowcase = "Home.About", AchievementsShowcase = "Home.Achievements";

    /// <summary>The home screen that opens one of its panels by itself as it starts, through the same buttons a player presses.</summary>
    public static Action<Scene> Showing(string panel) => scene =>
    {
        // Build has to run first: FindComponent looks for the HomeMan that it creates.
        Build(scene);
        var tour = scene.CreateObject("Panel tour").AddComponent<PanelTour>();
        tour.hm = scene.FindComponent<HomeMan>();
        tour.panel = panel;
    };

    /// <summary>The level scene names in package order, "1.1" … "4.24".</summary>
    public static IEnumerable<string> LevelNames()
    {
        // The order fixes each name's index: package p, level l stands at (p - 1) * 24 + l - 1, so
        // "2.1" is at 24.
        for (int p = 1; p <= 4; p++)
            for (int l = 1; l <= 24; l++) yield return $"{p}.{l}";
    }

    /// <summary>
    /// Makes one letter tile from its index: shadow, edge, face and letter as stretched children,
    /// an invisible tap area, and the Turn that receives all of them with the tile's two pictures,
    /// inks and numbers.
    /// </summary>
    private static void TitleTile(Scene scene, SceneObject title, HomeMan hm, int i)
    {
        int row = i / 4, col = i % 4;
        // The rows shift a quarter pitch in opposite directions, which puts them half a tile apart
        // and keeps the title centred. Tile 0 lands at x = -1.5 * 214 - 53.5 = -374.5, and tile 5
        // (row 1, column 1) at -107 + 53.5 = -53.5.
        float x = (col - 1.5f) * PitchX + (row == 0 ? -PitchX / 4f : PitchX / 4f);
        float y = row == 0 ? PitchY / 2f : -PitchY / 2f;
        // share.Y is the height of the card's centre as a share of the sprite's height. The tile
        // is lowered by the part above one half, so that the card and not the sprite is centred on
        // its place; the letter and the tap area are set round the same share.
        var share = TitleArt.CardCentreShare;
        var size = TitleArt.TileSize * TileUnit;
        // Placed by the card's centre, which sits a little above the sprite's.
        var rect = Ui.Rect(scene, title, "Tile " + i + " " + Letters[i], new Vector2(0.5f, 0.5f),
            new Vector2(x, y - (share.Y - 0.5f) * size.Y), size);
        var o = rect.Owner;

        var shadow = Ui.Image(Ui.Stretch(scene, o, "Shadow", Vector2.Zero, Vector2.One).Owner, TitleArt.Shadow, Color32.White);
        var edge = Ui.Image(Ui.Stretch(scene, o, "Edge", Vector2.Zero, Vector2.One).Owner, TitleArt.CardEdge, Color32.White);
        var face = Ui.Image(Ui.Stretch(scene, o, "Face", Vector2.Zero, Vector2.One).Owner, TitleArt.Front, Color32.White);
        // The visible layers ignore taps, as the letter does, leaving them to the Tap child.
        shadow.RaycastTarget = edge.RaycastTarget = face.RaycastTarget = false;

        string letter = Letters[i].ToString();
        var letterRect = Ui.Stretch(scene, o, "Letter", new Vector2(0f, share.Y - 0.4f), new Vector2(1f, share.Y + 0.4f));
        var text = letterRect.Owner.AddComponent<Text>();
        text.Content = letter;
        text.FontSize = TitleFont;
        text.Weight = FontWeight.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = TitleArt.FrontInk;
        text.RaycastTarget = false;

        // The tap area is the card's middle band, so the interlocking rows do not steal each other's taps.
        var hit = Ui.Stretch(scene, o, "Tap", new Vector2(0.06f, share.Y - 0.33f), new Vector2(0.94f, share.Y + 0.33f));
        // A clear image without a sprite gives the button an area to hit and shows nothing. The
        // button's target graphic is the face instead, the layer a player sees.
        Ui.Image(hit.Owner, null, Color32.Clear);
        var button = hit.Owner.AddComponent<Button>();
        button.TargetGraphic = face;

        // The delays set below grow by 0.11 a tile and alternate between the rows: F at 0.9, S at
        // 1.01, L at 1.12, and so on to the last E at 0.9 + 0.11 * 7 = 1.67.
        var turn = o.AddComponent<Turn>();
        turn.Foregr = face;
        turn.Shadow = shadow;
        turn.Sprt = edge;
        // The order counts: the letter face goes in first and the pip side second, matching pri
        // before sec and facn before sacn.
        turn.sprts.Add(TitleArt.Front);
        turn.sprts.Add(TitleArt.Back(Pips[i]));
        turn.lttr = text;
        turn.pri = letter;
        turn.sec = letter;
        // A wave from left to right: the tiles by their place across both rows.
        turn.dely = 0.9f + 0.11f * (2 * col + row);
        // The first number is the tile's place in the counting sequence, so the last E gets 0 and
        // the F gets 7; the second is outside the sequence.
        turn.facn = Pips[i];
        turn.sacn = NoNumber;
        turn.hm = hm;
        turn.priInk = TitleArt.FrontInk;
        turn.secInk = TitleArt.BackInk;
        button.OnClick.AddListener(turn.StartTurnn);
    }

    // ---- panels ----

    /// <summary>A panel that slides and fades: "LvlsInAnim" brings it in from the right, "LvlsOutAnim" from the left.</summary>
    private static Animation Panel(Scene scene, SceneObject region, string name, bool homeIn)
    {
        var rect = Ui.Stretch(scene, region, name, Vector2.Zero, Vector2.One);
        var o = rect.Owner;
        // The clips' alpha tracks act on a CanvasGroup, so the panel needs one to fade as a whole.
        o.AddComponent<CanvasGroup>();
        o.AddComponent<TapsWhenShown>();
        var anim = o.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        var inClip = new AnimationClip(HomeMan.InClip, ClipLength);
        if (homeIn)
        {
            // The first view of the home screen is whole from its first frame and only settles into place.
            inClip.Track("", ClipProperty.AnchoredPositionX, Key(0f, 0f), Key(ClipLength, 0f))
                .Track("", ClipProperty.AnchoredPositionY, CurveInterpolation.Smooth, Key(0f, -36f), Key(ClipLength, 0f))
                .Track("", ClipProperty.CanvasGroupAlpha, Key(0f, 1f), Key(ClipLength, 1f));
        }
        else
        {
            // The alpha is full at 0.45 while the slide goes on to 0.6, so the panel can be read
            // before it comes to rest.
            inClip.Track("", ClipProperty.AnchoredPositionX, CurveInterpolation.Smooth, Key(0f, Push), Key(ClipLength, 0f))
                .Track("", ClipProperty.AnchoredPositionY, Key(0f, 0f), Key(ClipLength, 0f))
                .Track("", ClipProperty.CanvasGroupAlpha, CurveInterpolation.Smooth, Key(0f, 0f), Key(0.45f, 1f), Key(ClipLength, 1f));
        }
        // Despite its name this clip also ends at rest and fully visible. Both clips set X, Y and
        // alpha even where a value stays constant, so a clip started after another was cut short
        // still brings the panel home, for example from the home panel's Y of -36.
        var outClip = new AnimationClip(HomeMan.OutClip, ClipLength)
            .Track("", ClipProperty.AnchoredPositionX, CurveInterpolation.Smooth, Key(0f, -Push), Key(ClipLength, 0f))
            .Track("", ClipProperty.AnchoredPositionY, Key(0f, 0f), Key(ClipLength, 0f))
            .Track("", ClipProperty.CanvasGroupAlpha, CurveInterpolation.Smooth, Key(0f, 0f), Key(0.45f, 1f), Key(ClipLength, 1f));
        anim.AddClip(inClip);
        anim.AddClip(outClip);
        return anim;
    }

    /// <summary>
    /// The home panel is the one of the three left active, so it is the first to be seen. Its pills
    /// are given no SchemeTint, so a scheme change made through hm.schemeParts leaves their colours
    /// alone.
    /// </summary>
    private static void BuildHome(Scene scene, SceneObject region, HomeMan hm)
    {
        var anim = Panel(scene, region, "Home", homeIn: true);
        hm.SlideAnim = anim;
        var o = anim.Owner;
        var centre = new Vector2(0.5f, 0.5f);

        var play = Pill(scene, o, "Play button", centre, new Vector2(0f, 280f), new Vector2(600f, 200f), HomeMan.Accent, hm, hm.LoadLvls);
        hm.txts[4] = PillLabel(scene, play, Texts.HomeEng[4], 78f, Color32.White, FontWeight.Bold, Icons.Play, 84f);

        var options = Pill(scene, o, "Options button", centre, new Vector2(0f, 70f), new Vector2(520f, 156f), HomeMan.LightPlate, hm, hm.OpenCloseOptions);
        hm.txts[5] = PillLabel(scene, options, Texts.HomeEng[5], 54f, AccentInk, FontWeight.SemiBold, null, 0f);

        var ach = Pill(scene, o, "Achievements button", centre, new Vector2(0f, -120f), new Vector2(520f, 156f), HomeMan.LightPlate, hm, hm.AchUI);
        hm.txts[6] = PillLabel(scene, ach, Texts.HomeEng[6], 54f, AccentInk, FontWeight.SemiBold, Icons.Trophy, 64f);

        var signIn = Pill(scene, o, "Sign-in button", centre, new Vector2(0f, -310f), new Vector2(520f, 156f), HomeMan.LightPlate, hm, hm.GPlaygames);
        hm.txts[7] = PillLabel(scene, signIn, Texts.HomeEng[7], 54f, AccentInk, FontWeight.SemiBold, null, 0f);

        var result = Ui.Rect(scene, o, "Sign-in result", centre, new Vector2(0f, -440f), new Vector2(900f, 70f));
        hm.restxt = Ui.Label(scene, result.Owner, "Text", "", 40f, HomeMan.LightInk);
    }

    private static void BuildOptions(Scene scene, SceneObject region, HomeMan hm)
    {
        var anim = Panel(scene, region, "Options", homeIn: false);
        hm.OptAnim = anim;
        var o = anim.Owner;
        Header(scene, o, hm, 8, hm.OpenCloseOptions);

        for (int i = 0; i < HomeSettings.All.Count; i++)
        {
            // Declared inside the loop so that each button's lambda captures its own setting.
            // Reading All[i] within the lambda would use the final i, which is past the end of the
            // list.
            var setting = HomeSettings.All[i];
            var icon = Setting(scene, o, hm, setting.Name, HomeSettings.Cell(i), setting.Label, setting.OnAccent ? HomeMan.Accent : null,
                setting.Icon(), setting.OnAccent ? HomeMan.SettingOn : HomeMan.LightIcon, () => setting.Apply(hm));
            setting.Keep(hm, icon);
        }

        var about = Pill(scene, o, "About button", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(480f, 150f), HomeMan.LightPlate, hm, hm.OpenCloseInfo);
        Scheme(hm, about.TargetGraphic, HomeMan.LightPlate, HomeMan.DarkPlate);
        hm.txts[9] = PillLabel(scene, about, Texts.HomeEng[9], 52f, HomeMan.LightInk, FontWeight.SemiBold, Icons.Info, 70f, hm);
        // Switched off only when complete. The manager holds the panel's Animation and can reach
        // the panel through its Owner.
        anim.Owner.SetActive(false);
    }

    private static void BuildInfo(Scene scene, SceneObject region, HomeMan hm)
    {
        var anim = Panel(scene, region, "Info", homeIn: false);
        hm.InfoAnim = anim;
        var o = anim.Owner;
        Header(scene, o, hm, 10, hm.OpenCloseInfo);

        var bodyRect = Ui.Stretch(scene, o, "About text", new Vector2(0.07f, 0.63f), new Vector2(0.93f, 0.85f));
        var body = bodyRect.Owner.AddComponent<Text>();
        body.Content = Texts.HomeEng[11];
        body.Weight = FontWeight.Regular;
        body.FontSize = 42f;
        // Best fit lets a longer wording shrink from 42 to 30 to stay inside its box.
        body.ResizeTextForBestFit = true;
        body.ResizeTextMinSize = 30f;
        body.ResizeTextMaxSize = 42f;
        body.Alignment = TextAnchor.MiddleCenter;
        body.Color = HomeMan.LightInk;
        body.RaycastTarget = false;
        hm.txts[11] = body;

        // Two columns of links: 440 wide with centres 470 apart, they leave 30 between them.
        InfoLink(scene, o, hm, 12, new Vector2(-235f, 0f), 0.52f, hm.Rate);
        InfoLink(scene, o, hm, 13, new Vector2(235f, 0f), 0.52f, hm.EmailUs);
        InfoLink(scene, o, hm, 14, new Vector2(-235f, 0f), 0.37f, hm.Vintor);
        InfoLink(scene, o, hm, 15, new Vector2(235f, 0f), 0.37f, hm.Fb);

        var more = Ui.Stretch(scene, o, "More games", new Vector2(0.1f, 0.22f), new Vector2(0.9f, 0.27f));
        hm.txts[16] = Ui.Label(scene, more.Owner, "Text", Texts.HomeEng[16], 40f, HomeMan.LightInk);
        InfoLink(scene, o, hm, 17, new Vector2(-235f, 0f), 0.14f, hm.Marrowind);
        InfoLink(scene, o, hm, 18, new Vector2(235f, 0f), 0.14f, hm.Zendri);

        var thanks = Ui.Rect(scene, o, "Thanks", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(900f, 56f));
        hm.txts[19] = Ui.Label(scene, thanks.Owner, "Text", Texts.HomeEng[19], 36f, HomeMan.LightInk, FontWeight.Regular);
        anim.Owner.SetActive(false);
    }

    /// <summary>A panel's title with the round back button beside it.</summary>
    private static void Header(Scene scene, SceneObject panel, HomeMan hm, int label, Action back)
    {
        var rect = Ui.Rect(scene, panel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(640f, 120f));
        // The label number serves twice, as the slot in hm.txts and as the index of the English
        // text; InfoLink and Setting use theirs the same way.
        hm.txts[label] = Ui.Label(scene, rect.Owner, "Text", Texts.HomeEng[label], 80f, HomeMan.LightInk, FontWeight.Bold);
        Round(scene, panel, hm, "Back", new Vector2(0f, 1f), new Vector2(100f, -80f), 130f, null, Icons.Back, HomeMan.LightIcon, back);
    }

    /// <summary>
    /// x is the whole offset from the anchor, in canvas units, while y is the anchor's height as a
    /// share of the panel. Rows therefore spread with the panel's height, and the columns keep a
    /// fixed distance.
    /// </summary>
    private static void InfoLink(Scene scene, SceneObject panel, HomeMan hm, int label, Vector2 x, float y, Action open)
    {
        var b = Pill(scene, panel, Texts.HomeEng[label], new Vector2(0.5f, y), x, new Vector2(440f, 130f), HomeMan.LightPlate, hm, open);
        Scheme(hm, b.TargetGraphic, HomeMan.LightPlate, HomeMan.DarkPlate);
        var text = PillLabel(scene, b, Texts.HomeEng[label], 44f, HomeMan.LightInk, FontWeight.SemiBold, null, 0f);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 28f;
        text.ResizeTextMaxSize = 44f;
        hm.txts[label] = text;
    }

    /// <summary>A round setting button with its caption below; returns the icon, which the manager tints.</summary>
    private static Image Setting(Scene scene, SceneObject panel, HomeMan hm, string name, Vector2 pos, int label,
        Color32? disc, Sprite icon, Color32 iconColor, Action onClick)
    {
        // The icon is kept out of the scheme list because the manager colours it by itself; a
        // SchemeTint would overwrite that colour at the next scheme change.
        var image = Round(scene, panel, hm, name, new Vector2(0.5f, 0.5f), pos, 180f, disc, icon, iconColor, onClick, schemeIcon: false);
        // The caption's centre is 140 below the button's. With a radius of 90 and a caption 70
        // high, 15 units stay free between them.
        var caption = Ui.Rect(scene, panel, name + " caption", new Vector2(0.5f, 0.5f), pos + new Vector2(0f, -140f), new Vector2(400f, 70f));
        hm.txts[label] = Ui.Label(scene, caption.Owner, "Text", Texts.HomeEng[label], 46f, HomeMan.LightInk);
        return image;
    }

    /// <summary>
    /// A round button: a plate in <paramref name="disc"/>, or a plate that follows the scheme when null, with
    /// an icon; returns the icon's image.
    /// </summary>
    private static Image Round(Scene scene, SceneObject parent, HomeMan hm, string name, Vector2 anchor, Vector2 pos, float size,
        Color32? disc, Sprite icon, Color32 iconColor, Action onClick, bool schemeIcon = true)
    {
        var b = Ui.Button(scene, parent, name, anchor, pos, new Vector2(size, size), Icons.RoundButton, disc ?? HomeMan.LightPlate, onClick);
        b.OnClick.AddListener(hm.Click);
        // Only a button without its own disc colour follows the scheme; a coloured disc and its
        // icon keep the colours given here.
        if (disc is null) Scheme(hm, b.TargetGraphic, HomeMan.LightPlate, HomeMan.DarkPlate);
        // The icon covers the middle 60 % of the button: 78 units on the back button of 130, 108
        // on a setting of 180.
        var iconRect = Ui.Stretch(scene, b.Owner, "Icon", new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f));
        var img = Ui.Image(iconRect.Owner, icon, iconColor);
        img.RaycastTarget = false;
        if (disc is null && schemeIcon) Scheme(hm, img, HomeMan.LightIcon, HomeMan.DarkInk);
        return img;
    }

    /// <summary>
    /// Returns the button so that callers can add a label and, through its target graphic, a scheme
    /// tint. hm.Click is added here, so callers pass only the button's own action.
    /// </summary>
    private static Button Pill(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
        Color32 plate, HomeMan hm, Action onClick)
    {
        var b = Ui.Button(scene, parent, name, anchor, pos, size, Icons.PillButton, plate, onClick);
        b.OnClick.AddListener(hm.Click);
        return b;
    }

    /// <summary>The label of a pill, with an icon before it when given (the two kept together in the middle).</summary>
    private static Text PillLabel(Scene scene, Button pill, string text, float size, Color32 color, FontWeight weight,
        Sprite? icon, float iconSize, HomeMan? schemeOwner = null)
    {
        // Clear of the pill's round ends: long labels shrink rather than touch the rim.
        float pad = MathF.Max(24f, (pill.Owner.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f) * 0.45f);
        // A pill 520 by 156 keeps 0.45 * 156 = 70.2 free at each side and leaves 379.6 for the
        // label; below a height of about 53 the floor of 24 applies. With an icon, IconBesideLabel
        // later replaces the two X offsets.
        var area = Ui.Stretch(scene, pill.Owner, "Label", Vector2.Zero, Vector2.One, new Vector2(pad, 8f), new Vector2(-pad, -8f));
        var label = Ui.Label(scene, area.Owner, "Text", text, size, color, weight);
        if (icon is not null)
        {
            // Starts in the middle; IconBesideLabel then moves it sideways and keeps the Y of 2.
            var iconRect = Ui.Rect(scene, pill.Owner, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(iconSize, iconSize));
            var img = Ui.Image(iconRect.Owner, icon, color);
            img.RaycastTarget = false;
            // Without a scheme owner the icon stays in the label's colour.
            if (schemeOwner is not null) Scheme(schemeOwner, img, HomeMan.LightIcon, HomeMan.DarkInk);
            var pair = pill.Owner.AddComponent<IconBesideLabel>();
            pair.icon = iconRect;
            pair.label = label;
            pair.area = area;
        }
        return label;
    }

    /// <summary>
    /// Registers a graphic for scheme changes without colouring it now. Callers create the graphic
    /// in its light colour, and the dark one appears only when Apply is called on the tint stored
    /// in hm.schemeParts. A null graphic is skipped, since a button's target graphic may be null.
    /// </summary>
    private static void Scheme(HomeMan hm, Graphic? graphic, Color32 light, Color32 dark)
    {
        if (graphic is null) return;
        var tint = graphic.Owner.AddComponent<SchemeTint>();
        tint.graphic = graphic;
        tint.light = light;
        tint.dark = dark;
        hm.schemeParts.Add(tint);
    }

    // ---- achievements ----

    private const int PerPage = 5;

    /// <summary>
    /// Builds the list on a canvas of its own with a higher sort order, so that it lies over the
    /// home screen, and hands its parts to the AchievementsScreen. The rows are left without
    /// wording here; only their number comes from GPGSIds.
    /// </summary>
    private static AchievementsScreen BuildAchievements(Scene scene, HomeMan hm, HomeLayout layout)
    {
        var canvas = Ui.Canvas(scene, "Achievements UI", sortOrder: 10);
        var root = Ui.Stretch(scene, canvas, "Achievements", Vector2.Zero, Vector2.One).Owner;
        var screen = root.AddComponent<AchievementsScreen>();
        screen.sheet = Ui.Image(root, null, HomeMan.LightBackground);
        // The package picture behind the list, as on every other screen.
        var picture = Ui.Rect(scene, root, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        // The stored page counts from 0 and the pictures from 1, hence the + 1 on the next line.
        // Clamping makes a stored value beyond the last package pick the last one.
        int package = Math.Clamp(scene.Host.Keys.GetInt(KeyNames.Page), 0, LevelSelectScene.Packages - 1);
        Ui.Image(picture.Owner, BoardArt.Background(package + 1, scene.Host.Keys.GetInt(KeyNames.Dark) == 1), Color32.White).RaycastTarget = false;
        picture.Owner.AddComponent<CoverParent>();
        screen.trophy = Icons.Trophy;
        screen.locked = Icons.Lock;

        // A starting size only: HomeLayout widens or narrows the column with the window, up to
        // 1240.
        var column = Ui.Rect(scene, root, "Column", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 1860f));
        layout.listColumn = column;
        layout.list = screen;
        var col = column.Owner;

        // The header is stacked in bands measured down from the column's top: title 30 to 140,
        // count to 192, player to 240, with the pages starting at 262. The 160 at each side keeps
        // the title clear of the Close button, which reaches 125 in from the right edge.
        var titleRect = Ui.Stretch(scene, col, "Title", new Vector2(0f, 1f), Vector2.One, new Vector2(160f, -140f), new Vector2(-160f, -30f));
        screen.title = Ui.Label(scene, titleRect.Owner, "Text", Texts.AchievementsEng[0], 76f, HomeMan.LightInk, FontWeight.Bold);
        screen.inks.Add(screen.title);
        var countRect = Ui.Stretch(scene, col, "Count", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -192f), new Vector2(0f, -140f));
        screen.count = Ui.Label(scene, countRect.Owner, "Text", "", 40f, HomeMan.LightInk);
        var playerRect = Ui.Stretch(scene, col, "Player", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -240f), new Vector2(0f, -192f));
        screen.player = Ui.Label(scene, playerRect.Owner, "Text", "", 36f, HomeMan.LightInk, FontWeight.Regular);

        ListButton(scene, col, screen, "Close", new Vector2(1f, 1f), new Vector2(-70f, -85f), Icons.Close, hm, screen.Close);
        var signOut = Ui.Button(scene, col, "Sign out", new Vector2(1f, 1f), new Vector2(-135f, -215f), new Vector2(240f, 72f), Icons.PillButton, HomeMan.LightPlate, screen.SignOut);
        signOut.OnClick.AddListener(hm.Click);
        screen.plates.Add(signOut.TargetGraphic as Image);
        var signOutLabel = Ui.Label(scene, Ui.Stretch(scene, signOut.Owner, "Label", Vector2.Zero, Vector2.One, new Vector2(16f, 6f), new Vector2(-16f, -6f)).Owner,
            "Text", Texts.AchievementsEng[3], 32f, HomeMan.LightInk);
        signOutLabel.ResizeTextForBestFit = true;
        signOutLabel.ResizeTextMinSize = 22f;
        signOutLabel.ResizeTextMaxSize = 32f;
        screen.inks.Add(signOutLabel);
        screen.signOut = signOut;
        screen.signOutLabel = signOutLabel;

        var view = Ui.Stretch(scene, col, "Pages", Vector2.Zero, Vector2.One, new Vector2(0f, 150f), new Vector2(0f, -262f));
        Ui.Image(view.Owner, null, Color32.Clear);
        var content = Ui.Stretch(scene, view.Owner, "Content", Vector2.Zero, Vector2.One);
        var pages = view.Owner.AddComponent<PagedScrollView>();
        pages.Content = content;
        screen.pages = pages;

        int total = GPGSIds.AchievementNames.Count;
        // Rounds up: 11 achievements give (11 + 4) / 5 = 3 pages, and none give 0.
        int pageCount = (total + PerPage - 1) / PerPage;
        for (int p = 0; p < pageCount; p++)
        {
            var page = Ui.Stretch(scene, content.Owner, "Page " + (p + 1), Vector2.Zero, Vector2.One).Owner;
            // Entries are appended in achievement order, so number n is row n % 5 of page n / 5.
            // The second condition ends the last page early: with 11 achievements it holds one
            // row.
            for (int r = 0; r < PerPage && p * PerPage + r < total; r++)
                screen.entries.Add(Entry(scene, page, r));
        }

        ListButton(scene, col, screen, "Previous", new Vector2(0f, 0f), new Vector2(70f, 62f), Icons.Back, hm, screen.PageLeft);
        var next = ListButton(scene, col, screen, "Next", new Vector2(1f, 0f), new Vector2(-70f, 62f), Icons.Back, hm, screen.PageRight);
        // The same chevron, mirrored.
        next.Owner.GetChild(0)!.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        for (int i = 0; i < pageCount; i++)
        {
            // Centres the dots 48 apart: three pages give -48, 0 and 48. Dividing by 2f matters
            // for even counts, where four pages need -72, -24, 24 and 72.
            var dot = Ui.Rect(scene, col, "Dot " + (i + 1), new Vector2(0.5f, 0f), new Vector2((i - (pageCount - 1) / 2f) * 48f, 62f), new Vector2(26f, 26f));
            var img = Ui.Image(dot.Owner, Icons.Dot, HomeMan.Accent);
            img.RaycastTarget = false;
            screen.dots.Add(img);
        }

        // Hidden from the start; the caller stores the returned screen as hm.achList.
        root.SetActive(false);
        return screen;
    }

    private static Button ListButton(Scene scene, SceneObject parent, AchievementsScreen screen, string name, Vector2 anchor, Vector2 pos,
        Sprite icon, HomeMan hm, Action onClick)
    {
        var b = Ui.Button(scene, parent, name, anchor, pos, new Vector2(110f, 110f), Icons.RoundButton, HomeMan.LightPlate, onClick);
        b.OnClick.AddListener(hm.Click);
        screen.plates.Add(b.TargetGraphic as Image);
        // This has to stay the button's first child, because BuildAchievements mirrors the Next
        // button's chevron through GetChild(0).
        var iconRect = Ui.Stretch(scene, b.Owner, "Icon", new Vector2(0.22f, 0.22f), new Vector2(0.78f, 0.78f));
        var img = Ui.Image(iconRect.Owner, icon, HomeMan.LightIcon);
        img.RaycastTarget = false;
        screen.inks.Add(img);
        return b;
    }

    private static AchievementEntry Entry(Scene scene, SceneObject page, int row)
    {
        // Rows are counted from the top while anchors rise from the bottom: row 0 spans 0.8 to 1
        // and row 4 spans 0 to 0.2. A page with fewer rows keeps the same row height. The casts
        // prevent integer division, which would give 0 for every row.
        float top = 1f - row / (float)PerPage, bottom = 1f - (row + 1) / (float)PerPage;
        // An inset of 6 above and below leaves 12 between neighbouring plates.
        var rect = Ui.Stretch(scene, page, "Row " + (row + 1), new Vector2(0f, bottom), new Vector2(1f, top), new Vector2(0f, 6f), new Vector2(0f, -6f));
        var e = new AchievementEntry { plate = Ui.Image(rect.Owner, MenuArt.NoticeCard, new Color32(250, 250, 250, 235)) };

        var badgeRect = Ui.Stretch(scene, rect.Owner, "Badge", new Vector2(0.015f, 0.12f), new Vector2(0.125f, 0.88f));
        e.badge = Ui.Image(badgeRect.Owner, Icons.Dot, AchievementsScreen.Gold);
        // The badge's box changes shape with the row, so the picture keeps its own proportions
        // inside it.
        e.badge.PreserveAspect = true;
        e.badge.RaycastTarget = false;
        var iconRect = Ui.Stretch(scene, badgeRect.Owner, "Icon", new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f));
        e.icon = Ui.Image(iconRect.Owner, Icons.Trophy, Color32.White);
        e.icon.PreserveAspect = true;
        e.icon.RaycastTarget = false;

        e.title = Fit(scene, rect.Owner, "Title", 0.56f, 0.94f, 50f, FontWeight.Bold);
        e.description = Fit(scene, rect.Owner, "Description", 0.28f, 0.58f, 38f, FontWeight.Regular);
        e.state = Fit(scene, rect.Owner, "State", 0.04f, 0.3f, 34f, FontWeight.SemiBold);
        return e;
    }

    /// <summary>
    /// Makes one line of a row: a label without text between two shares of the row's height,
    /// starting at 0.145 of the width, just right of the badge's edge at 0.125. Text that is too
    /// long shrinks from max down to 14.
    /// </summary>
    private static Text Fit(Scene scene, SceneObject row, string name, float y0, float y1, float max, FontWeight weight)
    {
        var rect = Ui.Stretch(scene, row, name, new Vector2(0.145f, y0), new Vector2(0.98f, y1));
        var t = Ui.Label(scene, rect.Owner, "Text", "", max, HomeMan.LightInk, weight, TextAnchor.MiddleLeft);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 14f;
        t.ResizeTextMaxSize = max;
        return t;
    }
}

/// <summary>A graphic's colour in each scheme; the home screen applies it when the scheme changes.</summary>
public sealed class SchemeTint : Component
{
    public Graphic? graphic;
    public Color32 light, dark;

    /// <summary>
    /// Replaces the whole colour, alpha included, so a tint set on the graphic by other code is
    /// lost at this call. Without a graphic it does nothing.
    /// </summary>
    public void Apply(bool isDark)
    {
        if (graphic is not null) graphic.Color = isDark ? dark : light;
    }
}

/// <summary>Keeps an icon and its label side by side in the middle of a button, whatever the wording's length.</summary>
public sealed class IconBesideLabel : Behaviour
{
    private const float Gap = 22f;

    public RectTransform? icon, area;
    public Text? label;
    private string? _laidOut;

    protected override void Update()
    {
        // Lays out again only when the label holds a different string object. A change of font
        // size or icon size alone does not trigger it, and content that is null from the start is
        // never laid out.
        if (icon is null || area is null || label is null || ReferenceEquals(label.Content, _laidOut)) return;
        _laidOut = label.Content;
        float w = label.PreferredWidth, size = icon.SizeDelta.X;
        // The label's area moves right by half the icon and gap, to make room on the left. An icon
        // of 84 gives (84 + 22) / 2 = 53, so the X offsets become 77 and 29.
        float shift = (size + Gap) * 0.5f;
        area.OffsetMin = area.OffsetMin with { X = 24f + shift };
        area.OffsetMax = area.OffsetMax with { X = -24f + shift };
        // Puts the icon's left edge at the left end of the centred pair. With an icon of 84 and
        // text 200 wide the pair is 306 wide, so the icon's centre goes to -153 + 42 = -111; its
        // right edge at -69 is 22 from centred text starting at 53 - 100 = -47.
        icon.AnchoredPosition = icon.AnchoredPosition with { X = -(size + Gap + w) * 0.5f + size * 0.5f };
    }
}
