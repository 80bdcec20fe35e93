/*
 * Checks play by arrows, digits, Tab, Enter and gamepad, from the choice of a single tile up to a
 * level won. The first tests ask DirectionalPick directly on a small made-up grid. The others run
 * real scenes through Game, whose FocusOn and CursorTo search DirectionalPick's answers for the
 * shortest route, press those keys on the host and check that KeyPlay arrived. A difference
 * between the search and the real handling of keys therefore fails a test. A scene must be loaded
 * before Game's other members are used.
 */
using System.Numerics;
using Flipside.Game;
using Flipside.Game.Access;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Game.Solving;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>The game played by keys alone: the board's cursor, the focus ring on every screen, a level won.</summary>
public class KeyPlayTests
{
    /// <summary>
    /// Directions are in screen space, where y grows downwards, so Up is negative.
    /// </summary>
    private static readonly (Key Key, Vector2 Dir)[] Arrows =
        [(Key.Up, new(0, -1)), (Key.Down, new(0, 1)), (Key.Left, new(-1, 0)), (Key.Right, new(1, 0))];

    // A pointy-top grid, rows 1 apart on screen, odd rows shifted right by half a tile.
    private static Vector2 Hex(int col, int row) => new(col * 10f + (row % 2) * 5f, row * 8.66f);

    /// <summary>
    /// The grid has columns 0 to 3 and rows 0 to 2. From 1,1 at (15, 8.66), tile 3,0 at (30, 0)
    /// lies 30° off Right and is taken, ahead of 3,2 at the same angle. With both gone, 2,0 and 2,2
    /// lie 60° off and the cursor stays. Going Up, 1,0 and 2,0 are both 5 from the column at x 15,
    /// and the left one wins.
    /// </summary>
    public static TheoryData<string, int, int, string, string> GridMoves => new()
    {
        // from (col,row), key, expected (col,row); "x" is a hole
        { "", 1, 1, "Right", "2,1" },
        { "2,1", 1, 1, "Right", "3,1" },            // a hole is stepped over
        { "2,1 3,1", 1, 1, "Right", "3,0" },        // nothing further along the row: the nearest within 45°
        { "2,1 3,1 3,0 3,2", 1, 1, "Right", "" },       // nothing within 45°: the cursor stays
        { "", 1, 1, "Up", "1,0" },                  // the tie above goes to the tile nearer the column
        { "1,0", 1, 1, "Up", "2,0" },               // one of the two above missing: the other
        { "0,1 1,1", 1, 2, "Up", "1,0" },           // both missing: over the hole to the row beyond
    };

