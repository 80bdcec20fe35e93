/*
 * Plays small levels in a headless host and checks what surrounds the moves: camera framing, the
 * title and slide-in, the ways out of a level, and the results and events that a win or restart
 * leaves behind. Start builds a session from level text and optional recording services, then the
 * tests drive simulated time with RunFor, RunUntil or RunFrames and read the camera, the saved
 * keys or the recorded calls. Saved keys carry state between sessions: From tells the camera how
 * the level was entered, so it is written before the session starts.
 */
using System.Numerics;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Moves;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>The level camera, the transitions between scenes and the recorded results.</summary>
public class LevelFlowTests
{
    // A corridor: closing 1,0 leaves the creature no way to the gem.
    private const string Corridor = "next: 1.2\nmap:\nT . . E\n";

    /// <summary>
    /// Builds the session with services replaced only where the caller passes one. The caller owns
    /// the result and disposes it. Passing the same keys to several calls lets results build up as
    /// they would over several plays.
    /// </summary>
    private static LevelSession Start(string name = "1.1", string text = Corridor, int from = 0, Vector2? screen = null,
        RecordingGamesService? games = null, RecordingAnalytics? analytics = null, SavedKeys? keys = null)
    {
        keys ??= SavedKeys.InMemory();
        // Overwrites From even in keys the caller supplied, so a value left by an earlier session
        // cannot change how this one opens.
        keys.SetInt(KeyNames.From, from);
        return LevelSession.Start(LevelParser.Parse(text, name), keys: keys, configure: host =>
        {
            if (screen is { } size) host.ScreenSize = size;
            if (games is not null) host.SetService<IGamesService>(games);
            if (analytics is not null)
            {
                host.SetService<IProgressionAnalytics>(analytics);
                host.SetService<ICustomAnalytics>(analytics);
            }
            // The corridor names 1.2 as its next level, so an empty scene of that name gives a win
            // somewhere to go.
            host.Scenes.Register("1.2", _ => { });
        });
    }

    /// <summary>
    /// Size depends on width divided by height: 530/1000 gives the taller 7.2 view, 540/1000 the
    /// normal 6.2. The start x depends on From as well: with 1 the camera begins far to the left,
    /// further for a wider window, and with 0 it is already at its resting x of -0.4.
    /// </summary>
    public static TheoryData<int, int, int, float, float> Framing => new()
    {
        // width, height, From → orthographic size, camera x at the start
        { 530, 1000, 0, 7.2f, -0.4f },   // 0.53 counts as tall
        { 540, 1000, 0, 6.2f, -0.4f },   // 0.54 does not
        { 1400, 1000, 1, 6.2f, -17f },   // wide, arriving from the previous level
        { 1200, 1000, 1, 6.2f, -13f },
        { 540, 960, 1, 6.2f, -10f },     // a portrait window keeps the authored start
    };

