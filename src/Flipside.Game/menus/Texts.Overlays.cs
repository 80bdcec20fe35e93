/*
 * Holds the wording of two between-level prompts, the rating request and the cross-promotion, as
 * an English and a Turkish table each. Entries are found by position alone, and Pick applies one
 * index to whichever language is current, so both tables of a pair must keep the same length and
 * order.
 */
using System.Collections.Immutable;
namespace Flipside.Game.Menus;

public static partial class Texts
{
    /// <summary>The rating prompt between levels, by position: message, title, rate, not now.</summary>
    public static readonly ImmutableArray<string> RatingEng =
    [
        "A few stars from you help other puzzle fans find Flipside. It only takes a moment.",
        "Enjoying Flipside?",
        "Rate it",
        "Not now",
    ];

    /// <summary>
    /// Index 2 gives "Puan ver" here and "Rate it" in RatingEng; an entry missing only here would
    /// fail only while LangState is 1.
    /// </summary>
    public static readonly ImmutableArray<string> RatingTr =
    [
        "Vereceğin birkaç yıldız, başka bulmaca meraklılarının da Flipside'ı bulmasına yardımcı olur. Yalnızca bir dakikanı alır.",
        "Flipside'ı beğendin mi?",
        "Puan ver",
        "Şimdi değil",
    ];

    /// <summary>The cross-promotion between levels, by position: message, title, take a look, continue, more games.</summary>
    public static readonly ImmutableArray<string> PromoEng =
    [
        "Marrowind is our newest puzzle game. If you like thinking a few moves ahead, you'll feel right at home.",
        "From the makers of Flipside",
        "Take a look",
        "Continue",
        "More of our games",
    ];

    /// <summary>
    /// Runs to index 4, one past the rating tables, so code looping over a prompt's labels needs
    /// that prompt's own length.
    /// </summary>
    public static readonly ImmutableArray<string> PromoTr =
    [
        "Marrowind, en yeni bulmaca oyunumuz. Birkaç hamle sonrasını düşünmeyi seviyorsan kendini evinde hissedeceksin.",
        "Flipside'ın yapımcılarından",
        "Göz at",
        "Devam et",
        "Diğer oyunlarımız",
    ];
}
