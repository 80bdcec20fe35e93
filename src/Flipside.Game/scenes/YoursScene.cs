/*
 * Shows the player's levels in pages of rows and runs the import of a pasted one. Build creates
 * the YoursScreen component first, so the buttons can bind to it, and hands it the status label
 * last. Import starts a proof on a worker thread, and Update polls it, saves a fair level and
 * reloads the scene. Because a reload rebuilds everything, the page number and the message to show
 * travel between builds as the host services YoursPage and YoursMessage.
 */
using System.Globalization;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Content;
using Flipside.Game.Editor;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>
/// "Yours": the player's finished levels with their difficulty and a completion mark, each to play,
/// edit or share as one line of text; a level pasted from the clipboard is proved before it is listed.
/// The ways to the editor and the daily puzzle start here too.
/// </summary>
public static class YoursScene
{
    public const string Name = "Yours";

    public static void Build(Scene scene)
    {
        var ui = new MakerUi(scene, LevelSelectScene.Name);
        var host = scene.Host;
        var root = ui.Root;
        var d = ui.Design;
        float top = d.Y * 0.5f;
        var screen = scene.CreateObject("Yours").AddComponent<YoursScreen>();
        screen.ui = ui;

        ui.Round(root, "Back", new Vector2(-d.X * 0.5f + 110f, top - 100f), 128f, Icons.Back, () => host.Scenes.Load(LevelSelectScene.Name));
        ui.Label(root, "Title", new Vector2(0f, top - 100f), new Vector2(700f, 110f), ui.T(MakerTexts.YourLevels), 80f, FontWeight.Bold);

        float barY = top - 250f;
        var pill = new Vector2(ui.Wide ? 420f : 320f, 120f);
        // Distance between the centres of the three pills, 24 more than their width: 444 on a wide
        // layout and 344 otherwise.
        float gap = pill.X + 24f;
        ui.Pill(root, "Create", new Vector2(-gap, barY), pill, ui.T(MakerTexts.Create), () => EditorScene.Open(host, null), accent: true);
        ui.Pill(root, "Daily", new Vector2(0f, barY), pill, ui.T(MakerTexts.Daily), () => host.Scenes.Load(DailyScene.Name));
        ui.Pill(root, "Import", new Vector2(gap, barY), pill, ui.T(MakerTexts.Import), screen.Import);

        // Finished levels first, then the drafts (which can only be edited).
        int perPage = ui.Wide ? 3 : 6;
        var levels = PlayerLevels.For(host).Finished();
        // A draft that shares its name with a finished level is left out, so the name is listed
        // once. The empty scene name is what Row recognises a draft by, and NaN stands for no
        // difficulty.
        foreach (var draft in PlayerLevels.For(host).Drafts())
            if (!levels.Exists(l => l.Name == draft)) levels.Add(new PlayerLevel(draft, "", draft, double.NaN));
        // Rounds up: 7 levels at 6 a page give 12 / 6 = 2. An empty list gives 0, which is raised
        // to 1 so that the clamp below has a valid range.
        int pages = Math.Max(1, (levels.Count + perPage - 1) / perPage);
        // The remembered page may lie past the end if the list has become shorter since, so it is
        // pulled back to the last one.
        int page = Math.Clamp(host.GetService<YoursPage>()?.Page ?? 0, 0, pages - 1);
        var rowSize = new Vector2(ui.Wide ? 1500f : 980f, ui.Wide ? 150f : 170f);
        float rowGap = ui.Wide ? 16f : 20f;
        float listTop = barY - 150f;
        if (levels.Count == 0)
            ui.Label(root, "Empty", new Vector2(0f, listTop - 200f), new Vector2(rowSize.X - 80f, 240f), ui.T(MakerTexts.NoLevels), 44f, FontWeight.Regular);
        for (int i = page * perPage, row = 0; i < levels.Count && row < perPage; i++, row++)
            Row(ui, root, screen, levels[i], new Vector2(0f, listTop - 20f - row * (rowSize.Y + rowGap) - rowSize.Y * 0.5f), rowSize);

        if (pages > 1)
        {
            // Measured from a full page of rows, so the arrows stay put on a last page with fewer.
            float y = listTop - 20f - perPage * (rowSize.Y + rowGap) - 40f;
            var prev = ui.Round(root, "Previous", new Vector2(-200f, y), 92f, Icons.Back, () => { host.SetService(new YoursPage(page - 1)); host.Scenes.Load(Name); });
            var next = ui.Round(root, "Next", new Vector2(200f, y), 92f, Icons.Back, () => { host.SetService(new YoursPage(page + 1)); host.Scenes.Load(Name); });
            // The next button reuses the back icon, mirrored. This relies on the icon being the
            // button's first child.
            next.Owner.Transform.GetChild(0).Owner.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            prev.Interactable = page > 0;
            next.Interactable = page < pages - 1;
            ui.Label(root, "Page", new Vector2(0f, y), new Vector2(200f, 60f), $"{page + 1} / {pages}", 40f);
        }

        screen.status = ui.Label(root, "Status", new Vector2(0f, -top + (ui.Wide ? 45f : 90f)), new Vector2(d.X - 160f, 110f), host.GetService<YoursMessage>()?.Text ?? "", 36f, FontWeight.Regular);
        // Cleared once it is on the label, so the message appears for one visit and not again
        // after a page turn.
        host.SetService(new YoursMessage(""));
    }

