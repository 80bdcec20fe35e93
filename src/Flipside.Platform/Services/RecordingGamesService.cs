namespace Flipside.Platform;

/// <summary>
/// A games service for tests: records every call in order (<see cref="Calls"/>) and answers as the test
/// says. With a host, callbacks arrive on its main loop on a later frame like the real service;
/// without one they wait for <see cref="DeliverPending"/>.
/// </summary>
public sealed class RecordingGamesService : IGamesService
{
    private readonly MainLoopQueue? _queue;
    private readonly List<(Action<bool> Done, bool Result)> _held = new();
    private readonly List<string> _calls = new();
    private readonly List<string> _ids = new();
    private readonly Dictionary<string, DateTime> _unlocked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ScoreRecord>> _boards = new(StringComparer.Ordinal);

    /// <param name="host">Delivers callbacks on its main loop; null to deliver them with <see cref="DeliverPending"/>.</param>
    /// <param name="knownAchievementIds">Listed by <see cref="Achievements"/>; others are added as they are reported.</param>
    public RecordingGamesService(GameHost? host = null, IEnumerable<string>? knownAchievementIds = null)
    {
        if (host is not null) _queue = new MainLoopQueue(host);
        if (knownAchievementIds is not null) _ids.AddRange(knownAchievementIds);
    }

    /// <summary>
    /// Every call, in order: <c>Activate</c>, <c>SignIn</c>, <c>SignOut</c>, <c>ReportProgress &lt;id&gt; &lt;progress&gt;</c>,
    /// <c>ReportScore &lt;score&gt; &lt;board&gt;</c>, <c>ShowAchievements</c>, <c>ShowLeaderboard &lt;board&gt;</c>.
    /// </summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>What the next sign-in answers.</summary>
    public bool SignInResult { get; set; } = true;

    /// <summary>What reports answer while signed in (they always fail while signed out).</summary>
    public bool ReportResult { get; set; } = true;

    /// <summary>Time stamped on unlocks and scores.</summary>
    public DateTime Now { get; set; } = new(2024, 1, 1, 12, 0, 0);

    /// <inheritdoc/>
    public bool IsSignedIn { get; set; }

    /// <inheritdoc/>
    public string PlayerName => IsSignedIn ? "Tester" : "";

    /// <inheritdoc/>
    public event Action? AchievementsRequested;

    /// <inheritdoc/>
    public event Action<string>? LeaderboardRequested;

    /// <summary>Callbacks not delivered yet.</summary>
    public int PendingCallbacks => _queue?.Pending ?? _held.Count;

    /// <inheritdoc/>
    public void Activate() => _calls.Add("Activate");

    /// <inheritdoc/>
    public void SignIn(Action<bool>? done)
    {
        _calls.Add("SignIn");
        if (SignInResult) IsSignedIn = true;
        Answer(done, SignInResult);
    }

    /// <inheritdoc/>
    public void SignOut()
    {
        _calls.Add("SignOut");
        IsSignedIn = false;
    }

    /// <inheritdoc/>
    public void ReportProgress(string achievementId, double progress, Action<bool>? done)
    {
        _calls.Add(FormattableString.Invariant($"ReportProgress {achievementId} {progress}"));
        bool ok = IsSignedIn && ReportResult;
        if (ok && progress >= 100.0 && !_unlocked.ContainsKey(achievementId))
        {
            _unlocked[achievementId] = Now;
            if (!_ids.Contains(achievementId)) _ids.Add(achievementId);
        }
        Answer(done, ok);
    }

    /// <inheritdoc/>
    public void ReportScore(long score, string leaderboardId, Action<bool>? done)
    {
        _calls.Add(FormattableString.Invariant($"ReportScore {score} {leaderboardId}"));
        bool ok = IsSignedIn && ReportResult;
        if (ok)
        {
            if (!_boards.TryGetValue(leaderboardId, out var board)) _boards[leaderboardId] = board = new();
            int at = 0;
            while (at < board.Count && board[at].Score >= score) at++;
            board.Insert(at, new ScoreRecord(leaderboardId, "Tester", score, Now));
        }
        Answer(done, ok);
    }

    /// <inheritdoc/>
    public void ShowAchievements()
    {
        _calls.Add("ShowAchievements");
        AchievementsRequested?.Invoke();
    }

    /// <inheritdoc/>
    public void ShowLeaderboard(string leaderboardId)
    {
        _calls.Add("ShowLeaderboard " + leaderboardId);
        LeaderboardRequested?.Invoke(leaderboardId);
    }

    /// <inheritdoc/>
    public IReadOnlyList<AchievementRecord> Achievements
    {
        get
        {
            var list = new AchievementRecord[_ids.Count];
            for (int i = 0; i < list.Length; i++)
                list[i] = _unlocked.TryGetValue(_ids[i], out var at)
                    ? new AchievementRecord(_ids[i], true, at)
                    : new AchievementRecord(_ids[i], false, null);
            return list;
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<ScoreRecord> Scores(string leaderboardId) =>
        _boards.TryGetValue(leaderboardId, out var board) ? board.ToArray() : Array.Empty<ScoreRecord>();

    /// <summary>Delivers the held callbacks in order (only without a host).</summary>
    public void DeliverPending()
    {
        if (_queue is not null) throw new InvalidOperationException("This service delivers on its host's main loop.");
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (done, result) in held) done(result);
    }

    private void Answer(Action<bool>? done, bool result)
    {
        if (done is null) return;
        if (_queue is not null) _queue.Post(done, result);
        else _held.Add((done, result));
    }
}
