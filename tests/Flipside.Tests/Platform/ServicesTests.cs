/*
 * Tests the file-backed games profile, which holds the sign-in, achievements and scores, then a
 * recording fake of the same service, and the analytics log. A shared base class gives each test
 * its own temp folder and a clock field that the services read through a delegate, so a test can
 * move time while a service is open. Callbacks from the file-backed service are not run inside the
 * call that asks for them but by the host's scheduler, so tests step a frame before they look at
 * results. Persistence is checked by building a second service on the same folder and reading what
 * it loads.
 */
using System.Text;
using System.Text.Json;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>A data folder of its own and a clock the test moves.</summary>
public abstract class DataFolderFixture : IDisposable
{
    /// <summary>
    /// Stamp is this moment as yyyyMMdd-HHmmss. It matches a set-aside name only while Now has not
    /// been moved from Start.
    /// </summary>
    protected static readonly DateTime Start = new(2024, 3, 5, 14, 7, 9);
    protected const string Stamp = "20240305-140709";

    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "flipside-services-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Services get () =&gt; Now rather than a value, so assigning this field changes the time they
    /// see from the next call on.
    /// </summary>
    protected DateTime Now = Start;

    protected DataFolderFixture() => Directory.CreateDirectory(Dir);

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes in everything from Warning upwards, so an unexpected error also breaks the tests that
    /// expect an empty list.
    /// </summary>
    protected static List<string> Warnings(MemoryLog log) =>
        log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
}

public sealed class LocalGamesServiceTests : DataFolderFixture
{
    /// <summary>
    /// The three ids are passed to the service in this order, and Achievements is expected to list
    /// them in the same order.
    /// </summary>
    private const string A = "ach_a", B = "ach_b", C = "ach_c", Board = "board_endless";

    private readonly HeadlessHost _host = new();
    private readonly List<string> _results = new();

    public LocalGamesServiceTests()
    {
        // Delivery rides on the scheduler, which runs while a scene is up.
        _host.Scenes.Register("T", _ => { });
        _host.Load("T");
    }

    private string File_ => Path.Combine(Dir, LocalGamesService.FileName);

    /// <summary>
    /// Every call builds a new service on the same folder, so it knows only what was saved. The
    /// host and its log are shared, so warnings from all of them add up.
    /// </summary>
    private LocalGamesService Open() => new(Dir, _host.MemoryLog, _host, [A, B, C], () => Now, "Ada");

    /// <summary>
    /// The limit is 24 characters: the 24-character row passes and the 25-character row is refused.
    /// Outer spaces are trimmed, while a line break or a bell character refuses the whole name.
    /// </summary>
    [Theory]
    [InlineData("  Ayşe Yılmaz ", "Ayşe Yılmaz")]
    [InlineData("123456789012345678901234", "123456789012345678901234")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("1234567890123456789012345", null)]
    [InlineData("Ada\nLovelace", null)]
    [InlineData("Ada\u0007", null)]
    public void A_chosen_name_is_trimmed_bounded_and_printable(string typed, string? expected)
    {
        Assert.Equal(expected is not null, LocalGamesService.TryCleanName(typed, out string name));
        if (expected is not null) Assert.Equal(expected, name);
    }

    [Fact]
    public void Signing_in_under_a_chosen_name_keeps_it_and_a_refused_name_stays_signed_out()
    {
        var games = Open();
        Assert.Equal("Ada", games.SuggestedName);
        // Starts as null so that a callback that never came is told apart from one that answered
        // false.
        bool? refused = null;
        games.SignIn("  ", ok => refused = ok);
        _host.Step(1f / 60f);
        Assert.False(refused);
        Assert.False(games.IsSignedIn);

        bool? ok = null;
        games.SignIn(" Ayşe ", r => ok = r);
        _host.Step(1f / 60f);
        Assert.True(ok);
        Assert.Equal("Ayşe", games.PlayerName);
        // The saved name wins over the "Ada" that the new service is given as its suggestion.
        Assert.Equal("Ayşe", Open().SuggestedName);
    }

    /// <summary>
    /// Records the frame in which the callback ran, not the one in which it was asked for, so the
    /// tests can check when delivery happens.
    /// </summary>
    private Action<bool> Note(string what) => ok => _results.Add($"{what} {ok}@{_host.Time.FrameCount}");

