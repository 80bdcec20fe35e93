namespace Flipside.Platform;

/// <summary>
/// The player's wish for less motion, as a service on the host. While it is on, slides, flips, shakes and
/// clips that play once are over within <see cref="Longest"/> seconds and looping clips rest. Only how
/// things look changes: every timer, turn and saved key runs as before.
/// </summary>
public sealed class ReducedMotion
{
    /// <summary>The longest a motion may last while reduced, in seconds.</summary>
    public const float Longest = 0.15f;

    private volatile bool _asked;

    public bool On { get; set; }

    /// <summary>What the environment asks for, until the player chooses (a window's host may learn it late, from another thread).</summary>
    public bool Asked
    {
        get => _asked;
        set => _asked = value;
    }

    public static bool IsOn(GameHost host) => host.GetService<ReducedMotion>()?.On ?? false;

    /// <summary>How much faster a motion of <paramref name="seconds"/> runs: 1, or enough to end within <see cref="Longest"/>.</summary>
    public static float Speed(GameHost host, float seconds) =>
        seconds > Longest && IsOn(host) ? seconds / Longest : 1f;

    /// <summary>
    /// Whether the environment asks for reduced motion: FLIPSIDE_REDUCED_MOTION=1 (0 says no), else what
    /// <paramref name="desktop"/> reports (the desktop's own setting, when the platform can read it).
    /// </summary>
    public static bool AskedFor(Func<string, string?> environment, Func<bool?>? desktop = null)
    {
        var v = environment("FLIPSIDE_REDUCED_MOTION")?.Trim();
        if (v == "1" || string.Equals(v, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (v == "0" || string.Equals(v, "false", StringComparison.OrdinalIgnoreCase)) return false;
        return desktop?.Invoke() ?? false;
    }
}
