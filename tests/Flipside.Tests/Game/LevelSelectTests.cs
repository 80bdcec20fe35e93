/*
 * Runs the level-select scene on a headless host and checks what the player sees and what is
 * saved. Open builds the host, registers the scenes, writes the saved keys and only then loads
 * Lvls, because the screen acts on those keys as it starts. The tests then send keys, taps, drags
 * or wheel steps, let game time run, and read MainMan, LevelPager and the saved keys.
 * KeyNames.From ties the visits together: 3 on arrival makes the pages move on, the screen resets
 * it to 0, and leaving writes 1 for a level or 2 for home.
 */
using System.Numerics;
using Flipside.Game;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>The level-select screen: its start from the saved keys, its pages and backgrounds, leaving it.</summary>
public class LevelSelectTests
{
    private static readonly Color32 White = new(255, 255, 255);

    private sealed class Screen
    {
        public required HeadlessHost Host { get; init; }
        /// <summary>
        /// Filled by the out argument of the scene builder each time Lvls is loaded. After Reopen
        /// it refers to the new screen, so a local copy taken earlier still points at the previous
        /// one.
        /// </summary>
        public MainMan Mm = null!;
        /// <summary>
        /// Read through Mm on each use, so it follows a reload too.
        /// </summary>
        public LevelPager Pager => Mm.ssr!;

        /// <summary>Opens the screen again, as coming back to it does.</summary>
        public void Reopen() => Host.Load("Lvls");
    }

    /// <summary>
    /// Without a keys action the host starts as a fresh install; without a size it keeps its
    /// default screen.
    /// </summary>
    private static Screen Open(Action<SavedKeys>? keys = null, Vector2? size = null)
    {
        var host = new HeadlessHost(screenSize: size);
        GameScenes.RegisterAll(host);
        var screen = new Screen { Host = host };
        // Registered after RegisterAll so that this builder, which hands out the MainMan, is the
        // one that Load runs.
        host.Scenes.Register("Lvls", s => LevelSelectScene.Build(s, out screen.Mm));
        // An empty Home is enough: the tests only look at the name of the active scene after
        // leaving.
        host.Scenes.Register("Home", _ => { });
        // Must come before Load. Unlocking, the square top-up, the first page, the colours and the
        // language are all settled while the scene starts.
        keys?.Invoke(host.Keys);
        host.Load("Lvls");
        return screen;
    }

    [Fact]
    public void AFreshInstallOpensEveryLevelAndTopsUpTheSquares()
    {
        var s = Open();
        var mm = s.Mm;
        // Opening the screen has itself written 1, the unlocked state, for each level name.
        foreach (var name in LevelSelectScene.LevelNames()) Assert.Equal(1, s.Host.Keys.GetInt(name));
        Assert.Equal(96, mm.comst.Count);
        Assert.Equal(50, s.Host.Keys.GetInt(KeyNames.StSq));
        Assert.Equal(0, s.Host.Keys.GetInt(KeyNames.From));
        Assert.Equal("0 / 96", mm.LvlComTxt!.Content);
        Assert.Equal("–", mm.EndlsHighTxt!.Content);
        for (int i = 0; i < 96; i++)
        {
            // The level name is passed as the failure message, so a locked button is reported by
            // its level.
            Assert.True(mm.Buttons[i]!.Interactable, mm.comst[i]);
            Assert.Same(mm.sprts[0], mm.LvlDots[i]!.Sprite);
            Assert.Equal(White, mm.LvlNums[i]!.Color);
            // The negative x mirrors the dot; an open dot and a locked one differ in both sprite
            // and scale.
            Assert.Equal(new Vector3(-1f, 1f, 1f), mm.LvlDots[i]!.Transform.LocalScale);
            Assert.False(mm.perfectMarks[i]!.ActiveSelf);
        }

        // The element after the last level is not opened by the unlock; it opens on the next visit,
        // when the last level reads as completed.
        Assert.False(mm.Buttons[96]!.Interactable);
        Assert.Same(mm.sprts[1], mm.LvlDots[96]!.Sprite);
        Assert.Equal(new Vector3(-0.7f, 0.71f, 0f), mm.LvlDots[96]!.Transform.LocalScale);
        s.Reopen();
        Assert.True(s.Mm.Buttons[96]!.Interactable);
        Assert.Same(s.Mm.sprts[0], s.Mm.LvlDots[96]!.Sprite);
        // The second visit finds 50, which is not below the limit, so the stock does not grow to
        // 100.
        Assert.Equal(50, s.Host.Keys.GetInt(KeyNames.StSq));
    }

