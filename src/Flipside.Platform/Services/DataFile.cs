using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Flipside.Platform;

/// <summary>
/// The file handling the services share with the saved keys: atomic replacement (temporary file,
/// flush, rename), damaged files moved aside under a time stamp, leftovers of interrupted writes removed.
/// </summary>
internal static class DataFile
{
    private const string TempSuffix = ".tmp";

    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The files stay readable (player names, Turkish text); they are never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>True for the exceptions a file operation may throw because of the machine, not the code.</summary>
    internal static bool IsIoTrouble(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> produces, or leaves it untouched.</summary>
    /// <returns>Null on success, otherwise the reason it failed.</returns>
    internal static string? WriteAtomic(string path, Action<Utf8JsonWriter> write)
    {
        string tmp = path + "." + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                    write(writer);
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (IsIoTrouble(e))
        {
            TryDelete(tmp);
            return e.Message;
        }
    }

    /// <summary>
    /// Moves an unusable file to <c>&lt;name&gt;.corrupt-&lt;time&gt;[-n]</c> and logs one warning that
    /// says what was wrong and where the file went.
    /// </summary>
    internal static void MoveAside(string path, string what, string why, Func<DateTime> clock, ILog log)
    {
        string stamp = clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        try
        {
            for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
                target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            File.Move(path, target);
            log.Warn($"{what} file {path} is unusable: {why}; moved it to {target}. Starting fresh.");
        }
        catch (Exception e) when (IsIoTrouble(e))
        {
            log.Warn($"{what} file {path} is unusable: {why}; could not move it to {target} ({e.Message}). Starting fresh; the next save will replace it.");
        }
    }

    /// <summary>Deletes temporary files an interrupted write of <paramref name="fileName"/> left behind.</summary>
    internal static void RemoveLeftoverTemps(string dir, string fileName, ILog log)
    {
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (string leftover in Directory.EnumerateFiles(dir, fileName + ".*" + TempSuffix))
                TryDelete(leftover);
        }
        catch (Exception e) when (IsIoTrouble(e))
        {
            log.Debug($"Could not look for leftover temporary files in {dir}: {e.Message}");
        }
    }

    /// <summary>ISO-8601 round-trip text of a time, as the data files store it.</summary>
    internal static string FormatTime(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    internal static bool TryParseTime(string? text, out DateTime time) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsIoTrouble(e)) { }
    }
}
