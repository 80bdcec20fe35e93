/*
 * Runs the home scene on a headless host and checks what it leaves in saved keys, mixer levels,
 * scene objects and recorded service calls. Start seeds the keys, installs the recorders and only
 * then loads the scene, because what the scene does on loading depends on both. The Home it
 * returns gives a test the host, the HomeMan of that load and the recorders. Tests tap buttons or
 * call HomeMan directly, then move simulated time on with RunFor or RunFrames, since fades, panels
 * and service answers finish only as frames pass.
 */
using Flipside.Game;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>The home screen: its start, its settings, its panels and links, sign-in and the title tiles.</summary>
public class HomeTests
{
    /// <summary>
    /// The tint expected on the music and effects icons while their setting is off; the music icon
    /// is white again once toggled on.
    /// </summary>
    private static readonly Color32 Off = new(166, 146, 255);

    /// <summary>
    /// Scene is looked up on each use and so follows a reload, but Man stays the one found by
    /// Start. A test that loads the scene again must fetch the new HomeMan itself.
    /// </summary>
    private sealed class Home
    {
        public HeadlessHost Host { get; init; } = null!;
        public HomeMan Man { get; init; } = null!;
        /// <summary>
        /// Null when the test starts without a games service; Reports then yields nothing instead
        /// of throwing.
        /// </summary>
        public RecordingGamesService? Games { get; init; }
        public RecordingAnalytics Analytics { get; init; } = null!;

        public Scene Scene => Host.ActiveScene!;
        public SceneObject? Find(string name) => Scene.Find(name);
        /// <summary>
        /// A button that is not found throws with its name, so a renamed or hidden button fails
        /// here and not at some later assertion.
        /// </summary>
        public void Tap(string name) => Host.Tap(Find(name) ?? throw new InvalidOperationException($"No active '{name}'."));
        /// <summary>
        /// NaN stands for a mixer without this parameter; it matches no expected level and lies in
        /// no expected range, so the assertion fails.
        /// </summary>
        public float MusicLevel => Host.Mixer.GetFloat(AudioMixer.Music, out float db) ? db : float.NaN;
        /// <summary>
        /// Keeps the order in which the calls were made, which lets tests compare the whole
        /// sequence of reports at once.
        /// </summary>
        public IEnumerable<string> Reports()
        {
            foreach (var c in Games?.Calls ?? []) if (c.StartsWith("ReportProgress ", StringComparison.Ordinal)) yield return c;
        }
    }

    /// <summary>
    /// The recorder logs the ids of the service, so an achievement name has to go through the
    /// host's config before it can be compared with a recorded call.
    /// </summary>
    private static string Id(Home h, string name) => GameServices.Config(h.Host).GamesServiceId(name);