    /// <summary>
    /// Holes are left out of the list, so DirectionalPick sees only gaps between points. A negative
    /// index from it means there is no tile to step to.
    /// </summary>
    [Theory, MemberData(nameof(GridMoves))]
    public void TheCursorStepsToTheTileInTheKeysDirection(string holes, int col, int row, string key, string expect)
    {
        var cells = new List<(int C, int R)>();
        var hole = holes.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 4; c++)
                if (!hole.Contains($"{c},{r}")) cells.Add((c, r));
        var points = cells.Select(t => Hex(t.C, t.R)).ToList();
        int from = cells.IndexOf((col, row));
        var dir = Arrows.Single(a => a.Key.ToString() == key).Dir;
        // The column to keep to is the starting tile's own x, as if the cursor had just arrived
        // sideways.
        int to = DirectionalPick.Tile(points, from, dir, Hex(col, row).X);
        string got = to < 0 ? "" : $"{cells[to].C},{cells[to].R}";
        Assert.Equal(expect, got); // "" is "stays"
    }

    /// <summary>
    /// Tile 2,7 is at x 25, and the rows above alternate between tiles at 20 or 30 and one at 25.
    /// Passing the same anchor on each step holds the path within half a tile of it; seven steps
    /// from row 7 must end in row 0, so no row may be skipped or repeated.
    /// </summary>
    [Fact]
    public void UpAndDownZigZagAlongOneColumn()
    {
        var cells = new List<(int C, int R)>();
        for (int r = 0; r < 8; r++) for (int c = 0; c < 5; c++) cells.Add((c, r));
        var points = cells.Select(t => Hex(t.C, t.R)).ToList();
        int at = cells.IndexOf((2, 7));
        float anchor = points[at].X;
        for (int i = 0; i < 7; i++)
        {
            at = DirectionalPick.Tile(points, at, new Vector2(0, -1), anchor);
            Assert.InRange(points[at].X, anchor - 5f, anchor + 5f);
        }
        Assert.Equal(0, cells[at].R);
    }

    /// <summary>
    /// Drives one host as a player would, by key presses alone. Keys is looked up on each use,
    /// because loading another scene brings another KeyPlay.
    /// </summary>
    private sealed class Game
    {
        public required HeadlessHost Host { get; init; }
        public KeyPlay Keys => Host.ActiveScene!.FindComponent<KeyPlay>()!;

        /// <summary>
        /// Two simulated seconds pass before the caller goes on, so that routes are not worked out
        /// from buttons still sliding in.
        /// </summary>
        public void Load(string scene)
        {
            Host.Load(scene);
            Host.RunFor(2f);
        }

        /// <summary>Presses arrows along the shortest way the focus ring can go, and checks it arrives.</summary>
        public void FocusOn(Button target)
        {
            // With no focus yet, the first arrow only shows the ring; the route is then worked out
            // from wherever it appeared.
            if (Keys.Focus is null) Host.PressKey(Key.Down);
            var path = PathTo(Keys.Focus!, target) ?? throw new Xunit.Sdk.XunitException($"{target.Owner.Name} cannot be reached by arrows from {Keys.Focus!.Owner.Name}");
            foreach (var k in path) Host.PressKey(k);
            Assert.Same(target, Keys.Focus);
        }

        /// <summary>
        /// A breadth-first search over the buttons' screen centres, so the first route found has
        /// the fewest presses. It returns null when the target is not collected or cannot be
        /// reached, and an empty list when it already has the focus.
        /// </summary>
        private List<Key>? PathTo(Button from, Button to)
        {
            var buttons = new List<Button>();
            FocusTargets.Collect(Host.ActiveScene!, buttons);
            var points = buttons.Select(b => b.GetComponent<RectTransform>()!.ScreenRect.Center).ToList();
            // Holds how each button was first reached and also marks it as visited. The start has
            // From -1, which ends the walk back.
            var prev = new Dictionary<int, (int From, Key Key)>();
            int start = buttons.IndexOf(from), goal = buttons.IndexOf(to);
            var queue = new Queue<int>([start]);
            prev[start] = (-1, Key.None);
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                if (i == goal) break;
                foreach (var (key, dir) in Arrows)
                {
                    int j = DirectionalPick.Button(points, i, dir);
                    // Sideways only along a row: on a paged screen a sideways key at a row's end turns the page.
                    if (j < 0 || (dir.X != 0 && MathF.Abs(points[j].Y - points[i].Y) >= Host.ScreenSize.Y * 0.05f)) continue;
                    if (prev.TryAdd(j, (i, key))) queue.Enqueue(j);
                }
            }
            if (!prev.ContainsKey(goal)) return null;
            var keys = new List<Key>();
            // Follows the steps back from the goal, so the keys come out last first and need
            // reversing.
            for (int i = goal; prev[i].From >= 0; i = prev[i].From) keys.Add(prev[i].Key);
            keys.Reverse();
            return keys;
        }

        public Button Named(string name) =>
            Host.ActiveScene!.Find(name)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"no button {name}");

        /// <summary>Moves the board's cursor onto a tile by the fewest arrows, pressed for real.</summary>
        public void CursorTo(WaypointNode tile)
        {
            var cam = Host.ActiveScene!.MainCamera!;
            // The first arrow only makes the cursor appear, so it has to be pressed before a
            // starting tile can be read.
            if (Keys.Cursor is null) Host.PressKey(Key.Right);
            var tiles = Host.ActiveScene.Objects.Select(o => o.GetComponent<WaypointNode>()).OfType<WaypointNode>().Where(n => n.hextile is not null).ToList();
            var points = tiles.Select(t => cam.WorldToScreen(t.Transform.Position)).ToList();
            // States are (tile, the column up and down keep to).
            var start = (tiles.IndexOf(Keys.Cursor!), Keys.AnchorX);
            // The anchor is part of the state because the same tile can lead Up or Down to
            // different tiles, depending on the column the cursor came along. Searching by tile
            // alone would miss routes or predict wrong ones. Anchors are copied from tile
            // positions, apart from the starting one, so comparing floats exactly works and the
            // number of states is finite.
            var prev = new Dictionary<(int, float), ((int, float) From, Key Key)> { [start] = ((-1, 0f), Key.None) };
            var queue = new Queue<(int I, float A)>([start]);
            (int, float)? goal = null;
            while (queue.Count > 0 && goal is null)
            {
                var (i, a) = queue.Dequeue();
                if (tiles[i] == tile) { goal = (i, a); break; }
                foreach (var (key, dir) in Arrows)
                {
                    int j = DirectionalPick.Tile(points, i, dir, a);
                    if (j < 0) continue;
                    // A sideways step takes the new tile's x as the column to keep to; up and down
                    // carry the old one on.
                    var next = (j, dir.X != 0 ? points[j].X : a);
                    if (prev.TryAdd(next, ((i, a), key))) queue.Enqueue(next);
                }
            }
            Assert.True(goal is not null, $"{tile.Owner.Name} cannot be reached by arrows");
            var keys = new List<Key>();
            for (var st = goal!.Value; prev[st].From.Item1 >= 0; st = prev[st].From) keys.Add(prev[st].Key);
            keys.Reverse();
            foreach (var k in keys) Host.PressKey(k);
            Assert.Same(tile, Keys.Cursor);
        }
    }

    /// <summary>
    /// No scene is loaded yet, and no keys are preset.
    /// </summary>
    private static Game Start()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host);
        return new Game { Host = host };
    }

    /// <summary>
    /// The ring is not reset between targets, so each button is reached from the one before it in
    /// the collected list.
    /// </summary>
    [Theory]
    [InlineData(HomeScene.Name)]
    [InlineData(HomeScene.OptionsShowcase)]
    [InlineData(HomeScene.InfoShowcase)]
    [InlineData(HomeScene.AchievementsShowcase)]
    [InlineData(LevelSelectScene.Name)]
    [InlineData(EditorScene.Name)]
    [InlineData(YoursScene.Name)]
    [InlineData(DailyScene.Name)]
    public void EveryButtonOfAScreenIsReachedByArrows(string scene)
    {
        var g = Start();
        g.Load(scene);
        var buttons = new List<Button>();
        FocusTargets.Collect(g.Host.ActiveScene!, buttons);
        Assert.NotEmpty(buttons);
        foreach (var b in buttons) g.FocusOn(b);
    }

    /// <summary>
    /// The first Down only reveals the ring, so it takes a second one to move to the options. Up
    /// returns to Play before A presses it, and B leads from the level list back home.
    /// </summary>
    [Fact]
    public void TheGamepadMovesPressesAndGoesBack()
    {
        var g = Start();
        g.Load(HomeScene.Name);
        g.Host.PressPad(PadButton.Down);     // shows the ring on the main button
        Assert.Same(g.Named("Play button"), g.Keys.Focus);
        g.Host.PressPad(PadButton.Down);
        Assert.Same(g.Named("Options button"), g.Keys.Focus);
        g.Host.PressPad(PadButton.Up);
        g.Host.PressPad(PadButton.A);
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene!.Name == LevelSelectScene.Name));
        g.Host.RunFor(1.5f);
        g.Host.PressPad(PadButton.B);
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene!.Name == HomeScene.Name));
    }

    [Fact]
    public void FromHomeToAWonLevelByKeysAlone()
    {
        var g = Start();
        g.Load(HomeScene.Name);
        g.FocusOn(g.Named("Play button"));
        g.Host.PressKey(Key.Enter);
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene!.Name == LevelSelectScene.Name));
        g.Host.RunFor(1.5f);
        g.FocusOn(g.Named("Level 1.1"));
        g.Host.PressKey(Key.Enter);
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene!.Name == "1.1"));

        var gm = g.Host.ActiveScene!.FindComponent<GameManager>()!;
        var data = GameServices.Levels(g.Host).Find("1.1")!.Load("1.1");
        // Sorted by ID so that a tile's Id in the level data can be used as an index here, which
        // needs ids running from 0 without gaps.
        var tiles = g.Host.ActiveScene.Objects.Select(o => o.GetComponent<WaypointNode>()).OfType<WaypointNode>().OrderBy(t => t.ID).ToList();
        var plan = PlanPlayer.Solving(data);
        // The limit turns a level that never finishes into a failed test instead of an endless
        // loop; each frame spent waiting uses up one round too.
        for (int i = 0; i < 3000 && !gm.Completed; i++)
        {
            var step = plan.Next(gm, tiles);
            if (step.Status == PlanStatus.Waiting) { g.Host.RunFrames(1); continue; }
            if (step.Status == PlanStatus.Won) break;
            // Waiting and Won are handled above, so any other status means the plan has no move to
            // offer.
            Assert.Equal(PlanStatus.Move, step.Status);
            Assert.Equal(MoveKind.Tap, step.Move.Kind);
            g.CursorTo(tiles[data.TileAt(step.Move.A, step.Move.B)!.Id]);
            // Menus over a board take the keys; this level has none, so Enter taps the tile.
            g.Host.PressKey(Key.Enter);
            // Tells the plan that its move has been made, before it is asked for the next one.
            plan.Played();
        }
        // The loop may stop at the plan's Won before the manager has marked the level complete, so
        // it gets up to 20 s more.
        Assert.True(g.Host.RunUntil(() => gm.Completed, 20f));
    }

    [Fact]
    public void ANumberArmsAPowerAndTabWalksItsTargets()
    {
        var g = Start();
        g.Load("1.15");
        var gm = g.Host.ActiveScene!.FindComponent<GameManager>()!;
        Assert.True(g.Host.RunUntil(() => gm.IsPlayersTurn));
        g.Host.PressKey(Key.Right);                 // the cursor shows
        // Powers are indexed from 0 and the digit keys start at 1, so index 0 is armed by key 1.
        g.Host.PressKey(Key.D0 + Powers.Freeze.Index + 1);
        Assert.True(gm.canFreeze);
        g.Host.PressKey(Key.Tab);                   // onto the creature's tile
        var enemy = gm.enemys[0];
        Assert.Equal(enemy.Transform.Position.X, g.Keys.Cursor!.Transform.Position.X, 2);
        g.Host.PressKey(Key.Enter);                 // the tap at the cursor reaches the creature
        Assert.True(enemy.freezeTurn > 0);
        // Using the power also disarms it, so the next Enter is a plain tap again.
        Assert.False(gm.canFreeze);
    }

    /// <summary>
    /// Tries Left, Right and Up from each tile of a real level and compares the result with the
    /// rows and columns in its data, not with DirectionalPick.
    /// </summary>
    [Fact]
    public void OnABoardWithHolesAndLinksTheArrowsFollowTheRows()
    {
        var g = Start();
        g.Load("3.10");
        var data = GameServices.Levels(g.Host).Find("3.10")!.Load("3.10");
        var tiles = g.Host.ActiveScene!.Objects.Select(o => o.GetComponent<WaypointNode>()).OfType<WaypointNode>().OrderBy(t => t.ID).ToList();
        foreach (var t in data.Tiles)
        {
            foreach (var (key, dx) in new[] { (Key.Right, 1), (Key.Left, -1) })
            {
                g.CursorTo(tiles[t.Id]);
                g.Host.PressKey(key);
                // Along the row, over one hole; past a wider gap the cursor may take the next row instead.
                var expect = data.Tiles.Where(o => o.Row == t.Row && Math.Sign(o.Column - t.Column) == dx)
                    .OrderBy(o => Math.Abs(o.Column - t.Column)).FirstOrDefault();
                // A distance of 2 is one hole, so column 5 is expected from column 3 when 4 is
                // missing. With 5 missing as well, the result is not checked.
                if (expect is null || Math.Abs(expect.Column - t.Column) > 2) continue;
                Assert.True(tiles[expect.Id] == g.Keys.Cursor, $"{key} from {t.Column},{t.Row}: {g.Keys.Cursor?.Owner.Name}, expected {expect.Column},{expect.Row}");
            }
            // Up lands on one of the two tiles above when there is one (never on a link's far end).
            g.CursorTo(tiles[t.Id]);
            g.Host.PressKey(Key.Up);
            // Odd rows sit half a tile to the right, so above column 2 are columns 2 and 3 from an
            // odd row, but 1 and 2 from an even one. Either is accepted, since the anchor depends
            // on the route CursorTo took.
            int left = t.Row % 2 == 1 ? t.Column : t.Column - 1;
            var above = new[] { data.TileAt(left, t.Row - 1), data.TileAt(left + 1, t.Row - 1) }.OfType<TileData>().ToList();
            if (above.Count > 0) Assert.Contains(g.Keys.Cursor!.ID, above.Select(a => a.Id));
        }
    }
}
