namespace Flipside.Platform;

/// <summary>One achievement as the games service knows it.</summary>
/// <param name="Id">The service's identifier of the achievement.</param>
/// <param name="Unlocked">True once the player has earned it.</param>
/// <param name="UnlockedAt">When it was earned (local time); null while locked.</param>
public sealed record AchievementRecord(string Id, bool Unlocked, DateTime? UnlockedAt);

/// <summary>One entry of a leaderboard.</summary>
/// <param name="LeaderboardId">The service's identifier of the board.</param>
/// <param name="PlayerName">Who scored it.</param>
/// <param name="Score">Higher is better.</param>
/// <param name="At">When it was reported (local time).</param>
public sealed record ScoreRecord(string LeaderboardId, string PlayerName, long Score, DateTime At);

/// <summary>
/// Achievements and leaderboards. Every result arrives through its callback on the main loop on a
/// later frame, never inside the call; a null callback is allowed.
/// </summary>
public interface IGamesService
{
    /// <summary>Gets the service ready; the game calls it once at start.</summary>
    void Activate();

    /// <summary>True while a player profile is signed in; reports need one.</summary>
    bool IsSignedIn { get; }

    /// <summary>Signs the player in; <paramref name="done"/> gets true when signed in.</summary>
    void SignIn(Action<bool>? done);

    /// <summary>Signs the player out; later reports fail until the next sign-in.</summary>
    void SignOut();

    /// <summary>
    /// Reports progress on an achievement in percent; 100 or more unlocks it. Reporting an unlocked
    /// achievement again succeeds and changes nothing. Fails while signed out.
    /// </summary>
    void ReportProgress(string achievementId, double progress, Action<bool>? done);

    /// <summary>Reports a score; the board keeps the player's best. Fails while signed out.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool>? done);

    /// <summary>Asks for the achievements screen: raises <see cref="AchievementsRequested"/>.</summary>
    void ShowAchievements();

    /// <summary>Asks for a leaderboard screen: raises <see cref="LeaderboardRequested"/>.</summary>
    void ShowLeaderboard(string leaderboardId);

    /// <summary>Raised by <see cref="ShowAchievements"/>; the game opens its own screen on it.</summary>
    event Action? AchievementsRequested;

    /// <summary>Raised by <see cref="ShowLeaderboard"/> with the board's identifier.</summary>
    event Action<string>? LeaderboardRequested;

    /// <summary>Every achievement the service knows, locked or not, in a stable order.</summary>
    IReadOnlyList<AchievementRecord> Achievements { get; }

    /// <summary>The local profile's entries on a board, best first; empty for a board with none.</summary>
    IReadOnlyList<ScoreRecord> Scores(string leaderboardId);

    /// <summary>The signed-in player's name; empty while signed out.</summary>
    string PlayerName { get; }
}
