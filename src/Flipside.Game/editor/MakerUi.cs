/*
 * Sets up the common parts of the maker screens and supplies their widgets, texts and icons.
 * Constructing a MakerUi puts a camera, a background picture, a layout root and a back key into
 * the scene, and reads the theme, language and window shape that its helpers use from then on. A
 * screen then adds labels, pills, round buttons and cards under Root, placed by their centres in
 * design units. MakerTexts holds English and Turkish pairs for T to choose from, and MakerIcons
 * draws its sprites on first use.
 */
using System.Collections.Immutable;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Game.Editor;

/// <summary>
/// The look shared by the editor, "Your levels" and the daily puzzle: the level select's greys and
/// pill buttons, laid out at a design size (1080 × 1920 tall, 1920 × 1080 wide) and scaled to the window.
/// </summary>
public sealed class MakerUi
{
    public readonly Scene Scene;
    /// <summary>
    /// Read once in the constructor. A later change of setting or window shape does not reach this
    /// object; the screen has to be built again with a new MakerUi.
    /// </summary>
    public readonly bool Dark, Turkish, Wide;
    public readonly Color32 Ink, Plate, Card;
    public readonly SceneObject Root;
    public readonly Vector2 Design;
    /// <summary>
    /// The one audio source that Pill and Round both play their click through.
    /// </summary>
    public readonly AudioSource Click;

    public static readonly Color32 Accent = LevelSelectScene.EndlessPlate;

