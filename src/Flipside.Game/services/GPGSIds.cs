namespace Flipside.Game.Services;

/// <summary>
/// The games service identifiers under the names the game uses. The values are configuration
/// (<c>content/config.json</c>, section <c>gamesService</c>), read from <see cref="GameConfig.Default"/>.
/// </summary>
public static class GPGSIds
{
    private static string Id(string name) => GameConfig.Default.GamesServiceId(name);

    public static string achievement_10_levels => Id(nameof(achievement_10_levels));
    public static string achievement_25_levels => Id(nameof(achievement_25_levels));
    public static string achievement_50_levels => Id(nameof(achievement_50_levels));
    public static string achievement_75_levels => Id(nameof(achievement_75_levels));
    public static string achievement_96_levels => Id(nameof(achievement_96_levels));
    public static string achievement_turn_25_hexagons => Id(nameof(achievement_turn_25_hexagons));
    public static string achievement_turn_50_hexagons => Id(nameof(achievement_turn_50_hexagons));
    public static string achievement_turn_100_hexagons => Id(nameof(achievement_turn_100_hexagons));
    public static string achievement_turn_250_hexagons => Id(nameof(achievement_turn_250_hexagons));
    public static string achievement_turn_500_hexagons => Id(nameof(achievement_turn_500_hexagons));
    public static string achievement_turn_1000_hexagons => Id(nameof(achievement_turn_1000_hexagons));
    public static string achievement_unlock_package_1 => Id(nameof(achievement_unlock_package_1));
    public static string achievement_unlock_package_2 => Id(nameof(achievement_unlock_package_2));
    public static string achievement_unlock_package_3 => Id(nameof(achievement_unlock_package_3));
    public static string achievement_unlock_package_4 => Id(nameof(achievement_unlock_package_4));
    public static string achievement_complete__package_1 => Id(nameof(achievement_complete__package_1));
    public static string achievement_complete_package_2 => Id(nameof(achievement_complete_package_2));
    public static string achievement_complete_package_3 => Id(nameof(achievement_complete_package_3));
    public static string achievement_complete_package_4 => Id(nameof(achievement_complete_package_4));
    public static string achievement_pelorander => Id(nameof(achievement_pelorander));
    public static string leaderboard_endless_mode_leaderboard => Id(nameof(leaderboard_endless_mode_leaderboard));

    /// <summary>Names of the 20 achievements in list order (look texts up with <see cref="GameConfig.AchievementTexts"/>).</summary>
    public static IReadOnlyList<string> AchievementNames { get; } =
    [
        nameof(achievement_10_levels), nameof(achievement_25_levels), nameof(achievement_50_levels),
        nameof(achievement_75_levels), nameof(achievement_96_levels),
        nameof(achievement_turn_25_hexagons), nameof(achievement_turn_50_hexagons), nameof(achievement_turn_100_hexagons),
        nameof(achievement_turn_250_hexagons), nameof(achievement_turn_500_hexagons), nameof(achievement_turn_1000_hexagons),
        nameof(achievement_unlock_package_1), nameof(achievement_unlock_package_2),
        nameof(achievement_unlock_package_3), nameof(achievement_unlock_package_4),
        nameof(achievement_complete__package_1), nameof(achievement_complete_package_2),
        nameof(achievement_complete_package_3), nameof(achievement_complete_package_4),
        nameof(achievement_pelorander),
    ];

    private static string[]? s_all;

    /// <summary>The identifiers of the 20 achievements, in list order.</summary>
    public static IReadOnlyList<string> AllAchievements => s_all ??= Resolve(GameConfig.Default);

    /// <summary>The identifiers of the 20 achievements in <paramref name="config"/>, in list order.</summary>
    public static string[] Resolve(GameConfig config)
    {
        var ids = new string[AchievementNames.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = config.GamesServiceId(AchievementNames[i]);
        return ids;
    }
}
