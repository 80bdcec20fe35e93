using System.Numerics;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>One line of the achievements list: its badge, icon and three texts.</summary>
public sealed class AchievementEntry
{
    public Image? badge, icon, plate;
    public Text? title, description, state;
}

/// <summary>
/// The games service's own screen in the game: every achievement with its title and description in the
/// current language, earned or locked, and the day it was earned, a few to a page. It also shows who is
/// signed in and offers signing out, which the home screen's signed-in watch then notices.
/// </summary>
public sealed class AchievementsScreen : Behaviour
{
    public static readonly Color32 Gold = new(255, 204, 86);
    public static readonly Color32 EarnedInk = new(150, 104, 16);
    public static readonly Color32 EarnedInkDark = new(255, 214, 120);

    public Image? sheet;
    public Text? title, count, player, pageLabel;
    public Button? signOut;
    public Text? signOutLabel;
    public PagedScrollView? pages;
    public List<AchievementEntry> entries = new();
    public List<Image?> dots = new();
    public List<Graphic?> inks = new();
    public List<Image?> plates = new();
    public Sprite? trophy, locked;

    private int _shownPage = -1;

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>Fills the list from the service and shows it on its first page.</summary>
    public void Open()
    {
        Refresh();
        Owner.SetActive(true);
        pages?.GoToPage(0, animate: false);
        _shownPage = -1;
    }

    public void Close() => Owner.SetActive(false);

    public void SignOut()
    {
        Host.GetService<IGamesService>()?.SignOut();
        Close();
    }

    public void PageLeft() => pages?.PageLeft();

    public void PageRight() => pages?.PageRight();

    /// <summary>Writes every line in the current language and scheme from what the service knows.</summary>
    public void Refresh()
    {
        bool turkish = Texts.Turkish(Host);
        bool dark = Keys.GetInt(KeyNames.Dark) == 1;
        var words = turkish ? Texts.AchievementsTr : Texts.AchievementsEng;
        var games = Host.GetService<IGamesService>();
        var records = games?.Achievements ?? Array.Empty<AchievementRecord>();

        var ink = dark ? HomeMan.DarkInk : HomeMan.LightInk;
        var quiet = dark ? new Color32(172, 172, 172) : new Color32(100, 104, 108);
        if (sheet is not null) sheet.Color = dark ? HomeMan.DarkBackground : HomeMan.LightBackground;
        foreach (var g in inks) if (g is not null) g.Color = ink;
        foreach (var p in plates) if (p is not null) p.Color = dark ? HomeMan.DarkPlate : HomeMan.LightPlate;

        var config = GameServices.Config(Host);
        var names = GPGSIds.AchievementNames;
        var ids = config.AchievementIds;
        int earned = 0;
        for (int i = 0; i < names.Count; i++)
        {
            var record = Find(records, ids[i]);
            bool unlocked = record?.Unlocked == true;
            if (unlocked) earned++;
            if (i >= entries.Count) continue;
            var e = entries[i];
            var texts = config.AchievementTexts(names[i]);
            if (e.title is not null)
            {
                e.title.Content = texts?.Title(turkish) ?? names[i];
                e.title.Color = ink;
            }
            if (e.description is not null)
            {
                e.description.Content = texts?.Description(turkish) ?? "";
                e.description.Color = quiet;
            }
            if (e.state is not null)
            {
                e.state.Content = unlocked
                    ? (record!.UnlockedAt is { } at ? string.Format(words[2], Texts.Date(at, turkish)) : words[7])
                    : words[1];
                e.state.Color = unlocked ? (dark ? EarnedInkDark : EarnedInk) : quiet;
            }
            if (e.badge is not null) e.badge.Color = unlocked ? Gold : dark ? new Color32(88, 92, 98) : new Color32(196, 200, 204);
            if (e.icon is not null)
            {
                e.icon.Sprite = unlocked ? trophy : locked;
                e.icon.Color = unlocked ? new Color32(112, 72, 0) : dark ? new Color32(160, 164, 170) : new Color32(112, 118, 124);
            }
            if (e.plate is not null) e.plate.Color = dark ? new Color32(58, 60, 64, 240) : new Color32(250, 250, 250, 235);
        }

        if (title is not null) title.Content = words[0];
        if (count is not null)
        {
            count.Content = string.Format(words[5], earned, names.Count);
            count.Color = quiet;
        }
        bool signedIn = games?.IsSignedIn == true;
        if (player is not null)
        {
            player.Content = signedIn && games!.PlayerName.Length > 0 ? string.Format(words[4], games.PlayerName) : "";
            player.Color = quiet;
        }
        if (signOut is not null)
        {
            signOut.Owner.SetActive(signedIn);
            if (signOutLabel is not null) signOutLabel.Content = words[3];
        }
        _shownPage = -1;
    }

