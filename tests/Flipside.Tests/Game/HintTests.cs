/*
 * Tests the level hint from the search that finds an answer to the marks, captions, saved counts
 * and stars that follow from it. Most tests start a real level through Start, with a HeldRunner in
 * place of the host's hint runner, so the answer arrives either at once or when the test calls
 * Finish. An answer goes into a mailbox, and the hint acts on it in a later frame, which is why a
 * press is followed by RunFrames before anything is asserted. The solver is the independent judge
 * of whether a position can still be won.
 */
using Flipside.Game.Content;
using Flipside.Game.Hints;
using Flipside.Game.Moves;
using Flipside.Game.Services;
using Flipside.Game.Solving;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>The hint: its answers against the solver, its three presses in a level, stale answers, and what a hinted win earns.</summary>
public class HintTests
{
    /// <summary>Runs each search when told to, so a test decides when an answer comes back.</summary>
    internal sealed class HeldRunner : IHintRunner
    {
        /// <summary>
        /// Searches not yet run, in the order they were asked for; stays empty when Immediate is
        /// set.
        /// </summary>
        private readonly List<Action> _pending = new();
        public bool Immediate { get; init; }

        /// <summary>
        /// The version is captured at the time of asking, while the search itself runs when Go
        /// does. A late answer therefore still carries the version of the position it was asked
        /// for.
        /// </summary>
        public void Run(Func<HintAnswer> search, int version, HintMailbox into)
        {
            void Go() => into.Post(version, search());
            if (Immediate) Go(); else _pending.Add(Go);
        }

        /// <summary>
        /// Runs the held searches on the caller's thread. None of them may call Run on this object,
        /// because adding to the list during the loop would throw.
        /// </summary>
        public void Finish()
        {
            foreach (var go in _pending) go();
            _pending.Clear();
        }
    }

    private static LevelData Stored(string level) => LevelParser.Load(LevelParser.PathFor(level));

    /// <summary>
    /// The runner and analytics are put on the host through the configure callback, before the hint
    /// is looked up. Passing the same keys to two calls carries saved progress from one session to
    /// the next. The caller disposes the session.
    /// </summary>
    private static (LevelSession Session, LevelHint Hint) Start(string level, IHintRunner runner, RecordingAnalytics? analytics = null, SavedKeys? keys = null)
    {
        var s = LevelSession.Start(Stored(level), keys: keys, configure: host =>
        {
            host.SetService(runner);
            if (analytics is not null) host.SetService<ICustomAnalytics>(analytics);
        });
        return (s, s.Host.ActiveScene!.FindComponent<LevelHint>()!);
    }

