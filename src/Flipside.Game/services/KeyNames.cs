namespace Flipside.Game.Services;

/// <summary>
/// The names of the saved keys, each written once here. Level keys are the levels' scene names and
/// are not listed.
/// </summary>
public static class KeyNames
{
    /// <summary>1 dark colour scheme, 0 light.</summary>
    public const string Dark = "Dark";

    /// <summary>Music volume in decibels: 0 on, -80 off.</summary>
    public const string Music = "Music";

    /// <summary>Sound-effects volume in decibels: 0 on, -80 off.</summary>
    public const string Sfx = "sfx";

    /// <summary>0 not yet decided, 1 Turkish, 2 English.</summary>
    public const string LangState = "LangState";

    /// <summary>Less motion: 0 as the desktop asks, 1 on, 2 off.</summary>
    public const string ReducedMotion = "ReducedMotion";

    /// <summary>The level-select page, which also picks the background picture.</summary>
    public const string Page = "s";

    /// <summary>How the next scene is entered: 0, 1, 2 or 3.</summary>
    public const string From = "From";

    /// <summary>Levels completed without the extra power.</summary>
    public const string NoExtLvl = "NoExtLvl";

    /// <summary>Running total of tiles turned over.</summary>
    public const string TurnedHex = "TurnedHex";

    /// <summary>Best endless score.</summary>
    public const string HighScoreEndless = "HighScoreEndless";

    /// <summary>Squares carried into the next endless round.</summary>
    public const string StSq = "StSq";

    /// <summary>1 while the player wants to be signed in again at start.</summary>
    public const string Logged = "logged";

    /// <summary>1 once the title-tile achievement was earned while signed out.</summary>
    public const string Pelorander = "Pelorander";

    /// <summary>1 once the rating page was opened from an overlay.</summary>
    public const string Rated = "Rated";

    /// <summary>1 once the cross-promotion link of an overlay was opened.</summary>
    public const string ZendriOffer = "ZendriOffer";

    /// <summary>Hints used on a level, all plays together: this prefix and the level's scene name.</summary>
    public const string HintsPrefix = "Hints";

    /// <summary>1 once a level was won with a hint (shown apart from a clean win): this prefix and the level's scene name.</summary>
    public const string HintedWinPrefix = "HintWon";

    public static string HintsOf(string level) => HintsPrefix + level;

    public static string HintedWinOf(string level) => HintedWinPrefix + level;

    /// <summary>1 once a level was won at all, with the extra power or without: this prefix and the level's scene name.</summary>
    public const string WonPrefix = "Won";

    public static string WonOf(string level) => WonPrefix + level;

    /// <summary>The ending after the last level: 1 while it waits to be shown on the level select, 2 once shown.</summary>
    public const string Ending = "Ending";

    /// <summary>The day number (<see cref="DateOnly.DayNumber"/>) of the last daily puzzle won, 0 before the first.</summary>
    public const string DailyLast = "DailyLast";

    /// <summary>Daily puzzles won on days one after another, up to the last one won.</summary>
    public const string DailyStreak = "DailyStreak";

    /// <summary>The longest streak of daily puzzles.</summary>
    public const string DailyBest = "DailyBest";

    /// <summary>Of the day's puzzle as last won: taps, undos and hints, for the share text.</summary>
    public const string DailyMoves = "DailyMoves";
    public const string DailyUndos = "DailyUndos";
    public const string DailyHints = "DailyHints";
}
