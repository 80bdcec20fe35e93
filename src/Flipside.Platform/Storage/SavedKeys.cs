using System.Text.Json;

namespace Flipside.Platform;

/// <summary>
/// The whole persistent state of the game: 32-bit integers by case-sensitive key, kept in
/// <c>keys.json</c>. Reads and writes are in memory; <see cref="SaveInBackground"/> hands changes to a
/// writer off the main loop, <see cref="Flush"/> writes them and waits.
/// Nothing here throws into the game: trouble with the file is logged and play goes on.
/// </summary>
public sealed class SavedKeys
{
    /// <summary>Name of the file inside the data folder.</summary>
    public const string FileName = "keys.json";

    /// <summary>Most keys the store holds. The game has about a hundred; the cap keeps the file small.</summary>
    public const int MaxKeys = 2048;

    /// <summary>Longest key name, in UTF-16 units. With <see cref="MaxKeys"/> the file stays under <see cref="DataFile.MaxBytes"/>.</summary>
    public const int MaxKeyLength = 64;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly ILog? _log;
    private readonly string? _dir;
    private readonly BackgroundWriter? _writer;
    private long _version;
    private long _handedOver;
    private bool _lastWriteFailed;
    private bool _warnedFull;

    private SavedKeys(string? dir, string? path, ILog? log, Func<string, byte[], string?>? write = null)
    {
        _dir = dir;
        FilePath = path;
        _log = log;
        if (path is not null) _writer = new BackgroundWriter(path, write ?? DataFile.WriteAtomic);
    }

    /// <summary>Where the values are written; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes not yet handed to the writer.</summary>
    public bool IsDirty => _version != _handedOver;

    /// <summary>Counts the changes: every <see cref="SetInt"/> that changed a value adds one.</summary>
    public long Version => _version;

    /// <summary>The <see cref="Version"/> of the newest state that is on disk (read from any thread).</summary>
    public long SavedVersion => _writer?.SavedVersion ?? _handedOver;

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
    /// <param name="write">
    /// Puts a state on disk (the path, the bytes; null or the reason it failed), off the main loop;
    /// defaults to <see cref="DataFile.WriteAtomic(string, byte[])"/>. Tests slow it down.
    /// </param>
    public static SavedKeys Open(string dataDir, ILog log, Func<DateTime>? clock = null, Func<string, byte[], string?>? write = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(log);

        string dir = Path.GetFullPath(dataDir);
        var keys = new SavedKeys(dir, Path.Combine(dir, FileName), log, write);
        DataFile.RemoveLeftoverTemps(dir, FileName, log);
        keys.Load(clock ?? (() => DateTime.Now));
        return keys;
    }

    /// <summary>The value stored under <paramref name="key"/>, or 0 when there is none.</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int value) ? value : 0;
    }

    /// <summary>
    /// Stores a value; later reads see it at once, the file on the next save. A new key past
    /// <see cref="MaxKeys"/> or longer than <see cref="MaxKeyLength"/> is not kept (one warning).
    /// </summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old))
        {
            if (old == value) return;
        }
        else if (_values.Count >= MaxKeys || key.Length > MaxKeyLength)
        {
            if (!_warnedFull)
                _log?.Warn($"Saved key \"{Clip(key)}\" is not kept: the store holds at most {MaxKeys} keys of up to {MaxKeyLength} characters. It reads as 0.");
            _warnedFull = true;
            return;
        }
        _values[key] = value;
        _version++;
    }

    /// <summary>
    /// Hands the changes since the last save to the writer, which writes them off the main loop; a
    /// frame never waits on the disk. Newer changes replace an older state that is still waiting, so a
    /// slow disk costs writes, not frames. Cheap when nothing changed: the host calls it every frame.
    /// A failed write is logged (here, on the main loop), the values stay in memory, and the next
    /// attempt waits for the next change.
    /// </summary>
    public void SaveInBackground()
    {
        ReportWrites();
        if (!IsDirty) return;
        _handedOver = _version;
        _writer?.Post(DataFile.Serialize(WriteJson), _version);
    }

    /// <summary>Saves the changes and waits until the writer is done (at exit, in tools and tests).</summary>
    public void Flush()
    {
        SaveInBackground();
        _writer?.WaitIdle();
        ReportWrites();
    }

    private void ReportWrites()
    {
        if (_writer is null) return;
        while (_writer.TryTakeOutcome(out string? error))
        {
            if (error is null)
            {
                if (_lastWriteFailed) _log?.Info($"Saved keys written to {FilePath} again.");
                _lastWriteFailed = false;
                continue;
            }
            // One warning per run of failures; a folder that stays read-only would otherwise
            // repeat it on every change.
            if (!_lastWriteFailed)
                _log?.Warn($"Could not write saved keys to {FilePath}: {error}. Progress is kept in memory and will be written after the next change.");
            else
                _log?.Debug($"Saved keys still not writable: {error}");
            _lastWriteFailed = true;
        }
    }

    private void WriteJson(Utf8JsonWriter writer)
    {
        var names = new string[_values.Count];
        _values.Keys.CopyTo(names, 0);
        Array.Sort(names, StringComparer.Ordinal);

        writer.WriteStartObject();
        foreach (string name in names)
            writer.WriteNumber(name, _values[name]);
        writer.WriteEndObject();
    }

    private void Load(Func<DateTime> clock)
    {
        string path = FilePath!;
        var found = DataFile.Read(path, _dir!, DataFile.MaxBytes, out byte[] bytes, out string problem);
        if (found == DataFile.ReadResult.Missing) return;
        if (found == DataFile.ReadResult.Read)
        {
            try
            {
                problem = Parse(bytes, path, clock) ?? "";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever it was (a lone surrogate in a key throws outside the JSON errors), the file goes aside.
                problem = $"it could not be read ({e.Message})";
            }
        }
        if (problem.Length == 0) return;
        _values.Clear();
        DataFile.MoveAside(path, "Saved keys", problem, clock, _log!);
    }

    /// <returns>Null when the file was loaded (perhaps with unusable values copied aside), else what is wrong with it.</returns>
    private string? Parse(byte[] bytes, string path, Func<DateTime> clock)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return "it is not valid UTF-8 text";

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, DataFile.ReaderOptions);
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()} instead of an object";

            var invalid = new List<string>();
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
            {
                if (_values.Count >= MaxKeys) return $"it holds more than {MaxKeys} keys";
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int value))
                    _values[property.Name] = value;
                else
                    invalid.Add($"\"{Clip(property.Name)}\" ({Describe(property.Value)})");
            }

            // Copy now, once: the first rewrite would drop what could not be read.
            if (invalid.Count > 0)
                CopyAsideInvalid(path, invalid, clock);
        }
        return null;
    }

    private void CopyAsideInvalid(string path, List<string> invalid, Func<DateTime> clock)
    {
        string keys = string.Join(", ", invalid.Take(5)) + (invalid.Count > 5 ? $" and {invalid.Count - 5} more" : "");
        string what = $"Saved keys file {path}: {keys} {(invalid.Count == 1 ? "is not a 32-bit integer and reads" : "are not 32-bit integers and read")} as 0";
        if (DataFile.SetAside(path, "invalid", move: false, clock, out string target, out string? error))
            _log?.Warn($"{what}; copied the original to {target} before it is rewritten. The other keys were loaded.");
        else
            _log?.Warn($"{what}; could not copy it to {target} ({error}). The other keys were loaded; the next save will drop the unusable values.");
    }

    private static string Clip(string text) => text.Length > 40 ? text[..40] + "..." : text;

    private static string Describe(JsonElement value)
    {
        string raw = Clip(value.GetRawText());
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
}
