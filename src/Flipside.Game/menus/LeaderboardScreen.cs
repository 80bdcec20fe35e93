/*
 * Builds and fills the endless leaderboard card. Build lays out the card once with a fixed set of
 * hidden rows, leaves the whole screen inactive and puts a LeaderboardLink on the canvas to open
 * it. Open calls Refresh, which reads the service's scores again, drops repeats and writes them
 * into the existing rows, and then shows the screen. Close only hides it, so the same rows are
 * reused at the next opening.
 */
using System.Globalization;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Endless;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>One row of the leaderboard: rank, name, date and score, and its plate.</summary>
public sealed class LeaderboardRow
{
    /// <summary>
    /// Hiding the root hides the whole row; Refresh skips any of these references that is null.
    /// </summary>
    public SceneObject? root;
    public Image? plate;
    public Text? rank, name, date, score;
}

/// <summary>
/// The games service's leaderboard in the game: the local top ten of the endless board with the
/// player's name and the day of each score, the player's own best marked. It opens whenever the
/// service is asked to show that board.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    /// <summary>
    /// Sets how many rows Build creates; Refresh goes by the length of the rows list instead.
    /// </summary>
    public const int Rows = 10;
    public static readonly Color32 Mine = new(255, 232, 170);
    public static readonly Color32 MineDark = new(120, 96, 40);

    public Text? title, empty, player;
    public List<LeaderboardRow> rows = new();
    public bool dark;

    public bool IsOpen => Owner.ActiveSelf;

    public void Open()
    {
        // Filled before it is shown, so rows left from the previous opening do not appear first.
        Refresh();
        Owner.SetActive(true);
    }

    public void Close() => Owner.SetActive(false);

    /// <summary>Fills the rows from the service: best first, the player's own best marked.</summary>
    public void Refresh()
    {
        var games = Host.GetService<IGamesService>();
        // A missing service counts as no scores: every row is hidden and the empty message shows.
        var all = games?.Scores(GPGSIds.leaderboard_endless_mode_leaderboard) ?? Array.Empty<ScoreRecord>();
        // The game reports its best each time the board is asked for: a best the player already holds
        // is shown once, on the day it was first reached.
        var scores = new List<ScoreRecord>();
        // Score and name together identify a repeat, and the first of them in the service's order
        // stays. Two entries of 40 by one player become one row, while that player's 40 and 35
        // keep a row each. Nothing is sorted here, so ranks rest on the order the service returns.
        foreach (var s in all)
        {
            bool again = false;
            foreach (var shown in scores) again |= shown.Score == s.Score && shown.PlayerName == s.PlayerName;
            if (!again) scores.Add(s);
        }
        // With an empty name no row is marked and the signed-in line stays blank.
        string me = games?.PlayerName ?? "";
        bool marked = false;
        var months = Texts.Turkish(Host) ? MonthsTr : MonthsEng;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool shown = i < scores.Count;
            // With three scores, rows 0 to 2 are filled and the rest are hidden with their old
            // text untouched; scores beyond the last row are not shown.
            row.root?.SetActive(shown);
            if (!shown) continue;
            var s = scores[i];
            // Only the first row with the player's name is marked: if they hold rows 2 and 5, row
            // 2 gets the suffix and the coloured plate, and row 5 looks like anyone else's.
            bool mine = !marked && me.Length > 0 && s.PlayerName == me;
            marked |= mine;
            if (row.rank is not null) row.rank.Content = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (row.name is not null) row.name.Content = mine ? $"{s.PlayerName} ({Texts.Endless(Host, "you")})" : s.PlayerName;
            // Months count from 1 and the tables from 0, so March reads entry 2.
            if (row.date is not null) row.date.Content = $"{s.At.Day} {months[s.At.Month - 1]} {s.At.Year}";
            if (row.score is not null) row.score.Content = s.Score.ToString(CultureInfo.InvariantCulture);
            if (row.plate is not null) row.plate.Color = mine ? (dark ? MineDark : Mine) : (dark ? new Color32(66, 66, 66, 230) : new Color32(255, 255, 255, 230));
        }
        empty?.Owner.SetActive(scores.Count == 0);
        if (player is not null)
            player.Content = me.Length > 0 ? string.Format(CultureInfo.InvariantCulture, Texts.Endless(Host, "Signed in as {0}"), me) : "";
    }

    /// <summary>
    /// Both tables need twelve entries in calendar order, as Refresh indexes either one by month.
    /// </summary>
    private static readonly string[] MonthsEng = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"];
    private static readonly string[] MonthsTr = ["Oca", "Şub", "Mar", "Nis", "May", "Haz", "Tem", "Ağu", "Eyl", "Eki", "Kas", "Ara"];

    public static LeaderboardScreen Build(Scene scene, SceneObject canvas, bool dark)
    {
        var host = scene.Host;
        // Captions made through this keep the language of the moment Build runs, whereas Refresh
        // looks up its own texts at each opening.
        string T(string english) => Texts.Endless(host, english);
        var ink = dark ? new Color32(226, 226, 226) : new Color32(70, 70, 70);
        var root = Ui.Stretch(scene, canvas, "Leaderboard", Vector2.Zero, Vector2.One).Owner;
        // The backdrop covers the canvas and takes raycasts, so presses beside the card do not
        // fall through to what lies beneath.
        Ui.Image(root, Image.WhiteSprite, dark ? new Color32(20, 20, 20, 225) : new Color32(60, 60, 60, 190)).RaycastTarget = true;
        var cardRect = Ui.Rect(scene, root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920f, 1500f));
        FitInCanvas.Add(canvas, cardRect);
        var card = cardRect.Owner;
        Ui.Image(card, Icons.Panel, dark ? ResultsMenu.CardDark : ResultsMenu.Card).RaycastTarget = true;

        var screen = root.AddComponent<LeaderboardScreen>();
        screen.dark = dark;
        // The 150 units left free at each side make room for the podium icon and the close button.
        var head = Ui.Stretch(scene, card, "Title", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(150f, -150f), new Vector2(-150f, -40f));
        var cup = Ui.Rect(scene, card, "Podium", new Vector2(0f, 1f), new Vector2(95f, -95f), new Vector2(90f, 90f));
        Ui.Image(cup.Owner, Icons.Podium, ResultsMenu.Gold).RaycastTarget = false;
        screen.title = Ui.Label(scene, head.Owner, "Text", T("Endless leaderboard"), 58f, ink, FontWeight.Bold);
        screen.title.ResizeTextForBestFit = true;
        screen.title.ResizeTextMaxSize = 58f;
        screen.title.ResizeTextMinSize = 30f;
        LevelHud.RoundButton(scene, card, "Close", new Vector2(1f, 1f), new Vector2(-95f, -95f), 110f, Icons.Close, screen.Close);

        var who = Ui.Stretch(scene, card, "Player", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(60f, -215f), new Vector2(-60f, -160f));
        screen.player = Ui.Label(scene, who.Owner, "Text", "", 34f, ink);

        for (int i = 0; i < Rows; i++)
        {
            // Rows are 104 high and step by 118, leaving gaps of 14. The first spans -240 to -344
            // and the tenth -1302 to -1406, inside the card's height of 1500; more rows or a
            // larger step would soon run off it.
            float top = -240f - i * 118f;
            var r = Ui.Stretch(scene, card, $"Row {i + 1}", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(40f, top - 104f), new Vector2(-40f, top)).Owner;
            var row = new LeaderboardRow { root = r, plate = Ui.Image(r, Icons.PillButton, Color32.White) };
            row.plate.RaycastTarget = false;
            row.rank = Cell(scene, r, "Rank", 0f, 0.12f, 48f, FontWeight.Bold, TextAnchor.MiddleCenter, ink);
            row.name = Cell(scene, r, "Name", 0.12f, 0.62f, 38f, FontWeight.SemiBold, TextAnchor.MiddleLeft, ink);
            row.date = Cell(scene, r, "Date", 0.12f, 0.62f, 28f, FontWeight.Regular, TextAnchor.LowerLeft, ink);
            // Name and date share the same columns, so these offsets part them vertically: the
            // name's area starts 30 above the row's bottom, and the date keeps the strip from 8 to
            // 42.
            row.name.RectTransform.OffsetMin = new Vector2(0f, 30f);
            row.date.RectTransform.OffsetMax = new Vector2(0f, -62f);
            row.date.RectTransform.OffsetMin = new Vector2(0f, 8f);
            row.score = Cell(scene, r, "Score", 0.62f, 0.96f, 56f, FontWeight.Bold, TextAnchor.MiddleRight, ink);
            screen.rows.Add(row);
            r.SetActive(false);
        }
        var none = Ui.Stretch(scene, card, "Empty", new Vector2(0f, 0.4f), new Vector2(1f, 0.6f));
        screen.empty = Ui.Label(scene, none.Owner, "Text", T("No scores yet. Play a round!"), 44f, ink);
        root.SetActive(false);
        // The link goes on the canvas, not on the root just deactivated, so that it can react
        // while the screen is hidden.
        canvas.AddComponent<LeaderboardLink>().screen = screen;
        return screen;
    }

    /// <summary>
    /// The bounds are fractions of the row's width, at full row height; the text stays empty until
    /// Refresh fills it.
    /// </summary>
    private static Text Cell(Scene scene, SceneObject row, string name, float from, float to, float size, FontWeight w, TextAnchor a, Color32 ink)
    {
        var r = Ui.Stretch(scene, row, name, new Vector2(from, 0f), new Vector2(to, 1f));
        var t = Ui.Label(scene, r.Owner, "Text", "", size, ink, w, a);
        return t;
    }
}