    [Fact]
    public void An_unlock_keeps_its_date_and_the_sign_in_across_a_reopen_and_a_repeat_changes_nothing()
    {
        var games = Open();
        Assert.False(games.IsSignedIn);
        Assert.Equal("", games.PlayerName);

        games.SignIn(Note("in"));
        games.ReportProgress(B, 100, Note("b"));
        _host.RunFrames(1);
        // The frame count stands at 1 once the constructor has loaded the scene, so the first
        // frame run here is 2.
        Assert.Equal(["in True@2", "b True@2"], _results);
        Assert.Equal("Ada", games.PlayerName);

        string written = File.ReadAllText(File_);
        // The clock moves a day so that a repeated unlock which overwrote the date would show in
        // the file.
        Now = Start.AddDays(1);
        games.ReportProgress(B, 100, Note("again"));
        // Progress below 100 is answered with success but unlocks and saves nothing, as the
        // unchanged file text shows.
        games.ReportProgress(A, 40, Note("partial"));
        _host.RunFrames(1);
        Assert.Equal(["again True@3", "partial True@3"], _results[2..]);
        Assert.Equal(written, File.ReadAllText(File_));

        var reopened = Open();
        Assert.True(reopened.IsSignedIn);
        Assert.Equal(
            [new AchievementRecord(A, false, null), new AchievementRecord(B, true, Start), new AchievementRecord(C, false, null)],
            reopened.Achievements);
        Assert.Empty(Warnings(_host.MemoryLog));
    }

    [Fact]
    public void Reports_while_signed_out_or_for_unknown_ids_fail_and_change_nothing()
    {
        var games = Open();
        games.ReportProgress(A, 100, Note("a"));
        games.ReportScore(10, Board, Note("score"));
        _host.RunFrames(1);
        Assert.Equal(["a False@2", "score False@2"], _results);
        // Refused reports must not even create the file.
        Assert.False(File.Exists(File_));
        Assert.All(games.Achievements, a => Assert.False(a.Unlocked));
        Assert.Empty(games.Scores(Board));

        games.SignIn(null);
        // Signed in now, so these two fail for their own reasons: an id that was not in the
        // constructor's list, which is logged, and a progress that is not a number.
        games.ReportProgress("not_ours", 100, Note("unknown"));
        games.ReportProgress(A, double.NaN, Note("nan"));
        games.SignOut();
        games.ReportProgress(A, 100, Note("after sign-out"));
        _host.RunFrames(1);
        Assert.Equal(["unknown False@3", "nan False@3", "after sign-out False@3"], _results[2..]);
        Assert.Single(Warnings(_host.MemoryLog), w => w.Contains("not_ours"));

        var reopened = Open();
        // Signing out is saved as well, so a new service does not start signed in.
        Assert.False(reopened.IsSignedIn);
        Assert.All(reopened.Achievements, a => Assert.False(a.Unlocked));
    }

    [Fact]
    public void Callbacks_asked_for_inside_a_frame_arrive_on_the_next_frame_not_in_the_same_one()
    {
        var games = Open();
        games.SignIn(null);
        _host.RunFrames(1);

        long askedOn = -1;
        var probe = _host.ActiveScene!.CreateObject("asker").AddComponent<Probe>();
        probe.OnUpdate = p =>
        {
            // The probe runs in every frame; this guard makes it ask only in the first.
            if (askedOn >= 0) return;
            askedOn = p.Host.Time.FrameCount;
            games.ReportScore(5, Board, Note("score"));
            Assert.Empty(_results);
        };
        _host.RunFrames(1);
        Assert.Empty(_results); // the scheduler ran later in the same frame: still not delivered
        _host.RunFrames(1);
        Assert.Equal([$"score True@{askedOn + 1}"], _results);
    }

    [Fact]
    public void The_board_keeps_the_best_scores_best_first_with_earlier_ties_ahead()
    {
        var games = Open();
        games.SignIn(null);
        // Twelve scores go in and ten are kept, so 2 and 1 fall off the end.
        long[] reported = [50, 120, 80, 120, 7, 300, 1, 2, 3, 4, 5, 6];
        for (int i = 0; i < reported.Length; i++)
        {
            // Each report gets its own minute. The two 120s are reported at minutes 1 and 3, which
            // lets the test see that the earlier one ranks first.
            Now = Start.AddMinutes(i);
            games.ReportScore(reported[i], Board, null);
        }

        var best = Open().Scores(Board);
        Assert.Equal([300L, 120, 120, 80, 50, 7, 6, 5, 4, 3], best.Select(s => s.Score));
        Assert.Equal(Start.AddMinutes(1), best[1].At);
        Assert.Equal(Start.AddMinutes(3), best[2].At);
        Assert.All(best, s => Assert.Equal(("Ada", Board), (s.PlayerName, s.LeaderboardId)));
        // A board with no scores gives an empty list, not an error.
        Assert.Empty(Open().Scores("another"));
    }