    /// <summary>
    /// Adds objects to the scene as it runs, so a screen makes one MakerUi and passes it around; a
    /// second would add another camera, background and back key.
    /// </summary>
    public MakerUi(Scene scene, string backTo)
    {
        Scene = scene;
        var host = scene.Host;
        Dark = host.Keys.GetInt(KeyNames.Dark) == 1;
        Turkish = Texts.Turkish(host);
        // A square window counts as tall, because the width must be strictly greater.
        Wide = host.ScreenSize.X > host.ScreenSize.Y;
        Ink = Dark ? LevelSelectScene.DarkInk : LevelSelectScene.Ink;
        Plate = Dark ? new Color32(78, 78, 78) : new Color32(242, 242, 242);
        Card = Dark ? new Color32(58, 58, 58) : new Color32(250, 250, 250);

        var camObj = scene.CreateObject("Main Camera", tag: "MainCamera");
        camObj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Dark ? new Color32(40, 40, 40) : LevelSelectScene.LightBackground;
        Click = camObj.AddComponent<AudioSource>();
        Click.Clip = GameSounds.Click;

        var bgCanvas = Ui.Canvas(scene, "Background", sortOrder: -10);
        // The saved page may lie outside the packages there are now, so it is clamped first. Pages
        // count from 0 and background pictures from 1: page 0 shows picture 1.
        int page = Math.Clamp(host.Keys.GetInt(KeyNames.Page), 0, LevelSelectScene.Packages - 1);
        var bg = Ui.Rect(scene, bgCanvas, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        // The picture fills the screen, so it must not take part in raycasts, or it could catch
        // taps itself.
        Ui.Image(bg.Owner, BoardArt.Background(page + 1, Dark), Color32.White).RaycastTarget = false;
        bg.Owner.AddComponent<CoverParent>();

        var canvas = Ui.Canvas(scene);
        // Positions passed to the helpers are in these units, not window pixels, so a screen needs
        // one arrangement for Wide and one for tall.
        Design = Wide ? new Vector2(1920f, 1080f) : new Vector2(1080f, 1920f);
        var rt = Ui.Rect(scene, canvas, "Layout", new Vector2(0.5f, 0.5f), Vector2.Zero, Design);
        // The layout scales through FitInside and the picture through CoverParent, each on its own
        // canvas, so the picture can spill over the window's edges while the controls stay within
        // them.
        var fit = rt.Owner.AddComponent<FitInside>();
        fit.design = Design;
        fit.maxScale = 4f;
        Root = rt.Owner;
        scene.CreateObject("Back key").AddComponent<BackKeyTo>().sceneName = backTo;
    }

    public string T((string En, string Tr) text) => Turkish ? text.Tr : text.En;

    /// <summary>A rectangle of <paramref name="size"/> whose centre sits <paramref name="centre"/> from the parent's centre, y up.</summary>
    public RectTransform Box(SceneObject parent, string name, Vector2 centre, Vector2 size) =>
        Ui.Rect(Scene, parent, name, new Vector2(0.5f, 0.5f), centre, size);

    /// <summary>
    /// The text shrinks to fit its box but never grows past fontSize. It stops at 45% of it: a size
    /// of 40 can go down to 18, so a long Turkish text needs a box that holds it at that size.
    /// </summary>
    public Text Label(SceneObject parent, string name, Vector2 centre, Vector2 size, string text, float fontSize,
        FontWeight weight = FontWeight.SemiBold, TextAnchor align = TextAnchor.MiddleCenter, Color32? colour = null)
    {
        var rt = Box(parent, name, centre, size);
        var t = LevelSelectScene.AddText(rt.Owner, text, fontSize, weight, colour ?? Ink, align);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = fontSize * 0.45f;
        t.ResizeTextMaxSize = fontSize;
        return t;
    }

    /// <summary>A pill with a label; <paramref name="accent"/> gives the violet plate with a white label.</summary>
    public Button Pill(SceneObject parent, string name, Vector2 centre, Vector2 size, string label, Action onClick, bool accent = false, Sprite? icon = null)
    {
        // The click sound starts before onClick runs, so it has begun even when the action leaves
        // the scene.
        var b = Ui.Button(Scene, parent, name, new Vector2(0.5f, 0.5f), centre, size, Icons.PillButton, accent ? Accent : Plate, () =>
        {
            Click.PlayOneShot(GameSounds.Click);
            onClick();
        });
        var labelInk = accent ? Color32.White : Ink;
        // Room kept for the icon, in proportion to the height. On a pill 100 high the icon is 55
        // wide and centred 55 from the left edge, ending at 82.5, and the label starts at 18 + 80
        // = 98.
        float left = icon is null ? 0f : size.Y * 0.8f;
        if (icon is not null)
        {
            var ic = Ui.Rect(Scene, b.Owner, "Icon", new Vector2(0f, 0.5f), new Vector2(size.Y * 0.55f, 0f), new Vector2(size.Y * 0.55f, size.Y * 0.55f));
            // Only the button itself should receive the tap, not the icon drawn over it.
            Ui.Image(ic.Owner, icon, labelInk).RaycastTarget = false;
        }
        var lr = Ui.Stretch(Scene, b.Owner, "Label", Vector2.Zero, Vector2.One, new Vector2(18f + left, 6f), new Vector2(-18f, -6f));
        var t = LevelSelectScene.AddText(lr.Owner, label, size.Y * 0.42f, FontWeight.SemiBold, labelInk, TextAnchor.MiddleCenter);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 14f;
        t.ResizeTextMaxSize = size.Y * 0.42f;
        return b;
    }

    /// <summary>
    /// Finds the label by the child name "Label" that Pill gives it, so the two names must change
    /// together. Meant for buttons made by Pill; the lookup relies on that child and its Text being
    /// there.
    /// </summary>
    public static Text LabelOf(Button b) => b.Owner.Transform.Find("Label")!.Owner.GetComponent<Text>()!;

    /// <summary>
    /// Takes its colours from Dark through LevelSelectScene, and like Pill plays the click before
    /// the action.
    /// </summary>
    public Button Round(SceneObject parent, string name, Vector2 centre, float size, Sprite icon, Action onClick) =>
        LevelSelectScene.RoundButton(Scene, parent, name, new Vector2(0.5f, 0.5f), centre, size, icon, Dark, () =>
        {
            Click.PlayOneShot(GameSounds.Click);
            onClick();
        });

    /// <summary>A rounded card behind a part of the layout.</summary>
    public Image CardBehind(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        // The long card is used only when the width is more than three times the height: 900 × 200
        // gets it, while 900 × 300, exactly three times, gets the squarer one.
        var rt = Box(parent, name, centre, size);
        // The long card for rows, the squarer one for panels: their rounded ends keep their shape.
        var img = Ui.Image(rt.Owner, size.X > size.Y * 3f ? MenuArt.StatsCard : MenuArt.WideOverlayCard, Card);
        // A card is only a backdrop, so taps pass through it.
        img.RaycastTarget = false;
        return img;
    }
}

/// <summary>The texts of the editor, "Your levels" and the daily puzzle, English and Turkish.</summary>
public static class MakerTexts
{
    public static readonly (string En, string Tr) Create = ("Create", "Oluştur");
    public static readonly (string En, string Tr) YourLevels = ("Your levels", "Bölümlerin");
    public static readonly (string En, string Tr) Daily = ("Daily puzzle", "Günün bulmacası");
    public static readonly (string En, string Tr) Prove = ("Prove", "Kanıtla");
    public static readonly (string En, string Tr) Cancel = ("Cancel", "Vazgeç");
    public static readonly (string En, string Tr) Play = ("Play", "Oyna");
    public static readonly (string En, string Tr) Save = ("Save", "Kaydet");
    public static readonly (string En, string Tr) New = ("New", "Yeni");
    public static readonly (string En, string Tr) Edit = ("Edit", "Düzenle");
    public static readonly (string En, string Tr) Share = ("Share", "Paylaş");
    public static readonly (string En, string Tr) Import = ("Paste a level", "Bölüm yapıştır");
    public static readonly (string En, string Tr) Replace = ("Replace", "Değiştir");
    public static readonly (string En, string Tr) Keep = ("Keep both", "İkisini de tut");
    public static readonly (string En, string Tr) Proving = ("Proving", "Kanıtlanıyor");
    /// <summary>
    /// This text and the next three match the values of GateVerdict one for one; a new verdict
    /// needs a text here too.
    /// </summary>
    public static readonly (string En, string Tr) Fair = ("Fair", "Adil");
    public static readonly (string En, string Tr) Luck = ("Luck only: no plan wins against every coin flip.", "Yalnızca şans: hiçbir plan her yazı turada kazanmıyor.");
    public static readonly (string En, string Tr) Unwinnable = ("Unwinnable: no run of coin flips lets the player win.", "Kazanılamaz: hiçbir yazı tura dizisi kazandırmıyor.");
    public static readonly (string En, string Tr) TooBig = ("Too big to decide within the search budget.", "Arama sınırı içinde karar verilemeyecek kadar büyük.");
    public static readonly (string En, string Tr) Stale = ("Changed since it was proved: prove it again.", "Kanıtlandıktan sonra değişti: yeniden kanıtla.");
    public static readonly (string En, string Tr) SavedFinished = ("Saved to Your levels.", "Bölümlerine kaydedildi.");
    public static readonly (string En, string Tr) SavedDraft = ("Saved as a draft: prove it fair to finish it.", "Taslak olarak kaydedildi: bitirmek için adil olduğunu kanıtla.");
    public static readonly (string En, string Tr) Copied = ("Copied: paste it in a chat.", "Kopyalandı: bir sohbete yapıştır.");
    public static readonly (string En, string Tr) NoLevels = ("No levels yet. Make one with Create, or paste one a friend shared.", "Henüz bölüm yok. Oluştur ile bir tane yap ya da bir arkadaşının paylaştığını yapıştır.");
    public static readonly (string En, string Tr) Making = ("Making today's puzzle", "Bugünün bulmacası hazırlanıyor");
    public static readonly (string En, string Tr) WonToday = ("Solved today. Come back tomorrow for a new one.", "Bugün çözüldü. Yenisi için yarın gel.");
    public static readonly (string En, string Tr) NotYet = ("A new puzzle every day, the same for everyone.", "Her gün yeni bir bulmaca, herkes için aynı.");
    public static readonly (string En, string Tr) ClipboardEmpty = ("The clipboard holds no text: copy a shared level first.", "Panoda metin yok: önce paylaşılan bir bölümü kopyala.");

