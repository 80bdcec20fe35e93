/*
 * Supplies the names by which the configuration looks up games service identifiers. The GameConfig
 * constructor walks AchievementNames and resolves each through GamesServiceId, so AchievementIds
 * has the same order and length as that list. The accepted keys come from the config.json built
 * into the program; a listed name absent there throws KeyNotFoundException while the configuration
 * is being built.
 */
namespace Flipside.Game.Services;

/// <summary>
/// The games service's achievements and leaderboard by the names the game uses. Each constant is a key
/// of the <c>gamesService</c> section of config.json; the identifier the service knows is that key's
/// value in the host's configuration (<see cref="GameConfig.GamesServiceId"/>).
/// </summary>
public static class GPGSIds
{
    /// <summary>
    /// Being nameof, the value is the constant's own spelling, so renaming it changes the key: this
    /// one is found under gamesService.achievement_10_levels, and its texts under
    /// achievements.achievement_10_levels.
    /// </summary>
    public const string achievement_10_levels = nameof(achievement_10_levels);
    public const string achievement_25_levels = nameof(achievement_25_levels);
    public const string achievement_50_levels = nameof(achievement_50_levels);
    public const string achievement_75_levels = nameof(achievement_75_levels);
    public const string achievement_96_levels = nameof(achievement_96_levels);
    public const string achievement_turn_25_hexagons = nameof(achievement_turn_25_hexagons);
    public const string achievement_turn_50_hexagons = nameof(achievement_turn_50_hexagons);
    public const string achievement_turn_100_hexagons = nameof(achievement_turn_100_hexagons);
    public const string achievement_turn_250_hexagons = nameof(achievement_turn_250_hexagons);
    public const string achievement_turn_500_hexagons = nameof(achievement_turn_500_hexagons);
    public const string achievement_turn_1000_hexagons = nameof(achievement_turn_1000_hexagons);
    /// <summary>
    /// Position in AchievementNames, not declaration here, sets the index in AchievementIds: five
    /// level and six turn entries come first, so this one is at 11.
    /// </summary>
    public const string achievement_unlock_package_1 = nameof(achievement_unlock_package_1);
    public const string achievement_unlock_package_2 = nameof(achievement_unlock_package_2);
    public const string achievement_unlock_package_3 = nameof(achievement_unlock_package_3);
    public const string achievement_unlock_package_4 = nameof(achievement_unlock_package_4);
    /// <summary>
    /// The double underscore is part of the key. Lookup is ordinal, so config.json must spell it
    /// with both.
    /// </summary>
    public const string achievement_complete__package_1 = nameof(achievement_complete__package_1);
    public const string achievement_complete_package_2 = nameof(achievement_complete_package_2);
    public const string achievement_complete_package_3 = nameof(achievement_complete_package_3);
    public const string achievement_complete_package_4 = nameof(achievement_complete_package_4);
    public const string achievement_pelorander = nameof(achievement_pelorander);
    /// <summary>
    /// Left out of AchievementNames, so building the configuration does not check it; a missing key
    /// throws only when GamesServiceId is asked for it.
    /// </summary>
    public const string leaderboard_endless_mode_leaderboard = nameof(leaderboard_endless_mode_leaderboard);

    /// <summary>The 20 achievements in list order.</summary>
    public static IReadOnlyList<string> AchievementNames { get; } = Array.AsReadOnly(new[]
    {
        achievement_10_levels, achievement_25_levels, achievement_50_levels, achievement_75_levels, achievement_96_levels,
        achievement_turn_25_hexagons, achievement_turn_50_hexagons, achievement_turn_100_hexagons,
        achievement_turn_250_hexagons, achievement_turn_500_hexagons, achievement_turn_1000_hexagons,
        achievement_unlock_package_1, achievement_unlock_package_2, achievement_unlock_package_3, achievement_unlock_package_4,
        achievement_complete__package_1, achievement_complete_package_2, achievement_complete_package_3, achievement_complete_package_4,
        achievement_pelorander,
    });
}
