/*
 * Authors a whole scene in one pass: Build creates the objects from back to front and hands the
 * MainMan component the lists and references it works on later. BuildPage runs once per package
 * and calls LevelButton for its 24 levels, and LevelButton appends to MainMan's lists as it goes.
 * A level's place in LevelNames is therefore also its place in those lists, and building in
 * another order would break the match. Once the scene runs, ProgressMarks reads the same lists and
 * keeps the ticks up to date. MenuArt supplies the pictures, each drawn by code and held as one
 * shared sprite.
 */
using System.Globalization;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Menus;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;
using Flipside.Game.Services;

namespace Flipside.Game.Scenes;

/// <summary>
/// Authors the level-select screen "Lvls": the package backgrounds, the header with the count of
/// flawless levels and the best endless score, four package pages of 24 hexagonal level buttons in a
/// paged view with its dots and arrows, the endless button, and the card that says when something is
/// not ready yet. A window wider than tall gets a six-by-four grid and the endless button in the header.
/// </summary>
public static class LevelSelectScene
{
    public const string Name = "Lvls";
    /// <summary>
    /// PerPackage has to divide evenly by both column counts, 4 and 6, because BuildPage gets its
    /// rows by integer division. Changing Packages also touches PackageLabel, the Fixed calls for
    /// the package names, the 1.5 that centres the dots and the "0 / 96" text.
    /// </summary>
    public const int Packages = 4, PerPackage = 24;

    public static readonly Color32 Ink = new(76, 76, 76);
    public static readonly Color32 DarkInk = new(200, 200, 200);
    public static readonly Color32 LightBackground = new(218, 220, 220);
    /// <summary>The endless button's plate: the gem's violet, the same in both schemes under a white label.</summary>
    public static readonly Color32 EndlessPlate = new(132, 92, 214);

    // Level plates: slate tiles that carry white numbers and the package colours in both schemes.
    private static readonly Color32 TileLight = new(84, 94, 102);
    private static readonly Color32 TileDark = new(70, 76, 82);

    // A level button's rectangle before the screen scales it by 1.3 × 1.2: a regular pointy-top hex after.
    private const float ButtonW = 150f, ButtonH = 187.5f;
    /// <summary>
    /// Distances between button centres, for the scaled size of 195 by 225. Odd rows shift by half
    /// of PitchX, so a neighbour in the next row is √(106² + 184²) ≈ 212 away, the same as a
    /// neighbour in the row.
    /// </summary>
    private const float PitchX = 212f, PitchY = 184f;
    /// <summary>
    /// Height kept free above the hexes for the package's name, in the grid's own design units.
    /// BuildPage adds it to the design height and moves the buttons down by half of it.
    /// </summary>
    private const float PageHeader = 120f;

    /// <summary>The 96 level names in play order: "1.1" … "4.24".</summary>
    public static List<string> LevelNames()
    {
        // Name "p.l" lands at index (p − 1) × 24 + (l − 1), so "2.3" is at 26. The same string is
        // the scene name a button loads and the source of the level's won key, so the format can't
        // change here alone.
        var names = new List<string>(Packages * PerPackage);
        for (int p = 1; p <= Packages; p++)
            for (int l = 1; l <= PerPackage; l++) names.Add(p.ToString(CultureInfo.InvariantCulture) + "." + l.ToString(CultureInfo.InvariantCulture));
        return names;
    }

    public static void Build(Scene scene) => Build(scene, out _);

