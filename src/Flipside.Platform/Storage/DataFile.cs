using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Flipside.Platform;

/// <summary>
/// The file handling the saved keys and the services share: only regular files of the data folder are
/// read, and never more than a cap; writes replace a file atomically (temporary file, flush, rename,
/// folder synced); unusable files are moved aside under a time stamp; leftovers of interrupted writes go.
/// </summary>
public static class DataFile
{
    /// <summary>No file of the data folder is read past this size (the game's own files hold a few KiB).</summary>
    public const int MaxBytes = 1 << 20;

    private const string TempSuffix = ".tmp";

    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The files stay readable (player names, Turkish text); they are never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    internal static readonly JsonDocumentOptions ReaderOptions = new()
    {
        // Two values for one name: which one the player meant is a guess, so the file counts as damaged.
        AllowDuplicateProperties = false,
    };

    /// <summary>True for the exceptions a file operation may throw because of the machine, not the code.</summary>
    internal static bool IsIoTrouble(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException
            // A write past the file-size limit (EFBIG, a full quota) comes out of .NET as an argument error.
            or ArgumentOutOfRangeException;

    /// <summary>What <see cref="Read"/> found.</summary>
    public enum ReadResult { Missing, Read, Unusable }

    /// <summary>
    /// Reads <paramref name="path"/>, a file of the folder <paramref name="dir"/>, without ever blocking
    /// or reading without end: a pipe, a device, a folder, a link that leads out of the folder or to
    /// nothing, and a file over <paramref name="maxBytes"/> are unusable, with the reason in
    /// <paramref name="problem"/> for the log; a UTF-8 byte-order mark is dropped.
    /// </summary>
    public static ReadResult Read(string path, string dir, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            problem = Inspect(path, dir, followInsideLinks: true, out bool exists) ?? "";
            if (!exists) return ReadResult.Missing;
            if (problem.Length > 0) return ReadResult.Unusable;

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            using var content = new MemoryStream();
            var chunk = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
            for (int n; (n = stream.Read(chunk)) > 0;)
            {
                content.Write(chunk, 0, n);
                if (content.Length <= maxBytes) continue;
                problem = $"it is larger than {Size(maxBytes)}";
                return ReadResult.Unusable;
            }
            var buffer = content.GetBuffer();
            int total = (int)content.Length;
            int start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            bytes = buffer[start..total];
            return ReadResult.Read;
        }
        catch (Exception e) when (IsIoTrouble(e))
        {
            problem = $"it could not be read ({e.Message})";
            return ReadResult.Unusable;
        }
    }

    /// <summary>
    /// Looks at what stands at <paramref name="path"/> without opening it. Null when it is a regular file
    /// (or nothing); otherwise why it must not be opened. A link is followed only when
    /// <paramref name="followInsideLinks"/> is set and it stays inside <paramref name="dir"/>.
    /// </summary>
    public static string? Inspect(string path, string dir, bool followInsideLinks, out bool exists)
    {
        var kind = FileKinds.Of(path);
        exists = kind != FileKind.Missing;
        if (kind == FileKind.Link)
        {
            string? target = null;
            try { target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName; }
            catch (Exception e) when (IsIoTrouble(e)) { return $"it is a link that cannot be followed ({e.Message})"; }
            if (target is null) return "it is a link that cannot be followed";
            if (!followInsideLinks) return $"it is a link (to {target}), not a file";
            if (!IsInside(target, dir)) return $"it is a link to {target}, outside the data folder";
            kind = FileKinds.Of(target);
            if (kind == FileKind.Missing) return $"it is a link to {target}, which does not exist";
        }
        return kind switch
        {
            FileKind.Missing or FileKind.Regular => null,
            FileKind.Directory => "it is a folder, not a file",
            FileKind.Link => "it is a link to a link",
            _ => "it is not a regular file (a pipe, a socket or a device)",
        };
    }

    private static bool IsInside(string target, string dir)
    {
        string full = Path.GetFullPath(target);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    internal static string Size(long bytes) =>
        bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    /// <summary>The JSON <paramref name="write"/> produces, as the files hold it (indented, ending in a newline).</summary>
    internal static byte[] Serialize(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
            write(writer);
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> produces, or leaves it untouched.</summary>
    /// <returns>Null on success, otherwise the reason it failed.</returns>
    internal static string? WriteAtomic(string path, Action<Utf8JsonWriter> write) => WriteAtomic(path, Serialize(write));

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/> or leaves it untouched: the bytes go
    /// to a temporary file that is flushed to the disk, renamed over the old name (a link there is replaced,
    /// never followed), and the folder is synced so the rename itself outlives a power cut.
    /// </summary>
    /// <returns>Null on success, otherwise the reason it failed.</returns>
    public static string? WriteAtomic(string path, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        string dir = Path.GetDirectoryName(path)!;
        string tmp = path + "." + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (IsIoTrouble(e))
        {
            TryDelete(tmp);
            return e.Message;
        }
        SyncFolder(dir);
        return null;
    }

    /// <summary>Asks the system to put a folder's entries (a rename into it) on the disk; false where it cannot.</summary>
    public static bool SyncFolder(string dir) => FileKinds.SyncFolder(dir);

    /// <summary>
    /// Moves what stands at <paramref name="path"/> (a file, a folder, a pipe, a link itself, never its
    /// target) to <c>&lt;name&gt;.corrupt-&lt;time&gt;[-n]</c> and logs one warning that says what was wrong
    /// and where it went.
    /// </summary>
    internal static void MoveAside(string path, string what, string why, Func<DateTime> clock, ILog log)
    {
        if (SetAside(path, "corrupt", move: true, clock, out string target, out string? error))
            log.Warn($"{what} file {path} is unusable: {why}; moved it to {target}. Starting fresh.");
        else
            log.Warn($"{what} file {path} is unusable: {why}; could not move it to {target} ({error}). Starting fresh; the next save will replace it.");
    }

    /// <summary>Moves or copies <paramref name="path"/> to <c>&lt;name&gt;.&lt;tag&gt;-&lt;time&gt;[-n]</c>; false with the reason when that failed.</summary>
    internal static bool SetAside(string path, string tag, bool move, Func<DateTime> clock, out string target, out string? error)
    {
        string stamp = clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        target = path + "." + tag + "-" + stamp;
        try
        {
            for (int n = 1; FileKinds.Of(target) != FileKind.Missing; n++)
                target = path + "." + tag + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!move) File.Copy(path, target);
            else if (FileKinds.Of(path) == FileKind.Directory) Directory.Move(path, target);
            else File.Move(path, target);
            error = null;
            return true;
        }
        catch (Exception e) when (IsIoTrouble(e))
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Deletes temporary files an interrupted write of <paramref name="fileName"/> left behind.</summary>
    internal static void RemoveLeftoverTemps(string dir, string fileName, ILog log)
    {
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (string leftover in Directory.EnumerateFiles(dir, fileName + ".*" + TempSuffix))
                if (FileKinds.Of(leftover) == FileKind.Regular) TryDelete(leftover);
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
