using System.Collections.Immutable;
using Flipside.Platform;

namespace Flipside.Game.Menus;

public static partial class Texts
{
    /// <summary>
    /// The level-select screen's fixed labels (<see cref="MainMan.txts"/>), by position: title, the
    /// caption of the count of levels won without the extra power, the caption of the best endless score,
    /// packages 1 to 3, the line under the title, package 4.
    /// </summary>
    public static readonly ImmutableArray<string> LevelsEng =
    [
        "Levels", "Flawless", "Endless best", "Package 1", "Package 2", "Package 3", "Pick a level", "Package 4",
    ];

    public static readonly ImmutableArray<string> LevelsTr =
    [
        "Bölümler", "Kusursuz", "Sonsuz mod rekoru", "Paket 1", "Paket 2", "Paket 3", "Bir bölüm seç", "Paket 4",
    ];

    /// <summary>The endless buttons' label (white on the buttons' violet in both schemes).</summary>
    public static readonly ImmutableArray<string> EndlessButtonEng = ["Endless"];

    public static readonly ImmutableArray<string> EndlessButtonTr = ["Sonsuz mod"];

    /// <summary>What the level-select screen says when a scene cannot be opened yet: a level, the endless round, anything else.</summary>
    public static readonly ImmutableArray<string> NotReadyEng =
    [
        "Level {0} isn't ready yet. It's coming soon!",
        "The endless mode isn't ready yet. It's coming soon!",
        "This screen isn't ready yet.",
    ];

    public static readonly ImmutableArray<string> NotReadyTr =
    [
        "{0} numaralı bölüm henüz hazır değil. Çok yakında geliyor!",
        "Sonsuz mod henüz hazır değil. Çok yakında geliyor!",
        "Bu ekran henüz hazır değil.",
    ];

    /// <summary>The notice for a scene that does not exist yet, in the current language.</summary>
    public static string NotReady(GameHost host, string scene)
    {
        if (scene == MainMan.EndlessScene) return Pick(host, NotReadyTr, NotReadyEng, 1);
        if (IsLevelName(scene)) return string.Format(System.Globalization.CultureInfo.InvariantCulture, Pick(host, NotReadyTr, NotReadyEng, 0), scene);
        return Pick(host, NotReadyTr, NotReadyEng, 2);
    }

    private static bool IsLevelName(string s)
    {
        int dot = s.IndexOf('.');
        return dot > 0 && dot < s.Length - 1 && int.TryParse(s.AsSpan(0, dot), out _) && int.TryParse(s.AsSpan(dot + 1), out _);
    }

    /// <summary>The line shown over the bottom bar while a level is lost.</summary>
    public const string LostEng = "A creature reached a gem — undo or restart";

    public const string LostTr = "Bir yaratık bir mücevhere ulaştı — geri al ya da yeniden başla";

    /// <summary>Said once, on the level select, after the last level is won for the first time.</summary>
    public const string EndingEng = "All 96 levels solved! The creatures go home hungry. Try the endless round, or go back for the stars you missed.";

    public const string EndingTr = "96 bölümün hepsi çözüldü! Yaratıklar evlerine aç dönüyor. Sonsuz modu dene ya da kaçırdığın yıldızlar için geri dön.";
}