    /// <summary>
    /// The rows are cut-off JSON, a list instead of an object, text for a boolean, a number for an
    /// unlock date and a fractional score. One wrong value is enough to refuse the whole profile.
    /// </summary>
    [Theory]
    [InlineData("{ \"signedIn\": true, ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"signedIn\": \"yes\" }")]
    [InlineData("{ \"signedIn\": true, \"achievements\": { \"ach_a\": 5 } }")]
    [InlineData("{ \"signedIn\": true, \"leaderboards\": { \"b\": [ { \"score\": 1.5, \"time\": \"2024-01-01T00:00:00\" } ] } }")]
    public void A_damaged_profile_is_moved_aside_with_one_warning_and_play_starts_fresh(string damaged)
    {
        File.WriteAllText(File_, damaged);

        var games = Open();
        // Two rows say signedIn is true and are wrong only further on, so this shows that no part
        // of a refused file is kept.
        Assert.False(games.IsSignedIn);
        Assert.All(games.Achievements, a => Assert.False(a.Unlocked));
        string aside = File_ + ".corrupt-" + Stamp;
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.False(File.Exists(File_));
        var warning = Assert.Single(Warnings(_host.MemoryLog));
        Assert.Contains(aside, warning);

        games.SignIn(null);
        // No frame has run since SignIn, so the profile is saved within the call; only the
        // callback waits for the scheduler.
        Assert.True(Open().IsSignedIn);
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    [Fact]
    public void The_recording_fake_keeps_calls_in_order_and_answers_as_told()
    {
        var fake = new RecordingGamesService { SignInResult = false };
        fake.SignIn(Note("in"));
        fake.ReportProgress(A, 100, Note("a"));
        // The answer is fixed when the call is made: the first sign-in is still delivered as False
        // although this is true by then.
        fake.SignInResult = true;
        fake.SignIn(Note("in"));
        fake.ReportResult = false;
        fake.ReportScore(9, Board, Note("score"));
        Assert.Empty(_results);
        Assert.Equal(4, fake.PendingCallbacks);

        fake.DeliverPending();
        // No frame runs here, so every entry carries frame 1: DeliverPending runs the callbacks
        // directly, in the order of the calls.
        Assert.Equal(["in False@1", "a False@1", "in True@1", "score False@1"], _results);
        Assert.Equal(["SignIn", "ReportProgress ach_a 100", "SignIn", "ReportScore 9 board_endless"], fake.Calls);
        Assert.Empty(fake.Achievements);
    }
}

public sealed class LocalAnalyticsTests : DataFolderFixture
{
    [Fact]
    public void Each_event_appends_one_json_line_in_order_and_a_new_run_appends_after_the_old()
    {
        var log = new MemoryLog();
        var first = new LocalAnalytics(Dir, log, () => Now);
        first.Initialize();
        first.Send(ProgressionStatus.Start, "3.1");
        Now = Start.AddSeconds(30);
        first.Send("3.1Used");
        // This instance is never initialized, so Send must work without Initialize, and it must
        // append to the existing file rather than start it over.
        new LocalAnalytics(Dir, log, () => Now).Send(ProgressionStatus.Fail, "bölüm \"3\"");

        string[] lines = File.ReadAllLines(Path.Combine(Dir, LocalAnalytics.FileName), Encoding.UTF8);
        // Each row is one line flattened to name, value, name, value, so the order of the fields
        // is checked too. The time has seven decimals and no zone suffix, as the round-trip format
        // gives for a DateTime of unspecified kind.
        string[][] expected =
        [
            ["time", "2024-03-05T14:07:09.0000000", "service", "progression", "status", "Start", "text", "3.1"],
            ["time", "2024-03-05T14:07:39.0000000", "service", "custom", "event", "3.1Used"],
            ["time", "2024-03-05T14:07:39.0000000", "service", "progression", "status", "Fail", "text", "bölüm \"3\""],
        ];
        Assert.Equal(expected.Length, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var fields = doc.RootElement.EnumerateObject().SelectMany(p => new[] { p.Name, p.Value.GetString()! });
            Assert.Equal(expected[i], fields);
        }
        Assert.Contains("bölüm", lines[2]); // readable, not \u-escaped
        Assert.Empty(Warnings(log));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_warned_about_once_and_never_throws()
    {
        // The data folder's path is an ordinary file, so nothing can be created beneath it and
        // both sends fail.
        string blocked = Path.Combine(Dir, "a-file");
        File.WriteAllText(blocked, "");
        var log = new MemoryLog();
        var analytics = new LocalAnalytics(blocked, log, () => Now);

        analytics.Send(ProgressionStatus.Complete, "1.1");
        analytics.Send("1.1Used");

        Assert.Single(Warnings(log));
    }
}