    [Fact]
    public void MixedLevelStatesShowTheirPackageColoursAndStars()
    {
        // 1.1, 2.6 (the 30th level), 3.24 and 4.1 were won without the extra power; 1.2 with it.
        var flawless = new Dictionary<int, Color32>
        {
            [0] = new(29, 255, 0), [29] = new(0, 243, 255), [71] = new(242, 230, 0), [72] = new(49, 241, 230),
        };
        var s = Open(k =>
        {
            // A value of 2 means won without the extra power. There are 24 levels to a package, so
            // 2.6 is index 24 + 5 = 29, 3.24 is 48 + 23 = 71 and 4.1 is 72. The last two sit on
            // either side of a package border and must get different colours.
            foreach (var name in new[] { "1.1", "2.6", "3.24", "4.1" }) k.SetInt(name, 2);
            k.SetInt("1.2", 1);
            k.SetInt(KeyNames.NoExtLvl, 4);
            k.SetInt(KeyNames.HighScoreEndless, 37);
        });
        var mm = s.Mm;
        for (int i = 0; i < 96; i++)
        {
            bool perfect = flawless.TryGetValue(i, out var colour);
            // When the lookup fails, colour holds only a default value, so the expected colour
            // falls back to white, also for 1.2, which was won with the power.
            Assert.Equal(perfect ? colour : White, mm.LvlNums[i]!.Color);
            Assert.Equal(perfect, mm.perfectMarks[i]!.ActiveSelf);
            // Levels with no saved value are raised to 1 by the unlock, while a saved 2 must
            // survive it.
            Assert.Equal(perfect ? 2 : 1, s.Host.Keys.GetInt(mm.comst[i]));
            Assert.True(mm.Buttons[i]!.Interactable);
        }
        Assert.Equal("4 / 96", mm.LvlComTxt!.Content);
        Assert.Equal("37", mm.EndlsHighTxt!.Content);
    }

    [Theory]
    [InlineData(0, 50)]
    [InlineData(49, 99)]
    [InlineData(50, 50)]
    [InlineData(120, 120)]
    public void TheSquareStockIsToppedUpOnlyBelowFifty(int before, int after)
    {
        // The top-up adds 50 instead of filling up to 50: 49 becomes 99, while 50 is already
        // enough and stays.
        var s = Open(k => k.SetInt(KeyNames.StSq, before));
        Assert.Equal(after, s.Host.Keys.GetInt(KeyNames.StSq));
    }

    [Fact]
    public void AfterAPackagesLastLevelThePagesMoveOnAndTheBackgroundFollows()
    {
        var s = Open(k =>
        {
            // From = 3 asks for the advance; Page = 1 is the page the screen first shows before it
            // moves.
            k.SetInt(KeyNames.From, 3);
            k.SetInt(KeyNames.Page, 1);
        });
        var mm = s.Mm;
        Assert.Equal(1, s.Pager.CurrentPage);
        Assert.True(mm.bgCanvass[1]!.Owner.ActiveSelf);
        // The request is used up as the screen opens, so coming back later does not advance the
        // pages again.
        Assert.Equal(0, s.Host.Keys.GetInt(KeyNames.From));

        // The two waits bracket the delay: nothing has moved after 1.3 s, and the page must turn
        // within the next 0.2 s.
        s.Host.RunFor(1.3f);
        Assert.Equal(1, s.Pager.CurrentPage);
        Assert.False(mm.goin);
        Assert.True(s.Host.RunUntil(() => s.Pager.CurrentPage == 2, 0.2f));
        Assert.True(mm.goin);
        // goin is true while the backgrounds cross-fade. Once it drops, the old canvas must be off
        // and the new one fully opaque.
        Assert.True(s.Host.RunUntil(() => !mm.goin, 0.4f));
        Assert.Equal(2, s.Host.Keys.GetInt(KeyNames.Page));
        Assert.Equal(2, mm.bgNumber);
        Assert.False(mm.bgCanvass[1]!.Owner.ActiveSelf);
        Assert.True(mm.bgCanvass[2]!.Owner.ActiveSelf);
        Assert.Equal(1f, mm.bgCanvass[2]!.Alpha);
    }

