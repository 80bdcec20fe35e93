using System.Numerics;
using System.Text.RegularExpressions;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Enemies;
using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Game.Services;

namespace Flipside.Tests.Game;

/// <summary>Whole turns on real level scenes: solutions, the turn's order, win, loss, taps and contacts.</summary>
public class LevelPlayTests
{
    // ---- The lines documented with the example boards (the levels' own wins are their stored plans) ----

    private static readonly Regex SolutionRow = new(@"^\|\s*(\d+\.\d+)\s*\|[^|]*\|\s*`([^`]*)`\s*\|\s*`([^`]*)`\s*\|\s*$");

    private static List<(string Level, string Win, string Loss)> ReadSolutions()
    {
        var rows = new List<(string, string, string)>();
        foreach (var line in File.ReadAllLines(LevelPlayKit.RepoFile("content/levels/README.md")))
        {
            var m = SolutionRow.Match(line.Trim());
            if (m.Success) rows.Add((m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value));
        }
        return rows;
    }

    public static TheoryData<string, string, string> Solutions()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (level, win, loss) in ReadSolutions()) data.Add(level, win, loss);
        return data;
    }

    [Fact]
    public void EveryExampleBoardHasADocumentedWinAndLoss()
    {
        var documented = ReadSolutions().Select(r => r.Level).Order().ToList();
        var files = Directory.GetFiles(LevelPlayKit.ExampleFolder, "*" + LevelParser.Extension)
            .Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToList();
        Assert.NotEmpty(files);
        Assert.Equal(files, documented);
    }

    [Theory]
    [MemberData(nameof(Solutions))]
    public void TheDocumentedWinWinsAndTheLossLoses(string level, string win, string loss)
    {
        var data = LevelPlayKit.Example(level);
        for (int seed = 1; seed <= 5; seed++)
        {
            using (var s = LevelSession.Start(data, seed))
            {
                s.Play(Move.ParseList(win));
                Assert.True(s.Outcome == Outcome.Won, $"{level} seed {seed}: win line ended {s.Outcome}: {s.ReportJson()}");
            }
            using (var s = LevelSession.Start(data, seed))
            {
                s.Play(Move.ParseList(loss));
                Assert.True(s.Outcome == Outcome.Lost, $"{level} seed {seed}: loss line ended {s.Outcome}: {s.ReportJson()}");
                Assert.True(s.Engine.gameOverUndo);
            }
        }
    }

    [Fact]
    public void ASessionStartsOnASetUpBoard()
    {
        using var s = LevelSession.Start(LevelParser.Parse("next: Lvls\nmap:\nT . E", "fixture"), 1);

        Assert.Equal(3, s.Finder().Map.Length); // the board set-up numbered the tiles
        Assert.True(s.Tile(2, 0).onEnem);       // the enemy's contact marked its tile
        s.Play(Move.Tap(2, 0));                 // so a tap under the enemy is refused
        Assert.Empty(s.Engine.turnsActs);
    }

    [Fact]
    public void A_move_after_which_the_game_never_waits_again_is_reported_as_timed_out_and_ends_the_play()
    {
        using var s = LevelSession.Start(LevelParser.Parse("next: Lvls\nmap:\nT . . E", "fixture"), 1);
        Assert.Null(s.TimedOut);

        s.Finder().Enabled = false;             // paths are never answered: the turn never ends
        s.Play(Move.ParseList("1,0 2,0"));

        Assert.Equal("the move 1,0", s.TimedOut);
        Assert.Equal([0], s.Engine.turnsActs);  // the second move was not tried
    }

    // ---- One turn with two enemies ----

    /// <summary>Logs every path request as it is posted and answered, including those posted inside an answer.</summary>
    private sealed class RequestSpy(LevelSession s)
    {
        // Requests are told apart by the spy's own callback: the path search uses request objects again.
        private readonly HashSet<Action<List<Vector3>?>> _wrapped = new();
        public readonly List<string> Events = new();

        private int Who(Vector3 start)
        {
            var enemies = s.Engine.enemys;
            for (int i = 0; i < enemies.Count; i++)
                if (Vector3.Distance(enemies[i].Transform.Position, start) < 1e-4f) return i;
            return -1;
        }

        public void Catch()
        {
            var queue = s.Finder().queue;
            for (int i = 0; i < queue.Count; i++)
            {
                var request = queue[i];
                if (request.storeRef is { } known && _wrapped.Contains(known)) continue;
                int who = Who(request.startPos);
                Events.Add($"post {who} {s.NameAt(request.endPos)}");
                var answer = request.storeRef;
                Action<List<Vector3>?> wrapper = path =>
                {
                    Events.Add($"answer {who}");
                    answer?.Invoke(path);
                    Catch();
                };
                _wrapped.Add(wrapper);
                request.storeRef = wrapper;
            }
        }
    }

    // Two lanes that do not touch (unshifted rows); 0,1 is a lone tile to tap.
    // Enemy 0 walks one tile a turn, enemy 1 two.
    private const string TwoLanes = """
        next: Lvls
        map:
        T . . . . E
        . - - - - -
        T . . . . D

        enemy 0: targets 0,0
        enemy 1: targets 0,2
        """;

    [Fact]
    public void EnemiesSearchOneAfterAnotherThenJumpTogether()
    {
        using var s = LevelPlayKit.Play(TwoLanes);
        var gm = s.Engine;
        var e0 = gm.enemys[0];
        var e1 = gm.enemys[1];
        var spy = new RequestSpy(s);

        s.Tap(0, 1);
        spy.Catch();
        Assert.False(gm.canClick);

        var moves0 = new List<int>();
        var moves1 = new List<int>();
        var input = new List<bool>();
        var moving = new List<bool>();
        Vector3 p0 = e0.Transform.Position, p1 = e1.Transform.Position;
        for (int frame = 0; frame < 200 && !s.IsWaiting; frame++)
        {
            s.Host.RunFrames(1);
            spy.Catch();
            if (e0.Transform.Position != p0) { moves0.Add(frame); p0 = e0.Transform.Position; }
            if (e1.Transform.Position != p1) { moves1.Add(frame); p1 = e1.Transform.Position; }
            input.Add(gm.canClick);
            moving.Add(e0.IsBusy || e1.IsBusy);
        }

        // One request per target, then the chosen target once more; the second enemy only starts
        // once the first has handed the turn on.
        Assert.Equal(
            ["post 0 0,0", "answer 0", "post 0 0,0", "answer 0", "post 1 0,2", "answer 1", "post 1 0,2", "answer 1"],
            spy.Events);

        Assert.Single(moves0);
        Assert.Equal(2, moves1.Count);
        Assert.Equal(moves0[0], moves1[0]);
        // The first enemy's report is not enough: input waits for the second enemy's last jump, and
        // comes back with the first frame after that move has ended, never while an enemy still moves.
        int back = input.IndexOf(true);
        int lastMoving = moving.LastIndexOf(true);
        Assert.True(back > moves1[1], $"input back at frame {back}, the last jump at {moves1[1]}");
        Assert.Equal(lastMoving + 2, back);
        Assert.Equal(("4,0", "3,2"), (s.TileOf(e0), s.TileOf(e1)));
    }

    // ---- Win and loss ----

    [Fact]
    public void TwoEnemiesStuckInOneTurnWinOnceAndTheNextSceneFollows()
    {
        using var s = LevelPlayKit.Play("""
            next: Nxt
            map:
            T . E E
            """);
        s.Host.Scenes.Register("Nxt", _ => { });
        var gm = s.Engine;

        s.Tap(1, 0);
        double stuckAt = -1, wonAt = -1, loadedAt = -1;
        while (s.Host.Time.Now < 10)
        {
            s.Host.RunFrames(1);
            double now = s.Host.Time.Now;
            if (stuckAt < 0 && !gm.enemys[0].dline && !gm.enemys[1].dline) stuckAt = now;
            if (wonAt < 0 && gm.Completed) wonAt = now;
            if (s.Host.Scenes.ActiveSceneName == "Nxt") { loadedAt = now; break; }
            if (wonAt < 0) Assert.Null(s.Host.Scenes.PendingLoad);
        }

        Assert.True(stuckAt > 0 && wonAt > 0 && loadedAt > 0, $"stuck {stuckAt}, won {wonAt}, loaded {loadedAt}");
        // Win check 0.2 s after the last enemy got stuck, completion 0.4 s after that.
        Assert.InRange(wonAt - stuckAt, 0.6 - 1e-3, 0.6 + 2 * LevelPlayKit.Frame + 1e-3);
        Assert.InRange(loadedAt - wonAt, 2.3 - 1e-3, 2.3 + LevelPlayKit.Frame + 1e-3);
        // The result was recorded once: a second completion would have counted the turned tile twice.
        Assert.Equal(1, gm.turned);
        Assert.Equal(1, s.Host.Keys.GetInt(KeyNames.TurnedHex));
        Assert.Equal(2, s.Host.Keys.GetInt("fixture"));
        Assert.Equal(1, s.Host.Keys.GetInt(KeyNames.NoExtLvl));
    }

    [Fact]
    public void ReachingARealTargetLosesAndFurtherTapsAreIgnored()
    {
        using var s = LevelPlayKit.Play("""
            next: Lvls
            map:
            T E
            . .
            """);
        var gm = s.Engine;
        var enemy = gm.enemys[0];

        s.PlayTap(0, 1);

        Assert.Equal(Outcome.Lost, s.Outcome);
        Assert.True(gm.gameOverUndo);
        Assert.True(gm.canClick);
        Assert.False(gm.targs[0].ActiveSelf);
        Assert.Equal("0,0", s.TileOf(enemy));
        Assert.True(enemy.diaParts[0]!.ActiveSelf);
        LevelPlayKit.Near(s.At(0, 0), enemy.diaParts[0]!.Transform.Position with { Z = 0 });

        int shakes = s.Shakes();
        s.Tap(1, 1);
        s.Host.RunFrames(10);
        Assert.True(s.Tile(1, 1).walkable);
        Assert.Equal([ActionCode.TileTurned], gm.turnsActs);
        Assert.Equal(1, gm.turned);
        Assert.Equal(shakes, s.Shakes());
        Assert.Equal("0,0", s.TileOf(enemy));
    }

    // ---- The two-step enemy ----

    [Theory]
    [InlineData("T . . . D", "2,0", Outcome.Playing, true)]
    [InlineData("T . D", "0,0", Outcome.Lost, true)]   // the second step lands on the gem
    [InlineData("T D", "0,0", Outcome.Lost, false)]    // the first step does: no second step
    public void ATwoStepEnemyTakesTwoTilesUnlessTheFirstReachesTheTarget(string row, string ends, Outcome outcome, bool secondStep)
    {
        using var s = LevelPlayKit.Play($"""
            next: Lvls
            map:
            {row}
            .
            """);
        var d = s.Engine.enemys[0];

        s.PlayTap(0, 1);
        // A loss hands back to the player at once; let the move finish.
        Assert.True(s.Host.RunUntil(() => !d.canMove, 5f));

        Assert.Equal(outcome, s.Outcome);
        Assert.Equal(ends, s.TileOf(d));
        Assert.Equal(secondStep, s.Engine.desfx); // the second step asks for its step sound first
        Assert.Equal(2, d.positions.Count);       // one history entry per turn
        Assert.False(d.collied);
        Assert.False(d.canMove);
        if (!secondStep) LevelPlayKit.Near(s.At(0, 0), d.Transform.Position);
    }

    // ---- Tile taps ----

    // Row 0 is the board under test; row 1 is the enemy's own lane (unshifted rows do not touch).
    private const string TapBoard = """
        next: Lvls
        map:
        T . # 2 .
        T . . . E
        """;

    [Theory]
    [InlineData("", "", 2, 0, "", false, false, 0f, 0f)]       // turned: ignored
    [InlineData("", "", 4, 1, "", false, true, 0f, 0f)]        // an enemy on it: ignored, no shake
    [InlineData("", "", 0, 0, "", true, true, 0f, 0f)]         // target without delete armed: shake
    [InlineData("", "", 3, 0, "1", false, true, 0.02f, 0f)]    // two-tap, first tap: layer off
    [InlineData("3,0", "", 3, 0, "1 0", false, false, 0f, 0.01f)] // two-tap, second tap: turned
    [InlineData("", "", 1, 0, "0", false, false, 0f, 0.01f)]   // open: turned
    [InlineData("", "canClick", 1, 0, "", false, true, 0f, 0f)]
    [InlineData("", "gameOverUndo", 1, 0, "", false, true, 0f, 0f)]
    public void TapRules(string before, string flag, int c, int r, string log, bool shake, bool walkable, float ownCost, float neighbourCost)
    {
        using var s = LevelPlayKit.Play(TapBoard);
        var gm = s.Engine;
        s.Play(Move.ParseList(before));
        if (flag == "canClick") gm.canClick = false;
        if (flag == "gameOverUndo") gm.gameOverUndo = true;
        var tile = s.Tile(c, r);
        var costs = s.Parts.Tiles.Select(t => t.cost).ToArray();
        int shakes = s.Shakes();

        s.Tap(c, r);

        Assert.Equal(log, string.Join(" ", gm.turnsActs));
        Assert.Equal(shake ? shakes + 1 : shakes, s.Shakes());
        Assert.Equal(walkable, tile.walkable);
        if (c == 3 && r == 0) Assert.False(tile.doubl);
        var neighbours = s.Data.Neighbours[tile.ID];
        for (int i = 0; i < costs.Length; i++)
        {
            float expected = costs[i] + (i == tile.ID ? ownCost : neighbours.Contains(i) ? neighbourCost : 0f);
            Assert.True(MathF.Abs(expected - s.Parts.Tiles[i].cost) < 1e-5f, $"tile {s.Data.NameOf(i)}: cost {s.Parts.Tiles[i].cost}, expected {expected}");
        }
    }

    // ---- Enemies on tiles ----

    // Enemy 0 (two-step, at 6,0) and enemy 1 (at 5,1) both jump onto 5,0 in the first turn; enemy 0
    // moves on with its second step, enemy 1 leaves in the next turn. 0,2 and 1,2 are tapped.
    private const string Meeting = """
        next: Lvls
        map:
        T . . . . . D
         - - - - - E -
        . .
        """;

    [Fact]
    public void TilesShowWhoStandsOnThemAndSharingEnemiesStandSideBySide()
    {
        using var s = LevelPlayKit.Play(Meeting);
        var gm = s.Engine;
        var d = gm.enemys[0];
        var e = gm.enemys[1];
        var meet = s.Tile(5, 0);

        AssertEntered(s, s.Tile(6, 0));
        AssertEntered(s, s.Tile(5, 1));
        AssertOpen(s, meet);

        s.Tap(0, 2);
        int together = 0, eAlone = 0;
        for (int frame = 0; frame < 200 && !s.IsWaiting; frame++)
        {
            s.Host.RunFrames(1);
            string dAt = s.TileOf(d), eAt = s.TileOf(e);
            if (dAt == "5,0" && eAt == "5,0")
            {
                together++;
                AssertEntered(s, meet);
                Assert.Equal(-0.1f, e.sr!.Transform.LocalPosition.X, 4);
                Assert.Equal(0.1f, d.sr!.Transform.LocalPosition.X, 4);
            }
            else if (eAt == "5,0" && dAt == "4,0")
            {
                eAlone++;
                AssertEntered(s, meet); // one of the two left: the look stays
            }
        }
        Assert.True(together > 0 && eAlone > 0, $"together {together} frames, then alone {eAlone}");
        Assert.Equal(0f, e.sr!.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, d.sr!.Transform.LocalPosition.X, 4);
        AssertOpen(s, s.Tile(6, 0));
        AssertOpen(s, s.Tile(5, 1));

        s.PlayTap(1, 2);
        Assert.Equal(Outcome.Playing, s.Outcome);
        Assert.NotEqual("5,0", s.TileOf(e));
        AssertOpen(s, meet);
    }

    private static void AssertEntered(LevelSession s, WaypointNode tile)
    {
        Assert.Equal(4, s.FaceEntry(tile));
        Assert.Equal(WaypointNode.EnemyTint, tile.hextileSpr!.Color);
        Assert.Equal(new Flipside.Platform.Color32(255, 141, 141), tile.hextileSpr.Color);
        Assert.True(tile.onEnem && tile.enemd);
    }

    private static void AssertOpen(LevelSession s, WaypointNode tile)
    {
        Assert.Equal(1, s.FaceEntry(tile));
        Assert.Equal(Flipside.Platform.Color32.White, tile.hextileSpr!.Color);
        Assert.False(tile.onEnem || tile.enemd || tile.SecEnemd);
    }
}