    /// <summary>
    /// The keys callback runs before the scene loads, so whatever it saves counts as the state left
    /// by an earlier run. signedIn only sets the recorder's flag and has no effect when withGames
    /// is false; the Logged key is left alone.
    /// </summary>
    private static Home Start(Action<SavedKeys>? keys = null, string language = "English", bool withGames = true, bool signedIn = false)
    {
        // Made once per run; ready before the scene, so the player has its clip from the first frame.
        _ = GameMusic.Loop;
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host);
        host.Scenes.Register(HomeScene.Name, HomeScene.Build);
        // Set to a value other than the 30 that the scene is expected to choose, so that the
        // first-start test can tell the scene changed it.
        host.Device.TargetFrameRate = 60;
        host.RecordingDevice.SystemLanguage = language;
        keys?.Invoke(host.Keys);
        RecordingGamesService? games = null;
        if (withGames)
        {
            games = new RecordingGamesService(host, GameServices.Config(host).AchievementIds) { IsSignedIn = signedIn };
            host.SetService<IGamesService>(games);
        }
        // One recorder stands behind both analytics interfaces, so initializations and custom
        // events can be read from the same object.
        var analytics = new RecordingAnalytics();
        host.SetService<IProgressionAnalytics>(analytics);
        host.SetService<ICustomAnalytics>(analytics);
        host.Load(HomeScene.Name);
        return new Home { Host = host, Man = host.ActiveScene!.FindComponent<HomeMan>()!, Games = games, Analytics = analytics };
    }

    /// <summary>
    /// Turkish gives state 1 and any other tested language gives 2, so German falls back to English
    /// captions. The saved From value picks the opening slide: 2 plays LvlsOutAnim, while 0 and 3
    /// play LvlsInAnim. From is back at 0 afterwards, so it serves for one start.
    /// </summary>
    [Theory]
    [InlineData("Turkish", 0, 1, "Oyna", "LvlsInAnim")]
    [InlineData("English", 2, 2, "Play", "LvlsOutAnim")]
    [InlineData("German", 3, 2, "Play", "LvlsInAnim")]
    public void TheFirstStartSetsUpTheAppAndPicksTheLanguageFromTheSystem(string system, int from, int langState, string play, string clip)
    {
        var h = Start(k => k.SetInt(KeyNames.From, from), system);

        Assert.Equal(30, h.Host.Device.TargetFrameRate);
        Assert.Equal(langState, h.Host.Keys.GetInt(KeyNames.LangState));
        Assert.Equal(play, h.Man.txts[4]!.Content);
        Assert.Equal(0, h.Host.Keys.GetInt(KeyNames.From));
        Assert.True(h.Man.SlideAnim!.IsPlayingClip(clip));
        Assert.Contains("Activate", h.Games!.Calls);
        Assert.Equal(1, h.Analytics.Initializations);

        // Effects are on, so the music player is made, kept across scenes and plays the loop through "Music".
        var player = h.Find(HomeMan.MusicPlayerName);
        Assert.NotNull(player);
        var source = player.GetComponent<AudioSource>()!;
        Assert.Same(GameMusic.Loop, source.Clip);
        Assert.Equal(AudioMixer.Music, source.OutputGroup);
        Assert.Contains(GameMusic.Loop.Name, h.Host.SoundsPlayed);
        h.Host.RunFrames(2);
        Assert.True(player.Kept);

        // A later start keeps the language the player has, and finds the same player rather than making one.
        h.Host.Load(HomeScene.Name);
        Assert.Equal(langState, h.Host.Keys.GetInt(KeyNames.LangState));
        Assert.Equal(play, h.Host.ActiveScene!.FindComponent<HomeMan>()!.txts[4]!.Content);
        Assert.Same(player, h.Find(HomeMan.MusicPlayerName));
        // Find returns a single object even if there were two of that name, so the count is what
        // shows that the reload made no second player.
        Assert.Single(h.Host.ActiveScene.FindAllWithTag("Untagged"), o => o.Name == HomeMan.MusicPlayerName);
    }

    /// <summary>
    /// The fade-in starts near -35 dB instead of climbing from -80, and the key is written only
    /// when it ends: after 0.7 s it still holds -80, after 0.9 s the level and the key are both 0.
    /// </summary>
    [Fact]
    public void MutedMusicStartsSilentAndAToggleFadesItInFromMinus35()
    {
        var h = Start(k => k.SetInt(KeyNames.Music, -80));
        Assert.Equal(-80f, h.MusicLevel);
        Assert.Equal(Off, h.Man.MusicImage!.Color);
        Assert.True(h.Man.mmuted);

        h.Man.MusicOnf();
        // No time has run since the toggle; the 2 dB of room allows for a first fade step taken at
        // once.
        Assert.InRange(h.MusicLevel, -35f, -33f);
        Assert.Equal(Color32.White, h.Man.MusicImage.Color);
        h.Host.RunFor(0.7f);
        Assert.Equal(-80, h.Host.Keys.GetInt(KeyNames.Music));
        h.Host.RunFor(0.2f);
        Assert.Equal(0f, h.MusicLevel);
        Assert.Equal(0, h.Host.Keys.GetInt(KeyNames.Music));
        Assert.NotNull(h.Find(HomeMan.MusicPlayerName));
    }

    /// <summary>
    /// The music key is not touched here, so it is the effects setting alone that holds the player
    /// back. Turning effects on writes the key, raises the mixer and starts the loop without any
    /// time having to pass.
    /// </summary>
    [Fact]
    public void WithEffectsOffNoMusicPlayerIsMadeUntilTheEffectsComeBackOn()
    {
        var h = Start(k => k.SetInt(KeyNames.Sfx, -80));
        h.Host.RunFor(1f);
        Assert.Null(h.Find(HomeMan.MusicPlayerName));
        Assert.DoesNotContain(GameMusic.Loop.Name, h.Host.SoundsPlayed);
        Assert.True(h.Host.Mixer.GetFloat(AudioMixer.Effects, out float sfx) && sfx == -80f);
        Assert.Equal(Off, h.Man.sfxImage!.Color);

        h.Man.SfxOnf();
        Assert.Equal(0, h.Host.Keys.GetInt(KeyNames.Sfx));
        Assert.True(h.Host.Mixer.GetFloat(AudioMixer.Effects, out sfx) && sfx == 0f);
        Assert.NotNull(h.Find(HomeMan.MusicPlayerName));
        Assert.Contains(GameMusic.Loop.Name, h.Host.SoundsPlayed);
    }

    [Fact]
    public void TogglingTheMusicTwiceQuicklyTurnsTheFadeAroundWhereItIs()
    {
        var h = Start();
        h.Man.MusicOnf();
        h.Host.RunFor(0.3f);
        float turnedAt = h.MusicLevel;
        // The fade-out began at 0 dB, so this range shows it is well under way but far from its
        // end at -80.
        Assert.InRange(turnedAt, -16f, -10f);

        h.Man.MusicOnf();
        Assert.False(h.Man.mmuted);
        // A fade-in that started afresh at -35 would fall below turnedAt, which is -16 at the
        // lowest; the level has to carry on from where it was.
        Assert.InRange(h.MusicLevel, turnedAt, turnedAt + 2f);
        h.Host.RunFor(0.5f);
        Assert.Equal(0f, h.MusicLevel);
        // The fade-out never finished: nothing was written and the player stayed.
        Assert.Equal(0, h.Host.Keys.GetInt(KeyNames.Music));
        Assert.NotNull(h.Find(HomeMan.MusicPlayerName));

        // This time the fade-out runs to its end, and only then is -80 saved and the player
        // removed.
        h.Man.MusicOnf();
        h.Host.RunFor(1.1f);
        Assert.Equal(-80f, h.MusicLevel);
        Assert.Equal(-80, h.Host.Keys.GetInt(KeyNames.Music));
        Assert.Null(h.Find(HomeMan.MusicPlayerName));
    }

    /// <summary>
    /// The flags Opting and moving change at the tap, but the panel's object becomes active only
    /// later, between 0.5 and 0.8 s. Calls made in that gap must be dropped, not queued.
    /// </summary>
    [Fact]
    public void ThePanelButtonsDoNothingWhileAPanelIsMoving()
    {
        var h = Start();
        h.Tap("Options button");
        Assert.True(h.Man.Opting);
        Assert.True(h.Man.moving);
        h.Man.OpenCloseOptions();
        h.Host.RunFor(0.5f);
        h.Man.OpenCloseOptions();
        Assert.True(h.Man.Opting);
        Assert.False(h.Man.OptAnim!.Owner.ActiveSelf);

        h.Host.RunFor(0.3f);
        Assert.True(h.Man.OptAnim.Owner.ActiveSelf);
        Assert.False(h.Man.moving);

        h.Host.RunFor(0.6f);
        // The tap starts the info panel moving, so both calls after it must be ignored: taken, the
        // first would clear Infoing and the second Opting.
        h.Tap("About button");
        h.Man.OpenCloseInfo();
        h.Man.OpenCloseOptions();
        Assert.True(h.Man.Infoing);
        Assert.True(h.Man.Opting);
        h.Host.RunFor(0.9f);
        Assert.True(h.Man.InfoAnim!.Owner.ActiveSelf);
    }

    /// <summary>
    /// depth is the number of open panels: 0 is the bare home screen, 1 the options, 2 the info
    /// panel opened from the options. Each opening gets 1.5 s to finish, because input during a
    /// move is ignored.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheBackKeyQuitsFromHomeAndGoesBackOnePanelOtherwise(int depth)
    {
        var h = Start();
        if (depth >= 1)
        {
            h.Man.OpenCloseOptions();
            h.Host.RunFor(1.5f);
        }
        if (depth >= 2)
        {
            h.Man.OpenCloseInfo();
            h.Host.RunFor(1.5f);
        }

        h.Host.PressBack();
        Assert.Equal(depth == 0, h.Host.Device.QuitRequested);
        h.Host.RunFor(1.1f);
        // Only from depth 2 does one step back land on the options; from 1 it lands on home, and
        // at 0 they were never opened.
        Assert.Equal(depth == 2, h.Man.Opting);
        Assert.False(h.Man.Infoing);
        Assert.Equal(depth == 2, h.Man.OptAnim!.Owner.ActiveSelf);
        Assert.False(h.Man.InfoAnim!.Owner.ActiveSelf);
    }

    /// <summary>
    /// The device strings hold characters that would break a mail link if left raw: spaces become
    /// %20, the plus %2B, the brackets %28 and %29, and ü its two UTF-8 bytes %C3%BC. They are set
    /// after the scene has loaded, so the link has to read the device later than that.
    /// </summary>
    [Fact]
    public void TheFeedbackMailCarriesTheMachineWithEverythingEscaped()
    {
        var h = Start();
        h.Host.RecordingDevice.DeviceModel = "Pixel 7 Pro";
        h.Host.RecordingDevice.OperatingSystem = "Android 14 (API 34) + ü";
        h.Man.OpenCloseOptions();
        h.Host.RunFor(1.5f);
        h.Man.OpenCloseInfo();
        h.Host.RunFor(1.5f);
        h.Tap("Send feedback");

        Assert.Equal(
            "mailto:" + GameServices.Config(h.Host).FeedbackEmail + "?subject=FEEDBACK%2FQUESTION&body=Please%20Enter%20your%20message%20here"
            + "%0A%0A%0A%0A________%0A%0AModel%3A%20Pixel%207%20Pro%0A%0AOS%3A%20Android%2014%20%28API%2034%29%20%2B%20%C3%BC%0A%0A________",
            Assert.Single(h.Host.OpenedUrls));
    }

    /// <summary>
    /// A saved 2 counts as done and a 1 as done only with the extra power. The first 48 levels are
    /// filled with 2 except for one, at index 24, 40 or 47, which all lie beyond package 1. Package
    /// 1 is therefore still complete, and only the completion of package 2 must be missing.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(40)]
    [InlineData(47)]
    public void APackageWithOneLevelDoneOnlyWithTheExtraPowerIsNotComplete(int onlyExtra)
    {
        var h = Start(k =>
        {
            int i = 0;
            foreach (string level in HomeScene.LevelNames())
            {
                if (i < 48) k.SetInt(level, i == onlyExtra ? 1 : 2);
                i++;
            }
        }, signedIn: true);

        // The reports are compared as a list, so an extra report or a changed order fails as well.
        Assert.Equal(
            [
                $"ReportProgress {Id(h, GPGSIds.achievement_unlock_package_1)} 100",
                $"ReportProgress {Id(h, GPGSIds.achievement_unlock_package_2)} 100",
                $"ReportProgress {Id(h, GPGSIds.achievement_complete__package_1)} 100",
            ],
            h.Reports());
        // The answers to the reports arrive on later frames, one log line for each of the three.
        h.Host.RunFrames(2);
        Assert.Equal(3, h.Host.MemoryLog.Lines.Count(l => l.Message == "Reported achievement"));
    }

    [Fact]
    public void TheTileSequenceStartsAgainAfterAWrongTileAndThenEarnsTheAchievement()
    {
        var h = Start(signedIn: true);
        // The 5 breaks the run after 0, 1, 2, and the 3 that follows does not resume it. The run
        // from 0 to 6 then counts seven tiles, one short of the achievement.
        foreach (int n in new[] { 0, 1, 2, 5, 3, 0, 1, 2, 3, 4, 5, 6 }) h.Man.TurnnAch(n);
        Assert.Empty(h.Reports());
        h.Man.TurnnAch(7);

        Assert.Equal([$"ReportProgress {Id(h, GPGSIds.achievement_pelorander)} 100"], h.Reports());
        Assert.Equal(["custom Pelorander"], h.Analytics.Lines);
        // The report went out directly, so nothing is left waiting in the key; earned while signed
        // out, it would hold 1.
        Assert.Equal(0, h.Host.Keys.GetInt(KeyNames.Pelorander));
        // A 0 would normally bring the count to 1; once the achievement is earned it stays at 0.
        h.Man.TurnnAch(0);
        Assert.Equal(0, h.Man.tAch);
    }

    [Fact]
    public void ATileReportsTheFaceItTurnsToOnlyWhenTappedAtRest()
    {
        var h = Start();
        var tiles = new List<Turn>();
        foreach (var o in h.Scene.Objects) if (o.GetComponent<Turn>() is { } t) tiles.Add(t);
        Assert.Equal(8, tiles.Count);
        for (int n = 0; n <= 7; n++) Assert.Single(tiles, t => t.facn == n);

        var zero = tiles.Single(t => t.facn == 0);
        var one = tiles.Single(t => t.facn == 1);
        // The touch area is a child of the tile, so that child has to be tapped, not the object
        // holding the Turn.
        var tapZero = zero.Owner.Transform.Find("Tap")!.Owner;
        h.Host.Tap(tapZero);
        Assert.True(zero.turned);
        Assert.Equal(1, h.Man.tAch);
        h.Host.Tap(tapZero); // still turning: ignored
        Assert.True(zero.turned);
        Assert.Equal(1, h.Man.tAch);

        // Half a second is enough for the turn to end, after which the tile shows its second
        // sprite and takes taps again.
        h.Host.RunFor(0.5f);
        Assert.False(zero.turning);
        Assert.Same(zero.sprts[1], zero.Foregr!.Sprite);
        h.Host.Tap(one.Owner.Transform.Find("Tap")!.Owner);
        Assert.Equal(2, h.Man.tAch);
        // Tapping the zero again turns it back to its letter face, which has no number: the count starts again.
        h.Host.Tap(tapZero);
        Assert.False(zero.turned);
        Assert.Equal(0, h.Man.tAch);
    }

    /// <summary>
    /// The achievement is parked as a 1 in the Pelorander key, and the achievements button sends it
    /// before it asks for the list, which is why ShowAchievements is the last call. The analytics
    /// event is not sent on this path, and the Logged key stays 0.
    /// </summary>
    [Fact]
    public void EarnedWhileSignedOutTheTileAchievementWaitsForTheAchievementsButton()
    {
        var h = Start();
        for (int n = 0; n <= 7; n++) h.Man.TurnnAch(n);
        Assert.Equal(1, h.Host.Keys.GetInt(KeyNames.Pelorander));
        Assert.Empty(h.Reports());

        h.Tap("Achievements button");
        Assert.True(h.Host.RunUntil(() => h.Man.achList!.IsOpen, 1f));
        Assert.Contains($"ReportProgress {Id(h, GPGSIds.achievement_pelorander)} 100", h.Reports());
        Assert.Equal("ShowAchievements", h.Games!.Calls[^1]);
        Assert.Empty(h.Analytics.Lines);
        Assert.Equal(0, h.Host.Keys.GetInt(KeyNames.Logged));

        var list = h.Man.achList!;
        Assert.Equal(GPGSIds.AchievementNames.Count, list.entries.Count);
        Assert.Equal("Pelorander", list.entries[^1].title!.Content);
        Assert.Equal("Earned on 1 January 2024", list.entries[^1].state!.Content);
        Assert.Equal("Locked", list.entries[0].state!.Content);

        // Switching language rewrites the entries of the open list in place, so the same entry
        // objects now read in Turkish.
        h.Man.Lang();
        Assert.Equal("1 Ocak 2024 tarihinde kazanıldı", list.entries[^1].state!.Content);
        Assert.Equal("10 bölüm", list.entries[0].title!.Content);
        // An open list takes the back key first: it closes, and the app does not quit.
        h.Host.PressBack();
        Assert.False(list.IsOpen);
        Assert.False(h.Host.Device.QuitRequested);
    }

    /// <summary>
    /// A failed sign-in shows a message that clears itself within two seconds. A successful one
    /// sets Logged to 1, and the next start relies on that key.
    /// </summary>
    [Fact]
    public void SigningInIsRememberedUntilTheWatchSeesThePlayerSignedOut()
    {
        var h = Start(signedIn: false);
        h.Games!.SignInResult = false;
        h.Tap("Sign-in button");
        h.Host.RunFrames(2);
        Assert.Equal("connection failed", h.Man.restxt!.Content);
        h.Host.RunFor(2f);
        Assert.Equal("", h.Man.restxt.Content);

        h.Games.SignInResult = true;
        h.Tap("Sign-in button");
        h.Host.RunFrames(2);
        Assert.Equal("logged in", h.Man.restxt.Content);
        Assert.Equal(1, h.Host.Keys.GetInt(KeyNames.Logged));

        // The next start signs in by itself and watches; signing out is noticed within about 0.3 s.
        h.Host.Load(HomeScene.Name);
        var man = h.Host.ActiveScene!.FindComponent<HomeMan>()!;
        Assert.Equal("logged in", man.restxt!.Content);
        h.Games.SignOut();
        h.Host.RunFor(0.4f);
        Assert.Equal(0, h.Host.Keys.GetInt(KeyNames.Logged));
    }

    /// <summary>
    /// Finishing the tile sequence must still save the achievement in its key, as it does for a
    /// signed-out player, and nothing may be logged at warning level or above.
    /// </summary>
    [Fact]
    public void WithoutAGamesServiceTheButtonsDoNoHarm()
    {
        var h = Start(withGames: false);
        h.Tap("Sign-in button");
        h.Tap("Achievements button");
        for (int n = 0; n <= 7; n++) h.Man.TurnnAch(n);
        h.Host.RunFor(0.5f);
        Assert.False(h.Man.achList!.IsOpen);
        Assert.Equal(1, h.Host.Keys.GetInt(KeyNames.Pelorander));
        Assert.DoesNotContain(h.Host.MemoryLog.Lines, l => l.Level >= LogLevel.Warning);
    }
}
