using System.Collections.Immutable;
using Flipside.Platform;

namespace Flipside.Game.Menus;

public static partial class Texts
{
    /// <summary>
    /// The endless round's wordings: the bottom-line messages, the round's labels, the results menu,
    /// the leaderboard and the house clip. Keyed by the English wording; the tables are parallel.
    /// </summary>
    public static readonly ImmutableArray<string> EndlessEng =
    [
        // messages
        "undo or end the round", "no undos left", "you need 3 squares", "you need 2 squares",
        // the round
        "Endless", "turns", "squares", "undos", "bonus", "End the round",
        // results
        "Round over", "Score", "Best", "Squares for the next round", "New best!", "Play again", "Levels",
        "Leaderboard", "Watch a clip: double the squares",
        // leaderboard
        "Endless leaderboard", "No scores yet. Play a round!", "you", "Close", "Signed in as {0}",
        // clip
        "A clip from Flipside", "Reward in {0} s", "Reward earned!", "Turn tiles. Block the way. Save the gems.",
        "An endless round on a board of its own.", "Closing early keeps the offer.",
    ];

    public static readonly ImmutableArray<string> EndlessTr =
    [
        "geri al ya da turu bitir", "geri alma hakkın kalmadı", "3 kare gerekiyor", "2 kare gerekiyor",
        "Sonsuz mod", "tur", "kare", "geri alma", "bonus", "Turu bitir",
        "Tur bitti", "Skor", "Rekor", "Sonraki tur için kareler", "Yeni rekor!", "Yeniden oyna", "Bölümler",
        "Sıralama", "Video izle: kareleri ikiye katla",
        "Sonsuz mod sıralaması", "Henüz skor yok. Bir tur oyna!", "sen", "Kapat", "{0} olarak giriş yapıldı",
        "Flipside'dan bir video", "Ödüle {0} sn", "Ödül kazanıldı!", "Taşları çevir. Yolu kapat. Mücevherleri kurtar.",
        "Kendine ait bir tahtada sonsuz bir tur.", "Erken kapatırsan teklif durur.",
    ];

    private static readonly Dictionary<string, int> EndlessIndex = BuildIndex(EndlessEng);

    private static Dictionary<string, int> BuildIndex(ImmutableArray<string> keys)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < keys.Length; i++) d[keys[i]] = i;
        return d;
    }

    /// <summary>An endless wording in the current language; an unknown key is shown as it is.</summary>
    public static string Endless(GameHost host, string english) =>
        EndlessIndex.TryGetValue(english, out int i) ? Pick(host, EndlessTr, EndlessEng, i) : english;
}
