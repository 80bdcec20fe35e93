using System.Collections.Immutable;
using System.Numerics;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>
/// The level-select screen: four package pages of 24 level buttons, the count of levels won without
/// the extra power, the best endless score, and the way into a level, the endless round or home. It
/// reads every level key at each start and opens all levels (<see cref="UnlockAll"/>); its page also
/// picks the background of the home screen and of the levels (saved key "s").
/// </summary>
public sealed partial class MainMan : Behaviour
{
    public static readonly Color32 DarkBackground = new(40, 40, 40);
    public static readonly Color32 DarkLabel = new(200, 200, 200);
    public static readonly Color32 White = new(255, 255, 255);

    /// <summary>Level number colours of the four packages, for levels won without the extra power.</summary>
    public static readonly ImmutableArray<Color32> PackageColours = Art.ArtPalette.PackageColours;

    public const float ButtonScaleX = 1.3f, ButtonScaleY = 1.2f;
    public const float NumberMaxSize = 39f;
    public const float LeaveDelay = 1f;
    public const float AdvanceDelay = 1.4f;
    public const float BackKeyWindow = 1.55f;
    public const float FadeRate = 4f;
    public const int SquareTopUp = 50;

    /// <summary>The endless round's scene, opened by the endless buttons.</summary>
    public const string EndlessScene = "Endless";

    /// <summary>The 96 level scene names in play order.</summary>
    public List<string> comst = new();
    /// <summary>One marker per level button, and one for the element after the last level.</summary>
    public List<Image?> LvlDots = new();
    public List<Text?> LvlNums = new();
    /// <summary>Carries the clips "LvlsInAnim" and "LvlsOutAnim".</summary>
    public Animation? lvlsAnim;
    /// <summary>The level buttons, and the element after the last level.</summary>
    public List<Button?> Buttons = new();
    public List<int> comstates = new();
    public List<Text?> txts = new();
    public List<string> strgsTr = new();
    public Text? LvlComTxt;
    public Text? EndlsHighTxt;
    public List<Text?> pacTxts = new();
    public List<SceneObject?> pacSigns = new();
    /// <summary>The endless-mode button for tall screens, then the one for wide screens.</summary>
    public SceneObject?[] endlessButtons = new SceneObject?[2];
    public LevelPager? ssr;
    /// <summary>The marker of an open level, then of a locked one.</summary>
    public Sprite?[] sprts = new Sprite?[2];
    public FontWeight lg = FontWeight.Bold;
    public List<CanvasGroup?> bgCanvass = new();
    public int bgNumber;
    public int bgNew;
    public float count;
    public int lang;
    public string lvlToLoad = "";
    public Camera? cam;
    /// <summary>Set while a background cross-fade runs; the paged view refuses every move meanwhile.</summary>
    public bool goin;

    /// <summary>Says why a scene cannot be opened; authored with the screen, may be absent.</summary>
    public LevelNotice? notice;
    /// <summary>Per level, a mark shown beside the package colour when it was won without the extra power.</summary>
    public List<SceneObject?> perfectMarks = new();

    /// <summary>Per level, the mark of a win the hint helped to, shown when it has no star.</summary>
    public List<SceneObject?> hintedMarks = new();
    /// <summary>The group of the sliding content, locked while the screen is being left.</summary>
    public CanvasGroup? contentGroup;

    public static readonly Vector2 WideLabelPosition = new(-0.4f, -23f);