    /// <summary>
    /// Gives the caller the MainMan component as well. By the time it returns, the component has
    /// its lists, buttons, pager and notice.
    /// </summary>
    public static void Build(Scene scene, out MainMan screen)
    {
        var host = scene.Host;
        // Scheme, language and window shape are read once here and baked into colours, texts and
        // positions. The comparison for wide is strict, so a square window gets the tall header.
        bool dark = host.Keys.GetInt(KeyNames.Dark) == 1;
        bool turkish = Texts.Turkish(host);
        bool wide = host.ScreenSize.X > host.ScreenSize.Y;
        var ink = dark ? DarkInk : Ink;

        var camObj = scene.CreateObject("Main Camera", tag: "MainCamera");
        camObj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = LightBackground;
        // One audio source shared by the closures of the header and level buttons. Its clip is set
        // too, but the buttons play through PlayOneShot with the clip named.
        var click = camObj.AddComponent<AudioSource>();
        click.Clip = GameSounds.Click;

        var mmObj = scene.CreateObject("MainMan");
        var mm = mmObj.AddComponent<MainMan>();
        screen = mm;
        mm.comst = LevelNames();
        // One zero per level, parallel to comst. ProgressMarks looks a level's state up here by
        // the same index.
        mm.comstates = new List<int>(new int[mm.comst.Count]);
        // These are the same sprite instances that LevelButton puts on the markers. ProgressMarks
        // tells a locked level from an open one by reference, so an equal-looking copy would not
        // be recognised.
        mm.sprts = [MenuArt.OpenMark, Icons.Lock];
        mm.lg = FontWeight.Bold;

        // Backgrounds, one per page, behind everything; the screen shows the one of the stored page.
        var bgCanvas = Ui.Canvas(scene, "Backgrounds", sortOrder: -10);
        for (int p = 0; p < Packages; p++)
        {
            var bg = Ui.Rect(scene, bgCanvas, $"Background {p + 1}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
            var img = Ui.Image(bg.Owner, BoardArt.Background(p + 1, dark), Color32.White);
            img.RaycastTarget = false;
            bg.Owner.AddComponent<CoverParent>();
            // Added in page order, so the index in bgCanvass is the zero-based page. All four are
            // switched off below and stay hidden until something activates one.
            mm.bgCanvass.Add(bg.Owner.AddComponent<CanvasGroup>());
            bg.Owner.SetActive(false);
        }

        var canvas = Ui.Canvas(scene);
        var content = Ui.Stretch(scene, canvas, "Content", Vector2.Zero, Vector2.One).Owner;
        // The slide clips animate this object's own position and its group's alpha, so the
        // CanvasGroup has to sit on the same object as the Animation.
        mm.contentGroup = content.AddComponent<CanvasGroup>();
        var anim = content.AddComponent<Animation>();
        // Two clips with opposite directions are added, so neither may start by itself; which one
        // fits depends on where the player came from.
        anim.PlayAutomatically = false;
        anim.AddClip(SlideClip("LvlsInAnim", 1f));
        anim.AddClip(SlideClip("LvlsOutAnim", -1f));
        mm.lvlsAnim = anim;

        // Slots parallel to Texts.LevelsEng: 0 title, 1 and 2 the stat captions, 3, 4, 5 and 7 the
        // package names, 6 the subtitle. Fixed stores a label in its slot and returns it; a slot
        // without a label stays null.
        var texts = new Text?[Texts.LevelsEng.Length];
        Text Fixed(int i, Text t) { texts[i] = t; return t; }

        // ---- header: back, title, the flawless count and the best endless score ----
        // Laid out at a design size and scaled down to fit narrower windows.
        var rowSize = wide ? new Vector2(1860f, 170f) : new Vector2(1080f, 410f);
        // Anchored to the window's top edge and 10 units taller than the row. The pages below
        // start at the row's height plus 20, which leaves another 10 units between them.
        var headerArea = Ui.Stretch(scene, content, "Header", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -rowSize.Y - 10f), Vector2.Zero).Owner;
        var row = Ui.Rect(scene, headerArea, "Row", new Vector2(0.5f, 1f), Vector2.Zero, rowSize, new Vector2(0.5f, 1f));
        var rowFit = row.Owner.AddComponent<FitInside>();
        rowFit.design = rowSize;
        var header = row.Owner;
        // Children are anchored at the row's centre, so top − 100 means 100 below its upper edge.
        // In the tall row of 410 that is 205 − 100 = 105.
        float top = rowSize.Y * 0.5f;
        var centre = new Vector2(0.5f, 0.5f);

        RoundButton(scene, header, "Back", centre, wide ? new Vector2(-866f, 0f) : new Vector2(-448f, top - 100f), wide ? 120f : 128f, Icons.Back, dark, () =>
        {
            click.PlayOneShot(GameSounds.Click);
            mm.LoadHome();
        });
        // The player's own levels, the editor and the daily puzzle.
        RoundButton(scene, header, "Create", centre, wide ? new Vector2(395f, 0f) : new Vector2(448f, top - 100f), wide ? 120f : 128f, Editor.MakerIcons.Create, dark, () =>
        {
            click.PlayOneShot(GameSounds.Click);
            mm.LoadScene(YoursScene.Name);
        });
        var titleCentre = wide ? new Vector2(-585f, top - 60f) : new Vector2(0f, top - 75f);
        var titleHolder = Ui.Rect(scene, header, "Title", centre, titleCentre, wide ? new Vector2(420f, 120f) : new Vector2(720f, 150f)).Owner;
        var title = Fixed(0, TopLabel(scene, titleHolder, "Text", Texts.LevelsEng[0], wide ? 70f : 88f, FontWeight.Bold, wide ? new Vector2(420f, 84f) : new Vector2(720f, 110f)));
        title.Owner.AddComponent<Shadow>().EffectColor = new Color32(0, 0, 0, 30);
        var subCentre = wide ? new Vector2(-585f, top - 134f) : new Vector2(0f, top - 170f);
        var subHolder = Ui.Rect(scene, header, "Subtitle", centre, subCentre, wide ? new Vector2(420f, 70f) : new Vector2(720f, 100f)).Owner;
        Fixed(6, TopLabel(scene, subHolder, "Text", Texts.LevelsEng[6], wide ? 32f : 38f, FontWeight.SemiBold, wide ? new Vector2(420f, 42f) : new Vector2(720f, 56f)));

        var statsSize = wide ? new Vector2(560f, 140f) : new Vector2(880f, 150f);
        var stats = Ui.Rect(scene, header, "Stats", centre, wide ? new Vector2(30f, 0f) : new Vector2(0f, top - 322f), statsSize).Owner;
        Ui.Image(stats, MenuArt.StatsCard, new Color32(242, 242, 242)).RaycastTarget = false;
        var statInk = dark ? DarkInk : Ink;
        // x0 picks the half of the card: 0 for the left, 0.5 for the right. Stat leaves both texts
        // empty, so value and caption are filled in right after each call.
        mm.LvlComTxt = Stat(scene, stats, "Flawless", 0f, MenuArt.Star, MainMan.PackageColours[0], out var flawCaption, statInk, wide);
        mm.LvlComTxt.Content = "0 / 96";
        Fixed(1, flawCaption);
        flawCaption.Content = Texts.LevelsEng[1];
        mm.EndlsHighTxt = Stat(scene, stats, "Endless best", 0.5f, Icons.Podium, EndlessPlate, out var bestCaption, statInk, wide);
        mm.EndlsHighTxt.Content = "–";
        Fixed(2, bestCaption);
        bestCaption.Content = Texts.LevelsEng[2];
        // Both anchors share x = 0.5, so the offsets of ±1.5 alone give the line its 3 units of
        // width, while its height follows the card from 22% to 78%.
        var divider = Ui.Stretch(scene, stats, "Divider", new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.78f), new Vector2(-1.5f, 0f), new Vector2(1.5f, 0f));
        Ui.Image(divider.Owner, null, new Color32(120, 120, 120, 60)).RaycastTarget = false;