    /// <summary>
    /// Counts rims by ActiveInHierarchy, so a rim that is itself on but sits under a hidden parent
    /// is not taken as lit.
    /// </summary>
    private static List<SceneObject> Rims(LevelHint hint)
    {
        var lit = new List<SceneObject>();
        var root = hint.marks!.Transform;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).Owner is { Name: "Hint rim", ActiveInHierarchy: true } o) lit.Add(o);
        return lit;
    }

    public static TheoryData<string, bool> Sampled => new()
    {
        // level, with its stored plan (else the solver alone answers every position)
        { "1.18", false }, { "2.16", false }, { "3.14", false }, { "4.24", true },
    };

    /// <summary>
    /// The stored plan guides the sampled walk in every row, so it must exist even where it is
    /// withheld from the HintBook. The fixed seed keeps the sampled positions the same from run to
    /// run.
    /// </summary>
    [Theory, MemberData(nameof(Sampled))]
    public void HintedMovesKeepTheWinAndReportedLossesAreLost(string level, bool withPlan)
    {
        var data = Stored(level);
        var plan = HintBook.PlanOf(data);
        Assert.NotNull(plan);
        var kinds = new HashSet<HintKind>();
        foreach (var (now, earlier) in HintSample.Walk(data, 10, seed: 3, plan))
        {
            var answer = HintSearch.Answer(data, now, earlier, new HintBook(data, withPlan ? plan : null));
            kinds.Add(answer.Kind);
            Assert.Null(HintSample.Fault(data, now, earlier, answer));
        }
        // Guards against an empty pass: a walk that yielded no positions, or only lost ones, would
        // find no fault either.
        Assert.Contains(HintKind.Move, kinds);
    }

    [Theory]
    [InlineData("1.5", "")]
    [InlineData("2.12", "0,1")]
    [InlineData("4.22", "")]
    [InlineData("1.5", "3,4")] // lost: the hint's undo first
    public void HintAfterHintWinsTheLevel(string level, string before)
    {
        var (s, hint) = Start(level, new HeldRunner { Immediate = true });
        using var _ = s;
        s.Play(Move.ParseList(before));
        // The cap of 40 answers ends the loop if hints ever lead in circles; the final assertion
        // then reports the missing win.
        for (int i = 0; i < 40 && s.Outcome != Outcome.Won; i++)
        {
            var answer = hint.AskNow();
            Assert.NotNull(answer);
            // An undo answer carries a count of moves to take back, and other answers a decision,
            // which may expand into several moves.
            if (answer.Kind == HintKind.Undo) for (int k = 0; k < answer.Undos; k++) s.Play(Move.Undo);
            else s.Play(answer.Decision!.Value.ToMoves(s.Data));
        }
        Assert.Equal(Outcome.Won, s.Outcome);
    }

    [Fact]
    public void TheLevelToolPlaysHintsAndSaysWhatTheySaid()
    {
        var run = ChildProcess.Run(ChildProcess.Dotnet,
            [ChildProcess.LevelTool, "play", LevelParser.PathFor("1.5"), "--moves", "3,4 hint hint hint hint hint hint hint hint"], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.Stderr);
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Tapping 3,4 first loses level 1.5, so the first of the eight hints is an undo and the
        // next one a real move. The result comes last, as JSON.
        Assert.Equal("hint: This position can't be won any more — undo 1 move", lines[0]);
        Assert.StartsWith("hint: Look around here. Turn this tile over. (", lines[1]);
        Assert.Contains("\"outcome\":\"won\"", lines[^1]);
    }

    [Fact]
    public void ThreePressesShowWhereThenWhatThenPlayTheMove()
    {
        var analytics = new RecordingAnalytics();
        var (s, hint) = Start("1.5", new HeldRunner { Immediate = true }, analytics);
        using var _ = s;

        hint.Press();
        s.Host.RunFrames(1);
        var answer = hint.Answer!;
        Assert.Equal((HintKind.Move, 1), (answer.Kind, hint.Stage));
        int tile = answer.Decision!.Value.A;
        // The first press gives only a region: the right tile is somewhere among the lit ones, and
        // each tile of the area has one rim.
        Assert.Contains(tile, answer.Area);
        Assert.Equal(answer.Area.Count, Rims(hint).Count);
        Assert.Equal("Look around here.", hint.caption!.Content);
        SceneObject? halo = null;
        for (int i = 0; i < hint.marks!.Transform.ChildCount; i++)
            if (hint.marks.Transform.GetChild(i).Owner is { Name: "Hint halo" } o) halo = o;
        Assert.True(halo is { ActiveInHierarchy: true }, "the creature's ring is lit");
        var creature = s.Engine.enemys[answer.Creature].Transform.Position;
        Assert.Equal((creature.X, creature.Y), (halo.Transform.Position.X, halo.Transform.Position.Y));

        hint.Press();
        s.Host.RunFrames(1);
        Assert.Equal(2, hint.Stage);
        // Single also proves that the wider area from the first press has been switched off.
        var exact = Rims(hint).Single();
        Assert.Equal(s.Parts.Tiles[tile].Transform.Position.X, exact.Transform.Position.X, 3);
        Assert.Equal("Turn this tile over.", hint.caption.Content);

        hint.Press();
        // The move plays out over several frames, so the checks wait until the hint has stopped
        // playing and the level accepts input again.
        Assert.True(s.Host.RunUntil(() => !hint.Playing && s.IsWaiting, 30f));
        Assert.False(s.Parts.Tiles[tile].walkable);
        Assert.Empty(Rims(hint));
        // The hint's own move must leave a position that the solver, starting from the live board,
        // can still win.
        Assert.Equal(SolveStatus.Winnable, Solver.SolveFrom(s.Data, RealState.Read(s.Engine, s.Parts.Tiles)).Status);
        Assert.Equal(3, s.Host.Keys.GetInt(KeyNames.HintsOf("1.5")));
        Assert.Equal(new[] { "custom 1.5Hint1", "custom 1.5Hint2", "custom 1.5Hint3" }, analytics.Lines);
    }

    [Fact]
    public void ALostPositionSaysHowManyUndosAndTakesThem()
    {
        var (s, hint) = Start("1.5", new HeldRunner { Immediate = true });
        using var _ = s;
        // The tap at 2,1 keeps the level winnable and the one at 3,4 loses it. Undoing one move
        // therefore leaves one entry in turnsActs and a winnable board.
        s.PlayTap(2, 1);
        s.PlayTap(3, 4);

        hint.Press();
        s.Host.RunFrames(1);
        Assert.Equal(HintKind.Undo, hint.Answer!.Kind);
        Assert.Equal("This position can't be won any more — undo 1 move", hint.caption!.Content);
        Assert.True(hint.undoButton!.Owner.ActiveInHierarchy);

        hint.undoButton.OnClick.Invoke();
        Assert.True(s.Host.RunUntil(() => !hint.Playing && s.IsWaiting, 30f));
        Assert.Single(s.Engine.turnsActs);
        Assert.Equal(SolveStatus.Winnable, Solver.SolveFrom(s.Data, RealState.Read(s.Engine, s.Parts.Tiles)).Status);
    }

    [Fact]
    public void AnAnswerForAPositionSinceLeftIsDropped()
    {
        var runner = new HeldRunner();
        var (s, hint) = Start("1.5", runner);
        using var _ = s;

        hint.Press();
        s.Host.RunFrames(1);
        Assert.True(hint.Searching);
        Assert.Equal("Thinking…", hint.caption!.Content);
        // The move falls between the question and its answer, so the answer finished next belongs
        // to a position that is gone.
        s.PlayTap(2, 1);
        runner.Finish();
        s.Host.RunFrames(1);
        // The stale answer is counted as dropped and changes nothing else: the stage stays 0 and
        // no rim lights.
        Assert.Equal((1, 0, (HintAnswer?)null), (hint.Dropped, hint.Stage, hint.Answer));
        Assert.Empty(Rims(hint));

        hint.Press();
        runner.Finish();
        s.Host.RunFrames(1);
        Assert.Equal(1, hint.Stage);
        // The second press asks afresh, and the matching key shows that its answer is for the
        // board as it now stands.
        Assert.Equal(RealState.Read(s.Engine, s.Parts.Tiles).Key, hint.Answer!.Key);
    }

    [Fact]
    public void TheButtonWaitsForThePlayersTurnWithNothingHalfDone()
    {
        var (s, hint) = Start("4.22", new HeldRunner { Immediate = true });
        using var _ = s;
        Assert.True(hint.button!.Interactable);
        // The power has been picked but not yet applied, which is the half-done state in which no
        // hint may start.
        s.Play(Move.Use(Flipside.Game.Level.Powers.Double));
        s.Host.RunFrames(1);
        Assert.False(hint.button.Interactable);
        // Called directly, past the disabled button, to show that Press itself refuses.
        hint.Press();
        Assert.Equal((0, false), (hint.Stage, hint.Searching));
    }

    [Fact]
    public void AHintedWinEarnsNoStarAndCountsForNoStarAchievement()
    {
        var keys = SavedKeys.InMemory();
        var analytics = new RecordingAnalytics();
        // Plays one session to its win on the shared keys. CountPlayed marks the session as hinted
        // without needing a real hint, and must come before NextLvl records the result.
        void Win(bool hinted)
        {
            var (s, hint) = Start("1.5", new HeldRunner { Immediate = true }, analytics, keys);
            using var _ = s;
            if (hinted) hint.CountPlayed();
            s.Parts.Camera.NextLvl(false, 2);
        }

        Win(hinted: true);
        // The same win is stored as 1 when hinted and as 2 when not, and only the second raises
        // the NoExtLvl count.
        Assert.Equal((1, 1, 0), (keys.GetInt("1.5"), keys.GetInt(KeyNames.HintedWinOf("1.5")), keys.GetInt(KeyNames.NoExtLvl)));
        Assert.Contains("custom 1.5Hinted", analytics.Lines);
        Win(hinted: false);
        Assert.Equal((2, 1), (keys.GetInt("1.5"), keys.GetInt(KeyNames.NoExtLvl)));
        // A later hinted win must neither lower the stored 2 nor raise the count again.
        Win(hinted: true);
        Assert.Equal((2, 1), (keys.GetInt("1.5"), keys.GetInt(KeyNames.NoExtLvl)));
    }

    [Fact]
    public void TheLevelSelectMarksHintedWinsApartFromStars()
    {
        var host = new HeadlessHost();
        Flipside.Game.GameScenes.RegisterAll(host);
        Flipside.Game.Menus.MainMan mm = null!;
        // Registered again after RegisterAll so that the build hands out its MainMan. The variable
        // stays null until the scene is loaded.
        host.Scenes.Register("Lvls", s => Flipside.Game.Scenes.LevelSelectScene.Build(s, out mm));
        host.Scenes.Register("Home", _ => { });
        host.Keys.SetInt("1.5", 1);
        host.Keys.SetInt(KeyNames.HintedWinOf("1.5"), 1);
        // Level 1.6 has both a full win and a hinted one, the case where the star must take
        // precedence over the hinted mark. Level 1.7 has no keys and shows neither.
        host.Keys.SetInt("1.6", 2);
        host.Keys.SetInt(KeyNames.HintedWinOf("1.6"), 1);
        host.Load("Lvls");

        // The mark lists run parallel to comst, so a level's position there picks its mark; a
        // level not listed gives -1 and the lookup throws.
        bool Shown(List<SceneObject?> marks, string level) => marks[mm.comst.IndexOf(level)]!.ActiveSelf;
        Assert.Equal((true, false), (Shown(mm.hintedMarks, "1.5"), Shown(mm.perfectMarks, "1.5")));
        Assert.Equal((false, true), (Shown(mm.hintedMarks, "1.6"), Shown(mm.perfectMarks, "1.6")));
        Assert.Equal((false, false), (Shown(mm.hintedMarks, "1.7"), Shown(mm.perfectMarks, "1.7")));
        host.Shutdown();
    }
}
