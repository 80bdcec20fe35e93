/*
 * Runs the rating and promotion overlays, and the hint cards of levels, on a headless host whose
 * clock the tests advance themselves. Open and Level register the scenes, write the saved keys and
 * only then load, because what is shown depends on the keys at that moment. The scene builders
 * hand back the Tutos component, whose canvas group alpha tells the tests whether the card can be
 * seen. Progress is read from the active scene name and from the "From" key, which the next scene
 * uses to know how it was entered.
 */
using System.Numerics;
using Flipside.Game;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>The prompts between levels, their back key, and the tutorial hints inside levels.</summary>
public class OverlayTests
{
    /// <summary>
    /// The text colour expected under the dark scheme, for overlays and hints alike; the light
    /// scheme is compared with LevelSelectScene.Ink instead.
    /// </summary>
    private static readonly Color32 Bright = new(200, 200, 200);

    private sealed class Overlay
    {
        public required HeadlessHost Host { get; init; }
        /// <summary>
        /// Filled in by the scene builder that Open registers, so it is null until the host has
        /// loaded the overlay.
        /// </summary>
        public Tutos Tutos = null!;
        public required string Name { get; init; }
        public required string Next { get; init; }
        public string Active => Host.Scenes.ActiveSceneName;
    }

    /// <summary>
    /// Loads an overlay ready for its test. The optional callback edits the saved keys after From
    /// is set, so it can override that too, and before the load, so the overlay starts with its
    /// values.
    /// </summary>
    private static Overlay Open(OverlayKind kind, Action<SavedKeys>? keys = null)
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host);
        string name = kind == OverlayKind.Rating ? OverlayScene.Rating : OverlayScene.Promo;
        string next = kind == OverlayKind.Rating ? OverlayScene.RatingNext : OverlayScene.PromoNext;
        var o = new Overlay { Host = host, Name = name, Next = next };
        host.Scenes.Register(name, s => o.Tutos = OverlayScene.Build(s, kind, next));
        // Empty destinations are enough here: the tests look only at which scene is active after
        // the overlay.
        host.Scenes.Register(next, _ => { });
        host.Scenes.Register("Lvls", _ => { });
        // A completed level goes on to the overlay with "From" = 1.
        host.Keys.SetInt(KeyNames.From, 1);
        keys?.Invoke(host.Keys);
        host.Load(name);
        return o;
    }

    private static Button ButtonOf(Tutos tutos, string name) =>
        tutos.Scene.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button '{name}'.");

    [Theory]
    [InlineData(OverlayKind.Rating, KeyNames.Rated)]
    [InlineData(OverlayKind.Promo, KeyNames.ZendriOffer)]
    public void AnOfferTakenOnceIsNeverShownAgain(OverlayKind kind, string key)
    {
        var o = Open(kind, k => k.SetInt(key, 1));
        float shown = 0f;
        Assert.True(o.Host.RunUntil(() =>
        {
            // The highest alpha counts only while the overlay is the active scene, so even a
            // single frame of it showing would fail the test.
            if (o.Active == o.Name) shown = MathF.Max(shown, o.Tutos.cg!.Alpha);
            return o.Active == o.Next;
        }, 1f));
        Assert.Equal(0f, shown);
        // The skipped overlay must pass the entry value on untouched, so the next scene still sees
        // a completed level.
        Assert.Equal(1, o.Host.Keys.GetInt(KeyNames.From));
    }

    [Theory]
    [InlineData(OverlayKind.Rating)]
    [InlineData(OverlayKind.Promo)]
    public void AnOfferNotTakenFadesInQuicklyAndWaits(OverlayKind kind)
    {
        var o = Open(kind);
        o.Host.RunFor(0.25f);
        // Still fully hidden after a quarter of a second, then fully shown within another half:
        // the fade ends at most about 0.75 seconds after the load.
        Assert.Equal(0f, o.Tutos.cg!.Alpha);
        Assert.True(o.Host.RunUntil(() => o.Tutos.cg.Alpha >= 1f, 0.5f));
        // Six more seconds without input prove that the overlay does not move on by itself.
        o.Host.RunFor(6f);
        Assert.Equal(o.Name, o.Active);
        Assert.True(o.Tutos.cg.Alpha >= 1f);
    }

    [Fact]
    public void RatingOpensTheStorePageOnceAndMovesOn()
    {
        var o = Open(OverlayKind.Rating);
        o.Host.RunFor(1f);
        o.Host.Tap(ButtonOf(o.Tutos, "Rate"));
        Assert.Equal(1, o.Host.Keys.GetInt(KeyNames.Rated));
        // Comparing the whole list checks the address and also that it was opened exactly once.
        Assert.Equal([GameServices.Config(o.Host).Address(LinkRole.Rate)], o.Host.OpenedUrls);
        o.Host.RunFor(1.8f);
        // The scene changes between about 1.8 and 2.2 seconds after the tap, so both an early and
        // a late change fail.
        Assert.Equal(o.Name, o.Active);
        Assert.True(o.Host.RunUntil(() => o.Active == o.Next, 0.4f));
    }

    [Fact]
    public void TheCrossPromotionLinkIsRememberedAndTheOverlayStaysUntilContinue()
    {
        var o = Open(OverlayKind.Promo);
        o.Host.RunFor(1f);
        o.Host.Tap(ButtonOf(o.Tutos, "Take a look"));
        Assert.Equal(1, o.Host.Keys.GetInt(KeyNames.ZendriOffer));
        Assert.Single(o.Host.OpenedUrls);
        // Unlike the rating, following this link starts no move to the next scene; three seconds
        // pass with the overlay still active, and only Continue leaves it.
        o.Host.RunFor(3f);
        Assert.Equal(o.Name, o.Active);
        o.Host.Tap(ButtonOf(o.Tutos, "Continue"));
        Assert.True(o.Host.RunUntil(() => o.Active == o.Next, 0.7f));
    }

    [Theory]
    [InlineData(OverlayKind.Rating)]
    [InlineData(OverlayKind.Promo)]
    public void TheBackKeyInAnOverlayMovesOnToItsNextScene(OverlayKind kind)
    {
        var o = Open(kind);
        o.Host.RunFor(1f);
        // Open has already set From to 1, so it is cleared first; the 1 read after the key press
        // can then come only from the back key.
        o.Host.Keys.SetInt(KeyNames.From, 0);
        o.Host.PressBack();
        Assert.Equal(1, o.Host.Keys.GetInt(KeyNames.From));
        o.Host.RunFor(0.4f);
        // The change falls between about 0.4 and 0.6 seconds after the key press.
        Assert.Equal(o.Name, o.Active);
        Assert.True(o.Host.RunUntil(() => o.Active == o.Next, 0.2f));
        Assert.Empty(o.Host.OpenedUrls);
    }

    [Fact]
    public void TheLevelsButtonGoesToTheLevelSelectWithANeutralEntry()
    {
        var o = Open(OverlayKind.Promo);
        o.Host.RunFor(1f);
        o.Host.Tap(ButtonOf(o.Tutos, "Levels"));
        // Open stored 1, so a 0 here shows that the button itself wrote the neutral value, before
        // the level select becomes active.
        Assert.Equal(0, o.Host.Keys.GetInt(KeyNames.From));
        Assert.True(o.Host.RunUntil(() => o.Active == "Lvls", 0.7f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDarkSchemeDarkensTheCameraAndBrightensTheTexts(bool dark)
    {
        var o = Open(OverlayKind.Rating, k => k.SetInt(KeyNames.Dark, dark ? 1 : 0));
        Assert.Equal(dark ? new Color32(40, 40, 40) : LevelSelectScene.LightBackground, o.Tutos.Scene.MainCamera!.BackgroundColor);
        // Without this check the loop below would pass on an empty list.
        Assert.NotEmpty(o.Tutos.txts);
        foreach (var t in o.Tutos.txts) Assert.Equal(dark ? Bright : LevelSelectScene.Ink, t!.Color);
    }

    /// <summary>
    /// Only a From of 1 keeps the authored text. With 0 or 2 the Turkish text replaces it, since
    /// the language state is set to 1.
    /// </summary>
    [Theory]
    [InlineData(1, "Authored")]
    [InlineData(0, "Türkçe")]
    [InlineData(2, "Türkçe")]
    public void AnEndOverlayEnteredFromAPlayedLevelKeepsItsAuthoredFirstText(int from, string expected)
    {
        var host = new HeadlessHost();
        Tutos? tutos = null;
        host.Scenes.Register("End", s =>
        {
            s.CreateObject("Main Camera", tag: "MainCamera").AddComponent<Camera>();
            var canvas = Ui.Canvas(s);
            var panel = Ui.Stretch(s, canvas, "Panel", Vector2.Zero, Vector2.One).Owner;
            var cg = panel.AddComponent<CanvasGroup>();
            cg.Alpha = 0f;
            tutos = panel.AddComponent<Tutos>();
            // The scene is built by hand so that the end flag, the authored label and its Turkish
            // text are all known to the test.
            tutos.startfade = tutos.end = true;
            tutos.txts.Add(Ui.Label(s, panel, "Text", "Authored", 40f, LevelSelectScene.Ink));
            tutos.strgTr = "Türkçe";
        });
        host.Keys.SetInt(KeyNames.LangState, 1);
        host.Keys.SetInt(KeyNames.From, from);
        host.Load("End");
        Assert.Equal(expected, tutos!.txts[0]!.Content);
    }

    // ---- hints inside a level ----

    private const string HintedLevel = "next: Lvls\nhint.en: Close its way.\nhint.tr: Yolunu kapat.\nmap:\nT . . E\n";

    /// <summary>
    /// Builds a one-row level with a hint in both languages. A from of 1 enters it with the intro,
    /// 0 as a restart; language state 1 is Turkish and 2 English.
    /// </summary>
    private static (HeadlessHost Host, Tutos Hint) Level(int from, bool dark = false, bool turkish = false)
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host);
        var data = LevelParser.Parse(HintedLevel, "9.1");
        Tutos? hint = null;
        host.Scenes.Register("9.1", s =>
        {
            var parts = LevelScene.Build(s, data);
            // The hint is placed on the HUD canvas, so the level has to be built first.
            hint = LevelHints.Add(s, data, parts.Hud!.Canvas);
        });
        host.Keys.SetInt(KeyNames.From, from);
        host.Keys.SetInt(KeyNames.Dark, dark ? 1 : 0);
        host.Keys.SetInt(KeyNames.LangState, turkish ? 1 : 2);
        host.Load("9.1");
        return (host, hint!);
    }

    [Theory]
    [InlineData(1, 3.7f)]
    [InlineData(0, 0.2f)]
    public void AHintFadesInAfterTheIntroOrAtOnceAfterARestart(int from, float delay)
    {
        var (host, hint) = Level(from);
        var start = host.Time.Now;
        // The time limit is looser than the range check below, so a slightly late hint fails with
        // its measured time. For a delay of 3.7 seconds the wait allows 4.0, but the range only
        // 3.65 to 3.8.
        Assert.True(host.RunUntil(() => hint.cg!.Alpha > 0f, delay + 0.3f));
        Assert.InRange(host.Time.Now - start, delay - 0.05, delay + 0.1);
        Assert.True(host.RunUntil(() => hint.cg!.Alpha >= 1f, 0.5f));
        host.RunFor(6f);
        Assert.True(hint.cg!.Alpha >= 1f);

        // A tap on the card puts it away and lets taps through again.
        host.Tap(hint.Scene.Find("Card")!);
        // The card must stop blocking raycasts as well as vanish, or it would go on swallowing
        // taps meant for the tiles.
        Assert.True(host.RunUntil(() => !hint.cg.BlocksRaycasts, 0.5f));
        Assert.True(hint.cg.Alpha <= 0f);
    }

    [Fact]
    public void AHintSpeaksTheLanguageAndBrightensOnADarkBoardWhenItFadesIn()
    {
        var (host, hint) = Level(from: 0, dark: true, turkish: true);
        var text = hint.txts[0]!;
        Assert.Equal("Yolunu kapat.", text.Content);
        // The language is applied at the load but the colour only with the fade-in, which starts
        // after about 0.2 seconds; hence the light scheme's ink first and the bright text after
        // 0.3.
        Assert.Equal(LevelSelectScene.Ink, text.Color);
        host.RunFor(0.3f);
        Assert.Equal(Bright, text.Color);
    }

    [Fact]
    public void ALevelWithoutAHintGetsNone()
    {
        var host = new HeadlessHost();
        var data = LevelParser.Parse("next: Lvls\nmap:\nT . . E\n", "9.2");
        Tutos? hint = null;
        // Shows that the builder ran; otherwise a hint that is still null would prove nothing.
        bool built = false;
        host.Scenes.Register("9.2", s =>
        {
            var parts = LevelScene.Build(s, data);
            hint = LevelHints.Add(s, data, parts.Hud!.Canvas);
            built = true;
        });
        host.Load("9.2");
        Assert.True(built);
        Assert.Null(hint);
    }
}