    protected override void Start()
    {
        cam = Scene.MainCamera;

        if (Keys.GetInt(KeyNames.Dark) == 1)
        {
            if (cam is not null) cam.BackgroundColor = DarkBackground;
            if (pacSigns.Count > 2 && pacSigns[2]?.GetComponent<Image>() is { } sign) sign.Color = DarkBackground;
            for (int i = 2; i < pacTxts.Count; i++)
                if (pacTxts[i] is { } t) t.Color = DarkLabel;
            foreach (var t in txts)
                if (t is not null) t.Color = DarkLabel;
        }

        // "s" only ever holds a page index, but a hand-edited file should not take the screen down.
        bgNumber = bgCanvass.Count == 0 ? 0 : Math.Clamp(Keys.GetInt(KeyNames.Page), 0, bgCanvass.Count - 1);
        if (bgNumber < bgCanvass.Count && bgCanvass[bgNumber] is { } shown)
        {
            shown.Alpha = 1f;
            shown.Owner.SetActive(true);
        }

        if (cam is not null && cam.Aspect > 1f)
        {
            foreach (int i in WideLabels)
                if (i < txts.Count && txts[i]?.Owner.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = WideLabelPosition;
            endlessButtons[0]?.SetActive(false);
            endlessButtons[1]?.SetActive(true);
        }

        int from = Keys.GetInt(KeyNames.From);
        if (from == 2) PlayClip("LvlsInAnim", backwards: false);
        else
        {
            PlayClip("LvlsOutAnim", backwards: false);
            if (from == 3) Invoke(PCompT, AdvanceDelay);
        }
        Keys.SetInt(KeyNames.From, 0);

        // One state per level name, whatever the scene authored.
        while (comstates.Count < comst.Count) comstates.Add(0);
        if (comstates.Count > comst.Count) comstates.RemoveRange(comst.Count, comstates.Count - comst.Count);
        for (int i = 0; i < comstates.Count; i++) comstates[i] = Keys.GetInt(comst[i]);
        for (int i = 0; i < comstates.Count; i++) MarkLevel(i);

        lang = Keys.GetInt(KeyNames.LangState);
        if (lang == 1)
            for (int i = 0; i < txts.Count && i < strgsTr.Count; i++)
                if (txts[i] is { } t) t.Content = strgsTr[i];

        if (LvlComTxt is not null) LvlComTxt.Content = Keys.GetInt(KeyNames.NoExtLvl) + " / 96";
        int best = Keys.GetInt(KeyNames.HighScoreEndless);
        if (best > 0 && EndlsHighTxt is not null) EndlsHighTxt.Content = best.ToString(System.Globalization.CultureInfo.InvariantCulture);

        UnlockAll();

        int squares = Keys.GetInt(KeyNames.StSq);
        if (squares < SquareTopUp) Keys.SetInt(KeyNames.StSq, squares + SquareTopUp);
    }

    /// <summary>The labels that sit a little higher on a screen wider than tall.</summary>
    private static readonly int[] WideLabels = [0, 1, 2, 6];

    /// <summary>One level's button, number and marker from its state; also readies the next level's marker.</summary>
    private void MarkLevel(int i)
    {
        var num = At(LvlNums, i);
        if (num is not null)
        {
            num.Color = White;
            num.Weight = lg;
            num.ResizeTextForBestFit = true;
            num.ResizeTextMaxSize = NumberMaxSize;
        }
        var dot = At(LvlDots, i);
        if (dot is not null)
        {
            dot.Color = White;
            dot.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        }
        var button = At(Buttons, i);
        if (button is not null)
        {
            button.Transform.LocalScale = new Vector3(ButtonScaleX, ButtonScaleY, 1f);
            button.TargetGraphic = num;
        }
        var nextDot = At(LvlDots, i + 1);
        if (nextDot is not null)
        {
            nextDot.Color = White;
            nextDot.Sprite = sprts[1];
        }
        var nextButton = At(Buttons, i + 1);
        if (nextButton is not null) nextButton.Transform.LocalScale = new Vector3(ButtonScaleX, ButtonScaleY, 1f);
        if (nextDot is not null) nextDot.Transform.LocalScale = new Vector3(-0.7f, 0.71f, 0f);

        if (comstates[i] > 0)
        {
            if (dot is not null) dot.Sprite = sprts[0];
            if (nextDot is not null) nextDot.Sprite = sprts[0];
            if (button is not null) button.Interactable = true;
            if (nextButton is not null) nextButton.Interactable = true;
        }
        if (comstates[i] == 2 && num is not null) num.Color = PackageColour(i);
        // Colour alone is not a cue: a won-without-the-extra level also wears a star.
        At(perfectMarks, i)?.SetActive(comstates[i] == 2);
        At(hintedMarks, i)?.SetActive(comstates[i] != 2 && i < comst.Count && Keys.GetInt(KeyNames.HintedWinOf(comst[i])) == 1);
    }

    /// <summary>The number colour of the level at position <paramref name="i"/> once won without the extra power.</summary>
    public static Color32 PackageColour(int i) => PackageColours[Math.Min(i / 24, 3)];

    private static T? At<T>(List<T?> list, int i) where T : class => i < list.Count ? list[i] : null;

    /// <summary>Opens every level not yet completed; opened levels count as won with the extra power.</summary>
    public void UnlockAll()
    {
        for (int i = 0; i < comstates.Count; i++)
        {
            if (comstates[i] != 0) continue;
            comstates[i] = 1;
            Keys.SetInt(comst[i], 1);
        }
        for (int i = 0; i < comstates.Count; i++)
        {
            if (comstates[i] <= 0) continue;
            if (At(Buttons, i) is { } b) b.Interactable = true;
            if (At(LvlDots, i) is { } d) d.Sprite = sprts[0];
        }
    }

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        if (goin)
        {
            goin = false;
            return;
        }
        count += 1f;
        Invoke(ClearT, BackKeyWindow);
        if (count <= 1f) LoadHome();
        if (count >= 1.1f) Host.Device.Quit();
    }

