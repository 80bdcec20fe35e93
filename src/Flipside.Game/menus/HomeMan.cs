using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>
/// The home screen: the title tiles, the way to the levels, the options and information panels with
/// the game's four settings, the links, sign-in and the achievements. It also sets up what the whole
/// app relies on: the frame rate, the music player, the games service and the progression analytics.
/// Settings live in the saved keys and take effect at once.
/// </summary>
public sealed partial class HomeMan : Behaviour
{
    public static readonly Color32 SettingOn = new(255, 255, 255);
    public static readonly Color32 SettingOff = new(166, 146, 255);
    public static readonly Color32 DarkBackground = new(40, 40, 40);
    public static readonly Color32 DarkInk = new(200, 200, 200);
    public static readonly Color32 LightBackground = new(218, 220, 220);
    public static readonly Color32 LightIcon = new(88, 88, 88);
    public static readonly Color32 LightInk = new(76, 76, 76);

    /// <summary>The home screen's own colour: the play button and the setting buttons.</summary>
    public static readonly Color32 Accent = new(98, 84, 190);
    /// <summary>Plates that follow the scheme (panel buttons), light and dark.</summary>
    public static readonly Color32 LightPlate = new(242, 242, 242);
    public static readonly Color32 DarkPlate = new(78, 78, 78);

    public Animation? SlideAnim, OptAnim, InfoAnim;
    public SceneObject? bgmPrefab;
    public AudioMixer? master;
    public Image? sfxImage, MusicImage;
    public List<Text?> txts = new();
    public List<string> strgsTr = new();
    public List<string> strgsEng = new();
    public List<string> comst = new();
    public List<int> comstates = new();
    public int tAch;
    public Text? restxt;
    public Image? DarkSwImage;
    public Image? bg;
    public List<Sprite?> bgSprites = new();
    public AudioSource? bgm;
    public int bgNum;
    public int ml;
    public int ssfx;
    public int dark;
    public int lang;
    public bool Infoing, Opting, mmuted, moving;

    // What the desktop look adds to the above.
    /// <summary>The camera whose background the scheme colours.</summary>
    public Camera? cam;
    /// <summary>The backgrounds of <see cref="bgSprites"/> in the dark scheme.</summary>
    public List<Sprite?> bgSpritesDark = new();
    /// <summary>The setting icons; the off ones are struck through, so the state is not told by colour alone.</summary>
    public Sprite? musicOn, musicOff, sfxOn, sfxOff;
    /// <summary>Plates and icons that follow the scheme besides the labels.</summary>
    public List<SchemeTint> schemeParts = new();
    public AchievementsScreen? achList;
    /// <summary>Plays the button tick and the chime of the title tiles.</summary>
    public AudioSource? click;

    private IGamesService? _games;
    // Which line restxt shows (-1 none), so a language switch can reword it.
    private int _message = -1;

    protected override void Awake()
    {
        master ??= Host.Mixer;
        _games = Host.GetService<IGamesService>();
        _games?.Activate();
        Host.GetService<IProgressionAnalytics>()?.Initialize();
        if (_games is not null) _games.AchievementsRequested += ShowAchievementsList;
    }

    protected override void OnDestroy()
    {
        if (_games is not null) _games.AchievementsRequested -= ShowAchievementsList;
    }

    protected override void Start()
    {
        Host.Device.TargetFrameRate = 30;

        dark = Keys.GetInt(KeyNames.Dark);
        if (dark == 1) ApplyScheme();

        bgNum = Keys.GetInt(KeyNames.Page);
        ShowBackground();

        ml = Keys.GetInt(KeyNames.Music);
        ssfx = Keys.GetInt(KeyNames.Sfx);
        master?.SetFloat(AudioMixer.Effects, ssfx);

        if (SlideAnim is not null) PlayForward(SlideAnim, Keys.GetInt(KeyNames.From) == 2 ? OutClip : InClip);

        mmuted = ml < -3;
        master?.SetFloat(AudioMixer.Music, ml);

        if (ssfx == 0) FindOrCreateMusic();

        TintSfx(ssfx == 0);
        TintMusic(!mmuted);

        lang = Keys.GetInt(KeyNames.LangState);
        if (lang == 0)
        {
            if (Host.Device.SystemLanguage == "Turkish") Lang();
            else
            {
                lang = 2;
                Keys.SetInt(KeyNames.LangState, 2);
            }
        }
        else if (lang == 1) ApplyTexts();

        Keys.SetInt(KeyNames.From, 0);

        for (int i = 0; i < comst.Count; i++)
        {
            int state = Keys.GetInt(comst[i]);
            if (i < comstates.Count) comstates[i] = state;
            else comstates.Add(state);
        }

        if (Keys.GetInt(KeyNames.Logged) == 1) GPlaygames();
        CompPCheck();
    }

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        // The list lies over everything; the back key closes it first.
        if (achList is not null && achList.IsOpen)
        {
            achList.Close();
            return;
        }
        if (!Opting) Host.Device.Quit();
        else if (Infoing) OpenCloseInfo();
        else OpenCloseOptions();
    }

    /// <summary>Toggles the language between Turkish (1) and English (2) and rewords the labels.</summary>
    public void Lang()
    {
        lang = lang == 1 ? 2 : 1;
        Keys.SetInt(KeyNames.LangState, lang);
        ApplyTexts();
    }

    /// <summary>Each label takes its wording in the current language, position by position.</summary>
    public void ApplyTexts()
    {
        var words = lang == 1 ? strgsTr : strgsEng;
        for (int i = 0; i < strgsTr.Count; i++)
            if (i < txts.Count && txts[i] is { } label && i < words.Count) label.Content = words[i];
        ShowMessage(_message);
        if (achList is not null && achList.IsOpen) achList.Refresh();
    }

    /// <summary>Toggles between the light and the dark colour scheme.</summary>
    public void DarkSwitch()
    {
        dark = dark != 1 ? 1 : 0;
        Keys.SetInt(KeyNames.Dark, dark);
        ApplyScheme();
    }

    /// <summary>Colours the screen for <see cref="dark"/>: the dark-scheme icon, the camera and the labels on the background.</summary>
    private void ApplyScheme()
    {
        bool isDark = dark == 1;
        var ink = isDark ? DarkInk : LightInk;
        if (DarkSwImage is not null) DarkSwImage.Color = isDark ? DarkInk : LightIcon;
        if (cam is not null) cam.BackgroundColor = isDark ? DarkBackground : LightBackground;
        for (int i = 0; i < txts.Count; i++)
            if (OnBackground(i) && txts[i] is { } label) label.Color = ink;
        if (restxt is not null) restxt.Color = ink;
        foreach (var part in schemeParts) part.Apply(isDark);
        ShowBackground();
        if (achList is not null && achList.IsOpen) achList.Refresh();
    }

    /// <summary>
    /// Whether the label at position <paramref name="i"/> of <see cref="txts"/> lies on the background, so
    /// the scheme colours it: the settings' captions and the panels' labels. The home screen's own
    /// buttons (Play, Options, Achievements, Sign in) keep their colours.
    /// </summary>
    public static bool OnBackground(int i) => HomeSettings.IsCaption(i) || i >= Texts.FirstPanelLabel;

    private void ShowBackground()
    {
        var list = dark == 1 && bgSpritesDark.Count == bgSprites.Count ? bgSpritesDark : bgSprites;
        if (bg is not null && bgNum >= 0 && bgNum < list.Count) bg.Sprite = list[bgNum];
    }

    /// <summary>The button tick, through the effects group.</summary>
    public void Click()
    {
        click?.PlayOneShot(Sound.GameSounds.Click);
    }
}
