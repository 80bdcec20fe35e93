/*
 * Checks how text is escaped for links, which URLs may be opened, and how a device picks its
 * language name. UrlEscape.Escape prepares the parts of a URL, UrlPolicy.IsAllowed judges the
 * whole, and a device's OpenUrl returns false and logs when a URL is refused. RecordingDevice
 * keeps opened and refused URLs in lists, so the tests can follow the full path without opening a
 * browser.
 */
using System.Globalization;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class UrlTests
{
    /// <summary>
    /// ASCII letters, digits and - _ . * stay as they are; other characters become the upper-case
    /// hex of their UTF-8 bytes. So a space gives %20 rather than +, and "ş" gives its two bytes,
    /// %C5%9F.
    /// </summary>
    [Theory]
    [InlineData("FEEDBACK/QUESTION", "FEEDBACK%2FQUESTION")]
    [InlineData("a b+c\n", "a%20b%2Bc%0A")]
    [InlineData("ş", "%C5%9F")]
    [InlineData("é😀", "%C3%A9%F0%9F%98%80")]
    [InlineData("AZaz09-_.*", "AZaz09-_.*")]
    [InlineData("~!'()", "%7E%21%27%28%29")]
    [InlineData("a&b=c?d#e%f", "a%26b%3Dc%3Fd%23e%25f")]
    [InlineData("\r\n\t", "%0D%0A%09")]
    [InlineData("", "")]
    public void Escape(string text, string expected) => Assert.Equal(expected, UrlEscape.Escape(text));

    [Fact]
    public void Feedback_mail_link_is_escaped_and_allowed()
    {
        const string body = "Please Enter your message here\n\n\n\n________\n\nModel: X1 Carbon\n\nOS: Linux 6.1\n\n________";

        string escaped = UrlEscape.Escape(body);

        Assert.Equal(
            "Please%20Enter%20your%20message%20here%0A%0A%0A%0A________%0A%0A" +
            "Model%3A%20X1%20Carbon%0A%0AOS%3A%20Linux%206.1%0A%0A________",
            escaped);

        // Subject and body are escaped separately, so an & or = inside them can't be taken for the
        // link's own separators, which stay bare.
        string url = "mailto:help@example.com?subject=" + UrlEscape.Escape("FEEDBACK/QUESTION") + "&body=" + escaped;
        var device = new RecordingDevice(new MemoryLog());
        Assert.True(device.OpenUrl(url));
        Assert.Equal(url, Assert.Single(device.OpenedUrls));
    }

    /// <summary>
    /// The scheme is matched without regard to case, and a mail link may leave out the recipient as
    /// long as something follows the colon. An allowed URL gives an empty reason, not null.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?q=1")]
    [InlineData("HTTP://EXAMPLE.COM")]
    [InlineData("mailto:help@example.com?subject=Hi")]
    [InlineData("MailTo:?subject=Hi")]
    [InlineData("market://details?id=com.example.game")]
    public void Allowed_urls(string url)
    {
        Assert.True(UrlPolicy.IsAllowed(url, out string reason));
        Assert.Equal("", reason);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("ftp://example.com")]
    [InlineData("levels/one.html")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("-help")]
    [InlineData("--new-window=https://example.com")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("https://example.com/\0")]
    [InlineData("http:example.com")]
    [InlineData("https://")]
    [InlineData("mailto:")]
    [InlineData("1http://example.com")]
    public void Refused_urls(string url)
    {
        Assert.False(UrlPolicy.IsAllowed(url, out string reason));
        Assert.False(string.IsNullOrWhiteSpace(reason));
    }

    [Fact]
    public void Recording_device_logs_refused_urls_and_records_quit()
    {
        var log = new MemoryLog();
        var device = new RecordingDevice(log);

        Assert.False(device.OpenUrl("file:///etc/passwd"));
        Assert.True(device.OpenUrl("https://example.com"));
        device.Quit();

        Assert.Equal(["file:///etc/passwd"], device.RefusedUrls);
        Assert.Equal(["https://example.com"], device.OpenedUrls);
        // A single line in total: the refusal logs a warning, while the opened URL and Quit log
        // nothing.
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
        Assert.True(device.QuitRequested);
        Assert.Equal("English", device.SystemLanguage);
        Assert.Equal("Headless", device.DeviceModel);
    }

    [Fact]
    public void Desktop_device_refuses_without_launching_anything()
    {
        var log = new MemoryLog();
        var device = new DesktopDevice(log);

        Assert.False(device.OpenUrl("javascript:alert(1)"));
        // The message has to name the refused scheme, so the log shows what was turned down.
        Assert.Contains("javascript", Assert.Single(log.Lines).Message);
    }

    [Theory]
    [InlineData("", "tr_TR.UTF-8", null, "Turkish")]
    [InlineData("", "en_US.UTF-8", "de_DE@euro", "German")]   // LC_ALL wins over LANG
    [InlineData("", "C.UTF-8", null, "English")]
    [InlineData("", "xx_YY", null, "English")]
    [InlineData("", null, null, "English")]
    [InlineData("tr-TR", "en_US.UTF-8", null, "Turkish")]     // a real culture wins over the variables
    [InlineData("pt-BR", null, null, "Portuguese")]
    public void System_language(string culture, string? lang, string? lcAll, string expected)
    {
        // Replaces the process environment, so the result doesn't depend on the machine running
        // the test; names other than these two read as unset.
        string? Env(string name) => name switch { "LANG" => lang, "LC_ALL" => lcAll, _ => null };
        Assert.Equal(expected, DesktopDevice.ResolveLanguage(CultureInfo.GetCultureInfo(culture), Env));
    }
}