    [Fact]
    public void OnTheLastPageTheAdvanceStaysAndStartsNoCrossFade()
    {
        var s = Open(k =>
        {
            k.SetInt(KeyNames.From, 3);
            k.SetInt(KeyNames.Page, 3);
        });
        // RunUntil gives false when the time runs out. The 2.5 s reach well past the 1.5 s or so
        // in which an advance from page 1 happens, so no fade was merely late.
        Assert.False(s.Host.RunUntil(() => s.Mm.goin, 2.5f));
        Assert.Equal(3, s.Pager.CurrentPage);
        Assert.Equal(3, s.Host.Keys.GetInt(KeyNames.Page));
        Assert.Equal(3, s.Mm.bgNumber);
    }

    [Fact]
    public void ASwipeDuringTheCrossFadeIsDroppedAndABackPressOnlyEndsTheFadeFlag()
    {
        var s = Open();
        var mm = s.Mm;
        var view = s.Pager.view!.GetComponent<RectTransform>()!.ScreenRect;
        // The drag runs leftwards over 70% of the view at mid height; in a view 400 wide starting
        // at 0, from x = 340 to x = 60.
        var from = new Vector2(view.Min.X + view.Width * 0.85f, view.Center.Y);
        var to = new Vector2(view.Min.X + view.Width * 0.15f, view.Center.Y);

        s.Host.PressKey(Key.Right);
        Assert.True(mm.goin);
        Assert.Equal(1, s.Pager.CurrentPage);
        // Two frames keep the whole drag inside the fade that the key press has just started.
        s.Host.Drag(from, to, frames: 2);
        // Waiting out the fade shows that the swipe was dropped and not kept for later.
        s.Host.RunFor(1f);
        Assert.Equal(1, s.Pager.CurrentPage);
        Assert.Equal(1, s.Host.Keys.GetInt(KeyNames.Page));

        // Once the fade is over the same swipe turns the page, and cross-fades again.
        s.Host.Drag(from, to, frames: 2);
        Assert.Equal(2, s.Pager.CurrentPage);
        Assert.True(mm.goin);
        // Pressed while the fade is running, back clears goin and count but does not leave: no
        // LoadLvl is pending and From does not become 2, as it does for a press on a resting
        // screen.
        s.Host.PressBack();
        Assert.False(mm.goin);
        Assert.Equal(0f, mm.count);
        Assert.False(mm.IsInvoking(mm.LoadLvl));
        Assert.Equal(0, s.Host.Keys.GetInt(KeyNames.From));

        // The page already shown starts nothing.
        s.Host.RunFor(1f);
        // Called with no fade running, so goin could only become true through this call.
        mm.SwitchBG(mm.bgNumber);
        Assert.False(mm.goin);
    }

    [Fact]
    public void TheWheelAndTheDotsMoveThePagesWithinTheirEnds()
    {
        var s = Open();
        var view = s.Pager.view!.GetComponent<RectTransform>()!.ScreenRect;
        // A positive wheel step goes towards the first page and a negative one towards the last;
        // on page 0 the positive step has nowhere to go.
        s.Host.Scroll(view.Center, 1f);
        Assert.Equal(0, s.Pager.CurrentPage);
        Assert.False(s.Mm.goin);
        s.Host.Scroll(view.Center, -1f);
        Assert.Equal(1, s.Pager.CurrentPage);
        // Lets the fade end first, since page input during it is dropped.
        s.Host.RunFor(1f);
        // A dot leads straight to its page, here from 1 to 3, without stopping at 2.
        s.Host.Tap(s.Pager.dots[3]!.Owner);
        Assert.Equal(3, s.Pager.CurrentPage);
        s.Host.RunFor(1f);
        Assert.Equal(3, s.Host.Keys.GetInt(KeyNames.Page));
        Assert.False(s.Pager.next!.ActiveSelf);
        // Page 3 is the last: the next arrow is hidden, and the key neither turns the page nor
        // starts a fade.
        s.Host.PressKey(Key.Right);
        Assert.Equal(3, s.Pager.CurrentPage);
        Assert.False(s.Mm.goin);
    }

    [Fact]
    public void TheBackKeyGoesHomeOnceAndQuitsWhenPressedAgainQuickly()
    {
        var s = Open();
        s.Host.PressBack();
        // The key is written at the press, but the scene changes only after a delay, so Lvls is
        // still active here.
        Assert.Equal(2, s.Host.Keys.GetInt(KeyNames.From));
        Assert.Equal("Lvls", s.Host.Scenes.ActiveSceneName);
        Assert.True(s.Host.RunUntil(() => s.Host.Scenes.ActiveSceneName == "Home", 1.2f));
        Assert.False(s.Host.Device.QuitRequested);

        // A second host, because the first has already gone home; here the second press arrives
        // 0.5 s after the first, before the scene has changed.
        var t = Open();
        t.Host.PressBack();
        t.Host.RunFor(0.5f);
        t.Host.PressBack();
        Assert.True(t.Host.Device.QuitRequested);
    }

