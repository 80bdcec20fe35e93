using System.Runtime.InteropServices;

namespace Flipside.Platform;

/// <summary>
/// A device that opens nothing: the headless host and tests use it to see which links the game
/// opened and whether it asked to quit.
/// </summary>
public sealed class RecordingDevice : IDevice
{
    private readonly ILog _log;
    private readonly List<string> _opened = new();
    private readonly List<string> _refused = new();

    /// <param name="log">Receives a warning for each refused URL.</param>
    public RecordingDevice(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <inheritdoc/>
    public int TargetFrameRate { get; set; } = 60;

    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }

    /// <inheritdoc/>
    public string SystemLanguage { get; set; } = "English";

    /// <inheritdoc/>
    public string DeviceModel { get; set; } = "Headless";

    /// <inheritdoc/>
    public string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    /// <summary>URLs that passed <see cref="UrlPolicy"/>, in the order they were opened.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>URLs that <see cref="UrlPolicy"/> refused.</summary>
    public IReadOnlyList<string> RefusedUrls => _refused;

    /// <inheritdoc/>
    public void Quit() => QuitRequested = true;

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out string reason))
        {
            _refused.Add(url ?? string.Empty);
            _log.Warn($"Refused to open URL: {reason}.");
            return false;
        }
        _opened.Add(url);
        return true;
    }
}