    /// <summary>
    /// Lays out one level as a card with a mark, two lines of text and its buttons. A draft gets
    /// only the edit button, since it has no scene to load.
    /// </summary>
    private static void Row(MakerUi ui, SceneObject root, YoursScreen screen, PlayerLevel level, Vector2 centre, Vector2 size)
    {
        var host = ui.Scene.Host;
        ui.CardBehind(root, "Level " + level.Name, centre, size);
        bool draft = level.SceneName.Length == 0;
        // The value stored under the level's scene name picks the mark: 2 or more gives the star,
        // 1 the hexagon in the accent colour, anything else a faint grey hexagon.
        int state = draft ? 0 : host.Keys.GetInt(level.SceneName);
        var mark = ui.Box(root, "Mark " + level.Name, centre + new Vector2(-size.X * 0.5f + 85f, 0f), new Vector2(64f, 64f));
        var markImg = Ui.Image(mark.Owner, state >= 2 ? MenuArt.Star : MenuArt.LevelHex, state >= 2 ? MainMenuColours.Flawless : state == 1 ? MakerUi.Accent : new Color32(150, 150, 150, 90));
        markImg.RaycastTarget = false;
        float textX = -size.X * 0.5f + 140f;
        // What remains beside the mark and three button slots of 190: 230 on a card 980 wide, 750
        // on one 1500 wide.
        float textW = size.X - 180f - 3 * 190f;
        ui.Label(root, "Title " + level.Name, centre + new Vector2(textX + textW * 0.5f, 26f), new Vector2(textW, 60f), level.Title, 44f, FontWeight.Bold, TextAnchor.MiddleLeft);
        string diff = draft ? ui.T(("draft", "taslak"))
            : double.IsNaN(level.Difficulty) ? "" : (ui.Turkish ? "zorluk " : "difficulty ") + level.Difficulty.ToString("0.0", CultureInfo.InvariantCulture);
        ui.Label(root, "Difficulty " + level.Name, centre + new Vector2(textX + textW * 0.5f, -34f), new Vector2(textW, 46f), diff, 32f, FontWeight.Regular, TextAnchor.MiddleLeft);
        var pill = new Vector2(175f, 100f);
        // Centre of the rightmost button, whose edge stays 40 inside the card: 490 - 87.5 - 40 =
        // 362.5 at a width of 980. The others follow in steps of 190, leaving 15 between pills.
        float x = size.X * 0.5f - pill.X * 0.5f - 40f;
        string name = level.Name;
        if (draft)
        {
            ui.Pill(root, "Edit " + name, centre + new Vector2(x, 0f), pill, ui.T(MakerTexts.Edit), () => EditorScene.Open(host, name), accent: true);
            return;
        }
        ui.Pill(root, "Share " + name, centre + new Vector2(x, 0f), pill, ui.T(MakerTexts.Share), () => screen.Export(name));
        ui.Pill(root, "Edit " + name, centre + new Vector2(x - 190f, 0f), pill, ui.T(MakerTexts.Edit), () => EditorScene.Open(host, name));
        ui.Pill(root, "Play " + name, centre + new Vector2(x - 380f, 0f), pill, ui.T(MakerTexts.Play), () =>
        {
            host.Keys.SetInt(KeyNames.From, 1);
            host.Scenes.Load(level.SceneName);
        }, accent: true);
    }
}

