/*
 * Lets the player make a level on a grid, try it, have it proved and save it. An EditorSession
 * kept on the host holds the board, its history and the last verdict, so they outlast the scene
 * during a test play. Build creates the widgets, hands them to an EditorScreen and ends with
 * Refresh; after that the controls change the session, cell edits going through its EditHistory,
 * and Refresh redraws from it. A proof runs on a worker thread and Update collects its verdict.
 * EditorShowcase registers scenes that open the same editor on fixed boards already judged.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Content;
using Flipside.Game.Editor;
using Flipside.Game.Level;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>What the editor is working on; kept on the host while the board is test-played.</summary>
public sealed class EditorSession
{
    public required EditHistory History;
    public required string Name;
    /// <summary>The last verdict and the board it was given for.</summary>
    public GateResult? Gate;
    /// <summary>
    /// A copy taken when the proof began, not the live board. CurrentGate compares the two, so an
    /// edit makes the verdict stale without any code having to clear it.
    /// </summary>
    public EditorBoard? GateBoard;
    /// <summary>
    /// An index into EditorScene.ToolNames; 0 to 6 also index ToolCells, while 7 to 9 have cases of
    /// their own in EditorScreen.Apply.
    /// </summary>
    public int Tool;
    /// <summary>
    /// Column first, then row, whereas the board's Cells are indexed row first.
    /// </summary>
    public (int C, int R) Cursor = (2, 4);
    /// <summary>
    /// The creature whose gems are being chosen, or the first tile of a link being made; null when
    /// neither is under way.
    /// </summary>
    public (int C, int R)? Picked;

    public EditorBoard Board => History.Board;

    /// <summary>The verdict holds for the board as it stands.</summary>
    public GateResult? CurrentGate => Gate is not null && GateBoard is not null && GateBoard.SameAs(Board) ? Gate : null;
}

/// <summary>
/// "Editor": a 6 × 9 grid to make a level on, its tools and power counts, undo and redo, a test
/// play in the real level scene, the solver's gate ("Prove") and saving to the player's levels.
/// </summary>
public static class EditorScene
{
    public const string Name = "Editor";

    public static readonly ImmutableArray<(string En, string Tr)> ToolNames =
    [
        ("Tile", "Karo"), ("Hole", "Boşluk"), ("Two-tap", "Çift dokunuş"), ("Turned", "Ters"), ("Gem", "Mücevher"),
        ("Creature", "Yaratık"), ("Two-step", "İki adım"), ("Its gems", "Hedefleri"), ("Link", "Bağ"), ("Cost", "Bedel"),
    ];

    /// <summary>The cell each of the first seven tools puts down.</summary>
    public static readonly ImmutableArray<char> ToolCells = ['.', '-', '2', '#', 'T', 'E', 'D'];
    /// <summary>
    /// These must match the positions in ToolNames. ToolCells has just seven entries, so Apply has
    /// to catch these three before its default case, which would index past the end.
    /// </summary>
    public const int OwnGemsTool = 7, LinkTool = 8, CostTool = 9;

    /// <summary>Opens the editor on a saved level of the player's, or on the board in progress (a new one if none).</summary>
    public static void Open(GameHost host, string? name)
    {
        // A board that loads replaces the session, history included. With no name, or a name that
        // yields no board, the existing session is left alone and Build picks it up.
        if (name is not null && PlayerLevels.For(host).LoadBoard(name) is { } board)
            host.SetService(new EditorSession { History = new EditHistory(board), Name = name });
        host.Scenes.Load(Name);
    }

    public static EditorSession Session(GameHost host)
    {
        // The first call stores the new session on the host, so later calls, also from a rebuilt
        // scene, get the same board back.
        if (host.GetService<EditorSession>() is { } s) return s;
        s = NewSession(host);
        host.SetService(s);
        return s;
    }

    private static EditorSession NewSession(GameHost host)
    {
        var name = PlayerLevels.For(host).FreeName();
        var board = new EditorBoard { Title = name };
        return new EditorSession { History = new EditHistory(board), Name = name };
    }

    public static void Build(Scene scene)
    {
        var ui = new MakerUi(scene, YoursScene.Name);
        var host = scene.Host;
        var session = Session(host);
        var root = ui.Root;
        var d = ui.Design;
        var screen = scene.CreateObject("Editor").AddComponent<EditorScreen>();
        screen.ui = ui;
        screen.session = session;

        // Where things go: the grid on top (tall) or on the left (wide); the panel below or on the right.
        float pitch = ui.Wide ? 108f : 128f;
        var gridCentre = ui.Wide ? new Vector2(-440f, -10f) : new Vector2(0f, 255f);
        float panelX = ui.Wide ? 470f : 0f;
        float headerY = d.Y * 0.5f - 100f;

        ui.Round(root, "Back", new Vector2(-d.X * 0.5f + 110f, headerY), 128f, Icons.Back, () => host.Scenes.Load(YoursScene.Name));
        // The name is a button: tapped, it takes the keyboard until Enter.
        var titleCentre = new Vector2(ui.Wide ? panelX - 120f : 0f, headerY);
        var titleSize = new Vector2(ui.Wide ? 480f : 560f, 100f);
        var rename = ui.Box(root, "Rename", titleCentre, titleSize).Owner;
        var renameButton = rename.AddComponent<Button>();
        // A fully transparent image serves as the button's target graphic, so the title can be
        // tapped with no plate showing behind it.
        renameButton.TargetGraphic = Ui.Image(rename, null, Color32.Clear);
        renameButton.OnClick.AddListener(screen.Rename);
        screen.title = ui.Label(root, "Title", titleCentre, titleSize, session.Name, 64f, FontWeight.Bold);
        screen.undo = ui.Round(root, "Undo", new Vector2(d.X * 0.5f - 250f, headerY), 112f, Icons.Undo, screen.Undo);
        screen.redo = ui.Round(root, "Redo", new Vector2(d.X * 0.5f - 110f, headerY), 112f, Icons.Undo, screen.Redo);
        // Redo uses the undo icon, turned round by a scale of -1 on the x axis of the button's
        // first child.
        screen.redo.Owner.Transform.GetChild(0).Owner.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        // ---- the grid ----
        var grid = ui.Box(root, "Grid", gridCentre, new Vector2(6.5f * pitch, 8f * 0.866f * pitch + 1.16f * pitch)).Owner;
        screen.cells = new CellView[EditorBoard.Rows, EditorBoard.Columns];
        for (int r = 0; r < EditorBoard.Rows; r++)
            for (int c = 0; c < EditorBoard.Columns; c++)
            {
                // Odd rows sit half a pitch to the right, and 2.75 centres the staggered block: in
                // pitches, even rows run from -2.75 to 2.25 and odd ones from -2.25 to 2.75. Row
                // 4, the middle of nine, lands at y = 0.
                var at = new Vector2((c + 0.5f * (r & 1) - 2.75f) * pitch, (4f - r) * 0.866f * pitch);
                var cell = CellView.Make(scene, grid, $"Cell {c},{r}", at, pitch);
                var button = cell.Plate.Owner.Transform.Parent!.Owner.AddComponent<Button>();
                button.TargetGraphic = cell.Plate;
                button.Colors = ColorBlock.Default with { HighlightedColor = Color32.White, PressedColor = new Color32(225, 225, 225), DisabledColor = Color32.White };
                // Copies made afresh for each cell. The lambda would otherwise share the loop
                // variables, and every button would call Apply with their final values, (6, 9).
                int cc = c, rr = r;
                button.OnClick.AddListener(() => screen.Apply(cc, rr));
                screen.cells[r, c] = cell;
            }

        // ---- the tools, two rows of five ----
        float toolsTop = ui.Wide ? 290f : -345f;
        var toolSize = new Vector2(ui.Wide ? 164f : 196f, 92f);
        float toolPitch = toolSize.X + 10f;
        screen.tools = new Button[ToolNames.Length];
        for (int i = 0; i < ToolNames.Length; i++)
        {
            // A copy for the same reason as in the grid: a lambda over i would pass 10 from every
            // tool button.
            int tool = i;
            // i % 5 - 2 gives columns -2 to 2 around the panel's centre and i / 5 the row: tool 7
            // goes to the middle of the second row.
            var at = new Vector2(panelX + (i % 5 - 2) * toolPitch, toolsTop - (i / 5) * (toolSize.Y + 12f));
            screen.tools[i] = ui.Pill(root, "Tool " + ToolNames[i].En, at, toolSize, ui.T(ToolNames[i]), () => screen.Pick(tool));
        }

        // ---- power counts ----
        float powersY = toolsTop - 2 * (toolSize.Y + 12f) - 20f;
        var powerSize = new Vector2(ui.Wide ? 200f : 240f, 92f);
        screen.powers = new Button[Powers.All.Count];
        for (int i = 0; i < Powers.All.Count; i++)
        {
            var p = Powers.All[i];
            // Centres the row for any number of powers: three would sit at offsets -1, 0 and 1.
            var at = new Vector2(panelX + (i - (Powers.All.Count - 1) * 0.5f) * (powerSize.X + 14f), powersY);
            screen.powers[i] = ui.Pill(root, "Power " + p.ButtonName, at, powerSize, "0", () => screen.MorePower(p), icon: p.Icon);
        }

        // ---- actions ----
        float actionsY = powersY - 124f;
        var actionSize = new Vector2(ui.Wide ? 200f : 236f, 108f);
        float ap = actionSize.X + 16f;
        ui.Pill(root, "New", new Vector2(panelX - 1.5f * ap, actionsY), actionSize, ui.T(MakerTexts.New), screen.New);
        screen.prove = ui.Pill(root, "Prove", new Vector2(panelX - 0.5f * ap, actionsY), actionSize, ui.T(MakerTexts.Prove), screen.ProveOrCancel, accent: true);
        ui.Pill(root, "Play", new Vector2(panelX + 0.5f * ap, actionsY), actionSize, ui.T(MakerTexts.Play), screen.TestPlay, icon: Icons.Play);
        ui.Pill(root, "Save", new Vector2(panelX + 1.5f * ap, actionsY), actionSize, ui.T(MakerTexts.Save), () => screen.Save(false));

        // ---- the verdict and messages; the question before a file is replaced ----
        float statusY = ui.Wide ? actionsY - 150f : actionsY - 150f;
        var statusSize = ui.Wide ? new Vector2(860f, 180f) : new Vector2(d.X - 100f, 150f);
        screen.status = ui.Label(root, "Status", new Vector2(panelX, statusY), statusSize, "", 36f, FontWeight.SemiBold);
        // Over the tools while it waits for an answer.
        var ask = ui.Box(root, "Ask", new Vector2(panelX, toolsTop - 52f), new Vector2(900f, 230f)).Owner;
        Ui.Image(ask, MenuArt.WideOverlayCard, ui.Card);
        ui.Pill(ask, "Replace", new Vector2(-190f, 0f), new Vector2(340f, 104f), ui.T(MakerTexts.Replace), () => screen.Save(true), accent: true);
        ui.Pill(ask, "Keep both", new Vector2(190f, 0f), new Vector2(340f, 104f), ui.T(MakerTexts.Keep), screen.SaveAsNew);
        // Stays hidden until Save finds the name already taken.
        ask.SetActive(false);
        screen.ask = ask;
        // Has to come last: Refresh uses the cells, tools, powers, undo and redo assigned above.
        screen.Refresh();
    }
}

/// <summary>The editor's controls: edits through the history, the gate off the main loop, saving.</summary>
public sealed class EditorScreen : Behaviour
{
    public MakerUi? ui;
    public EditorSession? session;
    public CellView[,]? cells;
    public Button[]? tools, powers;
    public Button? undo, redo, prove;
    public Text? status, title;
    public SceneObject? ask;

    /// <summary>
    /// Null means no proof is under way; ProveOrCancel, Update and the button's caption in Refresh
    /// all go by this.
    /// </summary>
    private Task<GateResult>? _proving;
    /// <summary>
    /// The copy of the board that the running proof is about; it becomes the session's GateBoard
    /// when the verdict arrives.
    /// </summary>
    private EditorBoard? _provingBoard;
    private CancellationTokenSource? _cancel;
    private double _provingSince;

    /// <summary>
    /// Build must have set the session before any control is used.
    /// </summary>
    private EditorSession S => session!;

    /// <summary>The name is being typed.</summary>
    public bool Naming { get; private set; }
    /// <summary>
    /// The name as typed so far; the session keeps its old name until EndNaming accepts this one.
    /// </summary>
    private string _typed = "";

    public void Rename()
    {
        // Tapping the title again finishes the typing, just as Enter does.
        if (Naming) { EndNaming(); return; }
        Naming = true;
        _typed = S.Name;
        Say(("Type a name: letters and digits, Space for -, Enter to finish.", "Bir ad yaz: harfler ve rakamlar, - için Boşluk, bitirmek için Enter."));
        Refresh();
    }

    /// <summary>
    /// Leaves naming mode. A name that is not plain, or has not changed, is dropped, and Refresh
    /// puts the old one back in the title.
    /// </summary>
    private void EndNaming()
    {
        Naming = false;
        if (PlayerLevels.IsPlainName(_typed) && _typed != S.Name)
        {
            // A new name is no new board: a verdict for it still holds.
            bool proved = S.CurrentGate is not null;
            S.Name = _typed;
            // Written straight to the board and not through the history, unlike the cell edits.
            S.Board.Title = _typed;
            // The judged copy must get the same title, or the two boards could compare as
            // different and the verdict be lost. That is why proved was read before the title
            // changed.
            if (proved) S.GateBoard!.Title = _typed;
        }
        Say(("", ""));
        Refresh();
    }

    private void Type(InputState input)
    {
        // Relies on the key codes for A to Z being consecutive: C is 2 past A, so it adds 'c'.
        // Letters go in as lower case whether or not Shift is held.
        for (var k = Key.A; k <= Key.Z; k++)
            if (input.GetKeyDown(k)) _typed += (char)('a' + (k - Key.A));
        for (var k = Key.D0; k <= Key.D9; k++)
            if (input.GetKeyDown(k)) _typed += (char)('0' + (k - Key.D0));
        if (input.GetKeyDown(Key.Space)) _typed += '-';
        if (input.GetKeyDown(Key.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
        // Cut after all the additions, since several keys can go down in one frame.
        if (_typed.Length > PlayerLevels.MaxNameLength) _typed = _typed[..PlayerLevels.MaxNameLength];
        if (input.GetKeyDown(Key.Enter)) EndNaming();
        else if (title is not null) title.Content = _typed + ((int)(Host.Time.Now * 2) % 2 == 0 ? "_" : " ");
    }

    public void Pick(int tool)
    {
        S.Tool = tool;
        // A picked cell means a creature to one tool and a link's first tile to another, so it
        // must not carry over.
        S.Picked = null;
        Refresh();
    }

    /// <summary>
    /// Uses the current tool on one cell, for a tap on the grid and for Space alike, and moves the
    /// keyboard cursor there.
    /// </summary>
    public void Apply(int c, int r)
    {
        var s = S;
        s.Cursor = (c, r);
        char here = s.Board.Cells[r, c];
        switch (s.Tool)
        {
            case EditorScene.OwnGemsTool:
                // Picks a creature, or lets it go if it was already picked; taps on gems then
                // toggle them for the picked creature.
                if (EditorBoard.IsCreature(here)) s.Picked = s.Picked == (c, r) ? null : (c, r);
                else if (here == 'T' && s.Picked is { } creature) s.History.Edit(b => b.ToggleOwnGem(creature, (c, r)));
                break;
            case EditorScene.LinkTool:
                // A tap on something that is not a tile is ignored, and a first tile already
                // picked stays picked.
                if (!EditorBoard.IsTile(here)) break;
                if (s.Picked is not { } from) { s.Picked = (c, r); break; }
                // The second tap ends the link whatever comes of it; tapping the first tile again
                // merely unpicks it.
                s.Picked = null;
                if (from != (c, r))
                {
                    // Carries ToggleLink's answer out of the edit lambda, which has to have run by
                    // the time Edit returns.
                    bool ok = true;
                    s.History.Edit(b => ok = b.ToggleLink(from, (c, r)));
                    if (!ok) Say(("These two tiles cannot be linked (neighbours, or too many links).", "Bu iki karo bağlanamaz (komşular ya da çok fazla bağ var)."));
                }
                break;
            case EditorScene.CostTool:
                s.History.Edit(b => b.CycleCost(c, r));
                break;
            default:
                // With the gem tool, '.' becomes 'T' and a second tap makes it '.' again; with the
                // tile tool, '.' becomes '-'.
                char put = EditorScene.ToolCells[s.Tool];
                // Tapping a cell with what it already holds clears it back to a plain tile (a tile to a hole).
                char ch = here == put ? (put == '.' ? '-' : '.') : put;
                s.History.Edit(b => b.SetCell(c, r, ch));
                break;
        }
        Refresh();
    }

    public void MorePower(Power p)
    {
        // Counts up and wraps: one tap past MaxPowerCount returns to 0, so a single button reaches
        // every count.
        S.History.Edit(b => b.SetPower(p, (b.PowerCounts[p.Index] + 1) % (LevelLimits.MaxPowerCount + 1)));
        Refresh();
    }

    /// <summary>
    /// Undo and Redo leave a running proof alone; its verdict belongs to the copy it started from.
    /// </summary>
    public void Undo() { if (S.History.Undo()) Refresh(); }
    public void Redo() { if (S.History.Redo()) Refresh(); }

    public void New()
    {
        CancelProof();
        var fresh = new EditorBoard();
        // Everything is cleared within one Edit, so it counts as a single change to the history.
        // The title and the session's name are kept.
        S.History.Edit(b =>
        {
            Array.Copy(fresh.Cells, b.Cells, fresh.Cells.Length);
            b.Costs.Clear();
            b.OwnGems.Clear();
            b.Links.Clear();
            Array.Clear(b.PowerCounts);
        });
        Refresh();
    }

    /// <summary>The board as a level, or null after saying what it lacks.</summary>
    private LevelData? Level(string sceneName, string next)
    {
        // Two checks in turn: Problem returns a text in both languages, or null when it finds
        // nothing, and ToLevel can still throw, with a single reason that is then shown for either
        // language.
        if (S.Board.Problem() is { } problem)
        {
            Say(problem);
            return null;
        }
        try { return S.Board.ToLevel(sceneName, next); }
        catch (LevelFormatException e)
        {
            Say((e.Reason, e.Reason));
            return null;
        }
    }

    public void TestPlay()
    {
        // Names the editor itself as the next scene, where a proof or a finished save passes
        // PlayerLevels.Next.
        var level = Level(MakerScenes.TestLevel, EditorScene.Name);
        if (level is null) return;
        CancelProof();
        // The level must be in the source before the scene of that name is loaded.
        MakerScenes.Made(Host).Source.Put(level);
        Host.Keys.SetInt(KeyNames.From, 1);
        Host.Scenes.Load(MakerScenes.TestLevel);
    }

    /// <summary>
    /// One button does both jobs; Refresh changes its caption to match.
    /// </summary>
    public void ProveOrCancel()
    {
        if (_proving is not null)
        {
            CancelProof();
            Say(("Proof cancelled.", "Kanıt iptal edildi."));
            Refresh();
            return;
        }
        var level = Level(MakerScenes.TestLevel, PlayerLevels.Next);
        if (level is null) return;
        // The player can go on editing while the proof runs, so the verdict needs a fixed board to
        // be compared with later.
        _provingBoard = S.Board.Copy();
        _cancel = new CancellationTokenSource();
        // Held in a local so that the lambda keeps its own proof's token even after a later proof
        // has replaced _cancel.
        var token = _cancel.Token;
        _provingSince = Host.Time.Now;
        // Only the level (plain data) goes to the other core; the verdict comes back through the task, read in Update.
        _proving = Task.Run(() => LevelGate.Prove(level, LevelGate.DefaultBudget, token), token);
        Refresh();
    }

    private void CancelProof()
    {
        _cancel?.Cancel();
        // Letting go of the task is what discards its result: a worker that finishes before it
        // notices the cancellation is no longer looked at by Update.
        _proving = null;
        _provingBoard = null;
    }

    /// <summary>
    /// Saves a finished level if the board as it stands was proved fair, otherwise a draft. Called
    /// with false, it asks before touching an existing name; the Replace button then calls it again
    /// with true.
    /// </summary>
    public void Save(bool replace)
    {
        if (ask is not null) ask.SetActive(false);
        var store = PlayerLevels.For(Host);
        var s = S;
        SaveOutcome outcome;
        string? problem;
        // A verdict of any other kind, a stale one, or none at all means a draft.
        bool finished = s.CurrentGate is { Verdict: GateVerdict.Fair };
        if (finished)
        {
            // Null is not expected here: a current verdict means that a level was already built
            // from an equal board.
            var level = Level(PlayerLevels.SceneNameOf(s.Name), PlayerLevels.Next)!;
            outcome = store.SaveFinished(s.Name, level with { Title = s.Board.Title.Length > 0 ? s.Board.Title : s.Name }, s.CurrentGate!, replace, out problem);
        }
        else outcome = store.SaveDraft(s.Name, s.Board, replace, out problem);
        switch (outcome)
        {
            case SaveOutcome.Saved:
                Say(finished ? MakerTexts.SavedFinished : MakerTexts.SavedDraft);
                break;
            case SaveOutcome.Exists:
                Say(($"{s.Name} is already saved. Replace it?", $"{s.Name} zaten kayıtlı. Değiştirilsin mi?"));
                ask?.SetActive(true);
                break;
            default:
                Say(("Could not save: " + (problem ?? outcome.ToString()), "Kaydedilemedi: " + (problem ?? outcome.ToString())));
                break;
        }
    }

    public void SaveAsNew()
    {
        S.Name = PlayerLevels.For(Host).FreeName();
        // Only an empty title or one beginning with "level-" follows the new name; a title the
        // player chose stays.
        if (S.Board.Title.Length == 0 || S.Board.Title.StartsWith("level-", StringComparison.Ordinal)) S.Board.Title = S.Name;
        if (title is not null) title.Content = S.Name;
        Save(false);
    }

    private void Say((string En, string Tr) text)
    {
        if (status is not null && ui is not null) status.Content = ui.T(text);
    }

    /// <summary>
    /// Proof is read for a fair verdict only, as the other answers are fixed texts. The invariant
    /// culture keeps a decimal point, 3.5 and not 3,5, in the Turkish text too.
    /// </summary>
    public static (string En, string Tr) VerdictText(GateResult gate) => gate.Verdict switch
    {
        GateVerdict.Fair => (
            string.Create(CultureInfo.InvariantCulture, $"Fair: a plan of {gate.Proof!.Depth} moves wins against every coin flip. Tier {gate.Proof.Tier}, difficulty {gate.Proof.Difficulty:0.0}. Blocking the next step {(gate.Proof.GreedyWins ? "wins" : "does not win")}."),
            string.Create(CultureInfo.InvariantCulture, $"Adil: {gate.Proof.Depth} hamlelik bir plan her yazı turada kazanıyor. Seviye {gate.Proof.Tier}, zorluk {gate.Proof.Difficulty:0.0}. Bir sonraki adımı kapatmak {(gate.Proof.GreedyWins ? "kazandırıyor" : "kazandırmıyor")}.")),
        GateVerdict.Luck => MakerTexts.Luck,
        GateVerdict.Unwinnable => MakerTexts.Unwinnable,
        _ => MakerTexts.TooBig,
    };

    /// <summary>
    /// Handles the keyboard first, then the running proof, so typing and editing carry on while a
    /// proof is under way.
    /// </summary>
    protected override void Update()
    {
        var input = Input;
        // While a name is being typed the keys go to it alone; digits would otherwise pick tools
        // and Space would edit a cell.
        if (Naming) Type(input);
        else if (input.Control && input.GetKeyDown(Key.Z)) { if (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)) Redo(); else Undo(); }
        else if (input.Control && input.GetKeyDown(Key.Y)) Redo();
        else if (input.Control && input.GetKeyDown(Key.S)) Save(false);
        else if (!input.Control)
        {
            // Read once, so two arrows pressed in the same frame both start from this cell and the
            // later check decides. Space reads the cursor afresh and so acts on the cell moved to.
            var (c, r) = S.Cursor;
            if (input.GetKeyDown(Key.Left)) MoveCursor(c - 1, r);
            if (input.GetKeyDown(Key.Right)) MoveCursor(c + 1, r);
            if (input.GetKeyDown(Key.Up)) MoveCursor(c, r - 1);
            if (input.GetKeyDown(Key.Down)) MoveCursor(c, r + 1);
            if (input.GetKeyDown(Key.Space)) Apply(S.Cursor.C, S.Cursor.R);
            // Follows the keyboard's number row: 1 to 9 pick tools 0 to 8, and 0 picks tool 9.
            for (int i = 0; i < 10; i++)
                if (input.GetKeyDown(Key.D0 + i)) Pick(i == 0 ? 9 : i - 1);
        }

        if (_proving is null) return;
        if (!_proving.IsCompleted)
        {
            if (status is not null && ui is not null)
                status.Content = ui.T(MakerTexts.Proving) + string.Create(CultureInfo.InvariantCulture, $"… {Host.Time.Now - _provingSince:0.0} s");
            return;
        }
        var task = _proving;
        var board = _provingBoard;
        // Cleared before Refresh below, which then captions the button Prove again and may show
        // the stale notice.
        _proving = null;
        _provingBoard = null;
        if (task.IsCompletedSuccessfully)
        {
            S.Gate = task.Result;
            S.GateBoard = board;
            // If the board was edited during the proof, CurrentGate is null by now and Refresh
            // replaces this text with the stale notice.
            Say(VerdictText(task.Result));
        }
        Refresh();
    }

    private void MoveCursor(int c, int r)
    {
        // A move off the edge is ignored; the cursor does not wrap round.
        if (!EditorBoard.InBoard(c, r)) return;
        S.Cursor = (c, r);
        Refresh();
    }

    /// <summary>
    /// Without this the worker could go on searching for a scene that no longer exists.
    /// </summary>
    protected override void OnDestroy() => _cancel?.Cancel();

    /// <summary>Shows the board, the tool, the counts and what can be pressed.</summary>
    public void Refresh()
    {
        if (cells is null || ui is null) return;
        var s = S;
        var b = s.Board;
        // Gathers the link numbers for each tile, counting from 1 and marking both ends: a tile in
        // links 1 and 3 shows "⇄1 ⇄3".
        var linkTags = new Dictionary<(int, int), string>();
        for (int i = 0; i < b.Links.Count; i++)
        {
            string n = "⇄" + (i + 1).ToString(CultureInfo.InvariantCulture);
            linkTags[b.Links[i].A] = linkTags.TryGetValue(b.Links[i].A, out var a) ? a + " " + n : n;
            linkTags[b.Links[i].B] = linkTags.TryGetValue(b.Links[i].B, out var bb) ? bb + " " + n : n;
        }
        // Stays null when the picked cell is a link's first tile or a creature without gems of its
        // own, so no gem is ringed.
        var own = s.Picked is { } p && b.OwnGems.TryGetValue(p, out var list) ? list : null;
        for (int r = 0; r < EditorBoard.Rows; r++)
            for (int c = 0; c < EditorBoard.Columns; c++)
            {
                var cell = cells[r, c];
                cell.Show(b.Cells[r, c], b.Costs.GetValueOrDefault((c, r)), ui.Dark, hole: true);
                // Link numbers take precedence; the star for a creature with its own gems shows
                // only where there are none.
                cell.Tag.Content = linkTags.GetValueOrDefault((c, r), b.OwnGems.ContainsKey((c, r)) ? "★" : "");
                // One ring per cell, the strongest winning: the picked cell, then a gem of the
                // picked creature, then the cursor.
                Color32? ring = null;
                if (own is not null && own.Contains((c, r))) ring = new Color32(29, 200, 0, 200);
                if (s.Picked == (c, r)) ring = MakerUi.Accent;
                else if (s.Cursor == (c, r)) ring = ring ?? new Color32(132, 92, 214, 150);
                cell.Mark(ring);
            }
        for (int i = 0; i < tools!.Length; i++)
        {
            var img = (Image)tools[i].TargetGraphic!;
            bool on = i == s.Tool;
            img.Color = on ? MakerUi.Accent : ui.Plate;
            MakerUi.LabelOf(tools[i]).Color = on ? Color32.White : ui.Ink;
        }
        for (int i = 0; i < powers!.Length; i++)
            MakerUi.LabelOf(powers[i]).Content = b.PowerCounts[i].ToString(CultureInfo.InvariantCulture);
        undo!.Interactable = s.History.CanUndo;
        redo!.Interactable = s.History.CanRedo;
        if (prove is not null) MakerUi.LabelOf(prove).Content = ui.T(_proving is null ? MakerTexts.Prove : MakerTexts.Cancel);
        // During naming, Type writes the title itself, with a blinking underscore.
        if (title is not null && !Naming) title.Content = s.Name;
        // Shown only when a verdict exists but no longer fits the board, and not during a proof,
        // when Update writes the elapsed time here.
        if (_proving is null && status is not null && s.Gate is not null && s.CurrentGate is null && s.GateBoard is not null) status.Content = ui.T(MakerTexts.Stale);
    }
}

/// <summary>The editor with a known board and its verdict already given: for looking at the gate's four answers.</summary>
public static class EditorShowcase
{
    public static readonly ImmutableArray<(string Scene, string Board, long Budget)> Boards =
    [
        ("Editor.Fair", "next: Yours\nmap:\n. . . . .\n . . . . .\nT . . . E\n . . . . .\n", LevelGate.DefaultBudget),
        ("Editor.Luck", "next: Yours\nmap:\n. E . .\n E . . T\n. . . T\n", LevelGate.DefaultBudget),
        ("Editor.Unwinnable", "next: Yours\nmap:\n. . .\n . . .\nT E T\n", LevelGate.DefaultBudget),
        // Fair given the full budget; a budget this small runs out first.
        ("Editor.TooBig", "next: Yours\nmap:\n. . . T . .\n . . . . . .\n. . . . . .\n . . . . . .\n. . . . . .\n . . . . . .\n. . . . . .\n . . . . . .\n. . E . . .\n", 300),
    ];

    /// <summary>
    /// Only registers the scenes. The board is read and proved when one is opened, on the calling
    /// thread, so the verdict is ready before the screen is built.
    /// </summary>
    public static void Register(GameHost host)
    {
        foreach (var (name, text, budget) in Boards)
            host.Scenes.Register(name, scene =>
            {
                EditorText.TryRead(text, out var board);
                // The part after the dot, in lower case: "Editor.TooBig" gives "toobig".
                board.Title = name[(name.IndexOf('.') + 1)..].ToLowerInvariant();
                var session = new EditorSession { History = new EditHistory(board), Name = board.Title };
                session.Gate = LevelGate.Prove(board.ToLevel(MakerScenes.TestLevel, PlayerLevels.Next), budget);
                // Copied after the title is set, so the copy matches the board and the verdict
                // counts as current.
                session.GateBoard = board.Copy();
                scene.Host.SetService(session);
                EditorScene.Build(scene);
                var screen = scene.FindComponent<EditorScreen>()!;
                // Written after Build, which creates the status label empty; its Refresh leaves
                // the label alone while the verdict is current.
                screen.status!.Content = screen.ui!.T(EditorScreen.VerdictText(session.Gate));
            });
    }
}
