using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

public sealed partial class HomeMan
{
    /// <summary>Opens a feedback mail in the player's mail program, with the machine's model and system in it.</summary>
    public void EmailUs() => Host.Device.OpenUrl(FeedbackMail(GameConfig.Default.FeedbackEmail, Host.Device));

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

    /// <summary>This game's store page (the browser page: a desktop has no store app to take a market link).</summary>
    public void Rate() => Open(GameConfig.Default.WebStoreUrl);

    /// <summary>The sibling games: both are on the maker's games page.</summary>
    public void Marrowind() => Open(GameConfig.Default.MoreGamesUrl);

    public void Zendri() => Open(GameConfig.Default.MoreGamesUrl);

    /// <summary>The maker's pages.</summary>
    public void Fb() => Open(GameConfig.Default.MakerUrl);

    public void Tw() => Open(GameConfig.Default.MakerUrl);

    /// <summary>The music's credit page.</summary>
    public void Vintor() => Open(GameConfig.Default.MusicCreditUrl);

    private void Open(string url) => Host.Device.OpenUrl(url);
}
