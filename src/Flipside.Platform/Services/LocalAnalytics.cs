using System.Text.Json;

namespace Flipside.Platform;

/// <summary>
/// Analytics that never leave the machine: one JSON line per event appended to <c>analytics.log</c> in
/// the data folder. Each event costs one short append; trouble with the file is logged once and
/// never thrown into the game. Only a regular file is appended to: a pipe, a device, a folder or a
/// link in its place is moved aside when the log is opened.
/// </summary>
public sealed class LocalAnalytics : IProgressionAnalytics, ICustomAnalytics
{
    /// <summary>Name of the file inside the data folder.</summary>
    public const string FileName = "analytics.log";

    /// <summary>Past this size the log starts over; the previous one is kept as <c>analytics.log.old</c>.</summary>
    public const long MaxBytes = 1 << 20;

    private readonly ILog _log;
    private readonly Func<DateTime> _clock;
    private readonly MemoryStream _line = new();
    private bool _checkedSize;
    private bool _failing;

    /// <param name="dataDir">The data folder; created on the first event if missing.</param>
    /// <param name="log">Receives one warning when the file cannot be written.</param>
    /// <param name="clock">Local time of the events; defaults to now.</param>
    public LocalAnalytics(string dataDir, ILog log, Func<DateTime>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _clock = clock ?? (() => DateTime.Now);
        string dir = Path.GetFullPath(dataDir);
        FilePath = Path.Combine(dir, FileName);
        // Appends follow links and block on pipes: anything but a regular file goes aside at once.
        string? problem = DataFile.Inspect(FilePath, dir, followInsideLinks: false, out _);
        if (problem is not null) DataFile.MoveAside(FilePath, "Analytics log", problem, _clock, _log);
    }

    /// <summary>Where the events are appended.</summary>
    public string FilePath { get; }

    /// <inheritdoc/>
    public void Initialize() => _log.Debug($"Analytics: events are kept in {FilePath}; nothing is sent.");

    /// <inheritdoc/>
    public void Send(ProgressionStatus status, string text)
    {
        using var w = Begin("progression");
        w.WriteString("status", status switch
        {
            ProgressionStatus.Start => "Start",
            ProgressionStatus.Complete => "Complete",
            ProgressionStatus.Fail => "Fail",
            _ => ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        w.WriteString("text", text ?? "");
        End(w);
    }

    /// <inheritdoc/>
    public void Send(string eventName)
    {
        using var w = Begin("custom");
        w.WriteString("event", eventName ?? "");
        End(w);
    }

    private Utf8JsonWriter Begin(string service)
    {
        _line.SetLength(0);
        var w = new Utf8JsonWriter(_line, new JsonWriterOptions { Encoder = DataFile.WriterOptions.Encoder });
        w.WriteStartObject();
        w.WriteString("time", DataFile.FormatTime(_clock()));
        w.WriteString("service", service);
        return w;
    }

    private void End(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.Flush();
        _line.WriteByte((byte)'\n');
        Append();
    }

    private void Append()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (!_checkedSize)
            {
                // Once a run: the log is for looking at, not for keeping forever.
                _checkedSize = true;
                var info = new FileInfo(FilePath);
                if (info.Exists && info.Length > MaxBytes) File.Move(FilePath, FilePath + ".old", overwrite: true);
            }
            using (var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                stream.Write(_line.GetBuffer(), 0, (int)_line.Length);
                stream.Flush();
            }
            _failing = false;
        }
        catch (Exception e) when (DataFile.IsIoTrouble(e))
        {
            if (!_failing) _log.Warn($"Could not write analytics to {FilePath}: {e.Message}. Events are dropped until it works again.");
            _failing = true;
        }
    }
}
