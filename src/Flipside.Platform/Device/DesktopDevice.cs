using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Flipside.Platform;

/// <summary>The real machine: opens links with the system opener and reports language and model.</summary>
public sealed class DesktopDevice : IDevice
{
    private const string ProductNamePath = "/sys/devices/virtual/dmi/id/product_name";

    private readonly ILog _log;
    private string? _language;
    private string? _model;

    /// <param name="log">Receives refused URLs and opener failures.</param>
    public DesktopDevice(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <inheritdoc/>
    public int TargetFrameRate { get; set; } = 60;

    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }

    /// <inheritdoc/>
    public string SystemLanguage =>
        _language ??= ResolveLanguage(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);

    /// <inheritdoc/>
    public string DeviceModel => _model ??= ReadDeviceModel();

    /// <inheritdoc/>
    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <inheritdoc/>
    public void Quit() => QuitRequested = true;

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out string reason))
        {
            _log.Warn($"Refused to open URL: {reason}.");
            return false;
        }

        var start = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (System.OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (System.OperatingSystem.IsMacOS())
        {
            start.FileName = "open";
        }
        else
        {
            start.FileName = "xdg-open";
        }
        // One argument, never a shell string: the URL cannot smuggle in a command.
        start.ArgumentList.Add(url);

        try
        {
            using Process? process = Process.Start(start);
            if (process is null)
            {
                _log.Warn($"Could not open URL: {start.FileName} did not start.");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _log.Warn($"Could not open URL with {start.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// English name of the language of <paramref name="culture"/> without its region
    /// ("tr-TR" gives "Turkish"). When the culture is invariant, the POSIX locale variables
    /// (LC_ALL, LC_MESSAGES, LANG, e.g. <c>tr_TR.UTF-8</c>) decide; "English" when nothing does.
    /// </summary>
    public static string ResolveLanguage(CultureInfo culture, Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(culture);
        ArgumentNullException.ThrowIfNull(getEnv);

        string? name = NeutralEnglishName(culture);
        if (name is not null) return name;

        // POSIX order: the first one that is set wins, even if it says "C".
        foreach (string variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = getEnv(variable);
            if (string.IsNullOrEmpty(value)) continue;
            CultureInfo? fromEnv = CultureFromPosixLocale(value);
            return (fromEnv is null ? null : NeutralEnglishName(fromEnv)) ?? "English";
        }
        return "English";
    }

    private static string? NeutralEnglishName(CultureInfo culture)
    {
        CultureInfo current = culture;
        while (!current.IsNeutralCulture && !string.IsNullOrEmpty(current.Parent.Name))
            current = current.Parent;
        return string.IsNullOrEmpty(current.Name) ? null : current.EnglishName;
    }

    private static CultureInfo? CultureFromPosixLocale(string value)
    {
        // language[_territory][.codeset][@modifier]
        string tag = value;
        int cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0) tag = tag[..cut];
        if (tag.Length == 0 || tag == "C" || tag == "POSIX") return null;
        tag = tag.Replace('_', '-');
        try
        {
            CultureInfo culture = CultureInfo.GetCultureInfo(tag);
            // ICU accepts any well-formed tag; an unknown one comes back without a real name.
            return culture.ThreeLetterISOLanguageName.Length == 0 ? null : culture;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    private string ReadDeviceModel()
    {
        try
        {
            if (File.Exists(ProductNamePath))
            {
                string product = File.ReadAllText(ProductNamePath).Trim();
                if (product.Length > 0) return product;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Debug($"Could not read {ProductNamePath}: {e.Message}");
        }
        return Environment.MachineName;
    }
}
