using System.Text.Json;

namespace Flipside.Platform;

/// <summary>
/// The games service of the desktop: a local profile with its unlocked achievements and best scores,
/// kept in <c>games.json</c> in the data folder. Each change is written at once, atomically; a damaged
/// file is moved aside and the profile starts fresh. Nothing here throws into the game.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    /// <summary>Name of the file inside the data folder.</summary>
    public const string FileName = "games.json";

    /// <summary>Entries kept per leaderboard; the local profile is the only player, so this is its top list.</summary>
    public const int ScoresKept = 10;

    private const string DefaultPlayerName = "Player";

    private readonly ILog _log;
    private readonly MainLoopQueue _queue;
    private readonly Func<DateTime> _clock;
    private readonly List<string> _ids = new();
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTime> _unlocked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ScoreRecord>> _boards = new(StringComparer.Ordinal);
    private AchievementRecord[]? _achievements;
    private bool _signedIn;
    private readonly string _newPlayer;
    private string _player;
    private bool _lastWriteFailed;

    /// <param name="dataDir">The data folder; created on the first write if missing.</param>
    /// <param name="log">Receives one line per problem with the file.</param>
    /// <param name="host">Its main loop delivers the callbacks.</param>
    /// <param name="knownAchievementIds">The achievements of the game, in the order they are listed.</param>
    /// <param name="clock">Local time for unlock dates, scores and set-aside files; defaults to now.</param>
    /// <param name="playerName">Name of a new profile; defaults to the user's full name on this machine, else "Player".</param>
    public LocalGamesService(string dataDir, ILog log, GameHost host, IEnumerable<string> knownAchievementIds,
        Func<DateTime>? clock = null, string? playerName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(knownAchievementIds);

        _log = log;
        _queue = new MainLoopQueue(host);
        _clock = clock ?? (() => DateTime.Now);
        foreach (string id in knownAchievementIds)
            if (!string.IsNullOrEmpty(id) && _known.Add(id)) _ids.Add(id);
        _player = _newPlayer = string.IsNullOrWhiteSpace(playerName) ? DefaultName() : playerName.Trim();

        string dir = Path.GetFullPath(dataDir);
        FilePath = Path.Combine(dir, FileName);
        DataFile.RemoveLeftoverTemps(dir, FileName, log);
        Load();
    }

    /// <summary>Where the profile is written.</summary>
    public string FilePath { get; }

    /// <inheritdoc/>
    public bool IsSignedIn => _signedIn;

    /// <inheritdoc/>
    public string PlayerName => _signedIn ? _player : "";

    /// <inheritdoc/>
    public event Action? AchievementsRequested;

    /// <inheritdoc/>
    public event Action<string>? LeaderboardRequested;

    /// <inheritdoc/>
    public void Activate() =>
        _log.Debug($"Games service: local profile in {FilePath} ({(_signedIn ? "signed in" : "signed out")}, {_unlocked.Count} of {_ids.Count} achievements).");

    /// <inheritdoc/>
    public void SignIn(Action<bool>? done)
    {
        if (!_signedIn)
        {
            _signedIn = true;
            Save();
        }
        _queue.Post(done, true);
    }

    /// <summary>Longest profile name, in text elements, so it fits the achievements screen and a leaderboard row.</summary>
    public const int MaxNameLength = 24;

    /// <summary>The name to offer when the player is asked for one: the profile's own, else the user's full name.</summary>
    public string SuggestedName => _player;

    /// <summary>Trims a typed profile name; false when it is empty, longer than <see cref="MaxNameLength"/> or holds control characters.</summary>
    public static bool TryCleanName(string? typed, out string name)
    {
        name = (typed ?? "").Trim();
        if (name.Length == 0 || new System.Globalization.StringInfo(name).LengthInTextElements > MaxNameLength) return false;
        foreach (var rune in name.EnumerateRunes())
            if (System.Text.Rune.IsControl(rune) || rune.Value == System.Text.Rune.ReplacementChar.Value) return false;
        return true;
    }

    /// <summary>Signs in under the name the player chose; a name <see cref="TryCleanName"/> refuses fails the sign-in.</summary>
    public void SignIn(string typedName, Action<bool>? done)
    {
        if (!TryCleanName(typedName, out string name))
        {
            _queue.Post(done, false);
            return;
        }
        if (name != _player)
        {
            _player = name;
            // Scores carry the name they were made under; the profile has one, so they follow it.
            foreach (var board in _boards.Values)
                for (int i = 0; i < board.Count; i++) board[i] = board[i] with { PlayerName = name };
        }
        _signedIn = false;
        SignIn(done);
    }

    /// <inheritdoc/>
    public void SignOut()
    {
        if (!_signedIn) return;
        _signedIn = false;
        Save();
    }

    /// <inheritdoc/>
    public void ReportProgress(string achievementId, double progress, Action<bool>? done)
    {
        _queue.Post(done, Progress(achievementId, progress));
    }

    private bool Progress(string achievementId, double progress)
    {
        if (!_signedIn) return false;
        if (string.IsNullOrEmpty(achievementId) || !_known.Contains(achievementId))
        {
            _log.Warn($"Games service: no achievement \"{achievementId}\"; the report is ignored.");
            return false;
        }
        if (double.IsNaN(progress)) return false;
        // Partial progress is not kept: the game only ever unlocks.
        if (progress < 100.0 || _unlocked.ContainsKey(achievementId)) return true;

        _unlocked[achievementId] = _clock();
        _achievements = null;
        Save();
        return true;
    }

    /// <inheritdoc/>
    public void ReportScore(long score, string leaderboardId, Action<bool>? done)
    {
        _queue.Post(done, Score(score, leaderboardId));
    }

    private bool Score(long score, string leaderboardId)
    {
        if (!_signedIn) return false;
        if (string.IsNullOrEmpty(leaderboardId))
        {
            _log.Warn("Games service: a score was reported without a leaderboard; it is ignored.");
            return false;
        }
        if (!_boards.TryGetValue(leaderboardId, out var board))
            _boards[leaderboardId] = board = new List<ScoreRecord>();

        // After the equal ones: an earlier score keeps its place.
        int at = 0;
        while (at < board.Count && board[at].Score >= score) at++;
        if (at >= ScoresKept) return true;

        board.Insert(at, new ScoreRecord(leaderboardId, _player, score, _clock()));
        if (board.Count > ScoresKept) board.RemoveRange(ScoresKept, board.Count - ScoresKept);
        Save();
        return true;
    }

    /// <inheritdoc/>
    public void ShowAchievements() => AchievementsRequested?.Invoke();

    /// <inheritdoc/>
    public void ShowLeaderboard(string leaderboardId) => LeaderboardRequested?.Invoke(leaderboardId ?? "");

    /// <inheritdoc/>
    public IReadOnlyList<AchievementRecord> Achievements
    {
        get
        {
            if (_achievements is not null) return _achievements;
            var list = new AchievementRecord[_ids.Count];
            for (int i = 0; i < list.Length; i++)
            {
                string id = _ids[i];
                list[i] = _unlocked.TryGetValue(id, out var at)
                    ? new AchievementRecord(id, true, at)
                    : new AchievementRecord(id, false, null);
            }
            return _achievements = list;
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<ScoreRecord> Scores(string leaderboardId) =>
        leaderboardId is not null && _boards.TryGetValue(leaderboardId, out var board) ? board.ToArray() : Array.Empty<ScoreRecord>();

    /// <summary>The user's full name from the system's account entry; never the login name, which is no name to show.</summary>
    private static string DefaultName()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS())
                return FullNameFromPasswd(File.ReadLines("/etc/passwd"), Environment.UserName) ?? DefaultPlayerName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException or InvalidOperationException)
        {
        }
        return DefaultPlayerName;
    }

    /// <summary>The first comma-separated part of the comment field of <paramref name="login"/>'s entry, or null.</summary>
    public static string? FullNameFromPasswd(IEnumerable<string> lines, string login)
    {
        if (string.IsNullOrEmpty(login)) return null;
        foreach (var line in lines)
        {
            var f = line.Split(':');
            if (f.Length < 5 || f[0] != login) continue;
            string full = f[4].Split(',')[0].Trim();
            return full.Length == 0 || full == login ? null : full;
        }
        return null;
    }

    private void Save()
    {
        string? error = DataFile.WriteAtomic(FilePath, Write);
        if (error is null)
        {
            if (_lastWriteFailed) _log.Info($"Games profile written to {FilePath} again.");
            _lastWriteFailed = false;
            return;
        }
        // One warning per run of failures; a read-only folder would repeat it on every report.
        if (!_lastWriteFailed)
            _log.Warn($"Could not write the games profile to {FilePath}: {error}. It is kept in memory and written after the next change.");
        _lastWriteFailed = true;
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("signedIn", _signedIn);
        w.WriteString("player", _player);

        w.WriteStartObject("achievements");
        foreach (string id in _ids)
            if (_unlocked.TryGetValue(id, out var at)) w.WriteString(id, DataFile.FormatTime(at));
        w.WriteEndObject();

        var boards = new string[_boards.Count];
        _boards.Keys.CopyTo(boards, 0);
        Array.Sort(boards, StringComparer.Ordinal);
        w.WriteStartObject("leaderboards");
        foreach (string id in boards)
        {
            var board = _boards[id];
            if (board.Count == 0) continue;
            w.WriteStartArray(id);
            foreach (var s in board)
            {
                w.WriteStartObject();
                w.WriteNumber("score", s.Score);
                w.WriteString("time", DataFile.FormatTime(s.At));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void Load()
    {
        string dir = Path.GetDirectoryName(FilePath)!;
        var found = DataFile.Read(FilePath, dir, DataFile.MaxBytes, out byte[] bytes, out string unusable);
        if (found == DataFile.ReadResult.Missing) return;
        string? problem = unusable;
        if (found == DataFile.ReadResult.Read)
        {
            try
            {
                if (!System.Text.Unicode.Utf8.IsValid(bytes)) problem = "it is not valid UTF-8 text";
                else
                {
                    using var doc = JsonDocument.Parse(bytes, DataFile.ReaderOptions);
                    problem = Read(doc.RootElement);
                }
            }
            catch (JsonException e)
            {
                problem = $"it is not valid JSON ({e.Message})";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever it was (a lone surrogate in a name throws outside the JSON errors), the file goes aside.
                problem = $"it could not be read ({e.Message})";
            }
        }
        if (problem is null) return;

        _signedIn = false;
        _player = _newPlayer;
        _unlocked.Clear();
        _boards.Clear();
        _ids.RemoveAll(id => !_known.Contains(id));
        DataFile.MoveAside(FilePath, "Games profile", problem, _clock, _log);
    }

    /// <returns>Null when the whole profile was read, otherwise what is wrong with it.</returns>
    private string? Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";

        if (root.TryGetProperty("signedIn", out var signedIn))
        {
            if (signedIn.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "\"signedIn\" is not true or false";
            _signedIn = signedIn.GetBoolean();
        }
        if (root.TryGetProperty("player", out var player))
        {
            if (player.ValueKind != JsonValueKind.String) return "\"player\" is not text";
            string name = player.GetString()!.Trim();
            if (name.Length > 0) _player = name;
        }
        if (root.TryGetProperty("achievements", out var achievements))
        {
            if (achievements.ValueKind != JsonValueKind.Object) return "\"achievements\" is not an object";
            foreach (var a in achievements.EnumerateObject())
            {
                if (a.Value.ValueKind != JsonValueKind.String || !DataFile.TryParseTime(a.Value.GetString(), out var at))
                    return $"achievement \"{a.Name}\" has no valid unlock time";
                _unlocked[a.Name] = at;
                // Kept and listed even if this build no longer has it, so nothing earned is lost.
                if (!_ids.Contains(a.Name)) _ids.Add(a.Name);
            }
        }
        if (root.TryGetProperty("leaderboards", out var boards))
        {
            if (boards.ValueKind != JsonValueKind.Object) return "\"leaderboards\" is not an object";
            foreach (var b in boards.EnumerateObject())
            {
                if (b.Value.ValueKind != JsonValueKind.Array) return $"leaderboard \"{b.Name}\" is not a list";
                var list = new List<ScoreRecord>();
                foreach (var e in b.Value.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object
                        || !e.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out long value)
                        || !e.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String || !DataFile.TryParseTime(time.GetString(), out var at))
                        return $"leaderboard \"{b.Name}\" has an entry without a whole score and a time";
                    list.Add(new ScoreRecord(b.Name, _player, value, at));
                }
                // Stable: equal scores keep their file order.
                var sorted = list.OrderByDescending(s => s.Score).Take(ScoresKept).ToList();
                if (sorted.Count > 0) _boards[b.Name] = sorted;
            }
        }
        return null;
    }
}