        // ---- pages ----
        float pagesTop = rowSize.Y + 20f, pagesBottom = wide ? 110f : 380f;
        // The offsets keep the pages clear of what is fixed around them. Tall, that is 430 at the
        // top and 380 at the bottom, where the page bar sits at 322 and the endless button at 168.
        // Wide, it is 190 and 110, with only the page bar below.
        var viewRect = Ui.Stretch(scene, content, "Pages", Vector2.Zero, Vector2.One, new Vector2(0f, pagesBottom), new Vector2(0f, -pagesTop));
        var viewObj = viewRect.Owner;
        // Catches drags and the wheel over the empty parts of a page.
        Ui.Image(viewObj, null, Color32.Clear);
        // Pager, view and MainMan are linked before the dots and arrows are made, because their
        // handlers call this pager.
        var pager = viewObj.AddComponent<LevelPager>();
        var view = viewObj.AddComponent<PagedScrollView>();
        pager.view = view;
        pager.mm = mm;
        mm.ssr = pager;
        var pagesContent = Ui.Stretch(scene, viewObj, "Content", Vector2.Zero, Vector2.One);
        view.Content = pagesContent;

        // Six columns as soon as the window is not clearly portrait, so square windows keep big buttons.
        int columns = host.ScreenSize.X > host.ScreenSize.Y * 0.75f ? 6 : 4;
        var packageLabels = new Text[Packages];
        var ranges = new Text[Packages];
        // Filled by BuildPage with the star object of each level in play order, then handed to
        // MainMan complete.
        var perfect = new List<SceneObject?>(Packages * PerPackage);
        for (int p = 0; p < Packages; p++)
        {
            // Every page gets the same full-size rectangle; nothing here sets them side by side.
            var page = Ui.Stretch(scene, pagesContent.Owner, $"Package {p + 1}", Vector2.Zero, Vector2.One).Owner;
            // Needs mm.comst already filled, and has to run in package order since the buttons
            // append to MainMan's lists.
            BuildPage(scene, page, mm, p, columns, wide, dark, click, perfect, out packageLabels[p], out ranges[p]);
        }
        mm.perfectMarks = perfect;
        // The package names take slots 3, 4, 5 and 7, because 6 belongs to the subtitle.
        // PackageLabel holds the same mapping for BuildPage, and the two must agree or a label
        // would be paired with another label's text.
        Fixed(3, packageLabels[0]);
        Fixed(4, packageLabels[1]);
        Fixed(5, packageLabels[2]);
        Fixed(7, packageLabels[3]);

        // ---- dots and arrows ----
        var bar = Ui.Rect(scene, content, "Page bar", new Vector2(0.5f, 0f), new Vector2(0f, wide ? 58f : 322f), new Vector2(560f, 96f)).Owner;
        var dots = new Image?[Packages];
        for (int p = 0; p < Packages; p++)
        {
            // A copy for the closure. The loop variable itself is shared by all the handlers and
            // ends at 4, so without the copy each dot would ask for page 4, past the last one.
            int target = p;
            // The four dots stand at −96, −32, 32 and 96, between the arrows at ±230.
            var dot = Ui.Button(scene, bar, $"Dot {p + 1}", new Vector2(0.5f, 0.5f), new Vector2((p - 1.5f) * 64f, 0f), new Vector2(40f, 40f),
                Icons.Dot, Color32.White, () => pager.MoveTo(target));
            dot.Colors = FlatColours;
            // The cast gives null when the target graphic is not an Image, which is why the array
            // allows null entries.
            dots[p] = dot.TargetGraphic as Image;
        }
        pager.dots = dots;
        pager.dotIdle = dark ? new Color32(110, 110, 110) : new Color32(160, 162, 164);
        var prev = RoundButton(scene, bar, "Previous", new Vector2(0.5f, 0.5f), new Vector2(-230f, 0f), 92f, Icons.Back, dark, pager.PreviousPage).Owner;
        var next = RoundButton(scene, bar, "Next", new Vector2(0.5f, 0.5f), new Vector2(230f, 0f), 92f, Icons.Back, dark, pager.NextPage).Owner;
        // The next arrow is the back icon mirrored. This counts on the icon being the button's
        // first child, as RoundButton builds it; a child added before it would be flipped instead.
        next.Transform.GetChild(0).Owner.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        pager.previous = prev;
        pager.next = next;

        // ---- endless buttons: along the bottom when tall, in the header when wide ----
        // White on violet in both schemes, so authored in the player's language rather than swapped at start.
        string endless = (turkish ? Texts.EndlessButtonTr : Texts.EndlessButtonEng)[0];
        // Both endless buttons are built whatever the window's shape, with the wide one switched
        // off. MainMan gets them in the order tall, wide, so either can be shown without a
        // rebuild.
        var tallEndless = EndlessButton(scene, content, "Endless (tall)", new Vector2(0.5f, 0f), new Vector2(0f, 168f), new Vector2(600f, 190f),
            endless, mm, out var tallLabel);
        var wideEndless = EndlessButton(scene, header, "Endless (wide)", centre, new Vector2(690f, 0f), new Vector2(420f, 134f),
            endless, mm, out var wideLabel);
        wideEndless.SetActive(false);
        mm.endlessButtons = [tallEndless, wideEndless];

        // The two endless labels go in first, tall then wide, followed by the four ranges in
        // package order. They are kept apart from txts because their words have no slot in
        // Texts.LevelsEng.
        mm.pacTxts.Add(tallLabel);
        mm.pacTxts.Add(wideLabel);
        mm.pacTxts.AddRange(ranges);
        mm.pacSigns.Add(prev);
        mm.pacSigns.Add(next);
        mm.pacSigns.Add(stats);

