using System.Collections.Immutable;
namespace Flipside.Game.Menus;

public static partial class Texts
{
    /// <summary>Position of the first panel label in <see cref="HomeEng"/>: from here on the labels lie on the panels.</summary>
    public const int FirstPanelLabel = 8;

    /// <summary>The reduced-motion setting's caption (after the panels' labels, as it came later).</summary>
    public const int ReducedMotionLabel = 20;

    /// <summary>
    /// The home screen's fixed labels by position. 0–3 and <see cref="ReducedMotionLabel"/> are the
    /// settings' captions (see <see cref="HomeSettings"/>) and the rest from <see cref="FirstPanelLabel"/>
    /// on the panels' labels (both on the background, so the colour scheme recolours them); 4–7 sit on
    /// the home screen's buttons and keep their own colour.
    /// </summary>
    public static readonly ImmutableArray<string> HomeEng =
    [
        "Music",
        "Sound effects",
        "Dark mode",
        "English",
        "Play",
        "Options",
        "Achievements",
        "Sign in",
        "Options",
        "About",
        "About",
        "Turn tiles over to close the creatures' way before they reach a gem. 96 levels, an endless mode and no clock: take your time.",
        "Rate the game",
        "Send feedback",
        "Music: Vintor",
        "Maker's page",
        "More games",
        "Marrowind",
        "Zendri",
        "Thank you for playing!",
        "Reduced motion",
    ];

    public static readonly ImmutableArray<string> HomeTr =
    [
        "Müzik",
        "Ses efektleri",
        "Karanlık tema",
        "Türkçe",
        "Oyna",
        "Ayarlar",
        "Başarımlar",
        "Giriş yap",
        "Ayarlar",
        "Hakkında",
        "Hakkında",
        "Yaratıklar mücevhere ulaşmadan altıgenleri çevir, yollarını kapat. 96 bölüm, sonsuz mod ve süre sınırı yok: acele etme.",
        "Oyunu değerlendir",
        "Görüş bildir",
        "Müzik: Vintor",
        "Yapımcının sayfası",
        "Diğer oyunlarımız",
        "Marrowind",
        "Zendri",
        "Oynadığın için teşekkürler!",
        "Az hareket",
    ];

    /// <summary>The sign-in result line: 0 signed in, 1 the sign-in failed.</summary>
    public static readonly ImmutableArray<string> HomeMessagesEng = ["logged in", "connection failed"];

    public static readonly ImmutableArray<string> HomeMessagesTr = ["giriş yapıldı", "bağlantı kurulamadı"];

    /// <summary>
    /// The achievements list: 0 title, 1 a locked entry, 2 an earned entry ({0} the date), 3 sign out,
    /// 4 the signed-in player ({0} the name), 5 the count ({0} earned, {1} in all), 6 the page ({0} of {1}),
    /// 7 an earned entry whose day is not known.
    /// </summary>
    public static readonly ImmutableArray<string> AchievementsEng =
    [
        "Achievements",
        "Locked",
        "Earned on {0}",
        "Sign out",
        "Signed in as {0}",
        "{0} of {1} earned",
        "{0} / {1}",
        "Earned",
    ];

    public static readonly ImmutableArray<string> AchievementsTr =
    [
        "Başarımlar",
        "Kilitli",
        "{0} tarihinde kazanıldı",
        "Çıkış yap",
        "Oturum: {0}",
        "{0} / {1} kazanıldı",
        "{0} / {1}",
        "Kazanıldı",
    ];

    public static readonly ImmutableArray<string> MonthsEng =
    [
        "January", "February", "March", "April", "May", "June",
        "July", "August", "September", "October", "November", "December",
    ];

    public static readonly ImmutableArray<string> MonthsTr =
    [
        "Ocak", "Şubat", "Mart", "Nisan", "Mayıs", "Haziran",
        "Temmuz", "Ağustos", "Eylül", "Ekim", "Kasım", "Aralık",
    ];

    /// <summary>A date as people write it: "3 January 2024", "3 Ocak 2024".</summary>
    public static string Date(DateTime at, bool turkish) =>
        $"{at.Day} {(turkish ? MonthsTr : MonthsEng)[at.Month - 1]} {at.Year}";
}