    /// <summary>
    /// Lays the lines out for the window: in a tall one each line stacks title, description and state; in a
    /// wide one, whose lines are short, the state moves to the right so the texts can be larger.
    /// </summary>
    public void Arrange(bool wide)
    {
        foreach (var e in entries)
        {
            Place(e.title, wide ? new Vector2(0.145f, 0.52f) : new Vector2(0.145f, 0.56f), wide ? new Vector2(0.78f, 0.94f) : new Vector2(0.98f, 0.94f));
            Place(e.description, wide ? new Vector2(0.145f, 0.08f) : new Vector2(0.145f, 0.28f), wide ? new Vector2(0.78f, 0.5f) : new Vector2(0.98f, 0.58f));
            Place(e.state, wide ? new Vector2(0.79f, 0.1f) : new Vector2(0.145f, 0.04f), wide ? new Vector2(0.98f, 0.9f) : new Vector2(0.98f, 0.3f));
            if (e.state is not null) e.state.Alignment = wide ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        }
        // Wide windows are short: a tighter header and footer leave the lines more room.
        Offsets(title, wide ? -110f : -140f, wide ? -20f : -30f);
        Offsets(count, wide ? -158f : -192f, wide ? -110f : -140f);
        Offsets(player, wide ? -200f : -240f, wide ? -158f : -192f);
        if (pages?.GetComponent<RectTransform>() is { } view)
        {
            view.OffsetMin = new Vector2(0f, wide ? 118f : 150f);
            view.OffsetMax = new Vector2(0f, wide ? -212f : -262f);
        }
        if (signOut?.GetComponent<RectTransform>() is { } so) so.AnchoredPosition = new Vector2(-135f, wide ? -178f : -215f);
    }

    private static void Place(Text? text, Vector2 min, Vector2 max)
    {
        if (text?.Owner.Transform.Parent?.Owner.GetComponent<RectTransform>() is not { } rect) return;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }

    private static void Offsets(Text? text, float bottom, float top)
    {
        if (text?.Owner.Transform.Parent?.Owner.GetComponent<RectTransform>() is not { } rect) return;
        rect.OffsetMin = new Vector2(rect.OffsetMin.X, bottom);
        rect.OffsetMax = new Vector2(rect.OffsetMax.X, top);
    }

    private static AchievementRecord? Find(IReadOnlyList<AchievementRecord> records, string id)
    {
        for (int i = 0; i < records.Count; i++) if (records[i].Id == id) return records[i];
        return null;
    }

    protected override void Update()
    {
        // Left and Right move the keyboard's focus ring along a row first; at its end they turn the page.
        if (Input.GetKeyDown(Key.Left) && !Access.KeyPlay.TakesArrow(Scene, new(-1f, 0f))) PageLeft();
        else if (Input.GetKeyDown(Key.Right) && !Access.KeyPlay.TakesArrow(Scene, new(1f, 0f))) PageRight();

        if (pages is null) return;
        int page = pages.CurrentPage;
        if (page == _shownPage) return;
        _shownPage = page;
        bool dark = Keys.GetInt(KeyNames.Dark) == 1;
        for (int i = 0; i < dots.Count; i++)
            if (dots[i] is { } d) d.Color = i == page ? HomeMan.Accent : dark ? new Color32(90, 90, 90) : new Color32(186, 188, 190);
        if (pageLabel is not null)
        {
            var words = Texts.Turkish(Host) ? Texts.AchievementsTr : Texts.AchievementsEng;
            pageLabel.Content = string.Format(words[6], page + 1, pages.PageCount);
        }
    }
}
