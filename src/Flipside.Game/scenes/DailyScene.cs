/*
 * Builds the screen for the puzzle of the day and runs it. Build lays out the widgets with Play
 * and Share disabled and hands them to a DailyScreen. Its Start takes the puzzle from DailyCache
 * or starts making it on a worker thread, which Update then polls. Both ways end in Ready, which
 * stores the puzzle, enables the buttons and draws the board. Until Ready has set the level, Play
 * and Share return without doing anything.
 */
using System.Globalization;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Editor;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>
/// "Daily": today's puzzle (by the local date), the streak, and after a win the text to share. The
/// puzzle is made on another core while the screen shows that it is coming; only its result crosses
/// back, read here on the main loop.
/// </summary>
public static class DailyScene
{
    public const string Name = DailyPuzzle.SceneName;

    public static void Build(Scene scene)
    {
        var ui = new MakerUi(scene, YoursScene.Name);
        var host = scene.Host;
        // Read once and passed on to the screen, so the date label, the streak and the puzzle
        // agree even when midnight passes while the screen is open.
        var today = DateOnly.FromDateTime(DateTime.Now);
        var root = ui.Root;
        var d = ui.Design;
        float top = d.Y * 0.5f;

        ui.Round(root, "Back", new Vector2(-d.X * 0.5f + 110f, top - 100f), 128f, Icons.Back, () => host.Scenes.Load(YoursScene.Name));
        ui.Label(root, "Title", new Vector2(0f, top - 100f), new Vector2(700f, 110f), ui.T(MakerTexts.Daily), 80f, FontWeight.Bold);
        var days = ui.Turkish ? MakerTexts.DaysTr : MakerTexts.DaysEn;
        ui.Label(root, "Date", new Vector2(0f, top - 190f), new Vector2(800f, 60f),
            days[DailyPuzzle.Weekday(today)] + " · " + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), 42f);

        var cardSize = ui.Wide ? new Vector2(1100f, 640f) : new Vector2(900f, 1100f);
        var cardCentre = new Vector2(0f, ui.Wide ? -30f : 40f);
        ui.CardBehind(root, "Card", cardCentre, cardSize);
        int streak = DailyRecord.Streak(host.Keys, today);
        int best = host.Keys.GetInt(KeyNames.DailyBest);
        var streakText = ui.Turkish ? $"Seri: {streak} gün · en iyi {best}" : $"Streak: {streak} {(streak == 1 ? "day" : "days")} · best {best}";
        ui.Label(root, "Streak", cardCentre + new Vector2(0f, cardSize.Y * 0.5f - 80f), new Vector2(cardSize.X - 80f, 70f), streakText, 50f, FontWeight.Bold, colour: MakerUi.Accent);
        var status = ui.Label(root, "Status", cardCentre + new Vector2(0f, -cardSize.Y * 0.5f + 90f), new Vector2(cardSize.X - 160f, 100f),
            ui.T(MakerTexts.Making) + "…", 38f, FontWeight.Regular);
        var boardArea = ui.Box(root, "Board", cardCentre + new Vector2(0f, 10f), new Vector2(cardSize.X - 120f, cardSize.Y - 300f)).Owner;

        var play = ui.Pill(root, "Play", new Vector2(ui.Wide ? -260f : 0f, ui.Wide ? -top + 110f : -top + 330f), new Vector2(460f, 130f), ui.T(MakerTexts.Play), () => { }, accent: true, icon: Icons.Play);
        var share = ui.Pill(root, "Share", new Vector2(ui.Wide ? 260f : 0f, ui.Wide ? -top + 110f : -top + 170f), new Vector2(460f, 120f), ui.T(MakerTexts.Share), () => { });
        play.Interactable = false;
        share.Interactable = false;

        // The fields below must be set before Start runs: it reads today and, with a cached
        // puzzle, goes straight to Ready, which uses the ui, the status label, both buttons and
        // the board area.
        var screen = scene.CreateObject("Daily").AddComponent<DailyScreen>();
        screen.ui = ui;
        screen.today = today;
        screen.status = status;
        screen.play = play;
        screen.share = share;
        screen.boardArea = boardArea;
        play.OnClick.AddListener(screen.Play);
        share.OnClick.AddListener(screen.Share);
    }
}

/// <summary>Waits for the day's puzzle, then offers it; after a win it offers the share text.</summary>
public sealed class DailyScreen : Behaviour
{
    public MakerUi? ui;
    public DateOnly today;
    public Text? status;
    public Button? play, share;
    public SceneObject? boardArea;
    private Task<DailyLevel>? _making;
    private DailyLevel? _level;

    protected override void Start()
    {
        // The date is compared because the cache outlives the scene: a puzzle kept from yesterday
        // is passed over and a new one made.
        if (Host.GetService<DailyCache>() is { } cache && cache.Level.Date == today) Ready(cache.Level);
        else
        {
            // A local copy, so the lambda captures just the date and the worker never touches this
            // component.
            var day = today;
            _making = Task.Run(() => DailyPuzzle.Make(day));
        }
    }

    protected override void Update()
    {
        if (_making is null || ui is null) return;
        if (!_making.IsCompleted)
        {
            // Steps three times a second through 0 to 3 dots: at 1.0 s it is 3 % 4 = 3 dots, at
            // 1.5 s it is 4 % 4 = 0.
            int dots = (int)(Host.Time.Now * 3) % 4;
            status!.Content = ui.T(MakerTexts.Making) + new string('.', dots);
            return;
        }
        var task = _making;
        // Cleared before the result is handled, so later frames return at the top and the result
        // is used once.
        _making = null;
        if (task.IsCompletedSuccessfully) Ready(task.Result);
        else status!.Content = task.Exception?.InnerException?.Message ?? "?";
    }

    private void Ready(DailyLevel level)
    {
        _level = level;
        Host.SetService(new DailyCache(level));
        // Done before Play is enabled, since Play loads the level by its name alone.
        MakerScenes.Made(Host).Source.Put(level.Level);
        // The win is read here and not polled, so Share opens up when the screen is built again
        // after a win.
        bool won = DailyRecord.IsWon(Host.Keys, today);
        status!.Content = ui!.T(won ? MakerTexts.WonToday : MakerTexts.NotYet);
        play!.Interactable = true;
        share!.Interactable = won;
        BoardPreview.Draw(ui, boardArea!, level.Level);
    }

    public void Play()
    {
        if (_level is null) return;
        Host.Keys.SetInt(KeyNames.From, 1);
        Host.Scenes.Load(_level.Level.Name);
    }

    public void Share()
    {
        if (_level is null || ui is null || !DailyRecord.IsWon(Host.Keys, today)) return;
        var keys = Host.Keys;
        string text = DailyRecord.ShareText(_level.Level, today, keys.GetInt(KeyNames.DailyMoves), keys.GetInt(KeyNames.DailyUndos), keys.GetInt(KeyNames.DailyHints), ui.Turkish);
        MakerScenes.Clipboard(Host).SetText(text);
        status!.Content = ui.T(MakerTexts.Copied);
    }
}

/// <summary>The day's puzzle once made, kept for the rest of the run.</summary>
public sealed record DailyCache(DailyLevel Level);
