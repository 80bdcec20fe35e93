namespace Flipside.Platform;

/// <summary>Works out where the game keeps its files on this machine.</summary>
public static class DataFolder
{
    /// <summary>
    /// The folder for saved data: <paramref name="overrideDir"/> when given, else
    /// <c>$XDG_DATA_HOME/flipside</c> when that is set to an absolute path, else
    /// <c>$HOME/.local/share/flipside</c> (the user profile folder stands in for an unset HOME).
    /// </summary>
    /// <param name="overrideDir">A folder chosen on the command line, or null.</param>
    /// <param name="getEnv">Reads an environment variable; null when unset.</param>
    public static string Resolve(string? overrideDir, Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);

        if (!string.IsNullOrWhiteSpace(overrideDir))
            return Path.GetFullPath(overrideDir);

        // XDG says a relative value is invalid and must be ignored.
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, "flipside");

        string? home = getEnv("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "flipside");
    }
}