    public void ClearT() => count = 0f;

    // ---- leaving ----

    /// <summary>Leaves for a level or the endless round after the content has slid out.</summary>
    public void LoadScene(string lvl)
    {
        // Levels still being made, and the endless round until it exists, say so instead of leaving.
        if (!Host.Scenes.Exists(lvl))
        {
            notice?.Show(lvl);
            return;
        }
        Keys.SetInt(KeyNames.From, 1);
        lvlToLoad = lvl;
        Leave("LvlsOutAnim");
    }

    public void CheckScene3() => LoadScene("3.1");

    public void CheckScene4() => LoadScene("4.1");

    public void LoadHome()
    {
        Keys.SetInt(KeyNames.From, 2);
        lvlToLoad = "Home";
        Leave("LvlsInAnim");
    }

    private void Leave(string clip)
    {
        if (contentGroup is not null) contentGroup.Interactable = false;
        Invoke(LoadLvl, LeaveDelay);
        PlayClip(clip, backwards: true);
    }

    public void LoadLvl()
    {
        if (Host.Scenes.Load(lvlToLoad)) return;
        // Nowhere to go (a scene not made yet): come back instead of leaving an empty screen.
        if (contentGroup is not null) contentGroup.Interactable = true;
        PlayClip(lvlToLoad == "Home" ? "LvlsInAnim" : "LvlsOutAnim", backwards: false);
        notice?.Show(lvlToLoad);
    }

    private void PlayClip(string name, bool backwards)
    {
        if (lvlsAnim is null || !lvlsAnim.HasClip(name)) return;
        var state = lvlsAnim[name];
        state.Speed = backwards ? -1f : 1f;
        lvlsAnim.Play(name);
        if (backwards) state.Time = state.Length;
    }

    // ---- pages and backgrounds ----

    /// <summary>Moves the paged view one page on from its start page (after the last level of a package).</summary>
    public void PCompT() => ssr?.Advance();

    /// <summary>Starts the background cross-fade to page <paramref name="num"/>; the paged view calls it before every move.</summary>
    public void SwitchBG(int num)
    {
        if (goin || num == bgNumber || num < 0 || num >= bgCanvass.Count) return;
        bgNew = num;
        goin = true;
        StartCoroutine(CrossFade());
    }

    private IEnumerator<Wait> CrossFade()
    {
        var next = bgCanvass[bgNew];
        var old = bgCanvass[bgNumber];
        if (next is not null)
        {
            SendToBack(next.Transform);
            next.Alpha = 1f;
            next.Owner.SetActive(true);
        }
        if (old is not null)
        {
            while (old.Alpha > 0f)
            {
                old.Alpha -= FadeRate * Time.DeltaTime;
                yield return Wait.Seconds(0.01f);
            }
            old.Alpha = 0f;
            old.Owner.SetActive(false);
        }
        bgNumber = bgNew;
        Keys.SetInt(KeyNames.Page, bgNew);
        goin = false;
    }

    /// <summary>Puts a child first among its siblings, the others keeping their order.</summary>
    private static void SendToBack(Transform child)
    {
        var parent = child.Parent;
        if (parent is null) return;
        int n = parent.ChildCount, i = 0;
        for (int moves = 0; moves < n && i < parent.ChildCount; moves++)
        {
            var c = parent.GetChild(i);
            if (c == child) { i++; continue; }
            c.SetAsLastSibling();
        }
    }

    // ---- links ----

    public void Fb() => Open(LinkRole.Facebook);

    public void Tw() => Open(LinkRole.Twitter);

    public void Rate() => Open(LinkRole.Rate);

    public void RateSollumen() => Open(LinkRole.Sollumen);

    public void RateQuoriant() => Open(LinkRole.Quoriant);

    public void More() => Open(LinkRole.MoreGames);

    private void Open(LinkRole role) => GameServices.Links(Host).Open(role);
}