        // Copies the references held at this moment, so every Fixed call has to come before it.
        // Labels and Turkish strings are matched by index.
        mm.txts.AddRange(texts);
        mm.strgsTr.AddRange(Texts.LevelsTr);

        // ---- the "not ready yet" card, over everything ----
        var noticeRect = Ui.Rect(scene, canvas, "Notice", new Vector2(0.5f, 0.5f), new Vector2(0f, wide ? -40f : 0f), new Vector2(820f, 250f));
        var noticeImg = Ui.Image(noticeRect.Owner, MenuArt.NoticeCard, dark ? new Color32(66, 66, 66) : new Color32(250, 250, 250));
        // The whole card is the button: a tap anywhere on it hides the notice. Message and icon
        // ignore raycasts so that they don't get in the way.
        var noticeButton = noticeRect.Owner.AddComponent<Button>();
        noticeButton.Colors = FlatColours;
        noticeButton.TargetGraphic = noticeImg;
        noticeRect.Owner.AddComponent<CanvasGroup>();
        var notice = noticeRect.Owner.AddComponent<LevelNotice>();
        noticeButton.OnClick.AddListener(notice.Hide);
        // The left inset of 150 leaves room for the 84-wide icon placed at 82.
        var msgRect = Ui.Stretch(scene, noticeRect.Owner, "Message", Vector2.Zero, Vector2.One, new Vector2(150f, 30f), new Vector2(-50f, -30f));
        var msg = msgRect.Owner.AddComponent<Text>();
        msg.FontSize = 40f;
        msg.ResizeTextForBestFit = true;
        msg.ResizeTextMinSize = 24f;
        msg.ResizeTextMaxSize = 40f;
        msg.Weight = FontWeight.SemiBold;
        msg.Color = ink;
        msg.Alignment = TextAnchor.MiddleLeft;
        msg.RaycastTarget = false;
        notice.message = msg;
        var noticeIcon = Ui.Rect(scene, noticeRect.Owner, "Icon", new Vector2(0f, 0.5f), new Vector2(82f, 0f), new Vector2(84f, 84f));
        Ui.Image(noticeIcon.Owner, Icons.Lock, ink).RaycastTarget = false;
        mm.notice = notice;
        // Added last, when MainMan's markers, level names and notice are all in place.
        canvas.AddComponent<ProgressMarks>().mm = mm;
    }

    /// <summary>
    /// The level buttons' marks beyond the level's own value: a tick on a level won with the extra power,
    /// nothing on one only opened (the star of a clean win is the screen's own); and the ending, once.
    /// </summary>
    public sealed class ProgressMarks : Behaviour
    {
        public MainMan? mm;
        /// <summary>
        /// Won flags by level index. Empty until Start fills it, which makes Update's loop run zero
        /// times before then.
        /// </summary>
        private bool[] _won = [];

        /// <summary>
        /// Reads the won keys once, so a key written later is not seen by this instance. Only the
        /// value 1 counts as won.
        /// </summary>
        protected override void Start()
        {
            if (mm is null) return;
            _won = new bool[mm.comst.Count];
            for (int i = 0; i < _won.Length; i++) _won[i] = Keys.GetInt(KeyNames.WonOf(mm.comst[i])) == 1;
            // The key goes from 1 to 2 before the message is shown, so the next visit finds 2 and
            // stays quiet. With no notice to show it on, the key keeps its 1 and the ending is
            // still due.
            if (Keys.GetInt(KeyNames.Ending) == 1 && mm.notice is { } notice)
            {
                Keys.SetInt(KeyNames.Ending, 2);
                notice.ShowMessage(Texts.Turkish(Host) ? Texts.EndingTr : Texts.EndingEng, 6f);
            }
        }

        // Every frame: the screen's own code swaps these pictures as levels open.
        protected override void Update()
        {
            if (mm is null) return;
            // The marker list has 97 entries, the last one for the endless button after level
            // 4.24. The bound on _won stops at 96 and leaves that marker alone.
            for (int i = 0; i < mm.LvlDots.Count && i < _won.Length; i++)
            {
                var dot = mm.LvlDots[i];
                // A marker that still shows the lock is left as it is. As soon as its picture
                // changes, the next frame handles it.
                if (dot is null || ReferenceEquals(dot.Sprite, Icons.Lock)) continue;
                // State 2 suppresses the tick, and a level without a state entry counts as not 2.
                // A won level in state 0 shows the tick; won in state 2, or not won at all, its
                // marker gets the open picture and is switched off.
                bool tick = _won[i] && (i >= mm.comstates.Count || mm.comstates[i] != 2);
                var want = tick ? MenuArt.Tick : MenuArt.OpenMark;
                // Picture and visibility are written only when they differ, so the check costs no
                // changes on a frame where nothing happened.
                if (!ReferenceEquals(dot.Sprite, want)) dot.Sprite = want;
                if (dot.Enabled != tick) dot.Enabled = tick;
            }
        }
    }

    /// <summary>Where package <paramref name="p"/>'s name is among the fixed labels.</summary>
    private static int PackageLabel(int p) => p < 3 ? 3 + p : 7;

    /// <summary>A plain tint: the graphic keeps its colour and only darkens a little while held.</summary>
    private static readonly ColorBlock FlatColours = ColorBlock.Default with { HighlightedColor = Color32.White, PressedColor = new Color32(225, 225, 225) };

    /// <summary>The screen's content slides in from one side: +1 from the right (from home), −1 from the left (back from a level).</summary>
    private static AnimationClip SlideClip(string name, float side) =>
        new AnimationClip(name, 0.6f)
            .Track("", ClipProperty.AnchoredPositionX, CurveInterpolation.Smooth, Key(0f, 260f * side), Key(0.6f, 0f))
            .Track("", ClipProperty.CanvasGroupAlpha, CurveInterpolation.Smooth, Key(0f, 0f), Key(0.45f, 1f), Key(0.6f, 1f));

    /// <summary>
    /// Builds one package page; p counts from 0, while the names shown count from 1. Returns the
    /// name and range labels through out parameters and appends one star per level to perfect.
    /// </summary>
    private static void BuildPage(Scene scene, SceneObject page, MainMan mm, int p, int cols, bool wide, bool dark, AudioSource click,
        List<SceneObject?> perfect, out Text packageLabel, out Text range)
    {
        var colour = MainMan.PackageColours[p];
        // The package's header and its grid scale together, so the header lines up with the grid's edge.
        int rows = PerPackage / cols;
        // Spans cols − 1 steps plus the half step of the odd rows, one scaled button and a margin
        // of 12 per side. Four columns give 3.5 × 212 + 195 + 24 = 961 by 5 × 184 + 225 + 24 =
        // 1169; six columns give 1385 by 801.
        var gridSize = new Vector2((cols - 0.5f) * PitchX + ButtonW * MainMan.ButtonScaleX + 24f, (rows - 1) * PitchY + ButtonH * MainMan.ButtonScaleY + 24f);
        var design = gridSize + new Vector2(0f, PageHeader);
        var area = Ui.Stretch(scene, page, "Grid area", Vector2.Zero, Vector2.One, new Vector2(0f, 8f), new Vector2(0f, -8f)).Owner;
        var grid = Ui.Rect(scene, area, "Grid", new Vector2(0.5f, 0.5f), Vector2.Zero, design);
        var fit = grid.Owner.AddComponent<FitInside>();
        fit.design = design;
        fit.maxScale = wide ? 1.2f : 1.15f;

        // Pinned to the grid's top left corner and inset by 18 on both sides. Being a child of the
        // grid, it scales along with the buttons.
        var head = Ui.Rect(scene, grid.Owner, "Header", new Vector2(0f, 1f), new Vector2(18f, 0f), new Vector2(gridSize.X - 36f, PageHeader - 10f), new Vector2(0f, 1f)).Owner;
        var badge = Ui.Rect(scene, head, "Badge", new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(64f, 74f));
        Ui.Image(badge.Owner, MenuArt.LevelHex, colour).RaycastTarget = false;
        var badgeNum = Ui.Label(scene, badge.Owner, "Number", (p + 1).ToString(CultureInfo.InvariantCulture), 40f, new Color32(40, 44, 48), FontWeight.Bold);
        badgeNum.Owner.GetComponent<RectTransform>()!.OffsetMin = new Vector2(0f, 2f);

        var labelRect = Ui.Rect(scene, head, "Name", new Vector2(0f, 0.5f), new Vector2(92f, 16f), new Vector2(520f, 70f), new Vector2(0f, 0.5f));
        packageLabel = AddText(labelRect.Owner, Texts.LevelsEng[PackageLabel(p)], 56f, FontWeight.Bold, Ink, TextAnchor.MiddleLeft);
        var rangeRect = Ui.Rect(scene, head, "Range", new Vector2(0f, 0.5f), new Vector2(94f, -32f), new Vector2(520f, 44f), new Vector2(0f, 0.5f));
        range = AddText(rangeRect.Owner, $"{p + 1}.1 – {p + 1}.24", 34f, FontWeight.SemiBold, Ink, TextAnchor.MiddleLeft);

        var plate = dark ? TileDark : TileLight;
        for (int l = 0; l < PerPackage; l++)
        {
            // Index of the level across all packages. It is also where LevelButton's entries for
            // this level end up in MainMan's lists.
            int i = p * PerPackage + l;
            int r = l / cols, c = l % cols;
            // Odd rows move right by half a step, and the last terms centre the whole block and
            // push it below the header. With 4 columns, l = 5 is row 1, column 1: x = (1 + 0.5 −
            // 1.75) × 212 = −53 and y = (2.5 − 1) × 184 − 60 = 216.
            var pos = new Vector2((c + 0.5f * (r & 1) - (cols - 0.5f) * 0.5f) * PitchX, ((rows - 1) * 0.5f - r) * PitchY - PageHeader * 0.5f);
            // Declared inside the loop, so each button's handler keeps its own level name.
            string level = mm.comst[i];
            var b = LevelButton(scene, grid.Owner, "Level " + level, pos, new Vector2(ButtonW, ButtonH), plate, click, () => mm.LoadScene(level),
                (l + 1).ToString(CultureInfo.InvariantCulture), i == 0, colour, mm, out var mark);
            perfect.Add(mark);
            // The first level is authored open; all others open once the screen has read the level keys.
            b.Interactable = i == 0;
        }

        // Has to follow the loop: the extra button then takes index 96 in Buttons and LvlDots,
        // after all the levels. With null for its number it adds nothing to LvlNums, hintedMarks
        // or perfect.
        if (p == Packages - 1)
        {
            // After the last level: the way on into the endless round, open once 4.24 is done.
            var b = LevelButton(scene, head, "After the last level", new Vector2(0f, 0f), new Vector2(100f, 125f), EndlessPlate, click,
                () => mm.LoadScene(MainMan.EndlessScene), null, false, colour, mm, out _);
            // LevelButton anchors at its parent's centre, so the button is moved to the header's
            // right edge afterwards. The anchors are set before the position, which is measured
            // from them.
            var rt = b.Owner.GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0.5f);
            rt.AnchoredPosition = new Vector2(-70f, -2f);
            var icon = Ui.Stretch(scene, b.Owner, "Endless", new Vector2(0.18f, 0.34f), new Vector2(0.82f, 0.7f));
            Ui.Image(icon.Owner, MenuArt.Infinity, Color32.White).RaycastTarget = false;
            b.Interactable = false;
        }
    }

    /// <summary>
    /// Makes one hex button and registers it with MainMan. Marker and button are added on each
    /// call; the number, star and hint bulb exist only when a number is given. The star's object
    /// comes back through perfectMark, or null without a number.
    /// </summary>
    private static Button LevelButton(Scene scene, SceneObject parent, string name, Vector2 pos, Vector2 size, Color32 plate, AudioSource click,
        Action onClick, string? number, bool open, Color32 packageColour, MainMan mm, out SceneObject? perfectMark)
    {
        var rt = Ui.Rect(scene, parent, name, new Vector2(0.5f, 0.5f), pos, size);
        var img = Ui.Image(rt.Owner, MenuArt.LevelHex, plate);
        var b = rt.Owner.AddComponent<Button>();
        b.OnClick.AddListener(() => click.PlayOneShot(GameSounds.Click));
        b.OnClick.AddListener(onClick);

        Text? num = null;
        if (number is not null)
        {
            // With the button scaled by 1.3 × 1.2, the factor of 1.2 / 1.3 set below leaves the
            // digits enlarged by 1.2 both ways.
            var numRect = Ui.Rect(scene, rt.Owner, "Number", new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(118f, 74f));
            // Undoes the button's wider-than-tall scale, so the digits keep their shape.
            numRect.Transform.LocalScale = new Vector3(MainMan.ButtonScaleY / MainMan.ButtonScaleX, 1f, 1f);
            num = AddText(numRect.Owner, number, 39f, FontWeight.Bold, Color32.White, TextAnchor.MiddleCenter);
            num.Owner.AddComponent<Shadow>().EffectColor = new Color32(0, 0, 0, 70);
            mm.LvlNums.Add(num);
        }
        // With a number, the button's state colours act on the digits and the plate keeps its own
        // colour. Clicks still land on the plate, since the text ignores raycasts.
        b.TargetGraphic = (Graphic?)num ?? img;

        // Sits in the lower part of the hex, at −54 for a height of 187.5. Star and bulb mirror it
        // at +54, with the number between them.
        var dotRect = Ui.Rect(scene, rt.Owner, "Marker", new Vector2(0.5f, 0.5f), new Vector2(0f, number is null ? -size.Y * 0.3f : -size.Y * 0.29f), new Vector2(34f, 34f));
        var dot = Ui.Image(dotRect.Owner, open ? MenuArt.OpenMark : Icons.Lock, Color32.White);
        dot.RaycastTarget = false;
        // Added in step with Buttons below, so the same index gives a button and its marker.
        mm.LvlDots.Add(dot);
        mm.Buttons.Add(b);

        perfectMark = null;
        if (number is not null)
        {
            var star = Ui.Rect(scene, rt.Owner, "Flawless", new Vector2(0.5f, 0.5f), new Vector2(0f, size.Y * 0.29f), new Vector2(34f, 34f));
            Ui.Image(star.Owner, MenuArt.Star, packageColour).RaycastTarget = false;
            // Star and bulb share one spot and both start hidden, so whatever switches them on has
            // to pick one.
            star.Owner.SetActive(false);
            perfectMark = star.Owner;
            // A win the hint helped to: a bulb where the star would be, never both.
            var hinted = Ui.Rect(scene, rt.Owner, "Hinted", new Vector2(0.5f, 0.5f), new Vector2(0f, size.Y * 0.29f), new Vector2(40f, 40f));
            Ui.Image(hinted.Owner, Hints.HintArt.Icon, new Color32(255, 255, 255, 235)).RaycastTarget = false;
            hinted.Owner.SetActive(false);
            mm.hintedMarks.Add(hinted.Owner);
        }
        return b;
    }

    /// <summary>
    /// Builds one half of the stats card and returns the text that holds the value. The caption
    /// always starts in Ink, while the value uses the colour passed in.
    /// </summary>
    private static Text Stat(Scene scene, SceneObject card, string name, float x0, Sprite icon, Color32 iconColour, out Text caption, Color32 ink, bool wide)
    {
        var half = Ui.Stretch(scene, card, name, new Vector2(x0, 0f), new Vector2(x0 + 0.5f, 1f)).Owner;
        var capRect = Ui.Rect(scene, half, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(wide ? 250f : 400f, 34f), new Vector2(0.5f, 1f));
        caption = AddText(capRect.Owner, "", wide ? 26f : 30f, FontWeight.SemiBold, Ink, TextAnchor.MiddleCenter);
        // Lets a longer translation shrink to 18 before it outgrows its box.
        caption.ResizeTextForBestFit = true;
        caption.ResizeTextMinSize = 18f;
        caption.ResizeTextMaxSize = wide ? 26f : 30f;
        var row = Ui.Rect(scene, half, "Value", new Vector2(0.5f, 0f), new Vector2(0f, wide ? 36f : 44f), new Vector2(300f, 60f)).Owner;
        var iconRect = Ui.Rect(scene, row, "Icon", new Vector2(0.5f, 0.5f), new Vector2(-92f, 0f), new Vector2(52f, 52f));
        Ui.Image(iconRect.Owner, icon, iconColour).RaycastTarget = false;
        // The pivot is at the left edge, so the number begins at −56 whatever its length and grows
        // to the right, 10 units after the icon's edge at −66.
        var valueRect = Ui.Rect(scene, row, "Number", new Vector2(0.5f, 0.5f), new Vector2(-56f, 0f), new Vector2(220f, 60f), new Vector2(0f, 0.5f));
        return AddText(valueRect.Owner, "", wide ? 44f : 50f, FontWeight.Bold, ink, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Icon, label inset and font follow the button's height, so one method serves both shapes. At
    /// height 190 the icon is 117.8 wide and placed at 136.8, the label starts at 218.5 and the
    /// font is 57.
    /// </summary>
    private static SceneObject EndlessButton(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label,
        MainMan mm, out Text text)
    {
        var b = Ui.Button(scene, parent, name, anchor, pos, size, Icons.PillButton, EndlessPlate, () => mm.LoadScene(MainMan.EndlessScene));
        var iconRect = Ui.Rect(scene, b.Owner, "Icon", new Vector2(0f, 0.5f), new Vector2(size.Y * 0.72f, 2f), new Vector2(size.Y * 0.62f, size.Y * 0.62f));
        Ui.Image(iconRect.Owner, MenuArt.Infinity, Color32.White).RaycastTarget = false;
        var labelRect = Ui.Stretch(scene, b.Owner, "Label", Vector2.Zero, Vector2.One, new Vector2(size.Y * 1.15f, 10f), new Vector2(-size.Y * 0.3f, -6f));
        text = AddText(labelRect.Owner, label, size.Y * 0.3f, FontWeight.Bold, Color32.White, TextAnchor.MiddleCenter);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 20f;
        text.ResizeTextMaxSize = size.Y * 0.3f;
        // Keeps the label on one line instead of wrapping it.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Owner.AddComponent<Shadow>().EffectColor = new Color32(40, 20, 80, 90);
        return b.Owner;
    }

    internal static Button RoundButton(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 pos, float size, Sprite icon, bool dark, Action onClick)
    {
        var b = Ui.Button(scene, parent, name, anchor, pos, new Vector2(size, size), Icons.RoundButton,
            dark ? new Color32(78, 78, 78) : new Color32(242, 242, 242), onClick);
        // The icon covers the middle 56% of the button, about 72 units at size 128. Build mirrors
        // it as the button's first child, so nothing should be added ahead of it.
        var iconRect = Ui.Stretch(scene, b.Owner, "Icon", new Vector2(0.22f, 0.22f), new Vector2(0.78f, 0.78f));
        Ui.Image(iconRect.Owner, icon, dark ? DarkInk : Ink).RaycastTarget = false;
        return b;
    }

    /// <summary>A label at the top of its holder, placed by its top edge (the wide layout lifts it a little).</summary>
    private static Text TopLabel(Scene scene, SceneObject holder, string name, string text, float size, FontWeight weight, Vector2 box)
    {
        // Anchor and pivot are both on the top edge, so the text box starts 28 below the holder's
        // top whatever its height. The tall title, 110 high in a holder of 150, leaves 12 below.
        var rt = Ui.Rect(scene, holder, name, new Vector2(0.5f, 1f), new Vector2(0f, -28f), box, new Vector2(0.5f, 1f));
        var t = AddText(rt.Owner, text, size, weight, Ink, TextAnchor.MiddleCenter);
        t.ResizeTextForBestFit = true;
        // The text may shrink to half its size: a title of 88 goes down to 44.
        t.ResizeTextMinSize = size * 0.5f;
        t.ResizeTextMaxSize = size;
        return t;
    }

    /// <summary>
    /// Adds a label that ignores raycasts, so text lying on a button doesn't take the click from
    /// it.
    /// </summary>
    internal static Text AddText(SceneObject on, string text, float size, FontWeight weight, Color32 colour, TextAnchor alignment)
    {
        var t = on.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Weight = weight;
        t.Color = colour;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        return t;
    }
}

/// <summary>The menus' own pictures: the hexagonal level plate, the markers, the star, infinity and the cards.</summary>
internal static class MenuArt
{
    /// <summary>
    /// Passed by the pictures that don't give a number of their own; the hex plate uses 320 and the
    /// open mark 96.
    /// </summary>
    private const int Ppu = 192;

    /// <summary>
    /// Lazy makes a sprite on first use and returns that same instance from then on, which the
    /// reference checks in ProgressMarks depend on. The shape of 0.866 by 1 is that of a regular
    /// pointy-top hexagon, √3 / 2, and the scaled button matches it with 195 / 225.
    /// </summary>
    private static readonly Lazy<Sprite> HexPlate = new(() => new Sprite("menu.levelhex", new Vector2(0.866f, 1f), DrawHexPlate, 320));
    private static readonly Lazy<Sprite> OpenDot = new(() => new Sprite("menu.openmark", Vector2.One, c => c.FillCircle(Vector2.Zero, 0.2f, new Color32(255, 255, 255, 150)), 96));
    /// <summary>
    /// Drawn from the left end down to the low corner and up to the right end, around a centre at
    /// zero.
    /// </summary>
    private static readonly Lazy<Sprite> TickSprite = new(() => new Sprite("menu.tick", Vector2.One, c =>
    {
        var p = new PathBuilder().MoveTo(new Vector2(-0.3f, 0.02f)).LineTo(new Vector2(-0.08f, -0.22f)).LineTo(new Vector2(0.32f, 0.26f));
        c.StrokePath(p, 0.13f, Color32.White);
    }, Ppu));
    private static readonly Lazy<Sprite> StarSprite = new(() => new Sprite("menu.star", Vector2.One, DrawStar, Ppu));
    private static readonly Lazy<Sprite> InfinitySprite = new(() => new Sprite("menu.infinity", Vector2.One, DrawInfinity, Ppu));
    private static readonly Lazy<Sprite> Stats = new(() => Card("menu.card.stats", new Vector2(5.8f, 1f), 0.24f));
    /// <summary>
    /// Close to the notice's own shape, 820 / 250 = 3.28, so the corners are hardly stretched.
    /// </summary>
    private static readonly Lazy<Sprite> Notice = new(() => Card("menu.card.notice", new Vector2(3.3f, 1f), 0.22f));
    private static readonly Lazy<Sprite> Hint = new(() => Card("menu.card.hint", new Vector2(5f, 1f), 0.2f));
    private static readonly Lazy<Sprite> Overlay = new(() => new Sprite("menu.card.overlay.soft", new Vector2(1f, 1.1f),
        c => IconArt.Plate(c, new Vector2(1f, 1.1f) - new Vector2(OverlayMargin, OverlayMargin), 0.07f, 0.04f), Ppu));
    private static readonly Lazy<Sprite> Wide = new(() => Card("menu.card.wide", new Vector2(1.4f, 1f), 0.08f));

    /// <summary>A pointy-top hexagonal plate in greys, for tinting: the level buttons and the package badges.</summary>
    public static Sprite LevelHex => HexPlate.Value;
    /// <summary>The marker of an open level: a small soft dot.</summary>
    public static Sprite OpenMark => OpenDot.Value;
    /// <summary>A tick: a level won, with the extra power.</summary>
    public static Sprite Tick => TickSprite.Value;
    /// <summary>Five-pointed star: a level won without the extra power.</summary>
    public static Sprite Star => StarSprite.Value;
    /// <summary>The endless round's sign.</summary>
    public static Sprite Infinity => InfinitySprite.Value;
    public static Sprite StatsCard => Stats.Value;
    public static Sprite NoticeCard => Notice.Value;
    public static Sprite HintCard => Hint.Value;
    /// <summary>
    /// A large card: its picture reaches <see cref="OverlayBleed"/> of its size beyond the card on every
    /// side, so the soft shadow fades out inside the picture instead of stopping at a hard edge.
    /// </summary>
    public static Sprite OverlayCard => Overlay.Value;
    /// <summary>
    /// Taken off the full width and height, so 0.08 stays free on each side: the plate is 0.84 by
    /// 0.94 inside a picture of 1 by 1.1.
    /// </summary>
    private const float OverlayMargin = 0.16f;
    /// <summary>How far (fraction of the width) the overlay card's picture must reach beyond the card.</summary>
    public const float OverlayBleed = 0.065f;
    public static Sprite WideOverlayCard => Wide.Value;

    /// <summary>
    /// Leaves 0.035 free on each side between the plate and the picture's edge.
    /// </summary>
    private static Sprite Card(string name, Vector2 size, float corner) =>
        new(name, size, c => IconArt.Plate(c, size - new Vector2(0.07f, 0.07f), corner, 0.045f), Ppu);

    /// <summary>
    /// Four layers, each covering part of the one before: a blurred shadow, a darker base, the
    /// lighter face and a thin rim. Base and face are the same hexagon moved 0.009 down and up, so
    /// a dark edge shows below the face. The greys stay light because tinting darkens them further.
    /// </summary>
    private static void DrawHexPlate(VectorCanvas c)
    {
        var p = new PathBuilder();
        const float r = 0.455f, corner = 0.07f, lift = 0.018f;
        // One builder serves all the layers. Clear has to come first each time, or the earlier
        // outlines would be drawn again.
        c.FillPathBlurred(p.Clear().AddRoundedPolygon(new Vector2(0f, -lift - 0.012f), r - 0.01f, 6, 90f, corner), new Color32(0, 0, 0, 70), 0.03f);
        c.FillPath(p.Clear().AddRoundedPolygon(new Vector2(0f, -lift * 0.5f), r, 6, 90f, corner), new Color32(176, 176, 176));
        c.FillPath(p.Clear().AddRoundedPolygon(new Vector2(0f, lift * 0.5f), r, 6, 90f, corner), Paint.Vertical(r, new Color32(255, 255, 255), -r, new Color32(226, 226, 226)));
        c.StrokePath(p.Clear().AddRoundedPolygon(new Vector2(0f, lift * 0.5f), r - 0.014f, 6, 90f, corner - 0.01f), 0.022f,
            Paint.Vertical(r, new Color32(255, 255, 255, 120), -r, new Color32(150, 150, 150, 120)));
    }

    private static void DrawStar(VectorCanvas c)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        // Ten corners in steps of 36° from straight up, alternating tip and notch: i = 0 is a tip
        // at 90° with radius 0.42, i = 1 a notch at 126° with 0.19.
        for (int i = 0; i < 10; i++) pts[i] = new Vector2(0f, -0.02f) + ArtShapes.Dir(90f + 36f * i) * (i % 2 == 0 ? 0.42f : 0.19f);
        var p = new PathBuilder().AddPolygon(pts);
        c.FillPath(p, Color32.White);
        // A stroke over the fill's own outline makes the star about 0.03 larger all round.
        c.StrokePath(p, 0.06f, Color32.White);
    }

    private static void DrawInfinity(VectorCanvas c)
    {
        // A lemniscate of Bernoulli, stroked with the icons' line.
        var p = new PathBuilder();
        const int n = 64;
        const float a = 0.36f;
        // Runs to n inclusive, so the last point falls on the first again and the stroke meets
        // itself before Close.
        for (int i = 0; i <= n; i++)
        {
            float t = i * MathF.PI * 2f / n;
            // k lies between 1 and 2, so the divisions below can't hit zero. At t = 0 the point is
            // (0.36, 0); at a quarter turn cos t is 0 and the curve crosses the centre. The factor
            // 1.15 makes the loops a little taller than the pure curve.
            float s = MathF.Sin(t), k = 1f + s * s;
            var pt = new Vector2(a * MathF.Cos(t) / k, a * MathF.Sin(t) * MathF.Cos(t) / k * 1.15f);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        c.StrokePath(p, IconArt.Stroke, Color32.White);
    }
}
