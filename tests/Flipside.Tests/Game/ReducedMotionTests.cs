/*
 * Compares play with and without reduced motion, then checks the shortened animations, the saved
 * option and the rule that reads the environment's wish. Play runs a level's stored solution in a
 * fresh session and returns a Run, and the theory compares two of them field by field. The
 * remaining tests use a bare host, the options scene or AskedFor directly.
 */
using Flipside.Game;
using Flipside.Game.Access;
using Flipside.Game.Content;
using Flipside.Game.Moves;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Game.Solving;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>Less motion changes how things look, never what happens.</summary>
public class ReducedMotionTests
{
    /// <summary>
    /// Everything observable from one playthrough. Keys is the raw text of the save file, so even a
    /// difference in its formatting fails the comparison.
    /// </summary>
    private sealed record Run(string Keys, string Events, string Report, string Sounds, double WonAt);

    private static Run Play(string level, bool reduced)
    {
        // Each run gets its own directory, so the second playthrough can't start from the first
        // one's saved progress.
        var dir = Path.Combine(Path.GetTempPath(), "flipside-motion-" + Guid.NewGuid().ToString("N"));
        try
        {
            var data = LevelParser.Load(LevelParser.PathFor(level));
            var plan = SolutionFile.Load(SolutionFile.PathFor(data.SourceFile), data).Plan;
            var keys = SavedKeys.Open(dir, new MemoryLog());
            var analytics = new RecordingAnalytics();
            // Seed, level and plan are the same for both runs; only ReducedMotion.On differs, so
            // any mismatch comes from that setting.
            using var s = LevelSession.Start(data, seed: 3, keys: keys, configure: host =>
            {
                host.SetService(new ReducedMotion { On = reduced });
                // One recorder serves both interfaces, which puts progression and custom events in
                // a single list and lets their relative order be compared too.
                host.SetService<IProgressionAnalytics>(analytics);
                host.SetService<ICustomAnalytics>(analytics);
            });
            var player = new PlanPlayer(data, plan);
            // The cap of 200 steps keeps a plan that never finishes from hanging the test. Running
            // out of steps, or leaving on another status, is caught by the Won assertion below.
            for (int i = 0; i < 200 && s.Outcome == Outcome.Playing; i++)
            {
                var step = player.Next(s.Engine, s.Parts.Tiles);
                if (step.Status == PlanStatus.Move) { s.Play(step.Move); player.Played(); }
                else if (step.Status == PlanStatus.Waiting) Assert.True(s.WaitForPlayer());
                else break;
            }
            Assert.Equal(Outcome.Won, s.Outcome);
            // Taken before the extra four seconds, so it holds the moment of the win and not the
            // end of the run.
            double wonAt = s.Host.Time.Now;
            // The win is recorded and the view leaves: all of it, whatever the motion.
            s.Host.RunFor(4f);
            // The save file is read from disk just below, so pending keys must be written first.
            keys.Flush();
            string report = s.ReportJson();
            return new Run(File.ReadAllText(Path.Combine(dir, SavedKeys.FileName)), string.Join("\n", analytics.Lines), report,
                string.Join(",", s.Host.SoundsPlayed), wonAt);
        }
        finally
        {
            // The session is declared inside the try block and is therefore disposed before its
            // directory is deleted.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("1.7")]
    [InlineData("4.22")] // freeze, double move and delete
    public void AStoredPlanEndsTheSameWithLessMotion(string level)
    {
        var normal = Play(level, reduced: false);
        var reduced = Play(level, reduced: true);
        Assert.Equal(normal.Report, reduced.Report);
        Assert.Equal(normal.Keys, reduced.Keys);
        Assert.Equal(normal.Events, reduced.Events);
        Assert.Equal(normal.Sounds, reduced.Sounds);
        // Times are doubles, compared to six decimal places; the other fields must match exactly.
        Assert.Equal(normal.WonAt, reduced.WonAt, 6);
    }

    [Fact]
    public void MotionsEndWithinTheLimit()
    {
        var host = new HeadlessHost();
        host.SetService(new ReducedMotion { On = true });
        host.Scenes.Register("s", scene =>
        {
            var o = scene.CreateObject("o");
            var anim = o.AddComponent<Animation>();
            // The clip lasts 0.6 s, well over the limit. Played at normal speed it would have
            // reached a scale of only about 0.15 / 0.6 = 0.25 when the checks run.
            var clip = new AnimationClip("slide", 0.6f).Track("", ClipProperty.ScaleX, CurveInterpolation.Linear,
                new[] { Keyframe.Key(0f, 0f), Keyframe.Key(0.6f, 1f) });
            anim.AddClip(clip);
            anim.Clip = clip;
        });
        host.Load("s");
        // The first frame samples the start; 0.15 s later the clip is over.
        host.RunFor(ReducedMotion.Longest + HeadlessHost.FrameTime);
        var a = host.ActiveScene!.Find("o")!.GetComponent<Animation>()!;
        Assert.False(a.IsPlaying);
        // Being stopped isn't enough: the object must rest on the last keyframe's value, not
        // wherever the clip was cut short.
        Assert.Equal(1f, a.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void TheOptionIsSavedAndFollowsTheDesktopUntilChosen()
    {
        var host = new HeadlessHost();
        // Asked alone turns the option on here, while the stored setting stays at FollowDesktop.
        host.SetService(new ReducedMotion { Asked = true });
        GameScenes.RegisterAll(host);
        host.Load(HomeScene.OptionsShowcase);
        host.RunFor(2f);
        Assert.True(ReducedMotion.IsOn(host));
        Assert.Equal(MotionSetting.FollowDesktop, host.Keys.GetInt(KeyNames.ReducedMotion));

        // A tap reverses the state in effect: following a desktop that asks for less motion counts
        // as on, so the first tap stores Off. The next stores On and doesn't return to
        // FollowDesktop.
        host.Tap(host.ActiveScene!.Find("Reduced motion")!);
        Assert.False(ReducedMotion.IsOn(host));
        Assert.Equal(MotionSetting.Off, host.Keys.GetInt(KeyNames.ReducedMotion));
        host.Tap(host.ActiveScene!.Find("Reduced motion")!);
        Assert.True(ReducedMotion.IsOn(host));
        Assert.Equal(MotionSetting.On, host.Keys.GetInt(KeyNames.ReducedMotion));
    }

    /// <summary>
    /// Rows give the variable's text, the desktop's answer (null when it has none) and the expected
    /// result. With neither present the answer is no, and unrecognised text doesn't count as a yes.
    /// </summary>
    [Theory]
    [InlineData("1", null, true)]
    [InlineData("0", true, false)]   // the variable's no beats the desktop's yes
    [InlineData(null, true, true)]
    [InlineData(null, null, false)]
    [InlineData("yes please", false, false)]
    public void TheEnvironmentsWish(string? variable, bool? desktop, bool expected)
    {
        Assert.Equal(expected, ReducedMotion.AskedFor(_ => variable, () => desktop));
    }
}
