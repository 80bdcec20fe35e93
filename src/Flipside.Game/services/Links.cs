using Flipside.Platform;

namespace Flipside.Game.Services;

/// <summary>The places the menus link to, one configuration key each (<c>links.KEY</c> in config.json).</summary>
public enum LinkRole
{
    /// <summary>This game's store page.</summary>
    Rate,
    /// <summary>The maker's Facebook page.</summary>
    Facebook,
    /// <summary>The maker's Twitter page.</summary>
    Twitter,
    /// <summary>Store pages of the sibling games.</summary>
    Marrowind,
    Zendri,
    Sollumen,
    Quoriant,
    /// <summary>The maker's developer page in the store (all their games).</summary>
    MoreGames,
    /// <summary>The website of the music's author.</summary>
    MusicCredit,
}

/// <summary>Configuration key names of the link roles.</summary>
public static class LinkRoles
{
    public static int Count { get; } = Enum.GetValues<LinkRole>().Length;

    public static string Key(LinkRole role) => role switch
    {
        LinkRole.Rate => "store",
        LinkRole.Facebook => "facebook",
        LinkRole.Twitter => "twitter",
        LinkRole.Marrowind => "marrowind",
        LinkRole.Zendri => "zendri",
        LinkRole.Sollumen => "sollumen",
        LinkRole.Quoriant => "quoriant",
        LinkRole.MoreGames => "moreGames",
        LinkRole.MusicCredit => "musicCredit",
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, null),
    };
}

/// <summary>Opens the configured addresses: every link button of the menus goes through here.</summary>
public sealed class Links(GameConfig config, IDevice device)
{
    public GameConfig Config { get; } = config;

    public void Open(LinkRole role) => device.OpenUrl(Config.Address(role));

    /// <summary>Opens a feedback mail in the player's mail program, with the machine's model and system in it.</summary>
    public void OpenFeedbackMail() => device.OpenUrl(FeedbackMail(Config.FeedbackEmail, device));

    /// <summary>The <c>mailto:</c> address of the feedback mail: subject and body escaped, spaces as %20.</summary>
    public static string FeedbackMail(string address, IDevice device)
    {
        string subject = Escape("FEEDBACK/QUESTION");
        string body = Escape("Please Enter your message here\n\n\n\n________\n\nModel: " + device.DeviceModel
            + "\n\nOS: " + device.OperatingSystem + "\n\n________");
        return "mailto:" + address + "?subject=" + subject + "&body=" + body;
    }

    // Form escaping writes a space as "+", which mail programs show as it is.
    private static string Escape(string text) => UrlEscape.Escape(text).Replace("+", "%20");
}