    [Theory, MemberData(nameof(Framing))]
    public void TheCameraFramesTheBoardByTheWindowShape(int w, int h, int from, float size, float startX)
    {
        using var s = Start(from: from, screen: new Vector2(w, h));
        var cam = s.Parts.Camera;
        Assert.Equal(size, cam.cam!.OrthographicSize);
        Assert.Equal(startX, cam.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ArrivingFromTheLastLevelShowsTheTitleThenSlidesIn()
    {
        using var s = Start(from: 1);
        var mc = s.Parts.Camera;
        Assert.True(mc.lvlText!.ActiveSelf);
        s.Host.RunFor(1.6f);
        // The flag must outlast the title's first 1.6 seconds; it is back to 0 once the slide has
        // ended.
        Assert.Equal(1, s.Host.Keys.GetInt(KeyNames.From));
        Assert.True(s.Host.RunUntil(() => !mc.lvlText.ActiveSelf, 5f));
        Assert.Equal(-0.4f, mc.Transform.LocalPosition.X, 3);
        Assert.Equal(0, s.Host.Keys.GetInt(KeyNames.From));
        Assert.False(mc.sliding);
    }

    [Theory]
    [InlineData(1)] // from the previous level: the bars come in once, at the end of the slide-in
    [InlineData(0)] // any other entry: the bars are in place from the start
    public void TheButtonBarsComeInOnlyAtTheEndOfTheSlideIn(int from)
    {
        using var s = Start(from: from);
        var mc = s.Parts.Camera;
        var bars = mc.buttons!;
        // Taking the state right after the start means a clip that plays on load counts as early
        // too.
        bool playedEarly = bars.IsPlaying, playedAfter = false;
        for (int frame = 0; frame < 150; frame++)
        {
            bool intro = mc.lvlText!.ActiveSelf || mc.sliding;
            s.Host.RunFrames(1);
            // The intro must hold both before and after the frame. The frame in which the slide
            // ends may also start the bars, and that one is not early.
            if (bars.IsPlaying && intro && (mc.lvlText.ActiveSelf || mc.sliding)) playedEarly = true;
            if (bars.IsPlaying && !intro) playedAfter = true;
        }
        Assert.False(playedEarly, "the bars played while the title showed or the view slid");
        Assert.Equal(from == 1, playedAfter);
        // Either way the bars end where the clip leaves them.
        var top = bars.Transform.GetChild(0).Owner.GetComponent<RectTransform>()!;
        var bottom = bars.Transform.GetChild(1).Owner.GetComponent<RectTransform>()!;
        // Works out to -90 for the top bar and 107 for the bottom one. With From 0 no clip is seen
        // playing, yet the bars must rest at the same places.
        Assert.Equal((-(136f + 44f) / 2, (170f + 44f) / 2), (top.AnchoredPosition.Y, bottom.AnchoredPosition.Y));
    }

    [Fact]
    public void AWinSlidesOutAndLoadsTheNextLevelAfter2Point3Seconds()
    {
        using var s = Start();
        // Closing 2,0 shuts the creature in at 3,0, so this single tap wins.
        s.Play(Move.Tap(2, 0));
        Assert.Equal(Outcome.Won, s.Outcome);
        double wonAt = s.Host.Time.Now;
        Assert.True(s.Host.RunUntil(() => s.Host.Scenes.ActiveSceneName == "1.2", 5f));
        // Measured in the host's simulated time from the win, so the allowed span is 2.25 to 2.4
        // seconds whatever the speed of the machine.
        Assert.InRange(s.Host.Time.Now - wonAt, 2.3 - 0.05, 2.3 + 0.1);
        Assert.Equal(1, s.Host.Keys.GetInt(KeyNames.From));
    }

    [Fact]
    public void TheBackKeyOnceGoesToTheLevelsAndTwiceQuickQuits()
    {
        // Three fresh sessions, because the first press already starts the slide to the level list
        // and leaves a press remembered.
        using (var s = Start())
        {
            s.Host.PressBack();
            Assert.True(s.Parts.Camera.sliding);
            Assert.True(s.Host.RunUntil(() => s.Host.Scenes.ActiveSceneName == "Lvls", 5f));
            Assert.False(s.Host.RecordingDevice.QuitRequested);
        }
        using (var s = Start())
        {
            s.Host.PressBack();
            s.Host.RunFor(0.5f);
            s.Host.PressBack();
            Assert.True(s.Host.RecordingDevice.QuitRequested);
        }
        using (var s = Start())
        {
            var mc = s.Parts.Camera;
            s.Host.PressBack();
            // Stops short of the 1.55 seconds, so the remembered press is cleared by hand on the
            // next line.
            s.Host.RunFor(1.2f);
            mc.ClearT(); // as 1.55 s after the press: a later press counts as a first one again
            s.Host.PressBack();
            Assert.False(s.Host.RecordingDevice.QuitRequested);
        }
    }

    [Fact]
    public void RestartReloadsTheLevelAndKeepsItsBackground()
    {
        using var s = Start();
        // The background is held by an object looked up through the host, not through the scene,
        // which is how it can outlive the reload.
        var keeper = Remasterer.InstanceOf(s.Host)!;
        var background = keeper.bgr;
        Assert.NotNull(background);
        s.Parts.Camera.Rest();
        s.Host.RunFor(0.25f);
        Assert.Equal("1.1", s.Host.Scenes.ActiveSceneName);
        Assert.Same(background, keeper.bgr);
        Assert.False(background!.IsDestroyed);
        var newCam = s.Host.ActiveScene!.MainCamera!;
        // The kept background has to hang under the camera of the scene now active, or it would
        // not follow that view.
        Assert.Same(newCam.Transform, background.Transform.Parent);
    }

    [Fact]
    public void TheBackgroundFillsTheViewExactly()
    {
        using var s = Start(screen: new Vector2(1080, 1920));
        var bg = Remasterer.InstanceOf(s.Host)!.sr!;
        var (min, max) = bg.WorldBounds;
        // 1080/1920 is 0.5625, above the tall limit, so the half height is 6.2: the view is 12.4
        // high and 12.4 × 0.5625 = 6.975 wide.
        Assert.Equal(2 * 6.2f * 1080 / 1920, max.X - min.X, 3);
        Assert.Equal(12.4f, max.Y - min.Y, 3);
    }

    [Fact]
    public void ResultsRiseOnlyAndCountLevelsWonWithoutTheExtra()
    {
        var keys = SavedKeys.InMemory();
        var analytics = new RecordingAnalytics();

        // Ends the level directly through NextLvl, without playing it. A new session over the
        // shared keys stands for another visit to the same level.
        void Win(bool extra)
        {
            using var s = Start("3.1", keys: keys, analytics: analytics);
            s.Parts.Camera.NextLvl(extra, 3);
        }

        Win(extra: true);
        Assert.Equal(1, keys.GetInt("3.1"));
        Assert.Equal(0, keys.GetInt(KeyNames.NoExtLvl));
        Win(extra: false);
        // A win with the extra stores 1 and one without it stores 2. The step up to 2 is what
        // raises NoExtLvl, so winning that way again leaves the count at 1.
        Assert.Equal(2, keys.GetInt("3.1"));
        Assert.Equal(1, keys.GetInt(KeyNames.NoExtLvl));
        Win(extra: false);
        Win(extra: true);
        Assert.Equal(2, keys.GetInt("3.1"));
        Assert.Equal(1, keys.GetInt(KeyNames.NoExtLvl));
        // The turned count has no such limit: four wins of 3 make 12, repeats included.
        Assert.Equal(12, keys.GetInt(KeyNames.TurnedHex));
        // The last two wins improve nothing, so they add only their Start lines.
        Assert.Equal(new[]
        {
            "progression Start 3.1", "custom 3.1Used", "progression Complete 3.1BonusUsed",
            "progression Start 3.1", "custom 3.1NonU", "progression Complete 3.1NotUsed",
            "progression Start 3.1", "progression Start 3.1",
        }, analytics.Lines);
    }

    /// <summary>
    /// Holds the counter, its value before one more is added, and the achievements expected. From
    /// 24 the count reaches 25 and reports the 10 mark again along with the 25 mark; from 5 it
    /// reaches 6 and reports nothing.
    /// </summary>
    public static TheoryData<string, int, string[]> Thresholds => new()
    {
        { KeyNames.NoExtLvl, 9, new[] { "achievement_10_levels" } },
        { KeyNames.NoExtLvl, 24, new[] { "achievement_10_levels", "achievement_25_levels" } },
        { KeyNames.NoExtLvl, 5, Array.Empty<string>() },
        { KeyNames.TurnedHex, 24, new[] { "achievement_turn_25_hexagons" } },
        { KeyNames.TurnedHex, 10, Array.Empty<string>() },
    };

    [Theory, MemberData(nameof(Thresholds))]
    public void ReachingAThresholdReportsEveryAchievementUpToIt(string counter, int before, string[] expected)
    {
        var keys = SavedKeys.InMemory();
        keys.SetInt(counter, before);
        var games = new RecordingGamesService { IsSignedIn = true };
        using var s = Start(keys: keys, games: games);
        if (counter == KeyNames.NoExtLvl) s.Parts.Camera.NonExtraAch();
        else s.Parts.Camera.TurninAch(1);
        // Achievement names are turned into the service's own ids through the host's
        // configuration, in the order the reports must arrive.
        var ids = expected.Select(GameServices.Config(s.Host).GamesServiceId).ToArray();
        Assert.Equal(ids.Select(id => $"ReportProgress {id} 100"), games.Calls.Where(c => c.StartsWith("ReportProgress")));
    }

    [Fact]
    public void CountersGrowWhileSignedOutAndNothingIsReported()
    {
        var keys = SavedKeys.InMemory();
        // One below a threshold, so the same call would report two achievements if the player were
        // signed in.
        keys.SetInt(KeyNames.NoExtLvl, 24);
        var games = new RecordingGamesService { IsSignedIn = false };
        using var s = Start(keys: keys, games: games);
        s.Parts.Camera.NonExtraAch();
        Assert.Equal(25, keys.GetInt(KeyNames.NoExtLvl));
        Assert.DoesNotContain(games.Calls, c => c.StartsWith("ReportProgress"));
    }

    [Fact]
    public void RestartSendsAFailEventAndTheNewStartSendsStart()
    {
        var analytics = new RecordingAnalytics();
        using var s = Start("3.1", analytics: analytics);
        s.Parts.Camera.Rest();
        // Gives the reload time to happen; the second Start line comes from the level opening
        // again.
        s.Host.RunFor(0.3f);
        Assert.Equal(new[] { "progression Start 3.1", "progression Fail 3.1Restart", "progression Start 3.1" }, analytics.Lines);
    }
}
