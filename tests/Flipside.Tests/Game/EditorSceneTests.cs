/*
 * Walks through the level maker and the daily puzzle as a player would, by tapping objects found
 * by name and pressing keys. Host registers the scenes, TapNamed and Place act on whichever scene
 * is active, and Await keeps frames running while background work finishes. The editing session,
 * the clipboard and the saved keys are reached through the host, so they outlive a change of
 * scene, and the tests rely on this when they leave a scene and return. Tests that save levels
 * write to a real folder and delete it at the end.
 */
using Flipside.Game;
using Flipside.Game.Content;
using Flipside.Game.Editor;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>The editor, "Your levels" and the daily puzzle driven by taps and keys on a headless host.</summary>
public class EditorSceneTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host);
        return host;
    }

    /// <summary>
    /// Looks in the scene that is active at the time of the call, so it works across scene changes.
    /// A missing name throws with the name and the scene, which shows where a run went astray.
    /// </summary>
    private static void TapNamed(HeadlessHost host, string name) =>
        host.Tap(host.ActiveScene!.Find(name) ?? throw new InvalidOperationException($"no '{name}' on {host.ActiveScene!.Name}"));

    /// <summary>
    /// Picks the tool once and then taps each cell. Cells are named column first, but the board
    /// array is indexed row first, so the cell (4, 0) is read back as Cells[0, 4].
    /// </summary>
    private static void Place(HeadlessHost host, string tool, params (int C, int R)[] cells)
    {
        TapNamed(host, "Tool " + tool);
        foreach (var (c, r) in cells) TapNamed(host, $"Cell {c},{r}");
    }

    // The gate and the daily puzzle run on other cores: frames go on while they work, with a bound
    // only against a hang.
    private static bool Await(HeadlessHost host, Func<bool> done)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before any frame runs, so work that is already done returns at
        // once. A timeout gives false instead of throwing, and the caller asserts on it.
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > 60) return false;
            host.RunFrames(1);
            // A short sleep leaves processor time for the work being awaited instead of spinning
            // through frames.
            Thread.Sleep(2);
        }
        return true;
    }

    private static string Status(HeadlessHost host) => host.ActiveScene!.Find("Status")!.GetComponent<Text>()!.Content;

    [Fact]
    public void ALevelMadeFromAnEmptyBoardIsProvedSavedSharedImportedAndListed()
    {
        var host = Host();
        var store = PlayerLevels.For(host);
        // The finally block removes the store's folder even when an assertion fails. It checks
        // that the folder exists first, because Directory.Delete throws on a missing one.
        try
        {
            host.Load(EditorScene.Name);
            // A corridor with a gem at one end and a creature at the other, and a side room.
            Place(host, "Tile", (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (2, 1), (2, 2));
            Place(host, "Gem", (0, 0));
            Place(host, "Creature", (4, 0));
            var board = EditorScene.Session(host).Board;
            Assert.Equal('T', board.Cells[0, 0]);
            Assert.Equal('E', board.Cells[0, 4]);

            // Undo and redo from the keyboard.
            host.PressKey(Key.Z, control: true);
            // One undo takes back one cell, not the whole tool stroke: the creature at column 4 is
            // gone and the plain tile beneath it remains.
            Assert.Equal('.', EditorScene.Session(host).Board.Cells[0, 4]);
            host.PressKey(Key.Y, control: true);
            Assert.Equal('E', EditorScene.Session(host).Board.Cells[0, 4]);

            TapNamed(host, "Prove");
            // CurrentGate stays null until the proof has a verdict, so it serves as the signal
            // that the work is done.
            Assert.True(Await(host, () => EditorScene.Session(host).CurrentGate is not null));
            Assert.Equal(GateVerdict.Fair, EditorScene.Session(host).CurrentGate!.Verdict);
            Assert.StartsWith("Fair", Status(host));

            // Test play in the real level scene, then back to the same board.
            TapNamed(host, "Play");
            host.RunFrames(2);
            Assert.Equal(MakerScenes.TestLevel, host.ActiveScene!.Name);
            host.Load(EditorScene.Name);
            Assert.Equal('E', EditorScene.Session(host).Board.Cells[0, 4]);
            // The verdict must survive the trip to the test level and back, along with the board.
            Assert.NotNull(EditorScene.Session(host).CurrentGate);

            // Named from the keyboard.
            TapNamed(host, "Rename");
            // The old name is erased first. The keys then give my-run1, which shows that letters
            // come out in lower case and a space becomes a hyphen.
            for (int i = 0; i < 8; i++) host.PressKey(Key.Backspace);
            foreach (var k in new[] { Key.M, Key.Y, Key.Space, Key.R, Key.U, Key.N, Key.D1 }) host.PressKey(k);
            host.PressKey(Key.Enter);
            string name = EditorScene.Session(host).Name;
            Assert.Equal("my-run1", name);
            TapNamed(host, "Save");
            Assert.True(store.Exists(name));
            // Saving again asks before replacing.
            TapNamed(host, "Save");
            // The dialog is held before the tap, so that its state can be read once it has been
            // dismissed.
            var ask = host.ActiveScene!.Find("Ask")!;
            TapNamed(host, "Replace");
            Assert.False(ask.ActiveSelf);
            Assert.Contains("Saved", Status(host));

            host.Load(YoursScene.Name);
            TapNamed(host, "Share " + name);
            string line = MakerScenes.Clipboard(host).GetText();
            Assert.StartsWith(ShareLine.Prefix, line);

            // A broken paste changes nothing and says why.
            MakerScenes.Clipboard(host).SetText(line[..20]);
            TapNamed(host, "Import");
            Assert.False(string.IsNullOrWhiteSpace(Status(host)));
            // Only the level saved earlier may be in the store after the cut-off line of 20
            // characters was refused.
            Assert.Single(store.Finished());

            MakerScenes.Clipboard(host).SetText(line);
            TapNamed(host, "Import");
            // An import does not finish within the tap, so the test waits for its entry to appear
            // in the list under a new name, next to the original.
            Assert.True(Await(host, () => host.ActiveScene!.Find("Play shared-1") is not null));
            host.RunFrames(2);
            Assert.NotNull(host.ActiveScene!.Find("Play shared-1"));
            Assert.Contains("shared-1", Status(host));

            // Played from the list, a win marks it.
            TapNamed(host, "Play " + name);
            host.RunFrames(2);
            Assert.Equal(PlayerLevels.SceneNameOf(name), host.ActiveScene!.Name);
        }
        finally { if (Directory.Exists(store.Folder)) Directory.Delete(store.Folder, true); }
    }

    [Fact]
    public void ABoardThatIsNotALevelSaysWhatItLacksAndSavesAsADraft()
    {
        var host = Host();
        var store = PlayerLevels.For(host);
        try
        {
            host.Load(EditorScene.Name);
            // Two bare tiles, with neither gem nor creature, make a board that can be kept but not
            // proved.
            Place(host, "Tile", (1, 1), (2, 1));
            TapNamed(host, "Prove");
            // There is no Await here: the missing gem must be reported straight after the tap.
            Assert.Contains("gem", Status(host));
            TapNamed(host, "Save");
            string name = EditorScene.Session(host).Name;
            Assert.True(store.DraftExists(name));
            Assert.Empty(store.Finished());
            // Listed to be edited again, and opened where it was left.
            host.SetService(new EditorSession { History = new EditHistory(new EditorBoard()), Name = "other" });
            host.Load(YoursScene.Name);
            // A draft is listed with an Edit entry but without Play, since it is not a finished
            // level.
            Assert.Null(host.ActiveScene!.Find("Play " + name));
            TapNamed(host, "Edit " + name);
            host.RunFrames(2);
            Assert.Equal(EditorScene.Name, host.ActiveScene!.Name);
            // Row 1, column 2, which is the second tile placed above.
            Assert.Equal('.', EditorScene.Session(host).Board.Cells[1, 2]);
        }
        finally { if (Directory.Exists(store.Folder)) Directory.Delete(store.Folder, true); }
    }

    [Fact]
    public void TheDailyPuzzleIsMadeOffTheMainLoopAndSharedAfterAWin()
    {
        var host = Host();
        host.Load(DailyScene.Name);
        var play = host.ActiveScene!.Find("Play")!.GetComponent<Button>()!;
        // The Play button becomes usable once the puzzle is ready, and frames must keep running
        // until then.
        Assert.True(Await(host, () => play.Interactable));
        var share = host.ActiveScene!.Find("Share")!.GetComponent<Button>()!;
        Assert.False(share.Interactable);
        var today = DateOnly.FromDateTime(DateTime.Now);
        // As the level scene records a win.
        host.Keys.SetInt(DailyPuzzle.LevelName(today), 2);
        // Five moves and one undo, the numbers expected in the shared text below. The record is
        // written before the scene is loaded again, so that the new scene can show it.
        DailyRecord.Won(host.Keys, today, 5, 1, 0);
        host.Load(DailyScene.Name);
        host.RunFrames(2);
        // The button is looked up again because the reload built new objects; the earlier
        // reference belongs to the old scene.
        share = host.ActiveScene!.Find("Share")!.GetComponent<Button>()!;
        Assert.True(share.Interactable);
        host.Tap(share);
        string text = MakerScenes.Clipboard(host).GetText();
        Assert.Contains("5 moves · 1 undos", text);
        TapNamed(host, "Play");
        host.RunFrames(2);
        Assert.Equal(DailyPuzzle.LevelName(today), host.ActiveScene!.Name);
        Assert.NotNull(host.ActiveScene!.Find("Daily tally"));
    }

    [Fact]
    public void ADayPlayedToAWinByTapsRecordsItsMovesAndTheStreak()
    {
        var host = Host();
        // A fixed date keeps the run independent of the day on which the test is started.
        var date = new DateOnly(2027, 1, 4);
        string name = DailyPuzzle.LevelName(date);
        host.Load(name);
        var data = MakerScenes.Made(host).Source.Load(name);
        var gm = host.ActiveScene!.FindComponent<Flipside.Game.Level.GameManager>()!;
        var map = host.ActiveScene!.FindComponent<Flipside.Game.Enemies.WaypointPathfinder>()!.Map;
        // The plan comes from a separate call to Make for the same date, so it wins only if that
        // call and the loaded scene produce the same puzzle.
        var player = new Flipside.Game.Solving.PlanPlayer(data, DailyPuzzle.Make(date).Proof.Plan);
        int taps = 0;
        // The bound only guards against a hang, as each pass either runs one frame or makes one
        // tap. If it runs out without a win, the wait for the saved day below fails.
        for (int i = 0; i < 2000; i++)
        {
            var step = player.Next(gm, map);
            if (step.Status == Flipside.Game.Solving.PlanStatus.Won) break;
            Assert.True(step.Status is Flipside.Game.Solving.PlanStatus.Move or Flipside.Game.Solving.PlanStatus.Waiting, step.Problem ?? step.Status.ToString());
            // Waiting means that the plan cannot continue yet, for instance while something still
            // moves, so one frame passes and the player is asked again.
            if (step.Status == Flipside.Game.Solving.PlanStatus.Waiting) { host.RunFrames(1); continue; }
            // Only taps are carried out here; A and B are then read as the column and row of the
            // tile.
            Assert.Equal(Flipside.Game.Moves.MoveKind.Tap, step.Move.Kind);
            host.Tap(map[data.TileAt(step.Move.A, step.Move.B)!.Id].Owner);
            // Called after the tap so that the plan moves on to its next step; without it the loop
            // would count the same move again.
            player.Played();
            taps++;
        }
        // The win is saved some time after the last tap, so the day number is awaited before the
        // other keys are read.
        Assert.True(host.RunUntil(() => host.Keys.GetInt(KeyNames.DailyLast) == date.DayNumber, 10f));
        Assert.Equal(taps, host.Keys.GetInt(KeyNames.DailyMoves));
        Assert.Equal(0, host.Keys.GetInt(KeyNames.DailyUndos));
        // The keys start out without earlier wins, so a single won day makes a streak of one.
        Assert.Equal(1, DailyRecord.Streak(host.Keys, date));
    }
}
