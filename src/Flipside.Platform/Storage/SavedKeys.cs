using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Flipside.Platform;

/// <summary>
/// The whole persistent state of the game: 32-bit integers by case-sensitive key, kept in
/// <c>keys.json</c>. Reads and writes are in memory; <see cref="Flush"/> puts changes on disk.
/// Nothing here throws into the game: trouble with the file is logged and play goes on.
/// </summary>
public sealed class SavedKeys
{
    /// <summary>Name of the file inside the data folder.</summary>
    public const string FileName = "keys.json";

    private const string TempSuffix = ".tmp";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly ILog? _log;
    private readonly string? _dir;
    private bool _dirty;
    private bool _lastWriteFailed;

    private SavedKeys(string? dir, string? path, ILog? log)
    {
        _dir = dir;
        FilePath = path;
        _log = log;
    }

    /// <summary>Where the values are written; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes that <see cref="Flush"/> has not written yet.</summary>
    public bool IsDirty => _dirty;

    /// <summary>A store with no file behind it.</summary>
    public static SavedKeys InMemory() => new(null, null, null);

    /// <summary>
    /// Loads <c>keys.json</c> from <paramref name="dataDir"/> (missing folder or file: starts empty).
    /// A damaged file is moved aside and a file with unusable values is copied aside before
    /// anything is rewritten, so nothing the player had is lost.
    /// </summary>
    /// <param name="dataDir">The data folder; created on the first write if missing.</param>
    /// <param name="log">Receives one warning line per problem found.</param>
    /// <param name="clock">Local time for the names of set-aside files; defaults to now.</param>
    public static SavedKeys Open(string dataDir, ILog log, Func<DateTime>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(log);

        string dir = Path.GetFullPath(dataDir);
        var keys = new SavedKeys(dir, Path.Combine(dir, FileName), log);
        keys.RemoveLeftoverTemps();
        keys.Load(clock ?? (() => DateTime.Now));
        return keys;
    }

    /// <summary>The value stored under <paramref name="key"/>, or 0 when there is none.</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int value) ? value : 0;
    }

    /// <summary>Stores a value; later reads see it at once, the file on the next <see cref="Flush"/>.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>
    /// Writes the file if anything changed since the last write. Cheap when nothing did, so the
    /// host calls it every frame. A failed write is logged, the values stay in memory, and the next
    /// attempt waits for the next change.
    /// </summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        if (FilePath is null || _dir is null) return;

        string tmp = FilePath + "." + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            Directory.CreateDirectory(_dir);
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteJson(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);

            if (_lastWriteFailed)
            {
                _lastWriteFailed = false;
                _log?.Info($"Saved keys written to {FilePath} again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            TryDelete(tmp);
            // One warning per run of failures; a folder that stays read-only would otherwise
            // repeat it on every change.
            if (!_lastWriteFailed)
                _log?.Warn($"Could not write saved keys to {FilePath}: {e.Message}. Progress is kept in memory and will be written after the next change.");
            else
                _log?.Debug($"Saved keys still not writable: {e.Message}");
            _lastWriteFailed = true;
        }
    }

    private void WriteJson(Stream stream)
    {
        var names = new string[_values.Count];
        _values.Keys.CopyTo(names, 0);
        Array.Sort(names, StringComparer.Ordinal);

        var options = new JsonWriterOptions
        {
            Indented = true,
            // Keys stay readable in the file; it is never embedded in a page.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        using (var writer = new Utf8JsonWriter(stream, options))
        {
            writer.WriteStartObject();
            foreach (string name in names)
                writer.WriteNumber(name, _values[name]);
            writer.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
    }

    private void Load(Func<DateTime> clock)
    {
        string path = FilePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            SetAside(path, "corrupt", move: true, $"it could not be read ({e.Message})", clock);
            return;
        }

        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];

        if (!Utf8.IsValid(json.Span))
        {
            SetAside(path, "corrupt", move: true, "it is not valid UTF-8 text", clock);
            return;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            SetAside(path, "corrupt", move: true, $"it is not valid JSON ({e.Message})", clock);
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside(path, "corrupt", move: true, $"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()} instead of an object", clock);
                return;
            }

            bool anyInvalid = false;
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int value))
                {
                    _values[property.Name] = value;
                    continue;
                }
                // A later duplicate of a good key must not leave the earlier value behind.
                _values.Remove(property.Name);
                anyInvalid = true;
                _log?.Warn($"Saved key \"{property.Name}\" in {path} is not a 32-bit integer ({Describe(property.Value)}); it reads as 0.");
            }

            // Copy now, once: the first rewrite would drop what could not be read.
            if (anyInvalid)
                SetAside(path, "invalid", move: false, "it has values that are not 32-bit integers", clock);
        }
    }

    private static string Describe(JsonElement value)
    {
        string raw = value.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "...";
        return value.ValueKind switch
        {
            JsonValueKind.Number => "number " + raw,
            JsonValueKind.String => "string " + raw,
            JsonValueKind.Null => "null",
            JsonValueKind.True or JsonValueKind.False => raw,
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            _ => raw,
        };
    }

    /// <summary>Moves or copies the file to <c>keys.json.&lt;tag&gt;-&lt;time&gt;[-n]</c> and logs one warning.</summary>
    private void SetAside(string path, string tag, bool move, string why, Func<DateTime> clock)
    {
        string stamp = clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + "." + tag + "-" + stamp;
        try
        {
            for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
                target = path + "." + tag + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

            if (move) File.Move(path, target);
            else File.Copy(path, target);

            _log?.Warn(move
                ? $"Saved keys file {path} is unusable: {why}; moved it to {target}. Starting with no saved keys."
                : $"Saved keys file {path}: {why}; copied the original to {target} before it is rewritten. The other keys were loaded.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            _log?.Warn(move
                ? $"Saved keys file {path} is unusable: {why}; could not move it to {target} ({e.Message}). Starting with no saved keys; the next save will replace it."
                : $"Saved keys file {path}: {why}; could not copy it to {target} ({e.Message}). The other keys were loaded; the next save will drop the unusable values.");
        }
    }

    private void RemoveLeftoverTemps()
    {
        try
        {
            if (!Directory.Exists(_dir)) return;
            foreach (string leftover in Directory.EnumerateFiles(_dir!, FileName + ".*" + TempSuffix))
                TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            _log?.Debug($"Could not look for leftover temporary files in {_dir}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
    }
}