    /// <summary>
    /// Monday comes first, whereas .NET's DayOfWeek starts with Sunday as 0. An index from it is
    /// (day + 6) % 7, which makes Monday 0 and Sunday 6.
    /// </summary>
    public static readonly ImmutableArray<string> DaysEn = ["Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday", "Sunday"];
    /// <summary>
    /// Keeps the order of DaysEn, so one index serves both languages.
    /// </summary>
    public static readonly ImmutableArray<string> DaysTr = ["Pazartesi", "Salı", "Çarşamba", "Perşembe", "Cuma", "Cumartesi", "Pazar"];
}

/// <summary>The mark of the player's own levels: a hex outline with a plus, white for tinting.</summary>
public static class MakerIcons
{
    /// <summary>
    /// Lazy makes the sprite on first access and hands out the same one afterwards.
    /// </summary>
    private static readonly Lazy<Sprite> CreateSprite = new(() => new Sprite("maker.create", Vector2.One, DrawCreate, 192));

    /// <summary>
    /// The size is that of a hexagon standing on a corner: 0.866 is about √3 / 2, its width when it
    /// is 1 high.
    /// </summary>
    private static readonly Lazy<Sprite> RingSprite = new(() => new Sprite("maker.ring", new Vector2(0.866f, 1f),
        c => c.StrokeRoundedPolygon(Vector2.Zero, 0.46f, 6, 90f, 0.05f, 0.07f, Color32.White), 192));

    public static Sprite Create => CreateSprite.Value;

    /// <summary>A hex outline the size of a level plate: the editor's cursor and picked cells.</summary>
    public static Sprite Ring => RingSprite.Value;

    /// <summary>
    /// Both strokes of the plus run from -0.17 to 0.17 and cross in the middle, which leaves a gap
    /// between their ends and the hexagon of radius 0.4.
    /// </summary>
    private static void DrawCreate(VectorCanvas c)
    {
        c.StrokeRoundedPolygon(Vector2.Zero, 0.4f, 6, 90f, 0.06f, 0.075f, Color32.White);
        c.DrawLine(new Vector2(-0.17f, 0f), new Vector2(0.17f, 0f), 0.08f, Color32.White);
        c.DrawLine(new Vector2(0f, -0.17f), new Vector2(0f, 0.17f), 0.08f, Color32.White);
    }
}