internal static class MainMenuColours
{
    public static readonly Color32 Flawless = new(29, 255, 0);
}

/// <summary>The page of "Your levels" to come back to.</summary>
public sealed record YoursPage(int Page);

/// <summary>What "Your levels" says when it opens (after an import).</summary>
public sealed record YoursMessage(string Text);

/// <summary>Exports to the clipboard, and proves a pasted level on another core before it is kept.</summary>
public sealed class YoursScreen : Behaviour
{
    public MakerUi? ui;
    public Text? status;
    /// <summary>
    /// Not null while a proof is waiting to be collected; Import does nothing during that time, so
    /// one level is handled at a time.
    /// </summary>
    private Task<GateResult>? _proving;
    private LevelData? _importing;
    private CancellationTokenSource? _cancel;

    public void Export(string name)
    {
        var line = PlayerLevels.For(Host).Export(name);
        if (line is null) return;
        MakerScenes.Clipboard(Host).SetText(line);
        status!.Content = ui!.T(MakerTexts.Copied);
    }

    /// <summary>
    /// Checks the clipboard on the calling thread, reporting empty or unreadable text at once, and
    /// leaves the slow proof to a task that Update collects.
    /// </summary>
    public void Import()
    {
        if (_proving is not null || ui is null) return;
        string text = MakerScenes.Clipboard(Host).GetText();
        if (string.IsNullOrWhiteSpace(text))
        {
            status!.Content = ui.T(MakerTexts.ClipboardEmpty);
            return;
        }
        var level = PlayerLevels.ReadImport(text, out var problem);
        if (level is null)
        {
            status!.Content = ui.T(problem);
            return;
        }
        _importing = level with { Next = PlayerLevels.Next };
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        // The task captures locals and not the fields, so it works on the level and token of this
        // import whatever the fields hold later.
        var proving = _importing;
        _proving = Task.Run(() => LevelGate.Prove(proving, LevelGate.DefaultBudget, token));
    }

    protected override void Update()
    {
        if (_proving is null || ui is null) return;
        if (!_proving.IsCompleted)
        {
            // Cycles through zero to three dots, three steps a second: at 0.5 s (int)1.5 % 4 gives
            // one dot, at 1.5 s 4 % 4 gives none.
            status!.Content = ui.T(MakerTexts.Proving) + new string('.', (int)(Host.Time.Now * 3) % 4);
            return;
        }
        var task = _proving;
        // Cleared before the outcome is examined, so each way out below leaves the screen ready
        // for another import.
        _proving = null;
        // Result would throw for a failed or cancelled task, so success is checked before it is
        // read.
        if (!task.IsCompletedSuccessfully || _importing is null) return;
        var gate = task.Result;
        if (gate.Verdict != GateVerdict.Fair)
        {
            status!.Content = ui.T(EditorScreen.VerdictText(gate));
            return;
        }
        var store = PlayerLevels.For(Host);
        // A free name together with overwrite: false keeps an import from replacing a level the
        // player already has.
        string name = store.FreeName("shared");
        var outcome = store.SaveFinished(name, _importing, gate, overwrite: false, out var problem);
        // The reload below discards the current status label, so the outcome is left with the host
        // for the next Build to show.
        Host.SetService(new YoursMessage(outcome == SaveOutcome.Saved
            ? (ui.Turkish ? $"Adil: {name} olarak eklendi." : $"Fair: added as {name}.")
            : problem ?? outcome.ToString()));
        Host.Scenes.Load(YoursScene.Name);
    }

    /// <summary>
    /// Leaving the screen signals the token, so a proof still under way can stop when nobody is
    /// left to collect it.
    /// </summary>
    protected override void OnDestroy() => _cancel?.Cancel();
}