    [Fact]
    public void ALevelOpensAfterTheSlideOutAndWhatIsNotMadeYetSaysSo()
    {
        var s = Open();
        var mm = s.Mm;
        s.Host.RunFor(1f);
        // A scene that is not made says so instead of leaving.
        mm.LoadScene("9.9");
        Assert.True(mm.notice!.IsShown);
        Assert.Equal(0, s.Host.Keys.GetInt(KeyNames.From));
        // A refused load must leave nothing behind: no delayed LoadLvl and no changed From.
        Assert.False(mm.IsInvoking(mm.LoadLvl));
        Assert.Equal("9.9", mm.notice.LastScene);

        // An empty scene under the first level's name lets the test watch the leaving without
        // building a board.
        s.Host.Scenes.Register("1.1", _ => { });
        s.Host.Tap(mm.Buttons[0]!.Owner);
        Assert.Equal(1, s.Host.Keys.GetInt(KeyNames.From));
        Assert.Equal("1.1", mm.lvlToLoad);
        // The scene must hold for 0.9 s after the tap and change within the following 0.3 s.
        s.Host.RunFor(0.9f);
        Assert.Equal("Lvls", s.Host.Scenes.ActiveSceneName);
        Assert.True(s.Host.RunUntil(() => s.Host.Scenes.ActiveSceneName == "1.1", 0.3f));
    }

    [Fact]
    public void TheEndlessButtonOpensTheEndlessRound()
    {
        var s = Open();
        var mm = s.Mm;
        s.Host.RunFor(1f);
        s.Host.Tap(mm.endlessButtons[0]!);
        // No notice means that the endless scene was found among the registered ones.
        Assert.False(mm.notice!.IsShown);
        Assert.Equal(1, s.Host.Keys.GetInt(KeyNames.From));
        Assert.Equal(MainMan.EndlessScene, mm.lvlToLoad);
        Assert.True(s.Host.RunUntil(() => s.Host.Scenes.ActiveSceneName == MainMan.EndlessScene, 1.5f));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheSchemeAndTheLanguageApplyAtStart(bool dark, bool turkish)
    {
        var s = Open(k =>
        {
            k.SetInt(KeyNames.Dark, dark ? 1 : 0);
            // For the language 1 selects Turkish and 2 English.
            k.SetInt(KeyNames.LangState, turkish ? 1 : 2);
        });
        var mm = s.Mm;
        var label = dark ? new Color32(200, 200, 200) : LevelSelectScene.Ink;
        Assert.Equal(dark ? new Color32(40, 40, 40) : LevelSelectScene.LightBackground, mm.cam!.BackgroundColor);
        for (int i = 0; i < mm.txts.Count; i++)
        {
            Assert.Equal(label, mm.txts[i]!.Color);
            // Labels and texts are matched by index, so txts and both language arrays must keep
            // the same order.
            Assert.Equal((turkish ? Texts.LevelsTr : Texts.LevelsEng)[i], mm.txts[i]!.Content);
        }
        // The first two package texts stay white in either scheme; only the third follows the
        // label colour, together with its sign.
        Assert.Equal(White, mm.pacTxts[0]!.Color);
        Assert.Equal(White, mm.pacTxts[1]!.Color);
        Assert.Equal(label, mm.pacTxts[2]!.Color);
        Assert.Equal(dark ? new Color32(40, 40, 40) : new Color32(242, 242, 242), mm.pacSigns[2]!.GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1920, 1080, true)]
    public void AWideWindowShowsTheSecondEndlessButton(int w, int h, bool wide)
    {
        var s = Open(size: new Vector2(w, h));
        var mm = s.Mm;
        // Exactly one of the two endless buttons is active, chosen by the shape of the window.
        Assert.Equal(!wide, mm.endlessButtons[0]!.ActiveSelf);
        Assert.Equal(wide, mm.endlessButtons[1]!.ActiveSelf);
        var title = mm.txts[0]!.Owner.GetComponent<RectTransform>()!.AnchoredPosition;
        // Compares two booleans, so the narrow window must also have its title somewhere other
        // than the wide position.
        Assert.Equal(wide, title == MainMan.WideLabelPosition);
    }
}
